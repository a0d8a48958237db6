namespace Quillmar.Framework.Analytics.Extensions;

/// <summary>Names of an enumeration's values, looked up without reflection after the first use.</summary>
public static class EnumExt<T>
    where T : struct, Enum
{
    // Constant data of the type, the same in every run: nothing to reset between hosts.
    private static readonly Lazy<Dictionary<T, string>> s_Names = new(() =>
    {
        var names = new Dictionary<T, string>();
        foreach (var value in Enum.GetValues<T>())
        {
            names.TryAdd(value, Enum.GetName(value)!);
        }

        return names;
    });

    /// <summary>The declared name of <paramref name="value"/>; a value the type does not declare fails.</summary>
    public static string GetName(T value) => s_Names.Value.TryGetValue(value, out var name)
        ? name
        : throw new KeyNotFoundException($"{typeof(T).Name} declares no value {value}!!!");
}

/// <summary>Text helpers for log lines that go through format strings.</summary>
public static class StringExtensions
{
    /// <summary>Doubles every brace, so the text survives a format call unchanged.</summary>
    public static string EscapeBraces(this string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        return s.Replace("{", "{{", StringComparison.Ordinal).Replace("}", "}}", StringComparison.Ordinal);
    }
}
