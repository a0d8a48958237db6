/*
 * Exercises the ads service against the fake SDK: readiness, shows, rewards, reload delays,
 * start-up, paid impressions and shutdown. Most tests follow one path: build a fixture, mark a
 * unit ready, start a show, raise an SDK report on a worker, then step frames and look at which
 * actions ran. The service queues reports for the main thread, so asserts before a step check that
 * nothing ran early, and asserts after it check the effect. Load counts are taken as a baseline
 * before the reports, since set-up has already loaded units.
 */
using Quillmar.Engine.Timing;
using Quillmar.Framework.Ads;
using Quillmar.Framework.Ads.Core;
using Quillmar.Game.Ads;

namespace Quillmar.PlayerData.Tests.Ads;

[Collection(nameof(PlayerDataHost))]
public sealed class MediationServiceTests
{
    private const string Inter = AdsFixture.InterstitialId;
    private const string Rewarded = AdsFixture.RewardedId;

    /// <summary>
    /// Stages of one ad unit's life: SDK not started, started without a loaded ad, and ad ready to
    /// show.
    /// </summary>
    public enum Readiness
    {
        BeforeInitialisation,
        NotLoaded,
        Loaded,
    }

    /// <summary>
    /// Each row gives the status for one stage, the two events expected and how often the fail
    /// action runs. With NotLoaded, both checks return false with Capped, both shows send a Capped
    /// event, and the fail action runs once, from the rewarded show.
    /// </summary>
    [Theory]
    [InlineData(Readiness.BeforeInitialisation, AdStatus.NotEnabled, "Interstitial NotEnabled 'level' 'end'", "RewardedVideo NotEnabled 'level' 'end'", 1)]
    [InlineData(Readiness.NotLoaded, AdStatus.Capped, "Interstitial Capped 'level' 'end'", "RewardedVideo Capped 'level' 'end'", 1)]
    [InlineData(Readiness.Loaded, AdStatus.Ready, "Interstitial Shown 'level' 'end'", "RewardedVideo Shown 'level' 'end'", 0)]
    public void Readiness_and_shows_report_their_status_and_send_one_ad_request_each(Readiness readiness, AdStatus status, string interstitialRequest, string rewardedRequest, int immediateFails)
    {
        // Units are set up even when the SDK is not started, so the first row tests the missing
        // initialisation and not missing units.
        using var ads = new AdsFixture(initialize: readiness != Readiness.BeforeInitialisation);
        ads.Sdk.SetReady(Inter, readiness == Readiness.Loaded);
        ads.Sdk.SetReady(Rewarded, readiness == Readiness.Loaded);
        var fails = 0;

        Assert.Equal(readiness == Readiness.Loaded, ads.Service.IsInterstitialReady("level", out var interstitialStatus));
        Assert.Equal(readiness == Readiness.Loaded, ads.Service.IsRewardedVideoReady("level", out var rewardedStatus));
        // The checks above send no event: only these two shows account for the two expected
        // requests. No frame is stepped afterwards, so the events and the fail action must come
        // within the calls.
        ads.Service.ShowInterstitial("level", "end");
        ads.Service.ShowRewarded("level", "end", null, () => fails++, null);

        Assert.Equal(status, interstitialStatus);
        Assert.Equal(status, rewardedStatus);
        Assert.Equal([interstitialRequest, rewardedRequest], ads.AdRequests());
        Assert.Equal(immediateFails, fails);
        // A show reaches the SDK only when the ad is ready. ShowBanner is left out because it
        // shares the "Show" prefix.
        Assert.Equal(readiness == Readiness.Loaded ? 2 : 0, ads.Sdk.CallNames.Count(c => c.StartsWith("Show", StringComparison.Ordinal) && !c.StartsWith("ShowBanner", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Raises the close twice to separate two rules: the caller's action runs once per show, while
    /// each close starts a reload. Hence one entry in closes but two more loads.
    /// </summary>
    [Fact]
    public void An_interstitial_close_reported_on_a_worker_runs_the_callers_action_and_the_reload_on_the_main_thread_in_a_later_frame()
    {
        using var ads = new AdsFixture();
        ads.Sdk.SetReady(Inter, true);
        var closes = new List<bool>();
        ads.Service.ShowInterstitial(string.Empty, string.Empty, () => closes.Add(MainThread.IsCurrent), false);
        var loads = ads.Sdk.CallNames.Count(c => c == $"LoadInterstitial({Inter})");

        FakeMaxSdk.OnWorker(() => ads.Sdk.Interstitial.RaiseHidden(Inter, FakeMaxSdk.Info(Inter)));
        // The worker has finished by now, so an empty list proves that the action was queued and
        // not run on the SDK's thread.
        Assert.Empty(closes);
        Assert.Equal(loads, ads.Sdk.CallNames.Count(c => c == $"LoadInterstitial({Inter})"));
        ads.Host.Step();
        FakeMaxSdk.OnWorker(() => ads.Sdk.Interstitial.RaiseHidden(Inter, FakeMaxSdk.Info(Inter)));
        ads.Host.Step(3);

        Assert.Equal([true], closes);
        Assert.Equal(loads + 2, ads.Sdk.CallNames.Count(c => c == $"LoadInterstitial({Inter})"));
    }

    // Scripts of SDK reports: R reward, C close, F display failure, +S seconds of frames in between.
    [Theory]
    [InlineData("R C", "reward closed")]
    [InlineData("C R", "reward closed")]
    [InlineData("C +0.5 R", "reward closed")]
    [InlineData("C +1.5 R", "closed reward")]
    [InlineData("C", "closed")]
    [InlineData("F R", "fail")]
    public void A_rewarded_show_runs_the_reward_and_closed_actions_by_the_grace_rules(string script, string expected)
    {
        using var ads = new AdsFixture();
        ads.Sdk.SetReady(Rewarded, true);
        var ran = new List<string>();
        ads.Service.ShowRewarded("p", "c", () => ran.Add("reward"), () => ran.Add("fail"), () => ran.Add("closed"));
        // Taken after the show, so that the final comparison counts only the reloads caused by the
        // script.
        var loads = ads.Sdk.CallNames.Count(c => c == $"LoadRewardedAd({Rewarded})");

        // Only "+" steps let frames pass. In "C R" both reports are queued before the next frame,
        // and the reward still runs first. In "C +0.5 R" the closed action is held back and the
        // reward arrives in time. In "C +1.5 R" the wait has run out, so closed comes first, yet
        // the late reward is still granted. In "F R" the failure ends the show and the reward is
        // ignored.
        foreach (var step in script.Split(' '))
        {
            if (step.StartsWith('+'))
            {
                // The text after the sign is in seconds: "+0.5" is about five frames of 0.1 s. The
                // invariant culture keeps the point a decimal separator on every machine.
                ads.Host.StepSeconds(double.Parse(step[1..], System.Globalization.CultureInfo.InvariantCulture));
                continue;
            }

            FakeMaxSdk.OnWorker(() =>
            {
                var info = FakeMaxSdk.Info(Rewarded);
                switch (step)
                {
                    case "R":
                        ads.Sdk.Rewarded.RaiseReceivedReward(Rewarded, new MaxReward("coins", 1), info);
                        break;
                    case "C":
                        ads.Sdk.Rewarded.RaiseHidden(Rewarded, info);
                        break;
                    // Reached by "F", and by any other token that is not R, C or a "+" step.
                    default:
                        ads.Sdk.Rewarded.RaiseDisplayFailed(Rewarded, new MaxErrorInfo(-1, "broken"), info);
                        break;
                }
            });
        }

        // Three seconds outlast the grace time, so a closed action still held back, as in the
        // script "C", has run before the check.
        ads.Host.StepSeconds(3);

        Assert.Equal(expected, string.Join(' ', ran));
        // The end of a show, by close or by display failure, causes one reload; a reward causes
        // none.
        Assert.Equal(loads + (script.Contains('C', StringComparison.Ordinal) || script.Contains('F', StringComparison.Ordinal) ? 1 : 0), ads.Sdk.CallNames.Count(c => c == $"LoadRewardedAd({Rewarded})"));
    }

    /// <summary>
    /// Brackets the grace time: nothing has run 0.8 s after the close, and the closed action has
    /// run by 1.2 s. No reward report comes, so the reward action must stay unused.
    /// </summary>
    [Fact]
    public void A_close_before_its_reward_holds_the_closed_action_for_the_grace_time_only()
    {
        using var ads = new AdsFixture();
        ads.Sdk.SetReady(Rewarded, true);
        var ran = new List<string>();
        ads.Service.ShowRewarded("p", "c", () => ran.Add("reward"), null, () => ran.Add("closed"));

        FakeMaxSdk.OnWorker(() => ads.Sdk.Rewarded.RaiseHidden(Rewarded, FakeMaxSdk.Info(Rewarded)));
        ads.Host.StepSeconds(0.8);
        Assert.Empty(ran);
        ads.Host.StepSeconds(0.4);

        Assert.Equal(["closed"], ran);
    }

    /// <summary>
    /// The same display failure ends differently for the two callers: a plain interstitial runs its
    /// closed action, while a backfill runs fail, since no reward was earned.
    /// </summary>
    [Theory]
    [InlineData(false, "closed")]
    [InlineData(true, "fail")]
    public void An_interstitial_that_fails_to_display_ends_the_callers_wait_in_the_next_frame(bool backfill, string expected)
    {
        using var ads = new AdsFixture();
        ads.Sdk.SetReady(Inter, true);
        var ran = new List<string>();
        if (backfill)
        {
            // The rewarded unit was not marked ready, so the call falls back to the interstitial.
            ads.Service.ShowRewardedWithInterstitialBackfill("p", "c", "backfill", () => ran.Add("reward"), () => ran.Add("fail"), () => ran.Add("cancelled"));
        }
        else
        {
            ads.Service.ShowInterstitial("p", "c", () => ran.Add("closed"), false);
        }

        FakeMaxSdk.OnWorker(() => ads.Sdk.Interstitial.RaiseDisplayFailed(Inter, new MaxErrorInfo(-1, "broken"), FakeMaxSdk.Info(Inter)));
        Assert.Empty(ran);
        ads.Host.Step();
        // A close that follows the failure must not run a second action; the final check allows
        // exactly one entry.
        FakeMaxSdk.OnWorker(() => ads.Sdk.Interstitial.RaiseHidden(Inter, FakeMaxSdk.Info(Inter)));
        ads.Host.Step(2);

        Assert.Equal([expected], ran);
    }

    /// <summary>
    /// Only the interstitial is ready, so it takes the place of the rewarded ad and its close
    /// counts as earning the reward. A single event is sent, under the placement "backfill" and not
    /// "p", and none for the rewarded ad that was missing.
    /// </summary>
    [Fact]
    public void A_backfill_interstitial_grants_the_reward_when_it_closes()
    {
        using var ads = new AdsFixture();
        ads.Sdk.SetReady(Inter, true);
        var ran = new List<string>();

        ads.Service.ShowRewardedWithInterstitialBackfill("p", "c", "backfill", () => ran.Add("reward"), () => ran.Add("fail"), null);
        FakeMaxSdk.OnWorker(() => ads.Sdk.Interstitial.RaiseHidden(Inter, FakeMaxSdk.Info(Inter)));
        ads.Host.Step();

        Assert.Equal(["reward"], ran);
        Assert.Equal(["Interstitial Shown 'backfill' 'c'"], ads.AdRequests());
    }

    [Fact]
    public void Failed_loads_retry_after_doubling_real_time_delays_capped_at_64_seconds_and_a_success_resets_them()
    {
        using var ads = new AdsFixture();
        // Scaled time stands still from here on, so a retry timed by it would never come and
        // StepUntil would not see the load.
        FrameTime.Scale = 0f;
        var delays = new List<double>();
        for (var attempt = 0; attempt < 8; attempt++)
        {
            // Before the eighth failure a successful load is reported, which must set the delay
            // back to its start.
            if (attempt == 7)
            {
                FakeMaxSdk.OnWorker(() => ads.Sdk.Interstitial.RaiseLoaded(Inter, FakeMaxSdk.Info(Inter)));
            }

            // The count before the failure lets the wait below recognise the next load. Its limit
            // of 70 seconds lies above the longest delay of 64.
            var before = ads.Sdk.TimesOf($"LoadInterstitial({Inter})").Count();
            FakeMaxSdk.OnWorker(() => ads.Sdk.Interstitial.RaiseLoadFailed(Inter, new MaxErrorInfo(204, "No fill")));
            var failedAt = FrameTime.RealSinceStartup;
            ads.Host.StepUntil(() => ads.Sdk.TimesOf($"LoadInterstitial({Inter})").Count() > before, 70);
            delays.Add(ads.Sdk.TimesOf($"LoadInterstitial({Inter})").Last() - failedAt);
        }

        // Failures one to five double the delay from 2 to 32, the sixth reaches 64, the seventh
        // stays there, and the eighth, after the success, is back at 2.
        double[] expected = [2, 4, 8, 16, 32, 64, 64, 2];
        // A reload may come up to 0.35 s late, as time advances in frames of 0.1 s, but not early.
        Assert.All(expected.Zip(delays), pair => Assert.InRange(pair.Second, pair.First, pair.First + 0.35));
    }

    [Fact]
    public void The_start_up_marks_the_audience_before_the_SDK_starts_and_gives_the_device_id_and_test_devices()
    {
        using var ads = new AdsFixture(initialize: false, loadUnits: false);
        ads.Settings.AppLovinSetTestDevice = true;
        ads.Settings.AppLovinTestDeviceAdvertisementID = "test-ad-id";

        ads.Run(() => ads.Service.Init(ads.Settings));

        // The whole list is compared in order, so the age flag must be set before InitializeSdk,
        // and no further SDK call may slip in.
        Assert.Equal(["SetSdkKey", "SetUserId", "SetTestDevices", "SetIsAgeRestrictedUser(True)", "InitializeSdk"], ads.Sdk.CallNames);
        Assert.Equal([ads.Ids.QuilId, "test-ad-id"], ads.Sdk.TestDevices);
        Assert.Equal(ads.Ids.QuilId, ads.Sdk.UserId);
        // The service must drop its listener once the answer has come, or repeated starts would
        // add one each time.
        Assert.Equal(0, ads.Sdk.InitializationListeners);
        Assert.Contains(ads.Host.LogEntries, e => e.Message == "#### InitAppLovin, IsSuccessfullyInitialized: True");
    }

    /// <summary>
    /// Follows one silent SDK through three states: the start still waiting, the start given up
    /// with ads off, and ads on after a late report.
    /// </summary>
    [Fact]
    public void An_SDK_that_never_answers_leaves_ads_off_after_ten_seconds_until_its_late_report()
    {
        using var ads = new AdsFixture(initialize: false, loadUnits: false);
        ads.Sdk.AnswerInitialization = false;
        // Started without waiting, unlike the fixture's Run, so the test can look at the flow
        // before and after the time limit.
        var init = Flows.Run("init", () => ads.Service.Init(ads.Settings));
        ads.Host.StepSeconds(AppLovinAdsService.SdkInitTimeoutSeconds - 0.5);
        Assert.False(init.IsCompleted);
        ads.Host.StepSeconds(1);
        // The start ends without an error when time runs out, half a second before this point.
        Finished.Check(init);
        ads.Service.InitAdUnits(ads.Settings);
        ads.Sdk.SetReady(Rewarded, true);
        var fails = 0;

        ads.Service.ShowRewarded("p", "c", null, () => fails++, null);
        Assert.Equal(1, fails);
        // The late report turns ads on even though it carries success false: what counts is that
        // the SDK answered.
        ads.Sdk.ReportInitialized(success: false);

        Assert.True(ads.Service.IsRewardedVideoReady("p", out var status));
        Assert.Equal(AdStatus.Ready, status);
        // Only the early show sent an event; the readiness check added none.
        Assert.Equal(["RewardedVideo NotEnabled 'p' 'c'"], ads.AdRequests());
    }

    /// <summary>
    /// The border lies at zero: a revenue of 0 is still passed on, and only a negative one is
    /// dropped.
    /// </summary>
    [Theory]
    [InlineData(0.0, true)]
    [InlineData(0.0123, true)]
    [InlineData(-1.0, false)]
    public void Paid_impressions_reach_listeners_on_the_main_thread_unless_their_revenue_is_negative(double revenue, bool reported)
    {
        using var ads = new AdsFixture();
        var heard = new List<(CustomAdRoasData Data, bool Main)>();
        ads.Service.CustomAdImpressionInfoEvent += d => heard.Add((d, MainThread.IsCurrent));

        FakeMaxSdk.OnWorker(() => ads.Sdk.Rewarded.RaiseRevenuePaid(Rewarded, FakeMaxSdk.Info(Rewarded, revenue)));
        Assert.Empty(heard);
        ads.Host.Step();

        if (reported)
        {
            var (data, main) = Assert.Single(heard);
            Assert.True(main);
            // The unit, network, "INTER" and revenue come from the report, while "AppLovin" and
            // "USD" are added by the service.
            Assert.Equal(new CustomAdRoasData("AppLovin", "FakeNetwork", Rewarded, "INTER", "USD", revenue), data);
        }
        else
        {
            Assert.Empty(heard);
        }
    }

    [Fact]
    public void A_new_device_id_becomes_the_SDK_user_id()
    {
        using var ads = new AdsFixture();
        _ = ads.Ids.QuilId;

        // No frame is stepped after this, so the service must hear of the change within the
        // setter.
        ads.Ids.QuilId = "replaced-id";

        Assert.Equal("replaced-id", ads.Sdk.UserId);
    }

    [Fact]
    public void De_initialising_detaches_every_unit_and_drops_a_pending_reload_and_the_next_units_load_again()
    {
        using var ads = new AdsFixture();
        // The first failed load schedules a retry two seconds later; the step below lets the
        // service take the report in before it is shut down.
        FakeMaxSdk.OnWorker(() => ads.Sdk.Interstitial.RaiseLoadFailed(Inter, new MaxErrorInfo(204, "No fill")));
        ads.Host.Step();
        var loads = ads.Sdk.CallNames.Count(c => c == $"LoadInterstitial({Inter})");

        ads.Service.DeInitialize();
        // Three seconds outlast the two-second retry, so an unchanged load count proves that the
        // retry was dropped.
        ads.Host.StepSeconds(3);

        Assert.Equal(loads, ads.Sdk.CallNames.Count(c => c == $"LoadInterstitial({Inter})"));
        Assert.Equal(0, ads.Sdk.Interstitial.HandlerCount + ads.Sdk.Rewarded.HandlerCount + ads.Sdk.Banner.HandlerCount);

        ads.Service.Initialize(ads.App);
        // Sets the units up again through the reset job, which finishes without a further frame.
        var reset = new ResetAdServiceJob(ads.App, 1f, () => ads.Settings).Execute(false);
        Finished.Check(reset);

        Assert.Equal(loads + 1, ads.Sdk.CallNames.Count(c => c == $"LoadInterstitial({Inter})"));
        // Exact counts show that handlers were attached once and did not double after the restart.
        Assert.Equal(7, ads.Sdk.Interstitial.HandlerCount);
        Assert.Equal(8, ads.Sdk.Rewarded.HandlerCount);
    }

    [Fact]
    public void The_start_up_job_fails_without_settings_or_without_an_ad_service()
    {
        using var ads = new AdsFixture(initialize: false, loadUnits: false);
        // Each job lacks one thing: the first gets null settings, the second a context without
        // services. The error is kept in the returned task and rethrown by Finished.Check, with a
        // message naming what is missing.
        var noSettings = new InitializeAdServiceVoriDuJob(ads.App, 1f, () => null).Execute(false);
        var noService = new ResetAdServiceJob(new Quillmar.Game.AppContext(), 1f, () => ads.Settings).Execute(false);
        ads.Host.Step();

        Assert.Contains("AdsSettings", Assert.Throws<InvalidOperationException>(() => Finished.Check(noSettings)).Message, StringComparison.Ordinal);
        Assert.Contains("IAdsService", Assert.Throws<InvalidOperationException>(() => Finished.Check(noService)).Message, StringComparison.Ordinal);
        Assert.Equal(0f, new InitializeAdServiceJob(ads.App, 5f).LoadProgressWeight);
    }

    [Fact]
    public void Debug_lines_name_the_thread_the_class_and_the_caller_only_when_a_logger_is_set()
    {
        using var ads = new AdsFixture(initialize: false, loadUnits: false);
        var lines = new List<string>();
        // Sent before a logger is set, so it must be dropped and not kept for later.
        ads.Service.LogInfo("silent", "Nobody");

        ads.Service.WithLogger(new ListLogger(lines));
        // An empty message leaves out the arrow, so the line ends with the caller's name.
        ads.Service.LogInfo(string.Empty, "Show");
        ads.Service.LogInfo("ready", "Show");

        var thread = Environment.CurrentManagedThreadId;
        Assert.Equal([$"#### thread {thread}: AppLovinAdsService.Show", $"#### thread {thread}: AppLovinAdsService.Show --> ready"], lines);
    }

    private sealed class ListLogger(List<string> lines) : Quillmar.Framework.Core.Logging.ILogger
    {
        public void Log(string log, Quillmar.Framework.Core.Logging.LogType type) => lines.Add(log);
    }
}
