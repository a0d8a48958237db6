/*
 * Follows the offer that opens when a locked level tile is tapped, through reward, leaving, a
 * missing advertisement, a repeated show and a late reward. OfferFor does the shared set-up and
 * returns the fixture with the locked tile; the test then owns the fixture and disposes it. Tests
 * that need the outcome take WaitForFinished while the offer is open, drive it with taps and the
 * fixture's ad service, and compare the result with the service's Unlocks and Started lists. Two
 * cases differ: one shows the offer directly without a level, the other uses a module for which
 * the offer cannot be set up.
 */
using _App.Games.Common.Games.Scripts.Gui;
using _App.Games.Common.Games.Scripts.Settings;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Input;
using Quillmar.Tests.WorldGames;

namespace _App.Games.Common.Tests;

public sealed class WorldOfferTests
{
    /// <summary>
    /// Both variants lock the second level, which is the tile OfferFor taps.
    /// </summary>
    private static FixtureLevel[] Levels(bool coloring) =>
        coloring ? [FixtureLevel.Page(), FixtureLevel.Page(unlocked: false)] : [FixtureLevel.Star(2), FixtureLevel.Star(1, unlocked: false)];

    /// <summary>The level list of one world whose second level is locked, and its locked tile tapped.</summary>
    private static (WorldGameFixture Game, WorldLevelWidget Locked) OfferFor(string module, bool adLevelUnlocks)
    {
        // Any module other than "Coloring" gets star levels, so the unsupported "Pachinko" world
        // still has a normal list with a locked tile to tap.
        var game = new WorldGameFixture(WorldGameFixture.OneWorld(module, Levels(module == "Coloring")), adLevelUnlocks);
        try
        {
            var list = game.ShowLevels();
            game.Host.StepSeconds(0.5);
            // The path index counts from zero, so this is the second, locked tile.
            game.Host.Tap("**/LevelSelectionScreen/**/Level[1]");
            game.Settle();
            return (game, list.LevelWidgets[1]);
        }
        catch
        {
            // A failed set-up never returns the fixture, so the caller could not dispose it; it is
            // released here before the exception goes on.
            game.Dispose();
            throw;
        }
    }

    [Theory]
    [InlineData("VoriDu", false)]
    [InlineData("VoriDu", true)]
    [InlineData("Coloring", true)]
    public void The_offer_shows_the_world_and_the_level_tile_only_when_the_settings_ask(string module, bool adLevelUnlocks)
    {
        var (game, _) = OfferFor(module, adLevelUnlocks);
        // Deconstruction does not dispose anything, so this extra local exists only to release the
        // fixture when the test ends.
        using var _ = game;
        var offer = game.Offer!;

        var worldTile = Assert.Single(offer.WorldWidgetParent!.GetComponentsInChildren<WorldWidget>());
        Assert.False(worldTile.Lock!.ActiveSelf);
        Assert.Same(game.Worlds[0], worldTile.WorldSettings);
        // The level tile and the mark for its absence exclude each other: one is active exactly
        // when the other is not.
        Assert.Equal(adLevelUnlocks, offer.LevelWidgetParent!.ActiveSelf);
        Assert.Equal(!adLevelUnlocks, offer.NoLevelMark!.ActiveSelf);
        Assert.Same(game.Worlds[0].Level(1), offer.TargetLevel);
        if (adLevelUnlocks)
        {
            var tile = offer.LevelWidget!;
            Assert.Same(offer.TargetLevel, tile.LevelSettings);
            // The offered level is locked in the list, yet its tile in the offer shows neither
            // lock nor stars.
            Assert.False(tile.StarsObject!.ActiveSelf);
            Assert.False(tile.LockedObject!.ActiveSelf);
            Assert.Equal(module == "Coloring", tile.ColoringRectTransform!.Object.ActiveSelf);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_reward_unlocks_the_world_and_the_level_and_starts_the_level_once(bool adLevelUnlocks)
    {
        var (game, locked) = OfferFor("VoriDu", adLevelUnlocks);
        using var _ = game;
        var offer = game.Offer!;
        // Taken before the advertisement is tapped, so the task belongs to this show of the offer.
        var result = offer.WaitForFinished();

        game.Host.Tap("**/WorldOfferScreen/**/WatchAd");
        game.Ads.Reward();
        game.Host.StepSeconds(1);
        game.Settle();

        Assert.Equal(OfferScreenResult.RewardedAD, Finished.Value(result));
        // The world is unlocked before its level, and the names count from one, so Level(1)
        // appears as "level 2". Both are unlocked whether or not the settings ask for the level
        // tile.
        Assert.Equal(["world Meadow", "level 2"], game.Service.Unlocks);
        Assert.True(locked.IsUnlocked);
        Assert.False(locked.LockedObject!.ActiveSelf);
        var started = Assert.Single(game.Service.Started);
        Assert.Same(game.Worlds[0].Level(1), started.Settings);
        Assert.Null(game.Offer);
    }

    public enum Leave
    {
        CloseButton,
        BackKey,
    }

    /// <summary>
    /// Both ways out must give the same result, so they share all checks after the branch.
    /// </summary>
    [Theory]
    [InlineData(Leave.CloseButton)]
    [InlineData(Leave.BackKey)]
    public void Leaving_the_offer_fails_it_and_unlocks_nothing(Leave how)
    {
        var (game, locked) = OfferFor("VoriDu", adLevelUnlocks: true);
        using var _ = game;
        var result = game.Offer!.WaitForFinished();

        if (how == Leave.CloseButton)
        {
            game.Host.Tap("**/WorldOfferScreen/**/Panel/Close");
        }
        else
        {
            game.Host.Key(Key.Escape);
            game.Host.Step(2);
        }

        game.Settle(result);

        Assert.Equal(OfferScreenResult.Failed, Finished.Value(result));
        Assert.Empty(game.Service.Unlocks);
        Assert.False(locked.IsUnlocked);
        Assert.Empty(game.Service.Started);
        Assert.Null(game.Offer);
        // The locked tap must not leave the list in its starting state once the offer has gone.
        Assert.False(game.LevelList!.IsStartingLevel);
    }

    [Fact]
    public void An_offer_with_no_selected_level_targets_the_first_level()
    {
        using var game = new WorldGameFixture(WorldGameFixture.OneWorld("VoriDu", Levels(false)), adLevelUnlocks: true);
        game.ShowLevels();
        // Shows the offer without going through a tile, since a tapped tile would supply a level;
        // the null is what makes it fall back to the first one.
        game.Holder.Show(WorldOfferScreen.ID, new OfferScreenData(game.Worlds[0], null));
        game.Settle();

        game.Host.Tap("**/WorldOfferScreen/**/WatchAd");
        game.Ads.Reward();
        game.Host.Step(3);
        game.Settle();

        Assert.Equal(["world Meadow", "level 1"], game.Service.Unlocks);
    }

    [Fact]
    public void An_advertisement_that_is_not_ready_leaves_the_offer_as_it_was()
    {
        var (game, locked) = OfferFor("VoriDu", adLevelUnlocks: false);
        using var _ = game;
        // Set after the offer has opened and before the tap, so the advertisement is found missing
        // only when it is asked for.
        game.Ads.RewardedReady = false;
        var result = game.Offer!.WaitForFinished();

        game.Host.Tap("**/WorldOfferScreen/**/WatchAd");
        game.Host.StepSeconds(1);

        // The offer is neither failed nor finished: its task stays pending and the screen remains
        // on top, so the player can still try again or leave.
        Assert.False(result.IsCompleted);
        Assert.NotNull(game.Holder.GetOnStack<WorldOfferScreen>(onlyTopPosition: true));
        Assert.Equal(0, game.Ads.RewardedShows);
        Assert.Empty(game.Service.Unlocks);
        Assert.False(locked.IsUnlocked);
    }

    [Fact]
    public void A_second_show_replaces_the_world_tile_and_its_wait_answers_only_that_show()
    {
        var (game, _) = OfferFor("VoriDu", adLevelUnlocks: false);
        using var __ = game;
        var first = game.Offer!.WaitForFinished();
        game.Host.Tap("**/WorldOfferScreen/**/Panel/Close");
        game.Settle();
        game.Host.Tap("**/LevelSelectionScreen/**/Level[1]");
        game.Settle();
        var second = game.Offer!.WaitForFinished();

        game.Host.Step(2);
        // Inactive tiles count too, so a tile of the first show that was merely hidden would fail
        // this check.
        Assert.Single(game.Offer.WorldWidgetParent!.GetComponentsInChildren<WorldWidget>(includeInactive: true));
        // The wait from the first show ended with its close, and opening the offer again must not
        // complete the new one.
        Assert.Equal(OfferScreenResult.Failed, Finished.Value(first));
        Assert.False(second.IsCompleted);
    }

    [Fact]
    public void A_reward_that_arrives_after_the_close_still_unlocks_but_answers_the_closed_show_as_failed()
    {
        var (game, locked) = OfferFor("VoriDu", adLevelUnlocks: false);
        using var _ = game;
        var result = game.Offer!.WaitForFinished();
        game.Host.Tap("**/WorldOfferScreen/**/WatchAd");
        game.Host.Tap("**/WorldOfferScreen/**/Panel/Close");
        game.Settle(result);

        // The reward comes only after the close has completed the result as failed. The service
        // still records both unlocks, but the result stays failed, no level starts and the tile in
        // the list keeps its locked state.
        game.Ads.Reward();
        game.Host.Step(3);
        game.Settle();

        Assert.Equal(OfferScreenResult.Failed, Finished.Value(result));
        Assert.Equal(["world Meadow", "level 2"], game.Service.Unlocks);
        Assert.Empty(game.Service.Started);
        Assert.False(locked.IsUnlocked);
    }

    [Fact]
    public void A_world_of_another_game_module_ends_the_offer_set_up_with_an_error_naming_it()
    {
        var (game, _) = OfferFor("Pachinko", adLevelUnlocks: false);
        using var __ = game;
        game.Host.AllowErrors();

        Assert.Null(game.Offer);
        // The set-up error surfaces in the host's log and not as an exception to the test, so the
        // module name is looked for there.
        Assert.Contains(game.Host.LogEntries, e => e.Message.Contains("\"Pachinko\"", StringComparison.Ordinal));
        Assert.False(game.LevelList!.IsStartingLevel);
    }
}
