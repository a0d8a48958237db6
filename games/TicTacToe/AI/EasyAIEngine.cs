using _App.Games.TicTacToe.Rules;
using Quillmar.Engine.Mathematics;
using Quillmar.Framework.Randomization;

namespace _App.Games.TicTacToe.AI;

/// <summary>
/// The computer's move chooser for every difficulty: in a fixed order it wins, blocks, makes or spoils a threat,
/// extends its longest line or plays near the tiles in play, with rolls against its probability set deciding when it
/// blunders. Medium and hard also avoid moves that hand the opponent a win, unless they blundered; hard on the boards
/// beyond 3 × 3 leaves every move it cannot win or must block to <see cref="ThreatSearch"/>.
/// </summary>
public class EasyAIEngine : IAIEngine
{
    private readonly TicTacToeAISetting? m_Probabilities;
    private readonly IRandom m_Random;
    private readonly AIDifficulty m_Difficulty;
    private AIBoardState? m_AIBoardState;
    private bool m_Blocked;

    /// <summary>A chooser that plays as easy does: its block is spent once a round.</summary>
    public EasyAIEngine(TicTacToeAISetting? probabilities, IRandom random)
        : this(probabilities, random, AIDifficulty.Easy)
    {
    }

    /// <summary>
    /// From medium up the chooser blocks the opponent's winning tile at every move unless its blunder roll says
    /// otherwise; hard never blunders a block and searches on the boards bigger than 3 × 3.
    /// </summary>
    public EasyAIEngine(TicTacToeAISetting? probabilities, IRandom random, AIDifficulty difficulty)
    {
        ArgumentNullException.ThrowIfNull(random);
        m_Probabilities = probabilities;
        m_Random = random;
        m_Difficulty = difficulty;
    }

    public AIDifficulty Difficulty => m_Difficulty;

    /// <summary>Nodes the hard search may visit for one move.</summary>
    public int SearchNodeBudget { get; init; } = ThreatSearch.DefaultNodeBudget;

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
    public Vector2Int GetBestMove(BoardState boardState, Symbol playerSymbol, int symbolsToWin) =>
        ChooseMove(boardState, playerSymbol, symbolsToWin).Resolve();

    /// <exception cref="InvalidOperationException">The board has no empty tile.</exception>
    public AIMoveChoice ChooseMove(BoardState boardState, Symbol playerSymbol, int symbolsToWin)
    {
        m_AIBoardState = new AIBoardState(boardState, symbolsToWin);
        return ChooseOnView(m_AIBoardState, playerSymbol, playerSymbol.InverseSymbol(), symbolsToWin);
    }

    /// <summary>The move on the view kept from the last call.</summary>
    /// <exception cref="InvalidOperationException">No view was built yet, or its board has no empty tile.</exception>
    public Vector2Int GetFirstBestMove(Symbol playerSymbol, Symbol opponentSymbol)
    {
        var view = m_AIBoardState ?? throw new InvalidOperationException("The chooser has no board to look at yet.");
        return ChooseOnView(view, playerSymbol, opponentSymbol, view.SymbolsToWin).Resolve();
    }

    public void StartRound() => m_Blocked = false;

    public virtual bool CanBlunder() => true;

    public Tile GetRandomTile(List<Tile> tiles)
    {
        ArgumentNullException.ThrowIfNull(tiles);
        return tiles[m_Random.Range(0, tiles.Count)];
    }

    public int RandomNumber() => Randomizer.Roll(m_Random);

    private AIMoveChoice ChooseOnView(AIBoardState view, Symbol me, Symbol opponent, int symbolsToWin)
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
            return new AIMoveChoice(GetRandomTile(winning).Position);
        }

        // 2. Block the opponent's winning tile: easy once a round, medium whenever its blunder roll fails, hard always.
        // Easy does not look ahead: a child is to beat it by the lines it fails to see.
        var lookAhead = m_Difficulty != AIDifficulty.Easy;
        var fallback = false;
        var blocks = view.GetWinning(opponent);
        if (blocks.Count > 0)
        {
            fallback = true;
            if (Randomizer.Hits(RandomNumber(), BlunderProbWin) && CanBlunder() && m_Difficulty != AIDifficulty.Hard)
            {
                lookAhead = false;
            }
            else if (!m_Blocked || m_Difficulty >= AIDifficulty.Medium)
            {
                m_Blocked = true;
                return new AIMoveChoice(GetRandomTile(blocks).Position);
            }
            else
            {
                fallback = false;
            }
        }

        // Hard on the big boards looks further than the intentions below can.
        if (m_Difficulty == AIDifficulty.Hard && IsBig(view))
        {
            return new AIMoveChoice(new ThreatSearch(view, symbolsToWin, SearchNodeBudget), me);
        }

        // On a big board easy picks any empty tile alike: the list's weights favour the middle, where runs are made.
        if (m_Difficulty == AIDifficulty.Easy && IsBig(view))
        {
            neighbours = neighbours.Distinct().ToList();
        }

        return new AIMoveChoice(Choose(view, neighbours, me, opponent, lookAhead, fallback).Position);
    }

    private Tile Choose(AIBoardState view, List<Tile> neighbours, Symbol me, Symbol opponent, bool lookAhead, bool fallback)
    {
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
                // The list's first entries lie in one corner; on a big board easy would fill a row there unseen.
                if (a > 60 || (m_Difficulty == AIDifficulty.Easy && IsBig(view)))
                {
                    return Pick(view, neighbours, neighbours, me, lookAhead, takeFirst: false);
                }

                var near = neighbours.Count > 4 ? neighbours.GetRange(0, 3) : neighbours;
                return Pick(view, near, neighbours, me, lookAhead, takeFirst: false);
            }
        }

        // 6. Extend my longest line; easy, like a young child, only now and then (on its own-threat chance).
        var longest = view.GetLongestTiles(me);
        if (longest.Count > 0 && m_Difficulty == AIDifficulty.Easy && !Randomizer.Hits(RandomNumber(), CritAIprob))
        {
            longest = [];
        }

        return longest.Count > 0
            ? Pick(view, longest, neighbours, me, lookAhead, takeFirst: true)
            : Pick(view, neighbours, neighbours, me, lookAhead, takeFirst: false);
    }

    // Boards beyond 3 × 3, where runs are longer than a child can watch and a look-ahead of one move is too short.
    private static bool IsBig(BoardState board) => board.ColumnCount * board.RowCount > 9;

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

            // Every tile loses in the end; the one that does not lose at the next move comes first.
            var blocks = view.GetWinning(me.InverseSymbol());
            if (blocks.Count > 0)
            {
                return GetRandomTile(blocks);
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
