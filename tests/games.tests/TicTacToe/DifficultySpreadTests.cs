/*
 * Measures how strong each difficulty is by playing whole games and asserting on the totals.
 * PlayAll fills a table with one Outcome per Cell (difficulty, board, starter, opponent); Play
 * runs the games of one cell and counts the results and the single winning tiles of the opponent
 * that the chooser left open. The table is lazy and static, so the first test to read it pays for
 * the games and the others reuse it. Fixed seeds make the totals repeatable, and a change to the
 * order or number of random draws can shift them.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using _App.Games.TicTacToe.AI;
using _App.Games.TicTacToe.Rules;
using Quillmar.Framework.Randomization;
using Xunit.Abstractions;

namespace _App.Games.Tests.TicTacToe;

/// <summary>
/// Seeded games of each difficulty on each shipped board against a child-like and a threat-aware player, each side
/// starting half of the games; the table is printed for the README.
/// </summary>
public sealed class DifficultySpreadTests(ITestOutputHelper output)
{
    // Hard's search costs a few milliseconds a move in a test build, so its big-board games are fewer.
    private const int GamesPerStarter = 1000;
    /// <summary>
    /// Applies to 8 of the 36 cells, so a full run is 28 x 1000 + 8 x 200 = 29,600 games.
    /// </summary>
    private const int HardBigBoardGamesPerStarter = 200;

    /// <summary>
    /// Cells are keyed with these instances and looked up with the same ones, so a look-up matches
    /// however BoardConfiguration compares.
    /// </summary>
    private static readonly BoardConfiguration[] s_Boards = [new(3, 3), new(5, 4), new(7, 5)];
    /// <summary>
    /// The order matters: the test on falling losses reads its counts by index, easy first and hard
    /// last.
    /// </summary>
    private static readonly AIDifficulty[] s_Difficulties = [AIDifficulty.Easy, AIDifficulty.Medium, AIDifficulty.Hard];

    /// <summary>
    /// xUnit creates the class anew for each test, so the table has to be static to be shared. Lazy
    /// lets one thread run PlayAll while others wait, and an exception from it is kept and thrown
    /// again to later readers.
    /// </summary>
    private static readonly Lazy<IReadOnlyDictionary<Cell, Outcome>> s_Table = new(PlayAll);

    [Fact]
    public void Hard_leaves_no_single_winning_tile_open_and_never_loses_to_a_child()
    {
        var table = s_Table.Value;
        output.WriteLine(Markdown(table));

        foreach (var (cell, outcome) in table.Where(c => c.Key.Difficulty == AIDifficulty.Hard))
        {
            Assert.True(outcome.OpenWinningTiles == 0, $"{cell}: {outcome.OpenWinningTiles} positions with the opponent's one winning tile left open");
            // Losses to the threat-aware player are tolerated here; for that opponent only the
            // open tiles are held to zero.
            if (cell.Opponent == "child")
            {
                Assert.True(outcome.Losses == 0, $"{cell}: hard lost {outcome.Losses} games to the child-like player");
            }
        }
    }

    [Fact]
    public void A_child_wins_a_quarter_of_its_games_against_easy_on_every_board()
    {
        var table = s_Table.Value;
        foreach (var board in s_Boards)
        {
            var losses = Losses(table, AIDifficulty.Easy, board, "child");
            var games = table[new Cell(AIDifficulty.Easy, board, true, "child")].Games + table[new Cell(AIDifficulty.Easy, board, false, "child")].Games;
            // The computer's losses are the child's wins. Multiplying avoids a fraction: with 2000
            // games on a board the child needs at least 500.
            Assert.True(losses * 4 >= games, $"{board}: the child won {losses} of {games} games against easy");
        }
    }

    [Fact]
    public void Losses_to_a_threat_aware_player_fall_from_easy_to_medium_to_hard_on_every_board()
    {
        var table = s_Table.Value;
        foreach (var board in s_Boards)
        {
            var losses = s_Difficulties.Select(d => Losses(table, d, board, "threat-aware")).ToArray();
            // Strict at both steps, so a tie between two difficulties fails.
            Assert.True(losses[0] > losses[1] && losses[1] > losses[2], $"{board}: easy, medium, hard lost {string.Join(", ", losses)}");
        }
    }

    [Fact]
    public void Medium_blocks_a_single_winning_tile_unless_its_blunder_roll_says_otherwise()
    {
        var table = s_Table.Value;
        foreach (var board in s_Boards)
        {
            int easy = 0, medium = 0;
            foreach (var opponent in new[] { "child", "threat-aware" })
            {
                foreach (var first in new[] { true, false })
                {
                    // Adds up four per-mille rates for each difficulty, one per opponent and
                    // starter, so each cell weighs the same however many such positions it met.
                    easy += table[new Cell(AIDifficulty.Easy, board, first, opponent)].OpenWinningTileRate;
                    medium += table[new Cell(AIDifficulty.Medium, board, first, opponent)].OpenWinningTileRate;
                }
            }

            Assert.True(medium < easy, $"{board}: medium left {medium}‰, easy {easy}‰ of single winning tiles open");
        }
    }

    private static int Losses(IReadOnlyDictionary<Cell, Outcome> table, AIDifficulty difficulty, BoardConfiguration board, string opponent) =>
        table[new Cell(difficulty, board, true, opponent)].Losses + table[new Cell(difficulty, board, false, opponent)].Losses;

    private static IReadOnlyDictionary<Cell, Outcome> PlayAll()
    {
        var cells = new List<Cell>();
        foreach (var difficulty in s_Difficulties)
        {
            foreach (var board in s_Boards)
            {
                foreach (var opponent in new[] { "child", "threat-aware" })
                {
                    cells.Add(new Cell(difficulty, board, true, opponent));
                    cells.Add(new Cell(difficulty, board, false, opponent));
                }
            }
        }

        // The cells are independent and each is seeded on its own, so running them side by side changes no result.
        var table = new ConcurrentDictionary<Cell, Outcome>();
        // Four threads store results at once, hence the concurrent dictionary. Play builds its own
        // random sources, rules and opponent; sharing a random source would make the draws depend
        // on thread timing.
        Parallel.ForEach(cells, new ParallelOptions { MaxDegreeOfParallelism = 4 }, cell => table[cell] = Play(cell));
        return table;
    }

    private static Outcome Play(Cell cell)
    {
        // No two cells share a seed: the symbols to win separate the boards (30, 40, 50), and the
        // last digit separates starter and opponent (0, 1, 5 or 6).
        var seed = (1000 * (int)cell.Difficulty) + (10 * cell.Board.SymbolsToWin) + (cell.ComputerFirst ? 1 : 0) + (cell.Opponent == "child" ? 0 : 5);
        var random = new SeedRandom(seed);
        // A stream of its own keeps the opponent's draws independent of how many the chooser
        // takes.
        var opponentRandom = new SeedRandom(seed + 77_777);
        IOpponent opponent = cell.Opponent == "child"
            ? new ChildLikeOpponent(opponentRandom, cell.Board.SymbolsToWin)
            : new ThreatAwareOpponent(opponentRandom, cell.Board.SymbolsToWin);
        var sets = ShippedAISettings.Sets(cell.Difficulty);
        var rules = new TicTacToeEngine();
        var outcome = new Outcome();
        var k = cell.Board.SymbolsToWin;
        var games = cell.Difficulty == AIDifficulty.Hard && cell.Board.BoardSize.x > 3 ? HardBigBoardGamesPerStarter : GamesPerStarter;
        for (var game = 0; game < games; game++)
        {
            // A new chooser for each game draws one of the difficulty's sets and carries no spent
            // block over. The random source runs on from game to game, so one game cannot be
            // replayed without those before it.
            var chooser = new EasyAIEngine(sets[random.Range(0, sets.Length)], random, cell.Difficulty);
            rules.Initialize(cell.Board);
            var computerMoves = cell.ComputerFirst;
            // X opens each game, so the starter decides which symbol the computer plays.
            var computer = cell.ComputerFirst ? Symbol.X : Symbol.O;
            var toMove = Symbol.X;
            RoundResult? result = null;
            rules.RoundEnd += OnRoundEnd;
            while (result is null)
            {
                var board = rules.CurrentBoardState;
                if (computerMoves)
                {
                    var windows = new Windows(board, k);
                    // Picks out positions where the block is the one right answer: the computer
                    // has no win of its own and the opponent has exactly one winning tile. With
                    // two, a single block would not save the game. It has to be worked out before
                    // the move is applied.
                    var single = windows.WinningTiles(computer).Count == 0 && windows.WinningTiles(computer.InverseSymbol()) is [var only]
                        ? only
                        : (Quillmar.Engine.Mathematics.Vector2Int?)null;
                    var move = chooser.GetBestMove(board, toMove, k);
                    if (single is { } tile)
                    {
                        outcome.SingleWinningTiles++;
                        outcome.OpenWinningTiles += move == tile ? 0 : 1;
                    }

                    rules.TrySetSymbol(move.x, move.y, toMove);
                }
                else
                {
                    var move = opponent.Move(board, toMove);
                    rules.TrySetSymbol(move.x, move.y, toMove);
                }

                computerMoves = !computerMoves;
                toMove = toMove.InverseSymbol();
            }

            // Without this the handlers of finished games would pile up on the rules object, which
            // lives through the whole cell.
            rules.RoundEnd -= OnRoundEnd;
            outcome.Games++;
            // Draws enter neither count, so they are Games - Wins - Losses.
            outcome.Wins += !result.IsDraw && result.Winner == computer ? 1 : 0;
            outcome.Losses += !result.IsDraw && result.Winner != computer ? 1 : 0;

            void OnRoundEnd(object? sender, RoundResult r) => result = r;
        }

        return outcome;
    }

    private static string Markdown(IReadOnlyDictionary<Cell, Outcome> table)
    {
        var text = new StringBuilder();
        text.AppendLine("| difficulty | board | starts | games | child-like: computer won / lost | threat-aware: computer won / lost | single winning tiles left open |");
        text.AppendLine("|---|---|---|---|---|---|---|");
        foreach (var difficulty in s_Difficulties)
        {
            foreach (var board in s_Boards)
            {
                foreach (var first in new[] { true, false })
                {
                    var child = table[new Cell(difficulty, board, first, "child")];
                    var aware = table[new Cell(difficulty, board, first, "threat-aware")];
                    // Open tiles are summed over both opponents, while the games column is read
                    // from the child cell alone; that works because the number of games in Play
                    // does not depend on the opponent.
                    var open = child.OpenWinningTiles + aware.OpenWinningTiles;
                    var single = child.SingleWinningTiles + aware.SingleWinningTiles;
                    text.AppendLine(CultureInfo.InvariantCulture, $"| {difficulty} | {board.BoardSize.x} × {board.BoardSize.y}, {board.SymbolsToWin} to win | {(first ? "computer" : "player")} | {child.Games} | {child.Wins} / {child.Losses} | {aware.Wins} / {aware.Losses} | {open} of {single} |");
                }
            }
        }

        return text.ToString();
    }

    /// <summary>
    /// Opponent has to be spelt "child" or "threat-aware": Play takes anything but "child" as
    /// threat-aware, while a table look-up with another spelling throws.
    /// </summary>
    private readonly record struct Cell(AIDifficulty Difficulty, BoardConfiguration Board, bool ComputerFirst, string Opponent)
    {
        public override string ToString() =>
            $"{Difficulty} on {Board.BoardSize.x} x {Board.BoardSize.y}, {(ComputerFirst ? "computer" : "player")} first, against the {Opponent} player";
    }

    private sealed class Outcome
    {
        public int Games { get; set; }

        public int Wins { get; set; }

        public int Losses { get; set; }

        public int SingleWinningTiles { get; set; }

        public int OpenWinningTiles { get; set; }

        /// <summary>
        /// Per mille in whole numbers, rounded down: 1 of 3 gives 333. A cell that met no such
        /// position counts as 0, which also avoids dividing by zero.
        /// </summary>
        public int OpenWinningTileRate => SingleWinningTiles == 0 ? 0 : 1000 * OpenWinningTiles / SingleWinningTiles;
    }
}
