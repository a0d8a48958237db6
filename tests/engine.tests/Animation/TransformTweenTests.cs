/*
 * Checks the shortcuts that tween a transform's position, scale and rotation, along with punches,
 * the system that advances tweens on host frames, and tweens whose target is destroyed. Most tests
 * start a headless host, create an object, start tweens from its transform and advance them with
 * the inherited Step, whose first pass only starts them. Angles are compared with a tolerance,
 * often as a difference, because one direction can be written as several numbers.
 */
using Quillmar.Engine.Animation;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Mathematics;

namespace Quillmar.Engine.Tests.Animation;

public sealed class TransformTweenTests : TweenTestBase
{
    /// <summary>
    /// Replaces the default ease, which the base class sets to OutQuad, so half the time gives half
    /// the way. The generic type lets callers keep the concrete tween.
    /// </summary>
    private static T Linear<T>(T tween)
        where T : Tween
    {
        tween.Ease = Ease.Linear;
        return tween;
    }

    [Fact]
    public void Placement_shortcuts_move_their_transform_and_target_it()
    {
        using var host = HeadlessHost.Start();
        var transform = new SceneObject("mover").Transform;
        transform.LocalPosition = new Vector3(1f, 2f, 3f);
        // Half way, x is 3 between 1 and 5 while y and z keep their values; the single scale
        // number drives all three axes from 1 to 3.
        var tween = Linear(transform.TweenLocalPositionX(5f, 1f));
        Linear(transform.TweenLocalScale(3f, 1f));

        Step(1 + 2);

        Assert.Equal(new Vector3(3f, 2f, 3f), transform.LocalPosition);
        Assert.Equal(new Vector3(2f, 2f, 2f), transform.LocalScale);
        Assert.Same(transform, tween.Target);
        // Both shortcuts made the transform their target, so one kill by target finds two tweens.
        Assert.Equal(2, Tweens.Kill(transform));
    }

    [Fact]
    public void World_and_anchored_positions_have_their_own_shortcuts()
    {
        using var host = HeadlessHost.Start();
        var parent = new SceneObject("parent").Transform;
        parent.LocalPosition = new Vector3(10f, 0f, 0f);
        var child = new SceneObject("child").Transform;
        child.SetParent(parent, keepWorldPlacement: false);
        var panel = SceneObject.CreateUi("panel").RectTransform!;
        // The two tweens share one position, and each must write only its own axis or it would
        // undo the other. World x 20 under a parent at 10 is local x 10.
        Linear(child.TweenPositionY(4f, 1f));
        Linear(child.TweenPositionX(20f, 1f));
        Linear(panel.TweenAnchoredPosition(new Vector2(8f, -8f), 1f));

        Step(1 + 4);

        Assert.Equal(new Vector3(20f, 4f, 0f), child.Position);
        Assert.Equal(new Vector3(10f, 4f, 0f), child.LocalPosition);
        Assert.Equal(new Vector2(8f, -8f), panel.AnchoredPosition);
    }

    [Fact]
    public void RotateBy_adds_up_with_other_rotations()
    {
        using var host = HeadlessHost.Start();
        var transform = new SceneObject("wheel").Transform;
        // Each tween adds its own change to the current rotation. At 0.5 seconds that is 45 + 45 =
        // 90, and at the end 90 + 45 = 135; writing absolute angles would let one overwrite the
        // other.
        Linear(transform.RotateBy(90f, 1f));
        Linear(transform.RotateBy(45f, 0.5f));

        Step(1 + 2);
        Assert.Equal(90f, transform.LocalEuler.z, 2);
        Step(2);
        Assert.Equal(135f, transform.LocalEuler.z, 2);
    }

    [Fact]
    public void Euler_tweens_run_through_the_plain_numbers_for_whole_turns()
    {
        using var host = HeadlessHost.Start();
        var transform = new SceneObject("wheel").Transform;
        Linear(transform.TweenLocalEuler(new Vector3(0f, 0f, -540f), 1f).From(Vector3.Zero));

        // A quarter of -540 is -135. Taking the shortest way round would lose the extra full turn.
        Step(1 + 1);

        // The angle may read back as 225, which is the same direction, so the difference is
        // compared.
        Assert.InRange(Maths.DeltaAngle(-135f, transform.LocalEuler.z), -0.01f, 0.01f);
    }

    [Fact]
    public void Punches_swing_and_come_back_to_the_start()
    {
        using var host = HeadlessHost.Start();
        var transform = new SceneObject("button").Transform;
        var punch = transform.PunchScale(new Vector3(0.5f, 0.5f, 0f), 1f, vibrato: 3);
        var turn = transform.PunchLocalRotation(new Vector3(0f, 0f, 30f), 1f);

        Step(1 + 1);
        Assert.NotEqual(Vector3.One, transform.LocalScale);
        // The last three passes finish the second. The scale must then equal the start exactly,
        // with no rest of the swing left in it.
        Step(3);

        Assert.False(punch.IsAlive || turn.IsAlive);
        Assert.Equal(Vector3.One, transform.LocalScale);
        Assert.InRange(Maths.DeltaAngle(0f, transform.LocalEuler.z), -0.01f, 0.01f);
    }

    /// <summary>
    /// The swing fades by 1 - progress: at 0.125 a forward peak gives 0.875, at 0.375 a back peak
    /// gives -0.625. Elasticity multiplies only the back swings, so 0.5 gives -0.3125 and 0 removes
    /// them.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(1f, 1f, 0f)]
    [InlineData(0.125f, 1f, 0.875f)]
    [InlineData(0.375f, 1f, -0.625f)]
    [InlineData(0.375f, 0f, 0f)]
    [InlineData(0.375f, 0.5f, -0.3125f)]
    public void Punch_swings_fade_and_elasticity_scales_the_back_swings(float progress, float elasticity, float expected)
        => Assert.Equal(expected, TransformTweens.PunchOffset(progress, 4, elasticity), 4);

    [Fact]
    public void The_tween_system_runs_tweens_on_the_hosts_frames()
    {
        var options = new HeadlessOptions { FrameTime = 0.25f };
        options.Systems.Add(new TweenSystem());
        using var host = HeadlessHost.Start(options);
        var transform = new SceneObject("mover").Transform;
        var tween = Linear(transform.TweenLocalPositionY(4f, 1f));

        // The added system advances the tweens, so Step is not called. Six frames cover the
        // starting pass and the four quarter seconds.
        host.Step(6);

        Assert.False(tween.IsAlive);
        Assert.Equal(4f, transform.LocalPosition.y);
    }

    [Fact]
    public void A_destroyed_target_ends_its_tweens_at_the_next_step()
    {
        using var host = HeadlessHost.Start();
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            var owner = new SceneObject("gone");
            var tween = owner.Transform.TweenLocalPositionX(5f, 1f);
            // Gets the tween running first, so that the target disappears in mid-flight.
            Step(2);

            Objects.DestroyNow(owner);
            Step();

            Assert.False(tween.IsAlive);
            // A vanished target is an ordinary end for a tween and must not be logged as an error.
            Assert.Empty(sink.Errors);
        }
        finally
        {
            // The log outlives the test, so the sink is taken out even when an assertion fails.
            Log.RemoveSink(sink);
        }
    }
}
