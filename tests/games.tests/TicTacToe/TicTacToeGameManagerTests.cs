/*
 * Checks the flow between two players on top of the engine: whose turn it is, scoring, the
 * computer's delayed move, undo and the end of a match. A test builds a fresh scene, sets up the
 * players through Flow.Initialize or AgainstComputer, calls StartRound and then taps through
 * Flow.TrySetSymbol. Time is advanced by hand with Host.StepSeconds, so a test can stop inside the
 * computer's wait. Results are read from Flow and its events and from the engine's board.
 */
using _App.Games.TicTacToe.AI;
using _App.Games.TicTacToe.Match;
using _App.Games.TicTacToe.Rules;
using static _App.Games.Tests.TicTacToe.MatchScene;

namespace _App.Games.Tests.TicTacToe;

[Collection(nameof(MatchScene))]
public sealed class TicTacToeGameManagerTests
{
    private static readonly BoardConfiguration s_Classic = new(3, 3);

    [Fact]
    public async Task Two_people_alternate_and_a_tap_out_of_turn_is_ignored()
    {
        using var scene = Start();
        var (a, b) = (Human("A", Symbol.X), Human("B", Symbol.O));
        var turns = new List<string>();
        var placed = 0;
        scene.Flow.TurnEnd += (sender, player) =>
        {
            Assert.Same(scene.Flow, sender);
            turns.Add(player.Name);
        };
        scene.Flow.SymbolPlaced += (_, _) => placed++;
        scene.Flow.Initialize(s_Classic, [a, b], 0);
        var round = scene.Flow.StartRound();
        // With a person to start there is nothing to wait for, so the task is already complete on
        // return.
        Assert.True(round.IsCompletedSuccessfully);

        scene.Flow.TrySetSymbol(Boards.At(0, 0), a);
        scene.Flow.TrySetSymbol(Boards.At(1, 0), a);
        scene.Flow.TrySetSymbol(Boards.At(1, 0), b);
        scene.Flow.TrySetSymbol(Boards.At(2, 0), b);
        scene.Flow.TrySetSymbol(Boards.At(2, 0), a);

        // TurnEnd names the player who is to move next, not the one who just moved: A's first tile
        // reports B. Two of the five taps come from the wrong player and leave no trace.
        Assert.Equal(["B", "A", "B"], turns);
        Assert.Equal(3, placed);
        Assert.Equal("XOX/.../...", Boards.Text(scene.Engine.CurrentBoardState));
    }

    [Fact]
    public async Task The_computer_places_its_chosen_tile_after_its_wait_and_taps_meanwhile_are_refused()
    {
        using var scene = Start();
        var person = scene.AgainstComputer(AIDifficulty.Hard, 0);
        await scene.Flow.StartRound();

        scene.Flow.TrySetSymbol(Boards.At(1, 1), person);
        Assert.True(scene.Flow.IsAIMovePending);
        // The wait lies between 0.4 and 0.7 seconds: the tap below falls inside it and is dropped,
        // and the X appears after 0.3 seconds more.
        scene.Host.StepSeconds(0.4);
        scene.Flow.TrySetSymbol(Boards.At(0, 0), person);

        Assert.Equal((1, 0), (scene.Count(Symbol.O), scene.Count(Symbol.X)));
        scene.Host.StepSeconds(0.3);
        Assert.Equal((1, 1), (scene.Count(Symbol.O), scene.Count(Symbol.X)));
        Assert.Same(person, scene.Flow.CurrentTurnPlayer);
        Assert.False(scene.Flow.IsAIMovePending);
    }

    // The moves of a round between two people (index 0 plays X), the points after it and who starts the next.
    [Theory]
    [InlineData("0,0 1,0 2,0 1,1 0,1 1,2", "0 1", "A")]
    [InlineData("1,1 0,0 2,0 0,2 0,1 2,1 1,2 1,0 2,2", "0 0", "B")]
    [InlineData("0,0 1,0 1,1 2,0 2,2", "1 0", "B")]
    public async Task The_winner_scores_and_the_turn_passes_on_from_the_last_mover(string moves, string score, string nextStarter)
    {
        using var scene = Start();
        var (a, b) = (Human("A", Symbol.X), Human("B", Symbol.O));
        PlayerRoundResult? result = null;
        scene.Flow.RoundEnd += (_, r) => result = r;
        scene.Flow.Initialize(s_Classic, [a, b], 0);
        _ = scene.Flow.StartRound();

        foreach (var move in moves.Split(' '))
        {
            var xy = move.Split(',');
            scene.Flow.TrySetSymbol(Boards.At(int.Parse(xy[0], null), int.Parse(xy[1], null)), scene.Flow.CurrentTurnPlayer!);
        }

        Assert.NotNull(result);
        Assert.Equal(result.Winner is null, result.IsDraw);
        Assert.Equal(score, string.Join(" ", scene.Flow.GetScore().Values));
        // The turn passes on after the final move too, so the player after the last mover opens
        // the next round: six moves end with B and A starts, five or nine end with A and B starts.
        Assert.Equal(nextStarter, scene.Flow.CurrentTurnPlayer!.Name);
        Assert.False(scene.Flow.IsRunning);
        // In the six-move case (2,2) is still free, so an unchanged count shows that a finished
        // round takes no more tiles.
        scene.Flow.TrySetSymbol(Boards.At(2, 2), scene.Flow.CurrentTurnPlayer);
        Assert.Equal(moves.Split(' ').Length, 9 - Boards.Text(scene.Engine.CurrentBoardState).Count(c => c == '.'));
    }

    [Fact]
    public async Task A_computer_start_places_its_first_move_after_the_wait_before_the_round_task_completes()
    {
        using var scene = Start();
        var person = scene.AgainstComputer(AIDifficulty.Easy, 1);

        // The returned task covers the computer's opening move, so it stays pending until the wait
        // is over and the X is down.
        var round = scene.Flow.StartRound();
        Assert.False(round.IsCompleted);
        scene.Host.StepSeconds(0.7);

        Assert.True(round.IsCompletedSuccessfully);
        Assert.Equal(1, scene.Count(Symbol.X));
        Assert.Same(person, scene.Flow.CurrentTurnPlayer);
    }

    [Fact]
    public async Task The_score_lists_both_players_in_turn_order_before_anyone_scores()
    {
        using var scene = Start();
        var (a, b) = (Human("A", Symbol.X), Human("B", Symbol.O));
        scene.Flow.Initialize(s_Classic, [b, a], 0);

        var score = scene.Flow.GetScore();

        Assert.Equal([b, a], score.Keys);
        Assert.Equal([0, 0], score.Values);
    }

    [Theory]
    [InlineData("end the match")]
    [InlineData("start a new match")]
    public async Task A_computer_move_waiting_when_the_match_goes_is_never_placed(string what)
    {
        using var scene = Start();
        var person = scene.AgainstComputer(AIDifficulty.Hard, 1);
        var round = scene.Flow.StartRound();
        scene.Host.StepSeconds(0.3);

        if (what == "end the match")
        {
            scene.Flow.EndMatch();
        }
        else
        {
            scene.Flow.Initialize(s_Classic, [person, Human("Second", Symbol.X)], 0);
            _ = scene.Flow.StartRound();
        }

        // One second more is well past the wait, so a surviving move would have landed by then.
        // The second player of the new match also holds X but has not moved, so no X may be on the
        // board.
        scene.Host.StepSeconds(1);

        Assert.True(round.IsCompletedSuccessfully);
        Assert.Equal(0, scene.Count(Symbol.X));
        Assert.False(scene.Flow.IsAIMovePending);
        Assert.Empty(scene.Host.UnobservedFailures);
    }

    [Fact]
    public async Task Undo_is_offered_only_to_a_person_to_move_in_a_running_round()
    {
        using var scene = Start();
        List<string> canUndo = [];
        void Note(string state) => canUndo.Add($"{state}:{scene.Flow.CanUndo}");
        var person = scene.AgainstComputer(AIDifficulty.Hard, 0);
        Note("before the round");
        await scene.Flow.StartRound();
        Note("person to move");
        scene.Flow.TrySetSymbol(Boards.At(0, 0), person);
        Note("computer waiting");
        // Undo during the computer's wait does nothing, so the person's O stays.
        scene.Flow.Undo();
        Assert.Equal(1, scene.Count(Symbol.O));
        scene.Host.StepSeconds(0.7);
        Note("person again");
        List<Tile>? undone = null;
        scene.Flow.SymbolsUndid += (sender, tiles) =>
        {
            Assert.Same(scene.Flow, sender);
            undone = tiles;
        };

        scene.Flow.Undo();

        // Undo takes back the reply and the person's own tile together, which leaves the same
        // person to move.
        Assert.Equal(2, undone?.Count);
        Assert.Equal(".../.../...", Boards.Text(scene.Engine.CurrentBoardState));
        Assert.Same(person, scene.Flow.CurrentTurnPlayer);
        scene.Flow.EndMatch();
        Note("match ended");
        Assert.Equal(["before the round:False", "person to move:True", "computer waiting:False", "person again:True", "match ended:False"], canUndo);
    }

    [Fact]
    public async Task A_new_round_clears_the_computers_spent_block()
    {
        using var scene = Start();
        var person = scene.AgainstComputer(AIDifficulty.Hard, 0);
        await scene.Flow.StartRound();
        // The Hard setting runs on an EasyAIEngine here. Its Blocked flag is set by hand, and the
        // same object is checked at the end, so the flag must be cleared on the way to the new
        // round.
        var chooser = Assert.IsType<EasyAIEngine>(scene.AI.Engine);
        chooser.Blocked = true;

        scene.Flow.EndMatch();
        scene.Flow.ResetBoard();
        await scene.Flow.StartRound();

        Assert.False(chooser.Blocked);
    }
}
