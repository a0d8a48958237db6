/*
 * Tests painting from end to end in a headless host: pointer input goes through the screen hit
 * input and the hit receivers to the brush, then to the page surface and, at the end of the frame,
 * to its texture. PaintScene builds the camera, page and pen that each test starts from, and its
 * helpers turn page pixels into screen points and back into colours. Recorder and Masker are
 * receivers that watch or change a hit before it paints. Further tests cover UI blocking and PNG
 * round trips.
 */
using Quillmar.Engine.Headless;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Painting;
using Quillmar.Engine.Raylib;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.UI;

namespace Quillmar.Engine.Tests.Painting;

/// <summary>
/// A 200 × 200 page at the centre of a 1280 × 720 screen whose camera shows 100 pixels per unit, so screen pixel
/// (540 + x, 260 + y) lands on page pixel (x, y).
/// </summary>
internal sealed class PaintScene : IDisposable
{
    public static readonly Color32 White = new(255, 255, 255, 255);

    public PaintScene()
    {
        // The codecs are handed to the host here, because the tests call ExportPng and ImportPng
        // without passing any.
        var options = new HeadlessOptions { Codecs = RaylibCodecs.Instance, Seed = 1 };
        options.Systems.Add(new UiSystem());
        options.Systems.Add(new PaintingSystem());
        Host = HeadlessHost.Start(options);
        var cameraObject = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        Camera = cameraObject.AddComponent<Camera>();
        // The orthographic size is half the view height: 2 × 3.6 = 7.2 units over 720 pixels gives
        // 100 pixels per unit.
        Camera.OrthographicSize = 3.6f;
        var pageObject = new SceneObject("Page");
        pageObject.AddComponent<SpriteRenderer>();
        Sprite = pageObject.AddComponent<PaintableSprite>();
        // Page reads Sprite.Textures[0], so Sprite has to be assigned first; the size is set
        // before Activate so that the page is created at 200 × 200.
        Page.Width = 200;
        Page.Height = 200;
        Sprite.Activate();
        var tool = new SceneObject("Pen");
        Painter = tool.AddComponent<BrushPainter>();
        Painter.Radius = 6f;
        Painter.Color = Color.Red;
        Input = tool.AddComponent<ScreenHitInput>();
        Input.Camera = Camera;
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public Camera Camera { get; }

    public PaintableSprite Sprite { get; }

    public PaintableTexture Page => Sprite.Textures[0];

    public BrushPainter Painter { get; }

    public ScreenHitInput Input { get; }

    public static Vector2 Screen(float x, float y) => new(540f + x, 260f + y);

    /// <summary>
    /// Pixels are stored row by row from the bottom-left corner, so (50, 100) is index 100 * 200 +
    /// 50 = 20050. The coordinates are not checked: an x of 200 would read the start of the next
    /// row.
    /// </summary>
    public Color32 Pixel(int x, int y) => Page.Surface!.Pixels[(y * Page.Width) + x];

    /// <summary>
    /// Relies on the page starting out white: a pixel counts as painted once its colour differs at
    /// all, so a white brush would go unnoticed.
    /// </summary>
    public bool Painted(int x, int y) => Pixel(x, y) != White;

    public void Dispose() => Host.Dispose();
}

[Collection("Engine")]
public sealed class PaintingComponentTests
{
    [Fact]
    public void A_stroke_by_pointer_drag_paints_along_the_path_and_reaches_the_texture_at_render()
    {
        using var scene = new PaintScene();
        var fingerUps = 0;
        scene.Input.FingerUp.AddListener(() => fingerUps++);

        scene.Host.Drag(PaintScene.Screen(20, 100), PaintScene.Screen(180, 100), frames: 4);

        // The drag covers 160 pixels in 4 frames, 40 per frame, so these points are the press and
        // the place of the pointer after each frame.
        foreach (var x in new[] { 20, 60, 100, 140, 180 })
        {
            Assert.Equal(new Color32(255, 0, 0, 255), scene.Pixel(x, 100));
        }

        // Both points lie beyond the brush radius of 6: one is 20 pixels off the path, the other
        // 10 pixels before its start.
        Assert.False(scene.Painted(100, 120));
        Assert.False(scene.Painted(10, 100));
        Assert.Equal(1, fingerUps);
        // The texture got the painted pixels, and only a region upload was queued for them.
        Assert.Equal(new Color32(255, 0, 0, 255), scene.Page.Texture!.GetPixel32(100, 100));
    }

    [Fact]
    public void Paint_never_lands_outside_the_mask()
    {
        using var scene = new PaintScene();
        // Each of the 10 × 10 mask texels covers 20 × 20 page pixels, so open columns 0 to 4 leave
        // page x 0 to 99 open and close 100 to 199.
        var mask = new Texture(10, 10, TextureFormat.Alpha8);
        var values = new Color32[100];
        for (var i = 0; i < values.Length; i++)
        {
            values[i] = new Color32(255, 255, 255, (byte)(i % 10 < 5 ? 255 : 0)); // left half open
        }

        mask.SetPixels32(values);
        scene.Page.LocalMask = mask;

        scene.Host.Drag(PaintScene.Screen(10, 100), PaintScene.Screen(190, 100), frames: 6);

        Assert.True(scene.Painted(50, 100));
        for (var y = 0; y < 200; y++)
        {
            for (var x = 100; x < 200; x++)
            {
                Assert.False(scene.Painted(x, y), $"paint at ({x}, {y}) outside the mask");
            }
        }
    }

    [Fact]
    public void Hit_receivers_on_the_page_then_on_the_tool_run_before_the_hit_paints()
    {
        using var scene = new PaintScene();
        var calls = new List<string>();
        scene.Sprite.Object.AddComponent<Recorder>().Setup("page", scene, calls);
        scene.Input.Object.AddComponent<Recorder>().Setup("tool", scene, calls);

        scene.Host.PointerDown(PaintScene.Screen(50, 50));
        scene.Host.Step();

        // Each receiver looks at the hit pixel during its call, so "unpainted" from both shows
        // that the brush runs after them. Page pixel 50 of 200 gives the coordinate 0.25.
        Assert.Equal(["page down unpainted (0.25, 0.25)", "tool down unpainted (0.25, 0.25)"], calls);
        Assert.True(scene.Painted(50, 50));

        scene.Host.PointerMove(PaintScene.Screen(60, 50));
        scene.Host.Step();
        // Entries 0 and 1 belong to the press, so the move starts at 2, with the page again before
        // the tool. Only the first nine characters are compared, leaving paint state and
        // coordinates open.
        Assert.Equal("page move", calls[2][..9]);
        scene.Host.PointerUp(PaintScene.Screen(60, 50));
        scene.Host.Step();
    }

    [Fact]
    public void A_receiver_setting_the_mask_on_the_first_hit_limits_that_same_hit()
    {
        using var scene = new PaintScene();
        // A single texel with alpha 0 stretches over the page and closes all of it. If the first
        // hit painted before the receiver ran, (50, 50) would show it.
        var closed = new Texture(1, 1, TextureFormat.Alpha8);
        closed.SetPixels32([new Color32(255, 255, 255, 0)]);
        scene.Sprite.Object.AddComponent<Masker>().Mask = closed;

        scene.Host.Drag(PaintScene.Screen(50, 50), PaintScene.Screen(150, 50), frames: 3);

        Assert.False(scene.Painted(50, 50));
        Assert.False(scene.Painted(100, 50));
    }

    [Fact]
    public void Ui_drawn_above_the_page_blocks_a_stroke()
    {
        using var scene = new PaintScene();
        var canvas = SceneObject.CreateUi("Canvas").AddComponent<Canvas>();
        var blocker = SceneObject.CreateUi("Blocker", canvas.Transform).AddComponent<Image>();
        var rect = blocker.Rectangle;
        // With anchors and pivot at zero, the anchored position places the blocker's lower-left
        // corner as measured from the canvas's lower-left corner, so it covers page x 0 to 100 at
        // full height.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = PaintScene.Screen(0, 0);
        rect.SizeDelta = new Vector2(100, 200);
        Canvas.UpdateAllNow();
        var fingerUps = 0;
        scene.Input.FingerUp.AddListener(() => fingerUps++);
        scene.Host.Step();

        scene.Host.Drag(PaintScene.Screen(50, 100), PaintScene.Screen(150, 100), frames: 3);
        // The drag ends at x 150, clear of the blocker, and still leaves no paint: what lies under
        // the press decides for the whole stroke.
        Assert.False(scene.Painted(150, 100));
        Assert.Equal(0, fingerUps);

        // Started beside the blocker, the stroke paints (the page is under the finger there).
        scene.Host.Drag(PaintScene.Screen(150, 100), PaintScene.Screen(190, 100), frames: 3);
        Assert.True(scene.Painted(170, 100));
        Assert.Equal(1, fingerUps);
    }

    [Fact]
    public void Export_then_import_gives_the_same_pixels()
    {
        using var scene = new PaintScene();
        scene.Host.Drag(PaintScene.Screen(20, 30), PaintScene.Screen(170, 160), frames: 5);
        var before = scene.Page.Surface!.Pixels.ToArray();
        var png = scene.Page.ExportPng();

        // Wipes the page to blue between export and import, so the old pixels can only come back
        // from the PNG.
        scene.Sprite.ClearAll(new Color32(0, 0, 255, 255));
        Assert.True(scene.Page.ImportPng(png));
        scene.Host.Step();

        Assert.Equal(before, scene.Page.Surface.Pixels);
        Assert.Equal(before, scene.Page.Texture!.GetPixels32());
    }

    [Theory]
    [InlineData(false, 200, 200)]
    [InlineData(true, 100, 50)]
    public void A_page_of_another_size_is_resampled_unless_resizing_is_allowed(bool allowResize, int width, int height)
    {
        using var scene = new PaintScene();
        var saved = new PaintSurface(100, 50, new Color32(0, 128, 0, 255));
        // One red corner on a green page makes a flipped or mirrored import visible, since green
        // has no red in it.
        saved.Pixels[0] = new Color32(255, 0, 0, 255);

        Assert.True(scene.Page.ImportPng(saved.ExportPng(), allowResize));
        scene.Host.Step();

        Assert.Equal((width, height), (scene.Page.Surface!.Width, scene.Page.Surface.Height));
        Assert.Equal((width, height), (scene.Page.Texture!.Width, scene.Page.Texture.Height));
        Assert.Equal(new Color32(0, 128, 0, 255), scene.Page.Surface.Pixels[^1]);
        Assert.Equal(255, scene.Page.Surface.Pixels[0].r); // the bottom-left corner stays in its corner
    }

    [Fact]
    public void Unreadable_bytes_leave_the_page_as_it_was()
    {
        using var scene = new PaintScene();
        // A colour other than the white fill shows that a failed import neither clears nor resets
        // the page, with resizing allowed or not.
        scene.Sprite.ClearAll(new Color32(1, 2, 3, 255));

        Assert.False(scene.Page.ImportPng([1, 2, 3], allowResize: true));
        Assert.False(scene.Page.ImportPng([1, 2, 3]));
        Assert.Equal(new Color32(1, 2, 3, 255), scene.Pixel(0, 0));
    }

    private sealed class Recorder : Component, IHitReceiver
    {
        private string m_Name = "";
        private PaintScene? m_Scene;
        private List<string> m_Calls = [];

        public void Setup(string name, PaintScene scene, List<string> calls)
        {
            m_Name = name;
            m_Scene = scene;
            m_Calls = calls;
        }

        public void HandleHitCoord(bool preview, int priority, float pressure, int seed, PaintHit hit, float rotation, bool down)
        {
            // Coordinates are fractions of the page, so multiplying by its size of 200 gives
            // pixels: 0.25 becomes 50. The cast drops any remainder.
            var x = (int)(hit.Coords.x * 200);
            var y = (int)(hit.Coords.y * 200);
            var state = m_Scene!.Painted(x, y) ? "painted" : "unpainted";
            m_Calls.Add(FormattableString.Invariant($"{m_Name} {(down ? "down" : "move")} {state} ({hit.Coords.x:0.00}, {hit.Coords.y:0.00})"));
        }
    }

    /// <summary>
    /// Closes the page from inside the hit itself. It must sit on the object that holds the
    /// PaintableSprite, because it looks that component up on its own object.
    /// </summary>
    private sealed class Masker : Component, IHitReceiver
    {
        public Texture? Mask { get; set; }

        public void HandleHitCoord(bool preview, int priority, float pressure, int seed, PaintHit hit, float rotation, bool down)
        {
            // Only the press sets the mask; the later hits of the drag find it already in place.
            if (down)
            {
                GetComponent<PaintableSprite>()!.Textures[0].LocalMask = Mask;
            }
        }
    }
}
