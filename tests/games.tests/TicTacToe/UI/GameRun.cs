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
    public void TapTile(int x, int y) => Tap($"TicTacToeGameScreen/Board/Tiles/Tile{x}_{y}");

    /// <summary>Steps until the person is to move in a running round (the computer's wait is over).</summary>
    public void WaitForPerson(double seconds = 5) =>
        Host.StepUntil(() => Flow is { IsRunning: true, CurrentTurnPlayer.PlayerType: _App.Games.TicTacToe.Rules.PlayerType.Human, IsAIMovePending: false }, seconds);

    public void Dispose() => Host.Dispose();
}
