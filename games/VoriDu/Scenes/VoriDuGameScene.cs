using _App.Games.Common.Games.Scripts.Gui;
using _App.Games.Common.Games.Scripts.Scenes;
using _App.Games.Common.Games.Scripts.Services;
using _App.Games.VoriDu.Services;
using Quillmar.Engine;
using Quillmar.Framework.Core;
using Quillmar.Framework.Screens;
using Quillmar.Framework.Services;
using ScreenHolderStack = Scripts.Initialization.ScreenHolderStack;

namespace _App.Games.VoriDu.Scenes;

/// <summary>
/// The spot-the-difference scene's root: creates the game service, shows the shared world list on its own holder and
/// plays until that list closes or the holder closes its last screen.
/// </summary>
public sealed class VoriDuGameScene : MiniGameScene
{
    public VoriDuScreenHolder? m_VoriDuScreenHolder;

    private VoriDuGameService? m_VoriDuGameService;
    private WorldSelectionScreen? m_WorldSelectionScreen;
    private ScreenHolderStack? m_ScreenStack;

    public VoriDuGameService? GameService => m_VoriDuGameService;

    /// <exception cref="InvalidOperationException">The application registers no screen holder stack, or the scene has no holder.</exception>
    public override async Task Initialize(IContext gameContext)
    {
        ArgumentNullException.ThrowIfNull(gameContext);
        m_VoriDuGameService = new VoriDuGameService();
        m_ScreenStack = gameContext.Services?.Get<ScreenHolderStack>()
            ?? throw new InvalidOperationException("The spot-the-difference scene needs the application's ScreenHolderStack!!!");
        var holder = RequireHolder();
        holder.OnLastScreenClosed -= CloseGame;
        holder.OnLastScreenClosed += CloseGame;
        await base.Initialize(gameContext);
    }

    public override async Task Activate(RuntimeDataDelivery dataDelivery)
    {
        await base.Activate(dataDelivery);
        var holder = RequireHolder();
        m_ScreenStack?.ActivateScreenHolder(holder);
        try
        {
            m_WorldSelectionScreen = await holder.Show(WorldSelectionScreen.ID, (BaseGameService)m_VoriDuGameService!).WaitForShow();
        }
        catch (Exception exception) when (exception is not OperationCanceledException)
        {
            m_WorldSelectionScreen = null;
            Log.Error($"The spot-the-difference world list did not show: {exception}");
        }

        // A list that failed to show ends the game: the child is never left on an empty scene.
        if (m_WorldSelectionScreen is not { IsOnStack: true })
        {
            Log.Error("The spot-the-difference world list is not on screen; the game ends.");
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
        if (m_VoriDuScreenHolder is not null)
        {
            m_VoriDuScreenHolder.OnLastScreenClosed -= CloseGame;
        }

        base.DeInitialize();
    }

    protected override void RegisterDependencies(IDependencyManager<object> manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        manager.Register(new object[] { RequireHolder(), m_VoriDuGameService! });
    }

    private VoriDuScreenHolder RequireHolder() =>
        m_VoriDuScreenHolder ?? throw new InvalidOperationException("The spot-the-difference scene has no screen holder!!!");
}

/// <summary>The spot-the-difference scene's screen stack; tells the scene when its last screen closes.</summary>
public sealed class VoriDuScreenHolder : GameScreenHolder
{
}
