using _App.Hub.Scripts.Data;
using Quillmar.Framework.Core;
using Quillmar.Framework.Services;
using Quillmar.Framework.UserData;
using Quillmar.Game;

namespace _App.Hub.Scripts.Initialization;

/// <summary>The user-data job with the hub's module list; a corrupt module stops the start-up.</summary>
public sealed class InitialiseCoreUserDataJob : InitialiseUserDataJob
{
    public InitialiseCoreUserDataJob(IDependencyManager<object> serviceManager, IAppContext context, RuntimeDataChannel? dataChannel = null)
        : base(serviceManager, context, 0f, dataChannel)
    {
    }

    protected override DataManager GetDataManager() => new CoreDataManager(failOnException: true);
}
