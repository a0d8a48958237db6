/*
 * Builds the desktop's widget gallery in code and holds the small components that keep parts of it
 * alive each frame. Build lays out the main page on one canvas in a 1280 by 720 reference space,
 * then passes the same canvas root to the blurred world, the list and the other demos' panels.
 * Later steps lean on earlier ones: the effect material is put on a swatch found by index, the
 * spotlight pair hangs under the pattern image, and one blur pass is shared by the camera and the
 * BlurredView that shows it. Positions go through Box for fixed rectangles and Stretch for ones
 * that follow their parent. Still is handed on at build time to the frame counter, the scrolling
 * mask and PaintPanel.
 */
using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.Text;
using Quillmar.Engine.UI;

namespace Hub.Desktop.TestScene;

/// <summary>
/// The scene the desktop starts in until the hub exists: a gallery of the engine's widgets (texts, images of every
/// kind, buttons, a toggle and a scroll list), so the smoke screenshot shows the UI really draws.
/// </summary>
public sealed class TestSceneDefinition : SceneDefinition
{
    public const string SceneName = "EngineTest";

    /// <summary>
    /// Positions matter here, not just colours: Build draws index 1 sliced and index 3 filled, puts
    /// the hue effect on the last one, and takes button and checkmark colours by index up to 4.
    /// Reordering the array changes all of those, and the other demos see the same order through
    /// Palette.
    /// </summary>
    private static readonly Color[] s_Swatches =
    [
        new(0.94f, 0.33f, 0.31f),
        new(0.99f, 0.75f, 0.18f),
        new(0.30f, 0.69f, 0.31f),
        new(0.13f, 0.59f, 0.95f),
        new(0.61f, 0.35f, 0.71f),
    ];

    /// <summary>The gallery's colours, shared with the other demos.</summary>
    internal static IReadOnlyList<Color> Palette => s_Swatches;

    public override string Name => SceneName;

    /// <summary>The gallery panel to show at start ("Effects"), or none for the main page.</summary>
    public string? OpenPanel { get; init; }

    /// <summary>Nothing on the page moves (no counters, sparkles, bouncing balls or moving mask), for idle measurements.</summary>
    public bool Still { get; init; }

    /// <summary>The testers' switch: the pachinko demo opened from here shows its stress test.</summary>
    public bool DebugMenu { get; init; }

    public override void Build(SceneBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        // TestSceneSystem finds this component by type to print its frame count, and shows "Scene
        // not loaded" when there is none.
        builder.Add<TestSceneState>("TestScene").Still = Still;

        var canvasObject = builder.AddUi("Gallery");
        canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreen;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        // Expand keeps the whole 1280 × 720 layout on screen whatever the window's shape; extra room stays empty.
        scaler.MatchMode = ScreenMatchMode.Expand;
        var root = canvasObject.Transform;

        var background = Stretch(builder.AddUi("Background", root), Vector2.Zero, Vector2.One).Object.AddComponent<Image>();
        background.Color = new Color(0.11f, 0.14f, 0.2f);
        // The image covers the whole canvas, so it must not take pointer hits.
        background.RaycastTarget = false;

        var header = Stretch(builder.AddUi("Header", root), new Vector2(0, 1), Vector2.One);
        // Both anchors lie on the top edge, so the height comes from this offset alone: a band 110
        // units tall across the full width.
        header.OffsetMin = new Vector2(0, -110);
        header.Object.AddComponent<Image>().Color = new Color(0.18f, 0.22f, 0.32f);
        var title = Label(builder, header, "Title", "Quillmar Hub <color=#FFC83D>engine gallery</color>", 48, TextAlignment.MiddleLeft);
        title.Bold = true;
        // Stretch zeroes both offsets, so the 40 unit left inset has to be set after it.
        Stretch(title.Rectangle, Vector2.Zero, Vector2.One).OffsetMin = new Vector2(40, 0);

        var swatches = Box(builder.AddUi("Swatches", root), new Vector2(40, -150), new Vector2(700, 150));
        var row = swatches.Object.AddComponent<HorizontalLayout>();
        row.Spacing = 20;
        row.ChildForceExpandHeight = true;
        // The 10 pixel borders contain the 8 pixel corner curve drawn by PanelTexture, so a sliced
        // image stretches only the 12 pixel middle and keeps its corners round. The swatches, the
        // spotlight hole and the buttons share this one sprite.
        var slicedSprite = Sprite.Create(PanelTexture(), new Rect(0, 0, 32, 32), Vector2.Half, 100f, new Vector4(10, 10, 10, 10));
        for (var i = 0; i < s_Swatches.Length; i++)
        {
            var image = builder.AddUi($"Swatch[{i}]", swatches).AddComponent<Image>();
            image.Color = s_Swatches[i];
            image.Sprite = slicedSprite;
            // Swatch 1 shows the nine-slice, swatch 3 a radial fill stopped at 70 percent, and the
            // others the plain stretched sprite for comparison. The fill settings below go on
            // every swatch but are there for swatch 3.
            image.Type = i switch { 1 => ImageType.Sliced, 3 => ImageType.Filled, _ => ImageType.Simple };
            image.FillMethod = FillMethod.Radial360;
            image.FillAmount = 0.7f;
        }

        // The last swatch goes through the colour-effect program: its tint turned a quarter of hue, a little brighter.
        var effect = new Material(Shader.Find("DynamicMaterial/ColorOperation/NoAlphaAdditive")!);
        effect.EnableKeyword("HUE");
        effect.EnableKeyword("BRIGHTNESS_ADDITIVE");
        // The angle is in radians: 1.57 is about half of pi, the quarter turn.
        effect.SetFloat("_Hue", 1.57f);
        effect.SetFloat("_BrightnessAdditive", 0.1f);
        // Finding the swatch by child index works because the row holds nothing but the swatches,
        // added in array order.
        swatches.GetChild(s_Swatches.Length - 1).Object.GetComponent<Image>()!.Material = effect;

        var raw = Box(builder.AddUi("Pattern", root), new Vector2(780, -150), new Vector2(150, 150)).Object.AddComponent<RawImage>();
        raw.Texture = PatternTexture();

        // A spotlight: the round panel writes the screen mask, the dimmer darkens all but that hole.
        var hole = Box(builder.AddUi("Hole", raw.Transform), new Vector2(40, -40), new Vector2(70, 70)).Object.AddComponent<Image>();
        hole.Sprite = slicedSprite;
        hole.Material = new Material(Shader.Find("Mask/Write")!) { Name = "MaskMaterial" };
        hole.RaycastTarget = false;
        // Added after the hole under the same parent, so the mask is written before the dimmer
        // reads it.
        var dimmer = Stretch(builder.AddUi("Dimmer", raw.Transform), Vector2.Zero, Vector2.One).Object.AddComponent<Image>();
        dimmer.Color = new Color(0f, 0f, 0f, 0.75f);
        dimmer.Material = new Material(Shader.Find("Mask/Outside")!) { Name = "MaskedMaterial" };

        var buttons = Box(builder.AddUi("Buttons", root), new Vector2(40, -340), new Vector2(700, 70));
        var buttonRow = buttons.Object.AddComponent<HorizontalLayout>();
        buttonRow.Spacing = 20;
        // The outer box carries the position; the label inside is stretched to fill it on the next
        // line.
        var counter = Label(builder, Box(builder.AddUi("CounterBox", root), new Vector2(40, -430), new Vector2(700, 50)), "Counter", "Tap a button", 32, TextAlignment.MiddleLeft);
        Stretch(counter.Rectangle, Vector2.Zero, Vector2.One);
        // One variable captured by all three click handlers, so the count runs across buttons:
        // Play and then Shop shows "Shop tapped (2)". The name is captured separately for each
        // button.
        var taps = 0;
        foreach (var (name, colour) in new[] { ("Play", s_Swatches[2]), ("Shop", s_Swatches[3]), ("Settings", s_Swatches[4]) })
        {
            var buttonObject = builder.AddUi(name, buttons);
            var image = buttonObject.AddComponent<Image>();
            image.Color = colour;
            image.Sprite = slicedSprite;
            image.Type = ImageType.Sliced;
            var button = buttonObject.AddComponent<Button>();
            var caption = Label(builder, buttonObject.RectTransform!, "Label", name, 30, TextAlignment.MiddleCenter);
            Stretch(caption.Rectangle, Vector2.Zero, Vector2.One);
            button.Clicked.AddListener(() => counter.Value = $"{name} tapped ({++taps})");
        }

        var toggleObject = Box(builder.AddUi("Sound", root), new Vector2(780, -340), new Vector2(150, 70)).Object;
        toggleObject.AddComponent<Image>().Color = new Color(0.25f, 0.3f, 0.42f);
        var check = Box(builder.AddUi("Check", toggleObject.Transform), new Vector2(10, -10), new Vector2(50, 50)).Object.AddComponent<Image>();
        check.Color = s_Swatches[1];
        var toggle = toggleObject.AddComponent<Toggle>();
        toggle.Checkmark = check;
        toggle.IsOn = true;
        Stretch(Label(builder, toggleObject.RectTransform!, "Label", "Sound", 26, TextAlignment.MiddleRight).Rectangle, Vector2.Zero, Vector2.One).OffsetMax = new Vector2(-12, 0);

        BuildList(builder, root);
        ScreensDemo.ScreensDemoDefinition.AddGalleryButton(builder, root);
        ColouringDemo.ColouringDemoDefinition.AddGalleryButton(builder, root);
        BuildBlurredWorld(builder, root, Still);
        PaintPanel.Build(builder, root, Still);
        PachinkoDemo.PachinkoGallery.AddGalleryButton(builder, root, DebugMenu);
        AdsPanel.Build(builder, root);
        // OpenPanel is matched against each panel's button name, so null or an unknown name opens
        // neither and leaves the main page showing.
        EffectsPanel.Build(builder, root, OpenPanel == EffectsPanel.ButtonName);
        UiKitDemo.UiKitPanel.Build(builder, root, OpenPanel == UiKitDemo.UiKitPanel.ButtonName);
        SoundPanel.Build(builder, root);
    }

    /// <summary>A camera over a world sprite whose blurred picture a raw image shows, so passes and targets draw too.</summary>
    private static void BuildBlurredWorld(SceneBuilder builder, Transform root, bool still)
    {
        var camera = builder.Add<Camera>("Camera");
        camera.Object.Tag = Camera.MainCameraTag;
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.Background = new Color(0.11f, 0.14f, 0.2f);
        // The same instance goes to the camera, which runs it, and to the BlurredView below, which
        // reads its Result.
        var blur = new BlurPass { Iterations = 4, Downsample = 4 };
        camera.Passes.Add(blur);
        var sprite = builder.Add<SpriteRenderer>("Pattern Sprite");
        // 64 pixels at 32 pixels per unit make the sprite 2 world units wide.
        sprite.Sprite = Sprite.Create(PatternTexture(), new Rect(0, 0, 64, 64), Vector2.Half, 32f);
        sprite.Transform.Position = new Vector3(-3.5f, -2.6f, 0f);
        var shown = Box(builder.AddUi("Blurred", root), new Vector2(780, -450), new Vector2(150, 150)).Object.AddComponent<BlurredView>();
        shown.Pass = blur;

        // A mask scrolling over the lower half through the repeat-mask program.
        var scrolling = Box(builder.AddUi("Scrolling Mask", shown.Transform), new Vector2(0, -90), new Vector2(150, 60)).Object.AddComponent<ScrollingMask>();
        scrolling.Mask = PatternTexture();
        // A still gallery keeps the strip but freezes it at speed 0; otherwise the component's own
        // default speed stays.
        scrolling.Speed = still ? 0f : scrolling.Speed;
    }

    private static void BuildList(SceneBuilder builder, Transform root)
    {
        var view = Box(builder.AddUi("List", root), new Vector2(-340, -150), new Vector2(300, 520));
        // Box has anchored the view to the top left; this moves the anchor to the top right while
        // the pivot stays at the view's top left corner. The left edge is then 340 units in from
        // the right side, and the 300 unit width leaves a margin of 40.
        view.AnchorMin = view.AnchorMax = new Vector2(1, 1);
        view.Object.AddComponent<Image>().Color = new Color(0.16f, 0.2f, 0.29f);
        view.Object.AddComponent<ClipRect>().Padding = new Vector4(8, 8, 8, 8);
        var scroll = view.Object.AddComponent<ScrollView>();
        scroll.Horizontal = false;
        var content = builder.AddUi("Content", view).RectTransform!;
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        // With the anchors and the pivot on the top edge, the content grows downwards as rows are
        // added, and its width follows the view.
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        var column = content.Object.AddComponent<VerticalLayout>();
        column.Padding = new Padding(16, 16, 16, 16);
        column.Spacing = 10;
        column.ChildForceExpandHeight = false;
        var fitter = content.Object.AddComponent<SizeFitter>();
        // Sets the content height from its rows, which gives the view something to scroll: ten
        // rows of 60, nine gaps of 10 and 32 of padding make 722, against a view height of 520.
        fitter.VerticalFit = FitMode.PreferredSize;
        scroll.Content = content;
        string[] games = ["Colouring", "Memory", "Puzzles", "Counting", "Letters", "Shapes", "Music", "Animals", "Stickers", "Mazes"];
        foreach (var game in games)
        {
            var item = builder.AddUi(game, content);
            item.AddComponent<Image>().Color = new Color(0.24f, 0.3f, 0.43f);
            item.AddComponent<LayoutElement>().PreferredHeight = 60;
            Stretch(Label(builder, item.RectTransform!, "Label", game, 28, TextAlignment.MiddleCenter).Rectangle, Vector2.Zero, Vector2.One);
        }
    }

    /// <summary>
    /// Leaves the rectangle unplaced; each caller stretches the returned text over its parent.
    /// </summary>
    private static Quillmar.Engine.UI.Text Label(SceneBuilder builder, RectangleTransform parent, string name, string value, int size, TextAlignment alignment)
    {
        var text = builder.AddUi(name, parent).AddComponent<Quillmar.Engine.UI.Text>();
        text.Value = value;
        text.FontSize = size;
        text.Alignment = alignment;
        text.Color = Color.White;
        return text;
    }

    /// <summary>
    /// Anchors are fractions of the parent. Both offsets are reset to zero, so a caller that wants
    /// an inset must set it on the returned rectangle afterwards.
    /// </summary>
    private static RectangleTransform Stretch(RectangleTransform rect, Vector2 min, Vector2 max)
    {
        rect.AnchorMin = min;
        rect.AnchorMax = max;
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
        return rect;
    }

    private static RectangleTransform Stretch(SceneObject obj, Vector2 min, Vector2 max) => Stretch(obj.RectTransform!, min, max);

    /// <summary>Top-left anchored box: <paramref name="offset"/> from the parent's top-left corner to the box's.</summary>
    private static RectangleTransform Box(SceneObject obj, Vector2 offset, Vector2 size)
    {
        var rect = obj.RectTransform!;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
        rect.Pivot = new Vector2(0, 1);
        // Upwards is positive, so offsets into the parent have a negative y: (40, -150) means 40
        // to the right and 150 down.
        rect.AnchoredPosition = offset;
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>A white rounded panel with a darker rim, for nine-slicing.</summary>
    private static Texture PanelTexture()
    {
        var texture = new Texture(32, 32) { Name = "Panel" };
        for (var y = 0; y < 32; y++)
        {
            for (var x = 0; x < 32; x++)
            {
                // Distance outside the inner square of pixels 8 to 23, zero within it. Measured on
                // both axes together, it turns the corners into arcs of about 8 pixels.
                var dx = Math.Max(0, Math.Max(8 - x, x - 23));
                var dy = Math.Max(0, Math.Max(8 - y, y - 23));
                var distance = MathF.Sqrt((dx * dx) + (dy * dy));
                // Fades the edge over one pixel. At the corner (0, 0) the distance is 11.3 and
                // alpha is 0; midway along the left edge it is 8 and alpha is 0.5; from 7.5
                // inwards the pixel is opaque.
                var alpha = Maths.Clamp01(8.5f - distance);
                // On a straight side the rim is the outer two pixels, at distances 8 and 7; the
                // third, at exactly 6, is already white.
                var shade = distance > 6f ? 0.75f : 1f;
                texture.SetPixel(x, y, new Color(shade, shade, shade, alpha));
            }
        }

        texture.Apply();
        return texture;
    }

    /// <summary>
    /// Makes a new texture on each call, so the pattern image, the world sprite and the scrolling
    /// mask do not share one.
    /// </summary>
    private static Texture PatternTexture()
    {
        var texture = new Texture(64, 64) { Name = "Pattern", Filter = FilterMode.Point };
        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                // Integer division groups pixels into 8 by 8 squares. Pixel (0, 0) gives 0 and is
                // coloured, pixel (8, 0) gives 1 and is dark; the hue of the coloured squares runs
                // once round the wheel from left to right.
                var checker = ((x / 8) + (y / 8)) % 2 == 0;
                texture.SetPixel(x, y, checker ? Color.HsvToRgb(x / 64f, 0.6f, 1f) : new Color(0.1f, 0.1f, 0.15f));
            }
        }

        texture.Apply();
        return texture;
    }
}

/// <summary>Shows the latest picture of a blur pass.</summary>
public sealed class BlurredView : Component
{
    private RawImage? m_Image;

    public BlurPass? Pass { get; set; }

    protected override void OnLateFrame()
    {
        // BuildBlurredWorld adds only this component, so the raw image it draws through is created
        // on the first late frame.
        m_Image ??= Object.GetComponent<RawImage>() ?? Object.AddComponent<RawImage>();
        // Until the pass has produced a result, the image is left as it is.
        if (Pass?.Result is { } result)
        {
            m_Image.Texture = result.Texture;
            // Shows only a crop of the camera picture, 0.2 to 0.4 across and 0.15 to 0.45 up. It
            // goes with the position of the pattern sprite, so move the two together.
            m_Image.UvRect = new Rect(0.2f, 0.15f, 0.2f, 0.3f);
        }
    }
}

/// <summary>Draws a plain strip through a repeating mask that moves sideways, the way scrolling light masks look.</summary>
public sealed class ScrollingMask : Component
{
    private Material? m_Material;
    private float m_Offset;

    public Texture? Mask { get; set; }

    /// <summary>Mask widths a second.</summary>
    public float Speed { get; set; } = 0.25f;

    protected override void OnFrame()
    {
        // The setup waits for the first frame, when Build has already assigned Mask. Mask is read
        // only here, so assigning another texture later changes nothing, while Speed is read every
        // frame.
        if (m_Material is null)
        {
            m_Material = new Material(Shader.Find("qm/AlphaMaskRepeat")!);
            m_Material.SetTextureScale("_MainTex2", new Vector2(2f, 0.8f));
            var image = Object.GetComponent<Image>() ?? Object.AddComponent<Image>();
            image.Color = new Color(1f, 0.8f, 0.3f);
            image.Material = m_Material;
            m_Material.SetTexture("_MainTex2", Mask);
        }

        // Counted in mask widths: at the default speed of 0.25 one full width takes four seconds.
        // The mask repeats, so the offset can keep growing.
        m_Offset += Speed * Quillmar.Engine.Timing.FrameTime.Delta;
        m_Material.SetFloat("_OffestX", m_Offset);
    }
}

/// <summary>Counts the frames its object has lived through and shows them in a debug label.</summary>
public sealed class TestSceneState : Component, IOverlayGuiReceiver
{
    private readonly GuiStyle m_Style = GuiStyle.Box;

    public int FramesSeen { get; private set; }

    /// <summary>A still gallery shows no frame and time counters.</summary>
    public bool Still { get; set; }

    public bool ShowsLabels => !Still;

    public void OnOverlayGui(OverlayGui gui)
    {
        ArgumentNullException.ThrowIfNull(gui);
        if (Still)
        {
            return;
        }

        // Spacing follows the current layout direction: 680 moves down towards the bottom of the
        // page, and the 12 inside the horizontal group moves right.
        gui.Space(680);
        gui.BeginHorizontal();
        gui.Space(12);
        gui.Label($"Frame {FramesSeen}", 160, 28, m_Style);
        gui.Label($"Time {Quillmar.Engine.Timing.FrameTime.UnscaledSinceStart:0.0} s", 160, 28, m_Style);
        gui.EndHorizontal();
    }

    /// <summary>
    /// Counts in a still gallery too; Still hides only the labels.
    /// </summary>
    protected override void OnFrame() => FramesSeen++;
}
