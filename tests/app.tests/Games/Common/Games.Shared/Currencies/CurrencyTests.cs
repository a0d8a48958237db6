/*
 * Checks currency amounts at three levels: the arithmetic and text of a single CurrencyValue, the
 * stored balances with the messages they send, and the settings that turn an amount into text. The
 * value tests work on two fixed ids without a scene. The balance tests build a HubScene, change
 * the balance through hub.Currency or hub.Data, and compare it with the messages Listen has
 * gathered or with hub.Changes, which grows when the module is marked changed. Listen records from
 * the moment it is called, so a set-up change made before it leaves no entry.
 */
using System.Globalization;
using _App.Hub.Games.Common.Games.Shared.Currencies;
using _App.Hub.Games.Common.Games.Shared.Currencies.Settings;
using _App.Hub.Scripts.Debug;
using _App.Hub.Tests.Fixtures;
using Quillmar.Engine;
using Quillmar.Engine.Assets;
using Quillmar.Engine.Serialization;
using Quillmar.Framework.Core;
using Quillmar.Framework.UserData;
using Quillmar.Settings;

namespace _App.Hub.Tests.Games.Common.Games.Shared.Currencies;

public sealed class CurrencyValueTests
{
    private static readonly StructSettingsID<CurrencySettings> s_Coin = new(Guid.Parse("0b6f7c1e-1d7a-4a55-9a57-3b0b6a1c2d01"));
    private static readonly StructSettingsID<CurrencySettings> s_Gem = new(Guid.Parse("0b6f7c1e-1d7a-4a55-9a57-3b0b6a1c2d02"));

    /// <summary>
    /// A value without currency and with amount 0 is neutral in a sum, but in a product it counts
    /// as a different currency. "none 3" is not neutral, since it has an amount. Results beyond the
    /// range of long stop at its limit: 4611686018427387904 is 2^62, and times 4 that is 2^64,
    /// above the maximum of 2^63 - 1.
    /// </summary>
    public static TheoryData<string, string, string, string> Sums => new()
    {
        // left, operator, right, result ("!" for the mismatch failure)
        { "none 0", "+", "coin 5", "coin 5" },
        { "coin 5", "+", "none 0", "coin 5" },
        { "none 0", "+", "none 0", "none 0" },
        { "coin 5", "+", "coin 7", "coin 12" },
        { "coin 5", "+", "gem 7", "!" },
        { "none 3", "+", "coin 4", "!" },
        { "coin 9223372036854775800", "+", "coin 100", "coin 9223372036854775807" },
        { "coin -9223372036854775800", "+", "coin -100", "coin -9223372036854775808" },
        { "coin 5", "+n", "7", "coin 12" },
        { "coin 9223372036854775807", "+n", "1", "coin 9223372036854775807" },
        { "coin 3", "*", "coin 4", "coin 12" },
        { "coin 3", "*", "gem 4", "!" },
        { "none 0", "*", "coin 4", "!" },
        { "coin 3", "*", "none 0", "!" },
        { "coin 4611686018427387904", "*", "coin 4", "coin 9223372036854775807" },
        { "coin 4611686018427387904", "*", "coin -4", "coin -9223372036854775808" },
        { "coin 3", "*n", "-4", "coin -12" },
        { "coin -4611686018427387904", "*n", "4", "coin -9223372036854775808" },
    };

    [Theory]
    [MemberData(nameof(Sums))]
    public void Sums_and_products_keep_the_currency_pass_empty_values_refuse_mixed_ones_and_stop_at_the_limits(string left, string op, string right, string expected)
    {
        var a = Parse(left);
        // The operation is wrapped in a lambda so that the mismatch exception is thrown inside
        // Assert.Throws and not while the case is being set up.
        Func<CurrencyValue> result = op switch
        {
            "+" => () => a + Parse(right),
            "*" => () => a * Parse(right),
            "+n" => () => a + long.Parse(right, CultureInfo.InvariantCulture),
            _ => () => a * long.Parse(right, CultureInfo.InvariantCulture),
        };

        if (expected == "!")
        {
            Assert.Equal("Cannot add different currencies", Assert.Throws<InvalidOperationException>(() => result()).Message);
            return;
        }

        Assert.Equal(Parse(expected), result());
    }

    [Fact]
    public void A_value_is_empty_only_without_a_currency_and_amount_and_without_a_currency_it_writes_its_amount_with_group_separators()
    {
        // The dots expected below come from the German culture. It is set for the running thread,
        // so the old one is kept and put back in finally for whatever runs next.
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            Assert.True(default(CurrencyValue).IsEmpty());
            Assert.False(new CurrencyValue(default, 1).IsEmpty());
            Assert.False(new CurrencyValue(s_Coin, 0).IsEmpty());
            Assert.Equal("1.234.567", (string)new CurrencyValue(default, 1234567));
            Assert.Equal("1.234.567", new CurrencyValue(s_Coin, 1234567).FormatValue());
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// Reads "coin 5" as an id and an amount. A first word other than coin or gem, such as "none",
    /// gives the default id; a text without a space fails on the missing second part.
    /// </summary>
    private static CurrencyValue Parse(string text)
    {
        var parts = text.Split(' ');
        var id = parts[0] switch { "coin" => s_Coin, "gem" => s_Gem, _ => default };
        return new CurrencyValue(id, long.Parse(parts[1], CultureInfo.InvariantCulture));
    }
}

public sealed class CurrencyDataTests
{
    [Fact]
    public void Adding_0_marks_the_module_changed_and_tells_a_change_of_0()
    {
        using var hub = new HubScene();
        // The first read appends the entry and marks the module changed by itself, so it is done
        // before the count is taken; the 0 added below then accounts for the one further change.
        hub.Data.GetValue(hub.Coin);
        var before = hub.Changes.Count;
        var told = Listen();

        hub.Currency.Add(hub.Coins(0), silent: false);

        Assert.Equal(before + 1, hub.Changes.Count);
        Assert.Equal([(hub.Coins(0), false)], told);
        Assert.Equal(0, hub.Currency.GetValue(hub.Coin));
    }

    [Fact]
    public void Reading_a_currency_without_an_entry_gives_0_appends_its_entry_and_marks_the_module_changed_once()
    {
        using var hub = new HubScene();

        Assert.Equal(0, hub.Currency.GetValue(hub.Coin));
        Assert.Equal(0, hub.Currency.GetValue(hub.Coin));

        Assert.Single(hub.Data.Entries);
        Assert.Equal(1, hub.Changes.Count);
    }

    [Fact]
    public void An_id_that_is_not_valid_reads_0_changes_and_tells_nothing_and_buys_nothing()
    {
        using var hub = new HubScene();
        var told = Listen();
        // The amount of 50 makes sure that the missing id, not an empty amount, is what stops the
        // add and the purchase.
        var invalid = new CurrencyValue(default, 50);

        Assert.Equal(0, hub.Currency.GetValue(default));
        hub.Currency.Add(invalid, silent: false);
        Assert.False(hub.Data.TryBuy(invalid));

        Assert.Empty(hub.Data.Entries);
        Assert.Equal(0, hub.Changes.Count);
        Assert.Empty(told);
        Assert.Contains(hub.Host.LogEntries, e => e.Level == LogLevel.Warning && e.Message.Contains("not valid", StringComparison.Ordinal));
    }

    /// <summary>
    /// The comparison is inclusive: 100 covers 100 but not 101. A price of 0 succeeds without
    /// effect, while -50 is refused, since subtracting it would raise the balance to 150.
    /// </summary>
    public static TheoryData<long, long, bool, long> Purchases => new()
    {
        // balance, price, bought, balance after
        { 100, 100, true, 0 },
        { 100, 40, true, 60 },
        { 100, 101, false, 100 },
        { 100, -50, false, 100 },
        { 100, 0, true, 100 },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void A_purchase_takes_the_price_only_when_the_balance_covers_it_and_a_negative_price_never_adds(long balance, long price, bool bought, long after)
    {
        using var hub = new HubScene();
        hub.Currency.Add(hub.Coins(balance), silent: true);

        Assert.Equal(bought, hub.Data.TryBuy(hub.Coins(price)));
        Assert.Equal(after, hub.Currency.GetValue(hub.Coin));
    }

    [Fact]
    public void Taking_more_than_the_balance_leaves_0_and_still_tells_the_whole_requested_change()
    {
        using var hub = new HubScene();
        hub.Currency.Add(hub.Coins(30), silent: true);
        var told = Listen();

        hub.Currency.Add(hub.Coins(-100), silent: false);

        Assert.Equal(0, hub.Currency.GetValue(hub.Coin));
        // The balance falls by just 30, from 30 to 0, but the message carries the requested -100.
        // So a listener cannot work out the balance by summing messages.
        Assert.Equal([(hub.Coins(-100), false)], told);
    }

    [Fact]
    public void Set_0_coins_on_1500_tells_a_silent_change_of_minus_1500_and_the_add_buttons_add_silently_in_menu_order()
    {
        using var hub = new HubScene();
        hub.Currency.Add(hub.Coins(1500), silent: true);
        var debug = new DebugService(developerSwitch: true);
        Quillmar.Engine.Platform.Preferences.SetString(DebugService.ActiveGroupKey, CurrencyInventoryService.DebugGroup);
        debug.Initialize(hub.Context);
        var group = (DebugButtonsGroup)debug.GetGroups()[1];
        var told = Listen();

        group.Actions[0].Dispatch();
        Assert.Equal(0, hub.Currency.GetValue(hub.Coin));
        for (var i = 1; i < group.Actions.Count; i++)
        {
            group.Actions[i].Dispatch();
        }

        Assert.Equal(["Set 0\nCoins", "+1 K\nCoins", "+1 M\nCoins", "+10<sup>9</sup>\nCoins", "+10<sup>12</sup>\nCoins"], group.Actions.Select(a => a.ActionName));
        Assert.All(group.Actions, a => Assert.True(a.ActionSetup.AutoClose));
        Assert.Equal([(hub.Coins(-1500), true), (hub.Coins(1_000), true), (hub.Coins(1_000_000), true), (hub.Coins(1_000_000_000), true), (hub.Coins(1_000_000_000_000), true)], told);
        // 1,000 + 1,000,000 + 10^9 + 10^12, on top of the 0 left by the first action.
        Assert.Equal(1_001_001_001_000, hub.Currency.GetValue(hub.Coin));
        debug.DeInitialize();
        Assert.DoesNotContain(CurrencyInventoryService.DebugGroup, debug.GroupNames);
    }

    [Fact]
    public void The_saved_module_holds_its_balances_under_m_CurrencyValues_and_loads_back_with_the_currency_id()
    {
        using var hub = new HubScene();
        hub.Currency.Add(hub.Coins(1500), silent: true);

        var json = EngineJson.ToJson(hub.Data);
        Assert.Equal($"{{\"m_CurrencyValues\":[{{\"Currency\":{{\"I\":\"{hub.Coin.I}\"}},\"Value\":1500}}]}}", json);

        var loader = new CurrencyDataLoader();
        // The first element is the version and the second the JSON. Version 1 loads, while the
        // same JSON under version 2 is refused further down.
        loader.SetSimpleData(["1", json]);
        var loaded = (CurrencyData)loader.LoadFromSimpleData(null);
        Assert.Equal(1500, loaded.GetValue(hub.Coin));
        Assert.Single(loaded.Entries);

        var newer = new CurrencyDataLoader();
        newer.SetSimpleData(["2", json]);
        Assert.StartsWith("Missing DataModule for version 2", Assert.Throws<DataModuleException>(() => newer.LoadFromSimpleData(null)).Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Gathers change messages in arrival order as pairs of amount and silent flag. The returned
    /// list is live: messages published after the call keep being added, so callers take it before
    /// acting and compare it afterwards.
    /// </summary>
    private static List<(CurrencyValue, bool)> Listen()
    {
        var told = new List<(CurrencyValue, bool)>();
        Messages.Subscribe(CurrencyMessagesChannelId.CURRENCY_CHANGED, (value, silent) => told.Add((value, silent)));
        return told;
    }
}

public sealed class CurrencyFormatTests
{
    /// <summary>
    /// The short form begins at one million: 999,999 is still written in full with separators, and
    /// 1,000,000,000,000 becomes 1.0T.
    /// </summary>
    public static TheoryData<long, string> Shipped => new()
    {
        { 999_999, "999,999" },
        { 1_500_000, "1.5M" },
        { 1_000_000_000_000, "1.0T" },
        { -5, "-5" },
    };

    [Theory]
    [MemberData(nameof(Shipped))]
    public void The_shipped_coin_writes_amounts_short_from_one_million(long amount, string expected)
    {
        using var hub = new HubScene();

        Assert.Equal(expected, (string)hub.Coins(amount));
        Assert.Equal(CurrencyFormatType.Short, SettingsIDCache.GetSettings(hub.Coin)!.FormatType);
    }

    /// <summary>
    /// With ShortingFrom lowered to 1000 in the test, 2,500 is shortened to 2.5k. The long and
    /// custom types write 1,500,000 in full in spite of that limit, the custom one through "F2"
    /// with two decimals and no separators.
    /// </summary>
    public static TheoryData<CurrencyFormatType, long, string> Formats => new()
    {
        { CurrencyFormatType.Long, 1_500_000, "1,500,000" },
        { CurrencyFormatType.Custom, 1_500_000, "1500000.00" },
        { CurrencyFormatType.Short, 2_500, "2.5k" },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Each_format_type_writes_its_own_way_and_an_unknown_one_is_refused(CurrencyFormatType type, long amount, string expected)
    {
        using var hub = new HubScene();
        var settings = DataAsset.Create<CurrencySettings>();
        settings.FormatType = type;
        settings.ShortingFrom = 1000;
        settings.CustomFormat = "F2";

        Assert.Equal(expected, settings.FormatValue(amount));
        // A cast accepts any number, so the enum can hold 7, which no format handles; FormatValue
        // has to throw and not fall back to one of the others.
        settings.FormatType = (CurrencyFormatType)7;
        Assert.Throws<ArgumentOutOfRangeException>(() => settings.FormatValue(amount));
    }
}
