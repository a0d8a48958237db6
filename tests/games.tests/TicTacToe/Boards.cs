using _App.Games.TicTacToe.Rules;
using Quillmar.Engine.Mathematics;

namespace _App.Games.Tests.TicTacToe;

/// <summary>Boards written as rows: "X.O" is row y = 0 from x = 0; '.' is empty.</summary>
internal static class Boards
{
    public static BoardState Parse(params string[] rows)
    {
        var board = new BoardState(new Vector2Int(rows[0].Length, rows.Length));
        for (var y = 0; y < rows.Length; y++)
        {
            for (var x = 0; x < rows[y].Length; x++)
            {
                board[x, y].Symbol = rows[y][x] switch
                {
                    'X' => Symbol.X,
                    'O' => Symbol.O,
                    _ => Symbol.None,
                };
            }
        }

        return board;
    }

    public static string Text(BoardState board)
    {
        var rows = new List<string>();
        for (var y = 0; y < board.RowCount; y++)
        {
            var row = new char[board.ColumnCount];
            for (var x = 0; x < board.ColumnCount; x++)
            {
                row[x] = board[x, y].Symbol switch
                {
                    Symbol.X => 'X',
                    Symbol.O => 'O',
                    _ => '.',
                };
            }

            rows.Add(new string(row));
        }

        return string.Join("/", rows);
    }

    /// <summary>"(x,y)" texts, for comparing tile lists in one assertion.</summary>
    public static string Positions(IEnumerable<Tile>? tiles) =>
        tiles is null ? "none" : string.Join(" ", tiles.Select(t => $"({t.Position.x},{t.Position.y})"));

    public static Vector2Int At(int x, int y) => new(x, y);
}

/// <summary>
/// A random source that answers from a script: each draw takes the next value (a roll, or an index into the list the
/// chooser picks from). With the script used up it answers the lowest value. Every draw is recorded.
/// </summary>
internal sealed class ScriptedRandom : Quillmar.Framework.Randomization.IRandom
{
    private readonly Queue<int> m_Script;

    public ScriptedRandom(params int[] script)
    {
        m_Script = new Queue<int>(script);
    }

    public List<(int From, int To, int Value)> Draws { get; } = [];

    public int Left => m_Script.Count;

    public float Value => 0f;

    public int Next() => 0;

    public int Range(int from, int to)
    {
        var value = m_Script.Count > 0 ? m_Script.Dequeue() : from;
        Assert.InRange(value, from, to - 1);
        Draws.Add((from, to, value));
        return value;
    }

    public float Range(float from, float to) => from;
}
