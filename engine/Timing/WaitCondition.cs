namespace Quillmar.Engine.Timing;

/// <summary>One entry of a phase's waiter list: asked once per occurrence of the phase whether it is done.</summary>
internal interface IPhaseEntry
{
    /// <summary>Looks at the entry in a pass of its phase; true when it leaves the list.</summary>
    bool Pass(FrameScheduler scheduler);

    /// <summary>The loop shuts down: end without resuming normally.</summary>
    void Cancel();
}

internal enum WaitKind
{
    None,
    ScaledTime,
    UnscaledTime,
    RealTime,
    Condition,
    KeepWaiting,
    Routine,
    Task,
}

/// <summary>
/// When a waiter or routine may resume, shared by awaitables and routine waits so both follow the same rules: an
/// earliest frame, then a condition of its kind.
/// </summary>
internal struct WaitCondition
{
    // Clock sums of many small steps land a hair short of the exact duration.
    private const double TimeTolerance = 1e-7;

    public int MinFrame;
    public WaitKind Kind;
    public double Start;
    public double Seconds;
    public object? Target;
    public bool Expected;

    /// <summary>The next pass of the phase, whatever the frame.</summary>
    public static WaitCondition Any => default;

    /// <summary>The first pass in a frame at least <paramref name="frames"/> after this one.</summary>
    public static WaitCondition AfterFrames(int frames) => new() { MinFrame = FrameAfter(frames) };

    /// <summary>The first pass in a later frame where the clock of that kind has moved on by the duration.</summary>
    public static WaitCondition AfterTime(double seconds, TimeKind kind, FrameScheduler scheduler) => kind switch
    {
        TimeKind.Scaled => Timed(WaitKind.ScaledTime, FrameTime.SinceStartDouble, seconds),
        TimeKind.Unscaled => Timed(WaitKind.UnscaledTime, FrameTime.UnscaledSinceStartDouble, seconds),
        TimeKind.Real => Timed(WaitKind.RealTime, scheduler.RealNow, seconds),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown time kind."),
    };

    public static WaitCondition Until(Func<bool> condition, bool expected) =>
        new() { Kind = WaitKind.Condition, Target = condition, Expected = expected };

    /// <summary>Polled from the next frame on, like routine waits.</summary>
    public static WaitCondition WhileKeepWaiting(IKeepWaiting instruction) =>
        new() { MinFrame = FrameAfter(1), Kind = WaitKind.KeepWaiting, Target = instruction };

    public static WaitCondition RoutineEnded(TimedRoutine routine) => new() { Kind = WaitKind.Routine, Target = routine };

    public static WaitCondition TaskCompleted(Task task) => new() { Kind = WaitKind.Task, Target = task };

    /// <summary>
    /// Tests the wait for a waiter in a phase list: a condition that throws ends the wait with its exception in
    /// <paramref name="failure"/>, so the waiter fails instead of the frame.
    /// </summary>
    public readonly bool IsMetOrFailed(FrameScheduler scheduler, out Exception? failure)
    {
        failure = null;
        try
        {
            return IsMet(scheduler);
        }
        catch (Exception e)
        {
            failure = e;
            return true;
        }
    }

    public readonly bool IsMet(FrameScheduler scheduler)
    {
        if (FrameTime.FrameCount < MinFrame)
        {
            return false;
        }

        return Kind switch
        {
            WaitKind.None => true,
            WaitKind.ScaledTime => FrameTime.SinceStartDouble - Start >= Seconds - TimeTolerance,
            WaitKind.UnscaledTime => FrameTime.UnscaledSinceStartDouble - Start >= Seconds - TimeTolerance,
            WaitKind.RealTime => scheduler.RealNow - Start >= Seconds - TimeTolerance,
            WaitKind.Condition => ((Func<bool>)Target!)() == Expected,
            WaitKind.KeepWaiting => !((IKeepWaiting)Target!).KeepWaiting,
            WaitKind.Routine => !((TimedRoutine)Target!).IsRunning,
            WaitKind.Task => ((Task)Target!).IsCompleted,
            _ => true,
        };
    }

    // A huge count must mean "never", not wrap round to a frame long past.
    private static int FrameAfter(int frames) => (int)Math.Min((long)FrameTime.FrameCount + frames, int.MaxValue);

    private static WaitCondition Timed(WaitKind kind, double start, double seconds) =>
        new() { MinFrame = FrameAfter(1), Kind = kind, Start = start, Seconds = seconds };
}
