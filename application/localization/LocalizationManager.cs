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

/// <summary>Reads a shipped translation table: one JSON object of term keys to texts.</summary>
public static class LocalizationTable
{
    /// <summary>The table's terms; a text that is not a JSON object of strings is refused with the reason.</summary>
    public static DictionaryLocalizationSource Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        Newtonsoft.Json.Linq.JToken root;
        try
        {
            root = Newtonsoft.Json.Linq.JToken.Parse(json);
        }
        catch (Newtonsoft.Json.JsonException error)
        {
            throw new FormatException($"The translation table does not read: {error.Message}", error);
        }

        // Read by hand rather than by a typed deserialiser, which the trimmed build cannot keep.
        if (root is not Newtonsoft.Json.Linq.JObject table)
        {
            throw new FormatException("The translation table must map every term to a text.");
        }

        var terms = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var term in table.Properties())
        {
            if (term.Value.Type != Newtonsoft.Json.Linq.JTokenType.String)
            {
                throw new FormatException($"The translation table must map every term to a text; \"{term.Name}\" does not.");
            }

            terms[term.Name] = (string)term.Value!;
        }

        return new DictionaryLocalizationSource(terms);
    }
}
