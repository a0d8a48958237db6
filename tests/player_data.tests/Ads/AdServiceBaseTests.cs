/*
 * Tests the ad service against a fake SDK and a clock moved by hand: which ad kinds are on, how
 * long the interstitial safe zone lasts, when rewarded ads and offerwalls are ready, and which
 * heights banner listeners hear. Tests that need their own settings build the fixture with
 * loadUnits false, change Settings and then call InitAdUnits; the others let the fixture make the
 * units. Listener records the heights in order, and AdvanceRealTo moves real time to an absolute
 * second.
 */
using Core.Interfaces;
using Quillmar.Engine.Timing;
using Quillmar.Framework.Ads;
using Quillmar.Framework.Ads.Core;
using Quillmar.Game.Ads;

namespace Quillmar.PlayerData.Tests.Ads;

/// <summary>
/// Classes of one xUnit collection do not run in parallel, which matters here because FrameTime is
/// static and shared.
/// </summary>
[Collection(nameof(PlayerDataHost))]
public sealed class AdServiceBaseTests
{
    [Theory]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    public void Every_kind_is_off_before_the_units_are_made_and_the_master_switch_gates_them_after(bool master, bool kind, bool expected)
    {
        using var ads = new AdsFixture(loadUnits: false);
        var settings = ads.Settings;
        settings.AdsEnabled = master;
        settings.InterstitialsEnabled = settings.RewardedVideoEnabled = settings.BannerEnabled = settings.OfferwallEnabled = kind;
        // The settings already hold the case's values, yet nothing may be on until InitAdUnits has
        // run.
        Assert.False(ads.Service.InterstitialsEnabled || ads.Service.RewardedVideoEnabled || ads.Service.BannerEnabled || ads.Service.OfferwallEnabled);

        ads.Service.InitAdUnits(settings);

        Assert.Equal([expected, expected, expected, expected], new[] { ads.Service.InterstitialsEnabled, ads.Service.RewardedVideoEnabled, ads.Service.BannerEnabled, ads.Service.OfferwallEnabled });
    }

    // Times are seconds after a full zone began: (zone length, reset at, reset length, probe at, in the zone).
    [Theory]
    [InlineData(20f, -1.0, 0f, 20.0, true)]
    [InlineData(20f, -1.0, 0f, 20.01, false)]
    [InlineData(0f, -1.0, 0f, 0.0, true)]
    [InlineData(0f, -1.0, 0f, 0.01, false)]
    [InlineData(20f, 2.0, 5f, 17.0, true)]
    [InlineData(20f, 2.0, 5f, 17.01, false)]
    [InlineData(20f, 10.0, 5f, 20.0, true)]
    [InlineData(20f, 10.0, 5f, 20.01, false)]
    [InlineData(20f, 10.0, 0f, 30.0, true)]
    [InlineData(20f, 10.0, 0f, 30.01, false)]
    public void The_interstitial_safe_zone_counts_real_time_with_its_bound_included_and_resets_as_asked(float zone, double resetAt, float resetLength, double probeAt, bool expected)
    {
        using var ads = new AdsFixture(loadUnits: false);
        ads.Settings.InterstitialStartSafezone = zone;
        ads.Service.InitAdUnits(ads.Settings);
        // A whole second that still lies ahead: at 3.4 s the start is 5.
        var start = Math.Ceiling(FrameTime.RealSinceStartup) + 1;
        AdvanceRealTo(ads, start);
        // Length 0 begins a full zone at the current time, so the case's times count from here.
        ads.Service.ResetInterstitialSafeZone(0f);
        // A reset time of -1 marks a case without a second reset.
        if (resetAt >= 0)
        {
            AdvanceRealTo(ads, start + resetAt);
            // By the expected ends, a length above 0 can shorten a 20 s zone but not extend it.
            // Reset at 2 with length 5, it counts as begun at 2 - 5 = -3 and ends at 17; reset at
            // 10 it would end at 25, so the old end of 20 stays. Length 0 starts over: 10 + 20 =
            // 30.
            ads.Service.ResetInterstitialSafeZone(resetLength);
        }

        AdvanceRealTo(ads, start + probeAt);

        Assert.Equal(expected, ads.Service.InterstitialSafeZone());
    }

    [Fact]
    public void The_start_safe_zone_is_measured_from_the_process_start()
    {
        using var ads = new AdsFixture(loadUnits: false);
        ads.Service.InitAdUnits(ads.Settings);

        // With no reset, the zone counts from real time 0, and 20.0 itself is still inside.
        AdvanceRealTo(ads, 20.0);
        Assert.True(ads.Service.InterstitialSafeZone());
        AdvanceRealTo(ads, 20.01);
        Assert.False(ads.Service.InterstitialSafeZone());
    }

    [Fact]
    public void Banner_listeners_hear_the_current_shift_when_they_ask_once_per_registration_until_removed()
    {
        using var ads = new AdsFixture(loadUnits: false);
        var heard = new List<float>();
        var listener = new Listener(heard);

        ads.Service.RegisterBannerSizeListener(listener, true);
        ads.Service.RegisterBannerSizeListener(listener, false);
        ads.Service.RefreshCanvas(55f);
        // Each registration counts separately, so 55 is heard twice. This removes one of the two,
        // and the last 0 is heard once.
        ads.Service.UnregisterBannerSizeListener(listener);
        ads.Service.RefreshCanvas(0f);

        Assert.Equal([0f, 55f, 55f, 0f], heard);
    }

    [Fact]
    public void The_testing_offerwall_reports_five_credits_on_the_first_and_eleventh_poll_of_twelve()
    {
        var offerwall = new TestingOfferwall();
        var polls = new List<int>();

        for (var poll = 1; poll <= 12; poll++)
        {
            offerwall.GetOfferwallCredits((credits, total) =>
            {
                Assert.Equal((5L, 0L), (credits, total));
                // The callbacks share the one loop variable, so the number is right only if the
                // callback runs inside its own poll.
                polls.Add(poll);
            });
        }

        Assert.Equal([1, 11], polls);
        Assert.True(offerwall.IsReady(null, out var status));
        Assert.Equal(AdStatus.Ready, status);
    }

    [Fact]
    public void Offerwalls_are_not_ready_before_their_start_up_nor_when_none_has_the_type()
    {
        using var ads = new AdsFixture(loadUnits: false);
        ads.Settings.OfferwallEnabled = true;
        ads.Service.WithOfferwalls(new Dictionary<string, IAdOfferwall> { ["Test"] = new TestingOfferwall() });
        ads.Service.InitAdUnits(ads.Settings);

        // InitAdUnits alone does not start the offerwalls; until InitOferwalls runs, a known type
        // reports NoFill, while an unknown one reports NotEnabled even afterwards.
        Assert.False(ads.Service.IsOfferwallReady("Test", out var before));
        ads.Service.InitOferwalls(ads.Settings, ads.Settings.PlacementOfferWallDefault);
        Assert.True(ads.Service.IsOfferwallReady("Test", out var ready));
        Assert.False(ads.Service.IsOfferwallReady("Other", out var unknown));

        Assert.Equal((AdStatus.NoFill, AdStatus.Ready, AdStatus.NotEnabled), (before, ready, unknown));
    }

    [Theory]
    [InlineData(true, false, true, AdStatus.Ready)]
    [InlineData(false, true, true, AdStatus.Ready)]
    [InlineData(false, false, false, AdStatus.Capped)]
    public void Rewarded_readiness_with_a_backfill_falls_back_to_the_interstitial(bool rewardedReady, bool interstitialReady, bool expected, AdStatus status)
    {
        using var ads = new AdsFixture();
        ads.Sdk.SetReady(AdsFixture.RewardedId, rewardedReady);
        ads.Sdk.SetReady(AdsFixture.InterstitialId, interstitialReady);

        // Either unit being ready is enough for Ready; with neither, the status is Capped.
        Assert.Equal(expected, ads.Service.IsRewardedVideoReady("p", "backfill", out var actual));
        Assert.Equal(status, actual);
    }

    [Theory]
    [InlineData(160f, 50, 55)]
    [InlineData(240f, 50, 110)]
    [InlineData(320f, 50, 110)]
    [InlineData(400f, 50, 165)]
    [InlineData(420f, 50, 165)]
    [InlineData(480f, 50, 165)]
    [InlineData(640f, 50, 220)]
    [InlineData(320f, 90, 190)]
    [InlineData(0f, 50, 0)]
    public void The_banner_shift_rounds_the_density_scale_up_so_it_always_clears_the_banner(float dpi, int units, int pixels)
    {
        // The expected heights equal (units + 5) times dpi / 160 rounded up. At 240 dpi, 1.5
        // becomes 2 and 55 * 2 = 110; at 0 dpi the height is 0.
        Assert.Equal(pixels, ApplovinAdBanner.GetHeight(units, dpi));
        Assert.True(pixels >= units * dpi / 160f);
    }

    [Fact]
    public void The_banner_keeps_its_strip_from_its_creation_and_sends_zero_when_hidden_or_destroyed()
    {
        using var ads = new AdsFixture();
        // The fixture has already made the banner, so the new density shows only in later heights:
        // 400 / 160 = 2.5 rounds up to 3, and 55 * 3 = 165.
        ads.Host.Backend.Dpi = 400f;
        ads.Host.Step();
        var heard = new List<float>();
        ads.Service.RegisterBannerSizeListener(new Listener(heard), true);

        ads.Service.ShowBanner();
        // The show is only remembered until the banner has loaded, so the SDK has not been asked
        // yet.
        Assert.DoesNotContain("ShowBanner", ads.Sdk.CallNames);
        FakeMaxSdk.OnWorker(() => ads.Sdk.Banner.RaiseLoaded(AdsFixture.BannerId, FakeMaxSdk.Info(AdsFixture.BannerId)));
        ads.Host.Step();
        ads.Service.HideBanner();
        ads.Service.ShowBanner();
        // Hides the banner and then destroys it, each sending 0, hence the two zeros at the end.
        ads.Service.DeInitialize();

        // The unit was made (its strip kept) by the fixture at 96 dpi, before the test's 400.
        Assert.Equal([55f, 165f, 0f, 165f, 0f, 0f], heard);
        Assert.Equal(["CreateBanner(banner-unit,BottomCenter)", "SetBannerBackgroundColor(1,1,1,0)", "ShowBanner", "HideBanner", "ShowBanner", "HideBanner", "DestroyBanner"],
            ads.Sdk.CallNames.Where(c => c.Contains("Banner", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_banner_not_shown_automatically_is_made_by_the_first_show_and_a_hide_before_it_loads_asks_the_SDK_nothing()
    {
        using var ads = new AdsFixture(loadUnits: false);
        ads.Settings.AppLovinBannerShowAutomatically = false;
        ads.Service.InitAdUnits(ads.Settings);
        var heard = new List<float>();
        // Registered with false, the listener gets no value at once, so the 55 heard first comes
        // from the unit's creation.
        ads.Service.RegisterBannerSizeListener(new Listener(heard), false);
        Assert.DoesNotContain(ads.Sdk.CallNames, c => c.StartsWith("CreateBanner", StringComparison.Ordinal));

        ads.Service.ShowBanner();
        // No load event was raised, so there is nothing on screen for the SDK to hide.
        ads.Service.HideBanner();

        Assert.Contains(ads.Sdk.CallNames, c => c.StartsWith("CreateBanner", StringComparison.Ordinal));
        Assert.DoesNotContain("HideBanner", ads.Sdk.CallNames);
        // The strip is kept from the unit's creation and given back by the hide.
        Assert.Equal([55f, 0f], heard);
        Assert.Equal(ApplovinAdBanner.PhoneBannerHeight, ads.Service.Banner!.StandardBannerHeight);
    }

    [Fact]
    public void Show_banner_does_nothing_while_banners_are_off()
    {
        using var ads = new AdsFixture(loadUnits: false);
        ads.Settings.BannerEnabled = false;
        ads.Service.InitAdUnits(ads.Settings);

        ads.Service.ShowBanner();

        // A show can create a missing banner, so null proves that the switch stopped it before
        // that.
        Assert.Null(ads.Service.Banner);
        Assert.DoesNotContain(ads.Sdk.CallNames, c => c.Contains("Banner", StringComparison.Ordinal));
    }

    private static void AdvanceRealTo(AdsFixture ads, double seconds)
    {
        // The host takes a step, not a target, so the current time is subtracted; targets must
        // therefore not lie in the past.
        ads.Host.AdvanceRealTime(seconds - FrameTime.RealSinceStartup);
        // Compared as floats, since adding the step to the current time can leave a tiny rounding
        // difference in the double.
        Assert.Equal((float)seconds, (float)FrameTime.RealSinceStartup);
    }

    /// <summary>
    /// Writes into the caller's own list, so a test sees heights from several registrations in one
    /// sequence.
    /// </summary>
    private sealed class Listener(List<float> heard) : IBannerSizeListener
    {
        public void ProcessBannerHeight(float bannerHeightPixels) => heard.Add(bannerHeightPixels);
    }
}
