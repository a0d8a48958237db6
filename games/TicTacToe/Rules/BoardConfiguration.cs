using System.Globalization;
using Quillmar.Engine;
using Quillmar.Engine.Mathematics;

namespace _App.Games.TicTacToe.Rules;

/// <summary>
/// A board the menus offer: its size and how many symbols in an unbroken run win. Only square boards of
/// <see cref="MinSide"/> to <see cref="MaxSide"/> tiles with 2 to the side to win are played; the scans rely on it.
/// </summary>
public sealed class BoardConfiguration
{
    public const int MinSide = 3;
    public const int MaxSide = 7;
    public const int MinSymbolsToWin = 2;

    /// <summary>x is the number of columns, y of rows.</summary>
    public Vector2Int BoardSize;

    public int SymbolsToWin;

    public BoardConfiguration()
    {
    }

    public BoardConfiguration(int side, int symbolsToWin)
    {
        BoardSize = new Vector2Int(side, side);
        SymbolsToWin = symbolsToWin;
    }

    public bool IsSupported => Problem() is null;

    /// <summary>Why the configuration cannot be played, or null when it can.</summary>
    public string? Problem()
    {
        if (BoardSize.x != BoardSize.y)
        {
            return "the board is not square";
        }

        if (BoardSize.x < MinSide || BoardSize.x > MaxSide)
        {
            return string.Format(CultureInfo.InvariantCulture, "the side is not {0} to {1} tiles", MinSide, MaxSide);
        }

        if (SymbolsToWin < MinSymbolsToWin || SymbolsToWin > BoardSize.x)
        {
            return string.Format(CultureInfo.InvariantCulture, "symbols to win is not {0} to the side", MinSymbolsToWin);
        }

        return null;
    }

    /// <summary>
    /// The playable configurations of a loaded list, in order; each other one is logged as an error by its size and
    /// left out, so a wrong settings entry never reaches the rules.
    /// </summary>
    public static List<BoardConfiguration> KeepSupported(IEnumerable<BoardConfiguration?> configurations)
    {
        ArgumentNullException.ThrowIfNull(configurations);
        var supported = new List<BoardConfiguration>();
        foreach (var configuration in configurations)
        {
            if (configuration?.Problem() is { } problem)
            {
                Log.Error($"The board configuration {configuration} is not supported and is left out: {problem}.");
            }
            else if (configuration is not null)
            {
                supported.Add(configuration);
            }
        }

        return supported;
    }

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0} x {1}, {2} to win", BoardSize.x, BoardSize.y, SymbolsToWin);
}

/// <summary>A board configuration that the rules cannot play was given to the engine.</summary>
public sealed class UnsupportedBoardConfigurationException : ArgumentException
{
    public UnsupportedBoardConfigurationException()
    {
    }

    public UnsupportedBoardConfigurationException(string message)
        : base(message)
    {
    }

    public UnsupportedBoardConfigurationException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    public static UnsupportedBoardConfigurationException For(BoardConfiguration configuration, string problem) =>
        new($"The board configuration {configuration} is not supported: {problem}.");
}
