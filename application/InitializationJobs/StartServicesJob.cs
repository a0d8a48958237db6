/*
 * Wraps the container's Start task as the job's result, so its completion or failure becomes the
 * step's; OnCleanup clears the container reference, and a run after that throws AlreadyCleanedUp.
 */
using Quillmar.Framework.Core.Jobs;
using Quillmar.Framework.Services;

namespace Quillmar.Game;

/// <summary>Runs the container's start phase as one start-up step.</summary>
public sealed class StartServicesJob : Job
{
    private IDependencyManager<object>? m_ServiceManager;

    public StartServicesJob(IDependencyManager<object> serviceManager, float progressWeight)
    {
        m_ServiceManager = serviceManager ?? throw new ArgumentNullException(nameof(serviceManager));
        LoadProgressWeight = progressWeight;
    }

    protected override Task OnExecute() => (m_ServiceManager ?? throw JobState.AlreadyCleanedUp(this)).Start();

    protected override void OnCleanup() => m_ServiceManager = null;
}
