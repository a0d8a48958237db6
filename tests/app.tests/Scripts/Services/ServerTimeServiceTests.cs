/*
 * Checks how the server time service reads Date headers, walks its list of sites, retries while
 * offline and runs its clocks. OnlineHost supplies scripted answers and a host whose time moves
 * when a test steps it, so waits of minutes cost no real time. A test scripts the sites, starts
 * Initialize without awaiting it, steps the host and then looks at the service, the request log
 * and the published messages. Tests that start a service end with DeInitialize, which stops its
 * request loop.
 */
using Gameplay.Analytics;
using _App.Hub.Scripts.Services;
using _App.Hub.Tests;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Timing;
using Quillmar.Framework.Core;
using AppContext = Quillmar.Game.AppContext;

namespace _App.Hub.Scripts.Services.Tests;

public sealed class ServerTimeServiceTests : IDisposable
{
    private const string Tuesday = "Tue, 05 Nov 2024 08:12:31 GMT";
    private readonly OnlineHost m_Online = OnlineHost.Start();
    private readonly List<float> m_Published = [];

    /// <summary>
    /// Messages is reached statically, so the handler is added before a test body runs and removed
    /// in Dispose; otherwise it would stay subscribed after its test.
    /// </summary>
    public ServerTimeServiceTests() => Messages.Subscribe(ChannelId.NO_INTERNET_AVAILABLE, OnNoInternet);

    public void Dispose()
    {
        Messages.Unsubscribe(ChannelId.NO_INTERNET_AVAILABLE, OnNoInternet);
        m_Online.Dispose();
    }

    /// <summary>
    /// A null expectation means the header must be refused. 5 November 2024 was a Tuesday, so the
    /// same text with "Wed" fails, as do a one-digit day and a zone other than GMT. Text after the
    /// first GMT is ignored, so two joined headers give the first time.
    /// </summary>
    public static TheoryData<string?, string?> DateHeaders => new()
    {
        { Tuesday, "2024-11-05T08:12:31" },
        { "Tue, 05 Nov 2024 08:12:31 GMT, Tue, 05 Nov 2024 09:00:00 GMT", "2024-11-05T08:12:31" },
        { "Sat, 29 Feb 2020 23:59:59 GMTrest", "2020-02-29T23:59:59" },
        { "Wed, 05 Nov 2024 08:12:31 GMT", null },
        { "Tue, 5 Nov 2024 08:12:31 GMT", null },
        { "Tue, 05 Nov 2024 08:12:31 UTC", null },
        { "2024-11-05T08:12:31Z", null },
        { "", null },
        { null, null },
    };

    [Theory]
    [MemberData(nameof(DateHeaders))]
    public void A_date_header_reads_as_universal_time_only_when_its_day_name_matches_its_date(string? header, string? expected)
    {
        var parsed = ServerTimeService.TryParseDateHeader(header, out var utc);

        Assert.Equal(expected is not null, parsed);
        if (expected is not null)
        {
            Assert.Equal(DateTime.Parse(expected, System.Globalization.CultureInfo.InvariantCulture), utc);
            // DateTime equality compares ticks and ignores the kind, so the kind needs its own
            // check.
            Assert.Equal(DateTimeKind.Utc, utc.Kind);
        }
    }

    [Fact]
    public void The_first_site_answering_ends_each_pass_and_initialisation_and_the_time_runs_on_with_the_scaled_clock()
    {
        m_Online.Date(OnlineHost.Sites[0], Tuesday);
        var service = new ServerTimeService(OnlineHost.Settings());
        var init = service.Initialize(new AppContext());
        m_Online.Host.StepUntil(() => init.IsCompleted, 2);

        Assert.True(service.IsInternetReady);
        Assert.Equal(new DateTime(2024, 11, 5, 8, 12, 31, DateTimeKind.Utc), service.UtcNow, TimeSpan.FromSeconds(0.2));
        Assert.Equal(service.UtcNow.ToLocalTime(), service.Now, TimeSpan.FromSeconds(0.01));

        // Two host seconds at double scale move the clock by four, from 08:12:31 to 08:12:35. The
        // scale is static and must go back to 1 before the request counts below are taken.
        FrameTime.Scale = 2f;
        m_Online.Host.StepSeconds(2);
        Assert.Equal(new DateTime(2024, 11, 5, 8, 12, 35, DateTimeKind.Utc), service.UtcNow, TimeSpan.FromSeconds(0.3));
        FrameTime.Scale = 1f;

        m_Online.Host.StepSeconds(6);
        // A second request to the first site shows that passes repeat after initialisation, while
        // zero requests to the others show that its answer ended each pass.
        Assert.Equal(2, m_Online.RequestsTo(OnlineHost.Sites[0]));
        Assert.Equal(0, m_Online.RequestsTo(OnlineHost.Sites[1]) + m_Online.RequestsTo(OnlineHost.Sites[2]));
        Assert.Empty(m_Published);
        service.DeInitialize();
    }

    [Fact]
    public void Two_failing_sites_pass_to_the_third_whose_time_is_taken_without_a_message()
    {
        m_Online.Web.Respond(OnlineHost.Sites[0], 503);
        // This site answers with status 200 but a day name that does not fit the date, so an
        // unreadable time counts as a failure just like the 503 before it.
        m_Online.Web.Respond(OnlineHost.Sites[1], 200, headers: new Dictionary<string, string> { ["Date"] = "Wed, 05 Nov 2024 08:12:31 GMT" });
        m_Online.Date(OnlineHost.Sites[2], "Fri, 01 Mar 2030 12:00:00 GMT");
        var service = new ServerTimeService(OnlineHost.Settings());
        var init = service.Initialize(new AppContext());
        m_Online.Host.StepUntil(() => init.IsCompleted, 2);

        Assert.Equal(new DateTime(2030, 3, 1, 12, 0, 0, DateTimeKind.Utc), service.UtcNow, TimeSpan.FromSeconds(0.2));
        Assert.True(service.IsInternetReady);
        Assert.Empty(m_Published);
        service.DeInitialize();
    }

    [Fact]
    public void Passes_where_every_site_fails_go_offline_publish_once_each_and_back_off_from_one_second_to_thirty()
    {
        var service = new ServerTimeService(OnlineHost.Settings());
        var settings = OnlineHost.Settings();
        // The test runs about 152 seconds, so a patience of 1000 keeps the no-answer dialog out of
        // it.
        settings.NoAnswerDialogSeconds = 1000f;
        service = new ServerTimeService(settings);
        var init = service.Initialize(new AppContext());
        m_Online.Host.StepSeconds(0.5);

        Assert.False(service.IsInternetReady);
        Assert.Single(m_Published);
        // One message for three requests: the message belongs to the whole failed pass, not to
        // each site.
        Assert.Equal(3, m_Online.Web.Requests.Count);
        Assert.Equal(1f, service.OfflineWait);
        Assert.Equal(0, service.TimeToRefresh);

        // Passes fall near 0, 1, 3, 7, 15, 31, 61 and 91 seconds, and a ninth is due near 121,
        // right at the end of this step. That is why the count is checked as a range.
        m_Online.Host.StepSeconds(120);
        // Waits of 1, 2, 4, 8, 16, 30, 30, 30 seconds: about nine passes in two minutes, not thousands.
        Assert.InRange(m_Published.Count, 8, 10);
        Assert.Equal(m_Published.Count * 3, m_Online.Web.Requests.Count);
        Assert.Equal(30f, service.OfflineWait);
        // Each entry is the unscaled time of a message, so the difference between neighbours is
        // the wait between two failed passes.
        var gaps = m_Published.Zip(m_Published.Skip(1), (a, b) => b - a).ToList();
        Assert.Equal([1, 2, 4, 8, 16, 30], gaps.Take(6).Select(g => (int)Math.Round(g)));

        m_Online.Date(OnlineHost.Sites[1], Tuesday);
        // The wait has reached its cap of 30 seconds, so 31 are enough to include the next pass
        // whatever part of the wait has already gone by. Its success resets the back-off to 0.
        m_Online.Host.StepSeconds(31);
        Assert.True(init.IsCompletedSuccessfully);
        Assert.True(service.IsInternetReady);
        Assert.Equal(0f, service.OfflineWait);
        Assert.Equal(5000, service.TimeToRefresh);
        service.DeInitialize();
    }

    [Fact]
    public void A_site_that_never_answers_counts_as_failed_after_the_time_out_setting()
    {
        // The answer is due after 60 seconds, far beyond the time-out of 3. At 2.5 seconds the
        // service must still be waiting, and at 3.5 it must have given up and taken the second
        // site's time.
        m_Online.Web.Respond(OnlineHost.Sites[0], 200).delaySeconds = 60;
        m_Online.Date(OnlineHost.Sites[1], Tuesday);
        var settings = OnlineHost.Settings();
        settings.TimeSiteTimeoutSeconds = 3;
        var service = new ServerTimeService(settings);
        var init = service.Initialize(new AppContext());

        m_Online.Host.StepSeconds(2.5);
        Assert.False(init.IsCompleted);
        m_Online.Host.StepSeconds(1);
        Assert.True(init.IsCompletedSuccessfully);
        service.DeInitialize();
    }

    [Fact]
    public void A_time_warp_moves_both_clocks_and_de_initialising_stops_the_loop()
    {
        m_Online.Date(OnlineHost.Sites[0], Tuesday);
        var service = new ServerTimeService(OnlineHost.Settings());
        var init = service.Initialize(new AppContext());
        m_Online.Host.StepUntil(() => init.IsCompleted, 2);
        // The host is not stepped between this reading and the checks below, so the warp alone
        // accounts for the difference of one day.
        var (utc, local) = (service.UtcNow, service.Now);

        service.SetTimeWarp(TimeSpan.FromDays(1));

        Assert.Equal(utc.AddDays(1), service.UtcNow, TimeSpan.FromSeconds(0.01));
        Assert.Equal(local.AddDays(1), service.Now, TimeSpan.FromSeconds(0.01));
        service.DeInitialize();
        // The count is taken after DeInitialize; a loop still alive would add requests during the
        // 20 seconds that follow.
        var requests = m_Online.Web.Requests.Count;
        m_Online.Host.StepSeconds(20);
        Assert.Equal(requests, m_Online.Web.Requests.Count);
    }

    [Fact]
    public void No_answer_within_the_patience_shows_the_dialog_and_after_ok_the_wait_goes_on_until_a_site_answers()
    {
        var service = new ServerTimeService(OnlineHost.Settings());
        var init = service.Initialize(new AppContext());
        // The two steps bracket the patience of the default settings: no dialog at 14.5 seconds, a
        // dialog at 15.5.
        m_Online.Host.StepSeconds(14.5);
        Assert.False(m_Online.Dialog.IsShown);

        m_Online.Host.StepSeconds(1);
        Assert.True(m_Online.Dialog.IsShown);
        m_Online.Host.Tap(OnlineHost.OkPath);
        Assert.False(m_Online.Dialog.IsShown);
        Assert.False(init.IsCompleted);

        // Tapping OK closes the dialog without completing the initialisation, and the patience
        // starts over, so another 15.5 seconds bring a second showing.
        m_Online.Host.StepSeconds(15.5);
        Assert.Equal(2, m_Online.Dialog.ShowCount);
        m_Online.Date(OnlineHost.Sites[0], Tuesday);
        // 31 seconds outlast the longest back-off wait, so a pass must reach the site that now
        // answers. Nobody taps OK this time, yet the dialog has to be gone.
        m_Online.Host.StepSeconds(31);
        Assert.True(init.IsCompletedSuccessfully);
        Assert.False(m_Online.Dialog.IsShown);
        service.DeInitialize();
    }

    /// <summary>
    /// Stores the time of each message, so the list serves both as a count and as the source of the
    /// gaps. Unscaled time keeps the gaps free of FrameTime.Scale.
    /// </summary>
    private void OnNoInternet() => m_Published.Add(FrameTime.UnscaledSinceStart);
}
