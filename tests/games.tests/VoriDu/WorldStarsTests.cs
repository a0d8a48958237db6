/*
 * Wins one level in the headless game, goes back through the finish screen and the level list to
 * the world list, and compares the star texts from before and after. Each tap on the way back
 * waits until its screen is visible and the holder is idle.
 */
using _App.Games.Common.Games.Scripts.Gui;
using _App.Games.Tests.TicTacToe;
using Quillmar.Engine;

namespace _App.Games.Tests.VoriDu;

/// <summary>A world's tile on the world list shows the stars its levels have earned, updated on the way back.</summary>
[Collection(nameof(MatchScene))]
public sealed class WorldStarsTests
{
    [Fact]
    public void A_world_tile_shows_its_stars_earned_and_counts_a_level_won_once_the_child_is_back_on_the_list()
    {
        using var hub = new SpotHub();
        var worlds = hub.OpenGame();
        Assert.All(worlds.WorldWidgets!, w => Assert.True(w.StarsBadge!.ActiveInHierarchy, "A world tile shows no stars."));
        Assert.Equal(["0 / 18", "0 / 18", "0 / 18"], worlds.WorldWidgets!.Select(w => w.StarsText!.Value));

        hub.OpenWorld(0);
        var play = hub.OpenLevel(0);
        for (var i = 0; i < play.MaxScore; i++)
        {
            hub.TapDifference(i, changedCopy: false);
            hub.Host.StepSeconds(0.4);
        }

        hub.Host.StepUntil(() => Objects.FindFirst<LevelFinishedScreen>() is { IsVisible: true }, 5);
        hub.Host.StepUntil(() => !hub.Holder.IsProcessing, 5);
        hub.Tap(Objects.FindFirst<LevelFinishedScreen>()!.ContinueButton!);
        hub.Host.StepUntil(() => hub.Holder.GetTopOnStack() is LevelSelectionScreen { IsVisible: true } && !hub.Holder.IsProcessing, 10);
        hub.Tap(hub.Levels!.CloseButton!);
        hub.Host.StepUntil(() => hub.Holder.GetTopOnStack() is WorldSelectionScreen { IsVisible: true } && !hub.Holder.IsProcessing, 10);

        // Reads the screen object returned at the start, so its texts must have been refreshed in
        // place: the first world gains three stars and the other two keep their zero.
        Assert.Equal(["3 / 18", "0 / 18", "0 / 18"], worlds.WorldWidgets!.Select(w => w.StarsText!.Value));
    }
}
