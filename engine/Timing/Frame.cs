namespace Quillmar.Engine.Timing;

/// <summary>
/// Awaitable waits bound to the frame loop: code written as <c>async</c> methods resumes at a chosen phase of a chosen
/// frame on the main thread. Cancellation is noticed at the waiter's next pass, never inside <c>Cancel()</c>.
/// </summary>
public static class Frame
{
    /// <summary>That phase of the next frame.</summary>
    public static ValueTask Next(FramePhase phase = FramePhase.Update, CancellationToken cancellationToken = default) =>
        Wait(phase, WaitCondition.AfterFrames(1), cancellationToken);

    /// <summary>The next occurrence of that phase, which may still be in this frame.</summary>
    public static ValueTask Yield(FramePhase phase = FramePhase.Update, CancellationToken cancellationToken = default) =>
        Wait(phase, WaitCondition.Any, cancellationToken);

    /// <summary>
    /// The first update step of a later frame where that clock has moved on by <paramref name="seconds"/>; 0 means
    /// the next frame. Scaled delays stand still while the time scale is 0.
    /// </summary>
    public static ValueTask Delay(double seconds, TimeKind kind = TimeKind.Scaled, CancellationToken cancellationToken = default)
    {
        CheckSeconds(seconds);
        var scheduler = FrameScheduler.Require();
        return scheduler.Wait(FramePhase.Update, WaitCondition.AfterTime(seconds, kind, scheduler), cancellationToken);
    }

    /// <summary>That phase, <paramref name="frames"/> frames from now; 0 completes at once.</summary>
    public static ValueTask DelayFrames(int frames, FramePhase phase = FramePhase.Update, CancellationToken cancellationToken = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        return frames == 0 ? Completed(cancellationToken) : Wait(phase, WaitCondition.AfterFrames(frames), cancellationToken);
    }

    /// <summary>Completes at once when the condition holds, else at the first pass of the phase where it does.</summary>
    public static ValueTask WaitUntil(Func<bool> condition, FramePhase phase = FramePhase.Update, CancellationToken cancellationToken = default) =>
        WaitFor(condition, expected: true, phase, cancellationToken);

    /// <summary>Completes at once when the condition is false, else at the first pass of the phase where it is.</summary>
    public static ValueTask WaitWhile(Func<bool> condition, FramePhase phase = FramePhase.Update, CancellationToken cancellationToken = default) =>
        WaitFor(condition, expected: false, phase, cancellationToken);

    /// <summary>Polls the instruction at the update step from the next frame on, like a routine wait.</summary>
    public static ValueTask WaitFor(IKeepWaiting instruction, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(instruction);
        return Wait(FramePhase.Update, WaitCondition.WhileKeepWaiting(instruction), cancellationToken);
    }

    public static Task WhenAll(params Task[] tasks) => Task.WhenAll(tasks);

    public static Task WhenAll(IEnumerable<Task> tasks) => Task.WhenAll(tasks);

    public static Task<T[]> WhenAll<T>(params Task<T>[] tasks) => Task.WhenAll(tasks);

    public static Task WhenAll(params ValueTask[] tasks) => Task.WhenAll(AsTasks(tasks));

    public static Task<T[]> WhenAll<T>(params ValueTask<T>[] tasks) => Task.WhenAll(AsTasks(tasks));

    public static Task<Task> WhenAny(params Task[] tasks) => Task.WhenAny(tasks);

    public static Task<Task> WhenAny(IEnumerable<Task> tasks) => Task.WhenAny(tasks);

    public static Task<Task<T>> WhenAny<T>(params Task<T>[] tasks) => Task.WhenAny(tasks);

    /// <summary>The first to finish, as the task it was turned into.</summary>
    public static Task<Task> WhenAny(params ValueTask[] tasks) => Task.WhenAny(AsTasks(tasks));

    public static Task<Task<T>> WhenAny<T>(params ValueTask<T>[] tasks) => Task.WhenAny(AsTasks(tasks));

    internal static double CheckSeconds(double seconds)
    {
        if (!(seconds >= 0) || double.IsInfinity(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A wait must last a finite number of seconds, 0 or more.");
        }

        return seconds;
    }

    private static ValueTask WaitFor(Func<bool> condition, bool expected, FramePhase phase, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(condition);
        CheckPhase(phase);
        var scheduler = FrameScheduler.Require();
        if (cancellationToken.IsCancellationRequested)
        {
            return ValueTask.FromCanceled(cancellationToken);
        }

        return condition() == expected
            ? default
            : scheduler.Wait(phase, WaitCondition.Until(condition, expected), cancellationToken);
    }

    private static ValueTask Wait(FramePhase phase, WaitCondition wait, CancellationToken cancellationToken)
    {
        CheckPhase(phase);
        return FrameScheduler.Require().Wait(phase, wait, cancellationToken);
    }

    private static ValueTask Completed(CancellationToken cancellationToken)
    {
        FrameScheduler.Require();
        return cancellationToken.IsCancellationRequested ? ValueTask.FromCanceled(cancellationToken) : default;
    }

    private static void CheckPhase(FramePhase phase)
    {
        if (phase is < FramePhase.FrameStart or > FramePhase.EndOfFrame)
        {
            throw new ArgumentOutOfRangeException(nameof(phase), phase, "Unknown frame phase.");
        }
    }

    private static Task[] AsTasks(ValueTask[] tasks)
    {
        ArgumentNullException.ThrowIfNull(tasks);
        var result = new Task[tasks.Length];
        for (var i = 0; i < tasks.Length; i++)
        {
            result[i] = tasks[i].AsTask();
        }

        return result;
    }

    private static Task<T>[] AsTasks<T>(ValueTask<T>[] tasks)
    {
        ArgumentNullException.ThrowIfNull(tasks);
        var result = new Task<T>[tasks.Length];
        for (var i = 0; i < tasks.Length; i++)
        {
            result[i] = tasks[i].AsTask();
        }

        return result;
    }
}
