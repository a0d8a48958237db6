using Quillmar.Engine.Mathematics;

namespace _App.Games.TicTacToe.Rules;

/// <summary>A grid of tile references indexed [x, y] (column, row).</summary>
public class BoardState
{
    private readonly Tile[,] m_Tiles;

    public BoardState(Vector2Int size)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(size.x, nameof(size));
        ArgumentOutOfRangeException.ThrowIfNegative(size.y, nameof(size));
        m_Tiles = new Tile[size.x, size.y];
        for (var x = 0; x < size.x; x++)
        {
            for (var y = 0; y < size.y; y++)
            {
                m_Tiles[x, y] = new Tile(x, y);
            }
        }
    }

    /// <summary>A deep copy: new tiles carrying the other board's symbols.</summary>
    public BoardState(BoardState other)
        : this(Require(other).Size)
    {
        for (var x = 0; x < ColumnCount; x++)
        {
            for (var y = 0; y < RowCount; y++)
            {
                m_Tiles[x, y].Symbol = other.m_Tiles[x, y].Symbol;
            }
        }
    }

    public int ColumnCount => m_Tiles.GetLength(0);

    public int RowCount => m_Tiles.GetLength(1);

    public Vector2Int Size => new(ColumnCount, RowCount);

    /// <exception cref="IndexOutOfRangeException">The position is outside the grid.</exception>
    public Tile this[int x, int y]
    {
        get => m_Tiles[x, y];
        set => m_Tiles[x, y] = value;
    }

    /// <exception cref="IndexOutOfRangeException">The position is outside the grid.</exception>
    public Tile this[Vector2Int position]
    {
        get => m_Tiles[position.x, position.y];
        set => m_Tiles[position.x, position.y] = value;
    }

    public BoardState Copy() => new(this);

    public bool IsInside(Vector2Int position) =>
        position.x >= 0 && position.x < ColumnCount && position.y >= 0 && position.y < RowCount;

    /// <summary>Empties every tile; the tile objects stay.</summary>
    public void Reset()
    {
        foreach (var tile in m_Tiles)
        {
            tile.Reset();
        }
    }

    /// <summary>This board's tiles that hold a symbol where <paramref name="other"/> is empty, row by row.</summary>
    public List<Tile> GetTilesToUndo(BoardState other)
    {
        ArgumentNullException.ThrowIfNull(other);
        var tiles = new List<Tile>();
        for (var y = 0; y < RowCount; y++)
        {
            for (var x = 0; x < ColumnCount; x++)
            {
                if (!m_Tiles[x, y].IsEmpty && other[x, y].IsEmpty)
                {
                    tiles.Add(m_Tiles[x, y]);
                }
            }
        }

        return tiles;
    }

    private static BoardState Require(BoardState other)
    {
        ArgumentNullException.ThrowIfNull(other);
        return other;
    }
}
