/*
 * Checks the tic-tac-toe engine on its own, with no players, screens or waits. Move strings are
 * parsed and fed to TrySetSymbol, the raised events are collected, and the board, its history and
 * the reported tiles are compared as short texts such as "XO./.../...", one group per row with a
 * dot for a free tile. Each test builds its own engine, so nothing carries over between them.
 * Initialize comes before any placement, and handlers are attached before the call whose events
 * they are to catch.
 */
using _App.Games.TicTacToe.Rules;

namespace _App.Games.Tests.TicTacToe;

public sealed class TicTacToeEngineTests
{
    // Moves are "S:x,y" in order; the expected text is the winner with its WinTiles, "draw", or "none".
    public static TheoryData<string, int, int, string, string> Rounds => new()
    {
        { "x − y diagonal, from the larger x", 3, 3, "X:0,0 O:1,0 X:1,1 O:2,0 X:2,2", "X (2,2) (1,1) (0,0)" },
        { "x + y diagonal, from the larger y", 3, 3, "O:2,0 X:0,0 O:1,1 X:1,0 O:0,2", "O (0,2) (1,1) (2,0)" },
        { "row before column", 3, 3, "X:1,0 O:1,1 X:2,0 O:2,2 X:0,1 O:2,1 X:0,2 O:1,2 X:0,0", "X (0,0) (1,0) (2,0)" },
        { "run of four reports its first three", 4, 3, "X:0,0 O:0,3 X:1,0 O:2,3 X:3,0 O:3,3 X:2,0", "X (0,0) (1,0) (2,0)" },
        { "win on the last tile, not a draw", 3, 3, "X:0,0 O:1,0 X:2,0 O:0,1 X:2,1 O:1,1 X:1,2 O:0,2 X:2,2", "X (2,0) (2,1) (2,2)" },
        { "O X O is no run", 3, 3, "O:0,0 X:1,0 O:2,0 X:1,1", "none" },
        { "X _ X is no run", 3, 3, "X:0,0 O:1,1 X:2,0", "none" },
        { "full board without a run", 3, 3, "X:0,0 O:1,0 X:2,0 O:1,1 X:0,1 O:2,1 X:1,2 O:0,2 X:2,2", "draw" },
        { "two to win", 3, 2, "X:0,0 O:2,0 X:0,1", "X (0,0) (0,1)" },
        { "7 x 7, five on an x + y diagonal", 7, 5, "X:6,0 O:0,0 X:5,1 O:1,0 X:4,2 O:2,0 X:3,3 O:3,0 X:2,4", "X (2,4) (3,3) (4,2) (5,1) (6,0)" },
        { "7 x 7, four of five is no run", 7, 5, "X:0,6 O:0,0 X:1,6 O:1,0 X:2,6 O:2,0 X:3,6 O:4,6", "none" },
    };

    /// <summary>
    /// The order of the reported tiles counts too: X at (0,0), (1,1) and (2,2) is reported from
    /// (2,2) back to (0,0), and a tile that completes both a row and a column reports the row.
    /// Reordering the scans therefore fails here even when the winner stays right.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rounds))]
    public void Placements_end_the_round_with_the_first_run_found_in_scan_order(string name, int side, int toWin, string moves, string expected)
    {
        var engine = new TicTacToeEngine();
        engine.Initialize(new BoardConfiguration(side, toWin));
        var results = new List<RoundResult>();
        var turnEnds = 0;
        engine.RoundEnd += (sender, result) =>
        {
            Assert.Same(engine, sender);
            results.Add(result);
        };
        engine.TurnEnd += (_, _) => turnEnds++;
        var placements = moves.Split(' ');

        foreach (var move in placements)
        {
            // Checked before each placement, because a round that ended too early could still show
            // the right winner afterwards; only the last move may end it.
            Assert.True(results.Count == 0, $"{name}: the round ended before {move}");
            var symbol = move[0] == 'X' ? Symbol.X : Symbol.O;
            var xy = move[2..].Split(',');
            engine.TrySetSymbol(int.Parse(xy[0], null), int.Parse(xy[1], null), symbol);
        }

        var text = results.Count == 0 ? "none"
            : results[0].IsDraw ? (results[0].WinTiles is null ? "draw" : "draw with tiles")
            : $"{results[0].Winner} {Boards.Positions(results[0].WinTiles)}";
        Assert.Equal(expected, text);
        // The placement that ends the round raises RoundEnd but no TurnEnd, so five moves with a
        // win give four turn ends.
        Assert.Equal(results.Count == 0 ? placements.Length : placements.Length - 1, turnEnds);
    }

    /// <summary>
    /// History starts with the empty board and gains an entry per placement that does not end the
    /// round, so these five moves leave 1 + 4 = 5 entries. Undo drops two entries and returns to
    /// the board after X (0,0) and O (1,0). Three tiles differ from that board, the unrecorded
    /// winning one included, and they are reported row by row.
    /// </summary>
    [Fact]
    public void A_round_ending_placement_is_not_recorded_and_undo_takes_back_three()
    {
        var engine = new TicTacToeEngine();
        engine.Initialize(new BoardConfiguration(3, 3));
        List<Tile>? undone = null;
        engine.SymbolsUndid += (_, tiles) => undone = tiles;
        Place(engine, "X:0,0 O:1,0 X:1,1 O:2,0 X:2,2");
        Assert.Equal(5, engine.History.Count);

        engine.Undo();

        Assert.Equal("(2,0) (1,1) (2,2)", Boards.Positions(undone));
        Assert.Equal("XO./.../...", Boards.Text(engine.CurrentBoardState));
        Assert.Equal(3, engine.History.Count);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("X:0,0", false)]
    [InlineData("X:0,0 O:2,1", true)]
    public void Undo_takes_back_two_recorded_placements_and_nothing_with_fewer(string moves, bool undoes)
    {
        var engine = new TicTacToeEngine();
        engine.Initialize(new BoardConfiguration(3, 3));
        Place(engine, moves);
        var before = Boards.Text(engine.CurrentBoardState);
        List<Tile>? undone = null;
        engine.SymbolsUndid += (sender, tiles) =>
        {
            Assert.Same(engine, sender);
            undone = tiles;
        };

        engine.Undo();

        if (undoes)
        {
            Assert.Equal("(0,0) (2,1)", Boards.Positions(undone));
            // The reported tiles still carry their symbols after the board has been emptied, so a
            // listener can tell what was taken away.
            Assert.All(undone!, t => Assert.False(t.IsEmpty));
            Assert.Equal(".../.../...", Boards.Text(engine.CurrentBoardState));
            Assert.Single(engine.History);
        }
        else
        {
            Assert.Null(undone);
            Assert.Equal(before, Boards.Text(engine.CurrentBoardState));
        }
    }

    [Fact]
    public void The_last_history_entry_equals_the_board_in_play_without_being_it()
    {
        var engine = new TicTacToeEngine();
        engine.Initialize(new BoardConfiguration(3, 3));

        Place(engine, "X:1,1 O:0,0");

        // One entry for the empty start and one for each move. The last must be a separate object,
        // or later placements would alter the recorded board as well.
        Assert.Equal(3, engine.History.Count);
        Assert.NotSame(engine.History[^1], engine.CurrentBoardState);
        Assert.Equal(Boards.Text(engine.History[^1]), Boards.Text(engine.CurrentBoardState));
    }

    [Fact]
    public void Reset_and_a_filled_tile_raise_nothing()
    {
        var engine = new TicTacToeEngine();
        var events = new List<string>();
        engine.Initialized += (_, _) => events.Add("initialized");
        engine.Initialize(new BoardConfiguration(3, 3));
        engine.SymbolPlaced += (_, _) => events.Add("placed");
        engine.TurnEnd += (_, _) => events.Add("turn");
        engine.RoundEnd += (_, _) => events.Add("round");
        engine.SymbolsUndid += (_, _) => events.Add("undid");
        Place(engine, "X:1,1 O:0,0");
        events.Clear();

        engine.TrySetSymbol(1, 1, Symbol.O);
        var tiles = engine.CurrentBoardState;
        engine.Reset();

        Assert.Empty(events);
        // Reset empties the board object in place, so a reference taken earlier stays valid; the
        // history shrinks to one empty board.
        Assert.Same(tiles, engine.CurrentBoardState);
        Assert.Equal(".../.../...", Boards.Text(engine.CurrentBoardState));
        Assert.Equal(".../.../...", Boards.Text(Assert.Single(engine.History)));
    }

    /// <summary>
    /// Each case breaks a single rule: not square, side below 3, side above 7, fewer than 2 to win,
    /// and more to win than the side, for 3 and for 7.
    /// </summary>
    [Theory]
    [InlineData(3, 4, 3)]
    [InlineData(2, 2, 2)]
    [InlineData(8, 8, 5)]
    [InlineData(3, 3, 1)]
    [InlineData(3, 3, 4)]
    [InlineData(7, 7, 8)]
    public void Initialize_refuses_a_board_the_scans_cannot_play(int columns, int rows, int toWin)
    {
        var engine = new TicTacToeEngine();
        var configuration = new BoardConfiguration { BoardSize = Boards.At(columns, rows), SymbolsToWin = toWin };

        var error = Assert.Throws<UnsupportedBoardConfigurationException>(() => engine.Initialize(configuration));

        Assert.Contains($"{columns} x {rows}, {toWin} to win", error.Message, StringComparison.Ordinal);
        Assert.False(configuration.IsSupported);
    }

    [Theory]
    [InlineData(3, 2)]
    [InlineData(3, 3)]
    [InlineData(7, 7)]
    public void Initialize_takes_every_square_board_of_3_to_7_with_2_to_the_side_to_win(int side, int toWin)
    {
        var engine = new TicTacToeEngine();
        var raised = 0;
        engine.Initialized += (_, _) => raised++;

        engine.Initialize(new BoardConfiguration(side, toWin));

        Assert.Equal((side, side, 1), (engine.CurrentBoardState.ColumnCount, engine.CurrentBoardState.RowCount, raised));
    }

    /// <summary>
    /// Plays moves such as "X:0,0 O:1,0" without looking at the outcome. An empty string plays
    /// nothing, since empty entries are removed, and a leading character other than X counts as O.
    /// </summary>
    internal static void Place(TicTacToeEngine engine, string moves)
    {
        foreach (var move in moves.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var xy = move[2..].Split(',');
            engine.TrySetSymbol(int.Parse(xy[0], null), int.Parse(xy[1], null), move[0] == 'X' ? Symbol.X : Symbol.O);
        }
    }
}
