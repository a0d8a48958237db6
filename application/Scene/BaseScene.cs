using Quillmar.Engine;
using Quillmar.Framework.Core;
using Quillmar.Framework.Services;

namespace Quillmar.GameLoop;

/// <summary>
/// The base of every scene root: gives the scene its own context and container, in which every application service
/// can be found while only the scene's own services follow the scene's lifecycle.
/// </summary>
public abstract class BaseScene : Component, IScene
{
    protected IContext? m_Context;
    protected IDependencyManager<object>? m_ServiceManager;

    /// <summary>The scene's context; null until <see cref="Initialize"/>.</summary>
    public IContext? Context => m_Context;

    public virtual async Task Initialize(IContext gameContext)
    {
        ArgumentNullException.ThrowIfNull(gameContext);
        ConstructContextAndLocator(gameContext);
        await m_ServiceManager!.Initialize();
        await m_ServiceManager.Start();
    }

    public virtual void DeInitialize() => m_ServiceManager?.DeInitialize();

    public virtual Task StartScene() => Task.CompletedTask;

    public virtual void FinishScene()
    {
    }

    public virtual async Task Activate(RuntimeDataDelivery dataDelivery)
    {
        if (this is IUpdateable updateable)
        {
            m_Context!.EventsHandler.AddUpdateable(updateable);
        }

        await m_ServiceManager!.Activate(dataDelivery);
    }

    public virtual void DeActivate()
    {
        m_ServiceManager?.DeActivate();
        if (this is IUpdateable updateable)
        {
            m_Context?.EventsHandler.RemoveUpdateable(updateable);
        }
    }

    protected virtual void ConstructContextAndLocator(IContext gameContext)
    {
        var context = new SceneContext(gameContext);
        m_Context = context;
        var manager = new DependencyManager<object, IContext>(context, registerDependenciesSelf: true, enableTests: false)
            .WithEventsHandler(gameContext.EventsHandler);
        m_ServiceManager = manager;
        context.Services = manager;
        context.UserData = gameContext.UserData;

        // Through the locator only: findable in the scene, first by type, but not part of the scene's lifecycle.
        if (gameContext.Services?.GetAll<object>(canBeEmpty: true) is { } appServices)
        {
            ((ILocator<object>)manager).Register(appServices);
        }

        RegisterDependencies(manager);
    }

    protected virtual void RegisterDependencies(IDependencyManager<object> manager)
    {
    }
}
