using _App.Games.TicTacToe.Rules;
using Quillmar.Engine.Mathematics;
using Quillmar.Framework.Randomization;

namespace _App.Games.TicTacToe.AI;

/// <summary>
/// The computer's move chooser for every difficulty: in a fixed order it wins, blocks, makes or spoils a threat,
/// extends its longest line or plays near the tiles in play, with rolls against its probability set deciding when it
/// blunders. After its first own-threat step it avoids moves that hand the opponent a win, unless it blundered.
/// </summary>
public class EasyAIEngine : IAIEngine
{
    private readonly TicTacToeAISetting? m_Probabilities;
    private readonly IRandom m_Random;
    private AIBoardState? m_AIBoardState;
    private bool m_Blocked;

    public EasyAIEngine(TicTacToeAISetting? probabilities, IRandom random)
    {
        ArgumentNullException.ThrowIfNull(random);
        m_Probabilities = probabilities;
        m_Random = random;
    }

    /// <summary>The view of the last move asked for.</summary>
    public AIBoardState? BoardView => m_AIBoardState;

    /// <summary>The probability set in use; null for a chooser made without one, which never blunders nor attacks.</summary>
    public TicTacToeAISetting? Probabilities => m_Probabilities;

    /// <summary>Set once the chooser has blocked in this round; it blocks at most once a round.</summary>
    internal bool Blocked
    {
        get => m_Blocked;
        set => m_Blocked = value;
    }

    private float BlunderProbWin => m_Probabilities?.BlunderProbWin ?? 0f;

    private float BlunderProbCrit => m_Probabilities?.BlunderProbCrit ?? 0f;

    private float CritAIprob => m_Probabilities?.CritAIprob ?? 0f;

    public bool IsDraw() => false;

    /// <exception cref="InvalidOperationException">The board has no empty tile.</exception>
    public Vector2Int GetBestMove(BoardState boardState, Symbol playerSymbol, int symbolsToWin)
    {
        m_AIBoardState = new AIBoardState(boardState, symbolsToWin);
        return GetFirstBestMove(playerSymbol, playerSymbol.InverseSymbol());
    }

    /// <summary>The move on the view kept from the last call.</summary>
    /// <exception cref="InvalidOperationException">No view was built yet, or its board has no empty tile.</exception>
    public Vector2Int GetFirstBestMove(Symbol playerSymbol, Symbol opponentSymbol)
    {
        var view = m_AIBoardState ?? throw new InvalidOperationException("The chooser has no board to look at yet.");
        return Choose(view, playerSymbol, opponentSymbol).Position;
    }

    public void StartRound() => m_Blocked = false;

    public virtual bool CanBlunder() => true;

    public Tile GetRandomTile(List<Tile> tiles)
    {
        ArgumentNullException.ThrowIfNull(tiles);
        return tiles[m_Random.Range(0, tiles.Count)];
    }

    public int RandomNumber() => Randomizer.Roll(m_Random);

    private Tile Choose(AIBoardState view, Symbol me, Symbol opponent)
    {
        var neighbours = view.GetActiveNeighborTiles();
        if (neighbours.Count == 0)
        {
            throw new InvalidOperationException("The computer was asked to move on a full board.");
        }

        // 1. Win.
        var winning = view.GetWinning(me);
        if (winning.Count > 0)
        {
            return GetRandomTile(winning);
        }

        // 2. Block the opponent's winning tile.
        var lookAhead = true;
        var fallback = false;
        var blocks = view.GetWinning(opponent);
        if (blocks.Count > 0)
        {
            fallback = true;
            if (Randomizer.Hits(RandomNumber(), BlunderProbWin) && CanBlunder())
            {
                lookAhead = false;
            }
            else if (!m_Blocked)
            {
                m_Blocked = true;
                return GetRandomTile(blocks);
            }
            else
            {
                fallback = false;
            }
        }

        // 3. Make a threat of my own.
        var own = SafeOnly(view, view.GetCritical(me, sort: true), me, lookAhead);
        if (own.Count > 0 && Randomizer.Hits(RandomNumber(), CritAIprob))
        {
            return GetRandomTile(view.GetBestRanked(own, me));
        }

        // 4. Take the tile where the opponent would make a threat (a fork first).
        var spoil = SafeOnly(view, view.GetCritical(opponent, sort: true), me, lookAhead);
        var skipToLongest = false;
        if (spoil.Count > 0)
        {
            if (Randomizer.Hits(RandomNumber(), BlunderProbCrit) && CanBlunder())
            {
                _ = RandomNumber();
                lookAhead = false;
                skipToLongest = true;
            }
            else if (!m_Blocked)
            {
                m_Blocked = true;
                return GetRandomTile(view.GetBestRanked(spoil, opponent));
            }
            else
            {
                fallback = false;
            }
        }

        // 5. Play near the tiles in play.
        if (!skipToLongest)
        {
            var a = RandomNumber();
            if (!fallback && a > 30)
            {
                if (a > 60)
                {
                    return Pick(view, neighbours, neighbours, me, lookAhead, takeFirst: false);
                }

                var near = neighbours.Count > 4 ? neighbours.GetRange(0, 3) : neighbours;
                return Pick(view, near, neighbours, me, lookAhead, takeFirst: false);
            }
        }

        // 6. Extend my longest line.
        var longest = view.GetLongestTiles(me);
        return longest.Count > 0
            ? Pick(view, longest, neighbours, me, lookAhead, takeFirst: true)
            : Pick(view, neighbours, neighbours, me, lookAhead, takeFirst: false);
    }

    private static List<Tile> SafeOnly(AIBoardState view, List<Tile> tiles, Symbol me, bool lookAhead) =>
        lookAhead ? tiles.FindAll(t => view.IsSafeMove(t, me)) : tiles;

    // From the candidates, the safe ones; with none safe, any safe tile of the board; with none at all, any candidate.
    private Tile Pick(AIBoardState view, List<Tile> candidates, List<Tile> everyTile, Symbol me, bool lookAhead, bool takeFirst)
    {
        if (lookAhead)
        {
            var safe = SafeOnly(view, candidates, me, lookAhead);
            if (safe.Count > 0)
            {
                return takeFirst ? safe[0] : GetRandomTile(safe);
            }

            var anySafe = SafeOnly(view, everyTile, me, lookAhead);
            if (anySafe.Count > 0)
            {
                return GetRandomTile(anySafe);
            }
        }

        return takeFirst ? candidates[0] : GetRandomTile(candidates);
    }
}

/// <summary>
/// The chooser registered with the scene's services; the match start replaces it with one of the chosen difficulty.
/// Without a probability set it never blunders and never attacks.
/// </summary>
public sealed class AIEngine : EasyAIEngine, Quillmar.Framework.Core.IInitializeWithContext<Quillmar.Framework.Core.IContext>
{
    public AIEngine()
        : this(AIManager.EngineSeededRandom())
    {
    }

    public AIEngine(IRandom random)
        : base(null, random)
    {
    }

    public void Initialize(Quillmar.Framework.Core.IContext context)
    {
    }

    public void DeInitialize()
    {
    }

    public void Calculate(Symbol symbol)
    {
    }

    public bool CanWin(Symbol symbol) => false;
}
