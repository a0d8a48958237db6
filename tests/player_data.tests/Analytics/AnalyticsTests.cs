/*
 * Tests the path of an analytics event from the game through the holder's combined backend to the
 * cloud analytics and attribution clients, both replaced by recording ones. The nested
 * AnalyticsRun starts the holder and the event service over an ads fixture, then clears start-up
 * events, so tests see only what they cause. Recorded calls such as user ids are kept, because
 * several tests look at start-up itself. The remaining tests cover the console backend, the event
 * storage and use before set-up, and need no such run.
 */
using Gameplay.Analytics;
using Gameplay.Analytics.Backends;
using Gameplay.Analytics.Events;
using Quillmar.Engine.Platform;
using Quillmar.Framework.Ads.Core;
using Quillmar.Framework.Analytics;
using Quillmar.Framework.Analytics.AppsFlyer;
using Quillmar.Framework.Analytics.Extensions;
using Quillmar.Framework.Analytics.Firebase;
using Quillmar.Framework.Analytics.Repository;
using Quillmar.Framework.Core;
using Quillmar.Framework.Firebase;
using Quillmar.Framework.Firebase.Clients;
using Quillmar.PlayerData.Tests.Ads;

namespace Quillmar.PlayerData.Tests.Analytics;

[Collection(nameof(PlayerDataHost))]
public sealed class AnalyticsTests
{
    /// <summary>
    /// The cloud analytics takes 25 parameters at most, so p26 to p30 are cut there, in the order
    /// they were added, while attribution receives all of them as text.
    /// </summary>
    [Fact]
    public void Thirty_parameters_reach_the_cloud_analytics_as_the_first_25_and_attribution_as_all_30_texts()
    {
        using var run = new AnalyticsRun();
        var parameters = Enumerable.Range(1, 30).ToDictionary(i => $"p{i}", i => (object?)i);

        run.Holder.AnalyticsBackend.SendEvent("many", parameters);

        var (_, firebase) = Assert.Single(run.Clients.FirebaseEvents);
        Assert.Equal(Enumerable.Range(1, 25).Select(i => $"p{i}"), firebase!.Select(p => p.Name));
        var attribution = Assert.Single(run.Clients.AttributionEvents, e => e.Name == "many").Values;
        // The event also carries merged user properties, so only keys that start with "p" are
        // compared.
        Assert.Equal(Enumerable.Range(1, 30).Select(i => $"p{i}={i}"), attribution.Where(p => p.Key.StartsWith('p')).Select(p => $"{p.Key}={p.Value}"));
    }

    [Fact]
    public void Parameters_reach_the_cloud_analytics_with_their_delivered_kinds()
    {
        using var run = new AnalyticsRun();

        run.Holder.AnalyticsBackend.SendEvent("kinds", new Dictionary<string, object?> { ["int"] = 5, ["long"] = 5L, ["float"] = 0.25, ["flag"] = true, ["none"] = null, ["text"] = "a" });

        // Only the long and the floating-point value keep a numeric kind. An int arrives as the
        // text "5", a flag as "True", and null as an empty text, so it is not left out.
        Assert.Equal(
            [
                AnalyticsParameter.Of("int", "5"), new AnalyticsParameter("long", AnalyticsParameterKind.Integer, string.Empty, 5, 0),
                new AnalyticsParameter("float", AnalyticsParameterKind.Float, string.Empty, 0, 0.25), AnalyticsParameter.Of("flag", "True"),
                AnalyticsParameter.Of("none", string.Empty), AnalyticsParameter.Of("text", "a"),
            ],
            Assert.Single(run.Clients.FirebaseEvents).Parameters!);
    }

    [Fact]
    public void User_properties_are_texts_for_the_cloud_analytics_and_merged_into_every_later_attribution_event()
    {
        using var run = new AnalyticsRun();
        run.Holder.AnalyticsBackend.SendEvent("before", null);

        run.Holder.AnalyticsBackend.SetUserProperties("SessionCount", 3);
        // Sends its own SessionCount of 9 to show that the stored user property wins: attribution
        // gets 3. The event sent before the property was set must not contain it.
        run.Holder.AnalyticsBackend.SendEvent("after", new Dictionary<string, object?> { ["SessionCount"] = 9, ["x"] = 1 });

        Assert.Contains("analytics.SetUserProperty SessionCount=3", run.Clients.Calls);
        Assert.False(run.Clients.AttributionEvents.Single(e => e.Name == "before").Values.ContainsKey("SessionCount"));
        var after = run.Clients.AttributionEvents.Single(e => e.Name == "after").Values;
        Assert.Equal(("3", "1"), (after["SessionCount"], after["x"]));
    }

    [Fact]
    public void The_session_guid_is_set_at_start_and_is_new_for_the_holder_of_a_restart()
    {
        using var run = new AnalyticsRun();
        var first = run.Holder.SessionGuid;

        var restart = run.NewHolder();

        // A GUID as text has 32 digits and 4 hyphens, 36 characters in all.
        Assert.Equal(36, first.Length);
        Assert.NotEqual(first, restart.SessionGuid);
        Assert.Contains($"analytics.SetUserProperty session_guid={first}", run.Clients.Calls);
        Assert.Contains($"analytics.SetUserProperty session_guid={restart.SessionGuid}", run.Clients.Calls);
    }

    [Fact]
    public void The_user_id_goes_to_analytics_and_crash_reports_after_the_SDK_check_and_a_new_device_id_to_all_three()
    {
        // The SDK check is held back, so the start-up calls show which client gets the id without
        // waiting: attribution does, the cloud analytics does not.
        using var run = new AnalyticsRun(checkPasses: false);
        var id = run.Ads.Ids.QuilId;
        Assert.Contains($"attribution.SetCustomerUserId {id}", run.Clients.Calls);
        Assert.DoesNotContain($"analytics.SetUserId {id}", run.Clients.Calls);

        run.PassCheck();
        run.Ads.Ids.QuilId = "changed";

        // Skip(1) drops the attribution call already checked above. What remains fixes the order:
        // crash reports before analytics once the check passes, then all three for the new id.
        Assert.Equal(
            [$"crashes.SetUserId {id}", $"analytics.SetUserId {id}", "crashes.SetUserId changed", "analytics.SetUserId changed", "attribution.SetCustomerUserId changed"],
            run.Clients.Calls.Where(c => c.Contains("UserId", StringComparison.Ordinal)).Skip(1));
    }

    [Fact]
    public void De_initialising_ends_the_wait_for_the_SDK_check_so_restarts_do_not_pile_up_waits()
    {
        using var run = new AnalyticsRun(checkPasses: false);
        // Relies on the cloud analytics being the first backend in the holder's list.
        var firebase = (FirebaseAnalyticsBackend)((MultipleBackend)run.Holder.AnalyticsBackend).Backends[0];

        // Ends the wait before the check passes, so passing it afterwards must reach nobody. The
        // run's Dispose calls DeInitialize again, which must therefore bear a second call.
        run.Holder.DeInitialize();
        run.PassCheck();

        Assert.False(firebase.IsInitialized);
        Assert.DoesNotContain(run.Clients.Calls, c => c.StartsWith("analytics.SetUserId", StringComparison.Ordinal));
    }

    [Fact]
    public void A_paid_impression_reaches_the_cloud_analytics_alone()
    {
        using var run = new AnalyticsRun();

        run.Ads.Service.FireCustomAdImpressionInfoEvent(new CustomAdRoasData("AppLovin", "Net", "unit", "REWARDED", "USD", 0.0123));

        var (name, parameters) = Assert.Single(run.Clients.FirebaseEvents);
        Assert.Equal("custom_ad_impression", name);
        Assert.Equal(["ad_platform=AppLovin", "ad_source=Net", "ad_unit_name=unit", "ad_format=REWARDED", "value=0.0123", "currency=USD"],
            parameters!.Select(p => $"{p.Name}={(p.Kind == AnalyticsParameterKind.Float ? p.Float.ToString(System.Globalization.CultureInfo.InvariantCulture) : p.Text)}"));
        Assert.Empty(run.Clients.AttributionEvents);
    }

    /// <summary>
    /// Later is the opposite of rated: false with 4 stars gives "True" and "4". Both values reach
    /// the cloud analytics as text and attribution under the same names.
    /// </summary>
    [Theory]
    [InlineData(false, 4, "True", "4")]
    [InlineData(true, 5, "False", "5")]
    public void The_rate_us_answer_is_sent_with_later_and_stars(bool rated, int stars, string later, string starsText)
    {
        using var run = new AnalyticsRun();

        Messages.Publish(ChannelId.Analytics.ON_RATE_US_CLOSED, rated, stars);

        var sent = Assert.Single(run.Clients.FirebaseEvents, e => e.Name == "rate_us").Parameters!;
        Assert.Equal([$"Later={later}", $"Stars={starsText}"], sent.Select(p => $"{p.Name}={p.Text}"));
        var attribution = run.Clients.AttributionEvents.Single(e => e.Name == "rate_us").Values;
        Assert.Equal((later, starsText), (attribution["Later"], attribution["Stars"]));
    }

    [Fact]
    public void Ad_impressions_carry_the_category_of_the_latest_show_attempt_once()
    {
        using var run = new AnalyticsRun();
        // Leaves "level-end" as the category of the latest show attempt, for the next impression
        // to pick up.
        run.Ads.Service.FireAdImpressionEvent(AdType.Interstitial, "p", "level-end", AdStatus.Shown);

        // The sent figure is the revenue times a thousand: 0.002 becomes 2, and 0.5 below becomes
        // 500. This impression uses the category up, so the second has an empty ad_name.
        run.Ads.Service.FireImpressionDataEvent(new ImpressionData(AdType.Interstitial, "p", 0.002));
        run.Ads.Service.FireImpressionDataEvent(new ImpressionData(AdType.RewardedVideo, string.Empty, 0.5));

        Assert.Equal(
            ["ad_mediation_placement=p ad_type=Interstitial ad_status=Shown ad_name=level-end", "ad_mediation_placement=p adEcpmUsd=2 ad_type=Interstitial ad_name=level-end", "ad_mediation_placement= adEcpmUsd=500 ad_type=RewardedVideo ad_name="],
            run.Clients.FirebaseEvents.Select(e => string.Join(' ', e.Parameters!.Select(p => $"{p.Name}={p.Text}"))));
    }

    [Fact]
    public void The_console_backend_writes_parameters_in_order_with_braces_doubled()
    {
        using var ads = new AdsFixture(initialize: false, loadUnits: false);
        var console = new ConsoleLogAnalyticsBackend();

        // The value "{z}" must come out as "{{z}}", so that a formatting logger does not take it
        // for a placeholder.
        console.SendEvent("evt", new Dictionary<string, object?> { ["x"] = 1, ["y"] = "{z}" });
        console.SendEvent("empty", null);
        console.SetUserProperties("SessionTime", 2.5);

        Assert.Equal(
            ["### ConsoleLogAnalytics: evt : x=1, y={{z}}", "### ConsoleLogAnalytics: empty : ", "### ConsoleLogAnalytics: SessionTime -> 2.5"],
            ads.Host.LogEntries.Select(e => e.Message).Where(m => m.StartsWith(ConsoleLogAnalyticsBackend.Prefix, StringComparison.Ordinal)));
        Assert.Equal("a{{b}}c", "a{b}c".EscapeBraces());
        Assert.Equal("NotEnabled", EnumExt<AdStatus>.GetName(AdStatus.NotEnabled));
        // A number without a named member throws instead of returning the number as text.
        Assert.Throws<KeyNotFoundException>(() => EnumExt<AdStatus>.GetName((AdStatus)42));
    }

    [Fact]
    public void The_storage_keeps_every_save_and_loads_the_first_under_a_key()
    {
        using var ads = new AdsFixture(initialize: false, loadUnits: false);
        var storage = new PreferencesAnalyticsStorage("Analytics");
        // Loading an unknown key gives the type's default and must not create the stored entry, as
        // the next line checks.
        Assert.Equal(0, storage.Load<int>("never"));
        Assert.False(Preferences.HasKey("Analytics"));

        storage.Save("a", 1);
        // Saving under a used key adds a second entry and replaces nothing, so Load still finds
        // the 1 saved first.
        storage.Save("a", 2);

        Assert.Equal(1, storage.Load<int>("a"));
        // A new instance sees the value, which shows that Save writes through to the preferences.
        Assert.Equal(1, new PreferencesAnalyticsStorage("Analytics").Load<int>("a"));
        Assert.Equal("""{"Data":[{"EventName":"a","JsonData":"1"},{"EventName":"a","JsonData":"2"}]}""", Preferences.GetString("Analytics"));
    }

    [Fact]
    public void A_stored_text_that_is_no_collection_fails_the_first_storage_operation()
    {
        using var ads = new AdsFixture(initialize: false, loadUnits: false);
        Preferences.SetString("Analytics", "[not a collection");

        // Construction and load stand in one lambda, so the test leaves open which of them throws
        // and of what type.
        Assert.ThrowsAny<Exception>(() => new PreferencesAnalyticsStorage("Analytics").Load<int>("a"));
    }

    [Fact]
    public void A_multiple_backend_without_backends_does_nothing_and_an_event_before_setup_fails()
    {
        var empty = new MultipleBackend();

        empty.SendEvent("e", null);
        empty.SetUserProperties("p", 1);

        // The event was given no backend through Setup, so sending must fail loudly and not lose
        // the answer.
        Assert.Throws<InvalidOperationException>(() => new RateUsAnalyticsEvent().OnRateUsClosed(true, 5));
    }

    /// <summary>
    /// An ads fixture with the application's analytics holder over recording clients and the main scene's analytics
    /// service, initialised and started as the containers would; the SDK check passes unless asked otherwise.
    /// </summary>
    private sealed class AnalyticsRun : IDisposable
    {
        private readonly FirebaseInitService m_Check = new(new Answering());
        private readonly AnalyticsService m_Events = new();

        /// <summary>
        /// Ads and Clients are property initialisers and so exist before this body runs. The check
        /// service is registered before the holder starts, because the holder's cloud backend waits
        /// for it.
        /// </summary>
        public AnalyticsRun(bool checkPasses = true)
        {
            Ads.Services.Register(m_Check);
            if (checkPasses)
            {
                PassCheck();
            }

            Holder = NewHolder();
            Ads.Services.Register(Holder);
            m_Events.Initialize(Ads.App);
            m_Events.OnStart();
            // One frame lets start-up work finish before the events are cleared. Clients.Calls is
            // deliberately not cleared, since tests look there for the session GUID and user ids
            // set at start.
            Ads.Host.Step();
            Clients.FirebaseEvents.Clear();
            Clients.AttributionEvents.Clear();
        }

        public AdsFixture Ads { get; } = new(initialize: false, loadUnits: false);

        public RecordingClients Clients { get; } = new();

        public AnalyticsBackendService Holder { get; }

        /// <summary>
        /// Starts a holder over the same clients but does not register it, so a test can imitate a
        /// restart and compare both holders' calls in one list.
        /// </summary>
        public AnalyticsBackendService NewHolder()
        {
            var holder = new AnalyticsBackendService(Clients, () => new AppsFlyerSettings { AppKey = "key", AppleId = "app" });
            holder.Initialize(Ads.App);
            holder.OnStart();
            return holder;
        }

        public void PassCheck()
        {
            Ads.Run(async () => Assert.True(await m_Check.InitAsync()));
            // A further frame lets whatever waits for the check carry on before the test looks at
            // the result.
            Ads.Host.Step();
        }

        /// <summary>
        /// Takes things down in reverse order of their start, since the event service and the
        /// holder live in the fixture's container and host.
        /// </summary>
        public void Dispose()
        {
            m_Events.DeInitialize();
            Holder.DeInitialize();
            Ads.Dispose();
        }

        private sealed class Answering : ICloudSdkClient
        {
            /// <summary>
            /// Answers at once, so the check passes whenever it is first run; a test delays it by
            /// putting off PassCheck.
            /// </summary>
            public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(DependencyStatus.Available);
        }
    }
}
