using _App.Games.TicTacToe.Rules;

namespace _App.Games.TicTacToe.Match;

/// <summary>How a round ended, in terms of the match's players, for the game screen.</summary>
public sealed class PlayerRoundResult
{
    public PlayerRoundResult(Player? winner, Tile[]? winTiles)
    {
        Winner = winner;
        WinTiles = winTiles;
    }

    /// <summary>Null on a draw.</summary>
    public Player? Winner { get; }

    public Tile[]? WinTiles { get; }

    public bool IsDraw => Winner is null;
}
