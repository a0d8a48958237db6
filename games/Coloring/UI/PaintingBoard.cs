using _App.Games.Coloring.Gameplay;
using Quillmar.Engine;
using Quillmar.Engine.Assets;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Painting;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.Text;
using Quillmar.Engine.UI;
using Quillmar.Presentation.Sound;
using Quillmar.Settings;

namespace _App.Games.Coloring.UI;

/// <summary>
/// The painting part of the colouring screen, built in code: the painting area between a column of big tool
/// buttons on the left and the palette on the right (laid out for 1920 × 1080), the outline over the paintable page
/// in the world, the region masker on the page and the resizer that fits both to the area.
/// </summary>
public sealed class PaintingBoard
{
    /// <summary>Where the painting area sits in the reference layout: left, bottom, right and top margins.</summary>
    public static readonly Vector4 AreaMargins = new(260f, 40f, 330f, 40f);

    /// <summary>The sound actions of the shipped sound settings the board plays: a tap and the end of a stroke.</summary>
    public const int TapSound = 0;
    public const int StrokeSound = 1;

    private static readonly Color s_Panel = new(1f, 1f, 1f, 0.85f);
    private static readonly Color s_Mark = new(1f, 0.8f, 0.2f, 1f);

    private PaintingBoard(RectangleTransform area, SceneObject painting)
    {
        Area = area;
        Painting = painting;
    }

    /// <summary>The painting area on the canvas (the resizer's shape).</summary>
    public RectangleTransform Area { get; }

    /// <summary>The board's interface: tools, palettes and the area between them.</summary>
    public RectangleTransform Root => (RectangleTransform)Area.Parent!;

    /// <summary>The parent of the outline and the page, the one a zoom scales.</summary>
    public SceneObject Painting { get; }

    public SpriteRenderer Outline { get; private init; } = null!;

    public PaintableSprite Paintable { get; private init; } = null!;

    public ColoringSegmentMasker Masker { get; private init; } = null!;

    public PaintingResizer Resizer { get; private init; } = null!;

    public ToolsController Tools { get; private init; } = null!;

    public PalettesController Palettes { get; private init; } = null!;

    /// <summary>The page being painted, once a page is set up.</summary>
    public PaintableTexture Page => Paintable.Textures[0];

    /// <summary>
    /// A canvas over <paramref name="camera"/> scaled from the board's reference layout, 1920 × 1080, so the board's
    /// margins keep their share of any window; drawn behind the page.
    /// </summary>
    public static Canvas CreateCanvas(Camera camera, string name = "Canvas")
    {
        ArgumentNullException.ThrowIfNull(camera);
        var canvas = SceneObject.CreateUi(name).AddComponent<Canvas>();
        canvas.Mode = CanvasMode.Camera;
        canvas.Camera = camera;
        var scaler = canvas.Object.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreen;
        scaler.ReferenceResolution = PaintingResizer.DefaultReferenceResolution;
        scaler.MatchMode = ScreenMatchMode.Expand;
        return canvas;
    }

    /// <summary>
    /// Room kept free above the tools and the palettes, in reference units, for the painting screen's own buttons.
    /// </summary>
    public const float TopStrip = 150f;

    /// <summary>
    /// Builds the board: its interface under <paramref name="parent"/> (the canvas itself by default), the page in the
    /// world under <paramref name="paintingParent"/> (a root object by default).
    /// </summary>
    public static PaintingBoard Build(Canvas canvas, Transform? parent = null, Transform? paintingParent = null)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var root = SceneObject.CreateUi("Painting Board", parent ?? canvas.Transform).RectTransform!;
        Fill(root);
        var area = SceneObject.CreateUi("Painting Area", root).RectTransform!;
        area.AnchorMin = Vector2.Zero;
        area.AnchorMax = Vector2.One;
        area.OffsetMin = new Vector2(AreaMargins.x, AreaMargins.y);
        area.OffsetMax = new Vector2(-AreaMargins.z, -AreaMargins.w);

        var painting = new SceneObject("Painting");
        if (paintingParent is not null)
        {
            painting.Transform.SetParent(paintingParent, false);
        }

        var pageObject = new SceneObject("Page");
        pageObject.Transform.SetParent(painting.Transform, false);
        var pageRenderer = pageObject.AddComponent<SpriteRenderer>();
        var paintable = pageObject.AddComponent<PaintableSprite>();
        paintable.Textures.Add(new PaintableTexture(1, 1));
        var outlineObject = new SceneObject("Outline");
        outlineObject.Transform.SetParent(painting.Transform, false);
        var outline = outlineObject.AddComponent<SpriteRenderer>();
        outline.SortingOrder = 1;
        var masker = pageObject.AddComponent<ColoringSegmentMasker>();
        masker.OutlineRenderer = outline;
        masker.TextureToMask = paintable;

        var resizer = root.Object.AddComponent<PaintingResizer>();
        resizer.Shape = area;
        resizer.OutlineRenderer = outline;
        resizer.PaintableRenderer = pageRenderer;

        var disc = Sprite.Create(DiscTexture(64));
        var palettes = BuildPalettes(root, disc);
        var tools = BuildTools(root, disc, palettes);
        return new PaintingBoard(area, painting)
        {
            Outline = outline,
            Paintable = paintable,
            Masker = masker,
            Resizer = resizer,
            Tools = tools,
            Palettes = palettes,
        };
    }

    /// <summary>
    /// Opens a page on <paramref name="outline"/> in the level set-up's order: pad the outline, show it, segment it and
    /// size the page to it, create the page, then fit both to the area.
    /// </summary>
    public void SetupPage(Texture outline, Camera camera, Canvas canvas)
    {
        ArgumentNullException.ThrowIfNull(outline);
        var padded = Resizer.ResizeTexture(canvas, outline);
        Outline.Sprite = Sprite.Create(padded);
        Masker.Setup();
        Paintable.Deactivate();
        Paintable.Activate();
        Align(camera);
    }

    /// <summary>
    /// Loads a saved page of <paramref name="level"/> into the page. A page of another size than the padded outline
    /// would no longer line up with its regions, so it is refused (logged with both sizes) and the page stays blank;
    /// unreadable bytes are refused the same way. False when nothing was loaded.
    /// </summary>
    public bool LoadPainting(byte[]? data, string level)
    {
        if (data is null)
        {
            return false;
        }

        var page = Page;
        DecodedImage image;
        try
        {
            image = (Codecs.Image ?? throw new InvalidOperationException("No image codec is set up for this host.")).Decode(data);
            image.Validate();
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"The saved page of level {level} could not be read, it opens blank: {e.Message}");
            return false;
        }

        if (image.Width != page.Width || image.Height != page.Height)
        {
            Log.Warning($"The saved page of level {level} is {image.Width} × {image.Height}, but its outline makes a page of {page.Width} × {page.Height}; it opens blank.");
            return false;
        }

        return page.ImportPng(data, allowResize: false);
    }

    /// <summary>Fits outline and page to the area as the window shows it now (after a resize, too).</summary>
    public void Align(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        Canvas.UpdateAllNow();
        Outline.Transform.LocalScale = Vector3.One;
        Paintable.Transform.LocalScale = Vector3.One;
        Resizer.UpdateAlignment(camera, Area.Object.GetComponentInParent<Canvas>()!);
    }

    /// <summary>Builds the tools and the palettes from their settings; the first tool starts active.</summary>
    public Task SetupTools(Settings.ColoringToolsSettings tools, Settings.PalettesSettings palettes) => Tools.Setup(tools, palettes);

    private static PalettesController BuildPalettes(RectangleTransform root, Sprite disc)
    {
        var panel = Panel(root, "Palettes", new Vector2(1, 0), new Vector2(1, 1), new Vector2(-310, 40), new Vector2(-20, -40 - TopStrip), disc);
        var controller = panel.Object.AddComponent<PalettesController>();
        controller.Parent = panel;

        var paletteObject = SceneObject.CreateUi("Palette", panel).RectTransform!;
        Fill(paletteObject);
        var grid = paletteObject.Object.AddComponent<GridLayout>();
        grid.CellSize = new Vector2(120, 120);
        grid.Spacing = new Vector2(14, 14);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 2;
        grid.Padding = new Padding(18, 18, 20, 20);
        grid.ChildAlignment = TextAlignment.UpperCenter;
        var palette = paletteObject.Object.AddComponent<Palette>();
        palette.Parent = paletteObject;
        palette.ColorElementObject = Swatch<ColorPaletteElement>(paletteObject, "Colour Swatch", disc);
        palette.TextureElementObject = Swatch<TexturePaletteElement>(paletteObject, "Texture Swatch", disc);
        controller.PaletteObject = palette;
        return controller;
    }

    private static T Swatch<T>(RectangleTransform parent, string name, Sprite disc)
        where T : PaletteElement, new()
    {
        var swatch = SceneObject.CreateUi(name, parent).RectTransform!;
        swatch.SizeDelta = new Vector2(120, 120);
        var mark = Mark(swatch, "Chosen", new Vector2(120, 120), disc);
        var face = Child(swatch, "Face", Vector2.Zero, new Vector2(96, 96));
        var image = face.Object.AddComponent<Image>();
        image.Sprite = disc;
        var button = face.Object.AddComponent<Button>();
        var element = swatch.Object.AddComponent<T>();
        element.Button = button;
        element.Image = image;
        element.SelectIndicator = mark.Object;
        mark.Object.SetActive(false);
        return element;
    }

    private static ToolsController BuildTools(RectangleTransform root, Sprite disc, PalettesController palettes)
    {
        var panel = Panel(root, "Tools", Vector2.Zero, new Vector2(0, 1), new Vector2(20, 40), new Vector2(240, -40 - TopStrip), disc);
        var column = panel.Object.AddComponent<VerticalLayout>();
        column.Spacing = 16;
        column.Padding = new Padding(10, 10, 24, 24);
        column.ChildAlignment = TextAlignment.UpperCenter;
        column.ControlChildWidth = false;
        column.ControlChildHeight = false;
        column.ChildForceExpandWidth = false;
        column.ChildForceExpandHeight = false;
        var controller = panel.Object.AddComponent<ToolsController>();
        controller.PalettesController = palettes;
        controller.ToolsParent = panel;

        var tool = SceneObject.CreateUi("Tool", panel).RectTransform!;
        tool.SizeDelta = new Vector2(180, 180);
        var mark = Mark(tool, "Selected", new Vector2(180, 180), disc);
        var toolImage = Child(tool, "Body", Vector2.Zero, new Vector2(160, 160)).Object.AddComponent<Image>();
        toolImage.RaycastTarget = false;
        var tipImage = Child(tool, "Tip", Vector2.Zero, new Vector2(160, 160)).Object.AddComponent<Image>();
        tipImage.RaycastTarget = false;
        // The tool's own image catches the taps; the button, the brush and the touch input share its object.
        var hit = tool.Object.AddComponent<Image>();
        hit.Color = new Color(1f, 1f, 1f, 0f);
        var button = tool.Object.AddComponent<PaintToolButton>();
        button.TintTarget = tipImage;
        button.SelectedMark = mark.Object;
        var painter = tool.Object.AddComponent<BrushPainter>();
        var input = tool.Object.AddComponent<ScreenHitInput>();
        var strokeSound = SceneObject.CreateUi("Stroke Sound", tool).AddComponent<SoundPlayer>();
        strokeSound.PlayOnEvent = PlayOnAction.CustomEvent;
        strokeSound.Action = new AudioActionSettingsId(StrokeSound);
        var handler = tool.Object.AddComponent<ToolHandler>();
        handler.ToolButton = button;
        handler.ToolImage = toolImage;
        handler.ToolTipImage = tipImage;
        handler.BrushPainter = painter;
        handler.ScreenHitInput = input;
        handler.SoundPlayer = strokeSound;
        mark.Object.SetActive(false);
        controller.ToolObject = handler;
        return controller;
    }

    private static RectangleTransform Panel(RectangleTransform root, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax, Sprite disc)
    {
        var panel = SceneObject.CreateUi(name, root).RectTransform!;
        panel.AnchorMin = anchorMin;
        panel.AnchorMax = anchorMax;
        panel.OffsetMin = offsetMin;
        panel.OffsetMax = offsetMax;
        var background = panel.Object.AddComponent<Image>();
        background.Sprite = Sprite.Create(disc.Texture, new Rect(0, 0, 64, 64), Vector2.Half, 100f, new Vector4(30, 30, 30, 30));
        background.Type = ImageType.Sliced;
        background.Color = s_Panel;
        return panel;
    }

    /// <summary>The disc behind a chosen swatch or the selected tool; it lets taps through.</summary>
    private static RectangleTransform Mark(RectangleTransform parent, string name, Vector2 size, Sprite disc)
    {
        var mark = Child(parent, name, Vector2.Zero, size);
        var ring = mark.Object.AddComponent<Image>();
        ring.Sprite = disc;
        ring.Color = s_Mark;
        ring.RaycastTarget = false;
        return mark;
    }

    private static RectangleTransform Child(RectangleTransform parent, string name, Vector2 position, Vector2 size)
    {
        var child = SceneObject.CreateUi(name, parent).RectTransform!;
        child.AnchorMin = child.AnchorMax = child.Pivot = Vector2.Half;
        child.AnchoredPosition = position;
        child.SizeDelta = size;
        return child;
    }

    private static void Fill(RectangleTransform rect)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = rect.OffsetMax = Vector2.Zero;
    }

    private static Texture DiscTexture(int size)
    {
        var disc = AlphaMap.Disc(size);
        var pixels = new Color32[size * size];
        for (var i = 0; i < pixels.Length; i++)
        {
            pixels[i] = new Color32(255, 255, 255, disc.Values[i]);
        }

        var texture = new Texture(size, size) { Name = "Swatch Disc" };
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }
}
