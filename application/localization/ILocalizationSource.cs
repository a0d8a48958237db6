namespace Quillmar.Framework.Localization;

/// <summary>Where translations come from: the current language's text of a term, and the list of all terms.</summary>
public interface ILocalizationSource
{
    /// <summary>The term's text in the current language; null when the term has no translation.</summary>
    string? GetTranslation(string term);

    IReadOnlyList<string> GetTermsList();
}
