using _App.Games.Coloring.Services;
using _App.Games.Coloring.Settings;
using _App.Games.Common.Games.Scripts.Gui;
using _App.Games.Common.Games.Scripts.Services;
using _App.Games.Common.Games.Scripts.Scenes;
using Quillmar.Engine;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.Timing;
using Quillmar.Engine.UI;
using Quillmar.Framework.Core;
using Quillmar.Framework.Screens;
using Quillmar.Framework.Screens.Core;
using Quillmar.Framework.Services;
using Quillmar.Framework.UserData;
using Quillmar.GameLoop;
using Quillmar.GameLoop.Settings;
using Quillmar.Settings;
using ScreenHolderStack = Scripts.Initialization.ScreenHolderStack;

namespace _App.Games.Coloring.Scenes;

/// <summary>The colouring book's handle: its module and settings belong to the player data and settings from the start.</summary>
public sealed class ColoringGameHandle : BaseGameHandle<ColoringGameSettings>
{
    public ColoringGameHandle(ColoringGameSettings settings, IGameBundleAssetProvider assetProvider)
        : base(settings, assetProvider)
    {
    }

    protected override void RegisterDataModules(IDataModuleSupplier dataSupplier)
    {
    }

    protected override void RegisterSettings(ISettingDataSupplier settingsSupplier)
    {
    }

    protected override void UnRegisterDataModules(IDataModuleSupplier dataSupplier)
    {
    }

    protected override void UnRegisterSettings(ISettingDataSupplier settingsSupplier)
    {
    }
}

/// <summary>
/// The colouring scene's root and the running game: creates the game service, shows the world list on the scene's
/// own holder and plays until that list closes. At quit it lets the page writes under way finish first.
/// </summary>
public sealed class ColoringGameScene : MiniGameScene
{
    public ColoringScreenHolder? m_ColoringScreenHolder;

    private ColoringGameService? m_ColoringGameService;
    private WorldSelectionScreen? m_WorldSelectionScreen;

    public ColoringGameService? GameService => m_ColoringGameService;

    public override async Task Initialize(IContext gameContext)
    {
        ArgumentNullException.ThrowIfNull(gameContext);
        // A stand-in for the pages' files may be registered with the application; the persistent folder otherwise.
        m_ColoringGameService = new ColoringGameService(gameContext.Services?.Get<IPaintingFiles>());
        var holder = RequireHolder();
        holder.OnLastScreenClosed -= CloseGame;
        holder.OnLastScreenClosed += CloseGame;
        await base.Initialize(gameContext);
    }

    public override void DeInitialize()
    {
        if (m_ColoringScreenHolder is not null)
        {
            m_ColoringScreenHolder.OnLastScreenClosed -= CloseGame;
        }

        base.DeInitialize();
    }

    public override async Task Activate(RuntimeDataDelivery dataDelivery)
    {
        await base.Activate(dataDelivery);
        var holder = RequireHolder();
        // The shared screens (no internet, the testers' menu) open on the active holder, so they show over the game.
        m_Context?.Services?.Get<ScreenHolderStack>()?.ActivateScreenHolder(holder);
        m_WorldSelectionScreen = await holder.Show(WorldSelectionScreen.ID, (BaseGameService)m_ColoringGameService!, addOnTop: true).WaitForShow();
        if (m_WorldSelectionScreen is not null)
        {
            m_WorldSelectionScreen.OnClose -= CloseGame;
            m_WorldSelectionScreen.OnClose += CloseGame;
        }
    }

    public override void DeActivate()
    {
        if (m_WorldSelectionScreen is not null)
        {
            m_WorldSelectionScreen.OnClose -= CloseGame;
        }

        base.DeActivate();
    }

    protected override void RegisterDependencies(IDependencyManager<object> manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        // The holder first: the service finds it when it is initialised.
        manager.Register(new object[] { RequireHolder(), m_ColoringGameService! });
    }

    protected override void OnAppQuitting() => m_ColoringGameService?.WaitForPageWrites();

    private ColoringScreenHolder RequireHolder() =>
        m_ColoringScreenHolder ?? throw new InvalidOperationException("The colouring scene has no screen holder.");
}

/// <summary>
/// The colouring scene's screen stack over the screen tables of the settings. Asked to close its last screen (the
/// world list, by the back key), it keeps it and tells the scene, which ends the game.
/// </summary>
public sealed class ColoringScreenHolder : GameScreenHolder
{
    public Camera? m_Camera;
    public Canvas? m_Canvas;

    /// <summary>The canvas of the painting board, laid out for the board's own reference size, drawn under the screens.</summary>
    public Canvas? m_PaintingCanvas;

    /// <summary>The world object the painting screen places its page under.</summary>
    public Transform? m_PaintingRoot;

    public Camera? Camera => m_Camera;

    public Canvas? Canvas => m_Canvas;

    public Canvas? PaintingCanvas => m_PaintingCanvas;

    public Transform? PaintingRoot => m_PaintingRoot;
}
