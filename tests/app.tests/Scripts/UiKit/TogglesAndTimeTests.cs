/*
 * Checks the two toggle widgets, the global time scale and the shared wait objects in a headless
 * scene. The toggle tests set a state without animation to get a known start, then tap and step
 * the host to watch the slide. TimeScaler, FrameTime and WaitFor are used through static members,
 * so their state outlives a single object; these tests count on a new UiKitScene starting them
 * afresh.
 */
using _App.Hub.Scripts.Core;
using _App.Hub.Scripts.Gui.Widgets;
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Timing;
using Quillmar.Engine.UI;

namespace Hub.App.Tests.Scripts.UiKit;

public sealed class TogglesAndTimeTests
{
    /// <summary>
    /// The knob's end positions follow from the sizes in Toggle: a track of 200 and a handle of 40
    /// leave (200 - 40) / 2 = 80 on either side of the centre.
    /// </summary>
    [Theory]
    [InlineData(true, 80f, 0f)]
    [InlineData(false, -80f, 1f)]
    public void A_toggle_puts_its_knob_at_the_track_end_and_shows_the_off_pictures_only_when_off(bool on, float x, float offAlpha)
    {
        using var scene = new UiKitScene();
        var toggle = Toggle(scene);
        bool? reported = null;
        toggle.OnStateChanged = s => reported = s;

        toggle.SetState(on, animate: false);

        Assert.Equal(x, toggle.m_Handle!.LocalPosition.x, 0.01f);
        Assert.Equal(offAlpha, toggle.m_OffStateImages[0].Color.a);
        Assert.Equal(on, reported);
        Assert.Equal(on, toggle.IsOn);
    }

    [Fact]
    public void A_second_quick_tap_completes_the_first_slide_at_once()
    {
        using var scene = new UiKitScene(frameTime: 0.02f);
        var toggle = Toggle(scene);
        toggle.SetState(false, animate: false);

        scene.Host.Step();
        scene.Host.Tap("Canvas/Track/Handle");
        Assert.True(toggle.IsOn);
        // The state flips at the tap, while the knob is still on its way: anything short of 80
        // shows that the slide has not finished.
        Assert.InRange(toggle.m_Handle!.LocalPosition.x, -80f, 79f);
        // No frame runs between this call and the next check, so the knob can't have reached 80
        // through passing time.
        toggle.ToggleClick();

        // The first slide jumped to its end before the second began.
        Assert.Equal(80f, toggle.m_Handle.LocalPosition.x, 0.01f);
        scene.Host.StepSeconds(0.3);
        Assert.False(toggle.IsOn);
        Assert.Equal(-80f, toggle.m_Handle.LocalPosition.x, 0.01f);
    }

    /// <summary>
    /// The mark names the anchor where the picture must stand after SetState. True goes to
    /// PositionOff at x = 60, and false to PositionOn at x = -60.
    /// </summary>
    [Theory]
    [InlineData(true, "Off")]
    [InlineData(false, "On")]
    public void A_toggle_button_set_to_true_moves_its_picture_to_the_off_position(bool state, string mark)
    {
        using var scene = new UiKitScene(frameTime: 0.05f);
        var rect = scene.Ui("Switch", new Vector2(200, 80));
        var widget = rect.Object.AddComponent<ToggleButtonWidget>();
        widget.Button = rect.Object.AddComponent<Button>();
        rect.Object.AddComponent<Image>();
        widget.ButtonToggleImage = scene.Ui("Knob", new Vector2(60, 60), rect);
        widget.PositionOn = scene.Ui("On", Vector2.Zero, rect);
        widget.PositionOn.LocalPosition = new Vector3(-60, 0, 0);
        widget.PositionOff = scene.Ui("Off", Vector2.Zero, rect);
        widget.PositionOff.LocalPosition = new Vector3(60, 0, 0);
        // Comes after the button, picture and both anchors are assigned, so the widget is complete
        // when it is initialised.
        widget.Initialize(null!);

        widget.SetState(state, animationEnabled: false);
        var expected = (mark == "Off" ? widget.PositionOff : widget.PositionOn).LocalPosition;
        Assert.Equal(expected, widget.ButtonToggleImage.LocalPosition);

        scene.Host.Step();
        scene.Host.Tap("Canvas/Switch");
        scene.Host.StepSeconds(0.2);
        Assert.Equal(!state, widget.State);
        // Asks only that the picture has left its old place after 0.2 s, not that it has arrived
        // at the other anchor.
        Assert.NotEqual(expected, widget.ButtonToggleImage.LocalPosition);
    }

    /// <summary>
    /// The product is held between 0.009 and 50: 100 x 1 is cut to 50 and 0.001 x 1 is raised to
    /// 0.009, while 0.5 x 2 passes as 1.
    /// </summary>
    [Theory]
    [InlineData(100f, 1f, 50f)]
    [InlineData(1f, 0f, 0.009f)]
    [InlineData(0.5f, 2f, 1f)]
    [InlineData(0.001f, 1f, 0.009f)]
    public void The_engine_time_scale_is_the_clamped_product_of_both_factors(float game, float debug, float expected)
    {
        using var scene = new UiKitScene();
        scene.Ui("Time", Vector2.One).Object.AddComponent<TimeScaler>();
        scene.Host.Step();

        TimeScaler.SetTimeScale(game);
        TimeScaler.SetTimeScaleDebug(debug);
        scene.Host.Step();

        Assert.Equal(expected, FrameTime.Scale, 0.0001f);
    }

    [Fact]
    public void A_debug_factor_shows_its_label_for_three_seconds_and_a_new_host_forgets_it()
    {
        // The inner block closes the first host before the next one opens, which is what lets the
        // last two checks prove that the static factor was reset.
        using (var scene = new UiKitScene(frameTime: 0.1f))
        {
            scene.Ui("Time", Vector2.One).Object.AddComponent<TimeScaler>();
            scene.Host.Step();
            TimeScaler.SetTimeScaleDebug(0f);
            scene.Host.Step();

            Assert.Equal(TimeScaler.MIN_TIMESCALE, TimeScaler.DebugTimeScaleMultiplier);
            // A factor of 0 is stored as MIN_TIMESCALE, and the label shows it with two decimals.
            Assert.Contains("TimeScale: 0.01x", scene.Host.Texts());
            // The label's time is real time; game time is almost standing still here. The step
            // afterwards gives the scaler a frame in which to drop the label.
            scene.Host.AdvanceRealTime(3.1);
            scene.Host.Step();
            Assert.DoesNotContain("TimeScale: 0.01x", scene.Host.Texts());
        }

        using var next = new UiKitScene();
        Assert.Equal(1f, TimeScaler.DebugTimeScaleMultiplier);
        Assert.Equal(1f, FrameTime.Scale);
    }

    [Fact]
    public void A_scaler_starting_with_another_factor_shows_it()
    {
        using var scene = new UiKitScene();
        var rect = scene.Ui("Time", Vector2.One);
        // Kept inactive until the start factor is set, so the component first wakes with 2 and not
        // with its default.
        rect.Object.SetActive(false);
        rect.Object.AddComponent<TimeScaler>().m_StartTimeScaleMultiplier = 2f;
        rect.Object.SetActive(true);
        scene.Host.Step(2);

        Assert.Equal(2f, FrameTime.Scale);
        Assert.True(TimeScaler.IsShowingModifier);
    }

    /// <summary>
    /// Both lengths must round to the same hundredth to share one object. Halves go up here: 0.125
    /// becomes 0.13, not 0.12. The count of 1 also needs the cache to be empty when the scene
    /// opens.
    /// </summary>
    [Theory]
    [InlineData(0.123f, 0.12f, 0.12)]
    [InlineData(0.12f, 0.123f, 0.12)]
    [InlineData(0.125f, 0.13f, 0.13)]
    [InlineData(1f, 1.004f, 1.0)]
    public void Waits_are_shared_by_hundredth_of_a_second(float first, float second, double seconds)
    {
        using var scene = new UiKitScene();
        var wait = WaitFor.Seconds(first);

        Assert.Same(wait, WaitFor.Seconds(second));
        Assert.Equal(seconds, wait.Seconds, 6);
        Assert.Equal(1, WaitFor.CachedCount);
    }

    /// <summary>
    /// Builds the track with its handle and off picture, and calls Initialize only when all the
    /// fields are filled. Changing the widths here changes the expected 80 in the tests.
    /// </summary>
    private static QuilToggleWidget Toggle(UiKitScene scene)
    {
        var track = scene.Ui("Track", new Vector2(200, 60));
        track.Object.AddComponent<Image>();
        var handle = scene.Ui("Handle", new Vector2(40, 40), track);
        handle.Object.AddComponent<Image>();
        var toggle = track.Object.AddComponent<QuilToggleWidget>();
        toggle.m_Panel = track;
        toggle.m_Handle = handle;
        toggle.m_HandleButton = handle.Object.AddComponent<Button>();
        var off = scene.Ui("Off", new Vector2(30, 30), track).Object.AddComponent<Image>();
        off.RaycastTarget = false;
        toggle.m_OffStateImages = [off];
        toggle.Initialize(null!);
        return toggle;
    }
}
