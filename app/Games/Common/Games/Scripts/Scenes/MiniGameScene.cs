using Quillmar.Engine;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.Timing;
using Quillmar.Framework.Core;
using Quillmar.Framework.Screens;
using Quillmar.Framework.Screens.Core;
using Quillmar.GameLoop;

namespace _App.Games.Common.Games.Scripts.Scenes;

/// <summary>
/// A mini-game scene's root: its camera stays off until the scene starts, and its play runs a frame at a time until
/// <see cref="CloseGame"/>, so the hub awaits one result per run.
/// </summary>
public abstract class MiniGameScene : BaseScene, IGame
{
    public Camera? m_Camera;

    private bool m_Running;
    private bool m_EndPending;

    public bool IsRunning => m_Running;

    public override async Task Initialize(IContext gameContext)
    {
        ArgumentNullException.ThrowIfNull(gameContext);
        SetCamera(false);
        await base.Initialize(gameContext);
    }

    public override async Task StartScene()
    {
        await base.StartScene();
        SetCamera(true);
    }

    public virtual async Task<GameResult> Play()
    {
        m_Running = !m_EndPending;
        m_EndPending = false;
        while (m_Running && !IsDestroyed)
        {
            await Frame.Next();
        }

        return new GameResult();
    }

    /// <summary>Ends play at the next frame; every end-of-play event of the game lands here.</summary>
    public virtual void CloseGame() => m_Running = false;

    /// <summary>
    /// Makes <paramref name="holder"/> the application's active holder, so the shared screens (no internet, the debug
    /// menu) open over the game, and shows the screen on top of it.
    /// </summary>
    protected async Task<TScreen?> ShowFirstScreen<TScreen>(IScreenHolder holder, ScreenId<TScreen> id)
        where TScreen : Component, IScreenView
    {
        ArgumentNullException.ThrowIfNull(holder);
        m_Context?.Services?.Get<global::Scripts.Initialization.ScreenHolderStack>()?.ActivateScreenHolder(holder);
        return await holder.Show(id, addOnTop: true).WaitForShow();
    }

    /// <summary>As <see cref="ShowFirstScreen{TScreen}(IScreenHolder, ScreenId{TScreen})"/>, for a screen shown with data.</summary>
    protected async Task<TScreen?> ShowFirstScreen<TScreen, TData>(IScreenHolder holder, ScreenId<TScreen, TData> id, TData data)
        where TScreen : Component, IScreenView
    {
        ArgumentNullException.ThrowIfNull(holder);
        m_Context?.Services?.Get<global::Scripts.Initialization.ScreenHolderStack>()?.ActivateScreenHolder(holder);
        return await holder.Show(id, data, addOnTop: true).WaitForShow();
    }

    /// <summary>Ends the coming play at once: for a scene that cannot be played, found out before its play starts.</summary>
    protected void EndBeforePlay()
    {
        m_EndPending = true;
        CloseGame();
    }

    private void SetCamera(bool enabled)
    {
        if (m_Camera is { IsDestroyed: false } camera)
        {
            camera.Enabled = enabled;
        }
    }
}

/// <summary>
/// A mini-game scene's screen stack over every screen table of the settings, with its own input blocker and a copy of
/// its loading-overlay template installed. Asked to close its last screen, it keeps it and tells
/// <see cref="OnLastScreenClosed"/>, so the scene decides what that means.
/// </summary>
public abstract class GameScreenHolder : ScreenHolder<IContext>, IInitializeWithContext<IContext>
{
    public InputBlocker? m_InputBlocker;
    public ScreenLoadingOverlay? m_ScreenLoadingOverlay;

    private IScreenHolder? m_ThisHolder;
    private _App.Hub.Scripts.Ads.BannerSpace? m_BannerSpace;

    public IScreenHolder? ThisHolder => m_ThisHolder;

    public void Initialize(IContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        m_ThisHolder = this;
        var tables = context.Settings?.GetAll<IScreenSettingsAssetBundleLoader>()?.ToArray() ?? [];
        m_InputBlocker ??= InputBlocker.Create((RectangleTransform)Transform);
        Initialize(context, new ScreenLoaderAssetBundles(tables), m_InputBlocker);
        // The game's screens end above the banner's strip, kept from the first frame: no play area lies under it.
        if (GetTransform() is { } screens)
        {
            m_BannerSpace = _App.Hub.Scripts.Ads.BannerSpace.Keep(screens, context.Services?.Get<Quillmar.Framework.Ads.Core.IAdsService>());
        }

        LoadLoadingScreen();
    }

    /// <summary>The strip kept for the banner under the game's screens.</summary>
    public _App.Hub.Scripts.Ads.BannerSpace? BannerSpace => m_BannerSpace;

    public new void DeInitialize() => m_BannerSpace?.StopListening();

    /// <summary>Places a copy of the overlay template under the holder and hands it to the stack.</summary>
    public void LoadLoadingScreen()
    {
        if (m_ScreenLoadingOverlay is null || GetTransform() is not { } root)
        {
            return;
        }

        var overlay = Objects.Instantiate(m_ScreenLoadingOverlay.Object, root, keepWorldPlacement: false).GetComponent<ScreenLoadingOverlay>()!;
        overlay.Object.SetActive(true);
        SetLoadingOverlay(overlay);
    }

    public event Action? OnLastScreenClosed;

    protected override void OnCloseLastScreen() => OnLastScreenClosed?.Invoke();

    protected override void OnTopScreenChanged(Type? fromScreen, Type? newTopScreen)
    {
    }

    protected override void OnScreenClosed(Type? closedScreen, Type? topScreen)
    {
    }
}
