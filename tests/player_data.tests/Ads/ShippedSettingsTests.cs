/*
 * Loads the settings assets that ship with the game and checks their values, so that a real key or
 * unit id put into them by mistake fails a test. The fixture is there only for the running host,
 * and its own settings are not used.
 */
using Quillmar.Engine.Assets;
using Quillmar.Framework.Ads.Core;
using Quillmar.Framework.Analytics.AppsFlyer;

namespace Quillmar.PlayerData.Tests.Ads;

[Collection(nameof(PlayerDataHost))]
public sealed class ShippedSettingsTests
{
    [Fact]
    public void The_shipped_ads_settings_enable_the_three_kinds_with_placeholder_keys_and_unit_ids()
    {
        using var ads = new AdsFixture(initialize: false, loadUnits: false);

        var settings = Resources.Load<AdsSettings>("Settings/Ads");

        Assert.NotNull(settings);
        Assert.True(settings.AdsEnabled && settings.InterstitialsEnabled && settings.RewardedVideoEnabled && settings.BannerEnabled);
        Assert.False(settings.OfferwallEnabled);
        Assert.Equal(20f, settings.InterstitialStartSafezone);
        // Upper and lower case are both accepted here, unlike in the attribution test.
        Assert.All(
            new[] { settings.AppLovinSdkKey, settings.AppLovinInterstitialAdUnitId, settings.AppLovinRewardedAdUnitId, settings.AppLovinBannerAdUnitId },
            value => Assert.StartsWith("placeholder", value, StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void The_shipped_attribution_settings_hold_placeholders()
    {
        using var ads = new AdsFixture(initialize: false, loadUnits: false);

        var settings = Resources.Load<AppsFlyerSettings>("Settings/Analytics/AppsFlyerSettings");

        Assert.NotNull(settings);
        // Case matters in these two checks: the app key starts in capitals, the Apple id in small
        // letters.
        Assert.StartsWith("PLACEHOLDER", settings.AppKey, StringComparison.Ordinal);
        Assert.StartsWith("placeholder", settings.AppleId, StringComparison.Ordinal);
    }
}
