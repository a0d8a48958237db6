namespace Quillmar.Engine;

// Stand-in for the host's options until the frame loop lands; removed then.

/// <summary>How the engine host starts and when it stops.</summary>
public sealed class EngineOptions
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public string Title { get; set; } = "Quillmar Hub";
    public string? StartScene { get; set; }
    public double? FixedFrameDelta { get; set; }
    public double? ExitAfterSeconds { get; set; }
    public int? ExitAfterFrames { get; set; }
    public string? ScreenshotPath { get; set; }
    public string? DataDir { get; set; }
    public bool Mute { get; set; }
    public int? Seed { get; set; }
    public bool FailOnError { get; set; }
    public string? LogFile { get; set; }
}
