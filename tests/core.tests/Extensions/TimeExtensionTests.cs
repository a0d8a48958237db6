/*
 * Checks how time spans are turned into text: as units with letters, as a clock with padded parts,
 * and as an age in years. Most cases run the formatting through Invariant, so the machine's
 * culture cannot affect the expected text.
 */
using System.Globalization;
using Packages.Moonbarrow.Core;

namespace Quillmar.Framework.Tests.Extensions;

[Collection(nameof(CultureSensitive))]
public class TimeExtensionTests
{
    /// <summary>
    /// Units that are zero are left out, and "0s" appears when nothing is left, even for 500
    /// milliseconds. A negative span carries its sign on each unit shown.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 3, 4, 0, "1d : 2h : 3m : 4s")]
    [InlineData(0, 2, 0, 5, 0, "2h : 5s")]
    [InlineData(0, 0, 3, 0, 0, "3m")]
    [InlineData(0, 0, 0, 0, 0, "0s")]
    [InlineData(0, 0, 0, 0, 500, "0s")]
    [InlineData(0, 0, -1, -30, 0, "-1m : -30s")]
    [InlineData(2, 0, 0, 0, 0, "2d")]
    public void UnitsText(int days, int hours, int minutes, int seconds, int ms, string expected) =>
        Assert.Equal(expected, Invariant(() => new TimeSpan(days, hours, minutes, seconds, ms).ToReadableString()));

    /// <summary>
    /// Seconds are cut off, not rounded, so 7 minutes 59 gives "7m". With only seconds present the
    /// text falls back to "0s".
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0, 30, "1h")]
    [InlineData(0, 0, 0, 45, "0s")]
    [InlineData(2, 0, 5, 0, "2d : 5m")]
    [InlineData(0, 0, 7, 59, "7m")]
    public void UnitsTextWithoutSeconds(int days, int hours, int minutes, int seconds, string expected) =>
        Assert.Equal(expected, Invariant(() => new TimeSpan(days, hours, minutes, seconds).ToReadableStringWithoutSeconds()));

    /// <summary>
    /// The largest unit present is unpadded; those after it take two digits and stay even when
    /// zero, as in "1:00:00:05". maxParts counts from the largest unit, so 2 turns 1:02:03 into
    /// "1:02", while -1 sets no limit. The sign is dropped.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 30, -1, "1:30")]
    [InlineData(0, 0, 0, 3, -1, "3")]
    [InlineData(0, 1, 2, 3, -1, "1:02:03")]
    [InlineData(1, 0, 0, 5, -1, "1:00:00:05")]
    [InlineData(0, 0, 0, 0, -1, "0")]
    [InlineData(0, 1, 2, 3, 2, "1:02")]
    [InlineData(0, 1, 2, 3, 1, "1")]
    [InlineData(0, -1, -2, -3, -1, "1:02:03")]
    public void ClockText(int days, int hours, int minutes, int seconds, int maxParts, string expected) =>
        Assert.Equal(expected, Invariant(() => new TimeSpan(days, hours, minutes, seconds).ToReadableStringWithZeroes(maxParts: maxParts)));

    /// <summary>
    /// The value 3723 is 3600 + 120 + 3, and 86405 is one day and 5 seconds. The parts are joined
    /// by spaces with or without letters.
    /// </summary>
    [Theory]
    [InlineData(true, 3723, "1h 02m 03s")]
    [InlineData(true, 0, "0s")]
    [InlineData(false, 3723, "1 02 03")]
    [InlineData(false, 0, "0")]
    [InlineData(true, 86405, "1d 00h 00m 05s")]
    public void ClockTextWithLetters(bool showLetters, int seconds, string expected) =>
        Assert.Equal(expected, Invariant(() => TimeSpan.FromSeconds(seconds).ToReadableStringWithZeroes(showLetters)));

    [Fact]
    public void ClockTextOptions()
    {
        Assert.Equal("none", TimeSpan.Zero.ToReadableStringWithZeroes(noTimeString: "none"));
        Assert.Equal("0 sec", TimeSpan.Zero.ToReadableStringWithZeroes(secondString: " sec"));
        // A null separator joins the parts directly: 1, 02 and 03 become "10203".
        Assert.Equal("10203", Invariant(() => TimeSpan.FromSeconds(3723).ToReadableStringWithZeroes(separator: null)));
    }

    /// <summary>
    /// Ten years with two leap days make 3652 days. At 364 days the result is already "1", so the
    /// count is not cut down to completed years.
    /// </summary>
    [Theory]
    [InlineData(3652, "10")]
    [InlineData(364, "1")]
    [InlineData(0, "0")]
    public void AgeText(int days, string expected) =>
        Assert.Equal(expected, Invariant(() => TimeSpan.FromDays(days).ToReadableAgeString()));

    /// <summary>
    /// Takes a delegate rather than finished text, because the formatting has to happen while the
    /// invariant culture is set. The finally block restores the culture even if the formatting
    /// throws.
    /// </summary>
    private static string Invariant(Func<string> text)
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            return text();
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }
}
