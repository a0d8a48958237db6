namespace _App.Games.TicTacToe.Rules;

/// <summary>
/// One side of a match as the menus build it. Compared by identity: the turn order and the score table hold the very
/// objects the match was started with.
/// </summary>
public sealed class Player
{
    public string Name { get; set; } = string.Empty;

    public PlayerType PlayerType { get; set; }

    public Symbol Symbol { get; set; }

    /// <summary>Meaningful for a computer player only.</summary>
    public AIDifficulty Difficulty { get; set; }

    public override string ToString() => $"{Name} ({Symbol}, {PlayerType})";
}
