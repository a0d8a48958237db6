/*
 * Plays the sample game through the real hub, from the thumbnail to the return to the menu.
 * SampleHub boots the hub, opens the game, taps the target and waits for the menu; the tests
 * compare the logged results, the saved health and counters, and the texts on screen. Health
 * carries over from one run to the next and is refilled at the start of a run only if the last one
 * brought it to zero or below.
 */
using _App.Games.Sample.Scripts.Gameplay.Modules;
using _App.Games.Sample.Scripts.Gameplay.Settings;
using _App.Hub.Games.Sample;
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Input;
using Quillmar.Engine.Mathematics;
using Quillmar.Framework.Core;
using Quillmar.Settings;
using ScreenHolderStack = Scripts.Initialization.ScreenHolderStack;

namespace _App.Games.Tests.Sample;

public sealed class SampleGameRunTests
{
    [Theory]
    [InlineData(true, new[] { "TicTacToe", "VoriDu", "Coloring", "Sample" })]
    [InlineData(false, new[] { "TicTacToe", "VoriDu", "Coloring" })]
    public void The_hub_shows_the_sample_game_last_only_with_the_developer_game_list(bool developerGames, string[] games)
    {
        using var hub = new SampleHub(developerGames);

        Assert.Equal(games, hub.Menu!.Thumbnails.Select(t => t.Game!.Settings.Name));
        Assert.True(hub.Host.IsDrawn("**/SampleThumbnail") == developerGames);
    }

    [Fact]
    public void From_the_start_up_the_thumbnail_runs_the_game_on_its_own_holder_and_25_taps_end_it_back_at_the_hub()
    {
        using var hub = new SampleHub();
        var stack = ((ILocator<object>)hub.App.ServiceManager!).Get<ScreenHolderStack>()!;
        // Kept from before the game opens, to show at the end that the game's own holder has been
        // taken off the stack and this one is active again.
        var hubHolder = stack.ActiveScreenHolder;

        var game = hub.OpenGame();
        Assert.Same(game.mSampleGameScreenHolder, stack.ActiveScreenHolder);
        Assert.Contains("25/25", hub.Host.Texts());
        // The run is counted when it starts, not when it ends.
        Assert.Equal(1, hub.Counters.Runs);
        hub.TapTarget(25);
        hub.WaitForHub();

        Assert.Equal(["Runs 1, Score 250"], hub.Results);
        // Health stays at 0 after the run; the refill waits for the next start.
        Assert.Equal(0, hub.Fight.Health);
        Assert.Equal(250, hub.Counters.Score);
        Assert.Same(hubHolder, stack.ActiveScreenHolder);
    }

    /// <summary>
    /// Runs in one start-up: each is a number of taps, then "close" (the close button), "escape" (the back key) or
    /// nothing (the taps bring the target down). The label at each run's start and each result are checked.
    /// </summary>
    public static TheoryData<string, int, string[], string[], string[], int, int> Runs => new()
    {
        { "fresh data", 1, ["25"], ["25/25"], ["Runs 1, Score 250"], 0, 250 },
        { "a second run starts full again", 1, ["25", "25"], ["25/25", "25/25"], ["Runs 1, Score 250", "Runs 2, Score 250"], 0, 500 },
        { "closed after 5 taps", 1, ["5 close", "20"], ["25/25", "20/25"], ["Runs 1, Score 50", "Runs 2, Score 200"], 0, 250 },
        { "the back key closes too", 1, ["5 escape", "20"], ["25/25", "20/25"], ["Runs 1, Score 50", "Runs 2, Score 200"], 0, 250 },
        { "a hit below zero still starts the next run full", 2, ["13", "13"], ["25/25", "25/25"], ["Runs 1, Score 260", "Runs 2, Score 260"], -1, 520 },
    };

    /// <summary>
    /// Each point of damage scores 10. With a damage of 2, 13 taps take 26 from 25, which leaves -1
    /// and scores 260, so the overshoot counts too. In the closed case the first run scores 50 and
    /// leaves 20, and the next run scores 200 for those 20.
    /// </summary>
    [Theory]
    [MemberData(nameof(Runs))]
    public void Runs_keep_the_targets_health_and_the_scores_between_them(
        string name, int hitDamage, string[] runs, string[] startLabels, string[] results, int health, int total)
    {
        Assert.NotEmpty(name);
        using var hub = new SampleHub();
        // Set after the hub has booted, when the settings can be fetched, and before the first run
        // opens.
        BaseSettingsManager.Get<FightSettings>()!.HitDamage = hitDamage;
        for (var i = 0; i < runs.Length; i++)
        {
            // "5 close" splits into a tap count and a way to leave; "25" has one part, and the run
            // must end by its taps.
            var parts = runs[i].Split(' ');
            hub.OpenGame();
            Assert.Contains(startLabels[i], hub.Host.Texts());
            hub.TapTarget(int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture));
            if (parts.Length > 1)
            {
                var left = hub.Fight.Health;
                if (parts[1] == "close")
                {
                    hub.Host.Tap(SampleHub.Screens + "GameScreen/Close");
                }
                else
                {
                    hub.Host.Key(Key.Escape);
                }

                hub.WaitForHub();
                // Leaving early must neither refill nor reduce the health.
                Assert.Equal(left, hub.Fight.Health);
            }
            else
            {
                hub.WaitForHub();
            }
        }

        Assert.Equal(results, hub.Results);
        Assert.Equal(health, hub.Fight.Health);
        Assert.Equal(runs.Length, hub.Counters.Runs);
        Assert.Equal(total, hub.Counters.Score);
    }

    [Fact]
    public void Each_tap_shows_the_health_in_label_and_bar_flashes_it_red_and_taps_after_the_last_hit_change_nothing()
    {
        using var hub = new SampleHub();
        hub.OpenGame();
        var agent = hub.Screen.Agent!;
        var bar = agent.HealthBar!;
        var colour = bar.Color;
        Assert.Equal(1f, bar.FillAmount);

        hub.TapTarget(5);
        Assert.Equal("20/25", agent.HealhtText!.Value);
        // The bar shows health over the maximum: 20 / 25 = 0.8.
        Assert.Equal(0.8f, bar.FillAmount, 5);
        Assert.Contains("20/25", hub.Host.Texts());

        // The flash: red at the hit, the bar's own colour again 0.3 s later.
        hub.Host.StepSeconds(0.5);
        // The wait before this hit lets the flash of the earlier taps run out, so the red seen
        // next comes from this hit alone.
        agent.Hit();
        hub.Host.Step();
        Assert.True(bar.Color.r > colour.r + 0.2f && bar.Color.g < colour.g - 0.2f, $"No red flash: {bar.Color}");
        // A little longer than the flash itself, so that it has surely ended.
        hub.Host.StepSeconds(0.35);
        Assert.Equal(colour, bar.Color);

        // With the 5 taps and the single hit before, 18 more make 24, one short of the end.
        hub.TapTarget(18);
        Assert.Equal("1/25", agent.HealhtText.Value);
        // The last hit and two more taps in its frame: the run is over at the first.
        agent.Hit();
        agent.Hit();
        agent.Hit();
        // If the two extra hits counted, health would be -2 and the score 270.
        Assert.Equal(0, hub.Fight.Health);
        Assert.Equal(250, hub.Counters.RunScore);
        Assert.Equal("0/25", agent.HealhtText.Value);
        Assert.Equal(0f, bar.FillAmount);
        hub.WaitForHub();

        // A single entry shows that the extra hits did not end the run a second time.
        Assert.Equal(["Runs 1, Score 250"], hub.Results);
        Assert.Equal(0, hub.Fight.Health);
    }
}
