/*
 * Checks two colouring controls on a headless host: a zoom driven by pointer events and steps, and
 * a button that acts on its second tap. Every test starts its own host first, then lets Zoom or
 * DoubleTap build the scene objects and wire the component by hand. The zoom tests call the
 * handlers directly and compare the painting's transform with the active flags of the indicator,
 * reset button and drag handler. The tap tests move time through StepWithUpdates, which advances
 * the host and updates the button frame by frame.
 */
using _App.Games.Coloring.UI;
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Timing;
using Quillmar.Engine.UI;
using Quillmar.Framework.Core.Extensions;

namespace _App.Games.Tests.Coloring;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which matters here because FrameTime
/// and Canvas are reached through static members.
/// </summary>
[Collection(nameof(PaintingScene))]
public sealed class ZoomAndDoubleTapTests
{
    private const int Width = 1280;
    private const int Height = 720;
    private const float ParentWidth = 1280f;
    private const float ParentHeight = 720f;

    /// <summary>
    /// Pixel y grows upwards, so Height is the top edge. A release at the right edge lies 640 px
    /// from the middle; times 4 that is 2560, but the clamp leaves 1280. At the top, 360 × 4 = 1440
    /// is cut to 0.72 × 1440 = 1036.8. The painting moves against the side aimed at, hence the
    /// minus signs.
    /// </summary>
    public static TheoryData<string, float, float, float, float, float, bool> Releases => new()
    {
        // where, release x and y in pixels, then the painting's x, y and scale afterwards, and whether it is zoomed
        { "centre", Width / 2f, Height / 2f, 0f, 0f, 4f, true },
        { "right edge", Width, Height / 2f, -ParentWidth, 0f, 4f, true },
        { "top edge", Width / 2f, Height, 0f, -0.72f * ParentHeight * 0.5f * 4f, 4f, true },
        { "inside the dead zone", 40f, Height - 40f, 0f, 0f, 1f, false },
    };

    [Theory]
    [MemberData(nameof(Releases))]
    public void A_release_zooms_by_four_towards_the_middle_up_to_the_clamp_and_the_dead_zone_cancels(string where, float x, float y, float px, float py, float scale, bool zoomed)
    {
        using var host = HeadlessHost.Start(new HeadlessOptions { Screen = (Width, Height) });
        var zoom = Zoom(out var painting);
        zoom.OnPointerDown(Event(x, y));
        Assert.True(zoom.ZoomIndicator!.Object.ActiveSelf);
        zoom.OnPointerUp(Event(x, y));

        Assert.Equal(zoomed, zoom.IsZoomedIn);
        Assert.Equal(new Vector3(px, py, 0f), painting.LocalPosition);
        Assert.Equal(new Vector3(scale, scale, 1f), painting.LocalScale);
        Assert.False(zoom.ZoomIndicator.Object.ActiveSelf);
        Assert.Equal(zoomed, zoom.ResetButton!.Object.ActiveSelf);
        Assert.Equal(!zoomed, zoom.DragPointerHandler!.Object.ActiveSelf);
        // The label serves to tell the rows apart in the test output; the discard counts as its
        // use.
        _ = where;
    }

    [Fact]
    public void Steps_go_by_two_then_four_around_the_middle_the_reset_shows_at_four_and_a_drag_needs_the_unzoomed_page()
    {
        using var host = HeadlessHost.Start(new HeadlessOptions { Screen = (Width, Height) });
        var zoom = Zoom(out var painting);

        zoom.StepZoom();
        Assert.Equal((2f, Vector3.Zero), (zoom.CurrentScale, painting.LocalPosition));
        Assert.Equal(new Vector3(2f, 2f, 1f), painting.LocalScale);
        // At ×2 the page still counts as unzoomed for dragging; the drag handler and the reset
        // button swap at ×4.
        Assert.True(zoom.DragPointerHandler!.Object.ActiveSelf);
        Assert.False(zoom.ResetButton!.Object.ActiveSelf);
        // At ×2 a press and release on the page aims nothing.
        zoom.OnPointerDown(Event(Width, Height / 2f));
        zoom.OnPointerUp(Event(Width, Height / 2f));
        Assert.Equal(2f, zoom.CurrentScale);
        Assert.False(zoom.ZoomIndicator!.Object.ActiveSelf);

        zoom.StepZoom();
        Assert.Equal(new Vector3(4f, 4f, 1f), painting.LocalScale);
        Assert.False(zoom.DragPointerHandler.Object.ActiveSelf);
        Assert.True(zoom.ResetButton.Object.ActiveSelf);

        // The third step wraps round: 1, 2, 4, then back to 1.
        zoom.StepZoom();
        Assert.Equal((1f, Vector3.One, Vector3.Zero), (zoom.CurrentScale, painting.LocalScale, painting.LocalPosition));
        Assert.True(zoom.DragPointerHandler.Object.ActiveSelf);
        Assert.False(zoom.ResetButton.Object.ActiveSelf);
    }

    [Fact]
    public void While_zoomed_a_release_changes_nothing_and_only_the_reset_ends_the_zoom_with_handlers_subscribed_once()
    {
        using var host = HeadlessHost.Start(new HeadlessOptions { Screen = (Width, Height) });
        var zoom = Zoom(out var painting);
        // Zoom has already called Init once, so these make three calls; the handler count at the
        // end shows that repeats add no subscription.
        zoom.Init();
        zoom.Init();
        // A release with no press before it has to zoom here. If it did not, the press and release
        // below would do so and move the painting away from zoomedAt.
        zoom.OnPointerUp(Event(Width * 0.75f, Height * 0.25f));
        var zoomedAt = painting.LocalPosition;

        zoom.OnPointerDown(Event(10, 10));
        zoom.OnPointerUp(Event(Width, Height));
        Assert.Equal(zoomedAt, painting.LocalPosition);
        Assert.False(zoom.ZoomIndicator!.Object.ActiveSelf);

        var resets = 0;
        zoom.ResetButton!.Clicked.AddListener(() => resets++);
        zoom.ResetButton.Clicked.Invoke();
        Assert.Equal(1, resets);
        Assert.False(zoom.IsZoomedIn);
        Assert.Equal(Vector3.Zero, painting.LocalPosition);
        Assert.Equal(Vector3.One, painting.LocalScale);
        Assert.True(zoom.DragPointerHandler!.Object.ActiveSelf);
        Assert.False(zoom.ResetButton.Object.ActiveSelf);
        // Counts the delegates in the multicast action: one after three Init calls.
        var downs = zoom.DragPointerHandler.OnPointerDownAction!.GetInvocationList().Length;
        Assert.Equal(1, downs);
    }

    /// <summary>
    /// The limit is one second of scaled time, and reaching it is already too late. 1.6 s at half
    /// speed is 0.8 s and clears; 0.9 s at double speed is 1.8 s and does not.
    /// </summary>
    public static TheoryData<double, float, bool> SecondTaps => new()
    {
        // seconds of real time before the second tap, time scale, whether it clears
        { 0.9, 1f, true },
        { 1.0, 1f, false },
        { 1.5, 1f, false },
        { 1.6, 0.5f, true },
        { 0.9, 2f, false },
    };

    [Theory]
    [MemberData(nameof(SecondTaps))]
    public void A_second_tap_clears_only_within_the_limit_of_scaled_time(double after, float scale, bool clears)
    {
        using var host = HeadlessHost.Start(new HeadlessOptions { FrameTime = 0.05f });
        var button = DoubleTap();
        var clicks = 0;
        button.OnClick += () => clicks++;
        FrameTime.Scale = scale;

        button.OnButtonTap();
        Assert.True(button.IsArmed);
        Assert.True(button.SecondState!.ActiveSelf);
        Assert.False(button.FirstState!.ActiveSelf);
        // Whole frames of 0.05 s round the shortened wait up again: 0.99 s takes 20 frames, so the
        // tap lands at 1.0 s.
        StepWithUpdates(host, button, after - 0.01);
        button.OnButtonTap();

        Assert.Equal(clears ? 1 : 0, clicks);
        // A late tap may find the button already disarmed and arm it anew, so the armed look is
        // compared with IsArmed instead of a fixed value.
        Assert.Equal(!clears && button.IsArmed, button.SecondState.ActiveSelf);
        // The scale is set on FrameTime, not on this host, so it is put back by hand.
        FrameTime.Scale = 1f;
    }

    [Fact]
    public void A_single_tap_disarms_by_itself_once_the_limit_has_passed()
    {
        using var host = HeadlessHost.Start(new HeadlessOptions { FrameTime = 0.05f });
        var button = DoubleTap();
        button.OnButtonTap();
        // 19 frames leave the button just short of the limit; the one frame after them reaches it.
        StepWithUpdates(host, button, 0.95);
        Assert.True(button.IsArmed);
        StepWithUpdates(host, button, 0.05);

        Assert.False(button.IsArmed);
        Assert.True(button.FirstState!.ActiveSelf);
        Assert.False(button.SecondState!.ActiveSelf);
    }

    /// <summary>
    /// Measures the wait on the unscaled clock but hands the button SinceStart, so a time scale
    /// changes what the button sees and not how many frames run.
    /// </summary>
    private static void StepWithUpdates(HeadlessHost host, DoubleTapButton button, double seconds)
    {
        var end = FrameTime.UnscaledSinceStartDouble + seconds;
        // The small tolerance stops rounding in the summed frame times from costing an extra
        // frame.
        while (FrameTime.UnscaledSinceStartDouble < end - 1e-6)
        {
            host.Step();
            button.UpdateInternal(FrameTime.SinceStart, true);
        }
    }

    private static DoubleTapButton DoubleTap()
    {
        var canvas = SceneObject.CreateUi("Canvas").AddComponent<Canvas>();
        var rect = SceneObject.CreateUi("Clear", canvas.Transform);
        var button = rect.AddComponent<DoubleTapButton>();
        button.Button = rect.AddComponent<Button>();
        button.FirstState = SceneObject.CreateUi("Idle", rect.Transform);
        button.SecondState = SceneObject.CreateUi("Armed", rect.Transform);
        // Initialize comes after the button and both state objects are assigned.
        button.Initialize(null!);
        return button;
    }

    private static ZoomManager Zoom(out Transform painting)
    {
        var canvas = SceneObject.CreateUi("Canvas").AddComponent<Canvas>();
        Canvas.UpdateAllNow();
        var parent = SceneObject.CreateUi("Screen", canvas.Transform).RectTransform!;
        parent.SetFillParent();
        var zoom = parent.Object.AddComponent<ZoomManager>();
        zoom.ZoomIndicatorParent = parent;
        zoom.ZoomIndicator = SceneObject.CreateUi("Indicator", parent).RectTransform;
        var dead = SceneObject.CreateUi("DeadZone", parent).RectTransform!;
        // Anchored and pivoted at the top left corner, the zone covers x 0 to 160 and y 620 to 720
        // in this window, so the release at (40, 680) falls inside.
        dead.AnchorMin = dead.AnchorMax = dead.Pivot = new Vector2(0, 1);
        dead.SizeDelta = new Vector2(160, 100);
        zoom.ZoomDeadZone = dead;
        zoom.DragPointerHandler = SceneObject.CreateUi("Drag", parent).AddComponent<DragPointerHandler>();
        zoom.ResetButton = SceneObject.CreateUi("Reset", parent).AddComponent<Button>();
        // The painting has no parent, so the canvas layout does not touch the local position and
        // scale the tests read.
        painting = new SceneObject("Painting").Transform;
        zoom.PaintingTransform = painting;
        zoom.Init();
        // Lays the new rects out, so that the filled parent and the dead zone have their sizes
        // before a test aims at pixels.
        Canvas.UpdateAllNow();
        return zoom;
    }

    private static PointerEvent Event(float x, float y) => new() { Position = new Vector2(x, y) };
}
