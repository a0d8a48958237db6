using System.Diagnostics;
using System.Globalization;

namespace Quillmar.Framework.Utilities;

/// <summary>Pooled stopwatch measurements, so timing a command costs no allocation once warm.</summary>
public static class PerformanceTester
{
    private static readonly Queue<PerformanceTest> s_TestsCache = new(32);

    public static PerformanceTest StartTest(string name)
    {
        var test = s_TestsCache.Count > 0 ? s_TestsCache.Dequeue() : new PerformanceTest();
        test.Start(name);
        return test;
    }

    /// <summary>Stops the test and pools it again: read its figures before the next <see cref="StartTest"/>.</summary>
    /// <param name="print">Has no effect.</param>
    public static void StopTest(PerformanceTest test, bool print)
    {
        ArgumentNullException.ThrowIfNull(test);
        test.Stop();
        s_TestsCache.Enqueue(test);
    }
}

/// <summary>One measurement: a name and the elapsed time in several units.</summary>
public sealed class PerformanceTest
{
    private readonly Stopwatch m_Stopwatch = new();
    private string m_Name = string.Empty;
    private long m_Ticks;
    private double m_NanoSeconds;
    private double m_MilliSeconds;
    private double m_Seconds;

    public string Name => m_Name;

    public long Ticks => m_Ticks;

    public void Start(string name)
    {
        m_Name = name;
        m_Stopwatch.Restart();
    }

    public void Stop()
    {
        m_Stopwatch.Stop();
        m_Ticks = m_Stopwatch.ElapsedTicks;
        m_NanoSeconds = m_Ticks * 1_000_000_000d / Stopwatch.Frequency;
        m_MilliSeconds = m_NanoSeconds / 1_000_000d;
        m_Seconds = m_MilliSeconds / 1000d;
    }

    public double GetElapsedTimeMs() => m_MilliSeconds;

    public void Print()
    {
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{m_Seconds}s, {m_MilliSeconds}ms, {m_NanoSeconds}ns");
}
