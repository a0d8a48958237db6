using Quillmar.Framework.Core.Jobs;
using Quillmar.Framework.Services;

namespace Quillmar.Framework.Ids;

/// <summary>Start-up job that registers the id service before any service that needs an id.</summary>
public sealed class InitialiseIdJob : Job
{
    private readonly IDependencyManager<object> m_ServiceManager;
    private readonly Func<IIdService> m_Factory;

    public InitialiseIdJob(IDependencyManager<object> serviceManager)
        : this(serviceManager, () => new IdService())
    {
    }

    /// <summary>With a factory for the service, so that tests and other platforms can pass their device readers.</summary>
    public InitialiseIdJob(IDependencyManager<object> serviceManager, Func<IIdService> factory)
    {
        m_ServiceManager = serviceManager ?? throw new ArgumentNullException(nameof(serviceManager));
        m_Factory = factory ?? throw new ArgumentNullException(nameof(factory));
        LoadProgressWeight = 0f;
    }

    protected override Task OnExecute()
    {
        m_ServiceManager.Register(m_Factory());
        return Task.CompletedTask;
    }

    protected override void OnCleanup()
    {
    }
}
