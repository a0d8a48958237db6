using _App.Games.Common.Games.Scripts.Services;
using _App.Games.Tests.TicTacToe;
using _App.Games.VoriDu.Modules;
using Newtonsoft.Json.Linq;

namespace _App.Games.Tests.VoriDu;

/// <summary>"VoriDuData": its saved form, its loader, the first unlock and the rules of level records.</summary>
[Collection(nameof(MatchScene))]
public sealed class DataTests
{
    [Fact]
    public void The_saved_module_is_version_1_with_its_keys_in_field_order_and_levels_keyed_by_lower_case_guid_text()
    {
        var spot = new SpotWorlds();
        spot.Start();
        spot.Data.SetLevelStars(spot.Level(0, 1), 2);

        var line = spot.SavedLine();
        Assert.StartsWith("VoriDuData#1@", line, StringComparison.Ordinal);
        var json = JObject.Parse(line.Split('@')[1]);
        Assert.Equal(["m_LevelsData", "m_UnlockedWorldGuids", "m_HintsCount", "m_NextHintsRefresh"], json.Properties().Select(p => p.Name));
        var record = (JObject)json["m_LevelsData"]![1]!;
        Assert.Equal(["GUID", "Stars", "IsUnlocked"], record.Properties().Select(p => p.Name));
        Assert.Equal(spot.Level(0, 1).GetGuid.ToString("D"), (string)record["GUID"]!);
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", (string)record["GUID"]!);
        Assert.Equal(2, (int)record["Stars"]!);

        // The saved text reads back into the same records.
        spot.Dispose();
        using var again = new SpotWorlds(line + "\n");
        Assert.Equal(json.ToString(), JObject.Parse(again.SavedLine().Split('@')[1]).ToString());
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void The_loader_builds_an_empty_module_for_version_1_only(int version, bool built)
    {
        var module = new VoriDuDataLoader().GetDataModule(version);
        Assert.Equal(built, module is VoriDuData { LevelsData.Count: 0, UnlockedWorldGuids.Count: 0, GetHintCount: 0, NextTimeSecondsUnset: true });
        Assert.Equal(built, module is not null);
    }

    [Fact]
    public void The_first_start_unlocks_every_level_of_the_games_worlds_in_order_and_a_second_start_changes_nothing()
    {
        using var spot = new SpotWorlds(null, ("VoriDu", 3), (SpotWorlds.OtherGame, 2), ("VoriDu", 2));
        spot.Start();

        Assert.Equal([BaseGameService.GuidText(spot.Worlds[0]), BaseGameService.GuidText(spot.Worlds[2])], spot.Data.UnlockedWorldGuids);
        var levels = new[] { (0, 0), (0, 1), (0, 2), (2, 0), (2, 1) }.Select(l => spot.Level(l.Item1, l.Item2)).ToList();
        Assert.Equal(levels.Select(BaseGameService.GuidText), spot.Data.LevelsData.Select(r => r.GUID));
        Assert.All(spot.Data.LevelsData, r => Assert.True(r is { IsUnlocked: true, Stars: 0 }));

        // Another game's world stays without records: its levels are locked.
        var other = Finished.Value(spot.Service!.GetLevelData(spot.Level(1, 0), null));
        Assert.False(other.IsUnlocked);
        Assert.Equal(0, other.Stars);
        spot.Service.UnlockWorld(spot.Worlds[1], true);
        Assert.Equal(5, spot.Data.LevelsData.Count);

        spot.SavedLine();
        Assert.False(spot.Data.Dirty);
        spot.Start();
        Assert.False(spot.Data.Dirty);
        Assert.Equal(5, spot.Data.LevelsData.Count);
    }

    [Theory]
    [InlineData("stars 2, stars 1", 2, true)]
    [InlineData("stars 1, stars 3", 3, true)]
    [InlineData("stars 2", 2, true)]
    [InlineData("stars 3, unlock", 3, true)]
    [InlineData("unlock", 0, true)]
    [InlineData("", 0, false)]
    public void A_level_record_keeps_its_best_stars_and_an_unlock_keeps_them(string operations, int stars, bool unlocked)
    {
        // A level of another game's world has no record to start with.
        using var spot = new SpotWorlds(null, ("VoriDu", 1), (SpotWorlds.OtherGame, 1));
        var service = spot.Start();
        var level = spot.Level(1, 0);
        foreach (var operation in operations.Split(", ", StringSplitOptions.RemoveEmptyEntries))
        {
            if (operation == "unlock")
            {
                service.UnlockLevel(level);
            }
            else
            {
                service.OnLevelCompleted(level, int.Parse(operation["stars ".Length..], System.Globalization.CultureInfo.InvariantCulture));
            }
        }

        var data = Finished.Value(service.GetLevelData(level, null));
        Assert.Equal((stars, unlocked), (data.Stars, data.IsUnlocked));
        Assert.Equal(operations.Length == 0 ? 1 : 2, spot.Data.LevelsData.Count);
    }
}
