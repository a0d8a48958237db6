/*
 * Checks the timing class that turns elapsed time into an eased progress value. The static ease
 * functions and the remapping in GetT are tested directly with single inputs. The other behaviour
 * is tested by setting up a timing, starting it with Play or OnEnable and calling Update with a
 * fixed frame, since progress, events and completion all come out of those updates. The expected
 * frame numbers therefore depend on the length of Frame and on the default duration of one second.
 */
using Quillmar.Engine.Mathematics;
using Quillmar.Framework.Animation.TimeControler;
using Ease = Quillmar.Framework.Animation.TimeControler.TimeControler.EaseFunctions;
using Timing = Quillmar.Framework.Animation.TimeControler.TimeControler;

namespace Quillmar.Presentation.Tests.Animation;

public sealed class TimeControlerTests
{
    /// <summary>
    /// Ten frames make one second, so a linear one-second loop grows by 0.1 per update.
    /// </summary>
    private const float Frame = 0.1f;

    /// <summary>
    /// Linear clamps its input to 0 to 1, so 1.5 gives 1 and -0.2 gives 0. OutQuint at 0.5 is 1 -
    /// 0.5^5 = 0.96875, and InCubic is 0.5^3 = 0.125. Digital is 1 below 0.5 and 0 from there on.
    /// The cast value 42 gives 1 and does not throw.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.Linear, 1.5f, 1f)]
    [InlineData(Ease.Linear, -0.2f, 0f)]
    [InlineData(Ease.QuaterSin, 1f, 0.99999999f)]
    [InlineData(Ease.QuaterSin, 0.5f, 0.70710534f)]
    [InlineData(Ease.HalfSin, 0.5f, 0.99999999f)]
    [InlineData(Ease.HalfSin, 1f, 0.0000926f)]
    [InlineData(Ease.Sin, 0f, 0f)]
    [InlineData(Ease.Sin, 0.5f, 1f)]
    [InlineData(Ease.Sin, 0.25f, 0.5f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.OutElastic, 0f, 0f)]
    [InlineData(Ease.OutElastic, 1f, 1f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.03125f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.96875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.Digital, 0.49f, 1f)]
    [InlineData(Ease.Digital, 0.5f, 0f)]
    [InlineData((Ease)42, 0.2f, 1f)]
    public void Ease_functions_give_their_values_with_the_constants_as_written(Ease function, float t, float expected) =>
        Assert.Equal(expected, Timing.GetTByFunction(t, function), 0.001f);

    /// <summary>
    /// With four parts and a rest share of 0.2, t = 0.3 lies 0.2 of the way into the second part.
    /// The move fills 0.8 of a part, so 0.2 / 0.8 = 0.25 of it is done, giving 0.25 + 0.25 * 0.25 =
    /// 0.3125. From 0.45 the part rests at 0.5. With shift 0.25 and range 0 to 2, t = 0.875 becomes
    /// 1.125, wraps to 0.125 and gives 0.25.
    /// </summary>
    [Theory]
    [InlineData("yoyo", 0f, 0f)]
    [InlineData("yoyo", 0.5f, 1f)]
    [InlineData("yoyo", 0.75f, 0.5f)]
    [InlineData("yoyo", 1f, 0f)]
    [InlineData("split", 0.3f, 0.3f)]
    [InlineData("split with rests", 0.3f, 0.3125f)]
    [InlineData("split with rests", 0.45f, 0.5f)]
    [InlineData("split with rests", 0.49f, 0.5f)]
    [InlineData("range and shift", 0.5f, 1.5f)]
    [InlineData("range and shift", 0.875f, 0.25f)]
    [InlineData("range", 0.5f, 0.5f)]
    [InlineData("end at start", 0.5f, 0.5f)]
    [InlineData("end at start", 1f, 0.2f)]
    [InlineData("end custom", 1f, 7f)]
    public void Progress_is_remapped_by_split_yoyo_range_shift_and_end_value(string setting, float t, float expected)
    {
        var timing = new Timing { EaseFunction = Ease.Linear };
        // Settings made through d have to reach the timing, because GetT below reads them from
        // there.
        var d = timing.TDimension;
        switch (setting)
        {
            case "yoyo":
                d.YoyoEmulation = true;
                break;
            case "split":
                d.TSplit = 4;
                break;
            case "split with rests":
                d.TSplit = 4;
                d.TSplitPercentDelay = 0.2f;
                break;
            case "range and shift":
                d.TRange = new Vector2(0f, 2f);
                d.TShift = 0.25f;
                break;
            case "range":
                d.TRange = new Vector2(1f, 0f);
                break;
            // The end value replaces the result at t = 1 alone: halfway the range still gives 0.5,
            // but the end gives the start, 0.2.
            case "end at start":
                d.TRange = new Vector2(0.2f, 0.8f);
                d.TEndValue = TimeDimension.TimeEndValue.Start;
                break;
            case "end custom":
                d.TEndValue = TimeDimension.TimeEndValue.Custom;
                d.TEndValueCustom = 7f;
                break;
        }

        Assert.Equal(expected, timing.GetT(t), 0.0001f);
    }

    [Fact]
    public void Two_loops_with_a_pause_hold_at_the_end_then_complete_once()
    {
        var timing = new Timing { EaseFunction = Ease.Linear, Loops = 2, Delay = 0.5f, Duration = 1f, SequenceLoops = 0 };
        var events = new List<BasicT.ActionTypes>();
        var completed = 0;
        timing.Action = events.Add;
        timing.TIMING_COMPETED = () => completed++;
        timing.Play();

        // Forty frames are four seconds, more than the two loops and the pause of half a second
        // need, so the tail shows the value after completion.
        var outputs = Run(timing, 40);

        Assert.Equal(
            [BasicT.ActionTypes.ProgressStart, BasicT.ActionTypes.ProcessEnd, BasicT.ActionTypes.ProgressStart, BasicT.ActionTypes.ProcessEnd, BasicT.ActionTypes.ProgressCompleted],
            events);
        Assert.Equal(1, completed);
        Assert.True(timing.IsCompleted());
        // Index 0 is the first frame, so the output at index n belongs to frame n + 1.
        Assert.Equal(0.1f, outputs[0], 4);
        Assert.Equal(0.5f, outputs[4], 4);

        // Loop one passes 1 in frame 10 and ends in frame 11; the pause holds 1 until the second loop starts.
        Assert.All(outputs.Skip(9).Take(5), o => Assert.Equal(1f, o));
        // Frames 15 to 22 must show low values again, which proves that the second loop starts
        // over from the beginning.
        Assert.Contains(outputs.Skip(14).Take(8), o => o < 0.5f);
        Assert.All(outputs.Skip(30), o => Assert.Equal(1f, o));
    }

    /// <summary>
    /// The duration is raised to the minimum, which a single frame covers. The value is 1 at once,
    /// but completion is reported one update later.
    /// </summary>
    [Fact]
    public void A_zero_duration_is_the_minimal_one_and_its_loop_ends_the_frame_after_it_starts()
    {
        var timing = new Timing { EaseFunction = Ease.Linear, Loops = 1, Duration = 0f };
        timing.Play();

        var first = timing.Update(Frame);
        Assert.Equal(Timing.MINIMAL_DURATION, timing.Duration);
        Assert.Equal(1f, first);
        Assert.False(timing.IsCompleted());
        timing.Update(Frame);
        Assert.True(timing.IsCompleted());
    }

    /// <summary>
    /// Completion comes in the first update with the range start, 0.25. Later updates show the
    /// range end, 0.75, and must not call the callback again.
    /// </summary>
    [Fact]
    public void No_loops_complete_in_the_first_frame_at_the_start_value()
    {
        var timing = new Timing { EaseFunction = Ease.Linear, Loops = 0 };
        var completed = 0;
        timing.TIMING_COMPETED = () => completed++;
        timing.TDimension.TRange = new Vector2(0.25f, 0.75f);
        timing.Play();

        Assert.Equal(0.25f, timing.Update(Frame));
        Assert.Equal(0.75f, timing.Update(Frame));
        Assert.Equal(0.75f, timing.Update(Frame));
        Assert.Equal(1, completed);
    }

    [Fact]
    public void A_first_delay_plays_before_the_first_sequence_only()
    {
        var timing = new Timing { EaseFunction = Ease.Linear, Loops = 1, FirstDelay = 2f, SequenceLoops = 1 };
        var starts = new List<int>();
        var frame = 0;
        var delayStarts = 0;
        // The lambda captures the variable frame itself, so each start is noted with the loop's
        // current frame number.
        timing.Action = e =>
        {
            if (e == BasicT.ActionTypes.ProgressStart)
            {
                starts.Add(frame);
            }
            else if (e == BasicT.ActionTypes.FirstTimeDelayStart)
            {
                delayStarts++;
            }
        };
        timing.Play();

        // The limit of 60 frames keeps a timing that never completes from hanging the test.
        for (frame = 1; frame <= 60 && !timing.IsCompleted(); frame++)
        {
            timing.Update(Frame);
        }

        Assert.Equal(1, delayStarts);
        Assert.Equal(2, starts.Count);
        // Two seconds of first delay are 20 frames.
        Assert.InRange(starts[0], 20, 21);
        // One loop is ten frames plus a few for the hand-over. A repeated first delay would add 20
        // more and break this range.
        Assert.InRange(starts[1] - starts[0], 11, 13);
        Assert.True(timing.IsCompleted());
    }

    [Fact]
    public void Endless_sequence_repeats_never_complete_and_wait_their_delay()
    {
        // A SequenceLoops of -1 means endless repeats.
        var timing = new Timing { EaseFunction = Ease.Linear, Loops = 1, SequenceLoops = -1, SequenceLoopDelay = 0.5f };
        var starts = 0;
        timing.Action = e => starts += e == BasicT.ActionTypes.ProgressStart ? 1 : 0;
        timing.Play();

        Run(timing, 100);

        Assert.False(timing.IsCompleted());
        // One round is 1 second of loop and 0.5 of delay, so 15 frames plus any hand-over frames.
        // In 100 frames that makes 6 or 7 starts.
        Assert.InRange(starts, 6, 7);
    }

    [Fact]
    public void A_sequence_delay_without_repeats_still_lets_the_timing_complete()
    {
        var timing = new Timing { EaseFunction = Ease.Linear, Loops = 1, SequenceLoops = 0, SequenceLoopDelay = 0.5f };
        timing.Play();

        Run(timing, 15);

        Assert.True(timing.IsCompleted());
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(3f)]
    public void Random_play_starts_at_a_random_point_or_after_a_random_share_of_the_first_delay(float firstDelay)
    {
        // A fixed seed makes the random start the same in each run of the test.
        SharedRandom.Seed(7);
        var timing = new Timing { EaseFunction = Ease.Linear, FirstDelay = firstDelay, _PlayMode = Timing.PlayMode.RandomInTime };
        timing.Play();

        var frames = 0;
        var first = timing.Update(Frame);
        // Skips the delay, during which the output is 0, and counts its frames. Without a first
        // delay the loop is not entered, and the first output is judged directly.
        while (firstDelay > 0f && first == 0f && frames++ < 40)
        {
            first = timing.Update(Frame);
        }

        if (firstDelay == 0f)
        {
            // More than one frame's 0.1 shows that the play did not start at the beginning.
            Assert.InRange(first, 0.11f, 1f);
        }
        else
        {
            // The random wait can be at most the full 3 seconds, 30 frames. After it the progress
            // starts from the beginning, hence 0.1.
            Assert.InRange(frames, 0, 30);
            Assert.Equal(0.1f, first, 4);
        }
    }

    [Theory]
    [InlineData(Timing.PlayMode.FromBegin, 0.1f)]
    [InlineData(Timing.PlayMode.FromBeginOnce, 0.6f)]
    [InlineData(Timing.PlayMode.OnPlay, 0.1f)]
    public void Play_modes_restart_on_enable_or_continue(Timing.PlayMode mode, float afterReplay)
    {
        var timing = new Timing { EaseFunction = Ease.Linear, _PlayMode = mode };
        var restarts = 0;
        timing.RESET_FROM_ENABLE = () => restarts++;
        timing.OnEnable();
        Run(timing, 5);

        // Five frames have brought the progress to 0.5. A restart makes the next update 0.1, while
        // continuing makes it 0.6.
        timing.OnEnable();

        Assert.Equal(afterReplay, timing.Update(Frame), 4);
        // FromBeginOnce reports a restart for the first enable alone, the other two modes for
        // both.
        Assert.Equal(mode == Timing.PlayMode.FromBeginOnce ? 1 : 2, restarts);
    }

    [Fact]
    public void Stop_completes_at_the_start_value_then_shows_the_end()
    {
        var timing = new Timing { EaseFunction = Ease.Linear };
        var completed = 0;
        timing.TIMING_COMPETED = () => completed++;
        timing.Play();
        Run(timing, 3);

        // Stop takes effect through the updates: the next one returns the start value and
        // completes, and the one after it shows the end value.
        timing.Stop();

        Assert.Equal(0f, timing.Update(Frame));
        Assert.True(timing.IsCompleted());
        Assert.Equal(1f, timing.Update(Frame));
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Set_copies_the_settings_but_not_the_first_delay_or_the_callbacks()
    {
        var source = new Timing { Duration = 3f, FirstDelay = 2f, Delay = 0.5f, Loops = 4, SequenceLoops = 2, EaseFunction = Ease.InCubic, CustomEase = true };
        source.TDimension.TSplit = 3;
        source.TIMING_COMPETED = () => { };
        var copy = new Timing();

        copy.Set(source);

        // The copy's FirstDelay stays at its default of 0 although the source has 2.
        Assert.Equal((3f, 0f, 0.5f, 4, 2, Ease.InCubic, true), (copy.Duration, copy.FirstDelay, copy.Delay, copy.Loops, copy.SequenceLoops, copy.EaseFunction, copy.CustomEase));
        Assert.Equal(3u, copy.TDimension.TSplit);
        // The dimension and the curve must be separate objects, or editing the copy would change
        // the source too.
        Assert.NotSame(source.TDimension, copy.TDimension);
        Assert.NotSame(source.EaseCurve, copy.EaseCurve);
        Assert.Null(copy.TIMING_COMPETED);
    }

    [Fact]
    public void The_default_ease_curve_runs_from_0_to_1()
    {
        var timing = new Timing { CustomEase = true };
        Assert.Equal((0f, 0.5f, 1f), (timing.EaseCurve.Evaluate(0f), timing.EaseCurve.Evaluate(0.5f), timing.EaseCurve.Evaluate(1f)));
        Assert.Equal(0.3f, timing.TDimension.TSplitEaseCurve.Evaluate(0.3f), 5);
    }

    /// <summary>
    /// Steps the timing and returns one output per frame. It does not start the timing, so callers
    /// use Play or OnEnable first, and it keeps updating after completion.
    /// </summary>
    private static List<float> Run(Timing timing, int frames)
    {
        var outputs = new List<float>();
        for (var i = 0; i < frames; i++)
        {
            outputs.Add(timing.Update(Frame));
        }

        return outputs;
    }
}
