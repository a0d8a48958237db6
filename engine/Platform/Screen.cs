using Quillmar.Engine.Input;
using Quillmar.Engine.Mathematics;

namespace Quillmar.Engine.Platform;

/// <summary>Which way the screen is longer.</summary>
public enum ScreenOrientation
{
    Landscape,
    Portrait,
}

/// <summary>The window's size, safe area and density as of this frame's input step, and the frame pacing asked for.</summary>
public static class Screen
{
    private static int s_TargetFrameRate = 60;
    private static int s_VSyncCount;
    private static int s_FlatOutHolds;
    private static int s_FlatOutGeneration;

    /// <summary>Framebuffer width in pixels.</summary>
    public static int Width { get; private set; } = 1280;

    /// <summary>Framebuffer height in pixels.</summary>
    public static int Height { get; private set; } = 720;

    /// <summary>The part of the screen free of notches and rounded corners, in pixels from the bottom-left.</summary>
    public static Rect SafeArea { get; private set; } = new(0, 0, 1280, 720);

    /// <summary>Dots per inch, from the window's scale.</summary>
    public static float Dpi { get; private set; } = 96f;

    public static ScreenOrientation Orientation => Width > Height ? ScreenOrientation.Landscape : ScreenOrientation.Portrait;

    /// <summary>Frames per second the loop paces itself to; ignored while <see cref="VSyncCount"/> is 1.</summary>
    public static int TargetFrameRate
    {
        get => s_TargetFrameRate;
        set => s_TargetFrameRate = value <= 0 ? 60 : value;
    }

    /// <summary>0 paces by <see cref="TargetFrameRate"/>; 1 waits for the display.</summary>
    public static int VSyncCount
    {
        get => s_VSyncCount;
        set => s_VSyncCount = value is 0 or 1
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "VSyncCount is 0 or 1.");
    }

    /// <summary>Step 1: copies what the backend observed. An empty safe area means the whole screen.</summary>
    internal static void Apply(InputSnapshot snapshot)
    {
        if (snapshot.ScreenSize.x > 0 && snapshot.ScreenSize.y > 0)
        {
            Width = snapshot.ScreenSize.x;
            Height = snapshot.ScreenSize.y;
        }

        var safe = snapshot.SafeArea;
        SafeArea = safe.width > 0 && safe.height > 0 ? safe : new Rect(0, 0, Width, Height);
        if (snapshot.Dpi > 0)
        {
            Dpi = snapshot.Dpi;
        }
    }

    /// <summary>
    /// While held, frames follow each other without pacing. A start-up is a chain of steps that each end in a later
    /// frame; paced at the target rate, most of its time would be spent sleeping between them.
    /// </summary>
    public static bool IsFlatOut => Volatile.Read(ref s_FlatOutHolds) > 0;

    /// <summary>Holds <see cref="IsFlatOut"/> until the returned hold is disposed (once; holds may overlap).</summary>
    public static IDisposable HoldFlatOut()
    {
        Interlocked.Increment(ref s_FlatOutHolds);
        return new FlatOutHold(Volatile.Read(ref s_FlatOutGeneration));
    }

    // A hold let go after a host restart belongs to the run before it and no longer counts.
    private sealed class FlatOutHold(int generation) : IDisposable
    {
        private int m_Released;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref m_Released, 1) == 0 && generation == Volatile.Read(ref s_FlatOutGeneration))
            {
                Interlocked.Decrement(ref s_FlatOutHolds);
            }
        }
    }

    /// <summary>Back to the start-up values, for a host restart.</summary>
    internal static void Reset()
    {
        Width = 1280;
        Height = 720;
        SafeArea = new Rect(0, 0, 1280, 720);
        Dpi = 96f;
        s_TargetFrameRate = 60;
        s_VSyncCount = 0;
        s_FlatOutHolds = 0;
        s_FlatOutGeneration++;
    }
}
