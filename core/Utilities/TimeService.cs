namespace Quillmar.Framework.Utilities;

/// <summary>The clock services ask for the date-time and running time, so a server-based clock can stand in.</summary>
public interface ITimeService
{
    DateTime Now { get; }

    DateTime UtcNow { get; }

    float Time { get; }
}

/// <summary>The plain device clock.</summary>
public class TimeService : ITimeService
{
    /// <summary>The device's local date-time.</summary>
    public static DateTime Now => DateTime.Now;

    DateTime ITimeService.Now => DateTime.Now;

    public DateTime UtcNow => DateTime.UtcNow;

    /// <summary>The engine's scaled time since start.</summary>
    public float Time => Quillmar.Engine.Timing.FrameTime.SinceStart;
}

