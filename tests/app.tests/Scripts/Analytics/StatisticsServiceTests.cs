/*
 * Checks how sessions and seconds of play are counted and which user properties reach analytics.
 * Each case is a short script of steps with game times; the test sets a fake clock to each time
 * and calls the matching method of the service. It then compares the stored totals, flushes the
 * local analytics platform and reads back the file it wrote. The totals live in the scene's
 * context, not in the service, so a new service can carry them on.
 */
using System.Globalization;
using _App.Hub.Scripts.Analytics;
using _App.Hub.Tests.Scripts.Commands;
using Newtonsoft.Json.Linq;
using Quillmar.Framework.Analytics;
using Gameplay.Analytics.Backends;
using Quillmar.Framework.Analytics.Repository;
using Quillmar.Platform.Analytics;
using Quillmar.Platform.StandIns;

namespace _App.Hub.Tests.Scripts.Analytics;

public sealed class StatisticsServiceTests
{
    /// <summary>
    /// Time counts from the last start, focus or update, and is rounded to whole seconds. With
    /// focus lost at 100 and back at 900, 90 + 5 = 95 are counted and the 800 between are not. 59.7
    /// seconds count as 60, and the 0.4 after second 30 adds nothing and sends nothing. An update
    /// without focus adds nothing, nor does anything before a start. After a restart the seconds go
    /// on from 30 and the session count becomes 2.
    /// </summary>
    public static TheoryData<string, int, int, string> Scripts => new()
    {
        // steps at game times, sessions, seconds of play, user properties the analytics stand-in received
        { "start 10, enter 30, enter 30.4", 1, 20, "SessionCount=1 SessionTime=20" },
        { "start 10, focus- 100, focus+ 900, enter 905", 1, 95, "SessionCount=1 SessionTime=90 SessionCount=1 SessionTime=95" },
        { "start 10, pause 50, enter 50", 1, 40, "SessionCount=1 SessionTime=40" },
        { "start 0.3, enter 60", 1, 60, "SessionCount=1 SessionTime=60" },
        { "start 0.5, enter 0.5", 1, 0, "" },
        { "start 10, focus- 20, enter 200, focus+ 300, enter 310", 1, 20, "SessionCount=1 SessionTime=10 SessionCount=1 SessionTime=20" },
        { "start 10, enter 40, restart 50, enter 70", 2, 50, "SessionCount=1 SessionTime=30 SessionCount=2 SessionTime=50" },
        { "enter 30, focus- 40", 0, 0, "" },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Sessions_and_play_seconds_are_counted_and_sent_when_time_was_added(string script, int sessions, int seconds, string sent)
    {
        using var scene = new CommandScene();
        var folder = Path.Combine(Path.GetTempPath(), "stats-" + Guid.NewGuid().ToString("N"));
        try
        {
            var platform = new LocalAnalyticsPlatform(StandInSettingsFile.Open(folder));
            var clock = new FakeClock();
            // The clock and the backend have to be registered before the service is initialised
            // with this context.
            scene.Context.Services!.Register(clock);
            scene.Context.Services.Register(new Backends(new FirebaseAnalyticsBackend(platform.Analytics, platform.Crashes)));
            var service = new StatisticsService();
            service.Initialize(scene.Context);
            foreach (var step in script.Split(", "))
            {
                // A step is a word and a time. The invariant culture makes "30.4" read the same on
                // a machine that writes decimals with a comma.
                var (what, at) = (step.Split(' ')[0], float.Parse(step.Split(' ')[1], CultureInfo.InvariantCulture));
                clock.Time = at;
                switch (what)
                {
                    case "start":
                        service.OnStart();
                        break;
                    case "restart":
                        // A new service on the same context stands for the next run of the app:
                        // the stored totals stay, and what the old object held is gone.
                        service = new StatisticsService();
                        service.Initialize(scene.Context);
                        service.OnStart();
                        break;
                    case "enter":
                        service.ForceUpdateSessionTime();
                        break;
                    case "focus-":
                    case "focus+":
                        service.ApplicationFocus(what == "focus+");
                        break;
                    case "pause":
                        // Pause and return happen at the same clock time, so the seconds up to the
                        // pause are counted once and the return adds none.
                        service.ApplicationPause(true);
                        service.ApplicationPause(false);
                        break;
                }
            }

            Assert.Equal((sessions, seconds), (scene.Statistic.SessionCount, scene.Statistic.SessionTotalTime));
            var flush = platform.Flush();
            // The sink appends on a worker: wait for it in real time, not in frames, so a busy machine cannot cut it short.
            var deadline = DateTime.UtcNow.AddSeconds(20);
            // The host keeps stepping while the worker writes, and the short sleep leaves the
            // worker time to run.
            while (!flush.IsCompleted && DateTime.UtcNow < deadline)
            {
                scene.Host.Step();
                Thread.Sleep(5);
            }

            Assert.True(flush.IsCompleted, "The analytics stand-in did not finish writing.");
            var file = platform.LocalAnalytics.Sink.FilePath;
            // Where nothing was sent there may be no file at all, which counts as no lines and
            // matches the empty expectation.
            var lines = File.Exists(file) ? File.ReadAllLines(file) : [];
            // Keeps the user property calls in the order they were written and joins them as
            // name=value, so a missing, extra or swapped call changes the text.
            Assert.Equal(sent, string.Join(" ", lines.Select(JObject.Parse).Where(l => (string?)l["call"] == "SetUserProperty").Select(l => $"{l["name"]}={l["value"]}")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Only `Time` is driven by the script; the two dates are the machine's own.
    /// </summary>
    private sealed class FakeClock : Quillmar.Framework.Utilities.ITimeService
    {
        public DateTime Now => DateTime.Now;

        public DateTime UtcNow => DateTime.UtcNow;

        public float Time { get; set; }
    }

    private sealed class Backends(IAnalyticsBackend backend) : IAnalyticsBackendService
    {
        public IAnalyticsBackend AnalyticsBackend => backend;

        /// <summary>
        /// Throws so that a test fails at once if the service starts to use the storage.
        /// </summary>
        public IAnalyticsStorage AnalyticsStorage => throw new NotSupportedException();

        public string SessionGuid => "test";
    }
}
