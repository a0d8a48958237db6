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
