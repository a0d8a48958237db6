using Quillmar.Framework.Core;
using Quillmar.Framework.Core.Jobs;
using Quillmar.Framework.Services;

namespace Quillmar.Game;

/// <summary>
/// The restart's way of keeping chosen services alive: it empties the container and registers the kept instances again.
/// Every kept type is resolved before anything is torn down, so a missing one leaves the container untouched.
/// </summary>
public sealed class DeInitializeGameServicesJob : Job
{
    private IDependencyManager<object>? m_ServiceManager;
    private Type[]? m_ServicesForReRegister;

    public DeInitializeGameServicesJob(IDependencyManager<object> serviceManager, Type[] reRegisterServices)
    {
        m_ServiceManager = serviceManager ?? throw new ArgumentNullException(nameof(serviceManager));
        m_ServicesForReRegister = reRegisterServices ?? throw new ArgumentNullException(nameof(reRegisterServices));
        LoadProgressWeight = 0f;
    }

    protected override Task OnExecute()
    {
        var manager = m_ServiceManager ?? throw JobState.AlreadyCleanedUp(this);
        var types = m_ServicesForReRegister ?? throw JobState.AlreadyCleanedUp(this);
        if (manager is not ILocator<object> locator)
        {
            throw new InvalidCastException("The service container cannot look services up by type.");
        }

        var kept = new object[types.Length];
        for (var i = 0; i < types.Length; i++)
        {
            kept[i] = locator.Get(types[i])
                ?? throw new InvalidOperationException($"No service of type {types[i].FullName} is registered to keep over the restart.");
        }

        manager.DeInitialize();
        manager.Register(kept);
        return Task.CompletedTask;
    }

    protected override void OnCleanup()
    {
        m_ServiceManager = null;
        m_ServicesForReRegister = null;
    }
}
