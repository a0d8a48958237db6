/*
 * Calls a supplied factory when the job executes and registers the result in the container,
 * leaving initialisation to a separate step.
 */
using Quillmar.Framework.Core.Jobs;
using Quillmar.Framework.Services;

namespace Quillmar.Game;

/// <summary>Builds the application's services and registers them, in order, in the container.</summary>
public sealed class ConstructAndRegisterServicesJob : Job
{
    private IDependencyManager<object>? m_ServiceManager;
    private Func<object[]>? m_ConstructionMethod;

    public ConstructAndRegisterServicesJob(IDependencyManager<object> serviceManager, Func<object[]> constructionMethod, float progressWeight)
    {
        m_ServiceManager = serviceManager ?? throw new ArgumentNullException(nameof(serviceManager));
        m_ConstructionMethod = constructionMethod ?? throw new ArgumentNullException(nameof(constructionMethod));
        LoadProgressWeight = progressWeight;
    }

    protected override Task OnExecute()
    {
        var manager = m_ServiceManager ?? throw JobState.AlreadyCleanedUp(this);
        var construct = m_ConstructionMethod ?? throw JobState.AlreadyCleanedUp(this);
        // The factory runs here and not in the constructor, so nothing is built until the queue
        // reaches this job, and an exception from it fails the job before anything is registered.
        manager.Register(construct());
        return Task.CompletedTask;
    }

    protected override void OnCleanup()
    {
        // Dropping both references lets go of whatever the factory captured; executing again then
        // throws.
        m_ServiceManager = null;
        m_ConstructionMethod = null;
    }
}
