/*
 * Checks the painting game's saved data in two halves. The first works on ColoringData in memory,
 * calling its unlock and save methods and looking for duplicate or wrongly opened records. The
 * second goes through ColoringDataLoader, which takes a version in V and JSON text in D, turns
 * them into a ColoringData, and writes the text back to D on Save. The JSON fixture is shared by
 * the round-trip and version tests.
 */
using _App.Games.Coloring.Modules;
using _App.Games.Common.Games.Scripts.Services;
using Newtonsoft.Json.Linq;
using Quillmar.Framework.UserData;

namespace _App.Games.Tests.Coloring;

/// <summary>
/// xUnit does not run classes of one collection in parallel, so this class takes turns with the
/// others that name PaintingScene.
/// </summary>
[Collection(nameof(PaintingScene))]
public sealed class ColoringDataTests
{
    private static string Fixture => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Coloring", "Fixtures", "ColoringData.json")).Trim();

    /// <summary>
    /// These texts are also the labels of the switch in the test below. Change both together: a
    /// text without a matching label would skip its own checks and reach just the closing GUID
    /// check.
    /// </summary>
    public static TheoryData<string> Cases => new()
    {
        "a world listed again keeps one entry and still opens the level asked for",
        "a world opened without all its levels opens its first one only",
        "a locked record is opened in place",
        "a painting saved twice is listed once",
        "a level without a record reads as locked",
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_module_keeps_its_lists_free_of_duplicates_and_reads_unknown_levels_as_locked(string edge)
    {
        using var game = new ServiceFixture();
        var data = new ColoringData();
        var world = game.World(1);
        var first = game.Level(1, 0);
        var second = game.Level(1, 1);
        var firstGuid = BaseGameService.GuidText(first);
        switch (edge)
        {
            case "a world listed again keeps one entry and still opens the level asked for":
                // The world is listed but its levels have no records, so UnlockWorld must still
                // open the first level without adding the world again.
                data.UnlockedWorldGuids.Add(BaseGameService.GuidText(world));
                data.UnlockWorld(world, false);
                Assert.Single(data.UnlockedWorldGuids);
                Assert.True(data.IsLevelUnlocked(first));
                break;
            case "a world opened without all its levels opens its first one only":
                data.UnlockWorld(world, false);
                Assert.Equal([firstGuid], data.LevelsData.Select(r => r.GUID));
                Assert.False(data.IsLevelUnlocked(second));
                break;
            case "a locked record is opened in place":
                data.UnlockLevel(first);
                // The record stays in the list and is just locked, so the second unlock has to
                // flip this flag rather than append another record.
                data.LevelsData[0].IsUnlocked = false;
                data.UnlockLevel(first);
                Assert.Single(data.LevelsData);
                Assert.True(data.IsLevelUnlocked(first));
                break;
            case "a painting saved twice is listed once":
                data.PaintedLevelSaved(first);
                data.PaintedLevelSaved(first);
                Assert.Equal([firstGuid], data.SavedPaintings);
                break;
            case "a level without a record reads as locked":
                // The list is not empty here, so the answer for the first level comes from its own
                // missing record and not from an empty list.
                data.UnlockLevel(second);
                Assert.False(data.IsLevelUnlocked(first));
                break;
        }

        // Stored GUIDs must be lower-case hex in hyphenated 8-4-4-4-12 form. Another spelling of
        // the same GUID would not match in the text comparisons used for lookups here.
        Assert.All(data.LevelsData.Select(r => r.GUID).Concat(data.SavedPaintings), g => Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", g));
    }

    [Fact]
    public void The_saved_text_has_the_three_keys_and_reads_and_writes_back_unchanged()
    {
        var loader = new ColoringDataLoader { V = 1, D = Fixture };
        var data = (ColoringData)loader.LoadFromSimpleData(null);

        Assert.Equal(["0f8c3a52-6d1e-5b7a-9c44-2e1f0a9b8c7d", "7a1b2c3d-4e5f-5a6b-8c7d-9e0f1a2b3c4d"], data.LevelsData.Select(r => r.GUID));
        Assert.Equal([true, false], data.LevelsData.Select(r => r.IsUnlocked));
        Assert.Equal(["4100f10d-5216-5792-a897-cee1f1e8aab3"], data.UnlockedWorldGuids);
        Assert.Equal(["0f8c3a52-6d1e-5b7a-9c44-2e1f0a9b8c7d"], data.SavedPaintings);
        Assert.True(loader.Save(force: true, compressed: false));
        // DeepEquals ignores the order of keys in an object, so the next assertion is what pins
        // the order. The text read back is passed as the failure message.
        Assert.True(JToken.DeepEquals(JToken.Parse(Fixture), JToken.Parse(loader.D)), loader.D);
        Assert.Equal(["m_LevelsData", "m_UnlockedWorldGuids", "m_SavedPaintings"], JObject.Parse(loader.D).Properties().Select(p => p.Name));
    }

    /// <summary>
    /// The rows cover absent keys, a key holding null, and an object with no keys. In each case the
    /// list must exist and be empty, since Count is read on it.
    /// </summary>
    [Theory]
    [InlineData("{\"m_UnlockedWorldGuids\":[\"4100f10d-5216-5792-a897-cee1f1e8aab3\"]}", 0, 1, 0)]
    [InlineData("{\"m_LevelsData\":[{\"GUID\":\"0f8c3a52-6d1e-5b7a-9c44-2e1f0a9b8c7d\",\"IsUnlocked\":true}],\"m_SavedPaintings\":null}", 1, 0, 0)]
    [InlineData("{}", 0, 0, 0)]
    public void A_missing_or_empty_key_leaves_its_list_empty(string json, int levels, int worlds, int paintings)
    {
        var data = (ColoringData)new ColoringDataLoader { V = 1, D = json }.LoadFromSimpleData(null);

        Assert.Equal(levels, data.LevelsData.Count);
        Assert.Equal(worlds, data.UnlockedWorldGuids.Count);
        Assert.Equal(paintings, data.SavedPaintings.Count);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void The_loader_knows_version_one_and_reads_a_never_stored_module_as_an_empty_one(int version, bool loads)
    {
        var loader = new ColoringDataLoader { V = version, D = version == 0 ? string.Empty : Fixture };
        if (!loads)
        {
            var error = Assert.Throws<DataModuleException>(() => loader.LoadFromSimpleData(null));
            Assert.Contains("Missing DataModule for version 2", error.Message, StringComparison.Ordinal);
            return;
        }

        var data = (ColoringData)loader.LoadFromSimpleData(null);
        // The fixture holds two level records, while version 0 gives an empty module.
        Assert.Equal(version == 0 ? 0 : 2, data.LevelsData.Count);
        // Loading version 0 also raises V to 1, so a later save is labelled with the current
        // version.
        Assert.Equal(1, loader.V);
    }
}
