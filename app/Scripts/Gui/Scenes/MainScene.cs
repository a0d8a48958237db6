using _App.Hub.Games.Common.Games.Shared.Currencies;
using _App.Hub.Scripts.Debug;
using _App.Hub.Games.Hub;
using _App.Hub.Scripts.Ads;
using _App.Hub.Scripts.Commands;
using _App.Hub.Scripts.Gameplay.Tutorials;
using _App.Hub.Scripts.Gui.Screens;
using _App.Hub.Scripts.Timers;
using Gameplay.Analytics;
using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.UI;
using Quillmar.Framework.Ads;
using Quillmar.Framework.Ads.Core;
using Quillmar.Framework.Core;
using Quillmar.Framework.Screens;
using Quillmar.Framework.Screens.Core;
using Quillmar.Framework.Services;
using Quillmar.Framework.Tutorials.Data;
using Quillmar.GameLoop;
using Quillmar.Presentation.Sound;
using ScreenHolderStack = Scripts.Initialization.ScreenHolderStack;

namespace _App.Hub.Scripts.Gui.Scenes;

/// <summary>
/// The hub's scene root: its container holds the screen loader, the hub's screen holder and the game catalogue; it
/// shows the hub menu when the scene starts, owns the scene camera, on while the hub is the active scene, and plays
/// the hub's playlist from its first activation on, through the games it runs, without restarting it.
/// </summary>
public sealed class MainScene : BaseScene
{
    /// <summary>The name of the hub's playlist in the sound settings.</summary>
    public const string Playlist = "Hub";

    public Camera? SceneCamera;
    public MainScreenHolder? ScreenHolder;
    public _App.Hub.Scripts.Gui.NonWidgets.SaveTroubleNotice? SaveNotice;

    private PlaylistPlayer? m_Music;

    private ScreenHolderStack? m_ScreenStack;

    /// <summary>The player of the hub's playlist, once the scene was first activated.</summary>
    public PlaylistPlayer? Music => m_Music;

    /// <exception cref="InvalidOperationException">The scene has no screen holder.</exception>
    public override async Task Initialize(IContext gameContext)
    {
        ArgumentNullException.ThrowIfNull(gameContext);
        SetCamera(false);
        m_ScreenStack = gameContext.Services?.Get<ScreenHolderStack>();
        await base.Initialize(gameContext);
    }

    public override async Task StartScene()
    {
        await base.StartScene();
        await LoadScreen();
    }

    public override Task Activate(RuntimeDataDelivery dataDelivery)
    {
        var activation = base.Activate(dataDelivery);
        if (ScreenHolder is not null)
        {
            m_ScreenStack?.ActivateScreenHolder(ScreenHolder);
        }

        SetCamera(true);
        PlayMusic();
        return activation;
    }

    public override void DeActivate()
    {
        SetCamera(false);
        base.DeActivate();
    }

    /// <summary>The music ends with the hub's scene (a restart, the quit).</summary>
    public override void DeInitialize()
    {
        if (m_Music is { IsDestroyed: false } music)
        {
            Objects.Destroy(music.Object);
        }

        m_Music = null;
        base.DeInitialize();
    }

    /// <summary>Shows the hub menu on the hub's holder and waits until it is shown.</summary>
    public async Task LoadScreen()
    {
        var holder = ScreenHolder ?? throw new InvalidOperationException("The main scene has no screen holder!!!");
        await holder.Show(HubMenuScreen.ID, addOnTop: true).WaitForShow();
    }

    protected override void RegisterDependencies(IDependencyManager<object> manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        var holder = ScreenHolder ?? throw new InvalidOperationException("The main scene has no screen holder!!!");
        var tables = m_Context?.Settings?.GetAll<IScreenSettingsAssetBundleLoader>()?.ToArray() ?? [];
        manager.Register(new object[]
        {
            new ScreenLoaderAssetBundles(tables),
            holder,
            new DebugService(m_Context?.Services?.Get<DeveloperSwitches>()?.DebugMenu ?? false),
            new MainSceneCommandService(),
            new CurrencyInventoryService(),
            new AnalyticsService(),
            new AdsOfferwallCreditsService(),
            new DummyTutorialDataRepository(),
            new TutorialService(),
            new HubGamesService(),
            new SimpleTimersService(),
        });
        if (SaveNotice is not null)
        {
            manager.Register(SaveNotice);
        }
    }

    // The player lives outside the scene's objects, which are switched off while a game runs over the hub: the
    // playlist sounds on under the games, and a playlist already sounding (back from a game) goes on where it is.
    private void PlayMusic()
    {
        if (m_Music is { IsDestroyed: false, AudioAction.Stopped: false })
        {
            return;
        }

        if (m_Music is not { IsDestroyed: false })
        {
            var actions = m_Context?.Services?.Get<AudioManager>()?.Settings?.GetAllActions() ?? [];
            if (Array.Find(actions, a => a.IsPlaylist && a.Name == Playlist) is not { } playlist)
            {
                Log.Warning($"The sound settings have no playlist \"{Playlist}\": the hub plays no music.");
                return;
            }

            var holder = new SceneObject("~HubMusic");
            Objects.KeepAcrossScenes(holder);
            m_Music = holder.AddComponent<PlaylistPlayer>();
            m_Music.PlayOnEnable = false;
            m_Music.Action = new AudioActionSettingsId(playlist.ID);
        }

        m_Music!.Play();
    }

    private void SetCamera(bool enabled)
    {
        if (SceneCamera is { IsDestroyed: false } camera)
        {
            camera.Enabled = enabled;
        }
    }
}

/// <summary>
/// The hub's screen holder: closing its last screen shows the exit screen instead, every change of its top screen
/// is passed on to the scene's listener, and its screens end above the advertising banner.
/// </summary>
public sealed class MainScreenHolder : ScreenHolder<IContext>, IInitializeWithContext<IContext>, IBannerSizeListener
{
    public InputBlocker? Blocker;
    public ScreenLoadingOverlay? LoadingOverlayTemplate;

    private IScreenTypeChangeListener? m_ScreenChangeListener;
    private BannerSpace? m_BannerSpace;

    /// <summary>The loading overlay made from the template at initialisation.</summary>
    public ScreenLoadingOverlay? LoadingOverlay { get; private set; }

    /// <exception cref="InvalidOperationException">The scene registered no screen loader.</exception>
    public void Initialize(IContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        m_ScreenChangeListener = context.Services?.GetAll<IScreenTypeChangeListener>(canBeEmpty: true)?.FirstOrDefault();
        var loader = context.Services?.Get<IScreenLoader>() ?? throw new InvalidOperationException("The hub's screen holder needs a screen loader!!!");
        Blocker ??= InputBlocker.Create((RectangleTransform)Transform);
        Initialize(context, loader, Blocker);
        if (GetTransform() is { } rect)
        {
            m_BannerSpace = BannerSpace.Keep(rect, context.Services?.Get<IAdsService>());
        }

        LoadLoadingScreen();
    }

    /// <summary>The strip kept for the banner under the holder's screens.</summary>
    public BannerSpace? BannerSpace => m_BannerSpace;

    public new void DeInitialize() => m_BannerSpace?.StopListening();

    /// <summary>The holder's lower edge sits on the safe area's lower edge plus the banner's height, in pixels.</summary>
    public void ProcessBannerHeight(float bannerHeightPixels)
    {
        if (!IsDestroyed && GetTransform() is { } rect)
        {
            (m_BannerSpace ??= BannerSpace.Keep(rect, null)).ProcessBannerHeight(bannerHeightPixels);
        }
    }

    public void LoadLoadingScreen()
    {
        if (LoadingOverlayTemplate is null || GetTransform() is not { } root)
        {
            return;
        }

        LoadingOverlay = Objects.Instantiate(LoadingOverlayTemplate.Object, root, keepWorldPlacement: false).GetComponent<ScreenLoadingOverlay>();
        LoadingOverlay!.Object.SetActive(true);
        SetLoadingOverlay(LoadingOverlay);
    }

    protected override void OnCloseLastScreen() => Show(ExitScreen.ID, addOnTop: true);

    protected override void OnTopScreenChanged(Type? fromScreen, Type? newTopScreen) => m_ScreenChangeListener?.OnScreenChanged(fromScreen, newTopScreen);

    protected override void OnScreenClosed(Type? closedScreen, Type? topScreen)
    {
    }
}

/// <summary>The boot scene's root: a screen holder for start-up screens, findable by name.</summary>
public sealed class InitScene : BaseScene
{
    public const string HolderName = "InitScreenHolder";

    public InitScreenHolder? ScreenHolder;

    protected override void RegisterDependencies(IDependencyManager<object> manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        if (ScreenHolder is not null)
        {
            manager.Register(ScreenHolder, HolderName);
        }
    }
}

/// <summary>The boot scene's screen holder, over the settings' screen tables.</summary>
public sealed class InitScreenHolder : ScreenHolder<IContext>, IInitializeWithContext<IContext>
{
    public InputBlocker? Blocker;

    public void Initialize(IContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var tables = context.Settings?.GetAll<IScreenSettingsAssetBundleLoader>()?.ToArray() ?? [];
        Blocker ??= InputBlocker.Create((RectangleTransform)Transform);
        Initialize(context, new ScreenLoaderAssetBundles(tables), Blocker);
    }

    public new void DeInitialize() => base.DeInitialize();

    protected override void OnCloseLastScreen()
    {
    }

    protected override void OnTopScreenChanged(Type? fromScreen, Type? newTopScreen)
    {
    }

    protected override void OnScreenClosed(Type? closedScreen, Type? topScreen)
    {
    }
}
