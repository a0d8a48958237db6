/*
 * Checks the order, progress reports and failure handling of JobQueueLoader, and of a Job run
 * without a loader. StepJob is a scripted job whose weight, progress steps, gate and callback are
 * set by the test, and Sink records the reports it causes. Overall progress is the weight of
 * finished jobs plus the running job's share, divided by the total weight. A sink gets one report
 * when attached, then one at the start and end of each job and one for each step between.
 */
using Quillmar.Framework.Core.Jobs;

namespace Quillmar.Framework.Tests.Jobs;

public class JobQueueLoaderTests
{
    /// <summary>
    /// The total weight is 1.2, so the first job ends at 0.2 / 1.2 = 0.1667. The job of weight 0
    /// still reports its start and end without moving the value.
    /// </summary>
    [Fact]
    public async Task Weighted_progress_of_0_2_1_and_0_reaches_one_sixth_then_one()
    {
        var sink = new Sink();
        var loader = new JobQueueLoader();
        loader.RegisterJob(new StepJob(0.2f));
        loader.RegisterJob(new StepJob(1f));
        loader.RegisterJob(new StepJob(0f));
        loader.SetProgressInfo(sink);

        await loader.Execute();

        // Attach report, then start/end of each job.
        Assert.Equal([0f, 0f, 0.1667f, 0.1667f, 1f, 1f, 1f], sink.Rounded());
    }

    /// <summary>
    /// A total weight of 0 must give 0, not NaN from a division by zero. The six reports are one on
    /// attaching, three from the first job with its step, and two from the second.
    /// </summary>
    [Fact]
    public async Task All_zero_weights_report_zero_throughout()
    {
        var sink = new Sink();
        var loader = new JobQueueLoader();
        loader.RegisterJob(new StepJob(0f, 0.5f));
        loader.RegisterJob(new StepJob(0f));
        loader.SetProgressInfo(sink);

        await loader.Execute();

        Assert.All(sink.Values, value => Assert.Equal(0f, value));
        Assert.Equal(6, sink.Values.Count);
    }

    [Fact]
    public async Task A_sink_attached_mid_run_starts_at_the_completed_share()
    {
        var sink = new Sink();
        var loader = new JobQueueLoader();
        var gate = new TaskCompletionSource();
        loader.RegisterJob(new StepJob(1f));
        loader.RegisterJob(new StepJob(1f) { Gate = gate.Task });

        // The first job finishes inside this call and the second stops at its gate, so the sink
        // joins at 1 of 2. It has missed the second job's start report, which leaves only the
        // final 1.
        var run = loader.Execute();
        loader.SetProgressInfo(sink);
        gate.SetResult();
        await run;

        Assert.Equal([0.5f, 1f], sink.Rounded());
    }

    [Fact]
    public async Task Intermediate_progress_is_clamped_and_weighted()
    {
        var sink = new Sink();
        var loader = new JobQueueLoader();
        // Steps are limited to 0 to 1 and then halved by the weight: 1.5 counts as 1 and gives
        // 0.5, -0.2 gives 0, and 0.5 gives 0.25. Progress may therefore fall back within a job.
        loader.RegisterJob(new StepJob(1f, 1.5f, -0.2f, 0.5f));
        loader.RegisterJob(new StepJob(1f));
        loader.SetProgressInfo(sink);

        await loader.Execute();

        Assert.Equal([0f, 0f, 0.5f, 0f, 0.25f, 0.5f, 0.5f, 1f], sink.Rounded());
    }

    [Fact]
    public async Task A_job_queued_during_a_run_is_neither_run_nor_kept()
    {
        var loader = new JobQueueLoader();
        var late = new StepJob(1f);
        // The late job is registered while the queue is running; it is dropped at the end, not
        // saved for the next run.
        loader.RegisterJob(new StepJob(1f) { OnRun = () => loader.RegisterJob(late) });

        await loader.Execute();

        Assert.Equal(0, late.Runs);
        Assert.Equal(0, loader.Count);
    }

    [Fact]
    public async Task A_failing_job_stops_the_queue_and_leaves_the_rest_queued()
    {
        var sink = new Sink();
        var loader = new JobQueueLoader();
        var first = new StepJob(1f);
        var failing = new StepJob(1f) { OnRun = () => throw new InvalidOperationException("broken") };
        var after = new StepJob(1f);
        loader.RegisterJob(first);
        loader.RegisterJob(failing);
        loader.RegisterJob(after);
        loader.SetProgressInfo(sink);

        var failure = await Assert.ThrowsAsync<InvalidOperationException>(loader.Execute);

        Assert.Equal("broken", failure.Message);
        Assert.True(first.IsDone());
        Assert.Equal(1, first.Cleanups);
        // The failing job has left the queue but is neither done nor cleaned up. The job after it
        // never ran and is the only one still counted.
        Assert.False(failing.IsDone());
        Assert.Equal(0, failing.Cleanups);
        Assert.Equal(0, after.Runs);
        Assert.Equal(1, loader.Count);
        // Only the first of three equal weights was completed, so the last report stays at one
        // third.
        Assert.Equal(0.3333f, sink.Rounded()[^1]);
    }

    [Fact]
    public async Task Empty_queue_completes_without_reports_and_a_loader_can_be_refilled()
    {
        var sink = new Sink();
        var loader = new JobQueueLoader();
        await loader.Execute();
        loader.RegisterJob(new StepJob(1f));
        loader.SetProgressInfo(sink);

        await loader.Execute();
        var afterRun = sink.Values.Count;
        loader.RegisterJob(new StepJob(1f));
        await loader.Execute();

        // The sink is dropped after a successful run.
        Assert.Equal(3, afterRun);
        Assert.Equal(afterRun, sink.Values.Count);
    }

    [Fact]
    public async Task A_job_run_directly_reports_to_no_one_and_can_be_reset()
    {
        var job = new StepJob(1f, 0.5f);

        await job.Execute(true);
        Assert.True(job.IsDone());
        Assert.True(job.LastRunMilliseconds >= 0);
        job.Reset();

        Assert.False(job.IsDone());
        // The run and the reset each clean up once.
        Assert.Equal(2, job.Cleanups);
        Assert.Equal("StepJob", job.GetName());
    }

    private sealed class Sink : IJobProgressInfo
    {
        public List<float> Values { get; } = [];

        public void OnProgressChange(float progress) => Values.Add(progress);

        /// <summary>
        /// Rounds to four decimals so that shares such as one sixth can be compared exactly.
        /// </summary>
        public float[] Rounded() => [.. Values.Select(value => MathF.Round(value, 4))];
    }

    private sealed class StepJob : Job
    {
        private readonly float[] m_Steps;

        public StepJob(float weight, params float[] steps)
        {
            LoadProgressWeight = weight;
            m_Steps = steps;
        }

        /// <summary>
        /// Holds the job open after its steps until the task completes. Without a gate the job
        /// finishes synchronously.
        /// </summary>
        public Task? Gate { get; init; }

        public Action? OnRun { get; init; }

        public int Runs { get; private set; }

        public int Cleanups { get; private set; }

        protected override async Task OnExecute()
        {
            Runs++;
            // Runs before the steps, so a callback that throws ends the job before it reports any
            // step.
            OnRun?.Invoke();
            foreach (var step in m_Steps)
            {
                Progress = step;
            }

            if (Gate is not null)
            {
                await Gate;
            }
        }

        protected override void OnCleanup() => Cleanups++;
    }
}
