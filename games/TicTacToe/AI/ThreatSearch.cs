using _App.Games.TicTacToe.Rules;
using Quillmar.Engine.Mathematics;

namespace _App.Games.TicTacToe.AI;

/// <summary>
/// Hard's look-ahead on the big boards: an alpha-beta search over the empty tiles near the stones, deepened one ply
/// at a time until its node budget is spent. A side that has a winning tile wins; a side facing one winning tile must
/// block it (searched without spending depth, so chains of threats are read to the end); a side facing two has lost.
/// Leaves are scored by the open windows of symbols-to-win tiles, which weighs open runs of two and one short highly.
/// </summary>
/// <remarks>
/// It works on its own copy of the board, so it may run off the main thread while the board changes. It draws no
/// random numbers and counts nodes rather than time, so one position always gives the same move on any machine.
/// </remarks>
public sealed class ThreatSearch
{
    /// <summary>Nodes one move may visit; about 10–25 ms on a 7 × 7 board with five to win.</summary>
    public const int DefaultNodeBudget = 4_000;

    private const int WinScore = 1_000_000;
    private const int MaxDepth = 12;
    private const int InnerBranching = 9;
    private const int CancelCheckInterval = 1024;

    private readonly int m_Width;
    private readonly int m_Height;
    private readonly int m_SymbolsToWin;
    private readonly int[][] m_Windows;
    private readonly int[][] m_WindowsByTile;
    private readonly int[][] m_Near;
    private readonly int[] m_Cells;
    private readonly int[][] m_Counts;
    private readonly int[] m_Weights;
    private readonly int m_NodeBudget;
    private readonly int[][] m_MoveBuffers;
    private readonly int[][] m_ScoreBuffers;
    private readonly int[] m_NearStones;
    private readonly int[] m_Threats = new int[3];
    private int m_Score;
    private int m_Stones;
    private int m_Nodes;
    private bool m_OutOfBudget;
    private CancellationToken m_Cancellation;

    /// <summary>Copies the board; later changes to it are not seen.</summary>
    public ThreatSearch(BoardState board, int symbolsToWin, int nodeBudget = DefaultNodeBudget)
    {
        ArgumentNullException.ThrowIfNull(board);
        ArgumentOutOfRangeException.ThrowIfLessThan(symbolsToWin, 2);
        ArgumentOutOfRangeException.ThrowIfLessThan(nodeBudget, 1);
        m_Width = board.ColumnCount;
        m_Height = board.RowCount;
        m_SymbolsToWin = symbolsToWin;
        m_NodeBudget = nodeBudget;
        var size = m_Width * m_Height;
        m_Cells = new int[size];
        for (var i = 0; i < size; i++)
        {
            m_Cells[i] = (int)board[i % m_Width, i / m_Width].Symbol;
            m_Stones += m_Cells[i] != 0 ? 1 : 0;
        }

        (m_Windows, m_WindowsByTile) = BuildWindows(m_Width, m_Height, symbolsToWin);
        m_Near = BuildNeighbourhoods(m_Width, m_Height, symbolsToWin >= 5 ? 2 : 1);
        // A window's worth grows steeply with its stones, so one run a tile short outweighs many scattered ones.
        m_Weights = new int[symbolsToWin + 1];
        for (var c = 1; c <= symbolsToWin; c++)
        {
            m_Weights[c] = c == 1 ? 1 : m_Weights[c - 1] * 6;
        }

        m_Counts = [new int[m_Windows.Length], new int[m_Windows.Length], new int[m_Windows.Length]];
        m_NearStones = new int[size];
        var cells = m_Cells.ToArray();
        Array.Clear(m_Cells);
        m_Stones = 0;
        for (var i = 0; i < size; i++)
        {
            if (cells[i] != 0)
            {
                Place(i, cells[i]);
            }
        }

        m_MoveBuffers = new int[MaxDepth + 64][];
        m_ScoreBuffers = new int[MaxDepth + 64][];
        for (var i = 0; i < m_MoveBuffers.Length; i++)
        {
            m_MoveBuffers[i] = new int[size];
            m_ScoreBuffers[i] = new int[size];
        }
    }

    /// <summary>Nodes visited by the last <see cref="FindMove"/>.</summary>
    public int Nodes => m_Nodes;

    /// <summary>The deepest search that finished within the budget in the last <see cref="FindMove"/>.</summary>
    public int CompletedDepth { get; private set; }

    /// <summary>The best tile for <paramref name="me"/> to take.</summary>
    /// <exception cref="InvalidOperationException">The board has no empty tile.</exception>
    /// <exception cref="OperationCanceledException">The token was cancelled during the search.</exception>
    public Vector2Int FindMove(Symbol me, CancellationToken cancellationToken = default)
    {
        if (me is not (Symbol.X or Symbol.O))
        {
            throw new ArgumentOutOfRangeException(nameof(me), me, "Only X and O move.");
        }

        if (m_Stones == m_Cells.Length)
        {
            throw new InvalidOperationException("The search was asked to move on a full board.");
        }

        cancellationToken.ThrowIfCancellationRequested();
        m_Cancellation = cancellationToken;
        m_Nodes = 0;
        m_OutOfBudget = false;
        CompletedDepth = 0;
        var side = (int)me;
        var opponent = 3 - side;
        if (m_Stones == 0)
        {
            return Position(Centre());
        }

        // Win now, or block the one winning tile the opponent has: nothing needs searching then.
        if (WinningTile(side) is var win and >= 0)
        {
            return Position(win);
        }

        var rootMoves = m_MoveBuffers[0];
        var rootScores = m_ScoreBuffers[0];
        if (WinningTiles(opponent, out var block) == 1)
        {
            return Position(block);
        }

        var count = OrderedMoves(side, rootMoves, rootScores, int.MaxValue);
        if (count == 0)
        {
            // No window is open to either side: any tile will do.
            return Position(Array.IndexOf(m_Cells, 0));
        }

        var best = rootMoves[0];
        for (var depth = 1; depth <= MaxDepth; depth++)
        {
            var alpha = -WinScore - 1;
            var depthBest = -1;
            for (var i = 0; i < count; i++)
            {
                var move = rootMoves[i];
                Place(move, side);
                var score = -Search(depth - 1, -WinScore - 1, -alpha, opponent, 1);
                Remove(move, side);
                if (m_OutOfBudget)
                {
                    break;
                }

                rootScores[i] = score;
                if (score > alpha)
                {
                    alpha = score;
                    depthBest = move;
                }
            }

            if (m_OutOfBudget)
            {
                break;
            }

            best = depthBest;
            CompletedDepth = depth;

            // A won or lost position needs no deeper look; the fastest win, the slowest loss is kept.
            if (Math.Abs(alpha) >= WinScore - MaxDepth - 64)
            {
                break;
            }

            // The best move of this depth is tried first at the next; a stable sort keeps the rest in their order.
            SortByScore(rootMoves, rootScores, count);
        }

        return Position(best);
    }

    private static (int[][] Windows, int[][] ByTile) BuildWindows(int width, int height, int k)
    {
        var windows = new List<int[]>();
        var byTile = new List<int>[width * height];
        for (var i = 0; i < byTile.Length; i++)
        {
            byTile[i] = [];
        }

        (int X, int Y)[] steps = [(1, 0), (0, 1), (1, 1), (1, -1)];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                foreach (var (dx, dy) in steps)
                {
                    int ex = x + (dx * (k - 1)), ey = y + (dy * (k - 1));
                    if (ex < 0 || ex >= width || ey < 0 || ey >= height)
                    {
                        continue;
                    }

                    var window = new int[k];
                    for (var i = 0; i < k; i++)
                    {
                        window[i] = ((y + (dy * i)) * width) + x + (dx * i);
                        byTile[window[i]].Add(windows.Count);
                    }

                    windows.Add(window);
                }
            }
        }

        return ([.. windows], [.. byTile.Select(l => l.ToArray())]);
    }

    private static int[][] BuildNeighbourhoods(int width, int height, int reach)
    {
        var near = new int[width * height][];
        for (var i = 0; i < near.Length; i++)
        {
            var list = new List<int>();
            int x = i % width, y = i / width;
            for (var ny = Math.Max(0, y - reach); ny <= Math.Min(height - 1, y + reach); ny++)
            {
                for (var nx = Math.Max(0, x - reach); nx <= Math.Min(width - 1, x + reach); nx++)
                {
                    if (nx != x || ny != y)
                    {
                        list.Add((ny * width) + nx);
                    }
                }
            }

            near[i] = [.. list];
        }

        return near;
    }

    private static void SortByScore(int[] moves, int[] scores, int count)
    {
        // Insertion sort, descending and stable: the lists are short and mostly in order already.
        for (var i = 1; i < count; i++)
        {
            int move = moves[i], score = scores[i];
            var j = i - 1;
            while (j >= 0 && scores[j] < score)
            {
                moves[j + 1] = moves[j];
                scores[j + 1] = scores[j];
                j--;
            }

            moves[j + 1] = move;
            scores[j + 1] = score;
        }
    }

    private Vector2Int Position(int tile) => new(tile % m_Width, tile / m_Width);

    private int Centre() => ((m_Height / 2) * m_Width) + (m_Width / 2);

    private int Search(int depth, int alpha, int beta, int side, int ply)
    {
        if (++m_Nodes > m_NodeBudget)
        {
            m_OutOfBudget = true;
            return 0;
        }

        if (m_Nodes % CancelCheckInterval == 0)
        {
            m_Cancellation.ThrowIfCancellationRequested();
        }

        var opponent = 3 - side;
        if (WinningTile(side) >= 0)
        {
            return WinScore - ply;
        }

        var threats = WinningTiles(opponent, out var block);
        if (threats >= 2)
        {
            return -(WinScore - ply - 1);
        }

        if (m_Stones == m_Cells.Length)
        {
            return 0;
        }

        if (threats == 1)
        {
            // A forced reply costs no depth.
            Place(block, side);
            var forced = -Search(depth, -beta, -alpha, opponent, ply + 1);
            Remove(block, side);
            return forced;
        }

        if (depth <= 0 || ply >= MaxDepth + 48)
        {
            return Evaluate(side);
        }

        var moves = m_MoveBuffers[ply];
        var count = OrderedMoves(side, moves, m_ScoreBuffers[ply], InnerBranching);
        if (count == 0)
        {
            // No window is open to either side any more: the round can only be drawn.
            return 0;
        }

        var best = -WinScore - 1;
        for (var i = 0; i < count; i++)
        {
            var move = moves[i];
            Place(move, side);
            var score = -Search(depth - 1, -beta, -alpha, opponent, ply + 1);
            Remove(move, side);
            if (m_OutOfBudget)
            {
                return 0;
            }

            if (score > best)
            {
                best = score;
            }

            if (score > alpha)
            {
                alpha = score;
            }

            if (alpha >= beta)
            {
                break;
            }
        }

        return best;
    }

    // The open windows' worth for the side to move against the other's, with a small edge for having the move.
    private int Evaluate(int side) =>
        (side == (int)Symbol.X ? m_Score : -m_Score) + (m_Weights[Math.Max(1, m_SymbolsToWin - 2)] / 2);

    // A window's worth to X: its stones' weight while O has none, minus O's while X has none.
    private int Worth(int x, int o) => o == 0 ? m_Weights[x] : x == 0 ? -m_Weights[o] : 0;

    // The empty tiles worth a look (near a stone, in a window still open to someone), best first, at most max of them.
    private int OrderedMoves(int side, int[] moves, int[] scores, int max)
    {
        var opponent = 3 - side;
        var mine = m_Counts[side];
        var theirs = m_Counts[opponent];
        var count = 0;
        for (var tile = 0; tile < m_Cells.Length; tile++)
        {
            if (m_Cells[tile] != 0 || !HasStoneNear(tile))
            {
                continue;
            }

            var score = 0;
            var open = false;
            foreach (var w in m_WindowsByTile[tile])
            {
                if (theirs[w] == 0)
                {
                    // What the window gains with this stone; a run two short that becomes one short counts most.
                    score += m_Weights[mine[w] + 1] - m_Weights[mine[w]];
                    open = true;
                }

                if (mine[w] == 0)
                {
                    score += theirs[w] == 0 ? 0 : m_Weights[theirs[w]];
                    open = true;
                }
            }

            if (!open)
            {
                continue;
            }

            scores[count] = score;
            moves[count] = tile;
            count++;
        }

        if (count <= max)
        {
            SortByScore(moves, scores, count);
            return count;
        }

        // Only the best few are searched: pick them out in order, first found first on a tie.
        for (var i = 0; i < max; i++)
        {
            var best = i;
            for (var j = i + 1; j < count; j++)
            {
                if (scores[j] > scores[best])
                {
                    best = j;
                }
            }

            (moves[i], moves[best]) = (moves[best], moves[i]);
            (scores[i], scores[best]) = (scores[best], scores[i]);
        }

        return max;
    }

    private bool HasStoneNear(int tile) => m_NearStones[tile] > 0;

    // The lowest empty tile that completes a run for the side, or -1.
    private int WinningTile(int side)
    {
        if (m_Threats[side] == 0)
        {
            return -1;
        }

        var mine = m_Counts[side];
        var theirs = m_Counts[3 - side];
        for (var w = 0; w < m_Windows.Length; w++)
        {
            if (mine[w] == m_SymbolsToWin - 1 && theirs[w] == 0)
            {
                return EmptyOf(w);
            }
        }

        return -1;
    }

    // How many different tiles complete a run for the side (counting stops at two); one of them in tile.
    private int WinningTiles(int side, out int tile)
    {
        tile = -1;
        if (m_Threats[side] == 0)
        {
            return 0;
        }

        var mine = m_Counts[side];
        var theirs = m_Counts[3 - side];
        for (var w = 0; w < m_Windows.Length; w++)
        {
            if (mine[w] == m_SymbolsToWin - 1 && theirs[w] == 0)
            {
                var empty = EmptyOf(w);
                if (tile < 0)
                {
                    tile = empty;
                }
                else if (empty != tile)
                {
                    return 2;
                }
            }
        }

        return tile < 0 ? 0 : 1;
    }

    private int EmptyOf(int window)
    {
        foreach (var tile in m_Windows[window])
        {
            if (m_Cells[tile] == 0)
            {
                return tile;
            }
        }

        return -1;
    }

    private void Place(int tile, int side) => Change(tile, side, 1);

    private void Remove(int tile, int side) => Change(tile, side, -1);

    // Puts a stone on the tile or takes it off, keeping the counts, the threats, the score and the stones nearby.
    private void Change(int tile, int side, int delta)
    {
        m_Cells[tile] = delta > 0 ? side : 0;
        m_Stones += delta;
        var xs = m_Counts[(int)Symbol.X];
        var os = m_Counts[(int)Symbol.O];
        var counts = side == (int)Symbol.X ? xs : os;
        var k1 = m_SymbolsToWin - 1;
        foreach (var w in m_WindowsByTile[tile])
        {
            int x = xs[w], o = os[w];
            m_Score -= Worth(x, o);
            m_Threats[(int)Symbol.X] -= x == k1 && o == 0 ? 1 : 0;
            m_Threats[(int)Symbol.O] -= o == k1 && x == 0 ? 1 : 0;
            counts[w] += delta;
            x = xs[w];
            o = os[w];
            m_Score += Worth(x, o);
            m_Threats[(int)Symbol.X] += x == k1 && o == 0 ? 1 : 0;
            m_Threats[(int)Symbol.O] += o == k1 && x == 0 ? 1 : 0;
        }

        foreach (var other in m_Near[tile])
        {
            m_NearStones[other] += delta;
        }
    }
}
