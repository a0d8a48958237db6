using Quillmar.Engine.Headless;
using Quillmar.Engine.Timing;
using Quillmar.Engine.UI;
using Quillmar.Framework.Ads;
using Quillmar.Framework.Ads.Core;
using Quillmar.Game.Ads;
using Quillmar.Platform.Cloud.Tests;
using Quillmar.Platform.StandIns;

namespace Quillmar.Platform.Ads.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters here because the fixture
/// hooks the service into the static EveryFrame.
/// </summary>
[Collection(nameof(CloudHost))]
public sealed class AdsStandInTests
{
    [Fact]
    public void The_placeholder_interstitial_covers_the_screen_counts_down_then_closes_on_its_button()
    {
        using var ads = new StandInFixture();
        // The SDK reports from its own threads, which may still add while the test reads.
        var reportThreads = new System.Collections.Concurrent.ConcurrentQueue<bool>();
        // Subscribed before StartAds so that the load reports are recorded as well as the later
        // hide report.
        ads.Sdk.Interstitial.OnAdLoadedEvent += (_, _) => reportThreads.Enqueue(MainThread.IsCurrent);
        ads.Sdk.Interstitial.OnAdHiddenEvent += (_, _) => reportThreads.Enqueue(MainThread.IsCurrent);
        ads.StartAds();
        var closes = new List<bool>();

        ads.Service.ShowInterstitial("level", "end", () => closes.Add(MainThread.IsCurrent), false);
        ads.Host.Step();

        Assert.True(ads.Host.IsActive(StandInFixture.FullscreenPath));
        Assert.False(ads.Host.IsActive(StandInFixture.ClosePath));
        Assert.Contains("5", ads.Host.Texts());
        // A hit test near the window's corner must find the placeholder itself, which shows that
        // it takes touches over the screen beneath.
        Assert.Equal(ads.Host.Find(StandInFixture.FullscreenPath), ads.Host.HitTest(new Engine.Mathematics.Vector2(10, 10))!.Object);
        // The fixture's frames last 0.1 s, so the extra 0.2 s gives two frames past the countdown
        // for the close button to appear.
        ads.Host.StepSeconds(ads.Sdk.Settings.InterstitialCountdownSeconds + 0.2);
        ads.Host.Tap(StandInFixture.ClosePath);
        // The close comes with the SDK's report from its own thread, within the tap's frames or after: only once
        // its reports are in is the count known.
        ads.Settle();

        // A single true means that the callback ran exactly once and on the main thread, although
        // the SDK's own reports, checked below, came from other threads.
        Assert.Equal([true], closes);
        Assert.False(ads.Host.IsActive(StandInFixture.FullscreenPath));
        var reported = reportThreads.ToArray();
        Assert.NotEmpty(reported);
        Assert.All(reported, onMain => Assert.False(onMain));
        // Closing must lead to a new load, so that the next interstitial becomes ready without
        // another call from the game.
        ads.Host.StepUntil(() => ads.Service.IsInterstitialReady(string.Empty, out _), 5);
    }

    /// <summary>
    /// Closing after 3 s gives no reward and closing after 10.5 s does. The expected order is
    /// reward before closed whichever way RewardAfterClose is set, so callers can rely on it.
    /// </summary>
    [Theory]
    [InlineData(false, 3.0, "closed")]
    [InlineData(false, 10.5, "reward closed")]
    [InlineData(true, 10.5, "reward closed")]
    [InlineData(true, 3.0, "closed")]
    public void A_rewarded_placeholder_grants_the_reward_only_when_watched_to_the_end(bool rewardAfterClose, double closeAfter, string expected)
    {
        using var ads = new StandInFixture();
        ads.Sdk.Settings.RewardAfterClose = rewardAfterClose;
        ads.StartAds();
        var ran = new List<string>();

        ads.Service.ShowRewarded("p", "c", () => ran.Add("reward"), () => ran.Add("fail"), () => ran.Add("closed"));
        ads.Host.StepSeconds(closeAfter);
        ads.Host.Tap(StandInFixture.ClosePath);
        ads.Settle();
        // Leaves time for a late or repeated callback, which would then show up in the joined
        // text.
        ads.Host.StepSeconds(1.5);

        Assert.Equal(expected, string.Join(' ', ran));
    }

    [Fact]
    public void A_stand_in_set_to_fail_display_ends_both_waits_without_a_reward()
    {
        using var ads = new StandInFixture();
        ads.StartAds();
        // Set after StartAds, so both ads are already loaded and it is the display that fails, not
        // the load.
        ads.Sdk.Settings.FailToDisplay = true;
        var ran = new List<string>();

        ads.Service.ShowInterstitial("p", "c", () => ran.Add("closed"), false);
        ads.Service.ShowRewarded("p", "c", () => ran.Add("reward"), () => ran.Add("fail"), null);
        ads.Settle();

        // A failed interstitial still runs its close callback, so a caller waiting on it goes on.
        // The rewarded ad reports only its failure.
        Assert.Equal(["closed", "fail"], ran);
        Assert.False(ads.Host.IsActive(StandInFixture.FullscreenPath));
    }

    [Theory]
    [InlineData(true, true, false, true)]
    [InlineData(false, true, false, false)]
    [InlineData(true, false, false, false)]
    [InlineData(true, true, true, false)]
    public void The_stand_in_serves_an_ad_only_after_its_initialisation_to_an_age_restricted_audience_with_fill(bool initialised, bool ageRestricted, bool noFill, bool loads)
    {
        using var ads = new StandInFixture();
        // A second SDK with its own settings; the fixture serves here only for its host and
        // frames.
        var sdk = new LocalMaxSdk(new AdsStandInSettings { LatencySeconds = 0, LoadSeconds = 0.1, NoFill = noFill });
        var failures = new List<string>();
        sdk.Interstitial.OnAdLoadFailedEvent += (_, error) => failures.Add(error.Message);
        sdk.SetIsAgeRestrictedUser(ageRestricted);
        // The later false must not undo an earlier true: in the rows that start with true,
        // AgeRestricted is still true at the end.
        sdk.SetIsAgeRestrictedUser(false);
        if (initialised)
        {
            sdk.InitializeSdk();
            ads.Host.Step(2);
        }

        sdk.LoadInterstitial("inter");
        ads.Host.StepSeconds(0.5);
        ads.Host.StepUntil(() => sdk.PendingReports == 0, 5);

        Assert.Equal(loads, sdk.IsInterstitialReady("inter"));
        // A refused load must report exactly one failure, whichever of the three conditions is
        // missing.
        Assert.Equal(loads ? 0 : 1, failures.Count);
        Assert.Equal(ageRestricted, sdk.AgeRestricted);
    }

    /// <summary>
    /// A failed initialisation still counts as initialised for the service, while one that never
    /// answers does not. In both cases StartAds must return, so the test does not wait for ads that
    /// may never load.
    /// </summary>
    [Theory]
    [InlineData(StandInFailure.None, true)]
    [InlineData(StandInFailure.Fail, true)]
    [InlineData(StandInFailure.Never, false)]
    public void The_start_up_goes_on_whatever_the_initialisation_answers(StandInFailure failure, bool adsOn)
    {
        using var ads = new StandInFixture();
        ads.Sdk.Settings.Failure = failure;

        ads.StartAds(waitForAds: false);

        Assert.Equal(adsOn, ads.Service.SdkInitialized);
        Assert.True(ads.Sdk.AgeRestricted);
    }

    [Fact]
    public void The_banner_is_drawn_at_the_bottom_and_the_shift_told_to_listeners_clears_it()
    {
        using var ads = new StandInFixture();
        ads.Host.Backend.Dpi = 400f;
        ads.Host.Step();
        var shifts = new List<float>();
        // Registered before the ads start, so the first height told is 0.
        ads.Service.RegisterBannerSizeListener(new Listener(shifts), true);

        ads.StartAds();
        ads.Settle();

        var banner = ads.Host.Find("Persistent/AdsStandIn/Banner")!.RectTransform!;
        var area = UiSpace.ScreenRect(banner);
        Assert.True(ads.Host.IsDrawn("Persistent/AdsStandIn/Banner"));
        // The banner fills the bottom 125 pixels. Listeners are told 165, which is 40 more, so
        // content shifted by that much stays clear of it.
        Assert.Equal((0f, 125f), (area.y, area.height));
        // Kept when the unit is made, told again when the banner shows.
        Assert.Equal([0f, 165f, 165f], shifts);
        ads.Service.HideBanner();
        ads.Host.Step();
        Assert.False(ads.Host.IsActive("Persistent/AdsStandIn/Banner"));
    }

    [Fact]
    public void The_debugger_panel_lists_the_units_and_closes()
    {
        using var ads = new StandInFixture();
        ads.StartAds();
        ads.Settle();

        ads.Service.DebugSDK();
        ads.Host.Step();

        var texts = string.Join('\n', ads.Host.Texts());
        Assert.Contains("Interstitial inter: loaded", texts, StringComparison.Ordinal);
        Assert.Contains("Banner banner: loaded, shown", texts, StringComparison.Ordinal);
        ads.Host.Tap("Persistent/AdsStandIn/Debugger/Close");
        Assert.False(ads.Host.IsActive("Persistent/AdsStandIn/Debugger"));
    }

    /// <summary>
    /// Appends to the list the test passes in, which keeps the heights in the order they were told,
    /// repeats included.
    /// </summary>
    private sealed class Listener(List<float> shifts) : IBannerSizeListener
    {
        public void ProcessBannerHeight(float bannerHeightPixels) => shifts.Add(bannerHeightPixels);
    }
}
