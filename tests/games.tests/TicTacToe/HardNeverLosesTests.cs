/*
 * Runs the exhaustive walk for the hard set with either side starting, and shows with the easy set
 * that the walk can find a loss.
 */
using _App.Games.TicTacToe.Rules;

namespace _App.Games.Tests.TicTacToe;

public sealed class HardNeverLosesTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Hard_loses_no_3_by_3_game_against_any_replies_whatever_its_rolls(bool hardStarts)
    {
        var games = new ExhaustiveGames(AIDifficulty.Hard);

        var loss = games.FindLoss(hardStarts);

        Assert.True(loss is null, $"hard loses:{loss}");
        // Keeps the test from passing on a walk that stopped early.
        Assert.True(games.Positions > 50, $"only {games.Positions} positions were walked");
    }

    [Fact]
    public void Easy_can_lose_a_3_by_3_game()
    {
        var games = new ExhaustiveGames(AIDifficulty.Easy);

        Assert.NotNull(games.FindLoss(chooserStarts: false));
    }
}
