namespace Quillmar.Engine.Timing;

/// <summary>A custom wait for routines and <see cref="Frame.WaitFor"/>: polled once per frame until it says stop.</summary>
public interface IKeepWaiting
{
    bool KeepWaiting { get; }
}

/// <summary>Routine wait of a number of frames; holds no per-use state, so one instance can be shared.</summary>
public sealed class WaitFrames
{
    public static readonly WaitFrames One = new(1);

    public WaitFrames(int frames)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 1);
        Frames = frames;
    }

    public int Frames { get; }
}

/// <summary>Routine wait in scaled seconds; freezes while the time scale is 0. Shareable.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(double seconds)
    {
        Seconds = Frame.CheckSeconds(seconds);
    }

    public double Seconds { get; }
}

/// <summary>Routine wait in wall-clock seconds; runs on whatever the time scale. Shareable.</summary>
public sealed class WaitRealSeconds
{
    public WaitRealSeconds(double seconds)
    {
        Seconds = Frame.CheckSeconds(seconds);
    }

    public double Seconds { get; }
}

/// <summary>Routine wait until the end of the current frame, after rendering.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();

    private WaitEndOfFrame()
    {
    }
}

/// <summary>Routine wait until the end of the next fixed step.</summary>
public sealed class WaitFixedStep
{
    public static readonly WaitFixedStep Instance = new();

    private WaitFixedStep()
    {
    }
}

/// <summary>What can run timed routines: a component, or a test double. Routines stop when it can no longer.</summary>
public interface IRoutineOwner
{
    bool CanRunRoutines { get; }

    /// <summary>Where errors of its routines are reported (the object's path).</summary>
    string DebugPath { get; }
}
