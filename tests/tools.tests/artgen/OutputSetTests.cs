/*
 * Covers how generated files are collected, merged into the asset catalogue and compared with a
 * checked-in folder. The tests fill an OutputSet, directly or through SharedArt, and look at the
 * bytes, catalogue entries or differences that come out. Only the comparison test writes to disk,
 * in a temporary folder removed afterwards.
 */
using System.Text;
using Newtonsoft.Json.Linq;
using Quillmar.Tools.Artgen.Content;
using Quillmar.Tools.Artgen.Pipeline;

namespace Quillmar.Tools.Tests.Artgen;

public sealed class OutputSetTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own folder name. The folder
    /// exists only once a test writes to it, hence the check in Dispose.
    /// </summary>
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "artgen-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(m_Folder))
        {
            Directory.Delete(m_Folder, recursive: true);
        }
    }

    [Fact]
    public void Drawing_twice_gives_the_same_bytes_and_ids()
    {
        var first = new Generated();
        var second = new Generated();

        SharedArt.Add(first);
        SharedArt.Add(second);

        // Comparing the names first shows a file that only the second run made, which the loop
        // over the first run's files would miss.
        Assert.Equal(first.Files.Files.Keys, second.Files.Files.Keys);
        Assert.All(first.Files.Files, file => Assert.True(file.Value.AsSpan().SequenceEqual(second.Files.Files[file.Key]), file.Key));
        Assert.Equal(first.Files.MergedCatalog(null), second.Files.MergedCatalog(null));
    }

    [Fact]
    public void The_catalogue_keeps_other_entries_and_replaces_its_own_sorted_by_location()
    {
        var set = new OutputSet();
        var key = set.AddCatalogEntry("Resources/Art/B.png", "Sprite");
        // The second entry has the set's own key with an old type and location, the third its
        // location under another key. Both must give way to the new entry, while the first is
        // unrelated and stays.
        var existing = $$"""
            {"entries":[
              {"key":"ffffffffffffffffffffffffffffffff","type":"TextAsset","location":"Resources/Z.txt","bundle":""},
              {"key":"{{key}}","type":"Texture","location":"Resources/Art/Old.png","bundle":""},
              {"key":"00000000000000000000000000000001","type":"Sprite","location":"Resources/Art/B.png","bundle":""}
            ]}
            """;

        var merged = JObject.Parse(Encoding.UTF8.GetString(set.MergedCatalog(Encoding.UTF8.GetBytes(existing))));

        Assert.Equal(
            ["Resources/Art/B.png Sprite " + key, "Resources/Z.txt TextAsset ffffffffffffffffffffffffffffffff"],
            merged["entries"]!.Select(e => $"{e["location"]} {e["type"]} {e["key"]}"));
    }

    [Fact]
    public void A_check_lists_changed_missing_and_stale_files()
    {
        var set = new OutputSet();
        set.AddJson("Resources/Settings/HubGames/A.json", new JObject { ["ID"] = "a" });
        set.AddJson("Resources/Settings/HubGames/B.json", new JObject { ["ID"] = "b" });
        var fresh = Path.Combine(m_Folder, "fresh");
        var checkedIn = Path.Combine(m_Folder, "checked-in");
        // Both folders start out identical, so the three edits below are the only differences to
        // find.
        set.WriteTo(fresh, null);
        set.WriteTo(checkedIn, null);
        File.WriteAllText(Path.Combine(checkedIn, "Resources/Settings/HubGames/A.json"), "{}");
        File.Delete(Path.Combine(checkedIn, "Resources/Settings/HubGames/B.json"));
        File.WriteAllText(Path.Combine(checkedIn, "Resources/Settings/HubGames/Old.json"), "{}");

        // The comparison goes by the set's own file names, so the extra Old.json is not listed
        // here; StaleFiles reports it instead.
        var differences = Comparison.Differences(fresh, checkedIn, set.Files.Keys);

        Assert.Equal(["Resources/Settings/HubGames/A.json: content differs", "Resources/Settings/HubGames/B.json: missing"], differences);
        Assert.Equal(["Resources/Settings/HubGames/Old.json"], set.StaleFiles(checkedIn));
    }
}
