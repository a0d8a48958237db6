/*
 * Checks the geometry between canvas units, screen pixels and world units, and what cameras draw.
 * A UiScene supplies a canvas and a headless host with a 1280 × 720 screen. Pure conversions are
 * asserted directly, while layout and drawing are read after Host.Step, the latter from the
 * records of LastFrame. Screen y grows upwards from the bottom edge.
 */
using Quillmar.Engine.Headless;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.UI;

namespace Quillmar.Engine.Tests.UI;

[Collection("Engine")]
public sealed class CanvasTests
{
    /// <summary>
    /// For 1600 × 900 against 800 × 600 the width ratio is 2 and the height ratio 1.5. Weight 0
    /// takes the width and weight 1 the height; 0.5 gives the geometric mean √(2 × 1.5) =
    /// 1.7320508, not the average 1.75. Expand takes the smaller ratio, Shrink the larger. Constant
    /// pixel size ignores the screen.
    /// </summary>
    [Theory]
    [InlineData(CanvasScaleMode.ConstantPixelSize, ScreenMatchMode.MatchWidthOrHeight, 0f, 1280, 720, 1.5f)]
    [InlineData(CanvasScaleMode.ScaleWithScreen, ScreenMatchMode.MatchWidthOrHeight, 0f, 1600, 900, 2f)]
    [InlineData(CanvasScaleMode.ScaleWithScreen, ScreenMatchMode.MatchWidthOrHeight, 1f, 1600, 900, 1.5f)]
    [InlineData(CanvasScaleMode.ScaleWithScreen, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1600, 900, 1.7320508f)]
    [InlineData(CanvasScaleMode.ScaleWithScreen, ScreenMatchMode.Expand, 0f, 1600, 900, 1.5f)]
    [InlineData(CanvasScaleMode.ScaleWithScreen, ScreenMatchMode.Shrink, 0f, 1600, 900, 2f)]
    public void Scalers_choose_the_scale_for_the_screen(CanvasScaleMode mode, ScreenMatchMode match, float weight, int width, int height, float expected)
    {
        using var ui = new UiScene();
        var scaler = ui.Canvas.Object.AddComponent<CanvasScaler>();
        scaler.ScaleMode = mode;
        // Set for all rows, but only constant pixel size uses it: the rows that expect 2 would
        // fail if the factor entered screen scaling.
        scaler.ScaleFactor = 1.5f;
        scaler.ReferenceResolution = new Vector2(800, 600);
        scaler.MatchMode = match;
        scaler.Match = weight;

        Assert.Equal(expected, scaler.ScaleFor(new Vector2(width, height)), 4);
    }

    [Fact]
    public void Overlay_canvases_cover_the_screen_in_reference_units_and_stretch_children_along()
    {
        using var ui = new UiScene();
        var scaler = ui.Canvas.Object.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreen;
        scaler.ReferenceResolution = new Vector2(640, 360);
        var panel = SceneObject.CreateUi("Panel", ui.Root).RectTransform!;
        panel.AnchorMin = Vector2.Zero;
        panel.AnchorMax = Vector2.One;
        panel.OffsetMin = new Vector2(10, 10);
        // The upper offset is negative because it is measured from the upper right anchor. The
        // panel is inset by 10 units on each side, so 620 × 340 units, which at scale 2 is 1240 ×
        // 680 pixels starting at (20, 20).
        panel.OffsetMax = new Vector2(-10, -10);
        ui.Host.Step();

        Assert.Equal(2f, ui.Canvas.ScaleFactor, 4);
        Assert.Equal(new Vector2(640, 360), ui.Root.Size);
        Assert.Equal(new Rect(20, 20, 1240, 680), UiSpace.ScreenRect(panel));
        Assert.True(UiSpace.ScreenToLocal(panel, new Vector2(640, 360), null, out var local));
        Assert.Equal(Vector2.Zero, local);
        // The panel's left edge lies at x = 20, so these two points test one pixel to either side
        // of it.
        Assert.True(UiSpace.Contains(panel, new Vector2(21, 21), null));
        Assert.False(UiSpace.Contains(panel, new Vector2(19, 21), null));
    }

    [Fact]
    public void Cameras_convert_between_screen_viewport_and_world()
    {
        using var ui = new UiScene();
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        // The size is half the visible height: 10 units over 720 pixels make 72 pixels per unit.
        // The top edge is then at y = 1 + 5 = 6, and a point at z = 0 has depth 10 from the camera
        // at z = -10.
        camera.OrthographicSize = 5f;
        camera.Transform.Position = new Vector3(2f, 1f, -10f);

        Assert.Equal(1280f / 720f, camera.Aspect, 4);
        Assert.Equal(new Vector3(640f, 360f, 10f), camera.WorldToScreen(new Vector3(2f, 1f, 0f)));
        Assert.Equal(new Vector3(2f, 6f, 0f), camera.ScreenToWorld(new Vector3(640f, 720f, 10f)));
        Assert.Equal(new Vector3(0.5f, 1f, 10f), camera.WorldToViewport(new Vector3(2f, 6f, 0f)));

        // The right half of the screen spans x from 640 to 1280, so the camera's centre moves to
        // 960 while y stays at 360.
        camera.Viewport = new Rect(0.5f, 0f, 0.5f, 1f);
        Assert.Equal(new Vector3(960f, 360f, 10f), camera.WorldToScreen(new Vector3(2f, 1f, 0f)));
    }

    [Fact]
    public void Cameras_draw_sprites_by_order_then_distance_and_skip_culled_layers()
    {
        using var ui = new UiScene();
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        var sprite = Sprite.Create(new Texture(100, 100) { Name = "Square" });
        SpriteRenderer Add(string name, float z, int order, int layer = 0)
        {
            var obj = new SceneObject(name) { Layer = layer };
            obj.Transform.Position = new Vector3(0, 0, z);
            var renderer = obj.AddComponent<SpriteRenderer>();
            renderer.Sprite = sprite;
            renderer.SortingOrder = order;
            return renderer;
        }

        // Near is added before Far, so the expected order cannot come from creation. Far is 15
        // units from the camera and Near 10, and the farther one is drawn first. Front is as far
        // away as Far, but its higher sorting order puts it last.
        Add("Near", 0f, 0);
        Add("Far", 5f, 0);
        Add("Front", 5f, 1);
        Add("Culled", 0f, 0, layer: 3);
        // Clears bit 3 and leaves the other layers visible, which drops only the sprite on layer
        // 3.
        camera.CullingMask = ~(1 << 3);
        ui.Host.Step();

        var sprites = ui.Host.LastFrame!.Draws.Where(r => r.Kind == DrawKind.Sprite).ToList();
        Assert.Equal(["Far", "Near", "Front"], sprites.Select(r => r.Path));
        Assert.Equal(Camera.Main, camera);

        // 1 world unit is 72 px at size 5 on a 720 px screen.
        Assert.Equal(new Rect(604, 324, 72, 72), sprites[0].ScreenBounds);
        // Paths in the records leave out the scene name, whereas IsDrawn also accepts a path that
        // begins with it.
        Assert.True(ui.Host.IsDrawn("Untitled/Near"));
    }

    [Fact]
    public void World_texts_draw_for_the_cameras_scaled_by_pixels_per_unit()
    {
        using var ui = new UiScene();
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        var label = new SceneObject("Score").AddComponent<TextRenderer>();
        label.Value = "<b>12</b> points";
        label.FontSize = 20;
        label.Size = new Vector2(200, 40);
        // Turns the 200 × 40 box into 2 × 0.4 world units before the camera's own scale applies.
        label.PixelsPerUnit = 100f;
        ui.Host.Step();

        // Single also checks that the text is drawn exactly once for this camera.
        var record = ui.Host.LastFrame!.Draws.Single(r => r.Kind == DrawKind.Text && r.Target.StartsWith("Camera", StringComparison.Ordinal));
        Assert.Equal("12 points", record.Text);

        // A 2 × 0.4 unit box at 72 px per unit, centred on the screen.
        Assert.Equal(144f, record.ScreenBounds.width, 2);
        Assert.Equal(28.8f, record.ScreenBounds.height, 2);
        Assert.Equal(new Vector2(640, 360), record.ScreenBounds.Center);
        Assert.Contains("12 points", ui.Host.Texts());
    }
}
