using System.Globalization;
using System.Text;

namespace Packages.Moonbarrow.Core;

/// <summary>Readable texts of time spans for timers and counters: a units form ("1h : 5s") and a clock form ("1:02:03").</summary>
public static class TimeExtension
{
    private const string PartSeparator = " : ";

    /// <summary>Days, hours, minutes and seconds that are not zero, e.g. "1d : 2h : 3m : 4s"; "0s" for none.</summary>
    public static string ToReadableString(this TimeSpan span)
    {
        var size = span.Duration();
        var text = string.Format(
            CultureInfo.CurrentCulture,
            "{0}{1}{2}{3}",
            size.Days > 0 ? string.Format(CultureInfo.CurrentCulture, "{0:0}d : ", span.Days) : string.Empty,
            size.Hours > 0 ? string.Format(CultureInfo.CurrentCulture, "{0:0}h : ", span.Hours) : string.Empty,
            size.Minutes > 0 ? string.Format(CultureInfo.CurrentCulture, "{0:0}m : ", span.Minutes) : string.Empty,
            size.Seconds > 0 ? string.Format(CultureInfo.CurrentCulture, "{0:0}s", span.Seconds) : string.Empty);
        return Finish(text);
    }

    /// <summary>As <see cref="ToReadableString"/> without the seconds part; still "0s" for nothing.</summary>
    public static string ToReadableStringWithoutSeconds(this TimeSpan span)
    {
        var size = span.Duration();
        var text = string.Format(
            CultureInfo.CurrentCulture,
            "{0}{1}{2}",
            size.Days > 0 ? string.Format(CultureInfo.CurrentCulture, "{0:0}d : ", span.Days) : string.Empty,
            size.Hours > 0 ? string.Format(CultureInfo.CurrentCulture, "{0:0}h : ", span.Hours) : string.Empty,
            size.Minutes > 0 ? string.Format(CultureInfo.CurrentCulture, "{0:0}m", span.Minutes) : string.Empty);
        return Finish(text);
    }

    /// <summary>
    /// Clock-like text of the span's size: the largest non-zero unit, then every smaller one zero-padded, at most
    /// <paramref name="maxParts"/> parts (negative: no limit); a separator only between parts.
    /// </summary>
    public static string ToReadableStringWithZeroes(
        this TimeSpan span,
        string? separator = ":",
        int maxParts = -1,
        string? noTimeString = null,
        string? dayString = null,
        string? hourString = null,
        string? minuteString = null,
        string? secondString = null)
    {
        var size = span.Duration();
        if (size.TotalSeconds == 0)
        {
            return noTimeString ?? "0" + secondString;
        }

        var text = new StringBuilder();
        var format = "D1";
        void Write(int value, string? unit)
        {
            text.Append(value.ToString(format, CultureInfo.CurrentCulture)).Append(unit);
            if (separator is not null && maxParts != 1)
            {
                text.Append(separator);
            }

            maxParts--;
            format = "D2";
        }

        if (size.TotalDays >= 1)
        {
            Write(size.Days, dayString);
        }

        if (maxParts != 0 && size.TotalHours >= 1)
        {
            Write(size.Hours, hourString);
        }

        if (maxParts != 0 && size.TotalMinutes >= 1)
        {
            Write(size.Minutes, minuteString);
        }

        if (maxParts != 0)
        {
            text.Append(size.Seconds.ToString(format, CultureInfo.CurrentCulture)).Append(secondString);
        }

        return text.ToString();
    }

    /// <summary>The clock form with unit letters ("1h 02m 03s") or without them ("1 02 03").</summary>
    public static string ToReadableStringWithZeroes(
        this TimeSpan span,
        bool showLetters,
        int maxParts = -1,
        string separator = " ",
        string? noTimeString = null,
        string dayString = "d",
        string hourString = "h",
        string minuteString = "m",
        string secondString = "s") =>
        showLetters
            ? span.ToReadableStringWithZeroes(separator, maxParts, noTimeString, dayString, hourString, minuteString, secondString)
            : span.ToReadableStringWithZeroes(separator, maxParts, noTimeString);

    /// <summary>Whole years of the span, rounded: its days divided by 365.25.</summary>
    public static string ToReadableAgeString(this TimeSpan span) =>
        string.Format(CultureInfo.CurrentCulture, "{0:0}", span.Days / 365.25);

    private static string Finish(string text)
    {
        if (text.EndsWith(PartSeparator, StringComparison.Ordinal))
        {
            text = text[..^PartSeparator.Length];
        }

        return text.Length == 0 ? "0s" : text;
    }
}
