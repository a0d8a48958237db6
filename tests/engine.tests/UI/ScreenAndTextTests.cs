/*
 * Checks the UI where it meets the screen, the camera, the mouse wheel and the font atlas. The
 * canvas and scroll tests build a small scene, step the headless host, and compare sizes and
 * screen rectangles with worked values. The text tests replace the global Codecs.Font, either with
 * the Raylib rasteriser or with CountingRasterizer, which records how often and for how many
 * glyphs it is called. Each swap is undone in a finally block, after the scene that used it has
 * been disposed.
 */
using Quillmar.Engine.Assets;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Raylib;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.UI;

namespace Quillmar.Engine.Tests.UI;

/// <summary>
/// Codecs.Font is static, so a test running alongside would see the swapped rasteriser. Sharing the
/// xUnit collection keeps these classes from running in parallel with each other.
/// </summary>
[Collection("Engine")]
public sealed class ScreenAndTextTests
{
    [Fact]
    public void Canvases_follow_window_resizes_and_stretched_layouts_rebuild()
    {
        using var ui = new UiScene();
        var scaler = ui.Canvas.Object.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreen;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        var row = SceneObject.CreateUi("Row", ui.Root).RectTransform!;
        row.AnchorMin = Vector2.Zero;
        row.AnchorMax = Vector2.One;
        row.SizeDelta = Vector2.Zero;
        row.Object.AddComponent<HorizontalLayout>();
        var left = SceneObject.CreateUi("Left", row).RectTransform!;
        SceneObject.CreateUi("Right", row);
        ui.Host.Step();
        Assert.Equal(640f, left.Size.x, 2);

        ui.Host.ResizeScreen(640, 720);
        // The scale becomes 640 / 1280 = 0.5, so the root stays 1280 units wide. Left takes half
        // of it, 640 units, which is 320 px on screen over the full height of 720.
        ui.Host.Step(2);

        Assert.Equal(0.5f, ui.Canvas.ScaleFactor, 4);
        Assert.Equal(1280f, ui.Root.Size.x, 2);
        Assert.Equal(new Rect(0, 0, 320, 720), UiSpace.ScreenRect(left));
    }

    [Fact]
    public void Texts_draw_glyph_quads_from_the_font_atlas_when_a_rasteriser_is_installed()
    {
        var previous = Codecs.Font;
        Codecs.Font = RaylibCodecs.Instance;
        try
        {
            using var ui = new UiScene();
            var text = ui.Add<Engine.UI.Text>("Label", new Vector2(300, 300), new Vector2(400, 100));
            text.Value = "Hi <color=#FF0000>you</color>";
            text.FontSize = 30;
            ui.Host.Step();

            var quads = ui.Host.LastFrame!.Commands.OfType<QuadCommand>().ToList();
            // "Hi you" has six characters, but the space draws nothing and the colour tag is not
            // text. The last quad is the "u", inside the red part.
            Assert.Equal(5, quads.Count);
            Assert.All(quads, q => Assert.Equal(TextureFormat.Alpha8, q.Texture!.Format));
            Assert.Equal(Color.Red, quads[^1].Color);
            // The label spans x 100 to 500 and y 250 to 350, and half a pixel is allowed for glyph
            // edges.
            Assert.All(quads, q => Assert.True(q.Quad.Bounds.YMax <= 350.5f && q.Quad.Bounds.XMin >= 99.5f));
            Assert.Equal(["Hi you"], ui.Host.Texts());
            Assert.True(text.PreferredWidth is > 20f and < 200f);
        }
        finally
        {
            Codecs.Font = previous;
        }
    }

    [Fact]
    public void Wheel_scrolls_the_view_under_the_pointer()
    {
        using var ui = new UiScene();
        var scroll = ui.Add<ScrollView>("Scroll", new Vector2(200, 200), new Vector2(200, 200));
        // The image gives the pointer something to hit over the view's area.
        scroll.Object.AddComponent<Image>();
        scroll.Horizontal = false;
        scroll.Movement = ScrollMovement.Clamped;
        var content = SceneObject.CreateUi("Content", scroll.Transform).RectTransform!;
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 600);
        scroll.Content = content;
        scroll.ScrollSensitivity = 50;
        var values = new List<float>();
        scroll.ValueChanged.AddListener(v => values.Add(v.y));
        ui.Host.Step();

        ui.Host.PointerMove(new Vector2(200, 200));
        // Two notches at a sensitivity of 50 move the content by 100. The later 20 would add 1000,
        // but clamping stops at 600 - 200 = 400, content height less view height, where the
        // reported y is 0.
        ui.Host.Backend.Scroll(new Vector2(0, -2));
        ui.Host.Step();
        Assert.Equal(100f, content.AnchoredPosition.y, 2);

        ui.Host.Backend.Scroll(new Vector2(0, -20));
        ui.Host.Step();
        Assert.Equal(400f, content.AnchoredPosition.y, 2);
        Assert.Equal(0f, values[^1], 3);
    }

    [Fact]
    public void Camera_canvases_are_sized_to_the_view_and_hit_through_their_camera()
    {
        using var ui = new UiScene();
        // The scene's own canvas is switched off, so a hit can only come from the camera canvas.
        ui.Canvas.Object.SetActive(false);
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        // Half a height of 3.6 makes the view 7.2 units tall, so 720 px give 100 px per unit. The
        // camera also stands off the origin, which would shift the box if its position were left
        // out of the projection.
        camera.OrthographicSize = 3.6f;
        camera.Transform.Position = new Vector3(10f, 0f, -10f);
        var canvas = SceneObject.CreateUi("WorldUi").AddComponent<Canvas>();
        canvas.Mode = CanvasMode.Camera;
        canvas.Camera = camera;
        var image = SceneObject.CreateUi("Target", canvas.Transform).AddComponent<Image>();
        UiScene.Place(image.Object, new Vector2(100, 100), new Vector2(50, 50));
        ui.Host.Step();

        Assert.Equal(new Vector2(1280, 720), canvas.Rectangle.Size);
        var box = UiSpace.ScreenRect(image.Rectangle);
        Assert.Equal((75f, 75f, 50f, 50f), (MathF.Round(box.x, 3), MathF.Round(box.y, 3), MathF.Round(box.width, 3), MathF.Round(box.height, 3)));
        var hit = UiSystem.Raycast(new Vector2(100, 100));
        Assert.Equal(image, hit?.Graphic);
        Assert.Equal(camera, hit?.Camera);
    }

    /// <summary>Counts rasterising calls and leaves out one code point, as a font without that glyph would.</summary>
    private sealed class CountingRasterizer : IFontRasterizer
    {
        public int Calls { get; private set; }

        /// <summary>How many glyphs each call asked for.</summary>
        public List<int> Glyphs { get; } = [];

        public GlyphAtlas Rasterize(ReadOnlySpan<byte> ttf, int pixelSize, IReadOnlyList<int> codepoints)
        {
            Calls++;
            Glyphs.Add(codepoints.Count);
            // The missing code point is filtered out before numbering, so the remaining 1 px cells
            // sit side by side without a gap. The font bytes are not read, which is why the tests
            // can pass any three.
            var glyphs = codepoints.Where(c => c != 0x1F600).Select((c, i) => new GlyphInfo(c, new RectInt(i, 0, 1, 1), 0, 0, pixelSize / 2f)).ToList();
            // The width is at least 1, so a request for no glyphs, as made for line metrics alone,
            // still yields a valid atlas with its metrics.
            return new GlyphAtlas(Math.Max(1, glyphs.Count), 1, new byte[Math.Max(1, glyphs.Count)], glyphs, pixelSize * 1.2f, pixelSize * 0.8f);
        }
    }

    [Fact]
    public void A_character_the_font_lacks_is_rasterised_for_once_not_every_frame()
    {
        var (calls, atlas) = DrawCountingRasterisations("Hi \U0001F600 \u0107", frames: 5);

        // The first atlas, then one growth for each character beyond it (the lacking one included), all in frame 1.
        Assert.Equal(3, calls);
        // The glyph after the missing one must still get in: a failed growth may not stop later
        // ones.
        Assert.True(atlas.TryGetGlyph(0x107, out _));
    }

    /// <summary>
    /// The first atlas already holds ASCII and the ellipsis, so such texts need one call. The
    /// accented letter in the last case is outside that set and adds one growth, making two.
    /// </summary>
    [Theory]
    [InlineData("Play!", 1)]
    [InlineData("Loading\u2026", 1)]
    [InlineData("\u2026", 1)]
    [InlineData("Caf\u00e9\u2026", 2)]
    public void A_text_of_ascii_and_the_ellipsis_makes_its_atlas_once_and_another_character_grows_it(string value, int rasterisations)
    {
        var (calls, atlas) = DrawCountingRasterisations(value, frames: 3);

        Assert.Equal(rasterisations, calls);
        Assert.True(atlas.TryGetGlyph(Font.Ellipsis, out _));
    }

    /// <summary>Draws a text of <paramref name="value"/> for some frames; how often its font was rasterised, and its atlas.</summary>
    private static (int Calls, FontAtlas Atlas) DrawCountingRasterisations(string value, int frames)
    {
        var previous = Codecs.Font;
        var rasterizer = new CountingRasterizer();
        Codecs.Font = rasterizer;
        try
        {
            using var ui = new UiScene();
            var text = ui.Add<Engine.UI.Text>("Label", new Vector2(300, 300), new Vector2(400, 100));
            text.Font = new Font([1, 2, 3], "Test");
            text.Value = value;
            ui.Host.Step(frames);
            // The call count is read first, since tuple items are evaluated from left to right, so
            // a rasterisation caused by AtlasFor would not be counted.
            return (rasterizer.Calls, text.Font.AtlasFor(text.FontSize)!);
        }
        finally
        {
            Codecs.Font = previous;
        }
    }

    [Fact]
    public void Line_metrics_rasterise_no_glyph_and_match_the_atlas_made_later()
    {
        var previous = Codecs.Font;
        var rasterizer = new CountingRasterizer();
        Codecs.Font = rasterizer;
        try
        {
            var font = new Font([1, 2, 3], "Test");
            var (height, ascent) = (font.LineHeight(40), font.Ascent(40));
            // Height and ascent together cost one call that asks for zero glyphs, so the second
            // metric reuses the first one's result.
            Assert.Equal(new[] { 0 }, rasterizer.Glyphs);

            // Glyphs asked for make the atlas; its metrics are the ones already given.
            font.Advance('A', 40, bold: false);
            Assert.True(rasterizer.Glyphs[^1] > 0);
            Assert.Equal((height, ascent), (font.LineHeight(40), font.Ascent(40)));
            // One call for the metrics and one for the glyphs: asking for the metrics again must
            // not add a third.
            Assert.Equal(2, rasterizer.Calls);
        }
        finally
        {
            Codecs.Font = previous;
        }
    }
}
