using _App.Hub.Games.Hub;
using _App.Hub.Games.Shared.UI;
using _App.Hub.Scripts.Gui.NonWidgets;
using _App.Hub.Scripts.Initialization;
using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.UI;
using Quillmar.Framework.Screens;
using Quillmar.Framework.UserData;
using Quillmar.Settings.GameLoop;

namespace _App.Hub.Scripts.Gui.Scenes;

/// <summary>
/// The hub's scenes, built in code: the boot scene with the application root, the loading scene with its bar and
/// no-internet dialog, the main scene with the hub's screen holder, and the preview scene of a game not built yet.
/// </summary>
public static class HubScenes
{
    public const string Boot = "HubBoot";
    public const string Loading = "HubLoading";
    public const string Main = "HubMain";
    public const string GamePreview = "HubGamePreview";

    /// <summary>The id of the loading scene's setting, shared by the start-up and the scene settings.</summary>
    public static readonly Guid LoadingSettingGuid = new("4f0b2a8e-57c1-4d3a-9a2e-6b1c0d7e8f90");

    /// <summary>Registers the scenes and templates with the engine, once per process.</summary>
    public static void Register()
    {
        HubTemplates.Register();
        _App.Games.Common.Games.Scripts.Gui.MetaGameTemplates.Register();
        Add(Boot, BuildBoot);
        Add(Loading, BuildLoading);
        Add(Main, BuildMain);
        Add(GamePreview, BuildPreview);
    }

    private static void Add(string name, Action<SceneBuilder> build)
    {
        if (!Quillmar.Engine.Scenes.IsRegistered(name))
        {
            Quillmar.Engine.Scenes.Register(name, build);
        }
    }

    /// <summary>The template of a holder's loading overlay: a dimmed cover with an ellipsis, hidden until a slow load.</summary>
    public static ScreenLoadingOverlay LoadingOverlay(Transform canvas)
    {
        var overlay = HubUi.Fill("LoadingOverlay", canvas);
        HubUi.Picture(overlay, null, new Color(0.05f, 0.07f, 0.15f, 0.5f));
        HubUi.Label(overlay, "Text", "…", 96, Color.White);
        var overlayWidget = overlay.Object.AddComponent<ScreenLoadingOverlay>();
        overlayWidget.CanvasGroup = overlay.Object.AddComponent<CanvasGroup>();
        overlay.Object.SetActive(false);
        return overlayWidget;
    }

    /// <summary>A screen-space canvas scaled from the hub's 1280 × 720 reference, for a scene built in code.</summary>
    public static Canvas Canvas(SceneBuilder builder, string name, int order)
    {
        var canvas = builder.AddUi(name).AddComponent<Canvas>();
        canvas.SortingOrder = order;
        var scaler = canvas.Object.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreen;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchMode = ScreenMatchMode.Expand;
        return canvas;
    }

    /// <summary>A mini-game scene's camera and canvas, with its screen holder over "Screens" and the holder's loading overlay.</summary>
    public static (Camera Camera, T Holder) GameCanvas<T>(SceneBuilder builder, string cameraName)
        where T : _App.Games.Common.Games.Scripts.Scenes.GameScreenHolder, new()
    {
        ArgumentNullException.ThrowIfNull(builder);
        var camera = builder.Add<Camera>(cameraName);
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.Background = HubUi.Sky;
        var canvas = Canvas(builder, "Canvas", 20);
        var screens = HubUi.Fill("Screens", canvas.Transform);
        var holder = canvas.Object.AddComponent<T>();
        holder.ScreenRootTransform = screens;
        holder.InputBlockerRootTransform = canvas.Rectangle;
        holder.m_ScreenLoadingOverlay = LoadingOverlay(canvas.Transform);
        return (camera, holder);
    }

    /// <summary>The shipped progress bar in <paramref name="frame"/>: its frame and, <paramref name="inset"/> inside, a fill from the left, empty.</summary>
    public static ProgressBarWidget ProgressBar(RectangleTransform frame, float inset)
    {
        ArgumentNullException.ThrowIfNull(frame);
        // Both pictures are sliced and drawn at their own shape's scale, so their round ends stay round however long
        // the bar is and however far it has filled: the fill grows in width instead of being cut off.
        var outline = HubUi.Picture(frame, "Art/Shared/Loading/ProgressFrame");
        outline.PreserveAspect = false;
        outline.Type = ImageType.Sliced;
        outline.PixelsPerUnitMultiplier = PillScale(outline, frame.SizeDelta.y);
        var track = HubUi.Fill("Track", frame);
        track.OffsetMin = new Vector2(inset, inset);
        track.OffsetMax = new Vector2(-inset, -inset);
        var fillRect = HubUi.Place("Fill", track, Vector2.Zero, new Vector2(0, frame.SizeDelta.y - (2 * inset)), new Vector2(0f, 0.5f));
        fillRect.Pivot = new Vector2(0f, 0.5f);
        var fill = HubUi.Picture(fillRect, "Art/Shared/Loading/ProgressFill");
        fill.PreserveAspect = false;
        fill.Type = ImageType.Sliced;
        fill.PixelsPerUnitMultiplier = PillScale(fill, fillRect.SizeDelta.y);
        var bar = frame.Object.AddComponent<ProgressBarWidget>();
        bar.type = ProgressBarWidget.Type.Resize;
        bar.fillSizing = ProgressBarWidget.FillSizing.Parent;
        bar.targetTransform = fillRect;
        bar.targetImage = fill;
        bar.fillAmount = 0f;
        return bar;
    }

    // A pill picture drawn at height h keeps its ends' shape when its borders scale by h over its own height.
    private static float PillScale(Image image, float height)
    {
        var pixels = image.Sprite?.Rect.height ?? 0f;
        return pixels <= 0f || height <= 0f ? 1f : pixels / (height * image.PixelsPerUnit);
    }

    private static void BuildBoot(SceneBuilder builder)
    {
        var app = builder.Add<HubApp>("App");
        app.LoadingScene = new SceneSetting(LoadingSettingGuid, "Loading") { SceneName = Loading };
        var root = builder.Add<InitScene>("InitScene");
        var canvas = Canvas(builder, "Canvas", 50);
        // The first frame shows what the loading screen opens with, so the window is never blank nor jumps.
        LoadingBackground.Backdrop(canvas.Transform);
        var holder = canvas.Object.AddComponent<InitScreenHolder>();
        holder.ScreenRootTransform = HubUi.Fill("Screens", canvas.Transform);
        holder.InputBlockerRootTransform = canvas.Rectangle;
        root.ScreenHolder = holder;
    }

    private static void BuildLoading(SceneBuilder builder)
    {
        var root = builder.Add<LoadingScene>("LoadingRoot");
        var canvas = Canvas(builder, "Canvas", 100);
        root.Background = LoadingBackground.Create(canvas.Transform);

        // Low on the ground, clear of the picture's block tower: held to the bottom edge, as the picture covering a
        // taller window keeps the tower higher above it.
        root.ProgressBar = ProgressBar(HubUi.Place("Bar", canvas.Transform, new Vector2(0, 98), new Vector2(720, 72), new Vector2(0.5f, 0f)), 10);

        var dialogRect = HubUi.Fill("NoInternetDialog", canvas.Transform);
        HubUi.Picture(dialogRect, null, new Color(0.05f, 0.07f, 0.15f, 0.6f));
        var panel = HubUi.Place("Panel", dialogRect, Vector2.Zero, new Vector2(760, 480));
        HubTemplates.PanelPicture(panel, "Art/Shared/Panels/Panel");
        HubUi.Picture(HubUi.Place("Icon", panel, new Vector2(0, 120), new Vector2(160, 160)), "Art/Shared/Icons/NoInternet");
        HubUi.Label(HubUi.Place("Message", panel, new Vector2(0, 0), new Vector2(680, 80)), "Text", "No internet", 56);
        var dialog = dialogRect.Object.AddComponent<NoInternetDialog>();
        dialog.OkButton = HubTemplates.IconButton("Ok", panel, "ButtonGreen", "Ok", new Vector2(0, HubTemplates.DialogButtonY));
        dialogRect.Object.SetActive(false);
        root.DataFailurePanel = HubUi.Fill(UserDataFailurePanel.PanelName + "Root", canvas.Transform).Object.AddComponent<UserDataFailurePanel>();
    }

    private static void BuildMain(SceneBuilder builder)
    {
        var camera = builder.Add<Camera>("Hub Camera");
        camera.Object.Tag = Camera.MainCameraTag;
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.Background = HubUi.Sky;
        var canvas = Canvas(builder, "Canvas", 0);
        var screens = HubUi.Fill("Screens", canvas.Transform);
        var holder = canvas.Object.AddComponent<MainScreenHolder>();
        holder.ScreenRootTransform = screens;
        holder.InputBlockerRootTransform = canvas.Rectangle;

        holder.LoadingOverlayTemplate = LoadingOverlay(canvas.Transform);

        var root = builder.Add<MainScene>("MainScene");
        root.SceneCamera = camera;
        root.ScreenHolder = holder;
        root.SaveNotice = SaveNotice(Canvas(builder, "NoticeCanvas", 900).Transform);
    }

    /// <summary>The parent's notice about the saved game: the save picture with a warning sign, two texts and one button.</summary>
    public static SaveTroubleNotice SaveNotice(Transform canvas)
    {
        var root = HubUi.Fill(SaveTroubleNotice.ObjectName, canvas);
        HubUi.Picture(root, null, new Color(0.05f, 0.07f, 0.15f, 0.7f));
        var panel = HubUi.Place("Panel", root, Vector2.Zero, new Vector2(1000, 620));
        HubTemplates.PanelPicture(panel, "Art/Shared/Panels/Panel");
        HubUi.Picture(HubUi.Place("Picture", panel, new Vector2(0, 175), new Vector2(180, 180)), "Art/Shared/Icons/Save");
        HubUi.Picture(HubUi.Place("Warning", panel, new Vector2(78, 118), new Vector2(96, 96)), "Art/Shared/Icons/Error");
        var notice = root.Object.AddComponent<SaveTroubleNotice>();
        notice.Title = HubUi.Label(HubUi.Place("Title", panel, new Vector2(0, 48), new Vector2(860, 64)), "Text", string.Empty, 40);
        notice.Title.AutoSize = true;
        notice.Title.MinSize = 20;
        notice.Title.MaxSize = 40;
        notice.Details = HubUi.Label(HubUi.Place("Details", panel, new Vector2(0, -70), new Vector2(860, 160)), "Text", string.Empty, 24);
        notice.Details.Bold = false;
        notice.Details.AutoSize = true;
        notice.Details.MinSize = 12;
        notice.Details.MaxSize = 24;
        notice.OkButton = HubTemplates.IconButton("Ok", panel, "ButtonGreen", "Ok", new Vector2(0, -205));
        root.Object.SetActive(false);
        return notice;
    }

    private static void BuildPreview(SceneBuilder builder)
    {
        var root = builder.Add<PreviewGameScene>("PreviewRoot");
        var canvas = Canvas(builder, "Canvas", 20);
        HubUi.Picture(HubUi.Fill("Background", canvas.Transform), null, HubUi.Cream);
        root.Picture = HubUi.Picture(HubUi.Place("Picture", canvas.Transform, new Vector2(0, -20), new Vector2(520, 520)), null);
        root.Picture.PreserveAspect = true;
        root.Title = HubUi.Label(HubUi.Place("Title", canvas.Transform, new Vector2(0, -70), new Vector2(900, 110), new Vector2(0.5f, 1f)), "Text", string.Empty, 72);
        root.CloseButton = HubTemplates.IconButton("Close", canvas.Transform, "ButtonOrange", "Close", new Vector2(-150, -90));
        var close = (RectangleTransform)root.CloseButton.Transform;
        close.AnchorMin = close.AnchorMax = new Vector2(1, 1);
    }
}
