/*
 * Checks when timed routines run, wait, nest, stop and fail. The tests start iterators through the
 * scheduler of a TestLoop, step its hand-driven clocks by whole frames, and then read IsRunning,
 * the marks or a counter. Three small iterators at the bottom serve as test bodies: one marks
 * where it started and resumed, one ends as soon as its wait does, and one ticks until something
 * stops it. A routine started outside Step begins at frame 0, while one posted to the context
 * begins in the update step of frame 1, so the expected frame numbers depend on how it was
 * started.
 */
using System.Collections;
using Quillmar.Engine.Timing;

namespace Quillmar.Engine.Tests.Timing;

/// <summary>
/// The loop works on static state such as FrameTime, Log and UnobservedFailures. xUnit does not run
/// classes of one collection in parallel, which keeps two loops from disturbing each other.
/// </summary>
[Collection("Engine")]
public sealed class TimedRoutineTests
{
    // Each routine starts in the update step of frame 1, yields once and marks where it resumed.
    private static readonly Dictionary<string, Func<TestLoop, object?>> s_Yields = new()
    {
        ["null"] = _ => null,
        ["WaitFrames.One"] = _ => WaitFrames.One,
        ["WaitFrames 3"] = _ => new WaitFrames(3),
        ["WaitSeconds 0.2"] = _ => new WaitSeconds(0.2),
        ["WaitSeconds shorter than a frame"] = _ => new WaitSeconds(0.01),
        ["WaitRealSeconds 0.2"] = _ => new WaitRealSeconds(0.2),
        ["WaitEndOfFrame"] = _ => WaitEndOfFrame.Instance,
        ["WaitFixedStep"] = _ => WaitFixedStep.Instance,
        ["IKeepWaiting"] = _ => new FrameGate(3),
        ["Task"] = _ => Frame.DelayFrames(2).AsTask(),
        ["ValueTask"] = _ => Frame.DelayFrames(2),
        ["TimedRoutine"] = loop => loop.Scheduler.Routines.Start(Yielding(new WaitFrames(2)), new TestOwner()),
        ["unknown object"] = _ => "next frame",
    };

    /// <summary>
    /// Expected points count from the start in frame 1, at clock 0.1. WaitSeconds 0.2 is due at
    /// 0.3, so frame 3; WaitFrames 3 gives 1 + 3 = 4. End of frame comes after update, so that wait
    /// ends within frame 1, whereas the fixed steps come before update and the next one falls in
    /// frame 2. An object of unknown type acts like null and waits for the next update.
    /// </summary>
    [Theory]
    [InlineData("null", "2:Update")]
    [InlineData("WaitFrames.One", "2:Update")]
    [InlineData("WaitFrames 3", "4:Update")]
    [InlineData("WaitSeconds 0.2", "3:Update")]
    [InlineData("WaitSeconds shorter than a frame", "2:Update")]
    [InlineData("WaitRealSeconds 0.2", "3:Update")]
    [InlineData("WaitEndOfFrame", "1:EndOfFrame")]
    [InlineData("WaitFixedStep", "2:FixedStep")]
    [InlineData("IKeepWaiting", "3:Update")]
    [InlineData("Task", "3:Update")]
    [InlineData("ValueTask", "3:Update")]
    [InlineData("TimedRoutine", "3:Update")]
    [InlineData("unknown object", "2:Update")]
    public void Each_yield_resumes_at_its_point(string yield, string expected)
    {
        using var loop = new TestLoop();
        TimedRoutine? routine = null;
        // The yielded object is built inside the callback, not before it, because DelayFrames and
        // the nested routine begin counting when they are created. Built at frame 0, they would
        // end a frame early.
        loop.Scheduler.Context!.Post(_ => routine = loop.Scheduler.Routines.Start(Marking(loop, s_Yields[yield](loop)), new TestOwner()), null);

        // The routine is still null until the posted callback has run, and null != false holds, so
        // the first step happens. The cap of 10 frames turns a wait that hangs into a failed
        // assertion on the marks.
        for (var i = 0; i < 10 && routine?.IsRunning != false; i++)
        {
            loop.Step();
        }

        Assert.Equal(["start@1:Update", $"resumed@{expected}"], loop.Marks);
    }

    [Fact]
    public void A_routine_runs_at_once_up_to_its_first_yield()
    {
        using var loop = new TestLoop();

        // No frame has begun and no phase is running, hence the mark 0:-. Start itself runs the
        // body up to the yield.
        var routine = loop.Scheduler.Routines.Start(Marking(loop, null), new TestOwner());

        Assert.Equal(["start@0:-"], loop.Marks);
        Assert.True(routine.IsRunning);
        loop.Step();
        Assert.False(routine.IsRunning);
    }

    /// <summary>
    /// The inner wait begins at frame 0 and ends in frame 2. The parent resumes in that same
    /// update, so nesting costs no extra frame.
    /// </summary>
    [Fact]
    public void A_nested_routine_runs_at_once_and_the_parent_resumes_when_it_ends()
    {
        using var loop = new TestLoop();

        IEnumerator Inner()
        {
            loop.Mark("inner");
            yield return new WaitFrames(2);
            loop.Mark("inner done");
        }

        IEnumerator Outer()
        {
            loop.Mark("outer");
            yield return Inner();
            loop.Mark("outer done");
        }

        loop.Scheduler.Routines.Start(Outer(), new TestOwner());
        loop.Steps(3);

        Assert.Equal(["outer@0:-", "inner@0:-", "inner done@2:Update", "outer done@2:Update"], loop.Marks);
    }

    [Fact]
    public void Scaled_waits_freeze_under_time_scale_zero_and_real_waits_run()
    {
        using var loop = new TestLoop();
        // With scale 0 the scaled time stands still although Step moves both clocks. Five steps
        // add 0.5 real seconds, enough for the 0.3 second real wait only.
        FrameTime.Scale = 0f;
        var owner = new TestOwner();
        var scaled = loop.Scheduler.Routines.Start(Yielding(new WaitSeconds(0.3)), owner);
        var real = loop.Scheduler.Routines.Start(Yielding(new WaitRealSeconds(0.3)), owner);

        loop.Steps(5);

        Assert.True(scaled.IsRunning);
        Assert.False(real.IsRunning);
    }

    /// <summary>
    /// The first use starts at 0 and is due at 0.2, the second starts at 0.1 and is due at 0.3.
    /// They can end in frames 2 and 3 only if the due time is kept per routine and not in the
    /// shared wait object.
    /// </summary>
    [Fact]
    public void A_shared_wait_object_times_each_use_on_its_own()
    {
        using var loop = new TestLoop();
        var shared = new WaitSeconds(0.2);
        var owner = new TestOwner();
        var first = loop.Scheduler.Routines.Start(Yielding(shared), owner);
        loop.Step();
        var second = loop.Scheduler.Routines.Start(Yielding(shared), owner);

        loop.Step();
        Assert.False(first.IsRunning);
        Assert.True(second.IsRunning);
        loop.Step();
        Assert.False(second.IsRunning);
    }

    [Fact]
    public void A_routine_stops_when_its_owner_can_no_longer_run_routines()
    {
        using var loop = new TestLoop();
        var owner = new TestOwner();
        var ticks = 0;
        var routine = loop.Scheduler.Routines.Start(Counting(() => ticks++), owner);
        loop.Steps(2);

        owner.CanRunRoutines = false;
        loop.Steps(2);
        // Allowing routines again must not revive this one: losing the ability ends a routine for
        // good instead of pausing it, so the count stays at 3.
        owner.CanRunRoutines = true;
        loop.Steps(2);

        Assert.Equal(3, ticks); // the first run plus frames 1 and 2
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void Stop_all_stops_only_that_owners_routines()
    {
        using var loop = new TestLoop();
        var hidden = new TestOwner("Root/Hidden");
        var shown = new TestOwner("Root/Shown");
        var a = loop.Scheduler.Routines.Start(Counting(() => { }), hidden);
        // This one waits for another phase than the counting routines, so StopAll has to find the
        // owner's routines wherever they wait.
        var b = loop.Scheduler.Routines.Start(Yielding(WaitEndOfFrame.Instance), hidden);
        var c = loop.Scheduler.Routines.Start(Counting(() => { }), shown);

        loop.Scheduler.Routines.StopAll(hidden);
        loop.Steps(2);

        Assert.False(a.IsRunning);
        Assert.False(b.IsRunning);
        Assert.True(c.IsRunning);
        Assert.Equal(1, loop.Scheduler.Routines.RunningCount);
    }

    [Fact]
    public void A_stopped_routine_never_resumes_even_when_it_stops_itself()
    {
        using var loop = new TestLoop();
        TimedRoutine? self = null;
        var after = 0;

        IEnumerator StopsItself()
        {
            // Start runs the body before it returns, so self is still null up to here. This yield
            // lets the assignment happen before Stop(self) reads it.
            yield return null;
            // Stopping from inside does not cut the body short: it runs on to the next yield and
            // is not resumed from there, so after++ is not reached.
            loop.Scheduler.Routines.Stop(self);
            yield return null;
            after++;
        }

        self = loop.Scheduler.Routines.Start(StopsItself(), new TestOwner());
        var other = loop.Scheduler.Routines.Start(Counting(() => after += 10), new TestOwner());
        loop.Scheduler.Routines.Stop(other);
        loop.Steps(4);

        Assert.Equal(10, after); // only the other's first run, before it was stopped
        Assert.False(self.IsRunning);
    }

    [Fact]
    public void A_failing_routine_is_logged_with_its_owner_and_the_frame_goes_on()
    {
        using var loop = new TestLoop();
        var ticks = 0;

        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("broken step");
        }

        var failing = loop.Scheduler.Routines.Start(Failing(), new TestOwner("Menu/Button"));
        // Ticks once during Start and once in each of the three frames, giving 4. That includes
        // frame 1, in which the other routine throws.
        loop.Scheduler.Routines.Start(Counting(() => ticks++), new TestOwner());
        loop.Steps(3);

        Assert.False(failing.IsRunning);
        Assert.Equal(4, ticks);
        var error = Assert.Single(loop.LogSink.Errors);
        Assert.Contains("Menu/Button", error.Message);
        Assert.Contains("broken step", error.Message);
    }

    [Fact]
    public void An_owner_that_cannot_run_routines_gets_no_routine()
    {
        using var loop = new TestLoop();
        var ran = false;

        // Start neither throws nor returns null here: the caller gets a routine that is already
        // over, and the refusal is logged with the owner's path.
        var routine = loop.Scheduler.Routines.Start(Counting(() => ran = true), new TestOwner("Root/Off") { CanRunRoutines = false });

        Assert.False(routine.IsRunning);
        Assert.False(ran);
        Assert.Contains("Root/Off", Assert.Single(loop.LogSink.Errors).Message);
    }

    [Fact]
    public void Shutdown_stops_every_routine()
    {
        var loop = new TestLoop();
        // The waits cover fixed step, end of frame, a timed wait and the next update. ToArray
        // matters: Select is lazy, and without it the routines would start only when the assertion
        // enumerates them, after shutdown.
        var routines = new[] { WaitFixedStep.Instance, WaitEndOfFrame.Instance, new WaitSeconds(1), (object?)null }
            .Select(wait => loop.Scheduler.Routines.Start(Yielding(wait), new TestOwner()))
            .ToArray();

        loop.Dispose();

        Assert.All(routines, r => Assert.False(r.IsRunning));
        Assert.Equal(0, loop.Scheduler.Routines.RunningCount);
    }

    private static IEnumerator Marking(TestLoop loop, object? yielded)
    {
        loop.Mark("start");
        yield return yielded;
        loop.Mark("resumed");
    }

    /// <summary>
    /// Has nothing to do after its yield, so IsRunning turns false in the very step in which the
    /// wait ends.
    /// </summary>
    private static IEnumerator Yielding(object? yielded)
    {
        yield return yielded;
    }

    /// <summary>
    /// Ticks before its first yield, so the count is already 1 when Start returns. It has no end of
    /// its own.
    /// </summary>
    private static IEnumerator Counting(Action tick)
    {
        while (true)
        {
            tick();
            yield return null;
        }
    }

    /// <summary>Keeps waiting until the given frame has begun.</summary>
    private sealed class FrameGate(int frame) : IKeepWaiting
    {
        /// <summary>
        /// Compares against the live frame count when asked: with 3 it is true in frames 1 and 2
        /// and false from frame 3 on.
        /// </summary>
        public bool KeepWaiting => FrameTime.FrameCount < frame;
    }
}
