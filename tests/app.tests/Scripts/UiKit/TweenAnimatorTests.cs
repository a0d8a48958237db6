/*
 * Checks how TweenAnimator builds and plays one sequence from its main setup and the nested setups
 * in Sequences. Animator creates an object with a finished main setup, Nested appends further
 * setups with targets of their own, and the test then plays and steps the host to sample
 * positions. The shared Move runs from 0 to 10 in a straight line, so with a duration of one
 * second an x of 5 means half a second of play. Nested setups must be added before the Play that
 * should include them.
 */
using _App.Hub.Scripts.Animation;
using Quillmar.Engine;
using Quillmar.Engine.Animation;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Timing;

namespace Hub.App.Tests.Scripts.UiKit;

public sealed class TweenAnimatorTests
{
    [Fact]
    public void Nested_setups_start_after_the_longest_main_tween_when_chained_and_with_the_last_chain_when_grouped()
    {
        using var scene = new UiKitScene(frameTime: 0.1f);
        var animator = Animator(scene, "Main", a =>
        {
            a.Setup.Move = Move(1f);
            // The scale tween of 2 s outlasts the move of 1 s, so the main part ends at 2 s. A
            // chained setup that waited only for the move would start a second too early and fail
            // the zero checks.
            a.Setup.Scale = new ScaleTween { Enabled = true, Setup = Linear(Vector3.One, new Vector3(2, 2, 2), 2f) };
        });
        // The order of these three calls is the order in the list, and it decides the timing. A
        // grouped setup starts together with whatever was chained last: this one has no chain
        // before it and starts with the main tweens, while the last one starts with "Chained".
        var groupedFirst = Nested(scene, animator, TweenAnimatorSequenceSetup.SequenceMode.Group, "Grouped first");
        var chained = Nested(scene, animator, TweenAnimatorSequenceSetup.SequenceMode.Chain, "Chained");
        var groupedAfter = Nested(scene, animator, TweenAnimatorSequenceSetup.SequenceMode.Group, "Grouped after");

        animator.Play(1f);
        scene.Host.StepSeconds(0.6);

        // Started at 0 s: half-way; the other two wait for 2 s.
        Assert.Equal(5f, groupedFirst.LocalPosition.x, 1f);
        Assert.Equal(0f, chained.LocalPosition.x);
        Assert.Equal(0f, groupedAfter.LocalPosition.x);
        // Brings the total to 2.6 s, about 0.6 s into the two setups that began at 2 s.
        scene.Host.StepSeconds(2.0);
        Assert.Equal(5f, chained.LocalPosition.x, 1f);
        Assert.Equal(chained.LocalPosition.x, groupedAfter.LocalPosition.x, 0.01f);
    }

    /// <summary>
    /// The speed used is the larger of 1 and the given value. At 0.5 the one-second move still
    /// needs the full second to reach 10; at 2 it is there after 0.5 s.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1.0, 10f)]
    [InlineData(0.5f, 0.5, 5f)]
    [InlineData(2f, 0.5, 10f)]
    [InlineData(2f, 0.25, 5f)]
    public void A_speed_above_1_speeds_up_the_whole_animation_and_below_1_changes_nothing(float speed, double seconds, float x)
    {
        using var scene = new UiKitScene(frameTime: 0.05f);
        var animator = Animator(scene, "Main", a => a.Setup.Move = Move(1f));
        var nested = Nested(scene, animator, TweenAnimatorSequenceSetup.SequenceMode.Chain, "Nested");

        animator.Play(speed);
        scene.Host.StepSeconds(seconds + 0.05);

        Assert.Equal(x, animator.Transform.LocalPosition.x, 0.6f);
        // The chained setup plays at the same speed once the main one has ended.
        scene.Host.StepSeconds(1.0 / MathF.Max(1f, speed));
        Assert.Equal(x, nested.LocalPosition.x, 0.6f);
    }

    [Fact]
    public void Play_while_the_animation_runs_returns_an_empty_sequence_and_leaves_it_running()
    {
        using var scene = new UiKitScene(frameTime: 0.1f);
        var animator = Animator(scene, "Main", a => a.Setup.Move = Move(1f));
        var first = animator.Play(1f);
        scene.Host.StepSeconds(0.5);
        var before = animator.Transform.LocalPosition.x;

        var second = animator.Play(1f);
        scene.Host.Step(2);

        Assert.NotSame(first, second);
        // The refused call returns a sequence that is already dead, so a caller can hold it
        // without affecting the running one, and LastSequence keeps pointing to the first.
        Assert.False(second.IsAlive);
        Assert.Same(first, animator.LastSequence);
        Assert.True(animator.Transform.LocalPosition.x > before);
    }

    /// <summary>
    /// 3.55 s is well past one cycle of a second. With 0 or 1 cycles the target rests at 10; with
    /// -1 it is in the middle of its fourth cycle, near 5.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(-1, true)]
    public void Cycles_0_play_once_and_minus_1_repeat_until_stopped(int cycles, bool aliveAfterwards)
    {
        using var scene = new UiKitScene(frameTime: 0.1f);
        var animator = Animator(scene, "Main", a =>
        {
            a.Setup.Move = Move(1f);
            a.Setup.cycles = cycles;
        });
        var sequence = animator.Play(1f);

        scene.Host.StepSeconds(3.55);

        Assert.Equal(aliveAfterwards, sequence.IsAlive);
        Assert.Equal(aliveAfterwards ? 5f : 10f, animator.Transform.LocalPosition.x, 1f);
    }

    [Fact]
    public void Disabling_during_the_animation_leaves_every_target_at_its_end_and_enabling_plays_afresh()
    {
        using var scene = new UiKitScene(frameTime: 0.1f);
        var animator = Animator(scene, "Main", a =>
        {
            a.Mode = TweenAnimator.PlayMode.WhenEnabled;
            a.Setup.Move = Move(1f);
            a.Setup.cycles = -1;
        });
        var nested = Nested(scene, animator, TweenAnimatorSequenceSetup.SequenceMode.Chain, "Nested");
        // The animator was already enabled inside Animator, before the nested setup existed.
        // Switching it off and on makes it play again with the nested setup included.
        animator.Enabled = false;
        animator.Enabled = true;
        scene.Host.StepSeconds(0.5);

        animator.Enabled = false;

        // At 0.5 s the main move was half-way and the chained one had not begun, and with -1
        // cycles the sequence has no end of its own. Disabling must still put both targets at
        // their end values.
        Assert.Equal(10f, animator.Transform.LocalPosition.x, 0.01f);
        Assert.Equal(10f, nested.LocalPosition.x, 0.01f);
        animator.Enabled = true;
        scene.Host.Step(2);
        // Two frames of 0.1 s cover at most 2 units, so a value under 3 shows a new start from 0
        // instead of a target left at 10.
        Assert.InRange(animator.Transform.LocalPosition.x, 0f, 3f);
    }

    [Fact]
    public void An_anchored_move_starts_where_the_rectangle_is_and_ignores_z()
    {
        using var scene = new UiKitScene(frameTime: 0.1f);
        var animator = Animator(scene, "Main", a =>
        {
            a.Setup.Move = Move(1f);
            a.Setup.Move.Type = PositionMoveType.Anchored;
            // A start far from the rectangle shows up at once if it is used. The move has to begin
            // at the anchored position set below, (20, 0), which makes its half-way x (20 + 40) /
            // 2 = 30.
            a.Setup.Move.Setup.StartValue = new Vector3(-500, -500, 0);
            a.Setup.Move.Setup.EndValue = new Vector3(40, 20, 99);
        });
        var rect = (RectangleTransform)animator.Transform;
        rect.AnchoredPosition = new Vector2(20, 0);

        animator.Play(1f);
        scene.Host.StepSeconds(0.55);
        Assert.Equal(30f, rect.AnchoredPosition.x, 1.5f);
        scene.Host.StepSeconds(1);
        Assert.Equal(new Vector2(40, 20), rect.AnchoredPosition);
        Assert.Equal(0f, rect.LocalPosition.z);
    }

    [Fact]
    public void An_unscaled_main_setup_plays_while_the_game_time_is_frozen()
    {
        using var scene = new UiKitScene(frameTime: 0.1f);
        var animator = Animator(scene, "Main", a =>
        {
            a.Setup.Move = Move(1f);
            a.Setup.useUnscaledTime = true;
        });
        // Frozen only after the scene is up. On scaled time the target would stay at 0.
        FrameTime.Scale = 0f;

        animator.Play(1f);
        scene.Host.StepSeconds(1.2);

        Assert.Equal(10f, animator.Transform.LocalPosition.x, 0.01f);
    }

    [Fact]
    public void A_move_of_no_known_type_is_a_wrong_setup_and_stores_nothing()
    {
        using var scene = new UiKitScene();
        var animator = Animator(scene, "Main", a =>
        {
            a.Setup.Move = Move(1f);
            // An enum can hold a number without a named member, which is how a type unknown to the
            // animator gets in.
            a.Setup.Move.Type = (PositionMoveType)7;
        });

        var error = Assert.Throws<ArgumentException>(() => animator.Play(1f));

        Assert.Equal("Wrong setup", error.Message);
        Assert.Null(animator.LastSequence);
        // A failed Play must leave nothing behind: no stored sequence, and no tween still active
        // two frames later.
        scene.Host.Step(2);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    /// <summary>
    /// The object stays inactive while it is configured, because a WhenEnabled animator plays as
    /// soon as it becomes active and would otherwise run with a half-filled setup. The mode is
    /// Manual unless configure changes it.
    /// </summary>
    private static TweenAnimator Animator(UiKitScene scene, string name, Action<TweenAnimator> configure)
    {
        var rect = scene.Ui(name, new Vector2(50, 50));
        rect.Object.SetActive(false);
        var animator = rect.Object.AddComponent<TweenAnimator>();
        animator.Mode = TweenAnimator.PlayMode.Manual;
        animator.Setup.Target = rect;
        configure(animator);
        rect.Object.SetActive(true);
        return animator;
    }

    /// <summary>
    /// Returns the new target so that a test can follow it apart from the main object. It starts at
    /// the canvas centre, so x = 0 means that its move has not begun.
    /// </summary>
    private static Transform Nested(UiKitScene scene, TweenAnimator animator, TweenAnimatorSequenceSetup.SequenceMode mode, string name)
    {
        var target = scene.Ui(name, new Vector2(10, 10));
        animator.Sequences.Add(new TweenAnimatorSequenceSetup { Mode = mode, Setup = new TweenAnimatorSetup { Target = target, Move = Move(1f) } });
        return target;
    }

    private static PositionTween Move(float duration) =>
        new() { Enabled = true, Type = PositionMoveType.Local, Setup = Linear(Vector3.Zero, new Vector3(10, 0, 0), duration) };

    private static TweenSetup Linear(Vector3 from, Vector3 to, float duration) =>
        new() { StartValue = from, EndValue = to, duration = duration, ease = Ease.Linear };
}
