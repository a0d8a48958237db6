using _App.Games.Coloring.Gameplay;
using _App.Games.Coloring.Scenes;
using _App.Games.Coloring.Settings;
using _App.Games.Coloring.UI;
using _App.Games.Common.Games.Scripts.Gui;
using _App.Games.Common.Games.Scripts.MetaGame;
using _App.Games.Common.Games.Scripts.Services;
using Quillmar.Engine;
using Quillmar.Engine.Animation;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.Serialization;
using Quillmar.Engine.Timing;
using Quillmar.Engine.UI;
using Quillmar.Framework.AssetLoading;
using Quillmar.Framework.Core;
using Quillmar.Framework.Core.Extensions;
using Quillmar.Framework.Screens;
using EngineScreen = Quillmar.Engine.Platform.Screen;

namespace _App.Games.Coloring.Screens;

/// <summary>
/// The page a child paints one level on: the level's outline over the paintable page between the tools and the
/// palettes, a clear button that needs a double tap, the zoom, and a save button that stores the page and closes the
/// screen. The back key leaves without saving. The screen is made once per run and set up again for every level.
/// </summary>
public sealed class ColoringGameplayScreen : ScreenView<ColoringGameplayScreen, WorldLevelData>, IInitializeWithContext<IContext>, IDeIInitialize
{
    /// <summary>Seconds the cover takes to clear when the page shows.</summary>
    public const float ShowFadeSeconds = 0.5f;

    /// <summary>Seconds the cover takes to close over a page being saved.</summary>
    public const float SaveFadeSeconds = 1f;

    [Serialized]
    private DoubleTapButton? m_ClearAllButton;

    [Serialized]
    private Button? m_SaveButton;

    [Serialized]
    private CanvasGroup? m_FadeScreen;

    [Serialized]
    private ZoomManager? m_ZoomManager;

    [Serialized]
    private ColoringGameplayManager? m_ColoringGameplayManager;

    private PaintingResizer? m_PaintingResizer;
    private ToolsController? m_ToolsController;
    private Camera? m_Camera;
    private Canvas? m_Canvas;
    private Canvas? m_PaintingCanvas;
    private ColoringWorldLevelSetting? m_ColoringWorldLevelSetting;
    private Tween? m_Fade;
    private bool m_SetUp;
    private bool m_Saving;
    private Vector2Int m_ScreenSize;

    public DoubleTapButton? ClearAllButton { get => m_ClearAllButton; set => m_ClearAllButton = value; }

    public Button? SaveButton { get => m_SaveButton; set => m_SaveButton = value; }

    public CanvasGroup? FadeScreen { get => m_FadeScreen; set => m_FadeScreen = value; }

    public ZoomManager? ZoomManager { get => m_ZoomManager; set => m_ZoomManager = value; }

    public ColoringGameplayManager? GameplayManager { get => m_ColoringGameplayManager; set => m_ColoringGameplayManager = value; }

    public PaintingBoard? Board => m_ColoringGameplayManager?.Board;

    public ColoringWorldLevelSetting? Level => m_ColoringWorldLevelSetting;

    /// <summary>The level's page is ready to paint.</summary>
    public bool IsSetUp => m_SetUp;

    /// <summary>Save was tapped; the screen closes once the page is stored.</summary>
    public bool IsSaving => m_Saving;

    public void Initialize(IContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (m_ClearAllButton is not null)
        {
            m_ClearAllButton.OnClick -= ClearClicked;
            m_ClearAllButton.OnClick += ClearClicked;
        }

        m_SaveButton?.Clicked.RemoveListener(SaveClicked);
        m_SaveButton?.Clicked.AddListener(SaveClicked);
        var holder = context.Services?.Get<ColoringScreenHolder>()
            ?? throw new InvalidOperationException($"{nameof(ColoringGameplayScreen)} found no {nameof(ColoringScreenHolder)}.");
        m_Camera = holder.Camera;
        m_Canvas = holder.Canvas;
        m_PaintingCanvas = holder.PaintingCanvas ?? holder.Canvas
            ?? throw new InvalidOperationException($"The {nameof(ColoringScreenHolder)} has no canvas for the page.");
        var manager = m_ColoringGameplayManager ?? throw new InvalidOperationException($"{nameof(ColoringGameplayScreen)} has no gameplay manager.");
        manager.Initialize(context);
        var board = manager.Build(m_PaintingCanvas, m_PaintingCanvas.Transform, holder.PaintingRoot);
        // The page, its tools and its palettes are drawn above the banner's strip, as the screens over them are.
        BoardAboveBanner.Keep(board.Root, context.Services?.Get<Quillmar.Framework.Ads.Core.IAdsService>(), () =>
        {
            if (m_SetUp)
            {
                Align();
            }
        });
        m_PaintingResizer = board.Resizer;
        m_ToolsController = board.Tools;
        // The tools paint through the game's camera, which is not the main one while the hub is loaded.
        if (board.Tools.ToolObject?.ScreenHitInput is { } input)
        {
            input.Camera = m_Camera;
        }

        ShowPage(false);
        if (context.Settings?.Get<ColoringToolsSettings>() is { } tools && context.Settings.Get<PalettesSettings>() is { } palettes)
        {
            m_ToolsController.Setup(tools, palettes).Forget($"{nameof(ColoringGameplayScreen)} tools");
        }
        else
        {
            Log.Error($"{nameof(ColoringGameplayScreen)} found no tools or palettes in the settings; the page has no tools.");
        }

        if (m_ZoomManager is not null)
        {
            m_ZoomManager.PaintingTransform = board.Painting.Transform;
            m_ZoomManager.Init();
        }
    }

    public void DeInitialize()
    {
        if (m_ClearAllButton is not null)
        {
            m_ClearAllButton.OnClick -= ClearClicked;
        }

        m_SaveButton?.Clicked.RemoveListener(SaveClicked);
        m_ToolsController?.DeInit();
        m_ZoomManager?.DeInit();
        if (Board is { } board)
        {
            board.Painting.DestroySave();
            board.Root.Object.DestroySave();
        }
    }

    /// <summary>Clears the page to white; only the double tap reaches it, never during set-up or a save.</summary>
    public void ClearClicked()
    {
        if (m_SetUp && !m_Saving)
        {
            m_ColoringGameplayManager?.ClearAll();
        }
    }

    /// <summary>
    /// Stores the page and closes the screen. The first tap locks the page (save, clear, tools and the back key) until
    /// the screen has closed; a tap before the set-up has finished does nothing.
    /// </summary>
    public void SaveClicked()
    {
        if (!m_SetUp || m_Saving || m_ColoringWorldLevelSetting is not { } level)
        {
            return;
        }

        m_Saving = true;
        SetLocked(true);
        if (m_FadeScreen is { } cover)
        {
            m_Fade?.Kill();
            m_Fade = CoverFade.Close(cover, SaveFadeSeconds);
        }

        Flows.Run($"{nameof(ColoringGameplayScreen)} save", () => Save(level));
    }

    protected override async Task OnSetupBeforeShow(WorldLevelData featureContext)
    {
        ArgumentNullException.ThrowIfNull(featureContext);
        m_SetUp = false;
        m_Saving = false;
        SetLocked(false);
        if (m_FadeScreen is { } cover)
        {
            // Opaque until the page is ready; the show clears it.
            m_Fade?.Kill();
            cover.Object.SetActive(true);
            cover.BlocksRays = true;
            cover.Alpha = 1f;
        }

        var level = featureContext.Settings as ColoringWorldLevelSetting
            ?? throw new InvalidOperationException($"The level {featureContext.Settings.GetName} is not a colouring page.");
        m_ColoringWorldLevelSetting = level;
        var outlineReference = level.LevelOutline
            ?? throw new InvalidOperationException($"The colouring page {level.GetName} has no outline.");
        var outline = await outlineReference.LoadObject<Sprite>()
            ?? throw new InvalidOperationException($"The outline of the colouring page {level.GetName} did not load.");
        if (m_ColoringGameplayManager is not { IsDestroyed: false } manager || IsDestroyed)
        {
            outlineReference.UnloadAsset();
            return;
        }

        ShowPage(true);
        m_ZoomManager?.ResetZoom();
        var padded = m_PaintingResizer!.ResizeTexture(m_PaintingCanvas!, outline.Texture);
        // The padded copy holds the outline's pixels; the loaded picture is not needed any more.
        outlineReference.UnloadAsset();
        manager.Setup(Sprite.Create(padded));
        manager.LoadPainting(featureContext.ImageData, BaseGameService.GuidText(level));
        Align();
        m_SetUp = true;
    }

    protected override void OnShow(bool isOnTop)
    {
        base.OnShow(isOnTop);
        ShowPage(true);
        if (m_FadeScreen is not { } cover)
        {
            return;
        }

        m_Fade?.Kill();
        m_Fade = CoverFade.Clear(cover, ShowFadeSeconds);
    }

    protected override void OnHide(bool stayOnStack, bool isOnTop)
    {
        base.OnHide(stayOnStack, isOnTop);
        ShowPage(false);
        if (!stayOnStack)
        {
            m_SetUp = false;
            m_ColoringGameplayManager?.Cleanup();
            m_ZoomManager?.ResetClicked();
            SetLocked(false);
        }
    }

    protected override void OnUpdate(float time, bool isTopScreen)
    {
        base.OnUpdate(time, isTopScreen);
        // A new window size: the page is fitted again, unzoomed.
        if (m_SetUp && new Vector2Int(EngineScreen.Width, EngineScreen.Height) != m_ScreenSize)
        {
            m_ZoomManager?.ResetClicked();
            Align();
        }
    }

    private async Task Save(ColoringWorldLevelSetting level)
    {
        try
        {
            await m_ColoringGameplayManager!.Save(level);
        }
        finally
        {
            CloseScreen();
        }
    }

    private void Align()
    {
        m_ScreenSize = new Vector2Int(EngineScreen.Width, EngineScreen.Height);
        var camera = m_Camera ?? throw new InvalidOperationException($"{nameof(ColoringGameplayScreen)} has no camera.");
        var board = Board!;
        Canvas.UpdateAllNow();
        // The painting's parent measures in the units of the zoom's interface, so the zoom moves it in those.
        if (board.Painting.Transform.Parent is { } root && m_Canvas is { } canvas)
        {
            var unit = canvas.ScaleFactor * camera.UnitsPerPixel;
            root.LocalScale = new Vector3(unit, unit, 1f);
            root.Position = new Vector3(camera.Transform.Position.x, camera.Transform.Position.y, 0f);
        }

        board.Align(camera);
    }

    // The page, its interface and the page's canvas show only with this screen.
    private void ShowPage(bool shown)
    {
        if (Board is not { } board)
        {
            return;
        }

        board.Painting.SetActive(shown);
        if (m_PaintingCanvas is { } canvas && canvas != m_Canvas)
        {
            canvas.Object.SetActive(shown);
        }
        else
        {
            board.Root.Object.SetActive(shown);
        }
    }

    // While saving, clear, save and the back key do nothing; the closing cover keeps taps off the tools and the page.
    private void SetLocked(bool locked)
    {
        if (m_SaveButton is not null)
        {
            m_SaveButton.Interactable = !locked;
        }

        if (m_ClearAllButton?.Button is { } clear)
        {
            clear.Interactable = !locked;
        }

        ScreenHolder?.SetBackAction(!locked);
    }
}
