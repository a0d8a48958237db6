namespace Quillmar.Framework.Localization;

/// <summary>A localized term with fixed texts around the translation.</summary>
[Serializable]
public class CompositeLocalisedTermId : LocalizedTermId
{
    public string m_TermPrefix = string.Empty;
    public string m_TermSuffix = string.Empty;

    public override string GetTranslation() => m_TermPrefix + base.GetTranslation() + m_TermSuffix;
}
