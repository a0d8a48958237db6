/*
 * Returns the container's own Initialize task as the job's result, so the step lasts as long as
 * that task and fails with it; once OnCleanup has dropped the container, another run throws
 * instead.
 */
using Quillmar.Framework.Core.Jobs;
using Quillmar.Framework.Services;

namespace Quillmar.Game;

/// <summary>Runs the container's initialise phase as one start-up step.</summary>
public sealed class InitializeServicesJob : Job
{
    private IDependencyManager<object>? m_ServiceManager;

    public InitializeServicesJob(IDependencyManager<object> serviceManager, float progressWeight)
    {
        m_ServiceManager = serviceManager ?? throw new ArgumentNullException(nameof(serviceManager));
        LoadProgressWeight = progressWeight;
    }

    protected override Task OnExecute() => (m_ServiceManager ?? throw JobState.AlreadyCleanedUp(this)).Initialize();

    protected override void OnCleanup() => m_ServiceManager = null;
}
