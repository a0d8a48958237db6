using _App.Games.Common.Games.Scripts.Gui;
using _App.Games.Common.Games.Scripts.Services;
using Quillmar.Engine;
using Quillmar.Framework.Core;
using Quillmar.Framework.Services;

namespace _App.Games.Common.Games.Scripts.Scenes;

/// <summary>
/// The scene root of a game played through worlds and levels: it makes the game's service, shows the shared world
/// list on the scene's own holder and plays until that list closes or the holder closes its last screen. A list that
/// fails to show ends the game, so the child is never left on an empty scene.
/// </summary>
public abstract class WorldGameScene<TService> : MiniGameScene
    where TService : BaseGameService
{
    private TService? m_Service;
    private WorldSelectionScreen? m_WorldSelectionScreen;

    public TService? GameService => m_Service;

    /// <summary>The scene's holder, set on the scene object.</summary>
    protected abstract GameScreenHolder? Holder { get; }

    /// <summary>The game's service, made once the scene's context is known.</summary>
    protected abstract TService CreateService(IContext gameContext);

    public override async Task Initialize(IContext gameContext)
    {
        ArgumentNullException.ThrowIfNull(gameContext);
        m_Service = CreateService(gameContext);
        var holder = RequireHolder();
        holder.OnLastScreenClosed -= CloseGame;
        holder.OnLastScreenClosed += CloseGame;
        await base.Initialize(gameContext);
    }

    public override async Task Activate(RuntimeDataDelivery dataDelivery)
    {
        await base.Activate(dataDelivery);
        var holder = RequireHolder();
        try
        {
            m_WorldSelectionScreen = await ShowFirstScreen(holder, WorldSelectionScreen.ID, (BaseGameService)m_Service!);
        }
        catch (Exception exception) when (exception is not OperationCanceledException)
        {
            m_WorldSelectionScreen = null;
            Log.Error($"The world list of {GetType().Name} did not show: {exception}");
        }

        if (m_WorldSelectionScreen is not { IsOnStack: true })
        {
            Log.Error($"The world list of {GetType().Name} is not on screen; the game ends.");
            EndBeforePlay();
            return;
        }

        m_WorldSelectionScreen.OnClose -= CloseGame;
        m_WorldSelectionScreen.OnClose += CloseGame;
    }

    public override void DeActivate()
    {
        if (m_WorldSelectionScreen is not null)
        {
            m_WorldSelectionScreen.OnClose -= CloseGame;
        }

        base.DeActivate();
    }

    public override void DeInitialize()
    {
        if (Holder is { } holder)
        {
            holder.OnLastScreenClosed -= CloseGame;
        }

        base.DeInitialize();
    }

    /// <summary>The holder first: the service finds it when it is initialised.</summary>
    protected override void RegisterDependencies(IDependencyManager<object> manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        manager.Register(new object[] { RequireHolder(), m_Service! });
    }

    protected GameScreenHolder RequireHolder() =>
        Holder ?? throw new InvalidOperationException($"{GetType().Name} has no screen holder.");
}
