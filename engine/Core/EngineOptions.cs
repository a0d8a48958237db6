namespace Quillmar.Engine;

/// <summary>How the host starts and when it stops: window, boot scene, automation and test options.</summary>
public sealed class EngineOptions
{
    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;

    public string Title { get; set; } = "Quillmar Hub";

    /// <summary>Scene loaded synchronously before the first frame.</summary>
    public string? StartScene { get; set; }

    /// <summary>
    /// Called on the main thread as the host starts, with the frame loop's context in place, just before the window
    /// opens: each starts work on the thread pool (reading ahead what the first screens need), which then runs while
    /// the window takes its time to open.
    /// </summary>
    public List<Action> BesideOpening { get; } = [];

    /// <summary>When set, every frame lasts exactly this many seconds, for reproducible runs.</summary>
    public double? FixedFrameDelta { get; set; }

    /// <summary>Quit cleanly once this much real time has passed.</summary>
    public double? ExitAfterSeconds { get; set; }

    /// <summary>Quit cleanly after this many frames.</summary>
    public int? ExitAfterFrames { get; set; }

    /// <summary>PNG of the last frame, written just before quitting.</summary>
    public string? ScreenshotPath { get; set; }

    public string? DataDir { get; set; }

    public bool Mute { get; set; }

    public int? Seed { get; set; }

    /// <summary>Exit code 1 when errors were logged.</summary>
    public bool FailOnError { get; set; }

    public string? LogFile { get; set; }
}
