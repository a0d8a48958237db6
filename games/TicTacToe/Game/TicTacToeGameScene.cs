/*
 * Takes the game from scene load to exit and supplies the services and screen stack it runs on.
 * The caller awaits Initialize, StartScene, Activate and Play in that order, as
 * TicTacToeStandalone does, then deactivates, deinitialises and unloads. Activate shows the main
 * menu on the holder and ties its OnClose to CloseGame, which clears the flag that Play polls. The
 * holder finds its screen templates through the loaders in the context's settings.
 */
using _App.Games.TicTacToe.AI;
using _App.Games.TicTacToe.Match;
using _App.Games.TicTacToe.Rules;
using _App.Games.TicTacToe.UI.Screens;
using Quillmar.Engine;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.Timing;
using Quillmar.Framework.Core;
using Quillmar.Framework.Screens;
using Quillmar.Framework.Screens.Core;
using Quillmar.Framework.Services;
using Quillmar.GameLoop;
using ScreenHolderStack = Scripts.Initialization.ScreenHolderStack;

namespace _App.Games.TicTacToe.Game;

/// <summary>
/// The tic-tac-toe scene's root: registers the screen holder and the match services, shows the tic-tac-toe main menu
/// over the hub and plays until that menu is closed.
/// </summary>
public sealed class TicTacToeGameScene : BaseScene, IGame
{
    public Camera? m_Camera;
    public TicTacToeScreenHolder? m_TicTacToeScreenHolder;

    private bool m_Running;
    private TicTacToeMainMenuScreen? m_MainMenu;

    public bool IsRunning => m_Running;

    public override async Task Initialize(IContext gameContext)
    {
        ArgumentNullException.ThrowIfNull(gameContext);
        // The camera goes off before the first await, so it stays dark while the base initialises;
        // StartScene turns it on again.
        SetCamera(false);
        await base.Initialize(gameContext);
    }

    public override async Task StartScene()
    {
        await base.StartScene();
        SetCamera(true);
    }

    /// <exception cref="InvalidOperationException">The scene has no screen holder.</exception>
    public override async Task Activate(RuntimeDataDelivery dataDelivery)
    {
        await base.Activate(dataDelivery);
        var holder = RequireHolder();
        // The shared screens (no internet, the debug menu) open on the active holder, so they show over the game.
        m_Context?.Services?.Get<ScreenHolderStack>()?.ActivateScreenHolder(holder);
        m_MainMenu = await holder.Show(TicTacToeMainMenuScreen.ID, addOnTop: true).WaitForShow();
        if (m_MainMenu is not null)
        {
            // Removing a handler that is not attached does nothing, so this keeps a single
            // subscription even if Activate runs again and gets the same menu.
            m_MainMenu.OnClose -= CloseGame;
            m_MainMenu.OnClose += CloseGame;
        }
    }

    public override void DeInitialize()
    {
        if (m_MainMenu is not null)
        {
            m_MainMenu.OnClose -= CloseGame;
        }

        base.DeInitialize();
    }

    public async Task<GameResult> Play()
    {
        m_Running = true;
        // The flag is read once per frame, so Play returns on a later frame than CloseGame, not
        // inside it. A destroyed scene also ends the loop.
        while (m_Running && !IsDestroyed)
        {
            await Frame.Next();
        }

        return new GameResult();
    }

    public void CloseGame() => m_Running = false;

    protected override void RegisterDependencies(IDependencyManager<object> manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        // TicTacToeGameManager looks up the engine, the AI manager and the match manager by type
        // when it initialises and throws if one is missing, so they must be registered together.
        manager.Register(new object[]
        {
            RequireHolder(),
            new AIEngine(),
            new AIManager(),
            new TicTacToeGameManager(),
            new TicTacToeMatchManager(),
            new TicTacToeEngine(),
        });
    }

    private TicTacToeScreenHolder RequireHolder() =>
        m_TicTacToeScreenHolder ?? throw new InvalidOperationException("The tic-tac-toe scene has no screen holder.");

    private void SetCamera(bool enabled)
    {
        if (m_Camera is { IsDestroyed: false } camera)
        {
            camera.Enabled = enabled;
        }
    }
}

/// <summary>The tic-tac-toe scene's screen stack, over the screen tables of the settings.</summary>
public sealed class TicTacToeScreenHolder : ScreenHolder<IContext>, IInitializeWithContext<IContext>
{
    public InputBlocker? m_InputBlocker;
    public ScreenLoadingOverlay? m_ScreenLoadingOverlay;

    private IScreenHolder? m_ThisHolder;

    public IScreenHolder? ThisHolder => m_ThisHolder;

    public void Initialize(IContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        m_ThisHolder = this;
        // Missing settings or a null result give an empty table list rather than an exception.
        var tables = context.Settings?.GetAll<IScreenSettingsAssetBundleLoader>()?.ToArray() ?? [];
        // The cast runs only when no blocker was assigned; the holder must then sit on a
        // RectangleTransform.
        m_InputBlocker ??= InputBlocker.Create((RectangleTransform)Transform);
        Initialize(context, new ScreenLoaderAssetBundles(tables), m_InputBlocker);
        LoadLoadingScreen();
    }

    /// <summary>
    /// Hides the inherited method instead of overriding it, so a call through this type runs
    /// nothing.
    /// </summary>
    public new void DeInitialize()
    {
    }

    public void LoadLoadingScreen()
    {
        if (m_ScreenLoadingOverlay is null || GetTransform() is not { } root)
        {
            return;
        }

        // The overlay is cloned under the holder's root, and the clone is activated in case its
        // template is saved inactive.
        var overlay = Objects.Instantiate(m_ScreenLoadingOverlay.Object, root, keepWorldPlacement: false).GetComponent<ScreenLoadingOverlay>()!;
        overlay.Object.SetActive(true);
        SetLoadingOverlay(overlay);
    }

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
