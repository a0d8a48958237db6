namespace Quillmar.Framework.Localization;

/// <summary>The process-wide translation source; without one every term reads as untranslated.</summary>
public static class LocalizationManager
{
    public static ILocalizationSource? Source { get; set; }

    static LocalizationManager() => Quillmar.Engine.ProcessState.OnReset(static () => Source = null);

    public static string? GetTranslation(string term) => Source?.GetTranslation(term ?? string.Empty);

    public static IReadOnlyList<string> GetTermsList() => Source?.GetTermsList() ?? [];
}

/// <summary>A fixed table of translations for one language, as shipped data or in tests.</summary>
public sealed class DictionaryLocalizationSource : ILocalizationSource
{
    private readonly Dictionary<string, string> m_Terms;

    public DictionaryLocalizationSource(IReadOnlyDictionary<string, string> terms)
    {
        ArgumentNullException.ThrowIfNull(terms);
        m_Terms = new Dictionary<string, string>(terms, StringComparer.Ordinal);
    }

    public string? GetTranslation(string term) => m_Terms.TryGetValue(term, out var text) ? text : null;

    public IReadOnlyList<string> GetTermsList() => [.. m_Terms.Keys];
}
