/*
 * Carries one command from queue to completion and serves as the caller's handle on it. The
 * processor calls Run, which starts RunAsync without awaiting it; success and failure both end in
 * Finish. Clearing the command there is what marks the animation finished, so an instance is good
 * for one run.
 */
using Quillmar.Engine.Timing;

namespace _App.Hub.Games.Common.Games.Shared.AnimationTasks;

/// <summary>
/// One queued or running command: plays it once, keeps a failure for whoever waits, then tells its handler and its
/// completion callback, in that order.
/// </summary>
public sealed class RunningAnimation : IAnimationTask
{
    private AnimationCommand? m_AnimationCommand;
    private AnimationCommand.AnimationCompleteCallback? m_CompleteAction;
    private IAnimationTaskHandler? m_Handler;
    private Exception? m_CapturedException;

    public RunningAnimation(AnimationCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        m_AnimationCommand = command;
    }

    public bool Finished => m_AnimationCommand is null;

    public async Task WaitForComplete()
    {
        await Frame.WaitUntil(() => Finished);
        if (m_CapturedException is { } exception)
        {
            // Rethrows the stored exception with its first stack trace kept; each waiter gets it.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(exception);
        }
    }

    public IAnimationTask OnComplete(AnimationCommand.AnimationCompleteCallback completeAction)
    {
        // Holds a single callback; another call replaces it.
        m_CompleteAction = completeAction;
        return this;
    }

    public void ForceComplete() => m_AnimationCommand?.ForceComplete();

    public void OnException(Exception exception) => m_CapturedException = exception;

    public void Run(IAnimationTaskHandler handler)
    {
        m_Handler = handler;
        RunAsync().Forget(nameof(RunningAnimation));
    }

    private async Task RunAsync()
    {
        try
        {
            await ((IPlayableAnimationCommand)m_AnimationCommand!).Play();
        }
        catch (Exception exception)
        {
            // Catching here lets Finish run after a failure too; otherwise the handler would not
            // be told and its queue would stall.
            OnException(exception);
        }

        Finish();
    }

    private void Finish()
    {
        // Cleared before the calls below, so both already see Finished as true. The handler may
        // start the next animation before the callback runs.
        m_AnimationCommand = null;
        m_Handler?.AnimationCompleted();
        m_CompleteAction?.Invoke();
    }
}
