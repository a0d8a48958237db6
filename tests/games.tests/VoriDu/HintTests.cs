/*
 * Checks the hint stock through SpotWorlds, whose clock the tests move by hand, so ten minutes
 * pass at once. A test spends hints with UseHint, shifts the clock, then lets OnUpdate or another
 * Start apply the refill rule, and reads the outcome from Data. Calling Start again on the same
 * SpotWorlds stands for reopening the game on the data already there.
 */
using _App.Games.Tests.TicTacToe;
using _App.Games.VoriDu.Modules;

namespace _App.Games.Tests.VoriDu;

/// <summary>The hint stock on a clock the test moves: two hints, refilled together ten minutes after the last was spent.</summary>
[Collection(nameof(MatchScene))]
public sealed class HintTests
{
    [Fact]
    public void Fresh_data_starts_with_two_hints_and_no_refill_pending_and_one_spent_hint_never_refills()
    {
        using var spot = new SpotWorlds();
        var service = spot.Start();
        // With no refill pending the refresh time reads 1.0, not zero.
        Assert.Equal((2, 1.0, false), (spot.Data.GetHintCount, spot.Data.GetNextHintsRefresh, service.IsHintOnCooldown()));

        service.UseHint();
        spot.Clock.Advance(3600);
        service.OnUpdate();
        // An hour has passed for both the frame update and a new start, so neither path may refill
        // a half-spent stock.
        spot.Start();
        Assert.Equal((1, 1.0), (spot.Data.GetHintCount, spot.Data.GetNextHintsRefresh));
    }

    [Theory]
    [InlineData(599.0, false, 0)]
    [InlineData(600.5, false, 2)]
    [InlineData(599.0, true, 0)]
    [InlineData(600.5, true, 2)]
    public void Both_hints_spent_at_T_come_back_together_on_the_first_frame_or_start_after_T_plus_600(double later, bool reopen, int hints)
    {
        using var spot = new SpotWorlds();
        var service = spot.Start();
        service.UseHint();
        service.UseHint();
        var spentAt = spot.Clock.Seconds;
        Assert.Equal((0, spentAt + 600), (spot.Data.GetHintCount, spot.Data.GetNextHintsRefresh));
        Assert.True(service.IsHintOnCooldown());

        spot.Clock.Advance(later);
        if (reopen)
        {
            service = spot.Start();
        }

        service.OnUpdate();
        Assert.Equal(hints, spot.Data.GetHintCount);
        // From 599 s the extra 1.5 s makes 600.5 s, just past the deadline.
        if (hints == 0)
        {
            // Still open when the time comes, the per-frame refill gives both back.
            spot.Clock.Advance(1.5);
            service.OnUpdate();
            Assert.Equal(2, spot.Data.GetHintCount);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_refill_further_ahead_than_ten_minutes_is_brought_back_to_ten_minutes_at_start_and_while_open(bool whileOpen)
    {
        using var spot = new SpotWorlds();
        var service = spot.Start();
        service.UseHint();
        service.UseHint();
        if (whileOpen)
        {
            spot.Data.SetNextHintsRefresh(spot.Clock.Seconds + 86_400);
            service.OnUpdate();
        }
        else
        {
            // A clock moved back by a day since the hints were spent.
            spot.Clock.Advance(-86_400);
            // The stored deadline now lies 86,400 + 600 s ahead, and this start must cut it to 600
            // s.
            service = spot.Start();
        }

        Assert.InRange(service.RefreshHintRemainingTime(), 599.9, 600.0);
        spot.Clock.Advance(600.5);
        service.OnUpdate();
        Assert.Equal(2, spot.Data.GetHintCount);
    }
}
