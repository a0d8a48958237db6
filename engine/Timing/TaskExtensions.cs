namespace Quillmar.Engine.Timing;

/// <summary>Time limits measured on the frame loop's clocks, and fire-and-forget with a failure report.</summary>
public static class TaskExtensions
{
    private static readonly Action<Task, object?> s_ObserveFault = static (task, _) => _ = task.Exception;
    private static readonly Action<Task, object?> s_ReportFault = static (task, state) => ReportFault(task, (Watch)state!);

    /// <summary>The task's result, or a <see cref="TimeoutException"/> when it takes longer; a late failure stays observed.</summary>
    public static async Task<T> WithTimeout<T>(this Task<T> task, double seconds, TimeKind kind = TimeKind.Scaled)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (!await CompletesWithin(task, seconds, kind).ConfigureAwait(true))
        {
            throw Timeout(seconds, kind);
        }

        return await task.ConfigureAwait(true);
    }

    /// <inheritdoc cref="WithTimeout{T}"/>
    public static async Task WithTimeout(this Task task, double seconds, TimeKind kind = TimeKind.Scaled)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (!await CompletesWithin(task, seconds, kind).ConfigureAwait(true))
        {
            throw Timeout(seconds, kind);
        }

        await task.ConfigureAwait(true);
    }

    /// <summary>
    /// True when the task finished (in any state) within the time; false otherwise, and its late failure is then
    /// observed so it cannot surface later as an unobserved exception.
    /// </summary>
    public static async Task<bool> CompletesWithin(this Task task, double seconds, TimeKind kind = TimeKind.Scaled)
    {
        ArgumentNullException.ThrowIfNull(task);
        Frame.CheckSeconds(seconds);
        if (task.IsCompleted)
        {
            return true;
        }

        using var stopDelay = new CancellationTokenSource();
        var delay = Frame.Delay(seconds, kind, stopDelay.Token).AsTask();
        var first = await Task.WhenAny(task, delay).ConfigureAwait(true);
        if (first == task)
        {
            stopDelay.Cancel();
            return true;
        }

        Observe(task);
        if (delay.IsCanceled)
        {
            // The loop shut down under us: that is no time-out.
            throw new OperationCanceledException("The frame loop shut down.");
        }

        return false;
    }

    /// <summary>Runs on without anyone awaiting; a failure is logged and recorded in <see cref="UnobservedFailures"/>.</summary>
    public static void Forget(this Task task, string flowName)
    {
        ArgumentNullException.ThrowIfNull(task);
        ArgumentNullException.ThrowIfNull(flowName);
        var watch = new Watch(flowName, FrameScheduler.Current?.Context);
        if (task.IsCompleted)
        {
            ReportFault(task, watch);
            return;
        }

        task.ContinueWith(s_ReportFault, watch, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <inheritdoc cref="Forget(Task, string)"/>
    public static void Forget(this ValueTask task, string flowName)
    {
        ArgumentNullException.ThrowIfNull(flowName);
        task.AsTask().Forget(flowName);
    }

    private static void Observe(Task task) =>
        task.ContinueWith(s_ObserveFault, null, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    private static TimeoutException Timeout(double seconds, TimeKind kind) =>
        new($"The operation did not complete within {seconds} s of {kind.ToString().ToLowerInvariant()} time.");

    private static void ReportFault(Task task, Watch watch)
    {
        if (!task.IsFaulted)
        {
            return;
        }

        var failure = task.Exception!;
        if (watch.Context is null || MainThread.IsCurrent || FrameScheduler.Current?.Context != watch.Context)
        {
            UnobservedFailures.Record(watch.Flow, failure);
            return;
        }

        // Faulted off the main thread: report on it, like every other engine event.
        watch.Context.Post(static state => { var (flow, e) = ((string, Exception))state!; UnobservedFailures.Record(flow, e); }, (watch.Flow, (Exception)failure));
    }

    private sealed record Watch(string Flow, FrameSyncContext? Context);
}
