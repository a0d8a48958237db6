/*
 * Checks that KeepSupported drops the board settings the game does not accept, keeps the others in
 * their order, and logs one error for each refusal.
 */
using _App.Games.TicTacToe.Rules;
using Quillmar.Engine;
using Quillmar.Engine.Headless;

namespace _App.Games.Tests.TicTacToe;

[Collection(nameof(MatchScene))]
public sealed class BoardConfigurationTests
{
    [Fact]
    public void A_loaded_list_keeps_the_playable_boards_and_names_each_other_one_in_an_error()
    {
        using var host = HeadlessHost.Start();
        host.AllowErrors();
        // Counted from 0, entry 1 has unequal sides, and entry 2 fails on its side of 9, since 5
        // to win passes on 7 x 7.
        var list = new[]
        {
            new BoardConfiguration(3, 3),
            new BoardConfiguration { BoardSize = Boards.At(4, 3), SymbolsToWin = 3 },
            new BoardConfiguration(9, 5),
            new BoardConfiguration(7, 5),
        };

        var kept = BoardConfiguration.KeepSupported(list);

        Assert.Equal([list[0], list[3]], kept);
        Assert.Equal(2, host.Errors.Count);
        Assert.Contains("4 x 3, 3 to win", host.Errors[0].Message, StringComparison.Ordinal);
        Assert.Contains("9 x 9, 5 to win", host.Errors[1].Message, StringComparison.Ordinal);
        Assert.All(host.Errors, e => Assert.Equal(LogLevel.Error, e.Level));
    }
}
