using _App.Games.TicTacToe.Rules;
using _App.Games.TicTacToe.UI.Screens;
using Quillmar.Engine;

namespace _App.Games.Tests.TicTacToe.UI;

[Collection(nameof(MatchScene))]
public sealed class GameScreenTests
{
    [Fact]
    public void Against_the_computer_the_menus_open_the_board_with_the_person_first()
    {
        using var run = GameRun.Start();
        run.StartAgainstComputer();
        Assert.Equal(3, run.Board.Columns);
        Assert.Equal("Player", run.Flow.Players[0].Name);
        Assert.Equal(PlayerType.AI, run.Flow.Players[1].PlayerType);
        Assert.Equal(AIDifficulty.Easy, run.Flow.Players[1].Difficulty);
        Assert.Same(run.Flow.Players[0], run.Flow.CurrentTurnPlayer);
        run.TapTile(1, 1);
        Assert.True(run.Board.GetTile(1, 1)!.HasSymbol);
        run.WaitForPerson();
        Assert.Equal(2, Enumerable.Range(0, 9).Count(i => run.Board.GetTile(i % 3, i / 3)!.HasSymbol));
    }
}
