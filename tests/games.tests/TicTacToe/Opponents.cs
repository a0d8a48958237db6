using _App.Games.TicTacToe.Rules;
using Quillmar.Engine.Mathematics;
using Quillmar.Framework.Randomization;

namespace _App.Games.Tests.TicTacToe;

/// <summary>A player the simulations pit the computer against.</summary>
internal interface IOpponent
{
    Vector2Int Move(BoardState board, Symbol me);
}

/// <summary>Any empty tile, uniformly.</summary>
internal sealed class RandomOpponent(IRandom random) : IOpponent
{
    public Vector2Int Move(BoardState board, Symbol me)
    {
        var empty = Empty(board);
        return empty[random.Range(0, empty.Count)];
    }

    public static List<Vector2Int> Empty(BoardState board)
    {
        var empty = new List<Vector2Int>();
        for (var y = 0; y < board.RowCount; y++)
        {
            for (var x = 0; x < board.ColumnCount; x++)
            {
                if (board[x, y].IsEmpty)
                {
                    empty.Add(new Vector2Int(x, y));
                }
            }
        }

        return empty;
    }
}

/// <summary>Perfect 3 × 3 play by a small minimax: one of the best moves, uniformly.</summary>
internal sealed class PerfectOpponent(IRandom random) : IOpponent
{
    private readonly Dictionary<string, int> m_Values = [];
    private readonly TicTacToeEngine m_Rules = CreateRules();

    public Vector2Int Move(BoardState board, Symbol me)
    {
        var best = int.MinValue;
        var moves = new List<Vector2Int>();
        foreach (var move in RandomOpponent.Empty(board))
        {
            var next = board.Copy();
            next[move].Symbol = me;
            var value = -Value(next, me.InverseSymbol());
            if (value > best)
            {
                best = value;
                moves.Clear();
            }

            if (value == best)
            {
                moves.Add(move);
            }
        }

        return moves[random.Range(0, moves.Count)];
    }

    private static TicTacToeEngine CreateRules()
    {
        var rules = new TicTacToeEngine();
        rules.Initialize(new BoardConfiguration(3, 3));
        return rules;
    }

    // The value for the player to move: 1 a win, 0 a draw, -1 a loss with best play on both sides.
    private int Value(BoardState board, Symbol toMove)
    {
        var key = Boards.Text(board) + toMove;
        if (m_Values.TryGetValue(key, out var known))
        {
            return known;
        }

        m_Rules.CurrentBoardState = board;
        int value;
        if (m_Rules.GetResult(3) is { } result)
        {
            value = result.IsDraw ? 0 : (result.Winner == toMove ? 1 : -1);
        }
        else
        {
            value = int.MinValue;
            foreach (var move in RandomOpponent.Empty(board))
            {
                var next = board.Copy();
                next[move].Symbol = toMove;
                value = Math.Max(value, -Value(next, toMove.InverseSymbol()));
            }
        }

        m_Values[key] = value;
        return value;
    }
}

/// <summary>
/// The board's windows of symbols-to-win tiles with each symbol's count, for the simulated players: where a symbol
/// wins at once, and where one stone would give it two different winning tiles.
/// </summary>
internal sealed class Windows
{
    private readonly BoardState m_Board;
    private readonly int m_K;
    private readonly List<Vector2Int[]> m_Windows = [];

    public Windows(BoardState board, int symbolsToWin)
    {
        m_Board = board;
        m_K = symbolsToWin;
        (int X, int Y)[] steps = [(1, 0), (0, 1), (1, 1), (1, -1)];
        for (var y = 0; y < board.RowCount; y++)
        {
            for (var x = 0; x < board.ColumnCount; x++)
            {
                foreach (var (dx, dy) in steps)
                {
                    if (board.IsInside(new Vector2Int(x + (dx * (m_K - 1)), y + (dy * (m_K - 1)))))
                    {
                        m_Windows.Add([.. Enumerable.Range(0, m_K).Select(i => new Vector2Int(x + (dx * i), y + (dy * i)))]);
                    }
                }
            }
        }
    }

    /// <summary>The distinct empty tiles that complete a run of the symbol, in window order.</summary>
    public List<Vector2Int> WinningTiles(Symbol symbol)
    {
        var tiles = new List<Vector2Int>();
        foreach (var window in m_Windows)
        {
            if (Count(window, symbol) == m_K - 1 && Count(window, symbol.InverseSymbol()) == 0)
            {
                var empty = Array.Find(window, p => m_Board[p].IsEmpty);
                if (!tiles.Contains(empty))
                {
                    tiles.Add(empty);
                }
            }
        }

        return tiles;
    }

    /// <summary>The empty tiles where a stone of the symbol leaves it two or more winning tiles.</summary>
    public List<Vector2Int> ForkTiles(Symbol symbol)
    {
        var forks = new List<Vector2Int>();
        foreach (var tile in RandomOpponent.Empty(m_Board))
        {
            m_Board[tile].Symbol = symbol;
            if (WinningTiles(symbol).Count >= 2)
            {
                forks.Add(tile);
            }

            m_Board[tile].Symbol = Symbol.None;
        }

        return forks;
    }

    /// <summary>What a stone of the symbol on the tile is worth: the open windows it grows and the other's it spoils.</summary>
    public int Worth(Vector2Int tile, Symbol symbol)
    {
        var worth = 0;
        foreach (var window in m_Windows)
        {
            if (Array.IndexOf(window, tile) < 0)
            {
                continue;
            }

            int mine = Count(window, symbol), theirs = Count(window, symbol.InverseSymbol());
            worth += theirs == 0 ? 1 << (3 * mine) : 0;
            worth += mine == 0 && theirs > 0 ? 1 << (3 * theirs) : 0;
        }

        return worth;
    }

    private int Count(Vector2Int[] window, Symbol symbol)
    {
        var count = 0;
        foreach (var p in window)
        {
            count += m_Board[p].Symbol == symbol ? 1 : 0;
        }

        return count;
    }
}

/// <summary>A young child: completes its own line when it can, otherwise any empty tile.</summary>
internal sealed class ChildLikeOpponent(IRandom random, int symbolsToWin) : IOpponent
{
    public Vector2Int Move(BoardState board, Symbol me)
    {
        var wins = new Windows(board, symbolsToWin).WinningTiles(me);
        if (wins.Count > 0)
        {
            return wins[0];
        }

        var empty = RandomOpponent.Empty(board);
        return empty[random.Range(0, empty.Count)];
    }
}

/// <summary>
/// A player who sees threats: wins, blocks a winning tile, makes a double threat, spoils the other's, else takes one
/// of the tiles that grow its runs and spoil the other's most (any within a tenth of the best).
/// </summary>
internal sealed class ThreatAwareOpponent(IRandom random, int symbolsToWin) : IOpponent
{
    public Vector2Int Move(BoardState board, Symbol me)
    {
        var windows = new Windows(board, symbolsToWin);
        var other = me.InverseSymbol();
        foreach (var tiles in new Func<List<Vector2Int>>[]
                 {
                     () => windows.WinningTiles(me), () => windows.WinningTiles(other),
                     () => windows.ForkTiles(me), () => windows.ForkTiles(other),
                 })
        {
            var found = tiles();
            if (found.Count > 0)
            {
                return found[random.Range(0, found.Count)];
            }
        }

        var empty = RandomOpponent.Empty(board);
        var worth = empty.ConvertAll(t => windows.Worth(t, me));
        var best = worth.Max();
        var good = empty.Where((_, i) => worth[i] * 10 >= best * 9).ToList();
        return good[random.Range(0, good.Count)];
    }
}
