using _App.Games.TicTacToe.Game;
using _App.Games.TicTacToe.Match;
using _App.Games.TicTacToe.UI.Screens;
using _App.Games.TicTacToe.UI.Widgets;
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Raylib;
using Quillmar.Framework.Screens;
using Quillmar.Framework.Screens.Core;

namespace _App.Games.Tests.TicTacToe.UI;

/// <summary>
/// Tic-tac-toe from its own start-up on the headless host: the shipped settings and sounds, the game's scene, its
/// screens found by path and tapped like a child would. Disposing fails the test on logged errors or failed flows.
/// </summary>
internal sealed class GameRun : IDisposable
{
    public const string Screens = "TicTacToe/Canvas/Screens/";

    private GameRun(HeadlessHost host)
    {
        Host = host;
    }

    public HeadlessHost Host { get; }

    public TicTacToeStandalone Standalone => Objects.FindFirst<TicTacToeStandalone>()!;

    public TicTacToeGameScene Scene => Standalone.Game!;

    public TicTacToeScreenHolder Holder => Scene.m_TicTacToeScreenHolder!;

    public TicTacToeGameManager Flow => (TicTacToeGameManager)Scene.Context!.Services!.Get(typeof(TicTacToeGameManager))!;

    public TicTacToeGameScreen GameScreen => Objects.FindFirst<TicTacToeGameScreen>(includeInactive: true)!;

    public BoardWidget Board => GameScreen.m_BoardWidget!;

    public ScoreBoardWidget ScoreBoard => GameScreen.m_ScoreBoardWidget!;

    public GameOverPopup? Popup => Objects.FindFirst<GameOverPopup>(includeInactive: true);

    public IScreenView? Top => Holder.GetTopOnStack();

    /// <summary>Boots to the tic-tac-toe main menu.</summary>
    public static GameRun Start(int seed = 7, (int Width, int Height)? screen = null)
    {
        var host = HeadlessHost.Start(new HeadlessOptions
        {
            FrameTime = 1f / 30f,
            Seed = seed,
            Codecs = RaylibCodecs.Instance,
            Screen = screen ?? (1280, 720),
            StartScene = TicTacToeStandalone.SceneName,
            Register = () => TicTacToeStandalone.Register(seed),
        });
        var run = new GameRun(host);
        try
        {
            host.StepUntil(() => Objects.FindFirst<TicTacToeMainMenuScreen>() is { IsVisible: true }, 20);
            Assert.IsType<TicTacToeMainMenuScreen>(run.Top);
        }
        catch
        {
            host.Dispose();
            throw;
        }

        return run;
    }

    /// <summary>Taps the object at the path under the holder's screens and steps a frame.</summary>
    public void Tap(string path)
    {
        Host.Tap(Screens + path);
        Host.Step();
    }

    /// <summary>Steps until <typeparamref name="T"/> is the top screen and shown.</summary>
    public T WaitFor<T>(double seconds = 10)
        where T : Screen
    {
        Host.StepUntil(() => Top is T { IsVisible: true }, seconds);
        return Assert.IsType<T>(Top);
    }

    /// <summary>From the main menu to a game against the computer on the given board and difficulty.</summary>
    public void StartAgainstComputer(int board = 0, string difficulty = "Easy")
    {
        Tap("TicTacToeMainMenuScreen/SinglePlayer");
        WaitFor<BoardConfigSelectionScreen>();
        Tap($"BoardConfigSelectionScreen/**/Board{board}");
        WaitFor<DifficultySelectionScreen>();
        Tap($"DifficultySelectionScreen/**/Difficulty{difficulty}");
        WaitForGame();
    }

    public void StartTwoPlayers(int board = 0)
    {
        Tap("TicTacToeMainMenuScreen/LocalMultiPlayer");
        WaitFor<BoardConfigSelectionScreen>();
        Tap($"BoardConfigSelectionScreen/**/Board{board}");
        WaitForGame();
    }

    public void WaitForGame()
    {
        WaitFor<TicTacToeGameScreen>();
        // The board slides in over a second; taps land once it rests.
        Host.StepSeconds(1.2);
    }

    /// <summary>Taps tile (x, y) of the board.</summary>
    public void TapTile(int x, int y) => Tap($"TicTacToeGameScreen/BoardArea/Board/Tiles/Tile{x}_{y}");

    /// <summary>Steps until the person is to move in a running round (the computer's wait is over).</summary>
    public void WaitForPerson(double seconds = 5) =>
        Host.StepUntil(() => Flow is { IsRunning: true, CurrentTurnPlayer.PlayerType: _App.Games.TicTacToe.Rules.PlayerType.Human, IsAIMovePending: false }, seconds);

    public _App.Games.TicTacToe.Rules.TicTacToeEngine Engine => (_App.Games.TicTacToe.Rules.TicTacToeEngine)Scene.Context!.Services!.Get(typeof(_App.Games.TicTacToe.Rules.TicTacToeEngine))!;

    /// <summary>
    /// Plays the person's moves against the computer until the round ends; returns once the round-end sequence has
    /// shown the popup.
    /// </summary>
    public GameOverPopup PlayRoundAgainstComputer(PersonPlay play)
    {
        var person = Flow.Players[0];
        for (var move = 0; move < 9 && Flow.IsRunning; move++)
        {
            WaitForPersonOrEnd();
            if (!Flow.IsRunning)
            {
                break;
            }

            var (x, y) = Search.Choose(Engine.CurrentBoardState, person.Symbol, play);
            TapTile(x, y);
        }

        return WaitFor<GameOverPopup>(10);
    }

    public void WaitForPersonOrEnd(double seconds = 5) =>
        Host.StepUntil(() => !Flow.IsRunning || Flow is { CurrentTurnPlayer.PlayerType: _App.Games.TicTacToe.Rules.PlayerType.Human, IsAIMovePending: false }, seconds);

    public int SymbolsShown()
    {
        var count = 0;
        for (var x = 0; x < Board.Columns; x++)
        {
            for (var y = 0; y < Board.Columns; y++)
            {
                count += Board.GetTile(x, y)!.HasSymbol ? 1 : 0;
            }
        }

        return count;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>How the scripted person picks a tile on a 3 × 3 board.</summary>
public enum PersonPlay
{
    /// <summary>Never loses: the best tile by a full search.</summary>
    Perfect,

    /// <summary>The first free tile, row by row: easy prey.</summary>
    FirstFree,
}

/// <summary>A full search of the 3 × 3 game, to script the person's taps.</summary>
internal static class Search
{
    private static readonly int[][] s_Lines =
    [
        [0, 1, 2], [3, 4, 5], [6, 7, 8], [0, 3, 6], [1, 4, 7], [2, 5, 8], [0, 4, 8], [2, 4, 6],
    ];

    public static (int X, int Y) Choose(_App.Games.TicTacToe.Rules.BoardState board, _App.Games.TicTacToe.Rules.Symbol me, PersonPlay play)
    {
        var cells = new _App.Games.TicTacToe.Rules.Symbol[9];
        for (var i = 0; i < 9; i++)
        {
            cells[i] = board[i % 3, i / 3].Symbol;
        }

        if (play == PersonPlay.FirstFree)
        {
            var free = Array.FindIndex(cells, c => c == _App.Games.TicTacToe.Rules.Symbol.None);
            return (free % 3, free / 3);
        }

        var best = -1;
        var bestScore = int.MinValue;
        for (var i = 0; i < 9; i++)
        {
            if (cells[i] != _App.Games.TicTacToe.Rules.Symbol.None)
            {
                continue;
            }

            cells[i] = me;
            var score = -Negamax(cells, Other(me));
            cells[i] = _App.Games.TicTacToe.Rules.Symbol.None;
            if (score > bestScore)
            {
                (best, bestScore) = (i, score);
            }
        }

        return (best % 3, best / 3);
    }

    private static _App.Games.TicTacToe.Rules.Symbol Other(_App.Games.TicTacToe.Rules.Symbol s) => s == _App.Games.TicTacToe.Rules.Symbol.O ? _App.Games.TicTacToe.Rules.Symbol.X : _App.Games.TicTacToe.Rules.Symbol.O;

    // The score for the side to move: 1 a win, 0 a draw, −1 a loss (quicker wins first through the depth bonus).
    private static int Negamax(_App.Games.TicTacToe.Rules.Symbol[] cells, _App.Games.TicTacToe.Rules.Symbol toMove)
    {
        foreach (var line in s_Lines)
        {
            if (cells[line[0]] != _App.Games.TicTacToe.Rules.Symbol.None && cells[line[0]] == cells[line[1]] && cells[line[1]] == cells[line[2]])
            {
                return cells[line[0]] == toMove ? 10 : -10;
            }
        }

        var best = int.MinValue;
        for (var i = 0; i < 9; i++)
        {
            if (cells[i] != _App.Games.TicTacToe.Rules.Symbol.None)
            {
                continue;
            }

            cells[i] = toMove;
            best = Math.Max(best, -Negamax(cells, Other(toMove)) * 9 / 10);
            cells[i] = _App.Games.TicTacToe.Rules.Symbol.None;
        }

        return best == int.MinValue ? 0 : best;
    }
}
