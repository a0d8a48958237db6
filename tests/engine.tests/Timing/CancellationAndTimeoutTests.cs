/*
 * Checks how frame waits end early: by a cancelled token, by loop shutdown, or by a time limit set
 * with WithTimeout or CompletesWithin. Each test installs a TestLoop, starts flows between frames
 * with FrameWaitTests.Run, steps the loop by hand and then inspects the task or the recorded
 * marks. The loop and FrameTime are static state, so the class sits in the Engine collection,
 * whose tests xUnit does not run in parallel.
 */
using System.Runtime.CompilerServices;
using Quillmar.Engine.Timing;
using static Quillmar.Engine.Tests.Timing.FrameWaitTests;

namespace Quillmar.Engine.Tests.Timing;

[Collection("Engine")]
public sealed class CancellationAndTimeoutTests
{
    /// <summary>
    /// Keyed by name so that InlineData can pick a wait. The lambdas put off the call until a test
    /// has installed its loop.
    /// </summary>
    private static readonly Dictionary<string, Func<CancellationToken, ValueTask>> s_Waits = new()
    {
        ["Next"] = t => Frame.Next(FramePhase.Update, t),
        ["Yield EndOfFrame"] = t => Frame.Yield(FramePhase.EndOfFrame, t),
        ["Delay"] = t => Frame.Delay(5, TimeKind.Scaled, t),
        ["DelayFrames FixedStep"] = t => Frame.DelayFrames(10, FramePhase.FixedStep, t),
        ["WaitUntil"] = t => Frame.WaitUntil(() => false, FramePhase.FrameStart, t),
        ["WaitFor"] = t => Frame.WaitFor(new Gate(), t),
    };

    [Theory]
    [InlineData("Delay", "2:Update")]
    [InlineData("DelayFrames FixedStep", "2:FixedStep")]
    [InlineData("WaitUntil", "2:FrameStart")]
    [InlineData("WaitFor", "2:Update")]
    public void Cancellation_is_seen_at_the_waiters_next_pass(string wait, string expected)
    {
        // The wait is registered before frame 1 and outlasts it, for example 5 s against a 0.1 s
        // frame. The token is cancelled between frames 1 and 2, so the mark must carry frame 2 and
        // the phase the wait belongs to.
        using var loop = new TestLoop();
        using var cancel = new CancellationTokenSource();
        var flow = Run(async () =>
        {
            try
            {
                await s_Waits[wait](cancel.Token);
            }
            catch (OperationCanceledException e) when (e.CancellationToken == cancel.Token)
            {
                loop.Mark("cancelled");
                // Rethrowing makes the async method end as cancelled; swallowing the exception
                // would complete it normally and fail the IsCanceled check.
                throw;
            }
        });
        loop.Step();

        cancel.Cancel();
        Assert.False(flow.IsCompleted); // never inside Cancel()
        loop.Step();

        Assert.True(flow.IsCanceled);
        Assert.Equal([$"cancelled@{expected}"], loop.Marks);
    }

    [Theory]
    [InlineData("Next")]
    [InlineData("Delay")]
    [InlineData("WaitUntil")]
    public void An_already_cancelled_token_cancels_at_once(string wait)
    {
        using var loop = new TestLoop();

        // No step follows: the returned task must already be cancelled when the call comes back.
        var task = s_Waits[wait](new CancellationToken(canceled: true));

        Assert.True(task.IsCanceled);
    }

    [Fact]
    public void Shutdown_cancels_every_waiter_of_every_phase()
    {
        var loop = new TestLoop();
        loop.Step();
        // ToList forces the lazy Select, so every wait is registered before the loop goes down.
        // The async wrapper turns each ValueTask into a Task that can be inspected afterwards.
        var flows = s_Waits.Values.Select(wait => Run(async () => await wait(CancellationToken.None))).ToList();
        var afterShutdown = Run(async () =>
        {
            try
            {
                await Frame.Next();
            }
            catch (OperationCanceledException)
            {
                // A flow that tries to wait again while the loop goes down ends cancelled too.
                await Frame.Next();
            }
        });
        flows.Add(afterShutdown);

        loop.Dispose();

        Assert.All(flows, flow => Assert.True(flow.IsCanceled));
        Assert.Null(FrameScheduler.Current);
    }

    [Fact]
    public void With_timeout_gives_the_result_when_in_time()
    {
        using var loop = new TestLoop();
        var flow = Run(async () =>
        {
            await Frame.DelayFrames(2);
            return 42;
        });
        // Two frames take 0.2 s, well inside the 1 s limit.
        var timed = flow.WithTimeout(1);

        loop.RunUntilDone(timed);

        Assert.Equal(42, TestLoop.ResultOf(timed));
    }

    [Fact]
    public void With_timeout_throws_a_timeout_and_keeps_the_late_failure_observed()
    {
        using var loop = new TestLoop();
        var inner = new TaskCompletionSource<int>();
        var timed = inner.Task.WithTimeout(0.3);

        // Two frames make 0.2 s, short of the 0.3 s limit; the third reaches it.
        loop.Steps(2);
        Assert.False(timed.IsCompleted);
        loop.Step();

        Assert.IsType<TimeoutException>(timed.Exception?.InnerException);
        // Nobody awaits the inner task any more, so its late failure must be absorbed by the
        // timeout wrapper and not reported.
        inner.SetException(new InvalidOperationException("late"));
        loop.Step();
        Assert.Empty(UnobservedFailures.All);
    }

    [Fact]
    public void A_timed_out_task_that_fails_later_raises_no_unobserved_task_exception()
    {
        using var loop = new TestLoop();
        StartFlowThatTimesOutThenFails();
        // Five frames cover both events: the 0.1 s limit runs out first, and the flow throws in
        // frame 3.
        loop.Steps(5);

        // The runtime raises UnobservedTaskException from a finalizer, so the dead task has to be
        // collected and its finalizer run before the absence of a report means anything.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.Contains(UnobservedFailures.All, f => f.Flow == "timed" && f.Exception is TimeoutException);
        Assert.DoesNotContain(UnobservedFailures.All, f => f.Exception.Message == "late");
    }

    [Fact]
    public void With_timeout_passes_on_a_failure_within_the_time()
    {
        using var loop = new TestLoop();
        var failing = Run(async () =>
        {
            await Frame.Next();
            throw new InvalidOperationException("broken");
        });
        // The flow fails in frame 1, long before 5 s, so the original exception must come through
        // and not a TimeoutException.
        var timed = failing.WithTimeout(5);

        loop.RunUntilDone(timed);

        Assert.Equal("broken", Assert.IsType<InvalidOperationException>(timed.Exception?.InnerException).Message);
    }

    [Theory]
    [InlineData(TimeKind.Scaled, false)]
    [InlineData(TimeKind.Real, true)]
    public void Time_limits_count_their_clock_when_time_is_frozen(TimeKind kind, bool timesOut)
    {
        using var loop = new TestLoop();
        FrameTime.Scale = 0f;
        var never = new TaskCompletionSource();
        var within = never.Task.CompletesWithin(0.5, kind);

        // Ten frames add 1 s of real time, past the 0.5 s limit, while scaled time stays at zero
        // and leaves the task pending.
        loop.Steps(10);

        Assert.Equal(timesOut, within.IsCompleted);
        if (timesOut)
        {
            // Running out of time gives false here, where WithTimeout would throw.
            Assert.False(TestLoop.ResultOf(within));
        }
    }

    [Fact]
    public void Completes_within_is_true_for_a_task_that_ends_in_time()
    {
        using var loop = new TestLoop();
        var flow = Run(async () => await Frame.DelayFrames(3));
        var within = flow.CompletesWithin(0.5);

        loop.RunUntilDone(within);

        Assert.True(TestLoop.ResultOf(within));
        // A task that is already complete counts as in time even with a limit of zero.
        Assert.True(TestLoop.ResultOf(Task.CompletedTask.CompletesWithin(0)));
    }

    // Kept out of the test method so nothing there keeps the failed task alive for the collector.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void StartFlowThatTimesOutThenFails() =>
        Run(async () =>
        {
            await Frame.DelayFrames(3);
            throw new InvalidOperationException("late");
        }).WithTimeout(0.1).Forget("timed");
}
