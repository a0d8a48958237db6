/*
 * Checks that failures of flows nobody awaits are recorded in UnobservedFailures and logged, and
 * that cancellation is not. The tests let a flow fail through Forget, Flows.Run or async void,
 * step a TestLoop as far as the failure needs, and then read the static list, the Recorded event
 * or the log sink. Constructing the loop clears the list, so it has to come before the flow under
 * test.
 */
using Quillmar.Engine.Timing;
using static Quillmar.Engine.Tests.Timing.FrameWaitTests;

namespace Quillmar.Engine.Tests.Timing;

[Collection("Engine")]
public sealed class UnobservedFailureTests
{
    [Fact]
    public void A_failing_forgotten_flow_is_logged_and_recorded()
    {
        using var loop = new TestLoop();
        var raised = new List<UnobservedFailure>();
        UnobservedFailures.Recorded += raised.Add;
        try
        {
            // The delay counts from frame 0, so the throw comes in frame 2. The list must
            // therefore still be empty after the first step.
            Run(async () =>
            {
                await Frame.DelayFrames(2);
                throw new InvalidOperationException("no save file");
            }).Forget("restart");

            loop.Step();
            Assert.Empty(UnobservedFailures.All);
            loop.Step();
        }
        finally
        {
            // The event is static and would keep this list beyond the test. Removing works
            // although raised.Add makes a new delegate here, since delegates with the same target
            // and method are equal.
            UnobservedFailures.Recorded -= raised.Add;
        }

        var failure = Assert.Single(UnobservedFailures.All);
        Assert.Equal("restart", failure.Flow);
        Assert.Equal("no save file", failure.Exception.Message);
        Assert.Equal([failure], raised);
        var logged = Assert.Single(loop.LogSink.Errors);
        Assert.StartsWith("Unobserved failure in restart: System.InvalidOperationException: no save file", logged.Message);
    }

    [Fact]
    public void Cancellation_is_not_a_failure()
    {
        using var loop = new TestLoop();
        using var cancel = new CancellationTokenSource();
        // The delay of 1 second would need ten frames, so it is still pending when the token is
        // cancelled. The next flow covers the other path, a cancellation thrown before any await.
        Run(async () => await Frame.Delay(1, TimeKind.Scaled, cancel.Token)).Forget("waiting");
        Flows.Run("stopped", () => throw new OperationCanceledException());

        cancel.Cancel();
        loop.Steps(2);

        Assert.Empty(UnobservedFailures.All);
        Assert.Empty(loop.LogSink.Errors);
    }

    [Fact]
    public void Flows_run_reports_a_flow_that_throws_before_its_first_await()
    {
        using var loop = new TestLoop();

        // The exception does not reach the caller but comes back in a faulted task, and it is
        // recorded without stepping a frame.
        var flow = Flows.Run("start", () => throw new InvalidOperationException("no config"));

        Assert.True(flow.IsFaulted);
        Assert.Equal("start", Assert.Single(UnobservedFailures.All).Flow);
    }

    [Fact]
    public void An_async_void_failure_is_recorded_and_the_frame_goes_on()
    {
        using var loop = new TestLoop();
        var after = Run(async () =>
        {
            await Frame.DelayFrames(2);
            loop.Mark("after");
        });

        // An async void method has no task to hold its exception, so the runtime passes it to the
        // synchronization context that was current at this call. It throws in frame 1; the mark in
        // frame 2 shows that the loop went on.
        FailLater();
        loop.Steps(2);

        var failure = Assert.Single(UnobservedFailures.All);
        Assert.Equal("async void", failure.Exception.Message);
        Assert.Equal(["after@2:Update"], loop.Marks);
        Assert.True(after.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_failure_on_another_thread_is_reported_on_the_main_thread_at_the_update_step()
    {
        using var loop = new TestLoop();
        var source = new TaskCompletionSource();
        var reportedOnMain = false;
        void OnRecorded(UnobservedFailure _) => reportedOnMain = MainThread.IsCurrent;
        UnobservedFailures.Recorded += OnRecorded;
        try
        {
            source.Task.Forget("web");
            var worker = new Thread(() => source.SetException(new IOException("offline")));
            worker.Start();
            // Joining makes sure the task has already failed, so the empty list below shows that
            // the report waits for the update step and is not merely late.
            worker.Join();
            Assert.Empty(UnobservedFailures.All);

            loop.Step();
        }
        finally
        {
            UnobservedFailures.Recorded -= OnRecorded;
        }

        Assert.Equal("web", Assert.Single(UnobservedFailures.All).Flow);
        Assert.True(reportedOnMain);
    }

    private static async void FailLater()
    {
        await Frame.Next();
        throw new InvalidOperationException("async void");
    }
}
