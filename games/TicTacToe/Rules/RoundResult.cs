namespace _App.Games.TicTacToe.Rules;

/// <summary>How a round ended, as the rules engine reports it: the winning symbol and its run, or a draw.</summary>
public sealed class RoundResult
{
    public RoundResult(Symbol winner, Tile[]? winTiles)
    {
        Winner = winner;
        WinTiles = winTiles;
    }

    /// <summary><see cref="Symbol.None"/> on a draw.</summary>
    public Symbol Winner { get; }

    /// <summary>Exactly the symbols-to-win tiles of the run, in scan order (its ends are the win line's ends); null on a draw.</summary>
    public Tile[]? WinTiles { get; }

    public bool IsDraw => Winner == Symbol.None;
}
