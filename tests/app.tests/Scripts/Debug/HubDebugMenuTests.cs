/*
 * Boots the whole hub, not just a test scene, and checks that the chord opens the testers' menu
 * only with the developer switch. With the switch on, it goes on to tap a coin button and follows
 * the effect into the player's currency data.
 */
using _App.Hub.Games.Common.Games.Shared.Currencies;
using _App.Hub.Games.Common.Games.Shared.Currencies.Settings;
using _App.Hub.Scripts.Debug;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Input;
using Quillmar.Engine.Platform;
using Quillmar.Settings;

namespace _App.Hub.Tests.Scripts.Debug;

public sealed class HubDebugMenuTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void In_the_booted_hub_the_chord_opens_the_account_and_coin_buttons_only_with_the_developer_switch(bool developerSwitch)
    {
        using var hub = new HubHost();
        hub.App.DebugMenu = developerSwitch;
        // The flag is 1 in both cases, so the switch alone makes the difference.
        Preferences.SetInt(DebugService.TesterKey, 1);
        Preferences.SetString(DebugService.ActiveGroupKey, CurrencyInventoryService.DebugGroup);
        hub.Host.StepUntil(() => hub.Host.IsActive(HubHost.MenuPath), 30);

        hub.Host.KeyDown(Key.LeftControl);
        hub.Host.KeyDown(Key.LeftShift);
        hub.Host.Key(Key.D);
        hub.Host.Step(10);

        Assert.Equal(developerSwitch, hub.Host.IsActive("**/DebugScreen/Scroll"));
        if (!developerSwitch)
        {
            Assert.Null(hub.Host.Find("**/DebugScreen"));
            return;
        }

        var texts = hub.Host.Texts();
        Assert.Contains("Account", texts);
        Assert.Contains("+1 M\nCoins", texts);
        // Block 1 holds the coin buttons and index 2 is "+1 M", after "Set 0" and "+1 K", hence
        // the 1,000,000 expected below.
        hub.Host.Tap("**/DebugScreen/Scroll/Content/ButtonsBlock[1]/Content/DebugActionButton[2]");
        hub.Host.Step();

        var coins = hub.App.Context!.UserData!.Get<CurrencyData>(CurrencyData.ModuleId)!;
        var coin = BaseSettingsManager.Get<CurrencySettingsCollection>()!.CoinID;
        Assert.Equal(1_000_000, coins.GetValue(coin));
        Assert.False(hub.Host.IsActive("**/DebugScreen/Scroll"));
        Assert.True(hub.Host.IsActive(HubHost.MenuPath));
    }
}
