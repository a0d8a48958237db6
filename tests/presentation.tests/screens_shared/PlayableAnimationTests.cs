/*
 * Checks how PlayableAnimation starts, speeds up, loops, cancels and rewinds, and that it gives
 * back the input block and back action it takes for a play; two more tests cover CallbackToggle
 * and the nested button and text. AnimationScene builds the widget on a headless host and hands it
 * a CountingHolder through the service locator. The widget then takes its tickets from that holder
 * and reports progress to a RecordingListener. Tests step the host by frames or seconds and
 * compare the child's position, the listener's calls and the ticket counts, so time moves only
 * when a test says so.
 */
using brakos.Utils;
using Core.Interfaces;
using Moonbarrow.Gameplay.UI;
using Quillmar.Engine;
using Quillmar.Engine.Animation;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Timing;
using Quillmar.Engine.UI;
using Quillmar.Framework.Core;
using Quillmar.Framework.Screens;
using Quillmar.Framework.Screens.Core;
using Quillmar.Tests.Screens;

namespace Quillmar.Presentation.Tests.ScreensShared;

public sealed class PlayableAnimationTests
{
    [Fact]
    public void A_tap_speeds_up_the_current_play_only_and_the_next_play_starts_at_its_own_speed()
    {
        using var scene = new AnimationScene(widget => widget.SpeedUpOnTap = true);
        var first = scene.Widget.PlayAsync(1f);
        scene.Host.Step(3);
        Assert.Equal(1, scene.Widget.CurrentSpeed);

        scene.Host.PointerDown(new Vector2(10f, 10f));
        scene.Host.Step();
        scene.Host.PointerUp(new Vector2(10f, 10f));
        // The tap raises the speed of the running play from 1 to 2. The play must still end
        // exactly on the clip's last value, x 100.
        Assert.Equal(2, scene.Widget.CurrentSpeed);
        scene.Host.StepUntil(() => first.IsCompleted, 2);
        Assert.True(first.IsCompletedSuccessfully);
        Assert.Equal(100f, scene.Animated.LocalPosition.x);

        var second = scene.Widget.PlayAsync(0.5f);
        scene.Host.Step(2);
        // The raised speed belonged to the play that has ended. Had it leaked into this one, the
        // value would not be the plain 0.5 that was asked for.
        Assert.Equal(0.5, scene.Widget.CurrentSpeed);
        _ = second;
    }

    [Fact]
    public void Events_at_0_and_1_fire_once_in_every_cycle_of_a_looping_play()
    {
        var fired = new List<string>();
        using var scene = new AnimationScene(widget => widget.Loop = true);
        scene.Widget.ChangeClip(scene.Clip, [Event(0f, () => fired.Add("0")), Event(1f, () => fired.Add("1"))]);

        scene.Widget.Play(scene.Listener);
        scene.Host.StepSeconds(3.9);

        // The clip lasts one second, so 3.9 seconds hold at least three full cycles, each giving
        // "0" then "1". Only the first six entries are compared, which leaves out whatever the
        // unfinished cycle has added.
        Assert.Equal(["0", "1", "0", "1", "0", "1"], fired.Take(6));
        // The listener hears of one start and one finish although the clip goes on looping, so
        // "finished" does not mean that the widget has stopped.
        Assert.Equal(["started", "finished"], scene.Listener.Calls);
        Assert.Equal(1, scene.Holder.LiveTickets);
        // Every cycle takes its own ticket. With at least three issued and one still live, the
        // earlier ones must have been given back.
        Assert.True(scene.Holder.Issued >= 3);
    }

    [Fact]
    public void Disabling_the_widget_mid_play_cancels_the_play_gives_input_back_rewinds_and_AutoPlay_works_again()
    {
        using var scene = new AnimationScene(widget =>
        {
            widget.ResetState = AnimationReset.SpecificTime;
            widget.ResetTime = 0.25f;
        });
        var play = scene.Widget.PlayAsync(1f);
        scene.Host.Step(4);
        // The tuples pair the input block with the back action, since a play takes both and has to
        // release both.
        Assert.Equal((1, false), (scene.Holder.LiveTickets, scene.Holder.BackAction));

        scene.Widget.Enabled = false;
        scene.Host.Step();

        Assert.True(play.IsCanceled);
        Assert.Equal((0, true, 1), (scene.Holder.LiveTickets, scene.Holder.BackAction, scene.Holder.Disposals));
        Assert.Equal(PlayableAnimationState.Initialized, scene.Widget.State);
        // The clip runs in a straight line from 0 to 100 over one second, so a rewind to 0.25
        // seconds puts the child at x 25.
        Assert.Equal(25f, scene.Animated.LocalPosition.x, 0.01f);
        Assert.False(scene.Widget.m_Animator!.Enabled);

        // AutoPlay is set while the widget is still disabled, so it is the enabling that starts
        // the new play; no Play call follows.
        scene.Widget.AutoPlay = true;
        scene.Widget.Enabled = true;
        scene.Host.Step(2);
        Assert.True(scene.Widget.IsPlaying);
    }

    [Fact]
    public void A_listener_is_told_of_the_cancel_and_a_rewind_of_an_inactive_object_waits_for_its_activation()
    {
        using var scene = new AnimationScene(widget => widget.ResetState = AnimationReset.End);
        scene.Widget.Play(scene.Listener);
        scene.Host.Step(4);

        scene.Widget.Object.SetActive(false);
        scene.Host.Step();
        Assert.Equal(["started", "cancelled"], scene.Listener.Calls);
        // The rewind to the end cannot reach an inactive object, so the child stays where the play
        // was cut off. The check after activation has no step before it, so the rewind must happen
        // within SetActive itself.
        Assert.NotEqual(100f, scene.Animated.LocalPosition.x);

        scene.Widget.Object.SetActive(true);
        Assert.Equal(100f, scene.Animated.LocalPosition.x);
        Assert.Equal(0, scene.Holder.LiveTickets);
    }

    [Fact]
    public void At_time_scale_0_an_unscaled_widget_still_starts_after_its_delay_and_gives_input_back()
    {
        using var scene = new AnimationScene(widget =>
        {
            widget.IgnoreTimeScale = true;
            widget.StartDelay = 0.5f;
        });
        FrameTime.Scale = 0f;

        var play = scene.Widget.PlayAsync(1f);
        // The delay of 0.5 and the clip of 1 second need 1.5 seconds, which fit into 2 if the
        // widget counts unscaled time in both phases.
        scene.Host.StepSeconds(2);

        Assert.True(play.IsCompletedSuccessfully);
        Assert.Equal((0, true), (scene.Holder.LiveTickets, scene.Holder.BackAction));
    }

    [Fact]
    public void A_scaled_widget_at_time_scale_0_keeps_waiting_in_its_delay()
    {
        using var scene = new AnimationScene(widget => widget.StartDelay = 0.5f);
        FrameTime.Scale = 0f;

        scene.Widget.Play(scene.Listener);
        scene.Host.StepSeconds(2);

        Assert.Empty(scene.Listener.Calls);
        // The ticket is taken before the delay starts, so input is already blocked although the
        // listener has not yet heard "started".
        Assert.Equal(1, scene.Holder.LiveTickets);
    }

    [Fact]
    public void Overlapping_plays_end_the_waiting_one_first_so_every_ticket_is_given_back_once()
    {
        using var scene = new AnimationScene();
        var first = new RecordingListener();
        var second = new RecordingListener();
        scene.Widget.Play(first);
        scene.Host.Step(3);

        scene.Widget.Play(second);
        scene.Host.Step();
        Assert.Equal(["started", "cancelled"], first.Calls);
        // One live and one disposed ticket mean two were issued: the first play gave its own back
        // when the second took over.
        Assert.Equal((1, 1), (scene.Holder.LiveTickets, scene.Holder.Disposals));

        scene.Host.StepSeconds(1.5);
        Assert.Equal(["started", "finished"], second.Calls);
        // Equal counts of issued and disposed tickets show that the cancelled play did not release
        // its successor's ticket, and Ticket itself fails on a double return.
        Assert.Equal((0, 2, 2), (scene.Holder.LiveTickets, scene.Holder.Disposals, scene.Holder.Issued));
        Assert.True(scene.Holder.BackAction);
    }

    [Fact]
    public void ChangeClip_during_a_play_cancels_it_and_the_new_clip_plays_on_a_new_graph()
    {
        using var scene = new AnimationScene();
        scene.Widget.Play(scene.Listener);
        scene.Host.Step(3);

        scene.Widget.ChangeClip(new KeyframeClip("Rise", 0.5f).With("Star", ClipProperty.PositionY, Curve.Linear(0f, 0f, 0.5f, 40f)), null);
        // No frame is stepped after ChangeClip, so the cancel, the return of the ticket and the
        // change of state must all be done when it returns.
        Assert.Equal(["started", "cancelled"], scene.Listener.Calls);
        Assert.Equal((0, true), (scene.Holder.LiveTickets, scene.Holder.BackAction));
        Assert.Equal(PlayableAnimationState.Initialized, scene.Widget.State);

        var play = scene.Widget.PlayAsync(1f);
        scene.Host.StepSeconds(1);
        Assert.True(play.IsCompletedSuccessfully);
        Assert.Equal(40f, scene.Animated.LocalPosition.y);
    }

    [Fact]
    public void A_play_on_an_inactive_widget_completes_at_once_and_plays_nothing()
    {
        using var scene = new AnimationScene();
        scene.Widget.Object.SetActive(false);

        var play = scene.Widget.PlayAsync(1f);

        Assert.True(play.IsCompletedSuccessfully);
        Assert.Equal(0, scene.Holder.Issued);
    }

    [Theory]
    [InlineData(ToggleTriggerMode.OnValueChanged, new[] { true, true, false, false, true }, "T F T")]
    [InlineData(ToggleTriggerMode.OnValueSet, new[] { true, true, false, false, true }, "T T F F T")]
    [InlineData(ToggleTriggerMode.OnValueChanged, new[] { false }, "F")]
    public void CallbackToggle_calls_back_on_changes_or_on_every_set(ToggleTriggerMode mode, bool[] values, string expected)
    {
        using var host = HeadlessHost.Start();
        var toggle = new SceneObject("Toggle").AddComponent<CallbackToggle>();
        toggle.TriggerMode = mode;
        var calls = new List<string>();
        toggle.OnToggleTrue!.AddListener(() => calls.Add("T"));
        toggle.OnToggleFalse!.AddListener(() => calls.Add("F"));
        Assert.False(toggle.Value);

        foreach (var value in values)
        {
            toggle.SetValue(value);
        }

        Assert.Equal(expected, string.Join(" ", calls));
        Assert.Equal(values[^1], toggle.Value);
    }

    [Fact]
    public void A_nested_button_and_text_find_their_child_when_they_come_to_life_unless_one_was_set()
    {
        using var host = HeadlessHost.Start();
        var row = SceneObject.CreateUi("Row");
        // The row is inactive while its components are added, so a child can be assigned before
        // they look for one on activation.
        row.SetActive(false);
        var deep = SceneObject.CreateUi("Deep", SceneObject.CreateUi("Inner", row.Transform).Transform);
        var button = deep.AddComponent<Button>();
        var text = SceneObject.CreateUi("Caption", row.Transform).AddComponent<Quillmar.Engine.UI.Text>();
        var other = SceneObject.CreateUi("Other").AddComponent<Quillmar.Engine.UI.Text>();
        var nestedButton = row.AddComponent<NestedButton>();
        var nestedText = row.AddComponent<NestedText>();
        nestedText.Child = other;

        row.SetActive(true);

        Assert.Same(button, nestedButton.Child);
        Assert.Same(other, nestedText.Child);
        // The row has a text of its own, yet the one assigned from outside the row must win over
        // the search.
        Assert.NotSame(text, nestedText.Child);
    }

    private static CallbackAnimationEventDefinition Event(float time, Action action)
    {
        var callback = new UiEvent();
        callback.AddListener(action);
        return new CallbackAnimationEventDefinition { Time = time, Action = callback };
    }
}

/// <summary>Writes what a play told it.</summary>
internal sealed class RecordingListener : IPlayableAnimationListener
{
    /// <summary>
    /// Kept in order of arrival, so a test can tell a cancel from a finish and see a call that came
    /// twice.
    /// </summary>
    public List<string> Calls { get; } = [];

    public void OnStarted() => Calls.Add("started");

    public void OnFinished() => Calls.Add("finished");

    public void OnCancelled() => Calls.Add("cancelled");
}

/// <summary>A holder that only counts the tickets it gives and the state of its back action.</summary>
internal sealed class CountingHolder : StubScreenHolder
{
    public int Issued { get; private set; }

    public int Disposals { get; private set; }

    /// <summary>
    /// Derived from the two counters rather than stored: 2 issued and 1 disposed leave 1 play still
    /// blocking input.
    /// </summary>
    public int LiveTickets => Issued - Disposals;

    public bool BackAction { get; private set; } = true;

    public override IInputBlockingTicket GetInputBlockingTicket()
    {
        Issued++;
        return new Ticket(this);
    }

    public override void SetBackAction(bool enabled) => BackAction = enabled;

    private sealed class Ticket(CountingHolder holder) : IInputBlockingTicket
    {
        private bool m_Disposed;

        public void Dispose()
        {
            // The check stands before the count, so a second return fails here instead of making
            // LiveTickets too low.
            Assert.False(m_Disposed, "A ticket was given back twice.");
            m_Disposed = true;
            holder.Disposals++;
        }
    }
}

/// <summary>A headless host at 10 frames a second with a widget that plays a one-second clip moving a child from x 0 to 100.</summary>
internal sealed class AnimationScene : IDisposable
{
    public AnimationScene(Action<PlayableAnimation>? setup = null)
    {
        // A frame lasts 0.1 seconds, so Step(3) moves a normal play by at most 0.3 seconds and
        // leaves a one-second clip unfinished.
        Host = HeadlessHost.Start(new HeadlessOptions { FrameTime = 0.1f });
        var canvas = SceneObject.CreateUi("Canvas");
        canvas.AddComponent<Canvas>();
        var root = SceneObject.CreateUi("Animation", canvas.Transform);
        Animated = SceneObject.CreateUi("Star", root.Transform).Transform;
        // The clip finds its target by name, so "Star" must match the name of the child created
        // above.
        Clip = new KeyframeClip("Slide", 1f).With("Star", ClipProperty.PositionX, Curve.Linear(0f, 0f, 1f, 100f));
        Widget = root.AddComponent<PlayableAnimation>();
        Widget.m_Clip = Clip;
        Widget.BlockingInput = true;
        Widget.PreventBackClick = true;
        // Runs after the defaults, so a test can override them, and before Initialize, so the
        // widget is initialised with the test's settings.
        setup?.Invoke(Widget);
        var context = new Quillmar.Game.AppContext();
        var services = new DependencyLocator<object>(registerDependenciesSelf: true);
        // The holder must be registered before the widget is initialised with this context; its
        // property initialiser has created it before this constructor body runs.
        services.Register(Holder);
        context.SetServiceLocator(services);
        Widget.Initialize(context);
    }

    public HeadlessHost Host { get; }

    public KeyframeClip Clip { get; }

    public PlayableAnimation Widget { get; }

    public Transform Animated { get; }

    public CountingHolder Holder { get; } = new();

    public RecordingListener Listener { get; } = new();

    public void Dispose() => Host.Dispose();
}
