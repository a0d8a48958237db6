using Quillmar.Framework.Firebase;
using Quillmar.Framework.Services;

namespace Quillmar.Game;

/// <summary>Start-up job that runs the SDK check, records it in the shared context and registers the check service.</summary>
public class InitialiseFirebaseJob : FirebaseJob
{
    /// <param name="progressWeight">Not applied: the check adds nothing to the start-up progress.</param>
    public InitialiseFirebaseJob(IDependencyManager<object> serviceManager, FirebaseContext context, float progressWeight)
        : base(serviceManager, context)
    {
        _ = progressWeight;
    }

    protected override async Task OnExecute()
    {
        var service = new FirebaseInitService(Context.Platform.Sdk);
        Context.CheckAndFixDependenciesSuccessful = await service.InitAsync(Context.Budget);
        ServiceManager.Register(service);
    }
}
