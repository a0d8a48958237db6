using System.Globalization;
using System.Text.RegularExpressions;
using Quillmar.Engine;
using Quillmar.Game;

namespace Hub.Desktop;

/// <summary>
/// The start-up's timeline on standard output, each line stamped in seconds from the process's launch: every log
/// line (timed jobs and stand-in calls show as "start..end name"), and each frame presented until the application
/// root has started, with how long the frame took and whether it drew anything.
/// </summary>
internal sealed partial class StartTimeline : ILogSink
{
    /// <summary>A frame longer than this is listed: about one and a half frames at 60 frames a second.</summary>
    private const double SlowFrameMs = 25;

    private readonly TextWriter m_Output;
    private readonly DateTime m_Launch;
    private readonly object m_Gate = new();
    private double m_LastFrame;
    private int m_Frame;
    private int m_FramesAfterStart = -1;
    private int m_LastCommands = -1;
    private int m_Quiet;

    public StartTimeline(TextWriter output)
    {
        m_Output = output;
        using var process = System.Diagnostics.Process.GetCurrentProcess();
        m_Launch = process.StartTime.ToUniversalTime();
        m_LastFrame = Since(DateTime.UtcNow);
    }

    public void Write(LogEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        var end = Since(entry.Time);
        if (TimedStep().Match(entry.Message) is { Success: true } timed
            && double.TryParse(timed.Groups[2].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var ms))
        {
            Line(string.Create(CultureInfo.InvariantCulture, $"{end - (ms / 1000):F3}..{end:F3} {timed.Groups[1].Value} ({ms:F1} ms)"));
        }
        else
        {
            Line(string.Create(CultureInfo.InvariantCulture, $"{end:F3} {entry.Level.ToString().ToUpperInvariant()}: {entry.Message}"));
        }
    }

    /// <summary>Called after each frame has been presented; stops a few frames after the application root started.</summary>
    public void AfterFrame(EngineHost host)
    {
        if (m_FramesAfterStart >= 3)
        {
            return;
        }

        m_Frame++;
        var now = Since(DateTime.UtcNow);
        var commands = host.LastFrame?.Commands.Count ?? 0;
        var ms = (now - m_LastFrame) * 1000;
        // Steady frames are counted, not listed: what matters is a long frame or a change of what is drawn.
        if (ms > SlowFrameMs || commands != m_LastCommands)
        {
            var quiet = m_Quiet > 0 ? $" after {m_Quiet} steady frames" : string.Empty;
            Line(string.Create(CultureInfo.InvariantCulture, $"{m_LastFrame:F3}..{now:F3} frame {m_Frame} ({ms:F1} ms, {commands} draw commands){quiet}"));
            m_Quiet = 0;
        }
        else
        {
            m_Quiet++;
        }

        m_LastFrame = now;
        m_LastCommands = commands;
        if (m_FramesAfterStart >= 0 || Objects.FindFirst<AppBase>(includeInactive: true) is { IsStarted: true })
        {
            m_FramesAfterStart++;
        }
    }

    /// <summary>A line of the program's own, such as the host having started.</summary>
    public void Mark(string what) => Line(string.Create(CultureInfo.InvariantCulture, $"{Since(DateTime.UtcNow):F3} {what}"));

    private double Since(DateTime utc) => (utc - m_Launch).TotalSeconds;

    private void Line(string text)
    {
        lock (m_Gate)
        {
            m_Output.WriteLine(text);
            m_Output.Flush();
        }
    }

    [GeneratedRegex(@"^(.*) took ([0-9.]+) ms$", RegexOptions.CultureInvariant)]
    private static partial Regex TimedStep();
}
