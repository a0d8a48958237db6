/*
 * Checks how a term id turns into text and how a JSON table is read. The first class works through
 * the static LocalizationManager.Source, which its constructor fills and Dispose clears for each
 * test, so it shares a collection with other classes. The table tests ask the parsed source
 * directly and leave that static alone.
 */
using Quillmar.Framework.Localization;

namespace Quillmar.Framework.Localization.Tests;

[Collection(nameof(Quillmar.Game.Tests.HeadlessApp))]
public sealed class LocalizedTermIdTests : IDisposable
{
    public LocalizedTermIdTests()
    {
        LocalizationManager.Source = new DictionaryLocalizationSource(new Dictionary<string, string>
        {
            ["hello"] = "Hallo",
            ["blank"] = string.Empty,
        });
    }

    public void Dispose() => LocalizationManager.Source = null;

    /// <summary>
    /// An empty translation counts as found and stays empty. Only a missing term gets the marker,
    /// even when its default is empty, which leaves the marker's trailing space.
    /// </summary>
    [Theory]
    [InlineData("hello", "Hi", "Hallo")]
    [InlineData("blank", "Hi", "")]
    [InlineData("missing", "Hi", "[Not Localized] Hi")]
    [InlineData("missing", "", "[Not Localized] ")]
    public void TranslationOrMarkedDefault(string term, string fallback, string expected)
    {
        var id = new LocalizedTermId(term);
        id.SetDefaultValue(fallback);

        Assert.Equal(expected, id.GetTranslation());
    }

    /// <summary>
    /// Prefix and suffix go around the finished text, so the marker ends up inside them.
    /// </summary>
    [Theory]
    [InlineData("", "", "hello", "Hallo")]
    [InlineData("<", ">", "hello", "<Hallo>")]
    [InlineData("(", ")", "missing", "([Not Localized] d)")]
    public void CompositeWrapsTheTranslation(string prefix, string suffix, string term, string expected)
    {
        var id = new CompositeLocalisedTermId { m_TermPrefix = prefix, m_TermSuffix = suffix };
        id.SetTerm(term);
        id.SetDefaultValue("d");

        Assert.Equal(expected, id.GetTranslation());
    }

    [Fact]
    public void WithoutASourceEveryTermIsUntranslated()
    {
        // Replaces the source set by the constructor, so even "hello" has no translation here.
        LocalizationManager.Source = null;

        Assert.Equal("[Not Localized] x", new LocalizedTermId("hello") { m_DefaultValue = "x" }.GetTranslation());
        Assert.Equal([string.Empty], LocalizedTermId.GetAllSettingsPaths());
    }
}

public sealed class LocalizationTableTests
{
    [Fact]
    public void A_table_reads_its_terms_and_leaves_others_untranslated()
    {
        var source = LocalizationTable.Parse("""{ "Tutorial/TapPlay": "Tap Play!", "Empty": "" }""");

        Assert.Equal("Tap Play!", source.GetTranslation("Tutorial/TapPlay"));
        Assert.Equal(string.Empty, source.GetTranslation("Empty"));
        // Keys are case-sensitive. Null means missing, unlike the empty text above, and callers
        // need that difference to choose the default.
        Assert.Null(source.GetTranslation("tutorial/tapplay"));
    }

    /// <summary>
    /// Covers cut-off JSON, an array, a null value, a nested object and a bare null. Assert.Throws
    /// wants exactly FormatException, so a parser's own exception type must not get through.
    /// </summary>
    [Theory]
    [InlineData("{ \"a\": ")]
    [InlineData("[\"a\"]")]
    [InlineData("{ \"a\": null }")]
    [InlineData("{ \"a\": { \"b\": \"c\" } }")]
    [InlineData("null")]
    public void A_table_that_is_not_an_object_of_texts_is_refused(string json) =>
        Assert.Throws<FormatException>(() => LocalizationTable.Parse(json));
}
