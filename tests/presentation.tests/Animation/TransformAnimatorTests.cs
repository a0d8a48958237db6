/*
 * Checks how a transform is moved, turned and scaled over time. The first three theories call
 * PointAt, AngleAt and ScaleAt directly on settings objects with a progress value, so no frames
 * are involved. The animator tests open an EffectScene first, build a configured component through
 * the Animator helper, step the host by whole frames, and then read the target's transform or
 * count log entries. Positions in mid-move are checked as ranges, because they depend on the time
 * the stepped frames add up to. The path editor tests at the end check how raw points become a
 * saved path.
 */
using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Framework.Animation.TransformAnimator;
using Quillmar.Presentation.Tests.Visuals;
using Ease = Quillmar.Framework.Animation.TimeControler.TimeControler.EaseFunctions;
using Mode = Quillmar.Framework.Animation.TimeControler.TimeControler.PlayMode;
using Shape = Quillmar.Framework.Animation.TransformAnimator.PositionSettings.Shape;

namespace Quillmar.Presentation.Tests.Animation;

public sealed class TransformAnimatorTests
{
    /// <summary>
    /// Circle takes Range as its diameter and runs clockwise from the top: 0 gives (0, 1) and 0.25
    /// gives (1, 0). Rectangle spreads progress over the perimeter, 12 for 4 by 2, so the top edge
    /// ends at 4/12 and the right edge at 6/12. RectangleUniform gives a quarter to each side, so
    /// 0.625 is the middle of the bottom edge, (0, -1).
    /// </summary>
    [Theory]
    [InlineData(Shape.Circle, 2f, 2f, 0f, 0f, 1f)]
    [InlineData(Shape.Circle, 2f, 2f, 0.25f, 1f, 0f)]
    [InlineData(Shape.Rectangle, 4f, 2f, 0f, -2f, 1f)]
    [InlineData(Shape.Rectangle, 4f, 2f, 0.3333333f, 2f, 1f)]
    [InlineData(Shape.Rectangle, 4f, 2f, 0.5f, 2f, -1f)]
    [InlineData(Shape.RectangleUniform, 4f, 2f, 0.25f, 2f, 1f)]
    [InlineData(Shape.RectangleUniform, 4f, 2f, 0.625f, 0f, -1f)]
    [InlineData(Shape.Range, 2f, 0f, 0f, -2f, 0f)]
    [InlineData(Shape.Range, 2f, 0f, 1f, 1f, 0f)]
    [InlineData(Shape.Position, 0f, 0f, 0.5f, 2f, 2f)]
    [InlineData(Shape.PositionByTransform, 0f, 0f, 0.5f, 0f, 0f)]
    [InlineData(Shape.Path, 0f, 0f, 0.75f, 2f, 1f)]
    public void Shapes_give_their_points_at_progress_points(Shape shape, float w, float h, float t, float x, float y)
    {
        // The start and end points matter to Shape.Position, whose midpoint is (2, 2). The circle
        // and rectangle rows stay centred on the origin in spite of them.
        var settings = new PositionSettings { _Shape = shape, Range = new Vector2(w, h), _StartPosition = new Vector2(1f, 1f), _EndPosition = new Vector2(3f, 3f) };
        // Two legs of length 2, so progress 0.75 is halfway up the second one, at (2, 1).
        settings._PathEditor.Path = [new Vector3(0f, 0f, 0f), new Vector3(2f, 0f, 0f), new Vector3(2f, 2f, 0f)];
        settings._PathEditor.ContinueToStart = false;
        settings.StartTransform = new SceneObject("Start").Transform;

        var point = settings.PointAt(t);

        // The tolerance absorbs the rounding of 0.3333333 and of the circle's trigonometry.
        Assert.Equal(x, point.x, 0.01f);
        Assert.Equal(y, point.y, 0.01f);
    }

    /// <summary>
    /// Without the swing, progress is a share of 360 degrees, negative when reversed: 0.25 gives
    /// -90, with the shift of 10 left out. The swing rows go from 100 down to -80, a span of 180
    /// degrees centred on the shift.
    /// </summary>
    [Theory]
    [InlineData(false, true, 0.25f, -90f)]
    [InlineData(false, false, 0.5f, 180f)]
    [InlineData(true, true, 0f, 100f)]
    [InlineData(true, true, 1f, -80f)]
    public void Rotation_turns_a_full_turn_or_swings_between_angles(bool swing, bool reverse, float t, float degrees)
    {
        var settings = new RotationSettings { AngleSettings = swing, ReverseRotation = reverse, AngleShift = 10f };
        Assert.Equal(degrees, settings.AngleAt(t), 3);
    }

    /// <summary>
    /// The pulse lies between 1 and 1.25, and x runs against y: at progress 0 x is 1 and y is 1.25.
    /// The single-axis modes keep the other axis from the scale passed in, y = 3 for mode x and x =
    /// 2 for mode y, while z takes the pulse of the moving axis.
    /// </summary>
    [Theory]
    [InlineData(ScaleSettings.ScaleMode.Together, 0.5f, 1.125f, 1.125f, 1.125f)]
    [InlineData(ScaleSettings.ScaleMode.x, 1f, 1.25f, 3f, 1.25f)]
    [InlineData(ScaleSettings.ScaleMode.y, 0f, 2f, 1.25f, 1.25f)]
    [InlineData(ScaleSettings.ScaleMode.y, 1f, 2f, 1f, 1f)]
    [InlineData(ScaleSettings.ScaleMode.Separately, 0f, 1f, 1.25f, 1.25f)]
    public void Scale_modes_pulse_their_axes(ScaleSettings.ScaleMode mode, float t, float x, float y, float z)
    {
        var settings = new ScaleSettings { _ScaleMode = mode };
        Assert.Equal(new Vector3(x, y, z), settings.ScaleAt(t, new Vector3(2f, 3f, 1f)));
    }

    [Fact]
    public void The_target_turns_clockwise_on_the_global_timing()
    {
        using var scene = new EffectScene();
        var animator = Animator(a =>
        {
            a.Rotation = true;
            a.RotationSettings.UseLocalSpace = true;
            (a.GlobalTimeSettings.Duration, a.GlobalTimeSettings.Loops) = (2f, 1);
        });

        scene.Host.Step(5);

        // The expected angle is built from the animator's own progress, so the check does not need
        // the exact frame length. The range stands for 0.4 to 0.7 seconds of the 2 second loop
        // after five frames.
        var progress = animator.GlobalTimeSettings.GetTFromFunction();
        Assert.InRange(progress, 0.2f, 0.35f);
        AssertRotation(-360f * progress, animator.Transform.LocalRotation);
    }

    [Fact]
    public void Move_mode_x_follows_the_shape_in_x_and_keeps_y()
    {
        using var scene = new EffectScene();
        var animator = Animator(a =>
        {
            a.Position = true;
            a.PositionSettings._Shape = Shape.Position;
            a.PositionSettings._EndPosition = new Vector2(4f, 4f);
            a.PositionSettings.MoveMode = PositionSettings.MoveModes.X;
            // Both y and z start away from zero, to show which of them survives the move: y stays
            // 7, but z is written as 0.
            a.Transform.LocalPosition = new Vector3(0f, 7f, 3f);
        });

        scene.Host.Step(4);

        var position = animator.Transform.LocalPosition;
        Assert.InRange(position.x, 0.5f, 3f);
        Assert.Equal((7f, 0f), (position.y, position.z));
    }

    /// <summary>
    /// The move covers 10 units in 10 seconds at a steady speed, so equal numbers of frames cover
    /// equal distances and the turns must come at a fixed interval.
    /// </summary>
    [Fact]
    public void Turning_along_the_motion_waits_until_the_move_reaches_the_minimal_distance()
    {
        using var scene = new EffectScene();
        var animator = Animator(a =>
        {
            a.Position = true;
            a.PositionSettings._Shape = Shape.Position;
            a.PositionSettings._EndPosition = new Vector2(10f, 0f);
            a.PositionSettings._RotationByDirection = true;
            (a.GlobalTimeSettings.Duration, a.GlobalTimeSettings.Loops) = (10f, 1);
        });
        var tilted = Quaternion.Euler(0f, 0f, 45f);
        var turnedIn = new List<int>();

        for (var frame = 1; frame <= 16; frame++)
        {
            // The tilt is put back before each frame, so a different rotation afterwards means
            // that the animator turned the target in that very frame.
            animator.Transform.Rotation = tilted;
            scene.Host.Step();
            if (animator.Transform.Rotation != tilted)
            {
                turnedIn.Add(frame);
            }
        }

        Assert.True(turnedIn.Count is >= 3 and <= 4, string.Join(",", turnedIn));
        // Pairs each turn with the next one. A gap of four frames shows that the distance is
        // measured afresh after a turn; otherwise the target would turn in each frame once the
        // minimum was passed.
        Assert.All(turnedIn.Zip(turnedIn.Skip(1)), p => Assert.Equal(4, p.Second - p.First));
    }

    [Fact]
    public void A_track_on_its_own_timing_holds_still_through_its_first_delay()
    {
        using var scene = new EffectScene();
        var animator = Animator(a =>
        {
            a.Position = true;
            a.PositionSettings._Shape = Shape.Position;
            a.PositionSettings._EndPosition = new Vector2(4f, 0f);
            // Switches the track from the global timing to its own TimeSettings. The helper sets
            // linear easing on the global settings alone, so it is set again here.
            a.PositionSettings.AdvancedTiming = true;
            a.PositionSettings.TimeSettings.FirstDelay = 1f;
            a.PositionSettings.TimeSettings.EaseFunction = Ease.Linear;
            // The target starts off the path, which begins at x = 0. Holding still therefore
            // differs from being placed at the start pose.
            a.Transform.LocalPosition = new Vector3(-1f, 0f, 0f);
        });

        // Nine frames fall within the delay of one second; the four after them carry the target
        // past its end.
        scene.Host.Step(9);
        Assert.Equal(new Vector3(-1f, 0f, 0f), animator.Transform.LocalPosition);

        scene.Host.Step(4);
        Assert.InRange(animator.Transform.LocalPosition.x, 0.01f, 2f);
    }

    [Fact]
    public void An_end_action_runs_for_the_global_loop_and_again_for_the_tracks_own_timing()
    {
        using var scene = new EffectScene();
        var animator = Animator(a =>
        {
            // With the scale track off, nothing overwrites the scale that the action sets.
            a.Scale = false;
            a.Position = true;
            a.GlobalTimeSettings.Loops = 1;
            // These track timings have no effect until AdvancedTiming is switched on further down.
            a.PositionSettings.TimeSettings.Loops = 1;
            a.PositionSettings.TimeSettings.Duration = 2f;
            a.Actions.Add(new TransformAction { Event = TransformAction.Events.End, Target = TransformAction.Targets.Position, ActionType = TransformAction.ActionTypes.Scale, Scale = new Vector2(2f, 2f) });
            a.RegisterActions();
        });

        scene.Host.Step(15);
        Assert.Equal(1, Processed(scene, "Scale"));
        // The action's two-component scale leaves z at 0.
        Assert.Equal(new Vector3(2f, 2f, 0f), animator.Transform.LocalScale);

        animator.PositionSettings.AdvancedTiming = true;
        animator.ResetTimers();
        scene.Host.Step(25);
        // The count covers the whole scene: one run from before the reset, then one for the global
        // loop and one for the track's own 2 second loop.
        Assert.Equal(3, Processed(scene, "Scale"));
    }

    [Fact]
    public void Enable_and_play_actions_run_when_their_track_is_enabled()
    {
        using var scene = new EffectScene();
        var other = Animator(_ => { });
        var animator = Animator(a =>
        {
            a.Rotation = true;
            a.Actions.Add(new TransformAction { Event = TransformAction.Events.Enable, Target = TransformAction.Targets.Rotation, ActionType = TransformAction.ActionTypes.Position, Position = new Vector2(3f, 4f) });
            a.Actions.Add(new TransformAction { Event = TransformAction.Events.OnPlay, Target = TransformAction.Targets.Rotation, ActionType = TransformAction.ActionTypes.Stop, AnimatorsStop = [other] });
            a.Actions.Add(new TransformAction { Event = TransformAction.Events.OnPlay, Target = TransformAction.Targets.Scale, ActionType = TransformAction.ActionTypes.Rotation });
            a.RegisterActions();
        });

        // No frame has been stepped and Play has not been called, so the Enable action ran while
        // the helper activated the object.
        Assert.Equal(new Vector3(3f, 4f, 0f), animator.Transform.LocalPosition);
        animator.Play();

        Assert.Equal(1, Processed(scene, "Stop"));
        // The setup does not switch the Scale track on, so the action aimed at it must stay silent
        // even though Play was called.
        Assert.Equal(0, Processed(scene, "Rotation"));
    }

    [Fact]
    public void On_play_shows_the_start_pose_one_frame_then_the_end_until_played()
    {
        using var scene = new EffectScene();
        var animator = Animator(a =>
        {
            a.Position = true;
            a.PositionSettings._Shape = Shape.Position;
            a.PositionSettings._EndPosition = new Vector2(4f, 0f);
            a.GlobalTimeSettings._PlayMode = Mode.OnPlay;
            a.GlobalTimeSettings.Duration = 2f;
        });

        scene.Host.Step();
        // The first frame shows progress 0. The frames after it show the end pose, x = 4, and Play
        // then starts the move from the beginning.
        Assert.Equal(0f, animator.Transform.LocalPosition.x);
        scene.Host.Step(3);
        Assert.Equal(4f, animator.Transform.LocalPosition.x);

        animator.Play();
        scene.Host.Step(3);
        Assert.InRange(animator.Transform.LocalPosition.x, 0.1f, 3f);
    }

    [Fact]
    public void Set_to_default_puts_the_target_back()
    {
        using var scene = new EffectScene();
        var animator = Animator(a => a.PositionSettings.StartPosition = Vector2.One);
        animator.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        animator.Transform.LocalScale = new Vector3(2f, 2f, 2f);

        animator.SetToDefault();

        // The reset reaches the settings as well as the transform: StartPosition goes from (1, 1)
        // back to zero.
        Assert.Equal((Vector3.Zero, Vector3.One, Vector2.Zero), (animator.Transform.LocalPosition, animator.Transform.LocalScale, animator.PositionSettings.StartPosition));
    }

    /// <summary>
    /// Saving merges neighbouring duplicates. A closed line gets its first point appended, while an
    /// open line that returns to its start loses the last point. A single point is kept, although
    /// it is its own first and last.
    /// </summary>
    [Theory]
    [InlineData(false, "0,0 1,0 1,0 2,0", "0,0 1,0 2,0")]
    [InlineData(true, "0,0 1,0 2,0", "0,0 1,0 2,0 0,0")]
    [InlineData(false, "0,0 1,0 2,0 0,0", "0,0 1,0 2,0")]
    [InlineData(false, "3,3", "3,3")]
    public void The_path_editor_cleans_up_its_points(bool closed, string points, string expected)
    {
        using var scene = new EffectScene();
        var holder = new SceneObject("Path");
        var editor = new PathVisualEditor();
        editor.Update(holder, true, Parse(points));
        // The loop flag is set on the line that Update created, and before SaveEditor, which
        // chooses between closing and trimming by it.
        editor.Line!.Loop = closed;

        editor.SaveEditor();

        Assert.Equal(Parse(expected), editor.Path);
        Assert.Equal(Parse(expected), editor.Line.Positions);
        editor.Update(holder, false, editor.Path);
        Assert.Null(editor.Line);
    }

    [Fact]
    public void A_path_of_a_hundred_points_is_logged_as_too_heavy()
    {
        using var scene = new EffectScene();
        scene.Host.AllowErrors();
        var editor = new PathVisualEditor();

        editor.Update(new SceneObject("Path"), true, [.. Enumerable.Range(0, 100).Select(i => new Vector3(i, 0f, 0f))]);

        // The text is compared in full, and the 100 in it is the number of points.
        Assert.Contains(scene.Host.Errors, e => e.Message == "Vykonovo narocne cesta ma: 100 bodov OPTIMALIZUJ CESTU");
    }

    /// <summary>
    /// The object stays inactive while the component is added and configured, so that activation
    /// already sees the final settings and registered actions. Linear easing is set before the
    /// callback, which can still override it, and makes progress proportional to time.
    /// </summary>
    private static TransformAnimatorUltimate Animator(Action<TransformAnimatorUltimate> setup)
    {
        var obj = new SceneObject("Animated");
        obj.SetActive(false);
        var animator = obj.AddComponent<TransformAnimatorUltimate>();
        animator.GlobalTimeSettings.EaseFunction = Ease.Linear;
        setup(animator);
        obj.SetActive(true);
        return animator;
    }

    /// <summary>
    /// Counts from the start of the scene and matches the whole message, so later checks must
    /// include earlier runs.
    /// </summary>
    private static int Processed(EffectScene scene, string action) =>
        scene.Host.LogEntries.Count(e => e.Message == "ProcessAction: " + action);

    private static void AssertRotation(float degrees, Quaternion actual)
    {
        var expected = Quaternion.Euler(0f, 0f, degrees);
        // A quaternion and its negative are the same rotation, hence the absolute dot product. A
        // value of 0.9999 allows about 1.6 degrees of difference.
        var dot = MathF.Abs((expected.x * actual.x) + (expected.y * actual.y) + (expected.z * actual.z) + (expected.w * actual.w));
        Assert.InRange(dot, 0.9999f, 1.0001f);
    }

    /// <summary>
    /// Turns "1,0 2,0" into (1, 0, 0) and (2, 0, 0). Points need exactly one space between them,
    /// because an empty piece would fail to parse.
    /// </summary>
    private static Vector3[] Parse(string points) =>
        [.. points.Split(' ').Select(p => p.Split(',')).Select(p => new Vector3(float.Parse(p[0], System.Globalization.CultureInfo.InvariantCulture), float.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture), 0f))];
}
