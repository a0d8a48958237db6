using _App.Games.TicTacToe.Rules;
using Quillmar.Engine.Mathematics;

namespace _App.Games.TicTacToe.AI;

/// <summary>A move chooser of the computer player.</summary>
public interface IAIEngine
{
    bool IsDraw();

    /// <summary>The tile the player of <paramref name="playerSymbol"/> takes, chosen at once on the board as it stands.</summary>
    Vector2Int GetBestMove(BoardState boardState, Symbol playerSymbol, int symbolsToWin);

    /// <summary>
    /// The move chosen at once, or the search that will find it: the rolls are drawn now, on the caller's thread, and
    /// the search holds its own copy of the board, so it may run elsewhere.
    /// </summary>
    AIMoveChoice ChooseMove(BoardState boardState, Symbol playerSymbol, int symbolsToWin) =>
        new(GetBestMove(boardState, playerSymbol, symbolsToWin));

    /// <summary>Told when a round starts, so per-round state starts afresh.</summary>
    void StartRound();
}

/// <summary>A computer move: a tile decided at once, or a search still to run for the player of a symbol.</summary>
public readonly struct AIMoveChoice
{
    private readonly Vector2Int m_Position;

    public AIMoveChoice(Vector2Int position)
    {
        m_Position = position;
        Search = null;
        Symbol = Symbol.None;
    }

    public AIMoveChoice(ThreatSearch search, Symbol symbol)
    {
        ArgumentNullException.ThrowIfNull(search);
        m_Position = default;
        Search = search;
        Symbol = symbol;
    }

    /// <summary>The search still to run, or null when the tile is decided.</summary>
    public ThreatSearch? Search { get; }

    public Symbol Symbol { get; }

    /// <summary>The tile: the decided one, or what the search finds (on the calling thread).</summary>
    /// <exception cref="OperationCanceledException">The token was cancelled during the search.</exception>
    public Vector2Int Resolve(CancellationToken cancellationToken = default) =>
        Search is null ? m_Position : Search.FindMove(Symbol, cancellationToken);
}

/// <summary>Rolls of the computer: a whole number 0 to 99, and a chance in percent that succeeds when the roll is below it.</summary>
public static class Randomizer
{
    public static int Roll(Quillmar.Framework.Randomization.IRandom random)
    {
        ArgumentNullException.ThrowIfNull(random);
        return random.Range(0, 100);
    }

    /// <summary>0 % never succeeds, 100 % always does.</summary>
    public static bool Hits(int roll, float percent) => roll < percent;

    public static bool Random(Quillmar.Framework.Randomization.IRandom random, float percent) => Hits(Roll(random), percent);
}

/// <summary>A stronger chooser that was planned and never written; every call fails.</summary>
public sealed class MediumAIEngine : IAIEngine
{
    public bool IsDraw() => throw new NotImplementedException();

    public bool CanWin(Symbol symbol) => throw new NotImplementedException();

    public Vector2Int GetBestMove(BoardState boardState, Symbol playerSymbol, int symbolsToWin) => throw new NotImplementedException();

    public void StartRound()
    {
    }
}
