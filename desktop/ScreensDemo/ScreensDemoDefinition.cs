/*
 * Builds the screens demo scene in code: the camera, the bubbles behind the screens, the canvas
 * with its holder and loading overlay, and the templates of the main, colours and popup screens.
 * UseTutorialStart, UseTourStart and AddGalleryButton lead to Register, which puts the scene and
 * those templates under fixed keys. Build then adds catalogue entries for the same keys and gives
 * the holder a loader that asks DemoScreenTable which key belongs to a screen class.
 * ScreensDemoRoot receives the holder, the flags and the marker parents, and opens the first
 * screen. TutorialDemo uses the layout helpers too.
 */
using Quillmar.Core.Gui;
using Quillmar.Engine;
using Quillmar.Engine.Assets;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.Text;
using Quillmar.Engine.UI;
using Quillmar.Framework.AssetLoading;
using Quillmar.Framework.Core.Extensions;
using Quillmar.Framework.Screens;
using Quillmar.Framework.Screens.Core;
using EngineAssets = Quillmar.Engine.Assets.Assets;
using UiText = Quillmar.Engine.UI.Text;

namespace Hub.Desktop.ScreensDemo;

/// <summary>
/// The screens demo: a main screen with big buttons, a colourful screen whose first load is slow on purpose (the
/// loading overlay covers it over a blurred picture) and a transparent popup over a blurred copy of the screen below.
/// Escape closes the top screen; closing the main screen goes back to the gallery. With <see cref="PlayTour"/> it
/// taps through all of it by itself.
/// </summary>
public sealed class ScreensDemoDefinition : SceneDefinition
{
    public const string SceneName = "ScreensDemo";

    /// <summary>Catalogue keys of the three screen templates.</summary>
    internal const string MainKey = "5c7ee0a1000000000000000000000001";
    internal const string ColoursKey = "5c7ee0a1000000000000000000000002";
    internal const string PopupKey = "5c7ee0a1000000000000000000000003";

    internal static readonly Color Ink = new(0.13f, 0.16f, 0.24f);
    /// <summary>
    /// Shared with the gallery scene. The screens pick entries 0 to 4 by number, so a palette of
    /// fewer than five colours would throw while they are built.
    /// </summary>
    internal static IReadOnlyList<Color> Palette => TestScene.TestSceneDefinition.Palette;

    public override string Name => SceneName;

    /// <summary>The scene plays the tour by itself (the desktop's "--screens-tour").</summary>
    public bool PlayTour { get; init; }

    /// <summary>The scene starts its tutorial at once (the desktop's "--screens-tutorial").</summary>
    public bool PlayTutorial { get; init; }

    /// <summary>The desktop's "--screens-tutorial": the run starts in the demo, which starts its tutorial.</summary>
    public static void UseTutorialStart(EngineOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        // The first registration of the name wins, so the definition with PlayTutorial has to go
        // in before Register is called, which would otherwise put in one without it.
        if (!Scenes.IsRegistered(SceneName))
        {
            Scenes.Register(new ScreensDemoDefinition { PlayTutorial = true });
        }

        // The scene name is taken by now, so this call only adds the screen templates.
        Register(playTour: false);
        options.StartScene = SceneName;
    }

    /// <summary>The desktop's "--screens-tour": the run starts in the demo, which plays its tour.</summary>
    public static void UseTourStart(EngineOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Register(playTour: true);
        options.StartScene = SceneName;
    }

    /// <summary>Registers the scene (unless it is already) and its screen templates once.</summary>
    public static void Register(bool playTour)
    {
        // The flag counts only for the call that registers the scene; a later call with another
        // value leaves the registered definition as it is.
        if (!Scenes.IsRegistered(SceneName))
        {
            Scenes.Register(new ScreensDemoDefinition { PlayTour = playTour });
        }

        RegisterTemplate(MainKey, () => BuildMain());
        RegisterTemplate(ColoursKey, () => BuildColours());
        RegisterTemplate(PopupKey, () => BuildPopup());
    }

    /// <summary>The gallery's way in: a big button.</summary>
    public static void AddGalleryButton(SceneBuilder builder, Transform root)
    {
        ArgumentNullException.ThrowIfNull(builder);
        // The click handler below loads the scene by name, so it has to be registered by then. A
        // visit from the gallery asks for neither the tour nor the tutorial.
        Register(playTour: false);
        // Under the blurred view, the one free corner of the gallery.
        var button = BigButton(builder.AddUi("Screens Demo", root), "Screens", Palette[4], new Vector2(855, -657), new Vector2(150, 86), new Vector2(0, 1));
        button.Clicked.AddListener(() => Scenes.LoadAsync(SceneName));
    }

    public override void Build(SceneBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        // The catalogue entries and the list and overlay templates are put in place before the
        // root object that opens the first screen exists.
        EnsureCatalogued();
        TutorialDemo.RegisterTemplates();
        var camera = builder.Add<Camera>("Game Camera");
        camera.Object.Tag = Camera.MainCameraTag;
        // Ten units away from the z = 0 plane on which BuildWorld puts the bubbles.
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.Background = new Color(0.98f, 0.93f, 0.84f);
        BuildWorld(builder);

        var canvas = builder.AddUi("Canvas").AddComponent<Canvas>();
        canvas.Mode = CanvasMode.Camera;
        canvas.Camera = camera;
        var scaler = canvas.Object.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreen;
        // Positions and sizes in the templates are written in these units. The main screen's upper
        // buttons, 300 wide at x -330, 0 and 330, reach from -480 to 480, inside the half width of
        // 640.
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchMode = ScreenMatchMode.Expand;
        // Parent of the loading overlay and the root the holder gets for its screens.
        // TapTargetStep also looks up its target paths from here.
        var screens = Fill(builder.AddUi("Screens", canvas.Transform).RectTransform!);

        var holder = canvas.Object.AddComponent<DemoScreenHolder>();
        holder.ScreenRootTransform = screens;
        holder.InputBlockerRootTransform = canvas.Rectangle;
        holder.Overlay = BuildOverlay(builder, screens);
        // Blocker and Loader must both be set before ScreensDemoRoot begins, because
        // DemoScreenHolder.Initialize throws when either is null. It accepts a missing Overlay.
        holder.Blocker = InputBlocker.Create(canvas.Rectangle);
        holder.Loader = new ScreenLoaderAssetBundles([new DemoScreenTable()]);

        // The shipped sounds, so every tap of the demo answers as in the hub.
        builder.Add<TestScene.GallerySound>("Sound");
        var root = builder.Add<ScreensDemoRoot>("Screens Demo");
        root.Holder = holder;
        root.PlayTour = PlayTour;
        var tour = builder.Add("Tour");
        root.TourMarkers = tour;
        // The marker constants double as object names: ScreensTour.Mark finds the child by name
        // and switches it on, so each one starts inactive.
        foreach (var marker in ScreensTour.Markers)
        {
            builder.Add(marker, tour.Transform).SetActive(false);
        }

        root.PlayTutorial = PlayTutorial;
        // Made even when PlayTutorial is off, because the main screen's Tutorial button can start
        // the tutorial as well.
        root.TutorialMarkers = builder.Add(TutorialDemo.MarkersName);
        foreach (var marker in TutorialDemo.Markers)
        {
            builder.Add(marker, root.TutorialMarkers.Transform).SetActive(false);
        }
    }

    /// <summary>
    /// Returns the same rectangle so that calls can be chained. Offsets set afterwards move its
    /// edges in from the parent's, as BigButton does for its caption.
    /// </summary>
    internal static RectangleTransform Fill(RectangleTransform rect)
    {
        rect.SetFillParent();
        return rect;
    }

    private static void RegisterTemplate(string key, Func<SceneObject> build)
    {
        // Register runs for each way into the demo, so a key that is already known is skipped.
        if (!Templates.IsRegistered(key))
        {
            Templates.Register(key, build);
        }
    }

    // The catalogue is made again by every host start, so the entries join it when the scene is built.
    private static void EnsureCatalogued()
    {
        foreach (var key in (string[])[MainKey, ColoursKey, PopupKey])
        {
            if (!EngineAssets.Catalog.TryGet(key, out _))
            {
                // Key and location are the same string, the one the template is registered under.
                EngineAssets.Catalog.Add(new AssetCatalogEntry { key = key, type = "SceneObject", location = key });
            }
        }
    }

    /// <summary>Big soft shapes behind the screens, so the blurred pictures have colour to show.</summary>
    private static void BuildWorld(SceneBuilder builder)
    {
        var disc = Sprite.Create(DiscTexture(), new Rect(0, 0, 128, 128), Vector2.Half, 24f);
        for (var i = 0; i < Palette.Count; i++)
        {
            var renderer = builder.Add<SpriteRenderer>($"Bubble[{i}]");
            renderer.Sprite = disc;
            renderer.Color = Palette[i];
            // Bubble 0 sits at (-7, 2.2), bubble 1 at (-3.5, -2.4) and bubble 2 at (0, 2.2): 3.5
            // apart, even ones above the middle and odd ones below.
            renderer.Transform.Position = new Vector3(-7f + (i * 3.5f), i % 2 == 0 ? 2.2f : -2.4f, 0f);
            // The index serves as a phase in radians, so neighbours bob out of step; with equal
            // phases they would all rise and fall together.
            renderer.Object.AddComponent<Bobbing>().Phase = i;
        }
    }

    private static ScreenLoadingOverlay BuildOverlay(SceneBuilder builder, RectangleTransform screens)
    {
        var overlayObject = builder.AddUi("Loading", screens);
        Fill(overlayObject.RectTransform!);
        var background = overlayObject.AddComponent<KawaseBackgroundBlur>();
        background.Color = new Color(0.85f, 0.9f, 1f, 1f);
        var overlay = overlayObject.AddComponent<ScreenLoadingOverlay>();
        // Blur, tint and label belong to one object with one group. ScreensTour reads this group's
        // Alpha to tell when the overlay is fully shown.
        overlay.CanvasGroup = overlayObject.AddComponent<CanvasGroup>();
        overlay.FadeInTime = 0.25f;
        var tint = Fill(builder.AddUi("Tint", overlayObject.Transform).RectTransform!).Object.AddComponent<Image>();
        tint.Color = new Color(0.05f, 0.07f, 0.15f, 0.35f);
        var label = Label(overlayObject.Transform, "Label", "Loading…", 72);
        Fill(label.Rectangle);
        return overlay;
    }

    private static SceneObject BuildMain()
    {
        // The tutorial's first step looks for MainDemoScreen/Content/List. Renaming the root,
        // Content or the List button would leave that step waiting for a target it can't find.
        var (obj, content) = ScreenObject("MainDemoScreen");
        var screen = obj.AddComponent<MainDemoScreen>();
        // The fades in DemoScreen work on this group; if it were left null they would complete at
        // once and the screen would appear without a fade.
        screen.CanvasGroup = obj.GetComponent<CanvasGroup>();
        var backdrop = Fill(SceneObject.CreateUi("Backdrop", content).RectTransform!).Object.AddComponent<Image>();
        backdrop.Color = new Color(1f, 0.97f, 0.9f, 0.92f);
        // The backdrop fills the screen, so it is kept out of hit testing and taps don't land on
        // it.
        backdrop.RaycastTarget = false;
        var title = Label(content, "Title", "Screens", 96);
        Place(title.Rectangle, new Vector2(0, 200), new Vector2(1000, 140));
        title.Color = Ink;
        title.Bold = true;
        screen.ColoursButton = BigButton(SceneObject.CreateUi("Colours", content), "Colours", Palette[3], new Vector2(-330, -60), new Vector2(300, 180));
        screen.PopupButton = BigButton(SceneObject.CreateUi("Popup", content), "Popup", Palette[2], new Vector2(0, -60), new Vector2(300, 180));
        screen.GalleryButton = BigButton(SceneObject.CreateUi("Gallery", content), "Gallery", Palette[0], new Vector2(330, -60), new Vector2(300, 180));
        // This row is 120 high around y -225, so it spans -285 to -165. That fits between the
        // upper row, which ends at -150, and the hint, which begins at -295.
        TutorialDemo.AddMainButtons(content);
        var hint = Label(content, "Hint", "Escape closes the top screen", 32);
        Place(hint.Rectangle, new Vector2(0, -325), new Vector2(1000, 60));
        hint.Color = Ink;
        return obj;
    }

    private static SceneObject BuildColours()
    {
        var (obj, content) = ScreenObject("ColoursScreen");
        var screen = obj.AddComponent<ColoursScreen>();
        screen.CanvasGroup = obj.GetComponent<CanvasGroup>();
        for (var i = 0; i < Palette.Count; i++)
        {
            var stripe = SceneObject.CreateUi($"Stripe[{i}]", content).RectTransform!;
            // With five colours stripe 1 spans 0.2 to 0.4 of the width. The cast matters: integer
            // division would give 0 for each left edge and leave only the last stripe with any
            // width.
            stripe.AnchorMin = new Vector2(i / (float)Palette.Count, 0);
            stripe.AnchorMax = new Vector2((i + 1) / (float)Palette.Count, 1);
            // Zero offsets put the edges exactly on the anchors, so neighbouring stripes meet
            // without a gap at any width.
            stripe.OffsetMin = stripe.OffsetMax = Vector2.Zero;
            var image = stripe.Object.AddComponent<Image>();
            image.Color = Palette[i];
            image.RaycastTarget = false;
        }

        var title = Label(content, "Title", "Colours!", 110);
        Place(title.Rectangle, new Vector2(0, 160), new Vector2(1000, 160));
        title.Bold = true;
        screen.PopupButton = BigButton(SceneObject.CreateUi("Popup", content), "Popup", Ink, new Vector2(0, -120), new Vector2(320, 180));
        CloseButton(content);
        return obj;
    }

    private static SceneObject BuildPopup()
    {
        var (obj, content) = ScreenObject("PopupScreen");
        var screen = obj.AddComponent<PopupScreen>();
        screen.CanvasGroup = obj.GetComponent<CanvasGroup>();
        screen.IsTransparentScreen = true;
        obj.AddComponent<KawaseBackgroundBlur>();
        var dim = Fill(SceneObject.CreateUi("Dim", content).RectTransform!).Object.AddComponent<Image>();
        dim.Color = new Color(0.1f, 0.12f, 0.2f, 0.2f);
        var panel = SceneObject.CreateUi("Panel", content).RectTransform!;
        Place(panel, Vector2.Zero, new Vector2(720, 420));
        panel.Object.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0.95f);
        var text = Label(panel, "Text", "A popup over\na blurred picture", 56);
        Place(text.Rectangle, new Vector2(0, 40), new Vector2(680, 220));
        text.Color = Ink;
        var close = CloseButton(panel);
        // CloseButton anchors to the parent's top right corner; this moves the button to the
        // panel's middle. At y -140 and 110 high it spans -195 to -85, below the text, which ends
        // at -70, and above the panel's lower edge at -210.
        Place(close.Rectangle, new Vector2(0, -140), new Vector2(260, 110));
        return obj;
    }

    /// <summary>A screen's root and the content object under it; the root's first child is left for its background.</summary>
    internal static (SceneObject Root, RectangleTransform Content) ScreenObject(string name)
    {
        var obj = SceneObject.CreateUi(name);
        Fill(obj.RectTransform!);
        // The template builders fetch this group again with GetComponent and assign it to their
        // screen's CanvasGroup.
        obj.AddComponent<CanvasGroup>();
        var content = Fill(SceneObject.CreateUi("Content", obj.Transform).RectTransform!);
        return (obj, content);
    }

    internal static Image CloseButton(Transform parent)
    {
        // The centre lies 150 left of and 90 below the parent's top right corner, so the button
        // keeps 30 clear of the right edge and 35 clear of the top.
        var button = BigButton(SceneObject.CreateUi("Close", parent), "Close", Palette[0], new Vector2(-150, -90), new Vector2(240, 110), new Vector2(1, 1));
        // ScreensTour finds this widget in the popup and invokes the Clicked event of its Button,
        // so the field has to be set here.
        button.Object.AddComponent<CloseButtonWidget>().Button = button;
        return button.Object.GetComponent<Image>()!;
    }

    internal static Button BigButton(SceneObject obj, string caption, Color colour, Vector2 position, Vector2 size, Vector2? anchor = null)
    {
        var rect = Place(obj.RectTransform!, position, size, anchor);
        var image = obj.AddComponent<Image>();
        image.Color = colour;
        var button = obj.AddComponent<Button>();
        var label = Label(rect, "Label", caption, 48);
        // Fill comes first because it resets the rectangle to the parent's; the offsets then take
        // 8 off each side, which leaves 284 for the caption of a 300 wide button.
        Fill(label.Rectangle).OffsetMin = new Vector2(8, 0);
        label.Rectangle.OffsetMax = new Vector2(-8, 0);
        label.Bold = true;
        label.AutoSize = true;
        label.MinSize = 20;
        label.MaxSize = 48;
        return button;
    }

    internal static RectangleTransform Place(RectangleTransform rect, Vector2 position, Vector2 size, Vector2? anchor = null)
    {
        // Both anchors meet in one point, the parent's centre by default, so SizeDelta is the full
        // size and position runs from that point to the rectangle's centre. The gallery button
        // with anchor (0, 1) and position (855, -657) is centred 855 right of and 657 below the
        // top left corner.
        rect.AnchorMin = rect.AnchorMax = anchor ?? Vector2.Half;
        rect.Pivot = Vector2.Half;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>
    /// Leaves the rectangle unplaced, so callers follow up with Fill or Place; those that need dark
    /// text replace the white.
    /// </summary>
    internal static UiText Label(Transform parent, string name, string value, int size)
    {
        var text = SceneObject.CreateUi(name, parent).AddComponent<UiText>();
        text.Value = value;
        text.FontSize = size;
        text.Alignment = TextAlignment.MiddleCenter;
        text.Color = Color.White;
        return text;
    }

    private static Texture DiscTexture()
    {
        var texture = new Texture(128, 128) { Name = "Bubble" };
        for (var y = 0; y < 128; y++)
        {
            for (var x = 0; x < 128; x++)
            {
                // Pixel indexes run from 0 to 127, so the centre is 63.5. Alpha is 64 minus the
                // distance, clamped: 1 up to distance 63, 0.5 at 63.5 and 0 from 64 on, which
                // gives the disc a soft edge one pixel wide.
                var d = MathF.Sqrt(((x - 63.5f) * (x - 63.5f)) + ((y - 63.5f) * (y - 63.5f)));
                texture.SetPixel(x, y, new Color(1f, 1f, 1f, Maths.Clamp01(64f - d)));
            }
        }

        texture.Apply();
        return texture;
    }

    /// <summary>The demo's screen table: one template per screen class.</summary>
    private sealed class DemoScreenTable : IScreenSettingsAssetBundleLoader
    {
        /// <summary>
        /// A new screen class needs an entry here as well as a registered template and a catalogue
        /// entry under the same key.
        /// </summary>
        private readonly Dictionary<Type, AssetReference> m_References = new()
        {
            [typeof(MainDemoScreen)] = new AssetReferenceAuto(MainKey),
            [typeof(ColoursScreen)] = new AssetReferenceAuto(ColoursKey),
            [typeof(PopupScreen)] = new AssetReferenceAuto(PopupKey),
            [typeof(ListDemoScreen)] = new AssetReferenceAuto(TutorialDemo.ListKey),
        };

        /// <summary>
        /// Gives null for a class that is not in the table and ignores templateKey.
        /// </summary>
        public AssetReference? GetScreenAsset(Type type, string? templateKey) => m_References.GetValueOrDefault(type);
    }
}

/// <summary>Moves a shape slowly up and down.</summary>
public sealed class Bobbing : Component
{
    /// <summary>
    /// Taken on the first frame, so whatever position was set before then becomes the middle of the
    /// movement.
    /// </summary>
    private Vector3? m_Start;

    public float Phase;

    protected override void OnFrame()
    {
        m_Start ??= Transform.Position;
        var start = m_Start.Value;
        // Computed from the start each frame rather than added to the current position, so the
        // shape can't drift. A bubble at y 2.2 moves between 1.6 and 2.8, and one round takes 2π /
        // 1.3, about 4.8 seconds.
        Transform.Position = new Vector3(start.x, start.y + (0.6f * MathF.Sin((Quillmar.Engine.Timing.FrameTime.SinceStart * 1.3f) + Phase)), start.z);
    }
}
