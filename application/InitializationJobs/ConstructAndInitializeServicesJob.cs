/*
 * Registers the services a subclass builds and then awaits the container's initialisation, all
 * within one job.
 */
using Quillmar.Framework.Core.Jobs;
using Quillmar.Framework.Services;

namespace Quillmar.Game;

/// <summary>Base of a job that builds services, registers them and initialises the container.</summary>
public abstract class ConstructAndInitializeServicesJob : Job
{
    private IDependencyManager<object>? m_ServiceManager;

    protected ConstructAndInitializeServicesJob(IDependencyManager<object> serviceManager, float progressWeight)
    {
        m_ServiceManager = serviceManager ?? throw new ArgumentNullException(nameof(serviceManager));
        LoadProgressWeight = progressWeight;
    }

    protected abstract object[] ConstructServices();

    protected override async Task OnExecute()
    {
        // Cleanup clears this field, so executing the job afterwards throws.
        var manager = m_ServiceManager ?? throw JobState.AlreadyCleanedUp(this);
        // Registration goes first, so the new services are already in the container when
        // Initialize runs.
        manager.Register(ConstructServices());
        await manager.Initialize();
    }

    protected override void OnCleanup() => m_ServiceManager = null;
}
