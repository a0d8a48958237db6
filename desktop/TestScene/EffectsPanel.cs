/*
 * Builds a page of small effect samples entirely in code and leaves it shown or hidden. Build
 * makes the page and its open button through Page, draws the shared picture and ball, then fills
 * three rows: blend modes, colour looks and moving effects. The rows place objects by fixed
 * offsets from the top-left corner through Place, and add the effect or animator component to
 * each. Nothing here runs per frame; movement comes from those components. The textures are
 * computed pixel by pixel, so the page loads no image files.
 */
using Quillmar.Engine;
using Quillmar.Engine.Animation;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Particles;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.Text;
using Quillmar.Engine.UI;
using Quillmar.Framework.Animation.TransformAnimator;
using Quillmar.Framework.Visuals;
using Quillmar.Framework.Visuals.DynamicMaterial.Animator;
using Quillmar.Framework.Visuals.DynamicMaterial.Animator.Shiny;
using Quillmar.Framework.Visuals.DynamicMaterial.Material.Core;
using Quillmar.Framework.Visuals.Particles;
using Effect = Quillmar.Framework.Visuals.DynamicMaterial.DynamicMaterial;
using Ease = Quillmar.Framework.Animation.TimeControler.TimeControler.EaseFunctions;
using Fast = Quillmar.Framework.Visuals.DynamicMaterial.Material.Core.BlendModeFast.BlendMode;
using Layer = Quillmar.Framework.Visuals.DynamicMaterial.Material.Core.BlendModeFast._BlendMode;
using Text = Quillmar.Engine.UI.Text;

namespace Hub.Desktop.TestScene;

/// <summary>
/// The gallery's effects page, opened with its header button: blend modes over one picture, the colour effects, a
/// masked tint, a shine sweep, a scrolling mask, a particle sea and the colour and transform animators, each driven
/// through its presentation component so the window shows what a child would see.
/// </summary>
public static class EffectsPanel
{
    /// <summary>
    /// Names of the scene objects; ButtonName is also the text on the open button, since Button
    /// uses its name as the caption.
    /// </summary>
    public const string PanelName = "Effects Panel";
    public const string ButtonName = "Effects";

    /// <summary>
    /// Side of a square sample; Step is the distance between left edges, which leaves a gap of 124
    /// - 110 = 14.
    /// </summary>
    private const float Tile = 110f;
    private const float Step = 124f;

    /// <summary>Adds the header button and the page (shown at once with <paramref name="open"/>) to the gallery canvas.</summary>
    public static void Build(SceneBuilder builder, Transform root, bool open = false)
    {
        ArgumentNullException.ThrowIfNull(builder);
        ArgumentNullException.ThrowIfNull(root);
        // Below the demo buttons, left of the colour picture: the header holds the sound bar.
        var panel = Page(builder, root, PanelName, ButtonName, "Effects", new Vector2(500, -428), new Vector2(240, 58),
            new Color(0.99f, 0.75f, 0.18f), new Color(0.09f, 0.11f, 0.17f));

        // The picture and the ball sprite are made once and shared by the rows, so changing either
        // changes several samples.
        var picture = Picture();
        var ball = Sprite.Create(Ball());
        BuildBlendRow(builder, panel.Transform, picture, ball);
        BuildColourRow(builder, panel.Transform, ball);
        BuildMotionRow(builder, panel.Transform, picture, ball);
        // Page hands the panel back active, so this comes last and settles whether it starts
        // hidden until the button is pressed.
        panel.SetActive(open);
    }

    /// <summary>
    /// Lays nine balls over one wide picture, each blending with what lies behind it. The strip is
    /// 130 high, so a 110 ball placed at -10 has a margin of 10 above and below. The last ball
    /// starts at 20 + 8 * 134 = 1092 and ends at 1202, inside the width of 1220; a tenth would not
    /// fit.
    /// </summary>
    private static void BuildBlendRow(SceneBuilder builder, Transform panel, Texture picture, Sprite ball)
    {
        var strip = Place(builder.AddUi("Blend Picture", panel), new Vector2(30, -110), new Vector2(1220, Tile + 20));
        strip.Object.AddComponent<RawImage>().Texture = picture;
        (string Name, Action<Effect> Set)[] modes =
        [
            ("Alpha", e => e.SetBlendMode(Fast.Alpha)),
            ("Additive", e => e.SetBlendMode(Fast.Additive)),
            ("Multiply", e => e.SetBlendMode(Fast.Multiply)),
            ("No alpha", e => e.SetBlendMode(Fast.NoAlpha)),
            ("Overlay", e => e.SetBlendMode(Fast.Overlay)),
            ("Screen", e => Layered(e, Layer.Screen)),
            ("Difference", e => Layered(e, Layer.Difference)),
            ("Soft light", e => Layered(e, Layer.SoftLight)),
            ("Color burn", e => Layered(e, Layer.ColorBurn)),
        ];
        for (var i = 0; i < modes.Length; i++)
        {
            var (name, set) = modes[i];
            // A child of the strip, so it is drawn over the picture and its offset counts from the
            // strip's corner. The caption below belongs to the page and counts from the page's
            // corner.
            var image = Ball(builder, strip, name, new Vector2(20 + (i * 134), -10), ball);
            set(image.Object.AddComponent<Effect>());
            Caption(builder, panel, name, new Vector2(30 + (i * 134), -250));
        }
    }

    // The layer modes blend the sprite with its tint, so they get a colour to blend with.
    private static void Layered(Effect effect, Layer mode)
    {
        effect.SetBlendMode(mode);
        effect.SetColor(new Color(0.55f, 0.45f, 0.9f));
    }

    /// <summary>
    /// Gives each ball its own Effect and applies one look to it. Eight looks at a spacing of 124
    /// put the last one at x = 898; a new entry in the table lengthens the row by itself.
    /// </summary>
    private static void BuildColourRow(SceneBuilder builder, Transform panel, Sprite ball)
    {
        var mask = Mask();
        (string Name, Action<Effect> Set)[] looks =
        [
            ("Hue", e => e.SetHue(0.5f)),
            ("Saturation", e => e.SetSaturation(-1f)),
            ("Contrast", e => e.SetContrast(0.5f)),
            ("Brightness", e => e.SetBrightnessAddictive(0.3f)),
            ("Brighter x", e => e.SetBrightnessMultiply(0.3f)),
            ("Darker x", e => e.SetBrightnessMultiply(-0.6f)),
            ("Masked tint", e =>
            {
                // The tint and the mask switch go through the effect, while the star texture is
                // set directly on its material under the name _MainTex2.
                e.SetColor(new Color(1f, 0.4f, 0.8f));
                e.SetMaskGui(true);
                e.GetMaterial().SetTexture("_MainTex2", mask);
            }),
            ("Disabled", e =>
            {
                // Uses the same value as the Saturation sample and then switches the effect off,
                // so a ball that looks like that one would show that Enabled is being ignored.
                e.SetSaturation(-1f);
                e.Enabled = false;
            }),
        ];
        for (var i = 0; i < looks.Length; i++)
        {
            var (name, set) = looks[i];
            var x = 30 + (i * Step);
            var image = Ball(builder, panel, name, new Vector2(x, -290), ball);
            set(image.Object.AddComponent<Effect>());
            // Sits 4 below the ball: -290 - 110 - 4 = -404.
            Caption(builder, panel, name, new Vector2(x, -290 - Tile - 4));
        }
    }

    /// <summary>
    /// Fills six places along one line, each at 30 plus a multiple of Step. The last sample is two
    /// tiles wide, from x = 650 to 870, so anything added after it must start beyond that rather
    /// than at the next step.
    /// </summary>
    private static void BuildMotionRow(SceneBuilder builder, Transform panel, Texture picture, Sprite ball)
    {
        const float y = -460;
        var shine = Ball(builder, panel, "Shine", new Vector2(30, y), ball);
        shine.Object.AddComponent<Effect>();
        var sweep = shine.Object.AddComponent<ShinyAnimator>();
        sweep.GlobalTimeSettings.Duration = 1.6f;
        sweep.GlobalTimeSettings.Delay = 0.4f;
        sweep.GlobalTimeSettings.EaseFunction = Ease.Linear;
        Caption(builder, panel, "Shine", new Vector2(30, y - Tile - 4));

        var masked = Place(builder.AddUi("Alpha Mask", panel), new Vector2(30 + Step, y), new Vector2(Tile, Tile)).Object.AddComponent<RawImage>();
        masked.Texture = picture;
        var scroll = masked.Object.AddComponent<AlphaMaskBasic>();
        scroll._Mask = Stripes();
        scroll._OffsetXSpeed = 0.35f;
        scroll._OffsetYSpeed = 0.1f;
        // Called after the mask and speeds are set, so the refresh works with the final values.
        scroll.Refresh();
        Caption(builder, panel, "Alpha mask", new Vector2(30 + Step, y - Tile - 4));

        BuildSea(builder, panel, new Vector2(30 + (2 * Step), y));
        Caption(builder, panel, "Particle sea", new Vector2(30 + (2 * Step), y - Tile - 4));

        var fading = Ball(builder, panel, "Alpha Animator", new Vector2(30 + (3 * Step), y), ball);
        // _Transition is left at its default here, unlike in the colour sample that follows, so
        // this fade depends on that default.
        var fade = fading.Object.AddComponent<ColorBasicAnimator>();
        fade.FromTo = new Vector2(0.15f, 1f);
        fade.GlobalTimeSettings.TDimension.YoyoEmulation = true;
        fade.GlobalTimeSettings.Duration = 2f;
        Caption(builder, panel, "Alpha", new Vector2(30 + (3 * Step), y - Tile - 4));

        var colouring = Ball(builder, panel, "Colour Animator", new Vector2(30 + (4 * Step), y), ball);
        var colour = colouring.Object.AddComponent<ColorBasicAnimator>();
        colour._Transition = ColorBasicAnimator.Transition.Color;
        // Red, amber and green at the start, middle and end. The single alpha key keeps the colour
        // opaque throughout.
        colour.Color.SetKeys(
            [new GradientColorKey(new Color(0.94f, 0.33f, 0.31f), 0f), new GradientColorKey(new Color(0.99f, 0.75f, 0.18f), 0.5f), new GradientColorKey(new Color(0.3f, 0.69f, 0.31f), 1f)],
            [new GradientAlphaKey(1f, 0f)]);
        colour.GlobalTimeSettings.TDimension.YoyoEmulation = true;
        colour.GlobalTimeSettings.Duration = 3f;
        colour.GlobalTimeSettings.EaseFunction = Ease.Linear;
        Caption(builder, panel, "Colour", new Vector2(30 + (4 * Step), y - Tile - 4));

        // Twice as wide as the other samples, to give the circling ball room.
        var orbit = Place(builder.AddUi("Orbit", panel), new Vector2(30 + (5 * Step), y), new Vector2(2 * Tile, Tile));
        orbit.Object.AddComponent<Image>().Color = new Color(0.16f, 0.2f, 0.29f);
        // Local positions count from the parent's pivot: a zero-size centre makes the circle go round the box's middle.
        var centre = Place(builder.AddUi("Centre", orbit), new Vector2(Tile, -Tile / 2), Vector2.Zero);
        // Place has put this point at (110, -55), the middle of the 220 by 110 box. With zero
        // size, moving the pivot does not shift it.
        centre.Pivot = new Vector2(0.5f, 0.5f);
        var mover = Ball(builder, centre, "Transform Animator", Vector2.Zero, ball);
        // Ball made it a full tile hung from its top-left corner. Shrinking it and centring its
        // pivot makes it turn and scale about its own middle, and puts that middle on the centre
        // point.
        mover.Rectangle.SizeDelta = new Vector2(40, 40);
        mover.Rectangle.Pivot = new Vector2(0.5f, 0.5f);
        var animator = mover.Object.AddComponent<TransformAnimatorUltimate>();
        animator.Position = animator.Rotation = animator.Scale = true;
        animator.PositionSettings._Shape = PositionSettings.Shape.Circle;
        animator.PositionSettings.Range = new Vector2(150, 70);
        animator.RotationSettings.UseLocalSpace = true;
        // Lets the scale use its own time settings: a pass takes 0.5 seconds against 3 for the
        // global duration, so the pulse is much quicker than the circling.
        animator.ScaleSettings.AdvancedTiming = true;
        animator.ScaleSettings.TimeSettings.Duration = 0.5f;
        animator.ScaleSettings.TimeSettings.TDimension.YoyoEmulation = true;
        animator.GlobalTimeSettings.Duration = 3f;
        animator.GlobalTimeSettings.EaseFunction = Ease.Linear;
        // A caption is one tile wide by default; this one is widened to match the double box.
        Caption(builder, panel, "Circle, turn, pulse", new Vector2(30 + (5 * Step), y - Tile - 4)).Rectangle.SizeDelta = new Vector2(2 * Tile, 30);
    }

    private static void BuildSea(SceneBuilder builder, Transform panel, Vector2 at)
    {
        var box = Place(builder.AddUi("Particle Sea", panel), at, new Vector2(Tile, Tile));
        box.Object.AddComponent<Image>().Color = new Color(0.05f, 0.09f, 0.2f);
        // A zero-size origin near the box's bottom-left corner: 7 in from the left and, as the box
        // is 110 high, 7 above the bottom.
        var origin = Place(builder.AddUi("Sea", box), new Vector2(7, -103), Vector2.Zero);
        var emitter = origin.Object.AddComponent<ParticleEmitter>();
        emitter.StartSize = 5f;
        var sea = origin.Object.AddComponent<ParticleSea>();
        sea.spacing = 4f;
        sea.heightScale = 3f;
        sea.noiseScale = 0.15f;
        sea.colorGradient.SetKeys(
            [new GradientColorKey(new Color(0.05f, 0.2f, 0.6f), 0f), new GradientColorKey(new Color(0.13f, 0.59f, 0.95f), 0.5f), new GradientColorKey(Color.White, 1f)],
            [new GradientAlphaKey(1f, 0f)]);
    }

    /// <summary>
    /// Makes one tile-sized ball and returns its Image, so the caller can add an effect or animator
    /// to the same object. It takes no raycasts, which keeps the samples from catching presses. The
    /// overload without parameters draws the texture instead.
    /// </summary>
    private static Image Ball(SceneBuilder builder, Transform parent, string name, Vector2 at, Sprite ball)
    {
        var image = Place(builder.AddUi(name, parent), at, new Vector2(Tile, Tile)).Object.AddComponent<Image>();
        image.Sprite = ball;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// A full-window gallery page with its open button on <paramref name="root"/> (made first, so the open page covers
    /// it), a back button and a title; the page starts shown.
    /// </summary>
    internal static SceneObject Page(SceneBuilder builder, Transform root, string panelName, string buttonName, string title,
        Vector2 buttonAt, Vector2 buttonSize, Color buttonColour, Color background)
    {
        var openButton = Button(builder, root, buttonName, buttonAt, buttonSize, buttonColour);
        var panel = builder.AddUi(panelName, root);
        openButton.Clicked.AddListener(() => panel.SetActive(true));
        var rect = panel.RectTransform!;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = rect.OffsetMax = Vector2.Zero;
        panel.AddComponent<Image>().Color = background;

        var back = Button(builder, panel.Transform, "Back", new Vector2(30, -20), new Vector2(160, 70), new Color(0.13f, 0.59f, 0.95f));
        // Only hides the page; its objects stay, and the open button shows the same ones again.
        back.Clicked.AddListener(() => panel.SetActive(false));
        // Starts at 220, which is 30 past the right edge of the back button at 30 + 160 = 190.
        Label(builder, panel.Transform, "Title", title, new Vector2(220, -20), new Vector2(600, 70), 44).Alignment = TextAlignment.MiddleLeft;
        return panel;
    }

    /// <summary>
    /// The name serves as both object name and visible caption, so changing it alters the text and
    /// any path leading to the button. The click action is left to the caller, through Clicked on
    /// the returned component.
    /// </summary>
    internal static Button Button(SceneBuilder builder, Transform parent, string name, Vector2 at, Vector2 size, Color color)
    {
        var obj = builder.AddUi(name, parent);
        Place(obj, at, size);
        obj.AddComponent<Image>().Color = color;
        var button = obj.AddComponent<Button>();
        var caption = Label(builder, obj.Transform, "Label", name, Vector2.Zero, size, 32);
        // Replaces the white that Label sets with a dark colour.
        caption.Color = new Color(0.09f, 0.11f, 0.17f);
        return button;
    }

    /// <summary>
    /// The suffix keeps the caption's object name apart from the sample's, since in the colour row
    /// both hang on the same parent under the same value.
    /// </summary>
    private static Text Caption(SceneBuilder builder, Transform parent, string value, Vector2 at) =>
        Label(builder, parent, value + " Caption", value, at, new Vector2(Tile, 28), 18);

    /// <summary>
    /// Sets centred white text as a starting point and returns the component, so callers can
    /// override alignment, colour or size afterwards.
    /// </summary>
    internal static Text Label(SceneBuilder builder, Transform parent, string name, string value, Vector2 at, Vector2 size, int fontSize)
    {
        var text = builder.AddUi(name, parent).AddComponent<Text>();
        Place(text.Object, at, size);
        text.Value = value;
        text.FontSize = fontSize;
        text.Alignment = TextAlignment.MiddleCenter;
        text.Color = Color.White;
        // Keeps text from catching a press meant for the button it covers.
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>Top-left anchored: <paramref name="at"/> from the parent's top-left corner to the box's.</summary>
    internal static RectangleTransform Place(SceneObject obj, Vector2 at, Vector2 size)
    {
        var rect = obj.RectTransform!;
        // With both anchors on one point, SizeDelta is the plain size and does not depend on the
        // parent's. As y points up, offsets down the page are negative: a tile at (30, -290)
        // covers x from 30 to 140 and y from -290 to -400.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0, 1);
        rect.AnchoredPosition = at;
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>A sunset strip: hue across, darker towards the bottom, with soft hills.</summary>
    private static Texture Picture()
    {
        var texture = new Texture(256, 32) { Name = "Effects Picture" };
        for (var y = 0; y < 32; y++)
        {
            for (var x = 0; x < 256; x++)
            {
                // Hill height in pixels, between 10 - 6 = 4 and 10 + 6 = 16 of the 32 rows, so sky
                // remains above every hill.
                var hill = 10 + (int)(6 * MathF.Sin(x / 20f));
                // Hue runs from 0 to 255/256 across the width, just short of a full turn.
                // Brightness rises with y from 0.55 to about 0.94, as row 0 is the bottom.
                var sky = Color.HsvToRgb(x / 256f, 0.55f, 0.55f + (0.4f * y / 32f));
                // Rows below the hill line are green, with the green channel waving between 0.25
                // and 0.65 to give the slopes some stripes.
                texture.SetPixel(x, y, y < hill ? new Color(0.2f, 0.45f + (0.2f * MathF.Sin(x / 7f)), 0.25f) : sky);
            }
        }

        texture.Apply();
        return texture;
    }

    /// <summary>A round ball in warm and cool halves with a highlight, transparent outside.</summary>
    private static Texture Ball()
    {
        const int size = 64;
        var texture = new Texture(size, size) { Name = "Effects Ball" };
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Scales the pixel to -1..1 around the centre. 31.5 is the midpoint of 0..63, so
                // column 0 gives -1 and column 63 gives 1, and the ball is symmetrical.
                var dx = (x - 31.5f) / 31.5f;
                var dy = (y - 31.5f) / 31.5f;
                var d = MathF.Sqrt((dx * dx) + (dy * dy));
                // The highlight is centred up and to the left, at (-0.35, 0.35). It is full within
                // 0.1 of that point and has faded to nothing at a distance of 1.1.
                var light = Maths.Clamp01(1.1f - MathF.Sqrt(((dx + 0.35f) * (dx + 0.35f)) + ((dy - 0.35f) * (dy - 0.35f))));
                var body = x < 32 ? new Color(0.94f, 0.33f, 0.31f) : new Color(0.13f, 0.59f, 0.95f);
                // Goes at most 60% of the way to white, so the warm and cool halves stay distinct
                // even under the highlight.
                var c = Color.Lerp(body, Color.White, light * 0.6f);
                // Softens the rim over about one pixel: alpha is 1 up to d = 1 - 1/32, falls to 0
                // at d = 1, and the clamp keeps it at 0 outside.
                texture.SetPixel(x, y, c.WithAlpha(Maths.Clamp01((1f - d) * 32f)));
            }
        }

        texture.Apply();
        return texture;
    }

    /// <summary>Soft diagonal bands for the scrolling mask; repeats at the edges.</summary>
    private static Texture Stripes()
    {
        var texture = new Texture(32, 32) { Name = "Effects Stripes", Wrap = WrapMode.Repeat };
        for (var y = 0; y < 32; y++)
        {
            for (var x = 0; x < 32; x++)
            {
                // The wave repeats every 16 pixels along x and along y, so a 32-pixel texture
                // holds exactly two periods and wraps without a seam. Another size or divisor must
                // keep that a whole number.
                var band = 0.5f + (0.5f * MathF.Sin((x + y) * MathF.PI / 8f));
                // Alpha runs from 0.15 to 1, so no band vanishes completely: x + y = 4 gives 1,
                // and x + y = 12 gives 0.15.
                texture.SetPixel(x, y, new Color(1f, 1f, 1f, 0.15f + (0.85f * band)));
            }
        }

        texture.Apply();
        return texture;
    }

    /// <summary>A star-shaped window for the masked tint.</summary>
    private static Texture Mask()
    {
        var texture = new Texture(64, 64) { Name = "Effects Mask" };
        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                var dx = x - 31.5f;
                var dy = y - 31.5f;
                var angle = MathF.Atan2(dy, dx);
                // Five points, because the cosine peaks five times in a full turn. At angle 0 the
                // edge lies at 18 + 10 = 28, inside the 31.5 to the border; at 36 degrees it drops
                // to 18 - 10 = 8.
                var radius = 18f + (10f * MathF.Cos(5f * angle));
                // Outside the star alpha is 0.25 rather than 0, and the step between the two is
                // hard, with no soft edge.
                texture.SetPixel(x, y, new Color(1f, 1f, 1f, MathF.Sqrt((dx * dx) + (dy * dy)) < radius ? 1f : 0.25f));
            }
        }

        texture.Apply();
        return texture;
    }
}
