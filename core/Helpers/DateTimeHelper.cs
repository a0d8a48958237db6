using System.Globalization;

namespace Quillmar.Framework.Helpers;

/// <summary>Short texts of remaining times for countdowns.</summary>
public static class DateTimeHelper
{
    /// <summary>The device's local now; tests put a fixed clock here.</summary>
    internal static Func<DateTime> LocalNow { get; set; } = static () => DateTime.Now;

    /// <summary>"01:02:03:04", "02:03:04", "03:04" or "0:04" by the largest unit present.</summary>
    public static string FormatTimeIntervalDigital(float seconds)
    {
        var span = FromSeconds(seconds);
        if (span.Days > 0)
        {
            return Format("{0:00}:{1:00}:{2:00}:{3:00}", span.Days, span.Hours, span.Minutes, span.Seconds);
        }

        if (span.Hours > 0)
        {
            return Format("{0:00}:{1:00}:{2:00}", span.Hours, span.Minutes, span.Seconds);
        }

        return span.Minutes > 0 ? Format("{0:00}:{1:00}", span.Minutes, span.Seconds) : Format("0:{0:00}", span.Seconds);
    }

    public static string FormatTimeIntervalDigital(DateTime dateTime) => FormatTimeIntervalDigital((float)(dateTime - LocalNow()).TotalSeconds);

    /// <summary>"1d 2h 3m 4s", "2h 3m 4s", "3m 4s" or "4s" by the largest unit present.</summary>
    public static string FormatTimeIntervalCountdown(float seconds)
    {
        var span = FromSeconds(seconds);
        if (span.Days > 0)
        {
            return Format("{0}d {1}h {2}m {3}s", span.Days, span.Hours, span.Minutes, span.Seconds);
        }

        if (span.Hours > 0)
        {
            return Format("{0}h {1}m {2}s", span.Hours, span.Minutes, span.Seconds);
        }

        return span.Minutes > 0 ? Format("{0}m {1}s", span.Minutes, span.Seconds) : Format("{0}s", span.Seconds);
    }

    public static string FormatTimeIntervalCountDown(DateTime end) => FormatTimeIntervalCountdown((float)(end - LocalNow()).TotalSeconds);

    /// <summary>Only the non-zero parts ("1h 30m "), seconds when asked or not zero.</summary>
    public static string FormatTimeIntervalCountdown(TimeSpan span, bool withSeconds)
    {
        var text = string.Empty;
        if (span.Days > 0)
        {
            text += Format("{0}d ", span.Days);
        }

        if (span.Hours > 0)
        {
            text += Format("{0}h ", span.Hours);
        }

        if (span.Minutes > 0)
        {
            text += Format("{0}m ", span.Minutes);
        }

        if (withSeconds || span.Seconds > 0)
        {
            text += Format("{0}s", span.Seconds);
        }

        return text;
    }

    /// <summary>Days when present, then always hours and minutes ("0h 2m ").</summary>
    public static string FormatTimeIntervalCountdownDHM(TimeSpan span)
    {
        var text = span.Days > 0 ? Format("{0}d ", span.Days) : string.Empty;
        return text + Format("{0}h {1}m ", span.Hours, span.Minutes);
    }

    /// <summary>Whole seconds ("75s") once a minute is reached or for nothing left, else one decimal ("12.3s").</summary>
    public static string FormatTimeIntervalCountdownMiliseconds(double milliseconds)
    {
        var span = TimeSpan.FromMilliseconds(milliseconds);
        if (span.Minutes != 0 || (span.Seconds <= 0 && span.Milliseconds <= 0))
        {
            // Total seconds, not the seconds component: 75 s must not read as 15 s.
            return Format("{0}s", (long)span.TotalSeconds);
        }

        return Format("{0:F1}s", span.TotalSeconds);
    }

    private static TimeSpan FromSeconds(float seconds) => TimeSpan.FromMilliseconds(Math.Round(seconds * 1000d));

    private static string Format(string format, params object[] args) => string.Format(CultureInfo.CurrentCulture, format, args);
}
