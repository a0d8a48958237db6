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
    /// Resources (path and asset type) the first screens show, read and decoded on the thread pool while the window
    /// opens, so those screens find them ready instead of waiting for them.
    /// </summary>
    public List<(string Path, Type Type)> ReadAhead { get; } = [];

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
