using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Quillmar.Engine.Platform;

namespace Quillmar.Framework.Helpers;

/// <summary>Text helpers of the framework: counter texts, ordinals, punctuation, store prices and digests.</summary>
public static partial class StringHelper
{
    public const string REGEX_PARSE_NUMBER = @"[^\d\,.]";
    public const string REGEX_PARENTHESIS_TEXT = @"\((.*?)\)";

    private static readonly string[] s_LargeSuffixes = ["", "k", "M", "B", "T"];

    /// <summary>
    /// The number as is below <paramref name="fromVal"/> in size, else shortened with one decimal and a suffix
    /// (k, M, B, T); numbers of 10^12 and more stay in trillions rather than losing their suffix.
    /// </summary>
    public static string ToLargeNumberString(double number, double fromVal, string format)
    {
        if (-fromVal < number && number < fromVal)
        {
            return number.ToString(format, CultureInfo.InvariantCulture);
        }

        var exponent = number > 0 ? (int)(Math.Floor(Math.Log10(number)) / 3) : 0;
        exponent = Math.Clamp(exponent, 0, s_LargeSuffixes.Length - 1);
        return string.Format(CultureInfo.CurrentCulture, "{0:N1}{1}", number / Math.Pow(10, 3 * exponent), s_LargeSuffixes[exponent]);
    }

    public static string ToLargeNumberString(long number, double fromVal, string format) => ToLargeNumberString((double)number, fromVal, format);

    public static string ToLargeNumberString(float number) => ToLargeNumberString((double)number, 10000, "F0");

    /// <summary>"1.2K", "15M", "2.5B" or "999" in the invariant culture.</summary>
    public static string FormatNumberToShortString(double value)
    {
        var format = value >= 1_000_000_000 ? "0,,,.#B" : value >= 1_000_000 ? "0,,.#M" : value >= 1_000 ? "0,.#K" : "#,##0";
        return value.ToString(format, CultureInfo.InvariantCulture);
    }

    /// <summary>The number with its English ordinal suffix (1st, 12th, 22nd); 0 and below stay plain.</summary>
    public static string AddOrdinal(int num)
    {
        var text = num.ToString(CultureInfo.InvariantCulture);
        if (num <= 0)
        {
            return text;
        }

        switch (num % 100)
        {
            case 11:
            case 12:
            case 13:
                return text + "th";
        }

        return (num % 10) switch
        {
            1 => text + "st",
            2 => text + "nd",
            3 => text + "rd",
            _ => text + "th",
        };
    }

    public static string TrimPunctuation(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var start = CountLeadingPunctuation(value);
        if (start == value.Length)
        {
            return string.Empty;
        }

        var end = CountTrailingPunctuation(value);
        return start == 0 && end == 0 ? value : value[start..^end];
    }

    public static string GetStartingPunctuations(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return text[..CountLeadingPunctuation(text)];
    }

    public static string GetEndingPunctuations(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return text[(text.Length - CountTrailingPunctuation(text))..];
    }

    public static string TrimParenthesisText(string source)
    {
        ArgumentNullException.ThrowIfNull(source);
        return ParenthesisRegex().Replace(source, string.Empty);
    }

    /// <summary>Only the digits, commas and points of a store's price text ("€1,99" gives "1,99").</summary>
    public static string GetPriceStringFromMarketPriceAndCurrency(string marketPriceAndCurrency)
    {
        ArgumentNullException.ThrowIfNull(marketPriceAndCurrency);
        return ParseNumberRegex().Replace(marketPriceAndCurrency, string.Empty);
    }

    /// <summary>The price text without its figure, spaces and separators: the currency symbol or code.</summary>
    public static string GetCurrencySymbol(string source)
    {
        ArgumentNullException.ThrowIfNull(source);
        return FigureRegex().Replace(source, string.Empty);
    }

    /// <summary>Whether the currency stands before the figure in a price text.</summary>
    public static bool IsCurrencyLeading(string source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var rest = SeparatorRegex().Replace(source, string.Empty);
        return rest.Length > 0 && !char.IsNumber(rest[0]);
    }

    /// <summary>64 upper-case hex digits of the UTF-8 text's SHA-256; the empty text for null or empty.</summary>
    public static string GetStringSha256Hash(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        return Convert.ToHexString(Digests.Sha256(Encoding.UTF8.GetBytes(text)));
    }

    private static int CountLeadingPunctuation(string text)
    {
        var count = 0;
        while (count < text.Length && char.IsPunctuation(text[count]))
        {
            count++;
        }

        return count;
    }

    private static int CountTrailingPunctuation(string text)
    {
        var count = 0;
        while (count < text.Length && char.IsPunctuation(text[text.Length - 1 - count]))
        {
            count++;
        }

        return count;
    }

    [GeneratedRegex(REGEX_PARENTHESIS_TEXT)]
    private static partial Regex ParenthesisRegex();

    [GeneratedRegex(REGEX_PARSE_NUMBER)]
    private static partial Regex ParseNumberRegex();

    [GeneratedRegex("[ ,.0123456789]+")]
    private static partial Regex FigureRegex();

    [GeneratedRegex("[ ,.]+")]
    private static partial Regex SeparatorRegex();
}
