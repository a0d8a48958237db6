using _App.Games.TicTacToe.AI;
using _App.Games.TicTacToe.Rules;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using Quillmar.Engine.Assets;
using Quillmar.Engine.Mathematics;
using Quillmar.Framework.Randomization;

namespace Hub.Bench.Games;

/// <summary>
/// One computer move with the hard set: on 3 × 3 two moves in (its intentions with the look-ahead); on 7 × 7 with
/// five to win, the whole search of a position taken from a seeded game (the opening, the middle and a crowded
/// board), and the part of that move the frame runs before the search goes to a worker.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(TailConfig))]
public class TicTacToeBenchmarks
{
    // Positions of a seeded game of hard (X) against the tests' threat-aware player, X to move; each fills the budget.
    private static readonly Dictionary<string, string> s_Positions = new()
    {
        ["2 stones"] = "......./......./....O../...X.../......./......./.......",
        ["8 stones"] = "......./......./..OXO../..XXO../...OX../......./.......",
        ["14 stones"] = "......./......./..OXOXO/..XXOX./.O.OXO./...X.../.......",
        ["24 stones"] = "..X.O../X....../..OXOXO/.XXXOXX/OO.OXO./...XO../..XOO..",
    };

    private EasyAIEngine m_Chooser = null!;
    private BoardState m_Classic = null!;
    private BoardState m_Large = null!;

    [Params("2 stones", "8 stones", "14 stones", "24 stones")]
    public string Position { get; set; } = "14 stones";

    [GlobalSetup]
    public void Setup()
    {
        var hard = DataAsset.Create<TicTacToeAISetting>();
        hard.CritAIprob = 100;
        m_Chooser = new EasyAIEngine(hard, new SeedRandom(27), AIDifficulty.Hard);
        m_Classic = Parse("X..", ".O.", "...");
        m_Large = Parse(s_Positions[Position].Split('/'));
    }

    [Benchmark]
    public Vector2Int Move3x3()
    {
        m_Chooser.StartRound();
        return m_Chooser.GetBestMove(m_Classic, Symbol.X, 3);
    }

    /// <summary>The whole move, search included, as the worker runs it.</summary>
    [Benchmark]
    public Vector2Int HardMove7x7FiveToWin()
    {
        m_Chooser.StartRound();
        return m_Chooser.GetBestMove(m_Large, Symbol.X, 5);
    }

    /// <summary>What the frame does when the computer's move starts: the view, the block check, the board's copy.</summary>
    [Benchmark]
    public AIMoveChoice HardMove7x7OnTheFrame()
    {
        m_Chooser.StartRound();
        return m_Chooser.ChooseMove(m_Large, Symbol.X, 5);
    }

    private static BoardState Parse(params string[] rows)
    {
        var board = new BoardState(new Vector2Int(rows.Length, rows.Length));
        for (var y = 0; y < rows.Length; y++)
        {
            for (var x = 0; x < rows.Length; x++)
            {
                board[x, y].Symbol = rows[y][x] == 'X' ? Symbol.X : rows[y][x] == 'O' ? Symbol.O : Symbol.None;
            }
        }

        return board;
    }

    /// <summary>The slowest measurement beside the mean: a move must stay within the computer's wait.</summary>
    private sealed class TailConfig : ManualConfig
    {
        public TailConfig()
        {
            AddColumn(StatisticColumn.P95, StatisticColumn.Max);
        }
    }
}
