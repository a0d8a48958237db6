/*
 * Pins down the frame and phase at which each kind of frame wait resumes, along with its clocks,
 * failures, combinations and allocations. A test installs a TestLoop, starts flows and steps
 * frames of 0.1 s unless told otherwise; Mark records label@frame:phase, and the marks are
 * compared with the expected list. Where a flow starts decides its numbers: Post starts it inside
 * the update step of frame 1, while Run starts it at once between frames, so the same
 * DelayFrames(3) ends in frame 4 or in frame 3. Run also serves the other timing tests.
 */
using Quillmar.Engine.Timing;

namespace Quillmar.Engine.Tests.Timing;

[Collection("Engine")]
public sealed class FrameWaitTests
{
    // Each flow starts in the update step of frame 1 (posted work) and marks where its wait resumed.
    // Frames last 0.1 s, so each runs five 0.02 s fixed steps.
    private static readonly Dictionary<string, Func<ValueTask>> s_Waits = new()
    {
        ["Yield FrameStart"] = () => Frame.Yield(FramePhase.FrameStart),
        ["Yield FixedStep"] = () => Frame.Yield(FramePhase.FixedStep),
        ["Yield Update"] = () => Frame.Yield(),
        ["Yield EndOfUpdate"] = () => Frame.Yield(FramePhase.EndOfUpdate),
        ["Yield EndOfFrame"] = () => Frame.Yield(FramePhase.EndOfFrame),
        ["Next Update"] = () => Frame.Next(),
        ["Next EndOfFrame"] = () => Frame.Next(FramePhase.EndOfFrame),
        ["Next FixedStep"] = () => Frame.Next(FramePhase.FixedStep),
        ["DelayFrames 3"] = () => Frame.DelayFrames(3),
        ["DelayFrames 2 EndOfUpdate"] = () => Frame.DelayFrames(2, FramePhase.EndOfUpdate),
        ["DelayFrames 0"] = () => Frame.DelayFrames(0),
        ["DelayFrames max against 2"] = async () => await Frame.WhenAny(Frame.DelayFrames(int.MaxValue), Frame.DelayFrames(2)),
        ["Delay 0"] = () => Frame.Delay(0),
        ["Delay shorter than a frame"] = () => Frame.Delay(0.01),
        ["Delay 0.2"] = () => Frame.Delay(0.2),
        ["Delay 0.25"] = () => Frame.Delay(0.25),
        ["Delay 0.2 unscaled"] = () => Frame.Delay(0.2, TimeKind.Unscaled),
        ["Delay 0.2 real"] = () => Frame.Delay(0.2, TimeKind.Real),
        ["WaitUntil already true"] = () => Frame.WaitUntil(() => true),
        ["WaitUntil frame 3"] = () => Frame.WaitUntil(() => FrameTime.FrameCount >= 3),
        ["WaitUntil frame 3 EndOfFrame"] = () => Frame.WaitUntil(() => FrameTime.FrameCount >= 3, FramePhase.EndOfFrame),
        ["WaitWhile frame below 2"] = () => Frame.WaitWhile(() => FrameTime.FrameCount < 2),
        ["WaitFor already done"] = () => Frame.WaitFor(new Gate { Open = true }),
        ["Task.Yield"] = async () => await Task.Yield(),
    };

    /// <summary>
    /// Yield takes the next pass of its phase: from the update step of frame 1, EndOfUpdate is
    /// still ahead in that frame, while FrameStart, FixedStep and Update have gone by and mean
    /// frame 2. Next goes to frame 2 in any case. Delay 0.25 needs three 0.1 s frames and ends in
    /// frame 4. DelayFrames 0 and a WaitUntil that already holds continue at once, but Delay 0 and
    /// WaitFor still take one frame. The int.MaxValue case guards against overflow: 1 +
    /// int.MaxValue held in an int would wrap to a negative frame and look due.
    /// </summary>
    [Theory]
    [InlineData("Yield FrameStart", "2:FrameStart")]
    [InlineData("Yield FixedStep", "2:FixedStep")]
    [InlineData("Yield Update", "2:Update")]
    [InlineData("Yield EndOfUpdate", "1:EndOfUpdate")]
    [InlineData("Yield EndOfFrame", "1:EndOfFrame")]
    [InlineData("Next Update", "2:Update")]
    [InlineData("Next EndOfFrame", "2:EndOfFrame")]
    [InlineData("Next FixedStep", "2:FixedStep")]
    [InlineData("DelayFrames 3", "4:Update")]
    [InlineData("DelayFrames 2 EndOfUpdate", "3:EndOfUpdate")]
    [InlineData("DelayFrames 0", "1:Update")]
    [InlineData("DelayFrames max against 2", "3:Update")]
    [InlineData("Delay 0", "2:Update")]
    [InlineData("Delay shorter than a frame", "2:Update")]
    [InlineData("Delay 0.2", "3:Update")]
    [InlineData("Delay 0.25", "4:Update")]
    [InlineData("Delay 0.2 unscaled", "3:Update")]
    [InlineData("Delay 0.2 real", "3:Update")]
    [InlineData("WaitUntil already true", "1:Update")]
    [InlineData("WaitUntil frame 3", "3:Update")]
    [InlineData("WaitUntil frame 3 EndOfFrame", "3:EndOfFrame")]
    [InlineData("WaitWhile frame below 2", "2:Update")]
    [InlineData("WaitFor already done", "2:Update")]
    [InlineData("Task.Yield", "2:Update")]
    public void Each_wait_resumes_at_its_point(string wait, string expected)
    {
        using var loop = new TestLoop();
        // Post and not Run, so that the flow begins within an update step and the phases already
        // passed in that frame matter.
        var flow = loop.Post(async () =>
        {
            loop.Mark("start");
            await s_Waits[wait]();
            loop.Mark("resumed");
        });

        loop.RunUntilDone(flow);

        Assert.Equal(["start@1:Update", $"resumed@{expected}"], loop.Marks);
    }

    [Fact]
    public void Waits_registered_before_the_first_frame_resume_in_it()
    {
        using var loop = new TestLoop();
        var flow = Run(async () =>
        {
            await Frame.Yield(FramePhase.FrameStart);
            loop.Mark("a");
            // This wait is registered during the FrameStart pass itself, so it belongs to frame 2;
            // joining the running pass would resume it twice in one frame.
            await Frame.Yield(FramePhase.FrameStart);
            loop.Mark("b");
        });

        loop.RunUntilDone(flow);

        Assert.Equal(["a@1:FrameStart", "b@2:FrameStart"], loop.Marks);
    }

    [Fact]
    public void Waiters_of_a_phase_resume_in_registration_order()
    {
        using var loop = new TestLoop();
        var early = Run(async () =>
        {
            await Frame.DelayFrames(3);
            loop.Mark("early");
        });
        // Moves to frame 1, so the delay of 3 from before it and the delays of 2 after it all fall
        // due in frame 3. Only the registration order is left to decide who resumes first.
        loop.Step();
        var late = Run(async () =>
        {
            await Frame.DelayFrames(2);
            loop.Mark("late");
        });
        var third = Run(async () =>
        {
            await Frame.DelayFrames(2);
            loop.Mark("third");
        });

        loop.RunUntilDone(Task.WhenAll(early, late, third));

        Assert.Equal(["early@3:Update", "late@3:Update", "third@3:Update"], loop.Marks);
    }

    [Fact]
    public void Waiting_every_frame_resumes_once_per_frame()
    {
        using var loop = new TestLoop();
        var flow = Run(async () =>
        {
            for (var i = 0; i < 3; i++)
            {
                // The first wait starts before frame 1 and ends in it. Later ones start inside an
                // update pass and must not be served again by that same pass.
                await Frame.Yield();
                loop.Mark("tick");
            }
        });

        loop.RunUntilDone(flow);

        Assert.Equal(["tick@1:Update", "tick@2:Update", "tick@3:Update"], loop.Marks);
    }

    [Fact]
    public void Wait_until_stops_polling_once_it_holds()
    {
        using var loop = new TestLoop();
        var polls = 0;
        var flow = Run(async () => await Frame.WaitUntil(() => ++polls >= 3));

        // The polls are the call itself, frame 1 and frame 2, where the count reaches 3. Frames 3
        // to 5 would raise it further if the waiter were still registered.
        loop.Steps(5);

        Assert.True(flow.IsCompletedSuccessfully);
        Assert.Equal(3, polls); // once at the call, then once per update step
    }

    [Fact]
    public void A_failing_condition_faults_the_wait()
    {
        using var loop = new TestLoop();
        var calls = 0;
        // The first check, made at the call, returns false so that the wait gets registered. The
        // throw comes from the poll in frame 1 and must fault the task without escaping from
        // Steps.
        var flow = Run(async () => await Frame.WaitUntil(() => ++calls > 1 ? throw new InvalidOperationException("bad") : false));

        loop.Steps(2);

        Assert.Equal("bad", Assert.IsType<InvalidOperationException>(flow.Exception?.InnerException).Message);
    }

    [Fact]
    public void Custom_instruction_is_polled_until_it_stops_waiting()
    {
        using var loop = new TestLoop();
        var gate = new Gate();
        var flow = Run(async () =>
        {
            await Frame.WaitFor(gate);
            loop.Mark("open");
        });

        loop.Steps(3);
        Assert.Empty(loop.Marks);
        // Opened between frames 3 and 4, so the poll in the update step of frame 4 is the first to
        // see it.
        gate.Open = true;
        loop.Step();

        Assert.Equal(["open@4:Update"], loop.Marks);
    }

    [Theory]
    [InlineData(TimeKind.Scaled, false)]
    [InlineData(TimeKind.Unscaled, true)]
    [InlineData(TimeKind.Real, true)]
    public void Under_time_scale_zero_only_scaled_delays_stand_still(TimeKind kind, bool runs)
    {
        using var loop = new TestLoop();
        FrameTime.Scale = 0f;
        var flow = Run(async () => await Frame.Delay(0.3, kind));

        // Ten frames are 1 s of unscaled and real time, more than the 0.3 s delay, while scaled
        // time does not move.
        loop.Steps(10);
        Assert.Equal(runs, flow.IsCompleted);

        FrameTime.Scale = 1f;
        // At scale 1, four frames add 0.4 s, enough for the scaled delay that stood still; the
        // other two kinds were already done.
        loop.Steps(4);
        Assert.True(flow.IsCompletedSuccessfully);
    }

    /// <summary>
    /// For a delay of 0.5 s, scaled time gains 0.25 * 0.5 = 0.125 a frame and needs four frames,
    /// unscaled time gains 0.25 and needs two, and real time gains 1 and needs one.
    /// </summary>
    [Theory]
    [InlineData(TimeKind.Scaled, 0.5f, 4)] // a 1 s frame counts 0.25 s, then half of that
    [InlineData(TimeKind.Unscaled, 0.5f, 2)] // a 1 s frame counts 0.25 s
    [InlineData(TimeKind.Real, 0.5f, 1)] // the wall clock saw the whole second
    public void Each_delay_counts_its_own_clock(TimeKind kind, float scale, int frames)
    {
        using var loop = new TestLoop();
        loop.Step();
        FrameTime.Scale = scale;
        var flow = Run(async () => await Frame.Delay(0.5, kind));

        var taken = 0;
        // The cap of ten makes a delay that never ends fail the count below and not hang the test.
        while (!flow.IsCompleted && taken < 10)
        {
            loop.Step(seconds: 1.0);
            taken++;
        }

        Assert.Equal(frames, taken);
    }

    [Fact]
    public void Wait_all_completes_when_the_last_wait_does()
    {
        using var loop = new TestLoop();
        var flow = Run(async () =>
        {
            // The waits end in frame 1, frame 3 and frame 1, so the longest one decides the mark.
            await Frame.WhenAll(Frame.DelayFrames(1), Frame.DelayFrames(3), Frame.Next(FramePhase.EndOfFrame));
            loop.Mark("all");
        });

        loop.RunUntilDone(flow);

        Assert.Equal(["all@3:Update"], loop.Marks);
    }

    [Fact]
    public void Wait_all_reports_a_failure_after_every_task_ended()
    {
        using var loop = new TestLoop();
        var slow = Run(async () => await Frame.DelayFrames(3));
        var failing = Run(async () =>
        {
            await Frame.Next();
            throw new InvalidOperationException("broken");
        });
        var all = Frame.WhenAll(slow, failing);

        // The failing flow has faulted in frame 1, yet the combined task stays open until the slow
        // one ends in frame 3.
        loop.Steps(2);
        Assert.False(all.IsCompleted);
        loop.Step();

        Assert.True(all.IsFaulted);
        Assert.Equal("broken", all.Exception!.InnerException!.Message);
    }

    [Fact]
    public void Wait_any_gives_the_first_task_to_finish()
    {
        using var loop = new TestLoop();
        var slow = Run(async () => await Frame.DelayFrames(5));
        var fast = Run(async () => await Frame.DelayFrames(2));
        Task? winner = null;
        var flow = Run(async () =>
        {
            winner = await Frame.WhenAny(slow, fast);
            loop.Mark("any");
        });

        loop.RunUntilDone(flow);

        Assert.Same(fast, winner);
        Assert.Equal(["any@2:Update"], loop.Marks);
        // Losing the race does not cancel or finish the other task; it goes on waiting.
        Assert.False(slow.IsCompleted);
    }

    [Fact]
    public void Wait_any_of_frame_waits_resumes_at_the_first()
    {
        using var loop = new TestLoop();
        var flow = Run(async () =>
        {
            // The next EndOfUpdate pass is in frame 1, well ahead of the update step of frame 4.
            await Frame.WhenAny(Frame.DelayFrames(4), Frame.Next(FramePhase.EndOfUpdate));
            loop.Mark("any");
        });

        loop.RunUntilDone(flow);

        Assert.Equal(["any@1:EndOfUpdate"], loop.Marks);
    }

    [Fact]
    public void Steady_frame_waits_allocate_nothing()
    {
        using var loop = new TestLoop();
        var stop = false;
        var ticks = 0;
        var flow = Run(async () =>
        {
            // One round spans two frames: Next and the EndOfFrame yield end in one, Delay(0) in
            // the following one. The flag is read only between rounds, so the flow finishes its
            // current round after stop is set.
            while (!stop)
            {
                await Frame.Next();
                await Frame.Yield(FramePhase.EndOfFrame);
                await Frame.Delay(0);
                ticks++;
            }
        });

        // Warm-up, so that what is allocated only in the first rounds stays out of the
        // measurement.
        loop.Steps(20);
        // Counts this thread alone, which is enough because the loop resumes the flow on the
        // thread that steps it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        loop.Steps(100);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        stop = true;
        loop.RunUntilDone(flow);

        // Shows that the flow really ran; a stalled flow would also allocate nothing. The 120
        // steps give about 60 rounds.
        Assert.True(ticks > 40);
        Assert.True(allocated < 1024, $"{allocated} bytes for 300 waits"); // one object per wait would be several KB
    }

    [Fact]
    public void Frame_waits_need_an_installed_loop_and_the_main_thread()
    {
        // Must come before the TestLoop is created, and it relies on earlier tests having disposed
        // theirs.
        Assert.Throws<InvalidOperationException>(() => Frame.Next());

        using var loop = new TestLoop();
        Exception? seen = null;
        var thread = new Thread(() =>
        {
            try
            {
                // A loop is installed by now, so the failure comes from the calling thread alone.
                Frame.Next();
            }
            catch (Exception e)
            {
                seen = e;
            }
        });
        thread.Start();
        thread.Join();

        Assert.IsType<WrongThreadException>(seen);
    }

    /// <summary>
    /// NaN needs its own case because every ordering comparison with it is false, so a plain test
    /// for values below zero would let it through.
    /// </summary>
    [Theory]
    [InlineData(-1.0)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void Delays_refuse_impossible_durations(double seconds)
    {
        using var loop = new TestLoop();

        // The call itself throws, before there is a task to await, and the WaitSeconds constructor
        // keeps the same rule.
        Assert.Throws<ArgumentOutOfRangeException>(() => Frame.Delay(seconds));
        Assert.Throws<ArgumentOutOfRangeException>(() => new WaitSeconds(seconds));
    }

    /// <summary>Starts a flow right away on the test thread, between frames.</summary>
    internal static Task Run(Func<Task> flow) => flow();

    /// <summary>
    /// Keeps the result type, so that a flow returning 42 can pass its value on through
    /// WithTimeout. As with the other overload, the flow runs on the caller's thread up to its
    /// first unfinished await.
    /// </summary>
    internal static Task<T> Run<T>(Func<Task<T>> flow) => flow();
}
