using _App.Games.TicTacToe.UI.Screens;
using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.UI;
using Quillmar.Framework.Screens;
using Quillmar.Tests.Shared.Taps;

namespace _App.Games.Tests.TicTacToe.UI;

/// <summary>Every tappable of every screen, at two window sizes: big enough for a small finger, and it answers.</summary>
[Collection(nameof(MatchScene))]
public sealed class TargetSweepTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void Every_tappable_is_at_least_4_5_percent_of_the_window_wide_and_answers_with_a_sound_and_a_move(int width, int height)
    {
        using var run = GameRun.Start(screen: (width, height));
        var checkedScreens = new List<string>();
        void Sweep(Screen screen)
        {
            run.Host.Step();
            var buttons = screen.Object.GetComponentsInChildren<Button>().Where(b => b.IsActiveAndEnabled).ToList();
            Assert.NotEmpty(buttons);
            foreach (var button in buttons)
            {
                var rect = UiSpace.ScreenRect((RectangleTransform)button.Transform);
                Assert.True(rect.width >= width * 0.045f, $"{button.Object.HierarchyPath} is {rect.width} wide");
                // A real press through the pointer routing, beside whatever else sits on the button's object.
                Assert.Null(TapAnswers.Press(run.Host, button));
            }

            checkedScreens.Add(screen.GetType().Name);
        }

        Sweep(run.WaitFor<TicTacToeMainMenuScreen>());
        run.Tap("TicTacToeMainMenuScreen/LocalMultiPlayer");
        Sweep(run.WaitFor<BoardConfigSelectionScreen>());
        run.Tap("BoardConfigSelectionScreen/Back");
        run.WaitFor<TicTacToeMainMenuScreen>();
        run.Tap("TicTacToeMainMenuScreen/SinglePlayer");
        run.WaitFor<BoardConfigSelectionScreen>();
        // The widest board has the smallest tiles.
        run.Tap("BoardConfigSelectionScreen/Boards/Board2");
        Sweep(run.WaitFor<DifficultySelectionScreen>());
        run.Tap("DifficultySelectionScreen/Buttons/DifficultyEasy");
        run.WaitForGame();
        Sweep(run.GameScreen);
        Assert.Equal(7, run.Board.Columns);

        // A placed symbol pops in with a sound; a refused tap (a filled tile, the computer's turn) wobbles with one.
        var tile = run.Board.GetTile(3, 3)!;
        var before = run.Host.Audio!.VoiceLog.Count;
        run.TapTile(3, 3);
        Assert.NotEqual(Vector3.One, tile.m_ImageO!.Transform.LocalScale);
        run.Host.Step(5);
        Assert.True(run.Host.Audio.VoiceLog.Count > before);
        before = run.Host.Audio.VoiceLog.Count;
        run.TapTile(3, 3);
        Assert.NotEqual(0f, tile.Transform.LocalEuler.z);
        run.Host.Step(5);
        Assert.True(run.Host.Audio.VoiceLog.Count > before);
        Assert.Equal(["TicTacToeMainMenuScreen", "BoardConfigSelectionScreen", "DifficultySelectionScreen", "TicTacToeGameScreen"], checkedScreens);
    }
}
