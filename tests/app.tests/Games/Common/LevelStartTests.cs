/*
 * Pins down what may happen between a tap on a level tile and the level's return to the list. The
 * tests build a WorldGameFixture, show the level list, press tiles and step the host's clock, then
 * read the outcome from the service's Started list and the holder's screen stack. Timing is the
 * subject: request delay, fade and real time are set on the fixture before the tap or close they
 * are meant to affect. The later tests close the level through the holder and check the tile
 * refresh, the interstitial request and the list's readiness for another tap.
 */
using _App.Games.Common.Games.Scripts.Gui;
using Quillmar.Tests.WorldGames;

namespace _App.Games.Common.Tests;

public sealed class LevelStartTests
{
    /// <summary>
    /// The moment of the second tap, measured against what the first one set going; the switch in
    /// the test builds that state for each value.
    /// </summary>
    public enum Second
    {
        SameFrame,
        DuringLevelData,
        DuringFade,
        OtherTileWhileLevelRuns,
        DuringOffer,
        AfterLevelReturned,
    }

    /// <summary>
    /// The expected count is 2 only where the first level was closed before the second tap, and 0
    /// for DuringOffer because there the first tap lands on a locked tile and opens an offer
    /// instead of a level.
    /// </summary>
    [Theory]
    [InlineData(Second.SameFrame, 1)]
    [InlineData(Second.DuringLevelData, 1)]
    [InlineData(Second.DuringFade, 1)]
    [InlineData(Second.OtherTileWhileLevelRuns, 1)]
    [InlineData(Second.DuringOffer, 0)]
    [InlineData(Second.AfterLevelReturned, 2)]
    public void A_second_tap_starts_a_level_only_once_the_first_has_come_back(Second when, int starts)
    {
        // The third level is locked so that its tile, index 2, can open the offer.
        using var game = new WorldGameFixture(WorldGameFixture.OneWorld("VoriDu", FixtureLevel.Star(), FixtureLevel.Star(), FixtureLevel.Star(unlocked: false)));
        var list = game.ShowLevels();
        game.Host.StepSeconds(0.5);
        var (first, second) = (list.LevelWidgets[0], list.LevelWidgets[1]);
        switch (when)
        {
            case Second.SameFrame:
                WorldGameFixture.Press(first);
                WorldGameFixture.Press(first);
                break;
            case Second.DuringLevelData:
                game.Service.RequestSeconds = 1;
                WorldGameFixture.Press(first);
                // Half of the one-second request has passed, so the second tap arrives while the
                // level data is still pending.
                game.Host.StepSeconds(0.5);
                WorldGameFixture.Press(first);
                break;
            case Second.DuringFade:
                game.Service.Fade = true;
                WorldGameFixture.Press(first);
                game.Host.StepSeconds(0.25);
                WorldGameFixture.Press(second);
                break;
            case Second.OtherTileWhileLevelRuns:
                WorldGameFixture.Press(first);
                game.Settle();
                // Without this check the case could pass although no level was running at the
                // second tap.
                Assert.NotNull(game.LevelScreen);
                WorldGameFixture.Press(second);
                break;
            case Second.DuringOffer:
                WorldGameFixture.Press(list.LevelWidgets[2]);
                game.Settle();
                Assert.NotNull(game.Offer);
                WorldGameFixture.Press(first);
                break;
            case Second.AfterLevelReturned:
                WorldGameFixture.Press(first);
                game.Settle();
                game.Holder.Close(typeof(FixtureLevelScreen));
                game.Settle();
                Assert.Null(game.LevelScreen);
                WorldGameFixture.Press(second);
                break;
        }

        // Outlasts what is left of the one-second request, so a second start that was wrongly
        // accepted would have time to show up in the count.
        game.Host.StepSeconds(1.5);
        game.Settle();

        Assert.Equal(starts, game.Service.Started.Count);
        // Two starts still leave one level screen, because the first was closed before the second
        // tap.
        Assert.Equal(starts == 0 ? 0 : 1, game.Holder.Stack.Count(r => r.GetScreenType() == typeof(FixtureLevelScreen)));
    }

    [Fact]
    public void Leaving_the_list_while_a_level_gets_ready_opens_no_level()
    {
        using var game = new WorldGameFixture(WorldGameFixture.OneWorld("VoriDu", FixtureLevel.Star()));
        var list = game.ShowLevels();
        game.Host.StepSeconds(0.5);
        game.Service.RequestSeconds = 1;

        WorldGameFixture.Press(list.LevelWidgets[0]);
        game.Host.Key(Quillmar.Engine.Input.Key.Escape);
        // Runs past the one-second request, so the level data has had time to arrive after the
        // list was left; Started must stay empty even then.
        game.Host.StepSeconds(1.5);
        game.Settle();

        Assert.Empty(game.Service.Started);
        Assert.Null(game.LevelList);
        Assert.NotNull(game.Holder.GetOnStack<WorldSelectionScreen>(onlyTopPosition: true));
    }

    [Fact]
    public void A_level_that_ends_refreshes_its_tile_in_the_same_frame()
    {
        // The level begins with zero stars, so three lit stars at the end can only come from the
        // refresh.
        using var game = new WorldGameFixture(WorldGameFixture.OneWorld("VoriDu", FixtureLevel.Star(0)));
        var tile = game.ShowLevels().LevelWidgets[0];
        game.Host.StepSeconds(0.5);
        WorldGameFixture.Press(tile);
        game.Settle();
        game.LevelScreen!.StarsOnClose = 3;

        game.Holder.Close(typeof(FixtureLevelScreen));
        // Stops as soon as the level screen is gone. Settling here instead would let a refresh
        // that came some frames late pass unnoticed.
        game.Host.StepUntil(() => game.LevelScreen is null, 5);

        Assert.Equal([true, true, true], tile.CompletedStars.Select(s => s.ActiveSelf));
        Assert.False(game.LevelList!.IsStartingLevel);
    }

    [Theory]
    [InlineData(10, 0)]
    [InlineData(25, 1)]
    public void Leaving_a_level_asks_for_an_interstitial_only_outside_the_start_safe_zone(double secondsSinceStart, int interstitials)
    {
        using var game = new WorldGameFixture(WorldGameFixture.OneWorld("VoriDu", FixtureLevel.Star()));
        var list = game.ShowLevels();
        game.Host.StepSeconds(0.5);
        WorldGameFixture.Press(list.LevelWidgets[0]);
        game.Settle();

        // Advances by the difference, so the clock lands on the wanted time whatever the set-up
        // used: after 2 seconds of set-up, the 10-second case adds 8.
        game.Host.AdvanceRealTime(secondsSinceStart - Quillmar.Engine.Timing.FrameTime.RealSinceStartup);
        game.Holder.Close(typeof(FixtureLevelScreen));
        game.Settle();

        Assert.Equal(interstitials, game.Ads.Interstitials.Count);
    }

    [Theory]
    [InlineData(FixtureAdsService.Fill.NoFill)]
    [InlineData(FixtureAdsService.Fill.DisplayFails)]
    public void An_interstitial_that_does_not_show_leaves_the_list_ready_for_the_next_tap(FixtureAdsService.Fill fill)
    {
        using var game = new WorldGameFixture(WorldGameFixture.OneWorld("VoriDu", FixtureLevel.Star(), FixtureLevel.Star()));
        var list = game.ShowLevels();
        game.Ads.InterstitialFill = fill;
        // Goes beyond the 25 seconds at which the test above sees an interstitial, so closing the
        // level does ask for one.
        game.Host.AdvanceRealTime(30);
        WorldGameFixture.Press(list.LevelWidgets[0]);
        game.Settle();
        game.Holder.Close(typeof(FixtureLevelScreen));
        game.Host.StepUntil(() => game.LevelScreen is null, 5);

        game.Host.Step();
        WorldGameFixture.Press(list.LevelWidgets[1]);
        // One frame is enough for the second start to count; a list still held up by the failed
        // interstitial would miss it.
        game.Host.Step();

        Assert.Equal([fill], game.Ads.Interstitials);
        Assert.Equal(2, game.Service.Started.Count);
    }
}
