using _App.Games.TicTacToe.AI;
using _App.Games.TicTacToe.Rules;
using BenchmarkDotNet.Attributes;
using Quillmar.Engine.Assets;
using Quillmar.Engine.Mathematics;
using Quillmar.Framework.Randomization;

namespace Hub.Bench.Games;

/// <summary>
/// One computer move with the hard set, look-ahead included: on 3 × 3 two moves in, and on 7 × 7 with five to win
/// a dozen moves in, where every empty tile is a candidate the look-ahead checks.
/// </summary>
[MemoryDiagnoser]
public class TicTacToeBenchmarks
{
    private EasyAIEngine m_Chooser = null!;
    private BoardState m_Classic = null!;
    private BoardState m_Large = null!;

    [GlobalSetup]
    public void Setup()
    {
        var hard = DataAsset.Create<TicTacToeAISetting>();
        hard.CritAIprob = 100;
        m_Chooser = new EasyAIEngine(hard, new SeedRandom(27));
        m_Classic = Parse("X..", ".O.", "...");
        m_Large = Parse(
            ".......",
            "..X.O..",
            "...XO..",
            "..OXX..",
            "..O.O..",
            ".X.....",
            ".......");
    }

    [Benchmark]
    public Vector2Int Move3x3()
    {
        m_Chooser.StartRound();
        return m_Chooser.GetBestMove(m_Classic, Symbol.X, 3);
    }

    [Benchmark]
    public Vector2Int Move7x7FiveToWin()
    {
        m_Chooser.StartRound();
        return m_Chooser.GetBestMove(m_Large, Symbol.X, 5);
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
}
