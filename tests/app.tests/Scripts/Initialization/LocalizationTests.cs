/*
 * Checks that each distinct, non-empty term id in the shipped settings JSON has a translation in
 * the parsed localization table.
 */
using _App.Hub.Scripts.Initialization;
using Newtonsoft.Json.Linq;
using Quillmar.Framework.Localization;

namespace _App.Hub.Tests.Scripts.Initialization;

public sealed class LocalizationTests
{
    private static string Assets => Quillmar.Engine.Assets.Resources.Folder;

    [Fact]
    public void Every_term_of_the_shipped_settings_has_an_English_text()
    {
        var table = LocalizationTable.Parse(File.ReadAllText(Path.Combine(Assets, ShippedTranslations.TablePath + ".json")));
        // The path "$..m_TermId" matches at any depth, so nested settings are covered too.
        var terms = Directory.EnumerateFiles(Path.Combine(Assets, "Settings"), "*.json", SearchOption.AllDirectories)
            .SelectMany(file => JToken.Parse(File.ReadAllText(file)).SelectTokens("$..m_TermId"))
            .Select(term => (string)term!)
            .Where(term => term.Length > 0)
            .Distinct()
            .ToList();

        // Guards against a wrong folder or a renamed field, which would leave no terms to check.
        Assert.NotEmpty(terms);
        Assert.Equal([], terms.Where(term => table.GetTranslation(term) is null).ToArray());
    }
}
