/*
 * Checks AIBoardState, the AI's view of a board cut into windows as long as the number of symbols
 * to win, on positions small enough to work out by hand. The tests parse rows into a board through
 * Boards, build a view with the number to win and compare the tiles it returns, often as one text
 * of positions, so that order counts as well as membership; the direction test alone needs no
 * board. A window one symbol short counts as winning and one two symbols short as critical, and
 * the query, ranking and move-safety tests rest on that split.
 */
using _App.Games.TicTacToe.AI;
using _App.Games.TicTacToe.Rules;

namespace _App.Games.Tests.TicTacToe;

public sealed class AIBoardStateTests
{
    [Fact]
    public void An_empty_board_offers_29_neighbour_entries_in_board_order()
    {
        var view = new AIBoardState(Boards.Parse("...", "...", "..."), 3);

        var tiles = view.GetActiveNeighborTiles();

        // A tile can be entered more than once, so 9 tiles give 29 entries. The counts below add
        // up to it: 1 + 2 + 2 + 3 + 3 + 4 + 4 + 5 + 5.
        Assert.Equal(29, tiles.Count);
        Assert.StartsWith("(1,0) (0,0) (0,1) (1,1) (2,0) (1,0)", Boards.Positions(tiles), StringComparison.Ordinal);
        var counts = tiles.GroupBy(t => (t.Position.x, t.Position.y)).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(
            new Dictionary<(int, int), int>
            {
                [(0, 0)] = 1, [(0, 1)] = 2, [(0, 2)] = 2, [(1, 0)] = 3, [(2, 0)] = 3,
                [(1, 2)] = 4, [(2, 2)] = 4, [(1, 1)] = 5, [(2, 1)] = 5,
            },
            counts);
        Assert.Empty(view.GetWinning(Symbol.X));
        Assert.Empty(view.GetCritical(Symbol.O, sort: true));
        Assert.Empty(view.GetLongestTiles(Symbol.X));
    }

    [Theory]
    [InlineData("X.O", "OX.", "..X")]
    [InlineData("XOX", "O.O", "XOX")]
    [InlineData("X..", "...", "..O")]
    public void Neighbour_entries_hold_every_empty_tile_and_no_filled_one(string row0, string row1, string row2)
    {
        var board = Boards.Parse(row0, row1, row2);
        var view = new AIBoardState(board, 3);

        var tiles = view.GetActiveNeighborTiles();

        Assert.All(tiles, t => Assert.True(t.IsEmpty));
        // The check above rules out filled tiles; this walk finds empty tiles that were left out,
        // which the list itself cannot show.
        for (var x = 0; x < 3; x++)
        {
            for (var y = 0; y < 3; y++)
            {
                Assert.True(!board[x, y].IsEmpty || tiles.Contains(board[x, y]), $"({x},{y}) is missing");
            }
        }
    }

    [Fact]
    public void The_view_shares_the_boards_tiles_and_keeps_only_windows_free_of_the_other_symbol()
    {
        var board = Boards.Parse("XO.", "...", "...");

        var view = new AIBoardState(board, 3);

        Assert.Same(board[2, 2], view[2, 2]);
        Assert.DoesNotContain(view.GetLines(Symbol.X), l => l.Tiles.Any(t => t.Symbol == Symbol.O));
        // A 3 x 3 board has 8 windows of three. O at (1,0) spoils the top row and the middle
        // column for X, leaving 6; X at (0,0) spoils the top row, the left column and a diagonal
        // for O, leaving 5.
        Assert.Equal(6, view.GetLines(Symbol.X).Count);
        Assert.Equal(5, view.GetLines(Symbol.O).Count);
        var column = Assert.Single(view.GetLines(Symbol.X), l => l.Tiles.Contains(board[0, 0]) && l.Tiles.Contains(board[0, 2]));
        // One X in three open tiles is two short of a win, hence critical but not winning.
        Assert.Equal((1, 3, true, false), (column.Length, column.PossibleLength, column.Critical, column.Win));
    }

    // Queries on positions: the symbol asked, symbols to win, the rows, and the expected tiles.
    [Theory]
    [InlineData("winning", "X", 3, "XX./.O./...", "(2,0)")]
    [InlineData("winning", "O", 3, "XX./.O./...", "")]
    [InlineData("winning", "X", 3, "X.X/.O./X..", "(1,0) (0,1)")]
    [InlineData("winning", "O", 4, ".OOO./XX.../X..../...../.....", "(0,0) (4,0)")]
    [InlineData("winning", "X", 4, "XXX../OO.../O..../...../.....", "(3,0)")]
    [InlineData("critical", "X", 3, "X../.O./..X", "(2,0) (0,2) (1,0) (0,1) (2,1) (1,2)")]
    [InlineData("critical", "O", 3, "X../.O./..X", "(2,0) (0,2) (1,0) (0,1) (2,1) (1,2)")]
    [InlineData("critical", "X", 3, "X../.O./.X.", "(0,2) (2,0) (2,2) (1,0) (0,1)")]
    [InlineData("critical", "X", 2, "...", "(1,0) (0,0) (2,0)")]
    [InlineData("longest", "X", 3, "X../.O./..X", "(1,0) (2,0) (0,1) (0,2) (2,1) (1,2)")]
    [InlineData("longest", "O", 4, ".OO../XX.../X..../...../.....", "(0,0) (3,0) (4,0)")]
    public void Queries_find_the_tiles_of_the_windows_that_matter(string query, string symbolText, int toWin, string rows, string expected)
    {
        var board = Boards.Parse(rows.Split('/'));
        var view = new AIBoardState(board, toWin);
        var symbol = symbolText == "X" ? Symbol.X : Symbol.O;

        var tiles = query switch
        {
            "winning" => view.GetWinning(symbol),
            "critical" => view.GetCritical(symbol, sort: true),
            _ => view.GetLongestTiles(symbol),
        };

        // Order is compared too. For X on X../.O./..X the corners (2,0) and (0,2) each lie in two
        // critical windows and the edge tiles in one, and the corners come first.
        Assert.Equal(expected, Boards.Positions(tiles));
    }

    [Fact]
    public void Two_to_win_makes_every_empty_tile_of_an_empty_window_critical()
    {
        var view = new AIBoardState(Boards.Parse("X..", "...", "..O"), 2);

        Assert.Equal("(1,0) (0,1) (1,1)", Boards.Positions(view.GetWinning(Symbol.X)));
        // With 2 to win an empty pair is already two short, so (2,0) is critical through the pair
        // (1,0)-(2,0) although no X touches it.
        Assert.Contains(view.GetCritical(Symbol.X, sort: false), t => t.Position == Boards.At(2, 0));
    }

    [Fact]
    public void The_best_ranked_tiles_are_the_forks_and_ties_keep_board_order()
    {
        var view = new AIBoardState(Boards.Parse("X..", ".O.", "..X"), 3);

        var best = view.GetBestRanked(view.GetCritical(Symbol.X, sort: true), Symbol.X);

        // X at (2,0) would threaten both (1,0) and (2,1); X at (0,2) would threaten both (0,1) and
        // (1,2). An edge tile opens no second threat.
        Assert.Equal("(2,0) (0,2)", Boards.Positions(best));
    }

    // The move, then whether it is safe for the mover: a winning reply, or a fork against a mover without a threat.
    [Theory]
    [InlineData("X../.O./..X", "O", 2, 0, false)]
    [InlineData("X../.O./..X", "O", 1, 0, true)]
    [InlineData("XX./.O./...", "O", 0, 2, false)]
    [InlineData("XX./.O./...", "O", 2, 0, true)]
    [InlineData("X../.../...", "O", 1, 1, true)]
    [InlineData("XOX/OXO/O..", "X", 1, 2, true)]
    public void A_move_is_unsafe_when_a_reply_wins_or_forks_an_opponent_without_a_threat(string rows, string me, int x, int y, bool safe)
    {
        var view = new AIBoardState(Boards.Parse(rows.Split('/')), 3);

        // In the first case O at (2,0) threatens (0,2), but X's block there opens (0,1) and (1,2)
        // together, so the move is unsafe. O at (1,0) forces X to (1,2) instead, which leaves X a
        // single threat, so that move is safe.
        Assert.Equal(safe, view.IsSafeMove(view[x, y], me == "X" ? Symbol.X : Symbol.O));
    }

    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(1, 0, 1)]
    [InlineData(2, 1, 1)]
    [InlineData(3, 1, -1)]
    [InlineData(4, 0, 0)]
    public void Direction_vectors_step_right_down_and_diagonally(int direction, int x, int y)
    {
        // y grows downwards, so (1,-1) goes right and up one row; the number 4 yields no step at
        // all.
        Assert.Equal(Boards.At(x, y), AIBoardState.GetDirectionVector((AIBoardState.Direction)direction));
    }
}
