/*
 * Puts EasyAIEngine with the shipped settings in front of hand-made positions where the right
 * answer is a forced block, a double threat or the prevention of one. A test parses the rows,
 * scripts the random draws and asks for a move, then compares it with a fixed tile or places it
 * and recounts winning and fork tiles with Windows, which keeps the verdict apart from the
 * chooser's own view. The last tests cover the ThreatSearch behind hard's moves: repeatable
 * answers, cancellation, and whole rounds played through TicTacToeEngine.
 */
using _App.Games.TicTacToe.AI;
using _App.Games.TicTacToe.Rules;

namespace _App.Games.Tests.TicTacToe;

/// <summary>Positions on the 5 × 5 and 7 × 7 boards with scripted rolls: what medium and hard must answer.</summary>
public sealed class BigBoardPositionsTests
{
    // The opponent (X) has one winning tile and the chooser (O) has spent its block of the round. After the block X
    // can still make a double threat, so a look-ahead alone judges every tile lost; the block must come first.
    public static TheoryData<string, AIDifficulty, string, int[], string> SingleWinningTiles => new()
    {
        { "5 x 5, a row of three", AIDifficulty.Hard, "XXX.O/.X.../..O../...../O....", [0], "(3,0)" },
        { "5 x 5, a row of three", AIDifficulty.Medium, "XXX.O/.X.../..O../...../O....", [99, 0], "(3,0)" },
        { "5 x 5, a broken column", AIDifficulty.Hard, "X..O./X.X../..O../X.O../.....", [0], "(0,2)" },
        { "5 x 5, a broken column", AIDifficulty.Medium, "X..O./X.X../..O../X.O../.....", [50, 0], "(0,2)" },
        { "7 x 7, a diagonal of four", AIDifficulty.Hard, "X....../.X...O./..X..../...X.../......./.O..O../.......", [0], "(4,4)" },
        { "7 x 7, a diagonal of four", AIDifficulty.Medium, "X....../.X...O./..X..../...X.../......./.O..O../.......", [99, 0], "(4,4)" },
        { "7 x 7, a broken row", AIDifficulty.Hard, "......./.XX.XX./......./..X.X../...O.../..O.O../O.....O", [0], "(3,1)" },
        { "7 x 7, a broken row", AIDifficulty.Medium, "......./.XX.XX./......./..X.X../...O.../..O.O../O.....O", [30, 0], "(3,1)" },
    };

    /// <summary>
    /// The script holds the rolls. Medium's BlunderProbWin is 20 at most in the shipped sets, so
    /// opening rolls of 99, 50 and 30 do not let the tile pass; hard's is 0, so it has to block
    /// even on the lowest roll.
    /// </summary>
    [Theory]
    [MemberData(nameof(SingleWinningTiles))]
    public void Medium_and_hard_block_the_one_winning_tile_after_the_block_of_the_round_is_spent(string name, AIDifficulty difficulty, string rows, int[] script, string expected)
    {
        var board = Boards.Parse(rows.Split('/'));
        var random = new ScriptedRandom(script);
        var chooser = new EasyAIEngine(ShippedAISettings.Set(difficulty), random, difficulty) { Blocked = true };

        var move = chooser.GetBestMove(board, Symbol.O, ToWin(board));

        Assert.True(Boards.Positions([board[move]]) == expected, $"{name}, {difficulty}: {Boards.Positions([board[move]])}");
    }

    // As above, and after the block X still has a double threat to make, so the look-ahead judges every tile lost.
    [Theory]
    [InlineData(AIDifficulty.Medium, "OXXX./O.X.O/.O.../XX.../....O", "(4,0)")]
    [InlineData(AIDifficulty.Hard, "OXXX./O.X.O/.O.../XX.../....O", "(4,0)")]
    [InlineData(AIDifficulty.Medium, "OXXXX../...X.../...X..O/XXX..../......./.O....O/O...OOO", "(5,0)")]
    [InlineData(AIDifficulty.Hard, "OXXXX../...X.../...X..O/XXX..../......./.O....O/O...OOO", "(5,0)")]
    public void Where_every_tile_loses_the_block_of_the_win_at_the_next_move_comes_first(AIDifficulty difficulty, string rows, string expected)
    {
        var board = Boards.Parse(rows.Split('/'));
        var k = ToWin(board);
        var view = new AIBoardState(board, k);
        // This and the next assertion prove the position is what the test needs: X has this one
        // winning tile, and no empty tile is safe for O. On the first board X answers O at (4,0)
        // with (2,3), which opens (2,2) in the column and (3,3) in the row at once.
        Assert.Equal(expected, Boards.Positions(view.GetWinning(Symbol.X)));
        Assert.DoesNotContain(RandomOpponent.Empty(board), t => view.IsSafeMove(board[t], Symbol.O));
        // The script runs out after 99 and later draws return the lowest value, so the block must
        // not depend on them.
        var chooser = new EasyAIEngine(ShippedAISettings.Set(difficulty), new ScriptedRandom(99), difficulty) { Blocked = true };

        var move = chooser.GetBestMove(board, Symbol.O, k);

        Assert.Equal(expected, Boards.Positions([board[move]]));
    }

    [Fact]
    public void Medium_lets_the_winning_tile_pass_on_its_blunder_roll_and_easy_once_its_block_is_spent()
    {
        var rows = "XXX.O/.X.../..O../...../O....".Split('/');
        // Medium's opening roll of 0 falls under its BlunderProbWin. Easy's 99 clears its own,
        // which is 90 at most, so for easy it is the spent block that lets the tile pass.
        var medium = new EasyAIEngine(ShippedAISettings.Set(AIDifficulty.Medium), new ScriptedRandom(0, 0, 0, 0, 0, 0), AIDifficulty.Medium) { Blocked = true };
        var easy = new EasyAIEngine(ShippedAISettings.Set(AIDifficulty.Easy), new ScriptedRandom(99, 0, 0, 0, 0, 0), AIDifficulty.Easy) { Blocked = true };

        Assert.NotEqual(Boards.At(3, 0), medium.GetBestMove(Boards.Parse(rows), Symbol.O, 4));
        Assert.NotEqual(Boards.At(3, 0), easy.GetBestMove(Boards.Parse(rows), Symbol.O, 4));
    }

    // Hard (X) to move against an open run of O two short of winning, both ends free: unanswered, it becomes two
    // winning tiles at O's next move.
    [Theory]
    [InlineData("5 x 5, a row of two", "...../.OO../...../..X../.....")]
    [InlineData("5 x 5, a diagonal of two", "....X/.O.../..O../...../.....")]
    [InlineData("7 x 7, a row of three", "......./......./......./..OOO../......./...X.../X......")]
    [InlineData("7 x 7, a column of three", "......./...O.../...O.../...O.../......./..X.X../.......")]
    [InlineData("7 x 7, a broken diagonal", "......./.O...../......./...O.../....O../X.X..../.......")]
    public void Hard_answers_an_open_run_two_short_before_it_becomes_a_double_threat(string name, string rows)
    {
        var board = Boards.Parse(rows.Split('/'));
        var chooser = new EasyAIEngine(ShippedAISettings.Set(AIDifficulty.Hard), new ScriptedRandom(), AIDifficulty.Hard);

        var move = chooser.GetBestMove(board, Symbol.X, ToWin(board));
        // Placing the move first makes the recount below describe the board that O would face.
        board[move].Symbol = Symbol.X;

        // A fork tile is one where a single symbol leaves two winning tiles. With O on (1,1) and
        // (2,1) and 4 to win, O at (3,1) would open both (0,1) and (4,1), so X must have broken
        // that up.
        var forks = new Windows(board, ToWin(board)).ForkTiles(Symbol.O);
        Assert.True(forks.Count == 0, $"{name}: after X{move} O still makes a double threat at {string.Join(" ", forks)}");
    }

    // Hard (X) to move where one tile gives it two winning tiles; O has no threat of its own.
    [Theory]
    [InlineData("5 x 5, two crossing pairs", ".XX../X..../X...O/...../..O.O")]
    [InlineData("5 x 5, a row of two in the open", "...../.XX../...../..O../O....")]
    [InlineData("7 x 7, a row and a column", "......./.XXX..O/....X../....X../......./O...O../.......")]
    [InlineData("7 x 7, an open row of three", "......./......./..XXX../......./.O..O../......./O......")]
    public void Hard_makes_its_double_threat_when_there_is_one(string name, string rows)
    {
        var board = Boards.Parse(rows.Split('/'));
        var k = ToWin(board);
        // Guards the position itself: a winning tile for O would call for a block instead, and
        // without a fork tile for X there would be no double threat to ask for.
        Assert.Empty(new Windows(board, k).WinningTiles(Symbol.O));
        Assert.NotEmpty(new Windows(board, k).ForkTiles(Symbol.X));
        var chooser = new EasyAIEngine(ShippedAISettings.Set(AIDifficulty.Hard), new ScriptedRandom(), AIDifficulty.Hard);

        var move = chooser.GetBestMove(board, Symbol.X, k);
        board[move].Symbol = Symbol.X;

        // One reply cannot fill two winning tiles. In the first case X at (0,0) joins both pairs
        // and opens (3,0) and (0,3).
        Assert.True(new Windows(board, k).WinningTiles(Symbol.X).Count >= 2, $"{name}: X{move} leaves {Boards.Text(board)}");
    }

    [Fact]
    public void Hard_on_a_big_board_leaves_its_move_to_a_search_that_answers_alike_for_one_position()
    {
        var rows = "......./..X.O../...XO../..OXX../..O.O../.X...../.......".Split('/');
        var chooser = new EasyAIEngine(ShippedAISettings.Set(AIDifficulty.Hard), new ScriptedRandom(), AIDifficulty.Hard);
        var board = Boards.Parse(rows);

        var choice = chooser.ChooseMove(board, Symbol.X, 5);
        // Resetting the board between choosing and resolving shows that the search does not depend
        // on the live board; a new ThreatSearch on freshly parsed rows must agree with it.
        board.Reset();

        Assert.NotNull(choice.Search);
        var first = choice.Resolve();
        // The second Resolve must not be swayed by anything the first one left behind.
        Assert.Equal(first, choice.Resolve());
        Assert.Equal(first, new ThreatSearch(Boards.Parse(rows), 5).FindMove(Symbol.X));
        Assert.True(Boards.Parse(rows)[first].IsEmpty);
    }

    [Fact]
    public void A_cancelled_search_stops()
    {
        // The large node budget keeps the search from simply running out, so the token, cancelled
        // before the start, has to be what ends it.
        var search = new ThreatSearch(Boards.Parse("......./..X.O../...XO../..OXX../..O.O../.X...../.......".Split('/')), 5, nodeBudget: 10_000_000);

        Assert.Throws<OperationCanceledException>(() => search.FindMove(Symbol.X, new CancellationToken(canceled: true)));
    }

    [Fact]
    public void Hard_plays_every_board_the_rules_accept_to_the_end_on_empty_tiles()
    {
        var rules = new TicTacToeEngine();
        for (var side = 4; side <= BoardConfiguration.MaxSide; side++)
        {
            for (var k = BoardConfiguration.MinSymbolsToWin; k <= side; k++)
            {
                // One seed per board, such as 54 for side 5 with 4 to win, makes a failing board
                // repeatable. The chooser and the child draw from the same source, so the order of
                // their turns is part of the sequence.
                var random = new Quillmar.Framework.Randomization.SeedRandom((10 * side) + k);
                // The budget of 500 nodes caps each search, and the move must still land on an
                // empty tile when the cap is reached.
                var chooser = new EasyAIEngine(ShippedAISettings.Set(AIDifficulty.Hard), random, AIDifficulty.Hard) { SearchNodeBudget = 500 };
                var child = new ChildLikeOpponent(random, k);
                rules.Initialize(new BoardConfiguration(side, k));
                RoundResult? result = null;
                void OnRoundEnd(object? sender, RoundResult r) => result = r;
                rules.RoundEnd += OnRoundEnd;
                var toMove = Symbol.X;
                // RoundEnd is what ends this loop: the handler stores the result while
                // TrySetSymbol applies the deciding move.
                while (result is null)
                {
                    var board = rules.CurrentBoardState;
                    var move = toMove == Symbol.X ? chooser.GetBestMove(board, toMove, k) : child.Move(board, toMove);
                    // Checked before the move is applied, because the result of TrySetSymbol is
                    // not looked at.
                    Assert.True(board[move].IsEmpty, $"{side} x {side}, {k} to win: {move} is taken on {Boards.Text(board)}");
                    rules.TrySetSymbol(move.x, move.y, toMove);
                    toMove = toMove.InverseSymbol();
                }

                // The same rules object serves the next board, so this round's handler is taken
                // off before another is added.
                rules.RoundEnd -= OnRoundEnd;
                // A draw passes; only a win for the child fails.
                Assert.False(!result.IsDraw && result.Winner == Symbol.O, $"{side} x {side}, {k} to win: hard lost to the child");
            }
        }
    }

    /// <summary>
    /// Holds for the two sizes its callers use: 4 to win on 5 columns, 5 to win on 7.
    /// </summary>
    private static int ToWin(BoardState board) => board.ColumnCount == 5 ? 4 : 5;
}
