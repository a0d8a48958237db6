using Quillmar.Framework.Core.Jobs;
using Quillmar.Framework.Firebase;
using Quillmar.Framework.Services;

namespace Quillmar.Game;

/// <summary>Start-up job that runs the SDK check, records it in the shared context and registers the check service.</summary>
public class InitialiseFirebaseJob : Job
{
    private readonly FirebaseContext m_Context;
    private IDependencyManager<object>? m_ServiceManager;

    /// <param name="progressWeight">Not applied: the check adds nothing to the start-up progress.</param>
    public InitialiseFirebaseJob(IDependencyManager<object> serviceManager, FirebaseContext context, float progressWeight)
    {
        _ = progressWeight;
        m_ServiceManager = serviceManager ?? throw new ArgumentNullException(nameof(serviceManager));
        m_Context = context ?? throw new ArgumentNullException(nameof(context));
    }

    protected override async Task OnExecute()
    {
        var service = new FirebaseInitService(m_Context.Platform.Sdk);
        m_Context.CheckAndFixDependenciesSuccessful = await service.InitAsync();
        (m_ServiceManager ?? throw new InvalidOperationException("The job ran after its clean-up!!!")).Register(service);
    }

    protected override void OnCleanup() => m_ServiceManager = null;
}
