/*
 * Feeds StartTimeline one log entry at a time and checks the text it writes. Each row of Lines
 * holds a message, the regex its printed line must match and, for a timed step, the length of the
 * step in seconds. The theory matches the line first and then works the length back out of the two
 * printed stamps.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Quillmar.Engine;

namespace Hub.Desktop.Tests.Automation;

public class StartTimelineTests
{
    public static TheoryData<string, string, double?> Lines => new()
    {
        // A timed step ends when it is logged: it is shown from its start to its end.
        { "LoadSettingsJob took 120.5 ms", @"^(?<start>\d+\.\d{3})\.\.(?<end>\d+\.\d{3}) LoadSettingsJob \(120\.5 ms\)$", 0.1205 },
        { "Stand-in Remote config fetch took 250.0 ms", @"^(?<start>\d+\.\d{3})\.\.(?<end>\d+\.\d{3}) Stand-in Remote config fetch \(250\.0 ms\)$", 0.25 },
        { "Player data: local-only storage", @"^\d+\.\d{3} INFO: Player data: local-only storage$", null },
        { "The walk took longer than planned", @"^\d+\.\d{3} INFO: The walk took longer than planned$", null },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Log_lines_are_stamped_from_launch_and_timed_steps_shown_from_their_start(string message, string pattern, double? seconds)
    {
        using var output = new StringWriter();
        var timeline = new StartTimeline(output);

        timeline.Write(new LogEntry(LogLevel.Info, message, null, DateTime.UtcNow));

        var match = Regex.Match(output.ToString().TrimEnd(), pattern, RegexOptions.CultureInvariant);
        Assert.True(match.Success, output.ToString());
        // Rows with null seconds have no start and end groups, so the pattern alone decides them.
        // For the others the rounding of both stamps can move the difference by up to a
        // millisecond: a step of 0.1205 s may read as 0.120 or 0.121.
        if (seconds is { } span)
        {
            var start = double.Parse(match.Groups["start"].Value, CultureInfo.InvariantCulture);
            var end = double.Parse(match.Groups["end"].Value, CultureInfo.InvariantCulture);
            // Both ends are printed to the millisecond.
            Assert.InRange(end - start, span - 0.0011, span + 0.0011);
        }
    }
}
