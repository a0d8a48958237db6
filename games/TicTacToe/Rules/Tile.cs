using Quillmar.Engine.Mathematics;

namespace _App.Games.TicTacToe.Rules;

/// <summary>One cell of a board. Boards hold references, so a view of the board sees the same cells change.</summary>
public sealed class Tile
{
    public Tile(int x, int y)
        : this(new Vector2Int(x, y))
    {
    }

    public Tile(Vector2Int position)
    {
        Position = position;
    }

    /// <summary>x is the column, y the row.</summary>
    public Vector2Int Position { get; }

    public Symbol Symbol { get; set; }

    public bool IsEmpty => Symbol == Symbol.None;

    public void Reset() => Symbol = Symbol.None;

    public override string ToString() => $"{Position}:{Symbol}";
}
