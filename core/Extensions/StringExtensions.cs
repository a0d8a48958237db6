using System.Globalization;
using System.Text.RegularExpressions;
using Quillmar.Engine.Mathematics;

namespace Quillmar.Framework.Core.Extensions;

/// <summary>Small text conveniences: numbers out of free text, range texts, and two-column tab-separated tables.</summary>
public static partial class StringExtensions
{
    private const float SameValueTolerance = 0.00001f;

    /// <summary>The first run of digits as an integer; -1 when there is none or it does not fit.</summary>
    public static int ExtractNumber(this string text) =>
        int.TryParse(FirstDigits(text), NumberStyles.Integer, CultureInfo.CurrentCulture, out var value) ? value : -1;

    /// <summary>The first run of digits as a float (digits only: "3.75" gives 3); NaN when there is none.</summary>
    public static float ExtractDecimalNumber(this string text) =>
        float.TryParse(FirstDigits(text), NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture, out var value)
            ? value
            : float.NaN;

    public static string Format(this string pattern, params string[] args)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        return string.Format(CultureInfo.CurrentCulture, pattern, args);
    }

    /// <summary>"x - y", or just "x" when both ends are the same.</summary>
    public static string AsText(this Vector2Int range, string separator = "-", Func<int, string>? formatter = null)
    {
        string Text(int value) => formatter is null ? value.ToString(CultureInfo.CurrentCulture) : formatter(value);
        return range.x == range.y ? Text(range.x) : $"{Text(range.x)} {separator} {Text(range.y)}";
    }

    /// <summary>"x - y", or just "x" when both ends are within 0.00001 of each other.</summary>
    public static string AsText(this Vector2 range, string separator = "-", Func<float, string>? formatter = null)
    {
        string Text(float value) => formatter is null ? value.ToString(CultureInfo.InvariantCulture) : formatter(value);
        return Math.Abs(range.x - range.y) < SameValueTolerance ? Text(range.x) : $"{Text(range.x)} {separator} {Text(range.y)}";
    }

    public static string? FirstCharToLower(this string? str) =>
        string.IsNullOrEmpty(str) ? str : string.Concat(char.ToLowerInvariant(str[0]).ToString(), str[1..]);

    public static bool IsNullOrWhiteSpace(this string? str) => string.IsNullOrWhiteSpace(str);

    public static bool IsNullOrEmpty(this string? str) => string.IsNullOrEmpty(str);

    /// <summary>
    /// Pairs from lines of exactly two tab-separated fields, converted with the current culture; other lines are
    /// skipped. Lazy: each enumeration reads the input again, and a bad field fails when it is reached.
    /// </summary>
    public static IEnumerable<(TK Key, TV Value)> ParseSimpleTable<TK, TV>(this string? input)
    {
        if (string.IsNullOrEmpty(input))
        {
            yield break;
        }

        foreach (var line in input.Split('\n'))
        {
            var fields = line.Split('\t');
            if (fields.Length == 2)
            {
                yield return (Convert<TK>(fields[0]), Convert<TV>(fields[1]));
            }
        }
    }

    private static T Convert<T>(string field) => (T)System.Convert.ChangeType(field, typeof(T), CultureInfo.CurrentCulture);

    private static string FirstDigits(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var match = Digits().Match(text);
        return match.Success ? match.Value : string.Empty;
    }

    [GeneratedRegex(@"\d+")]
    private static partial Regex Digits();
}
