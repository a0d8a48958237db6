using System.Diagnostics;

namespace Quillmar.Engine.Timing;

/// <summary>The source of frame time: a stopwatch on the desktop, a hand-driven clock in headless tests.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started, read live.</summary>
    double Now { get; }
}

/// <summary>Wall-clock time from a stopwatch.</summary>
public sealed class StopwatchClock : IClock
{
    private readonly Stopwatch m_Watch = Stopwatch.StartNew();

    public double Now => m_Watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that only moves when told to; headless hosts and tests drive it.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), "Time only moves forward.");
        }

        Now += seconds;
    }
}
