/*
 * Checks that the sample game's two data modules, the fight state and the counters, join the
 * user's data when the game first loads and then persist. The first test stays in one hub and
 * compares module lists and instances across two openings. The second starts three hubs in turn on
 * one folder, the middle one without the developer games, to follow the data through a restart and
 * a foreign save.
 */
using _App.Games.Sample.Scripts.Gameplay.Modules;
using _App.Hub.Games.Common.Games.Shared.Currencies;
using _App.Hub.Games.Common.Games.Shared.Currencies.Settings;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Timing;
using Quillmar.Settings;

namespace _App.Games.Tests.Sample;

public sealed class SampleGameDataTests
{
    /// <summary>
    /// The order matters: the fight module is added before the counters, and the tests compare in
    /// that order.
    /// </summary>
    private static readonly string[] s_Modules = [FightDataModule.ModuleId, SampleGameData.ModuleId];

    [Fact]
    public void The_first_load_adds_the_two_modules_after_the_others_and_a_second_load_changes_nothing()
    {
        using var hub = new SampleHub();
        // Copied before the game opens, as the list of modules grows later.
        var before = hub.Data.ModuleIds.ToArray();
        Assert.DoesNotContain(FightDataModule.ModuleId, before);
        Assert.DoesNotContain(SampleGameData.ModuleId, before);

        hub.OpenGame();
        hub.TapTarget(3);
        hub.Host.Tap(SampleHub.Screens + "GameScreen/Close");
        hub.WaitForHub();
        Assert.Equal([.. before, .. s_Modules], hub.Data.ModuleIds);
        var (fight, counters) = (hub.Fight, hub.Counters);

        hub.OpenGame();
        Assert.Equal([.. before, .. s_Modules], hub.Data.ModuleIds);
        // The same instances, not equal copies: a second load must not replace modules that
        // already hold progress. The 3 taps leave 25 - 3 = 22.
        Assert.Same(fight, hub.Fight);
        Assert.Same(counters, hub.Counters);
        Assert.Equal(22, hub.Fight.Health);
        Assert.Contains("22/25", hub.Host.Texts());
    }

    [Fact]
    public void Health_and_counters_outlive_a_restart_and_a_save_by_a_run_that_never_opens_the_game()
    {
        // A hub given a folder does not delete it, so the data outlives each hub and the test
        // removes it in the finally block.
        var folder = SampleHub.NewFolder();
        try
        {
            // The block ends the first hub before the next one starts on the same folder.
            using (var first = new SampleHub(folder: folder))
            {
                first.OpenGame();
                first.TapTarget(5);
                first.Host.Tap(SampleHub.Screens + "GameScreen/Close");
                first.WaitForHub();
                _ = Flows.Run("Restart", first.App.Restart);
                first.Host.Step();
                first.BootToMenu();
                first.Host.Step(3);
            }

            using (var second = new SampleHub(developerGames: false, folder: folder))
            {
                // Without the developer games the two modules are not loaded, but their saved
                // entries are kept aside in the original order.
                Assert.Equal(s_Modules, second.Data.HeldBackModuleIds.Where(s_Modules.Contains));
                // Something else changes, so this run writes the save with the entries it holds back.
                var coins = second.App.Context!.UserData!.Get<CurrencyData>(CurrencyData.ModuleId)!;
                coins.Add(BaseSettingsManager.Get<CurrencySettingsCollection>()!.CoinID, 7);
                second.Host.Step(3);
            }

            using var third = new SampleHub(folder: folder);
            third.OpenGame();
            Assert.Contains("20/25", third.Host.Texts());
            Assert.Equal(20, third.Fight.Health);
            // Runs already counts the run just opened, so it is 2, while the score is still the 5
            // × 10 of the first run.
            Assert.Equal(2, third.Counters.Runs);
            Assert.Equal(50, third.Counters.Score);
        }
        finally
        {
            SampleHub.DeleteFolder(folder);
        }
    }
}
