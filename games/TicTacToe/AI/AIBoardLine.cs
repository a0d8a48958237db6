using _App.Games.TicTacToe.Rules;

namespace _App.Games.TicTacToe.AI;

/// <summary>
/// One window of symbols-to-win tiles in one direction that holds none of the other symbol: a place where
/// <see cref="Symbol"/> can still make its run. Its fields say how far the run has come and which tiles matter.
/// </summary>
public sealed class AIBoardLine
{
    private readonly List<Tile> m_Tiles;
    private List<Tile> m_CriticalTiles = [];
    private List<Tile> m_CriticalTilesMax = [];
    private List<Tile> m_BlockingTiles = [];
    private bool m_Connected;
    private readonly int m_SymbolsToWin;

    public AIBoardLine(List<Tile> tiles, Symbol symbol, int symbolsToWin)
    {
        ArgumentNullException.ThrowIfNull(tiles);
        m_Tiles = tiles;
        Symbol = symbol;
        m_SymbolsToWin = symbolsToWin;
    }

    /// <summary>The number of <see cref="Symbol"/>'s tiles in the window.</summary>
    public int Length { get; private set; }

    /// <summary>The tiles the run can use: the symbol's and the empty ones.</summary>
    public int PossibleLength { get; private set; }

    public Symbol Symbol { get; }

    /// <summary>Two tiles short of a run with the rest empty: one more symbol makes a winning threat.</summary>
    public bool Critical { get; private set; }

    public bool Win => Length >= m_SymbolsToWin;

    public bool Winnable => PossibleLength == m_SymbolsToWin;

    /// <summary>The symbol's tiles stand next to each other, with no empty tile between them.</summary>
    public bool Connected => m_Connected;

    /// <summary>The window's tiles in step order.</summary>
    public IReadOnlyList<Tile> Tiles => m_Tiles;

    /// <summary>The empty tiles of a critical window: each makes a run one short of winning.</summary>
    public IReadOnlyList<Tile> CriticalTiles => m_CriticalTiles;

    /// <summary>Every empty tile of the window.</summary>
    public IReadOnlyList<Tile> CriticalTilesMax => m_CriticalTilesMax;

    /// <summary>The one empty tile of a window one short of winning: where the symbol wins, or must be blocked.</summary>
    public IReadOnlyList<Tile> BlockingTiles => m_BlockingTiles;

    /// <summary>Fills the derived fields from the tiles as they stand.</summary>
    public void Update()
    {
        var length = 0;
        int first = -1, last = -1;
        var empty = new List<Tile>(m_Tiles.Count);
        for (var i = 0; i < m_Tiles.Count; i++)
        {
            var tile = m_Tiles[i];
            if (tile.IsEmpty)
            {
                empty.Add(tile);
            }
            else if (tile.Symbol == Symbol)
            {
                length++;
                first = first < 0 ? i : first;
                last = i;
            }
        }

        Length = length;
        PossibleLength = length + empty.Count;
        m_Connected = length == 0 || last - first + 1 == length;
        m_CriticalTilesMax = empty;
        Critical = Winnable && length == m_SymbolsToWin - 2;
        m_CriticalTiles = Critical ? empty : [];
        m_BlockingTiles = Winnable && length == m_SymbolsToWin - 1 ? empty : [];
    }
}
