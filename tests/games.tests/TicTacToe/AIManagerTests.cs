/*
 * Checks what the match scene's AI manager does around the choice of a move: which settings a
 * difficulty draws, which chooser answers before a match, and when the answer arrives. Initialize
 * picks a set and replaces Engine; GetBestMove then returns a task that the tests drive by
 * stepping the scene host's clock instead of sleeping. Steps of 0.5 and 0.2 seconds fall on either
 * side of the 600 ms wait, so an early or a late answer fails.
 */
using _App.Games.TicTacToe.AI;
using _App.Games.TicTacToe.Rules;
using static _App.Games.Tests.TicTacToe.MatchScene;

namespace _App.Games.Tests.TicTacToe;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, so tests that start a
/// host do not overlap.
/// </summary>
[Collection(nameof(MatchScene))]
public sealed class AIManagerTests
{
    // The shipped groups: per difficulty, each set's BlunderProbWin/BlunderProbCrit/CritAIprob.
    [Theory]
    [InlineData(AIDifficulty.Easy, "90/95/0 80/90/0")]
    [InlineData(AIDifficulty.Medium, "20/35/60 15/30/70")]
    [InlineData(AIDifficulty.Hard, "0/0/100")]
    public void The_shipped_AI_settings_offer_each_difficultys_sets(AIDifficulty difficulty, string sets)
    {
        var collection = ShippedAISettings.Collection;

        var text = string.Join(" ", ShippedAISettings.Sets(difficulty).Select(s => $"{s.BlunderProbWin}/{s.BlunderProbCrit}/{s.CritAIprob}"));

        Assert.Equal(sets, text);
        Assert.Equal(600, collection.AIWaitingMiliseconds);
        Assert.Equal([AIDifficulty.Easy, AIDifficulty.Medium, AIDifficulty.Hard], collection.AIGroupSettings.Select(g => g.Difficulty));
        // The sets in the theory data add up to it: 2 easy + 2 medium + 1 hard = 5.
        Assert.Equal(5, collection.GetChildCount());
    }

    [Fact]
    public void Two_matches_at_one_difficulty_may_draw_different_sets()
    {
        // The script gives the set index for each Initialize: 0 picks the 90/95/0 set and 1 the
        // 80/90/0 set, which the last assertion tells apart by BlunderProbWin.
        using var scene = Start(new ScriptedRandom(0, 1));

        scene.AI.Initialize(AIDifficulty.Easy);
        var first = Assert.IsType<EasyAIEngine>(scene.AI.Engine);
        scene.AI.Initialize(AIDifficulty.Easy);
        var second = Assert.IsType<EasyAIEngine>(scene.AI.Engine);

        Assert.NotSame(first, second);
        Assert.Equal((90f, 80f), (first.Probabilities!.BlunderProbWin, second.Probabilities!.BlunderProbWin));
    }

    [Fact]
    public void A_difficulty_without_a_group_is_refused_by_name()
    {
        using var scene = Start();

        var error = Assert.Throws<InvalidOperationException>(() => scene.AI.Initialize(AIDifficulty.None));

        Assert.Contains("None", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Before_any_match_the_registered_chooser_answers_and_the_move_comes_after_the_wait()
    {
        using var scene = Start();
        // Only (1,2) is empty, so the answer is forced and the test turns on timing.
        var board = Boards.Parse("XOX", "XOO", "O.X");
        Assert.IsType<AIEngine>(scene.AI.Engine);

        var move = scene.AI.GetBestMove(board, Symbol.X, 3);
        scene.Host.StepSeconds(0.5);
        Assert.False(move.IsCompleted);
        scene.Host.StepSeconds(0.2);

        Assert.True(move.IsCompletedSuccessfully);
        Assert.Equal(Boards.At(1, 2), await move);
    }

    private static readonly string[] s_Midgame = ["......./..X.O../...XO../..OXX../..O.O../.X...../......."];

    [Fact]
    public async Task Hard_on_7_by_7_searches_during_the_wait_on_its_own_copy_and_moves_after_it()
    {
        using var scene = Start();
        scene.AI.Initialize(AIDifficulty.Hard);
        var rows = s_Midgame[0].Split('/');
        var board = Boards.Parse(rows);
        var expected = new ThreatSearch(Boards.Parse(rows), 5).FindMove(Symbol.X);

        var move = scene.AI.GetBestMove(board, Symbol.X, 5);
        Assert.False(move.IsCompleted);
        // The board is reset while the move is pending; a search reading the live board would no
        // longer see the position that the expected move was worked out from.
        board.Reset();
        scene.Host.StepSeconds(0.5);
        Assert.False(move.IsCompleted);
        scene.Host.StepSeconds(0.2);

        Assert.True(move.IsCompletedSuccessfully);
        Assert.Equal(expected, await move);
    }

    [Fact]
    public void A_board_closed_during_the_wait_cancels_the_move_and_its_search()
    {
        using var scene = Start();
        scene.AI.Initialize(AIDifficulty.Hard);
        using var closing = new CancellationTokenSource();

        var move = scene.AI.GetBestMove(Boards.Parse(s_Midgame[0].Split('/')), Symbol.X, 5, closing.Token);
        scene.Host.StepSeconds(0.2);
        closing.Cancel();
        scene.Host.StepSeconds(0.2);

        // Only 0.4 of the 0.6 seconds have passed, so it is the cancellation that ended the task
        // and not the wait.
        Assert.True(move.IsCanceled);
        // Steps past the end of the wait, so that anything still pending would run before the
        // scene is disposed.
        scene.Host.StepSeconds(1);
    }
}
