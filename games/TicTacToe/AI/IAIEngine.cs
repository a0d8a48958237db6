using _App.Games.TicTacToe.Rules;
using Quillmar.Engine.Mathematics;

namespace _App.Games.TicTacToe.AI;

/// <summary>A move chooser of the computer player.</summary>
public interface IAIEngine
{
    bool IsDraw();

    /// <summary>The tile the player of <paramref name="playerSymbol"/> takes, chosen at once on the board as it stands.</summary>
    Vector2Int GetBestMove(BoardState boardState, Symbol playerSymbol, int symbolsToWin);

    /// <summary>Told when a round starts, so per-round state starts afresh.</summary>
    void StartRound();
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
