/*
 * Checks the texts for time intervals given as seconds, milliseconds, time spans or target dates.
 * The constructor sets the culture before each case, because the expected texts hold decimal
 * points. The date overloads read a replaceable clock, which their test fixes so that the interval
 * is exact.
 */
using System.Globalization;
using Quillmar.Framework.Helpers;

namespace Quillmar.Framework.Tests.Helpers;

[Collection(nameof(CultureSensitive))]
public class DateTimeHelperTests
{
    public DateTimeHelperTests()
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
    }

    /// <summary>
    /// The value 90061 is 86400 + 3600 + 60 + 1, one of each unit. Seconds are rounded before the
    /// form is chosen, so 59.9996 becomes "01:00". Below a minute the minute is a single 0, and
    /// negative values take that form too.
    /// </summary>
    [Theory]
    [InlineData(59.9996f, "01:00")]
    [InlineData(3600f, "01:00:00")]
    [InlineData(90061f, "01:01:01:01")]
    [InlineData(65f, "01:05")]
    [InlineData(7f, "0:07")]
    [InlineData(-5f, "0:-05")]
    public void Digital_form_chooses_by_the_largest_unit(float seconds, string expected) =>
        Assert.Equal(expected, DateTimeHelper.FormatTimeIntervalDigital(seconds));

    [Theory]
    [InlineData(90061f, "1d 1h 1m 1s")]
    [InlineData(3723f, "1h 2m 3s")]
    [InlineData(61f, "1m 1s")]
    [InlineData(0f, "0s")]
    [InlineData(-5f, "-5s")]
    public void Countdown_form_chooses_by_the_largest_unit(float seconds, string expected) =>
        Assert.Equal(expected, DateTimeHelper.FormatTimeIntervalCountdown(seconds));

    /// <summary>
    /// Every part but the seconds brings its own trailing space, hence "1h 30m ". Seconds that are
    /// present show even without the flag; the flag makes zero show as "0s".
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, false, "")]
    [InlineData(0, 0, 0, 0, true, "0s")]
    [InlineData(0, 1, 30, 0, false, "1h 30m ")]
    [InlineData(2, 0, 0, 5, false, "2d 5s")]
    public void Parts_form_shows_only_the_parts_present(int days, int hours, int minutes, int seconds, bool withSeconds, string expected) =>
        Assert.Equal(expected, DateTimeHelper.FormatTimeIntervalCountdown(new TimeSpan(days, hours, minutes, seconds), withSeconds));

    /// <summary>
    /// Days disappear at zero but hours do not, and the trailing space stays.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 2, "0h 2m ")]
    [InlineData(3, 4, 5, "3d 4h 5m ")]
    public void Days_hours_minutes_form_always_shows_hours_and_minutes(int days, int hours, int minutes, string expected) =>
        Assert.Equal(expected, DateTimeHelper.FormatTimeIntervalCountdownDHM(new TimeSpan(days, hours, minutes, 0)));

    /// <summary>
    /// Minutes are not split off, so 125500 gives "125s" and loses its half second, while shorter
    /// intervals such as 12300 keep a decimal.
    /// </summary>
    [Theory]
    [InlineData(75000d, "75s")]
    [InlineData(125500d, "125s")]
    [InlineData(12300d, "12.3s")]
    [InlineData(500d, "0.5s")]
    [InlineData(0d, "0s")]
    public void Seconds_form_counts_total_seconds(double milliseconds, string expected) =>
        Assert.Equal(expected, DateTimeHelper.FormatTimeIntervalCountdownMiliseconds(milliseconds));

    [Fact]
    public void Date_overloads_count_from_the_local_now()
    {
        var now = new DateTime(2026, 1, 1, 12, 0, 0);
        var previous = DateTimeHelper.LocalNow;
        // The clock is static and shared, so it is put back in the finally block. Against the
        // fixed time, 3665 seconds are exactly 1 hour, 1 minute and 5 seconds.
        DateTimeHelper.LocalNow = () => now;
        try
        {
            Assert.Equal("01:01:05", DateTimeHelper.FormatTimeIntervalDigital(now.AddSeconds(3665)));
            Assert.Equal("2m 0s", DateTimeHelper.FormatTimeIntervalCountDown(now.AddMinutes(2)));
        }
        finally
        {
            DateTimeHelper.LocalNow = previous;
        }
    }
}
