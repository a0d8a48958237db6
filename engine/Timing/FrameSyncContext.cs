using System.Collections.Concurrent;

namespace Quillmar.Engine.Timing;

/// <summary>
/// The main thread's synchronisation context: work posted from any thread is queued and run by the loop at the
/// update step, so continuations of off-thread work always land on the main thread at a known point.
/// </summary>
public sealed class FrameSyncContext : SynchronizationContext, IFrameWake
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> m_Queue = new();
    private readonly ManualResetEventSlim m_ArrivedFromElsewhere = new(false, spinCount: 0);
    private readonly int m_ThreadId;
    private volatile bool m_Closed;

    internal FrameSyncContext(int threadId)
    {
        m_ThreadId = threadId;
    }

    /// <summary>Posted items not yet run.</summary>
    public int PendingCount => m_Queue.Count;

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        m_Queue.Enqueue((d, state));
        if (Environment.CurrentManagedThreadId != m_ThreadId)
        {
            m_ArrivedFromElsewhere.Set();
        }
    }

    /// <summary>Waits until work posted from another thread since the last update step is queued.</summary>
    public bool Wait(TimeSpan timeout) => m_Closed || m_ArrivedFromElsewhere.Wait(timeout);

    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (Environment.CurrentManagedThreadId == m_ThreadId)
        {
            d(state);
            return;
        }

        ObjectDisposedException.ThrowIf(m_Closed, this);

        // Another thread waits for the loop to run its work; it never blocks the main thread itself.
        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(
            _ =>
            {
                try
                {
                    d(state);
                }
                catch (Exception e)
                {
                    failure = e;
                }
                finally
                {
                    done.Set();
                }
            },
            null);
        while (!done.Wait(100))
        {
            // The loop went down before running it: fail rather than block this thread for ever.
            ObjectDisposedException.ThrowIf(m_Closed, this);
        }

        if (failure is not null)
        {
            throw new InvalidOperationException("Work sent to the main thread failed.", failure);
        }
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was queued when the call began; work queued meanwhile waits for the next call.</summary>
    internal void RunSnapshot()
    {
        // Cleared before the count: work arriving from here on either runs now or wakes the next pace.
        m_ArrivedFromElsewhere.Reset();
        var count = m_Queue.Count;
        for (var i = 0; i < count && m_Queue.TryDequeue(out var item); i++)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                // async void methods rethrow their failures through Post; nobody else can see them.
                UnobservedFailures.Record("posted work", e);
            }
        }
    }

    /// <summary>The loop shut down: queued work is dropped and senders stop waiting.</summary>
    internal void Close()
    {
        m_Closed = true;
        m_Queue.Clear();
        m_ArrivedFromElsewhere.Set();
    }
}
