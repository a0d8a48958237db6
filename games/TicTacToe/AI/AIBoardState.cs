using _App.Games.TicTacToe.Rules;
using Quillmar.Engine.Mathematics;

namespace _App.Games.TicTacToe.AI;

/// <summary>
/// The computer's view of a board, built anew for each move over the same tile objects: every window of
/// symbols-to-win tiles in the four directions, kept per symbol while it holds none of the other symbol, and the
/// queries the move chooser asks of them. It also tells whether a move leaves the opponent a winning reply.
/// </summary>
public sealed class AIBoardState : BoardState
{
    private readonly int m_SymbolsToWin;
    private readonly Dictionary<Symbol, List<AIBoardLine>> m_SymbolBoardLines = new()
    {
        [Symbol.O] = [],
        [Symbol.X] = [],
    };

    // The same windows as tile indices (y * columns + x), with each symbol's count, for the look-ahead.
    private readonly List<int[]> m_Windows = [];
    private readonly List<int>[] m_WindowsByTile;
    private readonly int[][] m_Counts = [[], [], []];
    private readonly sbyte[] m_SafeCache;
    private Symbol m_SafeCacheSymbol;

    public AIBoardState(BoardState boardState, int symbolsToWin)
        : base(Require(boardState).Size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(symbolsToWin, 1);
        m_SymbolsToWin = symbolsToWin;
        for (var y = 0; y < RowCount; y++)
        {
            for (var x = 0; x < ColumnCount; x++)
            {
                this[x, y] = boardState[x, y];
            }
        }

        m_WindowsByTile = new List<int>[ColumnCount * RowCount];
        for (var i = 0; i < m_WindowsByTile.Length; i++)
        {
            m_WindowsByTile[i] = [];
        }

        m_SafeCache = new sbyte[m_WindowsByTile.Length];
        BuildWindows();
    }

#pragma warning disable IDE1006 // the directions keep the names the analysis was designed with
    /// <summary>The four directions a window runs in.</summary>
    public enum Direction
    {
        horizontal = 0,
        vertical = 1,
        diagonal = 2,
        antiDiagonal = 3,
    }
#pragma warning restore IDE1006

    public int SymbolsToWin => m_SymbolsToWin;

    /// <summary>The step along a direction; (0, 0) for any other value.</summary>
    public static Vector2Int GetDirectionVector(Direction direction) => direction switch
    {
        Direction.horizontal => new Vector2Int(1, 0),
        Direction.vertical => new Vector2Int(0, 1),
        Direction.diagonal => new Vector2Int(1, 1),
        Direction.antiDiagonal => new Vector2Int(1, -1),
        _ => Vector2Int.Zero,
    };

    /// <summary>The symbol's open windows, by start tile in board order, then direction.</summary>
    public IReadOnlyList<AIBoardLine> GetLines(Symbol symbol) =>
        m_SymbolBoardLines.TryGetValue(symbol, out var lines) ? lines : [];

    /// <summary>Where the symbol completes a run now: the empty tile of each open window one short.</summary>
    public List<Tile> GetWinning(Symbol symbol)
    {
        var tiles = new List<Tile>();
        foreach (var line in GetLines(symbol))
        {
            AddDistinct(tiles, line.BlockingTiles);
        }

        return tiles;
    }

    /// <summary>
    /// The empty tiles of open windows two short of a run, each of which gives the symbol a run one short of winning.
    /// Sorted: by how many such windows pass through the tile (two or more make a fork), then by how many
    /// windows of the board pass through it at all, then board order.
    /// </summary>
    public List<Tile> GetCritical(Symbol symbol, bool sort)
    {
        var tiles = new List<Tile>();
        foreach (var line in GetLines(symbol))
        {
            if (line.Critical)
            {
                AddDistinct(tiles, line.CriticalTiles);
            }
        }

        if (sort && tiles.Count > 1)
        {
            var ranks = tiles.ToDictionary(t => t, t => Rank(t, symbol));
            tiles.Sort((a, b) => CompareRanks(ranks[a], ranks[b], a, b));
        }

        return tiles;
    }

    /// <summary>
    /// Of a list sorted by <see cref="GetCritical"/>, the tiles that rank as well as the first: the ones a chooser picks
    /// among.
    /// </summary>
    public List<Tile> GetBestRanked(List<Tile> sorted, Symbol symbol)
    {
        ArgumentNullException.ThrowIfNull(sorted);
        if (sorted.Count == 0)
        {
            return [];
        }

        var best = Rank(sorted[0], symbol);
        return sorted.TakeWhile(t => Rank(t, symbol) == best).ToList();
    }

    /// <summary>The empty tiles of the open windows that hold most of the symbol; empty while it has no tile in any.</summary>
    public List<Tile> GetLongestTiles(Symbol symbol)
    {
        var lines = GetLines(symbol);
        var longest = 0;
        foreach (var line in lines)
        {
            longest = Math.Max(longest, line.Length);
        }

        var tiles = new List<Tile>();
        if (longest == 0)
        {
            return tiles;
        }

        foreach (var line in lines)
        {
            if (line.Length == longest)
            {
                AddDistinct(tiles, line.CriticalTilesMax);
            }
        }

        return tiles;
    }

    /// <summary>Every tile's candidate list, row by row, appended in turn; a tile may occur many times.</summary>
    public List<Tile> GetActiveNeighborTiles()
    {
        var tiles = new List<Tile>();
        for (var y = 0; y < RowCount; y++)
        {
            for (var x = 0; x < ColumnCount; x++)
            {
                tiles.AddRange(GetActiveNeighborTiles(new Vector2Int(x, y)));
            }
        }

        return tiles;
    }

    /// <summary>The empty forward neighbours in the four directions and, when empty, the tile itself.</summary>
    public List<Tile> GetActiveNeighborTiles(Vector2Int position) => Probe(position, 1);

    /// <summary>As <see cref="GetActiveNeighborTiles(Vector2Int)"/>, with the tiles two steps forward as well.</summary>
    public List<Tile> GetActiveTiles(Vector2Int position) => Probe(position, 2);

    /// <summary>
    /// False when, after <paramref name="me"/> takes the tile, some reply of the opponent wins, or leaves the opponent
    /// two winning tiles while <paramref name="me"/> has none. Asked only when <paramref name="me"/> cannot win at once.
    /// </summary>
    public bool IsSafeMove(Tile tile, Symbol me)
    {
        ArgumentNullException.ThrowIfNull(tile);
        if (m_SafeCacheSymbol != me)
        {
            Array.Clear(m_SafeCache);
            m_SafeCacheSymbol = me;
        }

        var index = IndexOf(tile.Position);
        if (m_SafeCache[index] == 0)
        {
            m_SafeCache[index] = ComputeSafe(index, me) ? (sbyte)1 : (sbyte)-1;
        }

        return m_SafeCache[index] > 0;
    }

    private static BoardState Require(BoardState boardState)
    {
        ArgumentNullException.ThrowIfNull(boardState);
        return boardState;
    }

    private static void AddDistinct(List<Tile> tiles, IReadOnlyList<Tile> add)
    {
        foreach (var tile in add)
        {
            if (!tiles.Contains(tile))
            {
                tiles.Add(tile);
            }
        }
    }

    private static int CompareRanks((int Critical, int Windows) a, (int Critical, int Windows) b, Tile ta, Tile tb)
    {
        if (a.Critical != b.Critical)
        {
            return b.Critical.CompareTo(a.Critical);
        }

        if (a.Windows != b.Windows)
        {
            return b.Windows.CompareTo(a.Windows);
        }

        var row = ta.Position.y.CompareTo(tb.Position.y);
        return row != 0 ? row : ta.Position.x.CompareTo(tb.Position.x);
    }

    private int IndexOf(Vector2Int position) => (position.y * ColumnCount) + position.x;

    private Tile TileAt(int index) => this[index % ColumnCount, index / ColumnCount];

    // How many of the symbol's critical windows, then how many windows of the board at all, pass through the tile.
    private (int Critical, int Windows) Rank(Tile tile, Symbol symbol)
    {
        var critical = 0;
        foreach (var line in GetLines(symbol))
        {
            critical += line.Critical && line.CriticalTiles.Contains(tile) ? 1 : 0;
        }

        return (critical, m_WindowsByTile[IndexOf(tile.Position)].Count);
    }

    private List<Tile> Probe(Vector2Int position, int reach)
    {
        var tiles = new List<Tile>();
        for (var direction = Direction.horizontal; direction <= Direction.antiDiagonal; direction++)
        {
            var step = GetDirectionVector(direction);
            for (var i = 1; i <= reach; i++)
            {
                var forward = position + (step * i);
                AddCandidate(tiles, forward);
                AddCandidate(tiles, forward - (step * i));
            }
        }

        return tiles;
    }

    private void AddCandidate(List<Tile> tiles, Vector2Int position)
    {
        if (IsInside(position) && this[position].IsEmpty && !tiles.Contains(this[position]))
        {
            tiles.Add(this[position]);
        }
    }

    private void BuildWindows()
    {
        var k = m_SymbolsToWin;
        var counts = new List<int>[] { [], [], [] };
        for (var y = 0; y < RowCount; y++)
        {
            for (var x = 0; x < ColumnCount; x++)
            {
                for (var direction = Direction.horizontal; direction <= Direction.antiDiagonal; direction++)
                {
                    var step = GetDirectionVector(direction);
                    var start = new Vector2Int(x, y);
                    if (!IsInside(start + (step * (k - 1))))
                    {
                        continue;
                    }

                    var indices = new int[k];
                    var tiles = new List<Tile>(k);
                    int xs = 0, os = 0;
                    for (var i = 0; i < k; i++)
                    {
                        var position = start + (step * i);
                        var tile = this[position];
                        indices[i] = IndexOf(position);
                        tiles.Add(tile);
                        xs += tile.Symbol == Symbol.X ? 1 : 0;
                        os += tile.Symbol == Symbol.O ? 1 : 0;
                    }

                    var window = m_Windows.Count;
                    m_Windows.Add(indices);
                    counts[(int)Symbol.X].Add(xs);
                    counts[(int)Symbol.O].Add(os);
                    foreach (var index in indices)
                    {
                        m_WindowsByTile[index].Add(window);
                    }

                    if (xs == 0)
                    {
                        AddLine(Symbol.O, tiles, k);
                    }

                    if (os == 0)
                    {
                        AddLine(Symbol.X, tiles, k);
                    }
                }
            }
        }

        m_Counts[(int)Symbol.X] = [.. counts[(int)Symbol.X]];
        m_Counts[(int)Symbol.O] = [.. counts[(int)Symbol.O]];
    }

    private void AddLine(Symbol symbol, List<Tile> tiles, int symbolsToWin)
    {
        var line = new AIBoardLine(tiles, symbol, symbolsToWin);
        line.Update();
        m_SymbolBoardLines[symbol].Add(line);
    }

    private bool ComputeSafe(int tile, Symbol me)
    {
        var opponent = me.InverseSymbol();
        var mine = m_Counts[(int)me];
        var theirs = m_Counts[(int)opponent];
        var k = m_SymbolsToWin;

        // A winning tile of the opponent that this move does not take: the reply wins.
        for (var w = 0; w < m_Windows.Count; w++)
        {
            if (mine[w] == 0 && theirs[w] == k - 1 && Array.IndexOf(m_Windows[w], tile) < 0)
            {
                return false;
            }
        }

        // The winning tiles this move makes for me; two or more and no reply can leave me without one.
        var myWinningTile = -1;
        foreach (var w in m_WindowsByTile[tile])
        {
            if (theirs[w] != 0 || mine[w] != k - 2)
            {
                continue;
            }

            var other = OtherEmpty(w, tile);
            if (myWinningTile >= 0 && other != myWinningTile)
            {
                return true;
            }

            myWinningTile = other;
        }

        if (myWinningTile >= 0)
        {
            // Only the reply that takes my one winning tile leaves me none.
            return !OpponentForks(myWinningTile, tile, mine, theirs);
        }

        for (var reply = 0; reply < m_WindowsByTile.Length; reply++)
        {
            if (reply != tile && TileAt(reply).IsEmpty && OpponentForks(reply, tile, mine, theirs))
            {
                return false;
            }
        }

        return true;
    }

    // Whether the opponent's reply leaves it two different winning tiles in windows my move does not close.
    private bool OpponentForks(int reply, int myMove, int[] mine, int[] theirs)
    {
        var first = -1;
        foreach (var w in m_WindowsByTile[reply])
        {
            if (mine[w] != 0 || theirs[w] != m_SymbolsToWin - 2 || Array.IndexOf(m_Windows[w], myMove) >= 0)
            {
                continue;
            }

            var other = OtherEmpty(w, reply);
            if (first >= 0 && other != first)
            {
                return true;
            }

            first = other;
        }

        return false;
    }

    // The window's one empty tile besides the given one (a window two short of a run has exactly two).
    private int OtherEmpty(int window, int besides)
    {
        foreach (var index in m_Windows[window])
        {
            if (index != besides && TileAt(index).IsEmpty)
            {
                return index;
            }
        }

        return -1;
    }
}
