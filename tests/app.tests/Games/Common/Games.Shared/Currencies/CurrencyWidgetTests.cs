/*
 * Drives the currency widget and the coin reward screen frame by frame on a headless host and
 * reads back the text they show. In the wallet tests a balance change goes into hub.Currency, a
 * message carries it to the widget, and the widget either jumps or queues a count that plays over
 * the following frames. ShowWallet must run before Amount or Shown, which look up the widget on
 * screen and also check that it was drawn. The reward tests read the text from the screen's own
 * ShownReward.
 */
using System.Globalization;
using _App.Hub.Games.Common.Games.Shared.Currencies;
using _App.Hub.Games.Common.Games.Shared.Currencies.Settings;
using _App.Hub.Tests.Fixtures;
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Framework.Core;
using Quillmar.Settings;

namespace _App.Hub.Tests.Games.Common.Games.Shared.Currencies;

public sealed class CurrencyWidgetTests
{
    [Fact]
    public void The_wallet_shows_the_balance_when_shown_and_a_silent_change_jumps_to_the_new_balance_in_the_next_frame()
    {
        using var hub = new HubScene();
        hub.Currency.Add(hub.Coins(1500), silent: true);
        var wallet = ShowWallet(hub);
        Assert.Equal("1,500", Amount(hub));

        hub.Currency.Add(hub.Coins(2_000_000), silent: true);
        hub.Host.Step();

        Assert.Equal("2,001,500", Amount(hub));
        Assert.Equal(2_001_500, wallet.CurrentAmount);
    }

    [Fact]
    public void A_change_that_is_not_silent_counts_up_over_four_tenths_of_a_second()
    {
        using var hub = new HubScene();
        ShowWallet(hub);

        hub.Currency.Add(hub.Coins(1000), silent: false);
        hub.Host.StepSeconds(0.2);
        var midway = Shown(hub);
        // Just short of the end, at 0.35 s of 0.4, the total must not be there yet; the next 0.1 s
        // passes the end.
        hub.Host.StepSeconds(0.15);
        Assert.NotEqual("1,000", Amount(hub));
        hub.Host.StepSeconds(0.1);

        Assert.InRange(midway, 1, 999);
        Assert.Equal("1,000", Amount(hub));
    }

    [Fact]
    public void Two_increases_queued_within_one_count_play_in_turn_the_second_from_where_the_first_ended()
    {
        using var hub = new HubScene();
        ShowWallet(hub);
        hub.Currency.Add(hub.Coins(1000), silent: false);
        hub.Host.Step();
        hub.Currency.Add(hub.Coins(1000), silent: false);

        var shown = new List<long>();
        // Two counts of 0.4 s take about 48 frames at 60 a second, so 60 frames see both through.
        for (var i = 0; i < 60; i++)
        {
            hub.Host.Step();
            shown.Add(Shown(hub));
        }

        Assert.Equal(shown.Order(), shown);
        var firstAtEnd = shown.IndexOf(1000);
        // 1000 first shows after about 24 frames, and two frames later the text is already past
        // it, so the second count neither restarts from 0 nor pauses in between.
        Assert.InRange(firstAtEnd, 20, 26);
        Assert.True(shown[firstAtEnd + 2] > 1000);
        Assert.Equal(2000, shown[^1]);
    }

    [Fact]
    public void A_queued_count_whose_target_was_passed_in_its_direction_is_skipped_without_writing_the_text()
    {
        using var hub = new HubScene();
        var wallet = ShowWallet(hub);
        hub.Currency.Add(hub.Coins(1000), silent: false);
        hub.Currency.Add(hub.Coins(-500), silent: false);

        hub.Host.StepUntil(() => wallet.AnimationQueue.IsIdle, 2);
        hub.Host.Step();

        // The balance is 500 while the text stays at 1,000: the second count is skipped and leaves
        // the text as the first one wrote it.
        Assert.Equal(500, hub.Currency.GetValue(hub.Coin));
        Assert.Equal("1,000", Amount(hub));
    }

    [Fact]
    public void A_change_of_another_currency_leaves_the_widget_alone()
    {
        using var hub = new HubScene();
        ShowWallet(hub);
        // The balance is raised to 700 through the data alone, so a widget that answered the
        // foreign message by reading its balance again would show 700 and not 0.
        hub.Data.Add(hub.Coin, 700);

        Messages.Publish(CurrencyMessagesChannelId.CURRENCY_CHANGED, new CurrencyValue(new StructSettingsID<CurrencySettings>(Guid.NewGuid()), 5), false);
        hub.Host.Step(30);

        Assert.Equal("0", Amount(hub));
    }

    [Theory]
    [InlineData("hide")]
    [InlineData("holder teardown")]
    [InlineData("destroyed without hiding")]
    public void No_listener_survives_the_end_of_its_screen(string end)
    {
        using var hub = new HubScene();
        var wallet = ShowWallet(hub);
        Assert.True(wallet.IsListening);

        switch (end)
        {
            case "hide":
                hub.Holder.Close(WalletScreen.ID);
                hub.Settle();
                break;
            case "holder teardown":
                hub.Holder.TearDown();
                break;
            default:
                // Destroys the whole canvas without closing the screen, so the listener has to go
                // without the hide path; the step lets the destruction go through.
                Objects.Destroy(hub.Canvas.Object);
                hub.Host.Step();
                break;
        }

        Assert.False(wallet.IsListening);
        hub.Currency.Add(hub.Coins(5), silent: false);
        hub.Host.Step(30);
        Assert.Equal(0, wallet.CurrentAmount);
    }

    [Fact]
    public void The_wallet_shows_the_shipped_coin_icon_once_it_has_loaded()
    {
        using var hub = new HubScene();
        var wallet = ShowWallet(hub);
        var icon = wallet.Object.Transform.FindChild("Icon")!.Object.GetComponent<Quillmar.Engine.UI.Image>()!;

        hub.Host.StepUntil(() => icon.Sprite is not null, 5);

        Assert.Equal("Coin", icon.Sprite!.Name);
    }

    private static AutoCurrencyWidget ShowWallet(HubScene hub)
    {
        hub.Holder.Show(WalletScreen.ID);
        hub.Settle();
        hub.Host.Step();
        return hub.Screen<AutoCurrencyWidget>();
    }

    private static string Amount(HubScene hub)
    {
        // What the last frame drew, read through the widget's own text so another number on screen cannot be taken for it.
        var value = hub.Screen<AutoCurrencyWidget>().m_Amount!.Value;
        Assert.True(hub.Host.IsDrawn("**/WalletScreen/Coins/Amount"));
        Assert.Contains(value, hub.Host.Texts());
        return value;
    }

    /// <summary>
    /// The text has commas as thousands separators, which long.Parse takes only with AllowThousands
    /// and a culture that groups by comma.
    /// </summary>
    private static long Shown(HubScene hub) => long.Parse(Amount(hub), NumberStyles.AllowThousands, CultureInfo.GetCultureInfo("en-US"));
}

public sealed class CoinRewardClaimScreenTests
{
    [Fact]
    public void A_reward_of_5_shows_0_for_a_second_then_1_to_5_on_successive_frames_and_collect_closes_without_paying()
    {
        using var hub = new HubScene();
        hub.Holder.Show(CoinRewardClaimScreen.ID, new CoinRewardClaimScreenData { CoinAmount = 5 });
        hub.Settle();

        var frames = new List<string>();
        for (var i = 0; i < 75; i++)
        {
            // Read before the step, so the first entry is the text right after the screen settled.
            // With up to 63 zeros and 5 counted frames, 75 entries leave at least 7 for the check
            // that the text stays at 5.
            frames.Add(Reward(hub));
            hub.Host.Step();
        }

        var zeros = frames.TakeWhile(f => f == "0").Count();
        Assert.InRange(zeros, 58, 63);
        Assert.Equal(["1", "2", "3", "4", "5"], frames.Skip(zeros).Take(5));
        Assert.All(frames.Skip(zeros + 5), f => Assert.Equal("5", f));

        hub.Host.Tap("**/CoinRewardClaimScreen/Collect");
        hub.Settle();
        Assert.Null(hub.Holder.GetTopOnStack());
        Assert.Equal(0, hub.Currency.GetValue(hub.Coin));
    }

    [Fact]
    public void Hiding_mid_count_stops_it_and_the_next_showing_counts_from_0_again()
    {
        using var hub = new HubScene();
        hub.Holder.Show(CoinRewardClaimScreen.ID, new CoinRewardClaimScreenData { CoinAmount = 1000 });
        hub.Settle();
        // One second of waiting at 0 plus 0.2 s of counting puts the count to 1000 somewhere in
        // its middle.
        hub.Host.StepSeconds(1.2);
        var screen = hub.Screen<CoinRewardClaimScreen>();
        Assert.True(screen.IsCounting);

        hub.Holder.Close(CoinRewardClaimScreen.ID);
        hub.Settle();
        var stopped = screen.ShownReward;
        hub.Host.Step(10);
        Assert.False(screen.IsCounting);
        Assert.Equal(stopped, screen.ShownReward);
        Assert.InRange(long.Parse(stopped, CultureInfo.InvariantCulture), 1, 999);

        hub.Holder.Show(CoinRewardClaimScreen.ID, new CoinRewardClaimScreenData { CoinAmount = 3 });
        hub.Settle();
        // The same screen object is read as before, so the 0 shows that the text left by the
        // stopped count was reset.
        Assert.Equal("0", screen.ShownReward);
        hub.Host.StepSeconds(1.2);
        Assert.Equal("3", screen.ShownReward);
    }

    /// <summary>
    /// The step is amount / (duration / delay), rounded up. For 40,000 that is 20,000 updates and a
    /// step of 2; for 5 the quotient is far below 1, so 1 is used. A zero duration or delay gives
    /// no number of updates, and the whole amount is one step. long.MaxValue over 2 updates rounds
    /// up to 2^62.
    /// </summary>
    public static TheoryData<long, float, float, long> Steps => new()
    {
        // amount, duration, update delay, step
        { 5, 2f, 0.0001f, 1 },
        { 40_000, 2f, 0.0001f, 2 },
        { 1, 2f, 0.5f, 1 },
        { 0, 2f, 0.0001f, 1 },
        { 700, 0f, 0.0001f, 700 },
        { 700, 2f, 0f, 700 },
        { long.MaxValue, 2f, 1f, 4_611_686_018_427_387_904 },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void The_step_is_the_amount_over_the_planned_updates_rounded_up_at_least_1_and_the_whole_amount_without_a_plan(long amount, float duration, float delay, long step)
    {
        Assert.Equal(step, CoinRewardClaimScreen.Step(amount, duration, delay));
    }

    private static string Reward(HubScene hub) => hub.Screen<CoinRewardClaimScreen>().ShownReward;
}
