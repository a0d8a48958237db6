namespace _App.Games.TicTacToe.Rules;

/// <summary>What a tile holds.</summary>
public enum Symbol
{
    None = 0,
    X = 1,
    O = 2,
}

/// <summary>Who moves for a player: a person tapping the board or the computer.</summary>
public enum PlayerType
{
    Human = 0,
    AI = 1,
}

/// <summary>How strongly the computer plays; picks the group of probability sets a match draws from.</summary>
public enum AIDifficulty
{
    None = 0,
    Easy = 1,
    Medium = 2,
    Hard = 3,
}

/// <summary>Helpers on symbols.</summary>
public static class SymbolExtension
{
    /// <summary>The opponent's symbol; <see cref="Symbol.None"/> stays none.</summary>
    public static Symbol InverseSymbol(this Symbol symbol) => symbol switch
    {
        Symbol.X => Symbol.O,
        Symbol.O => Symbol.X,
        _ => Symbol.None,
    };
}
