/*
 * Tests how a pointer press finds the page and becomes paint, above all when UI lies over or under
 * it. PointerPaintScene builds the camera, page and pen, and AddBlocker lays an image over the
 * page's left half on a canvas of a chosen mode and order. The tests then drag across known page
 * pixels, or cast a ray, and check pixels, receiver calls and finger-up events. A press picks its
 * target once, and that choice holds until the lift.
 */
using Quillmar.Engine.Headless;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Painting;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.UI;

namespace Quillmar.Engine.Tests.Painting;

/// <summary>
/// A 200 × 200 page at the centre of a 1280 × 720 screen whose camera shows 100 pixels per unit, so screen pixel
/// (540 + x, 260 + y) lands on page pixel (x, y); a pen tool with a red brush of radius 6.
/// </summary>
internal sealed class PointerPaintScene : IDisposable
{
    public static readonly Color32 White = new(255, 255, 255, 255);

    public PointerPaintScene()
    {
        var options = new HeadlessOptions { Seed = 1 };
        options.Systems.Add(new PaintingSystem());
        Host = HeadlessHost.Start(options);
        var cameraObject = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        Camera = cameraObject.AddComponent<Camera>();
        // Half the view height in units: 720 pixels over 7.2 units is 100 pixels per unit, which
        // makes the page 2 × 2 units in the world.
        Camera.OrthographicSize = 3.6f;
        var pageObject = new SceneObject("Page");
        pageObject.AddComponent<SpriteRenderer>();
        Sprite = pageObject.AddComponent<PaintableSprite>();
        // The page is added before Activate, and its size must stay 200 × 200: Screen, AddBlocker
        // and Recorder all count on that number.
        Sprite.Textures.Add(new PaintableTexture(200, 200));
        Sprite.Activate();
        var tool = new SceneObject("Pen");
        // The brush sits on the same object as the hit input, which is how the hits of that input
        // come to paint with it.
        tool.AddComponent<BrushPainter>().Brush = new Brush(AlphaMap.Disc(32)) { Radius = 6f, Color = new Color32(255, 0, 0, 255) };
        Input = tool.AddComponent<ScreenHitInput>();
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public Camera Camera { get; }

    public PaintableSprite Sprite { get; }

    public PaintableTexture Page => Sprite.Textures[0];

    public ScreenHitInput Input { get; }

    /// <summary>
    /// The page is centred on the screen, so its lower-left corner is at (640 - 100, 360 - 100) =
    /// (540, 260). Negative values give points beside the page, which some tests use on purpose.
    /// </summary>
    public static Vector2 Screen(float x, float y) => new(540f + x, 260f + y);

    public Color32 Pixel(int x, int y) => Page.Surface!.Pixels[(y * Page.Width) + x];

    /// <summary>
    /// Compares with the white of the untouched page, so it tells where paint landed but not which
    /// colour it has.
    /// </summary>
    public bool Painted(int x, int y) => Pixel(x, y) != White;

    /// <summary>An image on a new canvas covering page pixels x 0..100 (the left half), all heights.</summary>
    public Canvas AddBlocker(CanvasMode mode, int sortingOrder)
    {
        var canvas = SceneObject.CreateUi("Canvas").AddComponent<Canvas>();
        canvas.Mode = mode;
        // An overlay canvas has no camera; the other modes start on the page's camera, and a test
        // may swap in another one afterwards.
        canvas.Camera = mode == CanvasMode.Overlay ? null : Camera;
        canvas.SortingOrder = sortingOrder;
        var rect = SceneObject.CreateUi("Blocker", canvas.Transform).AddComponent<Image>().Rectangle;
        // Zero anchors and pivot make position and size count from the screen's lower-left corner:
        // the blocker spans screen x 540 to 640 and y 260 to 460.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = Screen(0, 0);
        rect.SizeDelta = new Vector2(100, 200);
        // Lays the canvas out at once, then runs a frame, so the blocker is in place before the
        // test sends any pointer event.
        Canvas.UpdateAllNow();
        Host.Step();
        return canvas;
    }

    public void Dispose() => Host.Dispose();
}

[Collection("Engine")]
public sealed class PointerPaintingTests
{
    [Fact]
    public void A_pointer_drag_paints_along_its_path_and_nowhere_else()
    {
        using var scene = new PointerPaintScene();
        var fingerUps = 0;
        scene.Input.FingerUp.AddListener(() => fingerUps++);

        scene.Host.Drag(PointerPaintScene.Screen(20, 100), PointerPaintScene.Screen(180, 100), frames: 4);

        // The pointer moves 40 pixels a frame, from 20 to 60 to 100 and on. Pixel 50 is 10 away
        // from the nearest hit, beyond the radius of 6, so it turns red only if the hits are
        // joined.
        foreach (var x in new[] { 20, 50, 100, 140, 180 })
        {
            Assert.Equal(new Color32(255, 0, 0, 255), scene.Pixel(x, 100));
        }

        // Pixel (100, 120) is 20 above the path and (8, 100) is 12 left of the press, both out of
        // reach of the brush.
        Assert.False(scene.Painted(100, 120));
        Assert.False(scene.Painted(8, 100));
        Assert.Equal(1, fingerUps);
        Assert.False(scene.Input.IsStroking);
        Assert.Null(scene.Input.Target); // picked at the press, forgotten at the lift
        Assert.Equal(new Color32(255, 0, 0, 255), scene.Page.Texture!.GetPixel32(100, 100));
    }

    [Fact]
    public void Paint_from_a_drag_never_lands_outside_the_mask()
    {
        using var scene = new PointerPaintScene();
        // Ten mask columns stretch over 200 page pixels, 20 each, so the five open ones end at
        // page x 99. The drag crosses that edge, and the loops check the whole closed half.
        var mask = new Texture(10, 10, TextureFormat.Alpha8);
        var values = new Color32[100];
        for (var i = 0; i < values.Length; i++)
        {
            values[i] = new Color32(255, 255, 255, (byte)(i % 10 < 5 ? 255 : 0)); // left half open
        }

        mask.SetPixels32(values);
        mask.Apply();
        scene.Page.LocalMask = mask;

        scene.Host.Drag(PointerPaintScene.Screen(10, 100), PointerPaintScene.Screen(190, 100), frames: 6);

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
    public void A_pointer_hit_reaches_the_receivers_with_the_page_coordinates_before_it_paints()
    {
        using var scene = new PointerPaintScene();
        var calls = new List<string>();
        scene.Sprite.Object.AddComponent<Recorder>().Setup("page", scene, calls);
        scene.Input.Object.AddComponent<Recorder>().Setup("tool", scene, calls);

        scene.Host.PointerDown(PointerPaintScene.Screen(50, 150));
        scene.Host.Step();

        // The press at y 150 gives 0.75, different from x, so swapped axes or a y counted from the
        // top would show. The page's receiver comes before the tool's.
        Assert.Equal(["page down unpainted (0.25, 0.75)", "tool down unpainted (0.25, 0.75)"], calls);
        Assert.True(scene.Painted(50, 150));
        scene.Host.PointerUp(PointerPaintScene.Screen(50, 150));
        scene.Host.Step();
    }

    [Theory]
    [InlineData(CanvasMode.Overlay, 0, true)]    // overlay UI is always on top
    [InlineData(CanvasMode.Camera, 1, true)]     // the page's camera, sorting above the page
    [InlineData(CanvasMode.Camera, -1, false)]   // drawn behind the page
    public void Ui_drawn_above_the_page_blocks_a_stroke_and_ui_below_does_not(CanvasMode mode, int sortingOrder, bool blocks)
    {
        using var scene = new PointerPaintScene();
        scene.AddBlocker(mode, sortingOrder);
        var fingerUps = 0;
        scene.Input.FingerUp.AddListener(() => fingerUps++);

        scene.Host.Drag(PointerPaintScene.Screen(50, 100), PointerPaintScene.Screen(150, 100), frames: 3);

        // The drag begins over the blocker and ends at x 150, beyond it. A blocked press therefore
        // leaves even the free half unpainted, and raises no finger-up event.
        Assert.Equal(!blocks, scene.Painted(150, 100));
        Assert.Equal(blocks ? 0 : 1, fingerUps);

        // Beside the blocker the page is under the finger, whatever the blocker does.
        scene.Host.Drag(PointerPaintScene.Screen(150, 50), PointerPaintScene.Screen(190, 50), frames: 3);
        // This drag runs at y 50, far from the first one at y 100, so its paint cannot be mistaken
        // for that of the earlier stroke.
        Assert.True(scene.Painted(170, 50));
    }

    [Fact]
    public void The_page_takes_its_place_in_the_one_ray_order_between_the_canvases_of_its_camera()
    {
        using var scene = new PointerPaintScene();
        var below = scene.AddBlocker(CanvasMode.Camera, -1);
        var above = scene.AddBlocker(CanvasMode.Camera, 1);
        var overlay = scene.AddBlocker(CanvasMode.Overlay, 0);

        string Name(RaycastHit hit) =>
            hit.Sprite is not null ? hit.Object.Name : hit.Canvas == overlay ? "overlay" : hit.Canvas == above ? "above" : hit.Canvas == below ? "below" : "?";

        // The list runs from front to back: overlay first, then the canvas sorted at 1, the page,
        // and the canvas sorted at -1. The canvases were added in another order, so creation order
        // cannot explain the result.
        Assert.Equal(["overlay", "above", "Page", "below"], UiSystem.RaycastAll(PointerPaintScene.Screen(50, 100)).Select(Name));
        // Beside the blockers only the page catches the ray; off the page nothing does.
        Assert.Equal(["Page"], UiSystem.RaycastAll(PointerPaintScene.Screen(150, 100)).Select(Name));
        // Page x -50 is screen x 490, left of both the page and the blockers, which begin at 540.
        Assert.Empty(UiSystem.RaycastAll(PointerPaintScene.Screen(-50, 100)));
    }

    [Theory]
    [InlineData(1f, true)]    // a camera drawn later covers the page, whatever its canvas sorts at
    [InlineData(-1f, false)]  // a camera drawn earlier is under the page
    public void Ui_of_another_camera_blocks_the_page_only_when_that_camera_draws_later(float depth, bool blocks)
    {
        using var scene = new PointerPaintScene();
        var other = new SceneObject("Other").AddComponent<Camera>();
        other.Depth = depth;
        other.ClearMode = CameraClearMode.None;
        // Sorted at -5, this canvas would lie behind the page under the page's own camera, so a
        // block at depth 1 shows that camera depth outranks sorting order.
        var canvas = scene.AddBlocker(CanvasMode.Camera, -5);
        canvas.Camera = other;
        // The canvas changed cameras after AddBlocker had run its frame, so another frame passes
        // before the drag.
        scene.Host.Step();

        // Two frames of 5 pixels each put a hit right on the tested x 55, and the whole drag stays
        // over the blocker.
        scene.Host.Drag(PointerPaintScene.Screen(50, 100), PointerPaintScene.Screen(60, 100), frames: 2);

        Assert.Equal(!blocks, scene.Painted(55, 100));
    }

    [Fact]
    public void A_press_on_the_page_does_not_reach_a_button_drawn_below_it()
    {
        using var scene = new PointerPaintScene();
        var below = scene.AddBlocker(CanvasMode.Camera, -1);
        var clicks = 0;
        // The canvas has one child, the blocker image, and the button goes on it, so it covers the
        // spot that is pressed.
        below.Transform.Children[0].Object.AddComponent<Button>().Clicked.AddListener(() => clicks++);
        scene.Host.Step();

        scene.Host.PointerDown(PointerPaintScene.Screen(50, 100));
        scene.Host.Step();
        scene.Host.PointerUp(PointerPaintScene.Screen(50, 100));
        scene.Host.Step();

        // Press and release happen at the same point, which would be a full click on the button if
        // the page did not catch the press first.
        Assert.Equal(0, clicks);
        Assert.True(scene.Painted(50, 100));
        Assert.Equal(scene.Sprite.Object, UiSystem.Current!.LastPressHit?.Object);
    }

    [Fact]
    public void A_press_off_every_page_starts_no_stroke()
    {
        using var scene = new PointerPaintScene();
        // The press lands 50 pixels left of the page and the drag then moves onto it. Entering the
        // page with the finger already down must not start a stroke.
        scene.Host.Drag(PointerPaintScene.Screen(-50, 100), PointerPaintScene.Screen(100, 100), frames: 3);

        Assert.False(scene.Painted(100, 100));
        Assert.False(scene.Input.IsStroking);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void With_connected_hits_clipped_the_gaps_between_hits_fill_and_without_each_hit_stamps_alone(bool clip, bool gapPainted)
    {
        using var scene = new PointerPaintScene();
        scene.Input.Connector.ClipConnectedHits = clip;

        scene.Host.Drag(PointerPaintScene.Screen(20, 100), PointerPaintScene.Screen(180, 100), frames: 4);

        Assert.True(scene.Painted(60, 100));   // a hit lands here either way
        // Hits fall at 20 and 60, so x 40 is 20 pixels from either, well past the radius of 6.
        // Only paint that joins the two can reach it.
        Assert.Equal(gapPainted, scene.Painted(40, 100));
    }

    [Fact]
    public void A_tool_with_a_button_paints_only_while_its_button_is_selected()
    {
        using var scene = new PointerPaintScene();
        var button = scene.Input.Object.AddComponent<PaintToolButton>();
        var fingerUps = 0;
        scene.Input.FingerUp.AddListener(() => fingerUps++);

        // The button has not been selected yet, so this drag must neither paint nor raise a
        // finger-up. Two frames from 20 to 60 would put a hit exactly on x 40.
        scene.Host.Drag(PointerPaintScene.Screen(20, 50), PointerPaintScene.Screen(60, 50), frames: 2);
        Assert.False(scene.Painted(40, 50));
        Assert.Equal(0, fingerUps);

        button.Selected = true;
        // The same path is repeated with the button selected, so the selection is the only thing
        // that can explain the different result.
        scene.Host.Drag(PointerPaintScene.Screen(20, 50), PointerPaintScene.Screen(60, 50), frames: 2);
        Assert.True(scene.Painted(40, 50));
        Assert.Equal(1, fingerUps);
    }

    private sealed class Recorder : Component, IHitReceiver
    {
        private string m_Name = "";
        private PointerPaintScene? m_Scene;
        private List<string> m_Calls = [];

        public void Setup(string name, PointerPaintScene scene, List<string> calls)
        {
            m_Name = name;
            m_Scene = scene;
            m_Calls = calls;
        }

        public void HandleHitCoord(bool preview, int priority, float pressure, int seed, PaintHit hit, float rotation, bool down)
        {
            // Turns page fractions into pixels, 0.75 * 200 = 150, and reads the page before the
            // brush has touched it. Landing one pixel off through rounding does no harm, as the
            // brush covers 6 pixels around the hit.
            var state = m_Scene!.Painted((int)(hit.Coords.x * 200), (int)(hit.Coords.y * 200)) ? "painted" : "unpainted";
            m_Calls.Add(FormattableString.Invariant($"{m_Name} {(down ? "down" : "move")} {state} ({hit.Coords.x:0.00}, {hit.Coords.y:0.00})"));
        }
    }
}
