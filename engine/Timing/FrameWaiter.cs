using System.Threading.Tasks.Sources;

namespace Quillmar.Engine.Timing;

/// <summary>
/// A pooled awaitable behind the <see cref="Frame"/> waits: it sits in one phase's list and completes inline during
/// that phase, so <c>await Frame.Next()</c> resumes exactly there and allocates nothing once warm.
/// </summary>
internal sealed class FrameWaiter : IPhaseEntry, IValueTaskSource
{
    private readonly FrameScheduler m_Owner;
    private ManualResetValueTaskSourceCore<bool> m_Core;
    private WaitCondition m_Wait;
    private CancellationToken m_Token;

    public FrameWaiter(FrameScheduler owner)
    {
        m_Owner = owner;
    }

    public ValueTask Arm(in WaitCondition wait, CancellationToken token)
    {
        m_Wait = wait;
        m_Token = token;
        return new ValueTask(this, m_Core.Version);
    }

    bool IPhaseEntry.Pass(FrameScheduler scheduler)
    {
        if (m_Token.IsCancellationRequested)
        {
            Fail(new OperationCanceledException(m_Token));
            return true;
        }

        if (!m_Wait.IsMetOrFailed(scheduler, out var failure))
        {
            return false;
        }

        if (failure is not null)
        {
            Fail(failure);
            return true;
        }

        // The continuation runs inside SetResult and may rent this waiter again: touch nothing afterwards.
        Forget();
        m_Core.SetResult(true);
        return true;
    }

    void IPhaseEntry.Cancel() => Fail(new OperationCanceledException("The frame loop shut down."));

    public ValueTaskSourceStatus GetStatus(short token) => m_Core.GetStatus(token);

    public void OnCompleted(Action<object?> continuation, object? state, short token, ValueTaskSourceOnCompletedFlags flags)
    {
        // Completion always happens on the main thread at the phase itself; posting back to the loop's own
        // context would move the resume point to the next update step.
        if ((flags & ValueTaskSourceOnCompletedFlags.UseSchedulingContext) != 0 &&
            SynchronizationContext.Current is FrameSyncContext)
        {
            flags &= ~ValueTaskSourceOnCompletedFlags.UseSchedulingContext;
        }

        m_Core.OnCompleted(continuation, state, token, flags);
    }

    public void GetResult(short token)
    {
        if (m_Core.GetStatus(token) == ValueTaskSourceStatus.Pending)
        {
            throw new InvalidOperationException("A frame wait was read before it completed.");
        }

        try
        {
            m_Core.GetResult(token);
        }
        finally
        {
            m_Core.Reset();
            m_Owner.ReturnWaiter(this);
        }
    }

    private void Fail(Exception exception)
    {
        Forget();
        m_Core.SetException(exception);
    }

    private void Forget()
    {
        m_Wait = default;
        m_Token = default;
    }
}
