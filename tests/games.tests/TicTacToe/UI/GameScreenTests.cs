/*
 * Plays whole matches through the game's screens on the headless host, from the main menu to the
 * popup and back. GameRun starts the game, taps objects by path and steps frames of 1/30 second;
 * the tests then compare what the widgets show with what Flow and the engine hold. The two can
 * differ while an animation runs, so the time stepped before a check matters. Each test starts its
 * own GameRun and disposes it at the end.
 */
using _App.Games.TicTacToe.Rules;
using _App.Games.TicTacToe.UI.Screens;
using Quillmar.Engine;
using Quillmar.Engine.Headless;

namespace _App.Games.Tests.TicTacToe.UI;

[Collection(nameof(MatchScene))]
public sealed class GameScreenTests
{
    /// <summary>
    /// The person is the first player and plays O, so a win shows the O picture and scores on the
    /// left. The outcomes rest on GameRun's default seed and the person's scripted play, so a
    /// change to how the computer chooses can turn a row into another result.
    /// </summary>
    public static TheoryData<string, PersonPlay, string, string, string, bool, bool, RoundEndMood, string?> Rounds => new()
    {
        // difficulty, person's play, winner, score, popup picture, line shown, slides on restart, mood, its sound
        { "Easy", PersonPlay.Perfect, "Player", "1:0", "O", true, true, RoundEndMood.ChildWon, "success" },
        { "Hard", PersonPlay.Perfect, "none", "0:0", "DrawPair", false, false, RoundEndMood.Draw, null },
        { "Hard", PersonPlay.FirstFree, "Opponent", "0:1", "ComputerWin", true, false, RoundEndMood.ComputerWon, "fail" },
    };

    [Theory]
    [MemberData(nameof(Rounds))]
    public void A_round_against_the_computer_ends_with_its_line_popup_and_score_and_restart_resets_the_board(
        string difficulty, PersonPlay play, string winner, string score, string picture, bool line, bool slides, RoundEndMood mood, string? sound)
    {
        using var run = GameRun.Start();
        run.StartAgainstComputer(difficulty: difficulty);
        var popup = run.PlayRoundAgainstComputer(play);

        // The result is asked of the engine with three to win and its symbol is mapped to a
        // player's name, which keeps this check independent of what the popup shows.
        var engineResult = run.Engine.GetResult(3);
        Assert.Equal(winner, engineResult!.IsDraw ? "none" : Array.Find([.. run.Flow.Players], p => p.Symbol == engineResult.Winner)!.Name);
        Assert.Equal(score, run.ScoreBoard.ScoreText);
        Assert.Equal(picture, popup.m_ImageSymbol!.Sprite!.Texture.Name.Split('/', '\\')[^1].Replace(".png", string.Empty, StringComparison.Ordinal));
        Assert.Equal(line, run.Board.m_StreakWidget!.Visible);

        // The popup's moment: a child's win pops its symbol in among sparkles; the sound comes with the picture.
        Assert.Equal(mood, popup.Mood);
        // Samples one second, 30 frames. A pop must go below 0.9 and above 1.05 in that time; the
        // other moods must not do both, and in each mood the scale stays between 0.2 and 1.3.
        var symbol = popup.m_ImageSymbol.Transform;
        var scales = new List<float>();
        for (var frame = 0; frame < 30; frame++)
        {
            run.Host.Step();
            scales.Add(symbol.LocalScale.x);
        }

        Assert.Equal(mood == RoundEndMood.ChildWon, popup.m_Sparkles!.Count > 0);
        Assert.Equal(mood == RoundEndMood.ChildWon, scales.Max() > 1.05f && scales.Min() < 0.9f);
        Assert.All(scales, s => Assert.InRange(s, 0.2f, 1.3f));
        // Both sounds are counted each time: the expected one is heard once and the other not at
        // all, and a draw expects zero for both.
        foreach (var name in new[] { "success", "fail" })
        {
            Assert.Equal(name == sound ? 1 : 0, run.Host.Audio!.VoicesOf(name).Count());
        }

        // The turn has passed on by now, so despite its name this holds the player who opens the
        // next round, not the one who moved last.
        var lastMover = run.Flow.CurrentTurnPlayer;
        run.Tap("GameOverPopup/Panel/Restart");
        run.Host.StepUntil(() => run.Top is TicTacToeGameScreen, 5);
        var board = run.Board.Object.RectTransform!;
        // Three frames are a tenth of a second: a sliding board is by then left of its resting x
        // of -100 with symbols still on it, while a board that stays put is already empty.
        run.Host.Step(3);
        if (slides)
        {
            Assert.True(board.AnchoredPosition.x < -100, "the board leaves to the left");
            Assert.True(run.SymbolsShown() > 0, "the board empties only off screen");
            run.Host.StepSeconds(2.1);
        }
        else
        {
            Assert.Equal(0, run.SymbolsShown());
        }

        Assert.Equal(-100f, board.AnchoredPosition.x, 1f);
        Assert.False(run.Board.m_StreakWidget.Visible);
        // The player after the final mover starts; the computer moves by itself after its wait.
        Assert.Same(lastMover, run.Flow.CurrentTurnPlayer);
        run.Host.StepUntil(() => run.Flow.IsRunning, 3);
        // A computer that opens places its tile before the person may move, so one symbol shows; a
        // person who opens finds the board empty.
        if (lastMover!.PlayerType == PlayerType.AI)
        {
            run.WaitForPerson();
            Assert.Equal(1, run.SymbolsShown());
        }
        else
        {
            Assert.Equal(0, run.SymbolsShown());
        }
    }

    [Fact]
    public void Exit_returns_to_the_main_menu_and_its_back_closes_the_game_and_unloads_the_scene()
    {
        using var run = GameRun.Start();
        run.StartAgainstComputer(difficulty: "Hard");
        run.PlayRoundAgainstComputer(PersonPlay.FirstFree);
        run.Tap("GameOverPopup/Panel/Exit");
        run.WaitFor<TicTacToeMainMenuScreen>();
        Assert.Single(run.Holder.Stack);
        // Two more seconds give a leftover restart time to show itself before the round is checked
        // as stopped.
        run.Host.StepSeconds(2);
        Assert.False(run.Flow.IsRunning);

        run.Tap("TicTacToeMainMenuScreen/Back");
        run.Host.StepUntil(() => run.Standalone.Closed, 5);
        Assert.True(run.Standalone.Closed);
        Assert.False(Scenes.IsLoaded("TicTacToe"));
    }

    [Fact]
    public void Two_players_alternate_win_one_each_and_undo_takes_back_both_last_moves()
    {
        using var run = GameRun.Start();
        run.StartTwoPlayers();
        Assert.False(run.GameScreen.m_ButtonUndo!.Interactable);
        // O wins the top row.
        foreach (var (x, y) in new[] { (0, 0), (0, 1), (1, 0), (1, 1), (2, 0) })
        {
            run.TapTile(x, y);
        }

        run.WaitFor<GameOverPopup>();
        Assert.Equal("1:0", run.ScoreBoard.ScoreText);
        run.Tap("GameOverPopup/Panel/Restart");
        run.Host.StepSeconds(2.3);
        Assert.Equal("Opponent", run.Flow.CurrentTurnPlayer!.Name);

        // X starts and wins the left column, after an undo of two moves on the way.
        run.TapTile(0, 0);
        run.TapTile(1, 0);
        run.TapTile(0, 1);
        run.TapTile(2, 2);
        Assert.True(run.GameScreen.m_ButtonUndo.Interactable);
        run.Tap("TicTacToeGameScreen/Undo");
        // The two symbols fade out over a quarter of a second.
        Assert.Equal(4, run.SymbolsShown());
        run.Host.StepSeconds(0.3);
        Assert.Equal(2, run.SymbolsShown());
        Assert.Equal("Opponent", run.Flow.CurrentTurnPlayer!.Name);
        run.TapTile(0, 1);
        run.TapTile(2, 2);
        run.TapTile(0, 2);
        run.WaitFor<GameOverPopup>();
        Assert.Equal("1:1", run.ScoreBoard.ScoreText);
    }

    [Fact]
    public void Undo_is_offered_only_to_a_person_to_move_in_a_running_round()
    {
        using var run = GameRun.Start();
        run.StartAgainstComputer(difficulty: "Hard");
        var undo = run.GameScreen.m_ButtonUndo!;
        // It is the person's turn, yet the button is off while the board is empty; it comes on
        // once the computer has replied.
        Assert.False(undo.Interactable);
        run.TapTile(0, 0);
        // The computer thinks: no undo.
        Assert.True(run.Flow.IsAIMovePending);
        Assert.False(undo.Interactable);
        run.WaitForPerson();
        // One more frame lets the screen bring the button up to date after the computer's move.
        run.Host.Step();
        Assert.True(undo.Interactable);
        run.PlayRoundAgainstComputer(PersonPlay.FirstFree);
        Assert.False(undo.Interactable);
        run.Tap("GameOverPopup/Panel/Restart");
        run.Host.Step(2);
        Assert.False(undo.Interactable);
    }

    /// <summary>
    /// Leaves the game at three moments when something is still due, then steps long enough for it
    /// to happen if it had not been dropped. All of it runs in one game, so a leftover from one
    /// match would surface in the next.
    /// </summary>
    [Fact]
    public void Back_during_the_computers_wait_the_win_line_and_the_slide_leaves_nothing_behind_for_the_next_match()
    {
        using var run = GameRun.Start();
        run.StartTwoPlayers();
        // Back in the middle of the win line.
        foreach (var (x, y) in new[] { (0, 0), (0, 1), (1, 0), (1, 1), (2, 0) })
        {
            run.TapTile(x, y);
        }

        run.Host.Step(3);
        Assert.True(run.GameScreen.IsRoundEnding);
        run.Host.Key(Quillmar.Engine.Input.Key.Escape);
        run.WaitFor<BoardConfigSelectionScreen>();
        run.Host.StepSeconds(2.5);
        Assert.IsType<BoardConfigSelectionScreen>(run.Top);
        // Gives null when no popup is visible; one that exists but is hidden is allowed.
        Assert.Null(Objects.FindFirst<GameOverPopup>() is { IsVisible: true } ? run.Popup : null);

        // Back during the slide after a win.
        run.Tap("BoardConfigSelectionScreen/Boards/Board0");
        run.WaitForGame();
        foreach (var (x, y) in new[] { (0, 0), (0, 1), (1, 0), (1, 1), (2, 0) })
        {
            run.TapTile(x, y);
        }

        run.WaitFor<GameOverPopup>();
        run.Tap("GameOverPopup/Panel/Restart");
        run.Host.Step(5);
        run.Tap("TicTacToeGameScreen/Back");
        run.WaitFor<BoardConfigSelectionScreen>();
        // The slide takes about two seconds, so 2.5 would be enough for a surviving restart to
        // begin its round.
        run.Host.StepSeconds(2.5);
        Assert.False(run.Flow.IsRunning);

        // Back during the computer's wait, then a new match against it.
        run.Tap("BoardConfigSelectionScreen/Back");
        run.WaitFor<TicTacToeMainMenuScreen>();
        run.StartAgainstComputer();
        run.TapTile(1, 1);
        Assert.True(run.Flow.IsAIMovePending);
        run.Tap("TicTacToeGameScreen/Back");
        run.WaitFor<DifficultySelectionScreen>();
        run.Host.StepSeconds(1.5);
        // The computer's waiting reply never lands.
        Assert.Equal(1, CountSymbols(run.Engine.CurrentBoardState));
        run.Tap("DifficultySelectionScreen/Buttons/DifficultyEasy");
        run.WaitForGame();
        var tiles = run.Board.Object.GetComponentsInChildren<_App.Games.TicTacToe.UI.Widgets.TileWidget>(includeInactive: true);
        // Ten tile widgets belong to this 3 x 3 board, inactive ones included: the nine played on
        // and one more. A higher number after this third match would mean old tiles were left
        // behind.
        Assert.True(tiles.Count == 10, string.Join(",", tiles.Select(t => t.Object.Name)));
        Assert.Equal(0, run.SymbolsShown());
        Assert.Same(run.Flow.Players[0], run.Flow.CurrentTurnPlayer);
    }

    [Fact]
    public void Two_taps_in_one_frame_show_one_screen_and_start_one_round()
    {
        using var run = GameRun.Start();
        // The second press follows the first release with no frame between them. The point is
        // looked up once, up front, since the first tap may already change the screen.
        void DoubleTap(string path)
        {
            var point = run.Host.ScreenCentreOf(GameRun.Screens + path);
            for (var i = 0; i < 2; i++)
            {
                run.Host.PointerDown(point);
                run.Host.Step();
                run.Host.PointerUp(point);
            }

            run.Host.Step();
        }

        DoubleTap("TicTacToeMainMenuScreen/SinglePlayer");
        run.WaitFor<BoardConfigSelectionScreen>();
        DoubleTap("BoardConfigSelectionScreen/Boards/Board0");
        run.WaitFor<DifficultySelectionScreen>();
        DoubleTap("DifficultySelectionScreen/Buttons/DifficultyHard");
        run.WaitForGame();
        // Main menu, board choice, difficulty and game make four; a screen opened twice would make
        // it five. The message lists the screens found.
        Assert.True(4 == run.Holder.Stack.Count, string.Join(", ", run.Holder.Stack.Select(s => s.GetScreen()?.GetType().Name)));
        run.PlayRoundAgainstComputer(PersonPlay.FirstFree);
        DoubleTap("GameOverPopup/Panel/Restart");
        run.Host.StepSeconds(1.5);
        // Four again: the popup has gone and no second game screen was added.
        Assert.True(4 == run.Holder.Stack.Count, string.Join(", ", run.Holder.Stack.Select(s => s.GetScreen()?.GetType().Name)));
        // The computer made the winning move, so the person opens the one new round on an empty board.
        Assert.True(run.Flow.IsRunning);
        Assert.Same(run.Flow.Players[0], run.Flow.CurrentTurnPlayer);
        Assert.Equal(0, CountSymbols(run.Engine.CurrentBoardState));
        Assert.Equal(0, run.SymbolsShown());
    }

    /// <summary>
    /// Counts the symbols on the engine's board, whereas GameRun.SymbolsShown counts those the
    /// widgets show.
    /// </summary>
    private static int CountSymbols(BoardState board)
    {
        var count = 0;
        for (var x = 0; x < board.ColumnCount; x++)
        {
            for (var y = 0; y < board.RowCount; y++)
            {
                count += board[x, y].Symbol == Symbol.None ? 0 : 1;
            }
        }

        return count;
    }
}
