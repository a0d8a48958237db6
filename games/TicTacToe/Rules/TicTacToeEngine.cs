using Quillmar.Engine.Mathematics;
using Quillmar.Framework.Core;

namespace _App.Games.TicTacToe.Rules;

/// <summary>
/// The rules: holds the board in play, places whatever symbol it is given on a free tile, decides after each
/// placement whether the round is won or drawn, and keeps the boards undo goes back to. It knows nothing of turns.
/// </summary>
public sealed class TicTacToeEngine : IInitializeWithContext<IContext>
{
    private List<BoardState> m_History = [];
    private BoardConfiguration? m_Configuration;

    public event EventHandler? Initialized;

    /// <summary>Right after a placement, before the result is known.</summary>
    public event EventHandler<Tile>? SymbolPlaced;

    /// <summary>After a placement that ends no round.</summary>
    public event EventHandler? TurnEnd;

    public event EventHandler<RoundResult>? RoundEnd;

    /// <summary>At the end of an undo, with the emptied tiles (still holding their symbols).</summary>
    public event EventHandler<List<Tile>>? SymbolsUndid;

    public BoardState CurrentBoardState { get; set; } = new(Vector2Int.Zero);

    /// <summary>The configuration of the match in play; null before the first <see cref="Initialize(BoardConfiguration)"/>.</summary>
    public BoardConfiguration? Configuration => m_Configuration;

    /// <summary>The boards an undo can go back to, oldest first.</summary>
    public IReadOnlyList<BoardState> History => m_History;

    public void Initialize(IContext context)
    {
    }

    public void DeInitialize()
    {
    }

    /// <exception cref="UnsupportedBoardConfigurationException">The board is not square, not 3 to 7 tiles a side, or
    /// its symbols to win are not 2 to the side.</exception>
    public void Initialize(BoardConfiguration boardConfiguration)
    {
        ArgumentNullException.ThrowIfNull(boardConfiguration);
        if (boardConfiguration.Problem() is { } problem)
        {
            throw UnsupportedBoardConfigurationException.For(boardConfiguration, problem);
        }

        InitializeBoard(boardConfiguration.BoardSize);
        m_Configuration = boardConfiguration;
        Initialized?.Invoke(this, EventArgs.Empty);
    }

    public void InitializeBoard(Vector2Int size)
    {
        CurrentBoardState = new BoardState(size);
        m_History = [CurrentBoardState.Copy()];
    }

    /// <summary>Empties the board and the history without any event.</summary>
    public void Reset()
    {
        CurrentBoardState.Reset();
        m_History.Clear();
        m_History.Add(CurrentBoardState.Copy());
    }

    public void TrySetSymbol(int x, int y, Symbol symbol)
    {
        var tile = CurrentBoardState[x, y];
        if (!tile.IsEmpty)
        {
            return;
        }

        tile.Symbol = symbol;
        SymbolPlaced?.Invoke(this, tile);
        var result = GetResult(m_Configuration?.SymbolsToWin ?? CurrentBoardState.ColumnCount);
        if (result is not null)
        {
            // The final board is not recorded: an undo after it takes back this placement and the two before it.
            RoundEnd?.Invoke(this, result);
            return;
        }

        m_History.Add(CurrentBoardState);
        CurrentBoardState = CurrentBoardState.Copy();
        TurnEnd?.Invoke(this, EventArgs.Empty);
    }

    /// <summary>Takes back the two most recent recorded placements; nothing happens with fewer than two.</summary>
    public void Undo()
    {
        var n = m_History.Count;
        if (n < 3)
        {
            return;
        }

        var target = m_History[n - 3];
        var emptied = CurrentBoardState.GetTilesToUndo(target);
        CurrentBoardState = target.Copy();
        m_History.RemoveRange(n - 2, 2);
        SymbolsUndid?.Invoke(this, emptied);
    }

    /// <summary>
    /// The first run found scanning rows, columns, x + y diagonals, then x − y diagonals; else a draw when the board
    /// is full; else null.
    /// </summary>
    public RoundResult? GetResult(int symbolsToWin)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(symbolsToWin, 1);
        var board = CurrentBoardState;
        int c = board.ColumnCount, r = board.RowCount;
        return Scan(board, symbolsToWin, Rows(r))
            ?? Scan(board, symbolsToWin, Columns(c))
            ?? Scan(board, symbolsToWin, SumDiagonals(c, r))
            ?? Scan(board, symbolsToWin, DifferenceDiagonals(c))
            ?? DrawWhenFull(board);
    }

    // One family of lines, each walked from its start while inside the board, with one buffer for the family.
    private static RoundResult? Scan(BoardState board, int symbolsToWin, IEnumerable<(Vector2Int Start, Vector2Int Step)> lines)
    {
        var run = new RunCounter(symbolsToWin);
        foreach (var (start, step) in lines)
        {
            run.StartLine();
            for (var position = start; board.IsInside(position); position += step)
            {
                if (run.Add(board[position]))
                {
                    return run.Result;
                }
            }
        }

        return null;
    }

    private static IEnumerable<(Vector2Int, Vector2Int)> Rows(int r)
    {
        for (var y = 0; y < r; y++)
        {
            yield return (new Vector2Int(0, y), new Vector2Int(1, 0));
        }
    }

    private static IEnumerable<(Vector2Int, Vector2Int)> Columns(int c)
    {
        for (var x = 0; x < c; x++)
        {
            yield return (new Vector2Int(x, 0), new Vector2Int(0, 1));
        }
    }

    // Lines of constant x + y, each walked from its end with the larger y.
    private static IEnumerable<(Vector2Int, Vector2Int)> SumDiagonals(int c, int r)
    {
        for (var d = 0; d <= c + r - 2; d++)
        {
            var y = Math.Min(d, r - 1);
            yield return (new Vector2Int(d - y, y), new Vector2Int(1, -1));
        }
    }

    // Lines of constant x − y on the square board, each walked from its end with the larger x.
    private static IEnumerable<(Vector2Int, Vector2Int)> DifferenceDiagonals(int n)
    {
        for (var d = 0; d <= (2 * n) - 2; d++)
        {
            var x = Math.Min(d, n - 1);
            yield return (new Vector2Int(x, x - d + n - 1), new Vector2Int(-1, -1));
        }
    }

    private static RoundResult? DrawWhenFull(BoardState board)
    {
        for (var x = 0; x < board.ColumnCount; x++)
        {
            for (var y = 0; y < board.RowCount; y++)
            {
                if (board[x, y].IsEmpty)
                {
                    return null;
                }
            }
        }

        return new RoundResult(Symbol.None, null);
    }

    /// <summary>Counts one symbol's unbroken run along a line into a buffer reused by every line of a family.</summary>
    private sealed class RunCounter
    {
        private readonly Tile[] m_Buffer;
        private Symbol m_Previous;
        private int m_Count;

        public RunCounter(int symbolsToWin)
        {
            m_Buffer = new Tile[symbolsToWin];
        }

        public RoundResult Result => new(m_Previous, m_Buffer);

        public void StartLine()
        {
            m_Previous = Symbol.None;
            m_Count = 0;
        }

        /// <summary>True when this tile completes a run.</summary>
        public bool Add(Tile tile)
        {
            if (tile.IsEmpty)
            {
                m_Previous = Symbol.None;
                return false;
            }

            if (tile.Symbol != m_Previous)
            {
                m_Previous = tile.Symbol;
                m_Buffer[0] = tile;
                m_Count = 1;
            }
            else
            {
                m_Buffer[m_Count++] = tile;
            }

            return m_Count == m_Buffer.Length;
        }
    }
}
