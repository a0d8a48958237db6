/*
 * Plays levels through the booted hub by taps and keys and checks what the player sees, what the
 * data holds and what reaches the disk. SpotHub supplies the navigation, and each step waits until
 * the wanted screen is visible and the screen holder has stopped processing, because a tap during
 * a transition could miss its target. Tests about saving pass their own folder, so the files
 * outlive the hub and can be read directly or by a second boot. The other tests let SpotHub make
 * and delete its folder.
 */
using _App.Games.Common.Games.Scripts.Gui;
using _App.Games.Tests.TicTacToe;
using _App.Games.VoriDu.UI.Widgets;
using Newtonsoft.Json.Linq;
using Quillmar.Engine;
using Quillmar.Engine.UI;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Timing;

namespace _App.Games.Tests.VoriDu;

/// <summary>Spot-the-difference played from the hub's real start-up, saved, and read back after a restart and a fresh boot.</summary>
[Collection(nameof(MatchScene))]
public sealed class HubPlayTests
{
    private const string Fullscreen = "Persistent/AdsStandIn/Fullscreen";

    [Fact]
    public void A_level_played_from_the_hub_rings_both_copies_scores_finishes_shows_the_interstitial_and_keeps_three_stars_over_a_restart_and_a_new_boot()
    {
        // A folder passed in is not owned by SpotHub, so disposing the hub leaves it for the
        // second boot and the finally block has to delete it.
        var folder = SpotHub.NewFolder();
        try
        {
            string levelGuid;
            using (var hub = new SpotHub(folder))
            {
                hub.OpenGame();
                hub.OpenWorld(0);
                var play = hub.OpenLevel(0);
                // The level list is still on the stack under the play screen, so its tile can be
                // read here. The GUID later picks this level's record out of the save file.
                levelGuid = hub.Levels!.LevelWidgets[0].LevelSettings!.GetGuid.ToString("D");
                Assert.Equal((0, 3), (play.CurrentScore, play.MaxScore));
                Assert.Equal(["0", " / 3"], [play.m_CurrentScoreText!.Value, play.m_MaxScoreText!.Value]);
                var litAfter = new List<int>();
                for (var i = 0; i < 3; i++)
                {
                    // Odd finds are tapped in the changed copy and even ones in the clean copy, so
                    // both copies are shown to take taps and to mirror each other.
                    hub.TapDifference(i, changedCopy: i % 2 == 1);
                    Assert.Equal(i + 1, play.CurrentScore);
                    Assert.Equal((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), play.m_CurrentScoreText.Value);
                    Assert.Equal(i + 1, Rings(play.CleanImage!));
                    Assert.Equal(i + 1, Rings(play.ChangedImage!));
                    Assert.False(play.CleanImage!.Buttons[i].Interactable || play.ChangedImage!.Buttons[i].Interactable);
                    // The bar is read only after 0.35 s, when it must have reached its share, for
                    // example 1 / 3 after the first find.
                    hub.Host.StepSeconds(0.35);
                    Assert.Equal((i + 1) / 3f, play.m_ProgressBar!.fillAmount, 3);
                    litAfter.Add(play.m_StarObjects.Count(s => s.ActiveSelf));
                }

                // One star over 0.3, two over 0.6, three at the end.
                Assert.Equal([1, 2, 3], litAfter);
                // Only the 0.35 s step and the tap's own frames have passed since the last find,
                // which is short of 500 ms. The next 0.2 s carries the time beyond it.
                Assert.Null(Objects.FindFirst<LevelFinishedScreen>());
                hub.Host.StepSeconds(0.2);
                var finished = Objects.FindFirst<LevelFinishedScreen>();
                Assert.True(finished is { IsVisible: true }, "The finished screen is not shown 500 ms after the last find.");

                // Past the start safe zone, leaving the level asks for an interstitial.
                hub.Host.AdvanceRealTime(25);
                hub.Host.StepUntil(() => !hub.Holder.IsProcessing, 5);
                hub.Tap(finished!.ContinueButton!);
                hub.Host.StepUntil(() => hub.Host.IsActive(Fullscreen), 5);
                // Passes when there is no play screen or when it is off the stack, so the level
                // must already be closed while the interstitial is up.
                Assert.Null(hub.Play is { IsOnStack: true } ? hub.Play : null);
                hub.Host.AdvanceRealTime(10);
                hub.Host.Step(2);
                hub.Host.Tap(Fullscreen + "/Close");
                hub.Host.StepUntil(() => !hub.Host.IsActive(Fullscreen) && hub.Levels is { IsVisible: true } && !hub.Holder.IsProcessing, 5);
                AssertTiles(hub.Levels!);
                Assert.Equal(3, hub.Data.GetLevelStars(hub.Levels!.LevelWidgets[0].LevelSettings!));
                hub.Host.Step(3);
                Assert.Equal(3, SavedStars(folder, levelGuid));

                // Back to the hub (the level list, then the world list), whose restart reads the same data again.
                hub.Host.Key(Quillmar.Engine.Input.Key.Escape);
                hub.Host.StepUntil(() => hub.Worlds is { IsVisible: true } && !hub.Holder.IsProcessing, 5);
                hub.Host.Key(Quillmar.Engine.Input.Key.Escape);
                // Waiting for exactly one logged result shows that the game run has ended before
                // the app is restarted.
                hub.Host.StepUntil(() => hub.Menu is { IsVisible: true } && hub.Scene is null && hub.Results == 1, 10);
                Flows.Run("restart", hub.App.Restart);
                // The wait also asks that no game scene is left, so the tiles checked next come
                // from a scene opened after the restart.
                hub.Host.StepUntil(() => hub.App.IsStarted && hub.Menu is { IsVisible: true } && Objects.FindFirst<_App.Games.VoriDu.Scenes.VoriDuGameScene>() is null, 30);
                hub.OpenGame();
                AssertTiles(hub.OpenWorld(0));
            }

            // The first hub is disposed at the end of its block, which waits for temporary files
            // to go, so this boot reads a settled folder.
            using (var hub = new SpotHub(folder))
            {
                hub.OpenGame();
                AssertTiles(hub.OpenWorld(0));
            }
        }
        finally
        {
            SpotHub.DeleteFolder(folder);
        }
    }

    [Fact]
    public void The_levels_stars_are_on_disk_in_the_frame_of_the_last_find_before_the_well_done_screen()
    {
        var folder = SpotHub.NewFolder();
        try
        {
            // Declared inside the try, the hub is disposed before the finally block deletes the
            // folder under it.
            using var hub = new SpotHub(folder);
            hub.OpenGame();
            hub.OpenWorld(0);
            hub.OpenLevel(0);
            var levelGuid = hub.Levels!.LevelWidgets[0].LevelSettings!.GetGuid.ToString("D");
            hub.TapDifference(0, changedCopy: false);
            hub.TapDifference(1, changedCopy: true);
            // Before the last find the file may hold no record for this level at all. That reads
            // as null, which also counts as not 3.
            Assert.NotEqual(3, SavedStarsOrNone(folder, levelGuid));

            hub.TapDifference(2, changedCopy: false);

            // No time is stepped after the tap's own frames, so the save cannot depend on the
            // finished screen or on leaving the level.
            Assert.Null(Objects.FindFirst<LevelFinishedScreen>());
            Assert.Equal(3, SavedStars(folder, levelGuid));
        }
        finally
        {
            SpotHub.DeleteFolder(folder);
        }
    }

    private static int? SavedStarsOrNone(string folder, string levelGuid)
    {
        try
        {
            // Single throws InvalidOperationException when the file, the data line or the level's
            // record is missing, and the catch turns that into null. It throws the same for more
            // than one match, so duplicates read as null here too.
            return SavedStars(folder, levelGuid);
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    [Fact]
    public void A_difference_pressed_in_both_copies_in_one_frame_counts_once_and_a_worse_replay_keeps_the_saved_stars()
    {
        using var hub = new SpotHub();
        hub.OpenGame();
        hub.OpenWorld(0);
        var play = hub.OpenLevel(0);
        for (var i = 0; i < 3; i++)
        {
            // The click events are raised directly with no frame stepped between them, because
            // SpotHub's taps step frames and could not put both presses into one.
            play.CleanImage!.Buttons[i].Clicked.Invoke();
            play.ChangedImage!.Buttons[i].Clicked.Invoke();
        }

        Assert.Equal(3, play.CurrentScore);
        // Three differences with one ring in each of two copies make 6 instances, so the second
        // press of a pair added nothing.
        Assert.Equal(6, play.Instances.Count);
        hub.Host.StepUntil(() => Objects.FindFirst<LevelFinishedScreen>() is { IsVisible: true } && !hub.Holder.IsProcessing, 5);
        hub.Tap(Objects.FindFirst<LevelFinishedScreen>()!.ContinueButton!);
        hub.Host.StepUntil(() => hub.Levels is { IsVisible: true } && !hub.Holder.IsProcessing && hub.Play is not { IsOnStack: true }, 5);
        var level = hub.Levels!.LevelWidgets[0].LevelSettings!;
        Assert.Equal(3, hub.Data.GetLevelStars(level));

        // One find, then back: 1 × 3 / 3 is 1 star, worse than the 3 saved, which the tile still shows.
        hub.OpenLevel(0);
        hub.TapDifference(1, changedCopy: true);
        hub.Tap(hub.Play!.m_ButtonBack!);
        hub.Host.StepUntil(() => hub.Levels is { IsVisible: true } && !hub.Holder.IsProcessing && hub.Play is not { IsOnStack: true }, 5);
        Assert.Equal(3, hub.Data.GetLevelStars(level));
        Assert.Equal(3, hub.Levels!.LevelWidgets[0].CompletedStars.Count(s => s.ActiveSelf));

        // Every difference found, then back within the 500 ms: the level ends with its stars and nothing opens over the list.
        play = hub.OpenLevel(0);
        for (var i = 0; i < 3; i++)
        {
            // Called directly so that no frames pass between the finds and the back key, which
            // keeps the exit inside the 500 ms.
            play.OnDifferenceClicked(i);
        }

        hub.Host.Key(Quillmar.Engine.Input.Key.Escape);
        // At 1.5 s the 500 ms delay is well over, so a finished screen still pending after the
        // exit would have opened by now.
        hub.Host.StepSeconds(1.5);
        Assert.Null(Objects.FindFirst<LevelFinishedScreen>());
        Assert.True(hub.Holder.GetTopOnStack() is LevelSelectionScreen { IsVisible: true });
        Assert.Equal(3, hub.Levels!.LevelWidgets[0].CompletedStars.Count(s => s.ActiveSelf));
    }

    [Fact]
    public void Closing_the_world_list_raises_both_end_events_in_one_frame_and_play_ends_once_and_the_back_key_ends_it_too()
    {
        using var hub = new SpotHub();
        var worlds = hub.OpenGame();
        var scene = hub.Scene!;
        hub.Tap(worlds.CloseButton!);
        // The scene must stop running with the tap itself, before the wait for the hub menu.
        Assert.False(scene.IsRunning);
        // Waiting for more than zero results, not exactly one, leaves a doubled result to the
        // count below. The ten extra frames give a late second one time to be logged.
        hub.Host.StepUntil(() => hub.Menu is { IsVisible: true } && hub.Scene is null && hub.Results > 0, 10);
        hub.Host.Step(10);
        Assert.Equal(1, hub.Results);

        hub.OpenGame();
        hub.Host.Key(Quillmar.Engine.Input.Key.Escape);
        hub.Host.StepUntil(() => hub.Menu is { IsVisible: true } && hub.Scene is null && hub.Results > 1, 10);
        hub.Host.Step(10);
        Assert.Equal(2, hub.Results);
    }

    [Fact]
    public void A_world_list_that_fails_to_show_ends_the_game_with_the_error_logged_and_the_hub_menu_back()
    {
        using var hub = new SpotHub();
        // The failure is expected to log an error, which is read back from the host at the end.
        hub.Host.AllowErrors();
        // The first world's tile cannot be built.
        var tile = MetaGameTemplates.KeyOf("Templates/VoriDu/World1/Tile")!;
        // Registered after the hub has booted, since the boot registers the game's own templates,
        // and before the tap that builds the world list.
        Quillmar.Engine.Templates.Register(tile, () => throw new InvalidDataException("The tile's picture is broken."));
        // The thumbnail is tapped directly because OpenGame waits for a visible world list, which
        // this test prevents.
        hub.Tap(hub.Menu!.Thumbnails.Single(t => t.Game!.Settings.Name == "VoriDu"));
        hub.Host.StepUntil(() => hub.Results == 1 && hub.Menu is { IsVisible: true } && hub.Scene is null, 10);
        Assert.Contains(hub.Host.Errors, e => e.Message.Contains("world list", StringComparison.Ordinal));
    }

    private static int Rings(VoriDuDifferenceImage copy) => copy.Object.GetComponentsInChildren<VoriDuDifferenceCircle>().Count;

    // Tile 1 with its three stars lit, tile 2 open to play.
    private static void AssertTiles(LevelSelectionScreen levels)
    {
        Assert.Equal(3, levels.LevelWidgets[0].CompletedStars.Count(s => s.ActiveSelf));
        Assert.Equal("1", levels.LevelWidgets[0].LevelName!.Value);
        Assert.True(levels.LevelWidgets[1].IsUnlocked);
        Assert.False(levels.LevelWidgets[1].LockedObject!.ActiveSelf);
    }

    private static int SavedStars(string folder, string levelGuid)
    {
        // Single demands exactly one save file anywhere under the folder, so a stray second copy
        // fails the test instead of being read by chance.
        var file = Directory.GetFiles(folder, "UserData.dat", SearchOption.AllDirectories).Single();
        var line = File.ReadAllLines(file).Single(l => l.StartsWith("VoriDuData#1@", StringComparison.Ordinal));
        // Splitting at every @ and taking the second piece gives the JSON after the line's prefix.
        // This holds only while the JSON contains no @ itself, as anything behind one would be cut
        // off.
        var json = JObject.Parse(line.Split('@')[1]);
        return (int)json["m_LevelsData"]!.Single(r => (string)r["GUID"]! == levelGuid)["Stars"]!;
    }
}
