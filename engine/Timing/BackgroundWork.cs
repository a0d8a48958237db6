namespace Quillmar.Engine.Timing;

/// <summary>
/// Runs engine work off the main thread (file reads, asset decoding) and hands the result back through the caller's
/// context. It counts what is in flight so the headless host can let that work finish between two frames: a read
/// started in one frame then always completes in the next, which keeps tests repeatable.
/// </summary>
public static class BackgroundWork
{
    private static readonly object s_Gate = new();
    private static int s_Pending;

    /// <summary>Work started and not yet handed back.</summary>
    public static int Pending
    {
        get
        {
            lock (s_Gate)
            {
                return s_Pending;
            }
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> on the thread pool. The task completes through the synchronisation context of the
    /// caller (on the main thread: at step 7 of a later frame), with the work's result or its exception.
    /// </summary>
    public static Task<T> Run<T>(Func<T> work, CancellationToken cancellationToken = default) =>
        RunAfter(Task.CompletedTask, work, out _, cancellationToken);

    /// <summary>
    /// Like <see cref="Run{T}"/>, but the work starts once <paramref name="previous"/> has ended, however it ended, so
    /// work on one thing can be queued in order. <paramref name="finished"/> ends on the pool as soon as the work has
    /// (never faulting), for the next one to follow, without waiting for the caller's context.
    /// </summary>
    public static Task<T> RunAfter<T>(Task previous, Func<T> work, out Task finished, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(previous);
        ArgumentNullException.ThrowIfNull(work);
        var context = SynchronizationContext.Current;
        var completion = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (context is not null)
        {
            // Continuations run inline where the context hands the result over, not on some pool thread.
            completion = new TaskCompletionSource<T>();
        }

        lock (s_Gate)
        {
            s_Pending++;
        }

        finished = previous.ContinueWith(
            _ =>
            {
                try
                {
                    T result = default!;
                    Exception? error = null;
                    try
                    {
                        cancellationToken.ThrowIfCancellationRequested();
                        result = work();
                    }
                    catch (Exception ex)
                    {
                        error = ex;
                    }

                    void Complete()
                    {
                        if (error is OperationCanceledException)
                        {
                            completion.TrySetCanceled(cancellationToken);
                        }
                        else if (error is not null)
                        {
                            completion.TrySetException(error);
                        }
                        else
                        {
                            completion.TrySetResult(result);
                        }
                    }

                    if (context is null)
                    {
                        Complete();
                    }
                    else
                    {
                        context.Post(_ => Complete(), null);
                    }
                }
                finally
                {
                    lock (s_Gate)
                    {
                        s_Pending--;
                        Monitor.PulseAll(s_Gate);
                    }
                }
            },
            CancellationToken.None,
            TaskContinuationOptions.None,
            TaskScheduler.Default);
        return completion.Task;
    }

    /// <summary>Waits until nothing is in flight; false when that took longer than <paramref name="timeout"/>.</summary>
    public static bool WaitIdle(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (s_Gate)
        {
            while (s_Pending > 0)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(s_Gate, left))
                {
                    return s_Pending == 0;
                }
            }

            return true;
        }
    }
}
