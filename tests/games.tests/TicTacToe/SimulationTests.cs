/*
 * Plays many seeded games between the chooser and simulated opponents and compares win and loss
 * counts across difficulties. Play runs one series: it alternates the starter, feeds moves from
 * both sides to the rules engine and tallies each result in a Rates object. One random source
 * serves the set choice, the chooser and the opponent, so a series repeats exactly, but an added
 * or removed draw shifts everything after it.
 */
using _App.Games.TicTacToe.AI;
using _App.Games.TicTacToe.Rules;
using Quillmar.Framework.Randomization;
using Xunit.Abstractions;

namespace _App.Games.Tests.TicTacToe;

/// <summary>Seeded games of the computer at each difficulty; the rates are printed for the README.</summary>
public sealed class SimulationTests(ITestOutputHelper output)
{
    // The boards the menus offer.
    public static readonly BoardConfiguration[] OfferedBoards = [new(3, 3), new(4, 3), new(5, 4), new(7, 5)];

    /// <summary>
    /// The order matters: the losses list below is read by index, 0 for easy and 2 for hard.
    /// </summary>
    private static readonly AIDifficulty[] s_Difficulties = [AIDifficulty.Easy, AIDifficulty.Medium, AIDifficulty.Hard];

    [Fact]
    public void On_3_by_3_hard_never_loses_and_the_difficulties_order_themselves()
    {
        var rates = new Dictionary<(AIDifficulty, string), Rates>();
        foreach (var difficulty in s_Difficulties)
        {
            // Both series of a difficulty share this source, so the games against the random
            // player depend on how many numbers the perfect player's series used.
            var random = new SeedRandom(27 + (int)difficulty);
            rates[(difficulty, "perfect")] = Play(difficulty, new BoardConfiguration(3, 3), new PerfectOpponent(random), 1000, random);
            rates[(difficulty, "random")] = Play(difficulty, new BoardConfiguration(3, 3), new RandomOpponent(random), 1000, random);
        }

        foreach (var ((difficulty, opponent), r) in rates)
        {
            output.WriteLine($"3 x 3, {difficulty} against the {opponent} player: {r}");
        }

        Assert.Equal(0, rates[(AIDifficulty.Hard, "perfect")].Losses);
        Assert.Equal(0, rates[(AIDifficulty.Hard, "random")].Losses);
        // Strict comparisons: equal counts for two neighbouring difficulties fail the test.
        Assert.True(rates[(AIDifficulty.Easy, "perfect")].Losses > rates[(AIDifficulty.Medium, "perfect")].Losses);
        Assert.True(rates[(AIDifficulty.Medium, "perfect")].Losses > rates[(AIDifficulty.Hard, "perfect")].Losses);
        Assert.True(rates[(AIDifficulty.Easy, "random")].Wins < rates[(AIDifficulty.Medium, "random")].Wins);
        Assert.True(rates[(AIDifficulty.Medium, "random")].Wins < rates[(AIDifficulty.Hard, "random")].Wins);
    }

    [Fact]
    public void On_every_offered_board_hard_loses_to_the_random_player_no_more_than_easy()
    {
        // Leaves out 3 × 3, which the test above covers.
        foreach (var board in OfferedBoards.Skip(1))
        {
            var losses = new List<int>();
            foreach (var difficulty in s_Difficulties)
            {
                var random = new SeedRandom(1000 + (int)difficulty + board.BoardSize.x);
                var r = Play(difficulty, board, new RandomOpponent(random), 200, random);
                output.WriteLine($"{board}, {difficulty} against the random player: {r}");
                losses.Add(r.Losses);
            }

            // Hard may tie with easy here. Medium is only printed, not compared.
            Assert.True(losses[2] <= losses[0], $"{board}: easy lost {losses[0]}, hard {losses[2]}");
        }
    }

    /// <summary>Games with each side starting half of them; each game is a match with a freshly drawn set.</summary>
    private static Rates Play(AIDifficulty difficulty, BoardConfiguration configuration, IOpponent opponent, int games, IRandom random)
    {
        var sets = ShippedAISettings.Sets(difficulty);
        var rules = new TicTacToeEngine();
        var rates = new Rates(games);
        for (var game = 0; game < games; game++)
        {
            // A new chooser per game, so a block spent in one game does not carry over into the
            // next.
            var chooser = new EasyAIEngine(sets[random.Range(0, sets.Length)], random, difficulty);
            rules.Initialize(configuration);
            var computerMoves = game % 2 == 0;
            var toMove = Symbol.X;
            RoundResult? result = null;
            // The result arrives through the event, raised while a stone is being set; that ends
            // the loop below.
            rules.RoundEnd += OnRoundEnd;
            while (result is null)
            {
                var move = computerMoves
                    ? chooser.GetBestMove(rules.CurrentBoardState, toMove, configuration.SymbolsToWin)
                    : opponent.Move(rules.CurrentBoardState, toMove);
                rules.TrySetSymbol(move.x, move.y, toMove);
                computerMoves = !computerMoves;
                toMove = toMove.InverseSymbol();
            }

            // The engine is reused for the next game, so this game's handler has to be removed or
            // handlers would pile up.
            rules.RoundEnd -= OnRoundEnd;
            // Worked out from the game number again, because computerMoves has flipped with each
            // move. X starts, so the computer is X in even games.
            var computerSymbol = game % 2 == 0 ? Symbol.X : Symbol.O;
            rates.Add(result.IsDraw ? 0 : result.Winner == computerSymbol ? 1 : -1);

            void OnRoundEnd(object? sender, RoundResult r) => result = r;
        }

        return rates;
    }

    private sealed class Rates(int games)
    {
        public int Wins { get; private set; }

        public int Draws { get; private set; }

        public int Losses { get; private set; }

        public void Add(int outcome)
        {
            // Only the sign of the outcome counts, so each game raises exactly one of the three
            // totals.
            Wins += outcome > 0 ? 1 : 0;
            Draws += outcome == 0 ? 1 : 0;
            Losses += outcome < 0 ? 1 : 0;
        }

        public override string ToString() =>
            $"won {Percent(Wins)}, drawn {Percent(Draws)}, lost {Percent(Losses)} of {games}";

        /// <summary>
        /// Multiplying by 100.0 first keeps the division from being done in integers: 37 of 200
        /// gives 18.5.
        /// </summary>
        private string Percent(int count) => $"{100.0 * count / games:0.0} %";
    }
}
