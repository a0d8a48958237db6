/*
 * Checks what the local analytics platform writes to its files when events, ads and start-up run
 * through the real services. Calls are queued and written as JSON lines to separate analytics,
 * attribution and crash files. Tests read them through the fixture's Lines, which first waits
 * until the queue is flushed. The last test starts the services together and follows one user id
 * through the files.
 */
using Gameplay.Analytics;
using Quillmar.Engine.Headless;
using Newtonsoft.Json.Linq;
using Quillmar.Framework.Ads.Core;
using Quillmar.Framework.Analytics.AppsFlyer;
using Quillmar.Framework.Firebase;
using Quillmar.Platform.Ads.Tests;
using Quillmar.Platform.Cloud;
using Quillmar.Platform.Cloud.Tests;
using Quillmar.Framework.Core;

namespace Quillmar.Platform.Analytics.Tests;

[Collection(nameof(CloudHost))]
public sealed class SinksTests
{
    [Fact]
    public void Each_call_is_one_JSON_line_with_the_delivered_kinds_of_its_arguments()
    {
        using var run = new StandInFixture();
        // Initialising the holder already writes the first four attribution calls asserted below;
        // the event adds the fifth.
        var holder = new AnalyticsBackendService(run.Analytics, () => new AppsFlyerSettings { AppKey = "secret-dev-key", AppleId = "app" });
        holder.Initialize(run.App);

        holder.AnalyticsBackend.SendEvent("kinds", new Dictionary<string, object?> { ["int"] = 5, ["long"] = 5L, ["float"] = 0.25 });

        var logged = JObject.Parse(Assert.Single(run.Lines(LocalAnalyticsPlatform.AnalyticsFile)));
        Assert.Equal("LogEvent", (string?)logged["call"]);
        // The middle word is the kind that was delivered, which can differ from the C# type: the
        // int arrives as a string, the long stays a long and 0.25 is a double.
        Assert.Equal(
            ["int string 5", "long long 5", "float double 0.25"],
            logged["parameters"]!.Select(p => $"{p["name"]} {p["type"]} {((JValue)p["value"]!).ToString(System.Globalization.CultureInfo.InvariantCulture)}"));
        Assert.Equal(JTokenType.Integer, logged["parameters"]![1]!["value"]!.Type);
        var attribution = run.Lines(LocalAnalyticsPlatform.AttributionFile);
        Assert.Equal(["SetIsDebug", "SetCustomerUserId", "InitSdk", "StartSdk", "SendEvent"], attribution.Select(l => (string?)JObject.Parse(l)["call"]));
        Assert.Equal("5", (string?)JObject.Parse(attribution[^1])["values"]!["long"]);
        // The app key passed to the settings must not appear in any line of the attribution file,
        // InitSdk's included.
        Assert.DoesNotContain("secret-dev-key", string.Join('\n', attribution), StringComparison.Ordinal);
    }

    [Fact]
    public void A_sink_that_cannot_write_logs_once_drops_its_lines_and_the_caller_never_fails()
    {
        using var run = new StandInFixture();
        // A folder at the path of the analytics file makes writing there fail, while the crash
        // file beside it can still be written.
        Directory.CreateDirectory(run.File.DataFile(LocalAnalyticsPlatform.AnalyticsFile));

        run.Analytics.Analytics.LogEvent("one");
        run.Analytics.Analytics.LogEvent("two");
        run.Analytics.Crashes.SetUserId("still-written");

        // Reading this file flushes the queue first, so both failed events have been handled
        // before the log entries are counted. Two failures must leave one message.
        Assert.Single(run.Lines(LocalAnalyticsPlatform.CrashesFile));
        Assert.Single(run.Host.LogEntries, e => e.Message.Contains("cannot be written", StringComparison.Ordinal));
    }

    [Fact]
    public void A_headless_start_up_with_ad_shows_and_events_sends_nothing_off_the_machine_and_records_everything_in_the_sinks()
    {
        using var run = new StandInFixture();
        var cloud = new LocalCloudPlatform(run.File);
        cloud.LocalSdk.Settings.LatencySeconds = 0;
        var check = new FirebaseInitService(cloud.Sdk);
        run.Services.Register(check);
        var holder = new AnalyticsBackendService(run.Analytics, () => new AppsFlyerSettings());
        run.Services.Register(holder);
        var events = new AnalyticsService();
        run.Services.Register(events);
        // The services are initialised, then the Firebase check must answer true, and only then
        // are they started. Ads begin after that, so their events find the analytics services
        // running.
        run.Run(run.Services.Initialize);
        run.Run(async () => Assert.True(await check.InitAsync()));
        run.Run(run.Services.Start);

        run.StartAds();
        run.Service.ShowInterstitial(string.Empty, string.Empty);
        // The close button appears only after the countdown, so the tap has to wait for it.
        run.Host.StepSeconds(run.Sdk.Settings.InterstitialCountdownSeconds + 0.2);
        run.Host.Tap(StandInFixture.ClosePath);
        run.Settle();
        Messages.Publish(ChannelId.Analytics.ON_RATE_US_CLOSED, true, 5);
        run.Service.ShowRewarded("p", "c", null, null, null);
        run.Settle();

        // The fixture's host uses a fake web that keeps the requests made, so an empty list means
        // that none of the steps above sent one.
        Assert.Empty(run.Host.Web.Requests);
        var analytics = string.Join('\n', run.Lines(LocalAnalyticsPlatform.AnalyticsFile));
        var attribution = string.Join('\n', run.Lines(LocalAnalyticsPlatform.AttributionFile));
        // One id must turn up in the crash, analytics and attribution files and in the ad SDK, but
        // in no log message, as checked further down.
        var id = run.Ids.QuilId;
        Assert.Contains(id, run.Lines(LocalAnalyticsPlatform.CrashesFile).Single(), StringComparison.Ordinal);
        Assert.Contains(id, analytics, StringComparison.Ordinal);
        Assert.Contains(id, attribution, StringComparison.Ordinal);
        Assert.Equal(id, run.Sdk.UserId);
        foreach (var name in new[] { "\"adRequest\"", "\"rate_us\"", "\"custom_ad_impression\"", holder.SessionGuid })
        {
            Assert.Contains(name, analytics, StringComparison.Ordinal);
        }

        // Ad impressions go to the analytics file under this name and must stay out of the
        // attribution file, which carries the ad's status instead.
        Assert.DoesNotContain("custom_ad_impression", attribution, StringComparison.Ordinal);
        Assert.Contains("\"ad_status\":\"Shown\"", attribution, StringComparison.Ordinal);
        Assert.DoesNotContain(run.Host.LogEntries, e => e.Message.Contains(id, StringComparison.Ordinal));
        run.Run(async () =>
        {
            run.Services.DeInitialize();
            await Task.CompletedTask;
        });
    }
}
