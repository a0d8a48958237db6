/*
 * Drives the UI's pointer handling from raycast to events by feeding mouse and touch input to a
 * headless host. Input set on the host is dispatched when a frame is stepped, so tests step once
 * after building the scene and again after each change they want seen as separate. Receiver and
 * IdReceiver write down the events that reach them, and the tests compare the whole sequence,
 * which checks order as well as presence. Other tests watch buttons and toggles through their
 * listeners and visual state. Tap addresses an object by path and runs a whole press and release
 * by itself.
 */
using Quillmar.Engine.Input;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.UI;

namespace Quillmar.Engine.Tests.UI;

/// <summary>
/// Tests here use process-wide state such as UiSystem and Selectable.AnyFading. xUnit does not run
/// classes of one collection in parallel with each other, which keeps another scene out of these
/// results.
/// </summary>
[Collection("Engine")]
public sealed class PointerTests
{
    /// <summary>Logs every pointer event it gets.</summary>
    private sealed class Receiver : Component, IPointerDownReceiver, IPointerUpReceiver, IPointerClickReceiver, IDragStartReceiver, IDragReceiver, IDragEndReceiver
    {
        /// <summary>
        /// Kept in order of arrival, so a joined string also shows which event came first.
        /// </summary>
        public List<string> Events { get; } = [];

        public void OnPointerDown(PointerEvent e) => Events.Add("down");

        public void OnPointerUp(PointerEvent e) => Events.Add("up");

        public void OnPointerClick(PointerEvent e) => Events.Add("click");

        public void OnDragStart(PointerEvent e) => Events.Add("drag start");

        public void OnDrag(PointerEvent e) => Events.Add("drag");

        public void OnDragEnd(PointerEvent e) => Events.Add("drag end");
    }

    [Fact]
    public void Raycast_takes_the_top_most_target_skipping_non_targets_and_non_blocking_groups()
    {
        // The four graphics share one spot and are stacked in the order they are added, the last
        // on top. Top opts out of rays and the Text is not hit as created, which leaves Middle
        // above Bottom.
        using var ui = new UiScene();
        var point = new Vector2(100, 100);
        var bottom = ui.Add<Image>("Bottom", point, new Vector2(50, 50));
        var middle = ui.Add<Image>("Middle", point, new Vector2(50, 50));
        var label = ui.Add<Engine.UI.Text>("Label", point, new Vector2(50, 50));
        var top = ui.Add<Image>("Top", point, new Vector2(50, 50));
        top.RaycastTarget = false;
        ui.Host.Step();

        Assert.Equal(middle, UiSystem.Raycast(point)?.Graphic);
        Assert.Equal([middle, bottom], UiSystem.RaycastAll(point).Select(h => h.Graphic));
        Assert.DoesNotContain(UiSystem.RaycastAll(point), h => h.Graphic == label);

        // A group that does not block rays takes its own object out of the raycast, so the ray
        // goes on to Bottom. The change counts without another frame.
        middle.Object.AddComponent<CanvasGroup>().BlocksRays = false;
        Assert.Equal(bottom, UiSystem.Raycast(point)?.Graphic);

        // A clear image still catches rays.
        bottom.Color = Color.Clear;
        Assert.Equal(bottom, UiSystem.Raycast(point)?.Graphic);
        Assert.Null(UiSystem.Raycast(new Vector2(300, 300)));
    }

    [Fact]
    public void Clip_rects_stop_rays_outside_their_padded_area()
    {
        using var ui = new UiScene();
        var clip = ui.Add<ClipRect>("Clip", new Vector2(100, 100), new Vector2(100, 100));
        // The clip spans 50 to 150 across, and its first padding value moves the left edge to 60.
        // The point at x = 55 is therefore inside the rectangle but in the padding, and x = 180 is
        // past the right edge, though the child is larger than the clip.
        clip.Padding = new Vector4(10, 0, 0, 0);
        var child = ui.Add<Image>("Child", new Vector2(50, 50), new Vector2(200, 200), clip.Transform);
        ui.Host.Step();

        Assert.Equal(child, UiSystem.Raycast(new Vector2(100, 100))?.Graphic);
        Assert.Null(UiSystem.Raycast(new Vector2(55, 100)));
        Assert.Null(UiSystem.Raycast(new Vector2(180, 100)));
    }

    /// <summary>
    /// The drag threshold lies between 9 and 20 px. Once it is passed, the release still gives an
    /// up, followed by the drag end, but no click. The first move past it gives both a drag start
    /// and a drag in the same frame.
    /// </summary>
    [Theory]
    [InlineData(0f, "down,up,click")]
    [InlineData(9f, "down,up,click")]
    [InlineData(20f, "down,drag start,drag,up,drag end")]
    public void A_press_clicks_unless_it_moves_past_the_drag_threshold(float distance, string expected)
    {
        using var ui = new UiScene();
        var image = ui.Add<Image>("Target", new Vector2(100, 100), new Vector2(100, 100));
        var receiver = image.Object.AddComponent<Receiver>();
        ui.Host.Step();

        // Press, move and release each get their own frame, so the move is handled while the
        // pointer is still held.
        ui.Host.PointerDown(new Vector2(100, 100));
        ui.Host.Step();
        ui.Host.PointerMove(new Vector2(100 + distance, 100));
        ui.Host.Step();
        ui.Host.PointerUp(new Vector2(100 + distance, 100));
        ui.Host.Step();

        Assert.Equal(expected, string.Join(",", receiver.Events));
    }

    [Fact]
    public void Events_go_to_the_first_receiver_up_the_chain_and_release_elsewhere_does_not_click()
    {
        using var ui = new UiScene();
        var parent = ui.Add<Image>("Parent", new Vector2(100, 100), new Vector2(100, 100));
        var receiver = parent.Object.AddComponent<Receiver>();
        ui.Add<Image>("Child", new Vector2(50, 50), new Vector2(40, 40), parent.Transform);
        ui.Add<Image>("Other", new Vector2(400, 100), new Vector2(40, 40));
        ui.Host.Step();

        // Child has no receiver, so the events climb to Parent. The log is read straight after
        // Tap, which has already stepped the frames it needs.
        ui.Host.Tap("**/Child");
        Assert.Equal("down,up,click", string.Join(",", receiver.Events));

        receiver.Events.Clear();
        ui.Host.PointerDown(new Vector2(100, 100));
        ui.Host.Step();
        ui.Host.PointerUp(new Vector2(400, 100));
        ui.Host.Step();
        // The release goes to the receiver that took the press, even though the pointer is now
        // over Other. The log is not compared as a whole, because a move of 300 px can add drag
        // events.
        Assert.Contains("up", receiver.Events);
        Assert.DoesNotContain("click", receiver.Events);
    }

    [Fact]
    public void Buttons_click_only_when_they_and_their_groups_are_interactable()
    {
        using var ui = new UiScene();
        var group = ui.Add<CanvasGroup>("Group", new Vector2(200, 200), new Vector2(300, 300));
        var button = ui.Add<Image>("Button", new Vector2(150, 150), new Vector2(100, 50), group.Transform).Object.AddComponent<Button>();
        var clicks = 0;
        button.Clicked.AddListener(() => clicks++);
        ui.Host.Step();

        // Each tap tests one switch: both on, only the group off, only the button off. The group
        // is turned on again before the button is turned off, or the third tap would prove nothing
        // about the button. A tap on a disabled button must not throw, as it still hits the
        // object.
        ui.Host.Tap("**/Button");
        group.Interactable = false;
        ui.Host.Tap("**/Button");
        group.Interactable = true;
        button.Interactable = false;
        ui.Host.Tap("**/Button");

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Tap_fails_when_something_covers_the_object()
    {
        using var ui = new UiScene();
        ui.Add<Image>("Button", new Vector2(100, 100), new Vector2(100, 50)).Object.AddComponent<Button>();
        // Covers the whole 1280 by 720 screen and is added last, so it lies over the button. Being
        // clear does not let rays through, and the exception has to name the object in the way.
        ui.Add<Image>("Blocker", new Vector2(640, 360), new Vector2(1280, 720)).Color = Color.Clear;
        ui.Host.Step();

        var failure = Assert.Throws<TapFailedException>(() => ui.Host.Tap("**/Button"));
        Assert.Contains("Blocker", failure.Message);
    }

    [Fact]
    public void Ui_event_listeners_add_remove_and_keep_persistent_ones()
    {
        var uiEvent = new UiEvent();
        var log = new List<string>();
        // A local function rather than a lambda, so that the same method can be given to
        // RemoveListener later; delegates made from it compare equal. The "b" lambda is kept
        // nowhere and can only go with RemoveAllListeners.
        void A() => log.Add("a");
        uiEvent.AddPersistentListener(() => log.Add("p"));
        uiEvent.AddListener(A);
        uiEvent.AddListener(() => log.Add("b"));
        uiEvent.Invoke();
        uiEvent.RemoveListener(A);
        uiEvent.Invoke();
        uiEvent.RemoveAllListeners();
        uiEvent.Invoke();

        // The three calls give "p,a,b", then "p,b" without A, then "p" alone, since the persistent
        // listener outlives RemoveAllListeners.
        Assert.Equal("p,a,b,p,b,p", string.Join(",", log));
    }

    [Fact]
    public void Toggles_flip_on_click_and_a_group_keeps_one_on()
    {
        using var ui = new UiScene();
        var group = ui.Add<ToggleGroup>("Group", new Vector2(300, 300), new Vector2(400, 400));
        var first = ui.Add<Image>("First", new Vector2(100, 100), new Vector2(50, 50), group.Transform).Object.AddComponent<Toggle>();
        var second = ui.Add<Image>("Second", new Vector2(300, 100), new Vector2(50, 50), group.Transform).Object.AddComponent<Toggle>();
        first.Group = group;
        second.Group = group;
        var changes = new List<bool>();
        first.ValueChanged.AddListener(changes.Add);
        ui.Host.Step();

        // The first tap turns First on, and the second turns on Second, which makes the group turn
        // First off: hence true, then false. The third tap hits the toggle that is already on, and
        // the group refuses to leave none on.
        ui.Host.Tap("**/First");
        ui.Host.Tap("**/Second");
        ui.Host.Tap("**/Second");

        Assert.Equal([true, false], changes);
        Assert.False(first.IsOn);
        Assert.True(second.IsOn);
    }

    [Fact]
    public void A_receiver_destroyed_while_pressed_gets_no_more_events_and_nothing_fails()
    {
        using var ui = new UiScene();
        var image = ui.Add<Image>("Target", new Vector2(100, 100), new Vector2(100, 100));
        var receiver = image.Object.AddComponent<Receiver>();
        ui.Host.Step();

        ui.Host.PointerDown(new Vector2(100, 100));
        ui.Host.Step();
        // Destroyed between press and release, with a frame in between for the removal to take
        // effect. The release then has a pressed target that no longer exists and must neither
        // reach it nor log an error.
        Objects.Destroy(image.Object);
        ui.Host.Step();
        ui.Host.PointerUp(new Vector2(100, 100));
        ui.Host.Step();

        Assert.Equal(["down"], receiver.Events);
        Assert.Empty(ui.Host.Errors);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_later_frames_still_dispatch()
    {
        using var ui = new UiScene();
        // The errors are provoked on purpose, so the host is told to accept them before the first
        // one comes up.
        ui.Host.AllowErrors();
        var button = ui.Add<Image>("Button", new Vector2(100, 100), new Vector2(100, 50)).Object.AddComponent<Button>();
        var clicks = 0;
        button.Clicked.AddListener(() => throw new InvalidOperationException("boom"));
        button.Clicked.AddListener(() => clicks++);
        ui.Host.Step();

        ui.Host.Tap("**/Button");
        ui.Host.Tap("**/Button");

        // The throwing listener comes first, yet the second one runs on both taps: an exception is
        // logged per listener and stops neither the rest of the event nor the next tap.
        Assert.Equal(2, clicks);
        Assert.Equal(2, ui.Host.Errors.Count);
    }

    [Fact]
    public void Hovering_highlights_a_button_and_pressing_shows_the_pressed_state()
    {
        using var ui = new UiScene();
        var button = ui.Add<Image>("Button", new Vector2(100, 100), new Vector2(100, 50)).Object.AddComponent<Button>();
        ui.Host.Step();
        Assert.Equal(SelectionState.Normal, button.State);

        ui.Host.PointerMove(new Vector2(100, 100));
        ui.Host.Step();
        Assert.Equal(SelectionState.Highlighted, button.State);

        ui.Host.PointerDown(new Vector2(100, 100));
        // Half a second lets the colour fade finish, so the tint can be compared exactly with the
        // pressed colour.
        ui.Host.StepSeconds(0.5);
        Assert.Equal(SelectionState.Pressed, button.State);
        Assert.Equal(button.Colors.Pressed, button.TargetGraphic!.StateTint);

        // Released away from the button, so it falls back to Normal and not to Highlighted.
        ui.Host.PointerUp(new Vector2(400, 400));
        ui.Host.Step();
        Assert.Equal(SelectionState.Normal, button.State);
    }

    [Fact]
    public void A_hovered_buttons_tint_is_fading_until_it_reaches_the_highlight_and_then_rests()
    {
        using var ui = new UiScene();
        var button = ui.Add<Image>("Button", new Vector2(100, 100), new Vector2(100, 50)).Object.AddComponent<Button>();
        ui.Host.Step();
        Assert.False(Selectable.AnyFading);

        ui.Host.PointerMove(new Vector2(100, 100));
        // One frame is enough to start the fade but not to end it, so the tint must still differ
        // from the highlight colour.
        ui.Host.Step();
        Assert.True(button.IsFading && Selectable.AnyFading, "The highlight fade did not start.");
        Assert.NotEqual(button.Colors.Highlighted, button.TargetGraphic!.StateTint);

        // The extra 0.05 seconds carry the clock past the end of the fade, so the check does not
        // hang on the last frame landing exactly on it.
        ui.Host.StepSeconds(button.Colors.FadeDuration + 0.05);
        Assert.False(Selectable.AnyFading);
        Assert.Equal(button.Colors.Highlighted, button.TargetGraphic!.StateTint);
    }

    [Fact]
    public void Taps_on_world_sprites_press_at_their_screen_centre_unless_ui_covers_them()
    {
        using var ui = new UiScene();
        var camera = new SceneObject("Camera") { Tag = Engine.Rendering.Camera.MainCameraTag }.AddComponent<Engine.Rendering.Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        var sprite = new SceneObject("Balloon").AddComponent<Engine.Rendering.SpriteRenderer>();
        sprite.Sprite = Engine.Rendering.Sprite.Create(new Engine.Rendering.Texture(100, 100));
        sprite.Transform.Position = new Vector3(2, 1, 0);
        ui.Host.Step();

        var centre = ui.Host.ScreenCentreOf("**/Balloon");
        // The view puts 72 px on one unit, with its middle at (640, 360): 640 + 2 * 72 = 784 and
        // 360 + 1 * 72 = 432. Rounding takes out the float error of the projection.
        Assert.Equal((784f, 432f), (MathF.Round(centre.x, 2), MathF.Round(centre.y, 2)));
        // With no UI over the sprite, Tap returns null instead of throwing. The full-screen image
        // added next turns the same tap into a failure.
        Assert.Null(ui.Host.Tap("**/Balloon"));

        ui.Add<Image>("Blocker", new Vector2(640, 360), new Vector2(1280, 720));
        ui.Host.Step();
        Assert.Throws<TapFailedException>(() => ui.Host.Tap("**/Balloon"));
    }

    [Fact]
    public void Two_fingers_press_and_click_two_buttons_at_once()
    {
        using var ui = new UiScene();
        var a = new Vector2(100, 100);
        var b = new Vector2(400, 100);
        var clicks = new List<string>();
        ui.Add<Image>("A", a, new Vector2(80, 80)).Object.AddComponent<Button>().Clicked.AddListener(() => clicks.Add("A"));
        ui.Add<Image>("B", b, new Vector2(80, 80)).Object.AddComponent<Button>().Clicked.AddListener(() => clicks.Add("B"));
        ui.Host.Step();

        // The mouse is touch 0 and reaches the UI as the pointer; touch 1 is the second finger.
        ui.Host.PointerDown(a);
        ui.Host.Touches(new TouchPoint(0, a, TouchPhase.Began), new TouchPoint(1, b, TouchPhase.Began));
        ui.Host.Step();
        Assert.Empty(clicks);

        // Finger 1 lifts while finger 0 stays down, so B must click alone. Had both pointers
        // shared one pressed target, this release could click A or lose its press.
        ui.Host.Touches(new TouchPoint(0, a, TouchPhase.Stationary), new TouchPoint(1, b, TouchPhase.Ended));
        ui.Host.Step();
        Assert.Equal(["B"], clicks);

        ui.Host.PointerUp(a);
        ui.Host.Touches(new TouchPoint(0, a, TouchPhase.Ended));
        ui.Host.Step();
        Assert.Equal(["B", "A"], clicks);
    }

    /// <summary>
    /// Only a regular end over the target makes a click. A cancelled touch, or one missing from the
    /// next list, still gives an up, so a receiver is not left pressed. The dragged case moves 30
    /// px, past the threshold, and so ends with a drag end.
    /// </summary>
    public static TheoryData<string, string> SecondFingerEndings => new()
    {
        { "Ended", "down 1,up 1,click 1" },
        { "Canceled", "down 1,up 1" },
        { "Vanished", "down 1,up 1" },          // dropped from the list without ending
        { "DraggedAway", "down 1,drag start 1,drag 1,up 1,drag end 1" },
    };

    [Theory]
    [MemberData(nameof(SecondFingerEndings))]
    public void A_second_finger_gets_its_own_events_with_its_id(string ending, string expected)
    {
        using var ui = new UiScene();
        var point = new Vector2(200, 200);
        var receiver = ui.Add<Image>("Target", point, new Vector2(100, 100)).Object.AddComponent<IdReceiver>();
        ui.Host.Step();

        ui.Host.Touches(new TouchPoint(1, point, TouchPhase.Began));
        ui.Host.Step();
        switch (ending)
        {
            case "Ended":
                ui.Host.Touches(new TouchPoint(1, point, TouchPhase.Ended));
                break;
            case "Canceled":
                ui.Host.Touches(new TouchPoint(1, point, TouchPhase.Canceled));
                break;
            case "Vanished":
                ui.Host.Touches();
                break;
            // Handles "DraggedAway". The move gets a frame of its own, so the drag starts before
            // the touch ends.
            default:
                ui.Host.Touches(new TouchPoint(1, point + new Vector2(30, 0), TouchPhase.Moved));
                ui.Host.Step();
                ui.Host.Touches(new TouchPoint(1, point + new Vector2(30, 0), TouchPhase.Ended));
                break;
        }

        // The first frame delivers the ending. The second shows that nothing is sent again once
        // the finger is gone.
        ui.Host.Step();
        ui.Host.Step();
        Assert.Equal(expected, string.Join(",", receiver.Events));
    }

    /// <summary>Logs each event with the pointer id it came from.</summary>
    private sealed class IdReceiver : Component, IPointerDownReceiver, IPointerUpReceiver, IPointerClickReceiver, IDragStartReceiver, IDragReceiver, IDragEndReceiver
    {
        public List<string> Events { get; } = [];

        public void OnPointerDown(PointerEvent e) => Events.Add($"down {e.PointerId}");

        public void OnPointerUp(PointerEvent e) => Events.Add($"up {e.PointerId}");

        public void OnPointerClick(PointerEvent e) => Events.Add($"click {e.PointerId}");

        public void OnDragStart(PointerEvent e) => Events.Add($"drag start {e.PointerId}");

        public void OnDrag(PointerEvent e) => Events.Add($"drag {e.PointerId}");

        public void OnDragEnd(PointerEvent e) => Events.Add($"drag end {e.PointerId}");
    }

    [Fact]
    public void A_second_finger_on_something_the_first_already_drags_does_not_drag_it_too()
    {
        using var ui = new UiScene();
        var point = new Vector2(200, 200);
        var receiver = ui.Add<Image>("Target", point, new Vector2(200, 200)).Object.AddComponent<IdReceiver>();
        ui.Host.Step();

        // Finger 0 is given both as the mouse and as touch 0, yet it must show up once in the log,
        // as pointer 0.
        ui.Host.PointerDown(point);
        ui.Host.Touches(new TouchPoint(0, point, TouchPhase.Began), new TouchPoint(1, point + new Vector2(0, 50), TouchPhase.Began));
        ui.Host.Step();
        ui.Host.PointerMove(point + new Vector2(30, 0));
        // Both fingers move 30 px in the same frame and both pass the threshold. The target is
        // already being dragged by pointer 0, so pointer 1 gets its down but neither a drag start
        // nor a drag.
        ui.Host.Touches(new TouchPoint(0, point + new Vector2(30, 0), TouchPhase.Moved), new TouchPoint(1, point + new Vector2(-30, 50), TouchPhase.Moved));
        ui.Host.Step();

        Assert.Equal("down 0,down 1,drag start 0,drag 0", string.Join(",", receiver.Events));
    }
}
