/*
 * Searches the game tree for a line of play that beats the chooser. FindLoss starts a recursion in
 * which ChooserMoves and OpponentMoves alternate until the rules report a result; the first loss
 * travels back up as text, and null means none was found. The opponent's side tries each empty
 * tile, while the chooser's side follows what Outcomes collects by rerunning the chooser with
 * ReplayRandom. Positions already settled and moves already collected are kept per instance.
 */
using _App.Games.TicTacToe.AI;
using _App.Games.TicTacToe.Rules;
using Quillmar.Engine.Mathematics;
using Quillmar.Framework.Randomization;

namespace _App.Games.Tests.TicTacToe;

/// <summary>
/// Walks every 3 × 3 game of a chooser against every reply: for each position it replays the chooser over every
/// path its rolls and picks can take, and follows each distinct move. Rolls are drawn from one value per class the
/// chooser tells apart (below 31, 31 to 60, above 60); with the hard set's 0 % and 100 % no other split matters.
/// </summary>
internal sealed class ExhaustiveGames
{
    /// <summary>
    /// These values cover a set only if its chances are 0 or 100. With other sets a loss found is
    /// still real, but null proves nothing.
    /// </summary>
    private static readonly int[] s_RollClasses = [0, 31, 61];

    private readonly TicTacToeAISetting m_Set;
    private readonly AIDifficulty m_Difficulty;
    /// <summary>
    /// The flag is in the key because the chooser may answer the same board differently once its
    /// block is spent. The symbol can be left out: X always starts, so the stone counts tell who is
    /// to move.
    /// </summary>
    private readonly Dictionary<(string Board, bool Blocked), List<(Vector2Int Move, bool Blocked)>> m_Outcomes = [];
    private readonly HashSet<(string Board, bool Blocked)> m_Safe = [];
    private readonly TicTacToeEngine m_Rules = new();

    public ExhaustiveGames(AIDifficulty difficulty)
    {
        m_Set = ShippedAISettings.Set(difficulty);
        m_Difficulty = difficulty;
        m_Rules.Initialize(new BoardConfiguration(3, 3));
    }

    /// <summary>
    /// Counts distinct positions with the chooser to move that were followed to the end without a
    /// loss.
    /// </summary>
    public int Positions => m_Safe.Count;

    /// <summary>The first line of play in which the chooser loses, or null when it never does.</summary>
    public string? FindLoss(bool chooserStarts)
    {
        var board = new BoardState(new Vector2Int(3, 3));
        return chooserStarts ? ChooserMoves(board, Symbol.X, blocked: false, "") : OpponentMoves(board, Symbol.O, blocked: false, "");
    }

    private string? ChooserMoves(BoardState board, Symbol me, bool blocked, string line)
    {
        var key = (Boards.Text(board), blocked);
        if (m_Safe.Contains(key))
        {
            return null;
        }

        foreach (var (move, blockedAfter) in Outcomes(board, me, blocked, key))
        {
            var next = board.Copy();
            next[move].Symbol = me;
            var played = $"{line} {me}{move}";
            // A result right after the chooser's own stone is a win or a draw, so that branch ends
            // here.
            if (Result(next) is null && OpponentMoves(next, me, blockedAfter, played) is { } loss)
            {
                return loss;
            }
        }

        // Reached only after all outcomes were followed; a position that leads to a loss returns
        // earlier and is not stored.
        m_Safe.Add(key);
        return null;
    }

    private string? OpponentMoves(BoardState board, Symbol me, bool blocked, string line)
    {
        var opponent = me.InverseSymbol();
        for (var y = 0; y < 3; y++)
        {
            for (var x = 0; x < 3; x++)
            {
                if (!board[x, y].IsEmpty)
                {
                    continue;
                }

                var next = board.Copy();
                next[x, y].Symbol = opponent;
                var played = $"{line} {opponent}({x}, {y})";
                var result = Result(next);
                // A decided result after the opponent's stone is the chooser's loss. A draw
                // matches neither condition, and the loop goes on to the next tile.
                if (result is { IsDraw: false })
                {
                    return played;
                }

                if (result is null && ChooserMoves(next, me, blocked, played) is { } loss)
                {
                    return loss;
                }
            }
        }

        return null;
    }

    private RoundResult? Result(BoardState board)
    {
        m_Rules.CurrentBoardState = board;
        return m_Rules.GetResult(3);
    }

    private List<(Vector2Int Move, bool Blocked)> Outcomes(BoardState board, Symbol me, bool blocked, (string, bool) key)
    {
        if (m_Outcomes.TryGetValue(key, out var known))
        {
            return known;
        }

        var outcomes = new List<(Vector2Int, bool)>();
        var prefix = new List<int>();
        // Counts through the draws like an odometer. If a run makes a roll (3 options) and then a
        // pick from 2, the prefixes are [], [0, 1], [1], [1, 1], [2], [2, 1], and then the loop
        // ends.
        while (true)
        {
            var random = new ReplayRandom(prefix);
            // A new chooser for each run, because GetBestMove can change Blocked.
            var chooser = new EasyAIEngine(m_Set, random, m_Difficulty) { Blocked = blocked };
            var outcome = (chooser.GetBestMove(board, me, 3), chooser.Blocked);
            if (!outcomes.Contains(outcome))
            {
                outcomes.Add(outcome);
            }

            var draws = random.Draws;
            var i = draws.Count - 1;
            // Skips back over draws that already used their last option.
            while (i >= 0 && draws[i].Option + 1 >= draws[i].Options)
            {
                i--;
            }

            if (i < 0)
            {
                break;
            }

            // Draws after the raised one are dropped, since a different earlier answer can change
            // how many follow and how wide they are.
            prefix = [.. draws.Take(i).Select(d => d.Option), draws[i].Option + 1];
        }

        m_Outcomes[key] = outcomes;
        return outcomes;
    }

    /// <summary>Answers the n-th draw with the option the prefix names, later draws with their first option.</summary>
    private sealed class ReplayRandom(List<int> prefix) : IRandom
    {
        public List<(int Option, int Options)> Draws { get; } = [];

        public float Value => 0f;

        public int Next() => 0;

        public int Range(int from, int to)
        {
            var option = Draws.Count < prefix.Count ? prefix[Draws.Count] : 0;
            // A width of 100 is the only mark of a percentage roll; narrower or wider ranges are
            // tried value by value.
            var isRoll = to - from == 100;
            Draws.Add((option, isRoll ? s_RollClasses.Length : to - from));
            return isRoll ? s_RollClasses[option] : from + option;
        }

        public float Range(float from, float to) => from;
    }
}
