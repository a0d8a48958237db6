using _App.Games.Coloring.Gameplay;
using _App.Games.Coloring.Scenes;
using _App.Games.Coloring.Screens;
using _App.Games.Common.Games.Scripts.Gui;
using _App.Hub.Games.Shared.UI;
using _App.Hub.Scripts.Gui.Scenes;
using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.UI;
using Quillmar.Presentation.Sound;

namespace _App.Games.Coloring.UI;

/// <summary>
/// The colouring scene, its painting screen and the templates its worlds name (tiles and backgrounds), built in code
/// and registered under their catalogue locations and the keys of those entries.
/// </summary>
public static class ColoringTemplates
{
    public const string SceneName = "Coloring";
    public const string Prefix = "Templates/Coloring/";
    public const string GameplayScreen = Prefix + "Screens/ColoringGameplayScreen";
    public const string GameBackground = Prefix + "GameBackground";
    public const int WorldCount = 3;

    private const string Art = "Art/Coloring/";
    private const string Icons = "Art/Shared/Icons/";
    private const string Buttons = "Art/Shared/Buttons/";

    // Sound actions of the shipped "Music" settings.
    private const int TapSound = 0;
    private const int PopSound = 1;

    private static readonly Color[] s_WorldColours = [new(0.55f, 0.85f, 0.5f), new(0.45f, 0.75f, 0.95f), new(0.6f, 0.5f, 0.9f)];

    /// <summary>Registers the scene and the templates not yet registered with this host.</summary>
    public static void Register()
    {
        Add(GameplayScreen, BuildGameplayScreen);
        MetaGameTemplates.RegisterWorldArt(Prefix, Art, s_WorldColours);

        if (!Quillmar.Engine.Scenes.IsRegistered(SceneName))
        {
            Quillmar.Engine.Scenes.Register(SceneName, BuildScene);
        }
    }

    private static void Add(string location, Func<SceneObject> build) => MetaGameTemplates.RegisterCatalogued(location, build);

    private static void BuildScene(SceneBuilder builder)
    {
        var camera = builder.Add<Camera>("Coloring Camera");
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.OrthographicSize = 5.4f;
        camera.Background = HubUi.Cream;
        camera.Depth = 1;
        var paintingRoot = builder.Add("Painting Root");

        // The board is laid out for its own reference size; it draws under the screens, whose buttons sit beside it.
        var paintingCanvas = builder.AddUi("Painting Canvas").AddComponent<Canvas>();
        paintingCanvas.SortingOrder = 19;
        var scaler = paintingCanvas.Object.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreen;
        scaler.ReferenceResolution = PaintingResizer.DefaultReferenceResolution;
        scaler.MatchMode = ScreenMatchMode.Expand;
        paintingCanvas.Object.SetActive(false);

        var canvas = HubScenes.Canvas(builder, "Canvas", 20);
        var screens = HubUi.Fill("Screens", canvas.Transform);
        var holder = canvas.Object.AddComponent<ColoringScreenHolder>();
        holder.ScreenRootTransform = screens;
        holder.InputBlockerRootTransform = canvas.Rectangle;
        holder.m_ScreenLoadingOverlay = HubScenes.LoadingOverlay(canvas.Transform);
        holder.m_Camera = camera;
        holder.m_Canvas = canvas;
        holder.m_PaintingCanvas = paintingCanvas;
        holder.m_PaintingRoot = paintingRoot.Transform;

        var root = builder.Add<ColoringGameScene>("ColoringGameScene");
        root.m_Camera = camera;
        root.m_ColoringScreenHolder = holder;
    }

    /// <summary>
    /// The painting screen's own parts, laid out for the hub's 1280 × 720: the zoom at the top left, clear and save at
    /// the top right (above the board's tools and palettes), the zoom's indicator and the cover.
    /// </summary>
    private static SceneObject BuildGameplayScreen()
    {
        var root = HubUi.Fill("ColoringGameplayScreen", null).Object;
        var screen = root.AddComponent<ColoringGameplayScreen>();
        screen.CanvasGroup = root.AddComponent<CanvasGroup>();
        screen.IsTransparentScreen = false;
        screen.GameplayManager = root.AddComponent<ColoringGameplayManager>();
        var topLeft = new Vector2(0, 1);
        var topRight = new Vector2(1, 1);

        var zoom = root.AddComponent<ZoomManager>();
        var deadZone = HubUi.Place("ZoomDeadZone", root.Transform, new Vector2(85, -52), new Vector2(170, 104), topLeft);
        zoom.ZoomDeadZone = deadZone;
        var drag = HubUi.Place("ZoomDrag", root.Transform, new Vector2(80, -50), new Vector2(96, 88), topLeft);
        HubUi.Picture(drag, Buttons + "ButtonBlue").PreserveAspect = false;
        Icon(drag, "Zoom");
        zoom.DragPointerHandler = drag.Object.AddComponent<DragPointerHandler>();
        // After the drag handler, which takes the press and the release; the button hears the tap that is no drag.
        zoom.ZoomButton = MetaGameTemplates.Sounding(drag.Object.AddComponent<Button>(), TapSound);
        var reset = MetaGameTemplates.Sounding(HubUi.BigButton("ZoomReset", root.Transform, Buttons + "ButtonOrange", new Vector2(80, -50), new Vector2(96, 88), anchor: topLeft), TapSound);
        Icon(reset.Transform, "ZoomReset");
        zoom.ResetButton = reset;
        var indicator = HubUi.Place("ZoomIndicator", root.Transform, Vector2.Zero, new Vector2(110, 110), Vector2.Zero);
        HubUi.Picture(indicator, Icons + "Zoom").RaycastTarget = false;
        zoom.ZoomIndicator = indicator;
        zoom.ZoomIndicatorParent = (RectangleTransform)root.Transform;
        reset.Object.SetActive(false);
        indicator.Object.SetActive(false);

        var save = MetaGameTemplates.Sounding(HubUi.BigButton("Save", root.Transform, Buttons + "ButtonGreen", new Vector2(-60, -50), new Vector2(96, 88), anchor: topRight), PopSound);
        Icon(save.Transform, "Done");
        screen.SaveButton = save;

        var clearRect = HubUi.Place("Clear", root.Transform, new Vector2(-168, -50), new Vector2(96, 88), topRight);
        HubUi.Picture(clearRect, Buttons + "ButtonOrange").PreserveAspect = false;
        var clear = clearRect.Object.AddComponent<DoubleTapButton>();
        clear.Button = MetaGameTemplates.Sounding(clearRect.Object.AddComponent<Button>(), TapSound);
        clear.FirstState = Icon(clearRect, "ClearIdle").Object;
        clear.SecondState = Icon(clearRect, "ClearArmed").Object;
        clear.SecondState.SetActive(false);
        screen.ClearAllButton = clear;

        var fade = HubUi.Fill("Fade", root.Transform);
        HubUi.Picture(fade, null, HubUi.Cream);
        screen.FadeScreen = fade.Object.AddComponent<CanvasGroup>();
        screen.ZoomManager = zoom;
        return root;
    }

    private static RectangleTransform Icon(Transform parent, string icon)
    {
        var rect = HubUi.Place(icon, parent, Vector2.Zero, new Vector2(70, 70));
        HubUi.Picture(rect, Icons + icon).RaycastTarget = false;
        return rect;
    }
}
