namespace Quillmar.Framework.Localization;

/// <summary>A player-visible text kept in settings as a term key with a default; untranslated texts stand out.</summary>
[Serializable]
public class LocalizedTermId
{
    public const string NotLocalizedMarker = "[Not Localized] ";

    public string m_TermId = string.Empty;
    public string m_DefaultValue = string.Empty;

    public LocalizedTermId()
    {
    }

    public LocalizedTermId(string mTermId)
    {
        m_TermId = mTermId ?? string.Empty;
    }

    public string GetTerm() => m_TermId;

    public void SetTerm(string term) => m_TermId = term ?? string.Empty;

    public string GetDefaultValue() => m_DefaultValue;

    public void SetDefaultValue(string value) => m_DefaultValue = value ?? string.Empty;

    /// <summary>The current language's text; an empty translation is shown as it is.</summary>
    public virtual string GetTranslation() =>
        LocalizationManager.GetTranslation(m_TermId) ?? NotLocalizedMarker + m_DefaultValue;

    /// <summary>Editor aid: whether the current source knows the term.</summary>
    public bool SelectLocalization() => LocalizationManager.GetTranslation(m_TermId) is not null;

    /// <summary>Editor aid: every known term, with an empty entry first.</summary>
    public static List<string> GetAllSettingsPaths()
    {
        var terms = new List<string> { string.Empty };
        terms.AddRange(LocalizationManager.GetTermsList());
        return terms;
    }

    public override string ToString() => m_TermId;
}
