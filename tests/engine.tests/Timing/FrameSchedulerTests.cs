/*
 * Checks the scheduler beneath the frame waits: how FrameTime advances, how many fixed steps a
 * frame owes, how posted work is queued and wakes the pace, and what installing and disposing
 * change. TestLoop supplies two hand-driven clocks, Clock for frame time and RealClock for real
 * time, so the expected values are exact sums. Most tests go through Step, while the fixed step
 * tests call BeginFrame and then TakeFixedSteps themselves to see the count. Installing a
 * scheduler sets static state and a second one is refused, so each loop must be disposed before
 * the next test.
 */
using Quillmar.Engine.Timing;

namespace Quillmar.Engine.Tests.Timing;

[Collection("Engine")]
public sealed class FrameSchedulerTests
{
    [Fact]
    public void Frame_time_values_advance_at_the_start_of_each_frame()
    {
        using var loop = new TestLoop();
        loop.Step(0.1);
        FrameTime.Scale = 0.5f;
        Assert.Equal(0.1f, FrameTime.Delta, 5); // the new scale counts from the next frame
        loop.Step(0.2);

        // Unscaled time is 0.1 + 0.2 = 0.3. Scaled time is 0.1 at scale 1 plus 0.2 * 0.5, which
        // gives 0.2.
        Assert.Equal(2, FrameTime.FrameCount);
        Assert.Equal(0.2f, FrameTime.UnscaledDelta, 5);
        Assert.Equal(0.1f, FrameTime.Delta, 5);
        Assert.Equal(0.3, FrameTime.UnscaledSinceStartDouble, 9);
        Assert.Equal(0.2, FrameTime.SinceStartDouble, 9);
        Assert.Equal(0.2f, FrameTime.SinceStart, 5);
    }

    [Fact]
    public void A_long_frame_counts_a_quarter_second_but_real_time_counts_all()
    {
        using var loop = new TestLoop();

        // The frame clocks take at most 0.25 s from one frame, so a long stall does not make
        // scaled and unscaled time leap; only real time keeps the full 3 s.
        loop.Step(3.0);

        Assert.Equal(0.25f, FrameTime.UnscaledDelta, 5);
        Assert.Equal(0.25f, FrameTime.Delta, 5);
        Assert.Equal(3.0, FrameTime.RealSinceStartup, 9);
    }

    [Fact]
    public void Real_time_is_read_live_and_frame_time_is_not()
    {
        using var loop = new TestLoop();
        loop.Step(0.1);

        // Both clocks move without a new frame. Frame time keeps the 0.1 taken at the last frame
        // start, while real time reads 0.1 + 1 = 1.1.
        loop.Clock.Advance(1);
        loop.RealClock.Advance(1);

        Assert.Equal(0.1, FrameTime.UnscaledSinceStartDouble, 9);
        Assert.Equal(1.1, FrameTime.RealSinceStartup, 9);
    }

    [Fact]
    public void Time_since_scene_load_restarts_and_runs_on_scaled_time()
    {
        using var loop = new TestLoop();
        loop.Steps(3);

        loop.Scheduler.MarkSceneLoaded();
        Assert.Equal(0f, FrameTime.SinceSceneLoad);
        loop.Step(0.2);
        // The second 0.2 s frame runs at scale zero and adds nothing, so the value stays at 0.2.
        FrameTime.Scale = 0f;
        loop.Step(0.2);

        Assert.Equal(0.2f, FrameTime.SinceSceneLoad, 5);
    }

    /// <summary>
    /// The step is 0.02 s and the limit 5 per frame. With 0.03 s frames, the first runs one step
    /// and keeps 0.01; the second then has 0.04 and runs two, leaving nothing, and the pattern
    /// repeats. Frames of 0.01 s need two to fill one step.
    /// </summary>
    [Theory]
    [InlineData(0.1, 1.0, new[] { 5, 5, 5 })]
    [InlineData(0.03, 1.0, new[] { 1, 2, 1, 2 })] // the remainder carries over
    [InlineData(0.25, 1.0, new[] { 5, 5 })] // 12.5 steps due; the surplus is dropped, not owed
    [InlineData(0.1, 0.0, new[] { 0, 0, 0 })]
    [InlineData(0.01, 1.0, new[] { 0, 1, 0, 1 })]
    public void Fixed_steps_come_from_scaled_time_up_to_the_limit(double frameSeconds, float scale, int[] expected)
    {
        using var loop = new TestLoop();
        FrameTime.Scale = scale;
        var steps = new List<int>();
        foreach (var _ in expected)
        {
            loop.Clock.Advance(frameSeconds);
            loop.Scheduler.BeginFrame();
            steps.Add(loop.Scheduler.TakeFixedSteps());
        }

        Assert.Equal(expected, steps);
    }

    [Fact]
    public void The_fixed_step_settings_apply_to_the_next_frame()
    {
        using var loop = new TestLoop();
        FrameTime.FixedDelta = 0.05f;
        FrameTime.MaxFixedSteps = 2;

        loop.Clock.Advance(0.25);
        loop.Scheduler.BeginFrame();

        // At 0.05 s a step, the 0.25 s frame owes five, and the new limit cuts them to two.
        Assert.Equal(2, loop.Scheduler.TakeFixedSteps());
    }

    [Theory]
    [InlineData("Scale", -0.1f)]
    [InlineData("Scale", float.NaN)]
    [InlineData("FixedDelta", 0f)]
    [InlineData("MaxFixedSteps", 0f)]
    public void Time_settings_refuse_impossible_values(string setting, float value)
    {
        using var loop = new TestLoop();
        // The setters are wrapped in actions so that they throw inside Assert.Throws. The shared
        // float parameter is cast for MaxFixedSteps, which takes an int.
        Action set = setting switch
        {
            "Scale" => () => FrameTime.Scale = value,
            "FixedDelta" => () => FrameTime.FixedDelta = value,
            _ => () => FrameTime.MaxFixedSteps = (int)value,
        };

        Assert.Throws<ArgumentOutOfRangeException>(set);
    }

    [Fact]
    public void Work_posted_during_the_update_step_waits_for_the_next_one()
    {
        using var loop = new TestLoop();
        var context = loop.Scheduler.Context!;
        // The nested post must land in frame 2. If the update step drained the queue until it was
        // empty, work that keeps posting itself would never let the step end.
        context.Post(_ =>
        {
            loop.Mark("first");
            context.Post(_ => loop.Mark("second"), null);
        }, null);

        loop.Steps(2);

        Assert.Equal(["first@1:Update", "second@2:Update"], loop.Marks);
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_main_thread()
    {
        using var loop = new TestLoop();
        var ranOnMain = false;
        var worker = new Thread(() => loop.Scheduler.Context!.Post(_ => ranOnMain = MainThread.IsCurrent, null));
        worker.Start();
        // Joining first makes sure the work is queued before the step that has to run it.
        worker.Join();

        loop.Step();

        Assert.True(ranOnMain);
    }

    [Fact]
    public void Only_work_from_another_thread_wakes_the_pace_until_the_next_update_step()
    {
        using var loop = new TestLoop();
        IFrameWake wake = loop.Scheduler.Context!;
        loop.Scheduler.Context!.Post(_ => { }, null);
        // A zero timeout only asks whether a wake is pending, without blocking.
        Assert.False(wake.Wait(TimeSpan.Zero)); // the main thread's own posts keep the beat

        var worker = new Thread(() => loop.Scheduler.Context!.Post(_ => loop.Mark("worker"), null));
        worker.Start();
        worker.Join();
        Assert.True(wake.Wait(TimeSpan.Zero));
        // Asking does not use up the wake; it lasts until an update step has run the posted work.
        Assert.True(wake.Wait(TimeSpan.Zero)); // still waiting: nothing ran it yet

        loop.Step();

        Assert.Equal(["worker@1:Update"], loop.Marks);
        Assert.False(wake.Wait(TimeSpan.Zero));
    }

    [Fact]
    public void Sending_to_a_loop_that_shut_down_fails_instead_of_blocking()
    {
        var loop = new TestLoop();
        var context = loop.Scheduler.Context!;
        loop.Dispose();
        Exception? seen = null;
        var worker = new Thread(() =>
        {
            try
            {
                // Send waits for its callback to finish, and a loop that is gone would never run
                // it, so without the exception the Join below would hang. The worker catches it
                // because an unhandled exception on a thread ends the process.
                context.Send(_ => { }, null);
            }
            catch (Exception e)
            {
                seen = e;
            }
        });

        worker.Start();
        worker.Join();

        Assert.IsType<ObjectDisposedException>(seen);
    }

    [Fact]
    public void Installing_sets_the_context_and_main_thread_and_disposing_restores_them()
    {
        var before = SynchronizationContext.Current;
        var loop = new TestLoop();

        Assert.Same(loop.Scheduler, FrameScheduler.Current);
        Assert.Same(loop.Scheduler.Context, SynchronizationContext.Current);
        Assert.True(MainThread.IsCurrent);
        // Only one scheduler may be installed at a time, and the refused attempt leaves the first
        // in place.
        Assert.Throws<InvalidOperationException>(() => new FrameScheduler(new ManualClock(), new ManualClock()).Install());

        loop.Dispose();

        Assert.Null(FrameScheduler.Current);
        Assert.Same(before, SynchronizationContext.Current);
        // Still the same thread, but disposing has given up its role as main thread.
        Assert.False(MainThread.IsCurrent);
        Assert.Throws<ObjectDisposedException>(loop.Scheduler.BeginFrame);
    }

    [Fact]
    public void Loop_steps_refuse_other_threads_and_the_update_phase_through_run_phase()
    {
        using var loop = new TestLoop();
        Exception? seen = null;
        var worker = new Thread(() =>
        {
            try
            {
                // The thread check is exercised through the FrameTime.Scale setter; the worker
                // catches the exception so that the test thread can examine it.
                FrameTime.Scale = 2f;
            }
            catch (Exception e)
            {
                seen = e;
            }
        });
        worker.Start();
        worker.Join();

        Assert.IsType<WrongThreadException>(seen);
        Assert.Throws<ArgumentException>(() => loop.Scheduler.RunPhase(FramePhase.Update));
    }

    [Fact]
    public void A_throwing_continuation_does_not_stop_the_phase()
    {
        using var loop = new TestLoop();
        // Registered before the second flow, so it throws first in the same pass. The flow behind
        // it must still resume, and the exception must end up as a single logged error.
        Frame.Next().GetAwaiter().OnCompleted(() => throw new InvalidOperationException("bad continuation"));
        var second = FrameWaitTests.Run(async () =>
        {
            await Frame.Next();
            loop.Mark("second");
        });

        loop.Step();

        Assert.Equal(["second@1:Update"], loop.Marks);
        Assert.True(second.IsCompletedSuccessfully);
        Assert.Contains("bad continuation", Assert.Single(loop.LogSink.Errors).Message);
    }
}
