/*
 * Checks the level finished screen: that its random congratulation reaches all of its texts, and
 * that its continue button closes it without piling up listeners. Both tests start from a fixture
 * with no worlds, show the world list, then open the screen and let it settle before reading it.
 */
using _App.Games.Common.Games.Scripts.Gui;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Mathematics;
using Quillmar.Tests.WorldGames;

namespace _App.Games.Common.Tests;

public sealed class LevelFinishedTests
{
    [Fact]
    public void Seeded_draws_reach_every_congratulation_text()
    {
        using var game = new WorldGameFixture([]);
        game.ShowWorlds();
        var shown = new HashSet<string>(StringComparer.Ordinal);

        for (var seed = 0; seed < 24; seed++)
        {
            // Seeding before the screen is shown makes the draw repeatable; the 24 seeds together
            // have to hit each text at least once.
            SharedRandom.Seed(seed);
            var show = game.Holder.Show(LevelFinishedScreen.ID);
            game.Settle();
            shown.Add(Finished.Value(show.WaitForShow())!.LevelText!.Value);
            game.Holder.Close(typeof(LevelFinishedScreen));
            game.Settle();
        }

        var screen = game.Holder.ScreenRootTransform!.Object.GetComponentInChildren<LevelFinishedScreen>(includeInactive: true)!;
        // shown is a set, so the sorted lists match only if no two texts have the same
        // translation.
        Assert.Equal(screen.WinTexts.Select(t => t.GetTranslation()).Order(StringComparer.Ordinal), shown.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Continue_closes_the_screen_and_a_second_show_keeps_one_listener()
    {
        using var game = new WorldGameFixture([]);
        game.ShowWorlds();
        var show = game.Holder.Show(LevelFinishedScreen.ID);
        game.Settle();
        var screen = Finished.Value(show.WaitForShow())!;

        game.Host.Tap("**/LevelFinishedScreen/**/Continue");
        game.Settle();
        Assert.Null(game.Holder.GetOnStack<LevelFinishedScreen>(false));
        // Closing has to take the listener off, or the count after the second show would be 2.
        Assert.Equal(0, Listeners(screen));

        game.Holder.Show(LevelFinishedScreen.ID);
        game.Settle();
        Assert.Equal(1, Listeners(screen));
        game.Host.Tap("**/LevelFinishedScreen/**/Continue");
        game.Settle();
        Assert.Null(game.Holder.GetOnStack<LevelFinishedScreen>(false));
    }

    // The button's own listeners, without the click sound every copy of the template carries.
    private static int Listeners(LevelFinishedScreen screen) => screen.ContinueButton!.Clicked.ListenerCount - screen.ContinueButton.Clicked.PersistentListeners.Count;
}
