/*
 * Pins the exact tile the chooser returns on small hand-written boards. Most tests build a chooser
 * from a shipped settings set and a random source they control, call GetBestMove once and compare
 * the tile. A scripted source hands out given numbers and records the requested ranges, so a test
 * can check both the move and how the chooser arrived at it. The Blocked flag carries over between
 * calls on one chooser, so the tests set it, read it or clear it with StartRound.
 */
using _App.Games.TicTacToe.AI;
using _App.Games.TicTacToe.Rules;
using Quillmar.Framework.Randomization;

namespace _App.Games.Tests.TicTacToe;

public sealed class EasyAIEngineTests
{
    // The difficulty's first set, the board, the chooser's symbol and its scripted draws (rolls and list indices).
    public static TheoryData<string, AIDifficulty, string, string, int[], string> Moves => new()
    {
        { "a win is taken before a block", AIDifficulty.Easy, "XX./OO./...", "O", [0], "(2,1)" },
        { "hard blocks", AIDifficulty.Hard, "XX./.O./...", "O", [99, 0], "(2,0)" },
        { "easy blocks on a roll of 95", AIDifficulty.Easy, "XX./.O./...", "O", [95, 0], "(2,0)" },
        { "easy misses the block on a roll of 10", AIDifficulty.Easy, "XX./.O./...", "O", [10, 50, 10, 0], "(0,1)" },
        { "hard makes a fork", AIDifficulty.Hard, "X../.O./..X", "X", [99, 1], "(0,2)" },
        { "medium spoils the corners' fork from an edge when its own threat roll fails", AIDifficulty.Medium, "X../.O./..X", "O", [90, 50, 0], "(1,0)" },
        { "medium blocks a fork by taking its tile", AIDifficulty.Medium, "X../.O./.X.", "O", [90, 50, 0], "(0,2)" },
        { "opposite corners against the centre: an edge", AIDifficulty.Hard, "X../.O./..X", "O", [0, 3], "(1,2)" },
        { "five by five, four to win: the win", AIDifficulty.Easy, "XXX../OO.../O..../...../.....", "X", [0], "(3,0)" },
        { "five by five, four to win: the block", AIDifficulty.Hard, ".OOO./XX.../X..../...../.....", "X", [0, 1], "(4,0)" },
    };

    /// <summary>
    /// Rows are split at the slashes and positions read (column,row) from the top left: in
    /// "XX./.O./..." the tile that stops X's top row is (2,0).
    /// </summary>
    [Theory]
    [MemberData(nameof(Moves))]
    public void The_chooser_goes_through_its_intentions_in_order(string name, AIDifficulty difficulty, string rows, string me, int[] script, string expected)
    {
        var random = new ScriptedRandom(script);
        var board = Boards.Parse(rows.Split('/'));
        // Only the five-column boards in the table are played with four in a row.
        var toWin = board.ColumnCount == 5 ? 4 : 3;
        var chooser = new EasyAIEngine(ShippedAISettings.Set(difficulty), random, difficulty);

        var move = chooser.GetBestMove(board, me == "X" ? Symbol.X : Symbol.O, toWin);

        // The tile is compared as text, and the draws go into the message to show which step
        // picked a wrong tile.
        Assert.True(Boards.Positions([board[move]]) == expected, $"{name}: {Boards.Positions([board[move]])}, draws {string.Join(",", random.Draws)}");
        // The right tile alone is not enough: a leftover number means the chooser drew less often
        // than the script expects, so it got there by another step.
        Assert.Equal(0, random.Left);
    }

    [Fact]
    public void The_chooser_blocks_once_a_round_and_again_after_a_new_round()
    {
        var chooser = new EasyAIEngine(ShippedAISettings.Set(AIDifficulty.Hard), new ScriptedRandom());
        var board = Boards.Parse("XX.", ".O.", "...");

        // GetBestMove only names the tile. The board still lacks the O afterwards, which lets the
        // second call below face the same threat.
        Assert.Equal(Boards.At(2, 0), chooser.GetBestMove(board, Symbol.O, 3));
        Assert.True(chooser.Blocked);
        chooser.StartRound();

        Assert.False(chooser.Blocked);
        Assert.Equal(Boards.At(2, 0), chooser.GetBestMove(board, Symbol.O, 3));
    }

    [Theory]
    [InlineData(AIDifficulty.Medium)]
    [InlineData(AIDifficulty.Hard)]
    public void With_the_block_spent_medium_and_hard_still_take_the_opponents_winning_tile(AIDifficulty difficulty)
    {
        var random = new ScriptedRandom(99);
        // Starts with the block already used, so the tile has to come from a step after the block.
        var chooser = new EasyAIEngine(ShippedAISettings.Set(difficulty), random, difficulty) { Blocked = true };

        var move = chooser.GetBestMove(Boards.Parse("XX.", ".O.", "..."), Symbol.O, 3);

        Assert.Equal(Boards.At(2, 0), move);
    }

    [Theory]
    [InlineData(AIDifficulty.Easy)]
    [InlineData(AIDifficulty.Medium)]
    [InlineData(AIDifficulty.Hard)]
    public void The_last_empty_tile_is_taken_whatever_the_rolls(AIDifficulty difficulty)
    {
        // Twenty seeds vary the rolls; (1,2) is the only empty tile, so the answer must not
        // change.
        for (var seed = 0; seed < 20; seed++)
        {
            var chooser = new EasyAIEngine(ShippedAISettings.Set(difficulty), new SeedRandom(seed), difficulty);

            Assert.Equal(Boards.At(1, 2), chooser.GetBestMove(Boards.Parse("XOX", "XOO", "O.X"), Symbol.X, 3));
        }
    }

    // Roll a of the near-play step: 30 and below go to the longest line (none yet: the whole list), 31 to 60 pick
    // among the first three entries, above 60 among the whole list.
    [Theory]
    [InlineData(30, 29)]
    [InlineData(31, 3)]
    [InlineData(60, 3)]
    [InlineData(61, 29)]
    public void On_an_empty_board_roll_a_decides_how_far_the_pick_reaches(int a, int choices)
    {
        // The first number is roll a, the second the index into the list. Index 2 lies inside both
        // ranges and gives (0,1) in all four cases, so only the recorded range below tells the
        // cases apart.
        var random = new ScriptedRandom(a, 2);
        var chooser = new EasyAIEngine(ShippedAISettings.Set(AIDifficulty.Easy), random);

        var move = chooser.GetBestMove(Boards.Parse("...", "...", "..."), Symbol.X, 3);

        Assert.Equal(Boards.At(0, 1), move);
        // The upper bound is exclusive: 0 to 3 reaches the first three entries, 0 to 29 the whole
        // list.
        Assert.Equal((0, choices), (random.Draws[1].From, random.Draws[1].To));
    }

    [Fact]
    public void A_full_board_is_refused()
    {
        // No settings are needed, since the refusal has to come before they matter; Assert.Throws
        // takes the exact exception type, so a null reference error would fail the test.
        var chooser = new EasyAIEngine(null, new ScriptedRandom());

        Assert.Throws<InvalidOperationException>(() => chooser.GetBestMove(Boards.Parse("XOX", "XOO", "OXX"), Symbol.X, 3));
    }

    [Fact]
    public void The_chance_rule_never_hits_at_0_and_always_at_100()
    {
        // Runs through the hundred possible rolls, 0 to 99, so the number of hits equals the
        // percentage.
        Assert.Equal(0, Enumerable.Range(0, 100).Count(roll => Randomizer.Hits(roll, 0f)));
        Assert.Equal(100, Enumerable.Range(0, 100).Count(roll => Randomizer.Hits(roll, 100f)));
        Assert.Equal(60, Enumerable.Range(0, 100).Count(roll => Randomizer.Hits(roll, 60f)));
    }
}
