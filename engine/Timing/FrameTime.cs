using System.Diagnostics;

namespace Quillmar.Engine.Timing;

/// <summary>
/// The running loop's time values, readable from anywhere without a reference to the loop. Frame values are fixed
/// at the start of each frame; only <see cref="RealSinceStartup"/> is read live.
/// </summary>
public static class FrameTime
{
    internal const float DefaultFixedDelta = 0.02f;
    internal const int DefaultMaxFixedSteps = 5;

    private static readonly Stopwatch s_ProcessClock = Stopwatch.StartNew();
    private static float s_Scale = 1f;
    private static float s_FixedDelta = DefaultFixedDelta;
    private static int s_MaxFixedSteps = DefaultMaxFixedSteps;

    /// <summary>Scaled seconds of this frame.</summary>
    public static float Delta { get; internal set; }

    /// <summary>Seconds of this frame, ignoring <see cref="Scale"/> (clamped to a quarter second).</summary>
    public static float UnscaledDelta { get; internal set; }

    public static float SinceStart => (float)SinceStartDouble;

    public static float UnscaledSinceStart => (float)UnscaledSinceStartDouble;

    /// <summary>Scaled seconds since the loop began, fixed at the start of the frame.</summary>
    public static double SinceStartDouble { get; internal set; }

    /// <summary>Unscaled seconds since the loop began, fixed at the start of the frame.</summary>
    public static double UnscaledSinceStartDouble { get; internal set; }

    /// <summary>Wall-clock seconds since start-up, read live; runs on while the game is paused.</summary>
    public static double RealSinceStartup => FrameScheduler.Current?.RealNow ?? s_ProcessClock.Elapsed.TotalSeconds;

    /// <summary>Scaled seconds since the latest completed scene load.</summary>
    public static float SinceSceneLoad { get; internal set; }

    /// <summary>Frames begun since the loop started.</summary>
    public static int FrameCount { get; internal set; }

    /// <summary>Multiplier from unscaled to scaled time, used from the next frame on; 0 freezes scaled time.</summary>
    public static float Scale
    {
        get => s_Scale;
        set
        {
            MainThread.Check();
            if (!(value >= 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be a finite value of 0 or more.");
            }

            s_Scale = value;
        }
    }

    /// <summary>Scaled seconds per fixed step.</summary>
    public static float FixedDelta
    {
        get => s_FixedDelta;
        set
        {
            MainThread.Check();
            if (!(value > 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Fixed delta must be a finite value above 0.");
            }

            s_FixedDelta = value;
        }
    }

    /// <summary>Most fixed steps run in one frame; time beyond that is dropped so a slow frame cannot snowball.</summary>
    public static int MaxFixedSteps
    {
        get => s_MaxFixedSteps;
        set
        {
            MainThread.Check();
            if (value < 1)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Max fixed steps must be 1 or more.");
            }

            s_MaxFixedSteps = value;
        }
    }

    /// <summary>A fresh loop starts from zero with the default settings.</summary>
    internal static void Reset()
    {
        Delta = 0f;
        UnscaledDelta = 0f;
        SinceStartDouble = 0;
        UnscaledSinceStartDouble = 0;
        SinceSceneLoad = 0f;
        FrameCount = 0;
        s_Scale = 1f;
        s_FixedDelta = DefaultFixedDelta;
        s_MaxFixedSteps = DefaultMaxFixedSteps;
    }
}
