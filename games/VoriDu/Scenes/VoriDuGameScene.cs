using _App.Games.Common.Games.Scripts.Gui;
using _App.Games.Common.Games.Scripts.Services;
using _App.Games.VoriDu.Services;
using Quillmar.Engine;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.Timing;
using Quillmar.Framework.Core;
using Quillmar.Framework.Screens;
using Quillmar.Framework.Screens.Core;
using Quillmar.Framework.Services;
using Quillmar.GameLoop;
using ScreenHolderStack = Scripts.Initialization.ScreenHolderStack;

namespace _App.Games.VoriDu.Scenes;

/// <summary>
/// The spot-the-difference scene's root: creates the game service, shows the shared world list on its own holder and
/// plays until that list closes or the holder closes its last screen.
/// </summary>
public sealed class VoriDuGameScene : BaseScene, IGame
{
    public Camera? m_Camera;
    public VoriDuScreenHolder? m_VoriDuScreenHolder;

    private bool m_Running;
    private VoriDuGameService? m_VoriDuGameService;
    private WorldSelectionScreen? m_WorldSelectionScreen;
    private ScreenHolderStack? m_ScreenStack;

    public bool IsRunning => m_Running;

    public VoriDuGameService? GameService => m_VoriDuGameService;

    /// <exception cref="InvalidOperationException">The application registers no screen holder stack, or the scene has no holder.</exception>
    public override async Task Initialize(IContext gameContext)
    {
        ArgumentNullException.ThrowIfNull(gameContext);
        SetCamera(false);
        m_VoriDuGameService = new VoriDuGameService();
        m_ScreenStack = gameContext.Services?.Get<ScreenHolderStack>()
            ?? throw new InvalidOperationException("The spot-the-difference scene needs the application's ScreenHolderStack!!!");
        var holder = RequireHolder();
        holder.OnLastScreenClosed -= CloseGame;
        holder.OnLastScreenClosed += CloseGame;
        await base.Initialize(gameContext);
    }

    public override async Task StartScene()
    {
        await base.StartScene();
        SetCamera(true);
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
            CloseGame();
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

    public async Task<GameResult> Play()
    {
        m_Running = true;
        while (m_Running && !IsDestroyed)
        {
            await Frame.Next();
        }

        return new GameResult();
    }

    /// <summary>Ends play at the next frame; both end-of-play events land here.</summary>
    public void CloseGame() => m_Running = false;

    protected override void RegisterDependencies(IDependencyManager<object> manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        manager.Register(new object[] { RequireHolder(), m_VoriDuGameService! });
    }

    private VoriDuScreenHolder RequireHolder() =>
        m_VoriDuScreenHolder ?? throw new InvalidOperationException("The spot-the-difference scene has no screen holder!!!");

    private void SetCamera(bool enabled)
    {
        if (m_Camera is { IsDestroyed: false } camera)
        {
            camera.Enabled = enabled;
        }
    }
}

/// <summary>The spot-the-difference scene's screen stack, over every screen table of the settings; tells the scene when its last screen closes.</summary>
public sealed class VoriDuScreenHolder : ScreenHolder<IContext>, IInitializeWithContext<IContext>
{
    public InputBlocker? m_InputBlocker;
    public ScreenLoadingOverlay? m_ScreenLoadingOverlay;

    private IScreenHolder? m_ThisHolder;

    public event Action? OnLastScreenClosed;

    public IScreenHolder? ThisHolder => m_ThisHolder;

    public void Initialize(IContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        m_ThisHolder = this;
        var tables = context.Settings?.GetAll<IScreenSettingsAssetBundleLoader>()?.ToArray() ?? [];
        m_InputBlocker ??= InputBlocker.Create((RectangleTransform)Transform);
        Initialize(context, new ScreenLoaderAssetBundles(tables), m_InputBlocker);
        if (m_ScreenLoadingOverlay is not null && GetTransform() is { } root)
        {
            var overlay = Objects.Instantiate(m_ScreenLoadingOverlay.Object, root, keepWorldPlacement: false).GetComponent<ScreenLoadingOverlay>()!;
            overlay.Object.SetActive(true);
            SetLoadingOverlay(overlay);
        }
    }

    public new void DeInitialize()
    {
    }

    protected override void OnCloseLastScreen() => OnLastScreenClosed?.Invoke();

    protected override void OnTopScreenChanged(Type? fromScreen, Type? newTopScreen)
    {
    }

    protected override void OnScreenClosed(Type? closedScreen, Type? topScreen)
    {
    }
}
