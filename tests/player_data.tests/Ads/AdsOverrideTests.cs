/*
 * Checks from two sides that remote overrides cannot touch the protected ads settings. The theory
 * applies a JSON override to each listed field and expects the old value, a warning and the
 * unprotected rest applied. The reflection test then compares that same list with the fields
 * carrying LocalOnlyAttribute, so list and attribute cannot drift apart.
 */
using System.Reflection;
using Quillmar.Engine;
using Quillmar.Engine.Assets;
using Quillmar.Framework.Ads.Core;
using Quillmar.Settings;

namespace Quillmar.PlayerData.Tests.Ads;

/// <summary>A remote "AdsSettings" override never changes a key, a unit id, a test or a debug switch.</summary>
[Collection(nameof(PlayerDataHost))]
public sealed class AdsOverrideTests
{
    /// <summary>
    /// The second value is a raw JSON literal, hence the inner quotes for texts and a bare true for
    /// switches. A field newly marked local-only needs a row here, or the comparison in the
    /// reflection test fails.
    /// </summary>
    public static TheoryData<string, string> LocalOnlyFields => new()
    {
        { nameof(AdsSettings.AppLovinSdkKey), "\"remote-key\"" },
        { nameof(AdsSettings.AppLovinInterstitialAdUnitId), "\"remote-unit\"" },
        { nameof(AdsSettings.AppLovinRewardedAdUnitId), "\"remote-unit\"" },
        { nameof(AdsSettings.AppLovinBannerAdUnitId), "\"remote-unit\"" },
        { nameof(AdsSettings.AppLovinInterstitialAdUnitId_iOS), "\"remote-unit\"" },
        { nameof(AdsSettings.AppLovinRewardedAdUnitId_iOS), "\"remote-unit\"" },
        { nameof(AdsSettings.AppLovinBannerAdUnitId_iOS), "\"remote-unit\"" },
        { nameof(AdsSettings.AppLovinSetTestDevice), "true" },
        { nameof(AdsSettings.AppLovinTestDeviceAdvertisementID), "\"remote-device\"" },
        { nameof(AdsSettings.LogDebugMessages), "true" },
        { nameof(AdsSettings.IronSourceAppKeyAndroid), "\"remote-key\"" },
        { nameof(AdsSettings.IronSourceAppKey_iOS), "\"remote-key\"" },
        { nameof(AdsSettings.IronSourceDebugMode), "true" },
        { nameof(AdsSettings.IronSourceTestOfferwallCredits), "true" },
        { nameof(AdsSettings.TapJoySDKKeyAndroid), "\"remote-key\"" },
        { nameof(AdsSettings.TapJoySDKKey_iOS), "\"remote-key\"" },
        { nameof(AdsSettings.AdmobId), "\"remote-key\"" },
        { nameof(AdsSettings.Admob_iOS), "\"remote-key\"" },
        { nameof(AdsSettings.CheckBuild), "true" },
    };

    [Theory]
    [MemberData(nameof(LocalOnlyFields))]
    public void An_override_of_a_key_unit_id_or_switch_is_refused_with_a_warning_naming_it_and_the_rest_applies(string field, string value)
    {
        using var ads = new AdsFixture(initialize: false, loadUnits: false);
        var settings = DataAsset.Create<AdsSettings>();
        settings.SetGuid(Guid.NewGuid());
        var info = typeof(AdsSettings).GetField(field)!;
        var before = info.GetValue(settings);

        // With two dollar signs only double braces are filled in, so single ones stay JSON:
        // AppLovinSetTestDevice and true give {"AppLovinSetTestDevice": true,
        // "InterstitialStartSafezone": 45}. The second entry is not protected and shows that a
        // refusal does not abandon the whole override.
        new SettingJsonOverride(typeof(AdsSettings), $$"""{"{{field}}": {{value}}, "InterstitialStartSafezone": 45}""").Override(settings);

        Assert.Equal(before, info.GetValue(settings));
        Assert.Equal(45f, settings.InterstitialStartSafezone);
        Assert.Single(ads.Host.LogEntries, e => e.Level == LogLevel.Warning && e.Message.Contains($"AdsSettings.{field} is refused", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_key_unit_id_and_switch_of_the_ads_settings_is_marked_local_only()
    {
        var marked = typeof(AdsSettings).GetFields(BindingFlags.Instance | BindingFlags.Public)
            .Where(f => f.IsDefined(typeof(LocalOnlyAttribute)))
            .Select(f => f.Name)
            .Order(StringComparer.Ordinal);
        // Finds fields that look sensitive by name, case-sensitively, so that a new key or test
        // switch without the attribute fails the test. CheckBuild matches none of these words and
        // is covered by the list alone.
        var suspicious = typeof(AdsSettings).GetFields(BindingFlags.Instance | BindingFlags.Public)
            .Where(f => f.Name.Contains("Key", StringComparison.Ordinal) || f.Name.Contains("Unit", StringComparison.Ordinal)
                || f.Name.Contains("Test", StringComparison.Ordinal) || f.Name.Contains("Debug", StringComparison.Ordinal)
                || f.Name.Contains("Admob", StringComparison.Ordinal))
            .Select(f => f.Name);

        // Both sides are sorted ordinally because reflection promises no order of fields.
        Assert.Equal(LocalOnlyFields.Select(row => (string)row[0]).Order(StringComparer.Ordinal), marked);
        Assert.Empty(suspicious.Except(marked));
    }
}
