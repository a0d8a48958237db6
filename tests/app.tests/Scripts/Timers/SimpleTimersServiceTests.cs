/*
 * Checks the timer service, which examines one registered timer per OnUpdate and moves round the
 * list in turn. Make registers a hand-set clock in the scene's context and initialises the service
 * with it; tests then move the clock and call OnUpdate themselves. Client records each report with
 * its overdue seconds, so the lists show who was told, how often and how late. With several
 * timers, a test needs as many updates as there are timers to be sure each had its turn.
 */
using _App.Hub.Games.Shared.Wheel.DailyCollect;
using _App.Hub.Scripts.Timers;
using _App.Hub.Tests.Scripts.Commands;
using Quillmar.Framework.Utilities;

namespace _App.Hub.Tests.Scripts.Timers;

public sealed class SimpleTimersServiceTests
{
    private static readonly DateTime Start = new(2024, 11, 5, 8, 0, 0, DateTimeKind.Utc);

    [Fact]
    public void Removing_a_timer_after_the_first_was_examined_restarts_the_turn_at_the_remaining_one()
    {
        using var scene = new CommandScene();
        var (two, _) = Make(scene);
        var first = new Client();
        var second = new Client();
        // An expiry of long.MaxValue cannot be reached, so neither timer reports until its time is
        // set.
        two.RegisterTimer(first, new TimerUserData { ExpirationUtcSeconds = long.MaxValue }, null);
        two.RegisterTimer(second, new TimerUserData { ExpirationUtcSeconds = long.MaxValue }, null);
        two.OnUpdate();
        Assert.Equal(1, two.Position);
        // Position is 1 and one timer remains, at index 0. The turn must go back to 0, or the
        // single update below would miss the second timer.
        two.UnRegisterTimer(first);
        Assert.False(two.IsClientRegistered(first));
        two.SetTimeRemainingSecs(second, 0);
        two.OnUpdate();
        Assert.Single(second.Reports);
        Assert.Empty(first.Reports);
    }

    [Fact]
    public void Three_timers_are_examined_on_frames_one_two_three_and_the_first_again_on_frame_four()
    {
        using var scene = new CommandScene();
        var (service, clock) = Make(scene);
        var clients = Enumerable.Range(0, 3).Select(_ => new Client()).ToArray();
        var data = clients.Select(_ => new TimerUserData { ExpirationUtcSeconds = clock.Seconds + 100 }).ToArray();
        for (var i = 0; i < 3; i++)
        {
            service.RegisterTimer(clients[i], data[i], null);
        }

        var examined = new List<int>();
        for (var frame = 0; frame < 4; frame++)
        {
            // Only the timer examined this frame has run out when it is looked at.
            var next = service.Position;
            // Gives the timer whose turn it is zero seconds and the others 100, so a report shows
            // which one was examined. Setting the time also arms a timer again, which lets the
            // first report a second time on frame four.
            foreach (var (timer, i) in data.Select((d, i) => (d, i)))
            {
                timer.ExpirationUtcSeconds = i == next ? clock.Seconds : clock.Seconds + 100;
                service.SetTimeRemainingSecs(clients[i], i == next ? 0 : 100);
            }

            service.OnUpdate();
            // Finds the client with one report more than its index has entries in the list, which
            // is the one that reported this frame. On frame four the list is 0, 1, 2 and client 0
            // has two reports against one entry, so the answer is 0. With no report it would be
            // -1.
            examined.Add(Array.FindIndex(clients, c => c.Reports.Count == examined.Count(e => e == Array.IndexOf(clients, c)) + 1));
        }

        Assert.Equal([0, 1, 2, 0], examined);
    }

    [Fact]
    public void A_sixty_second_timer_reports_once_and_again_only_when_set_anew_and_marks_its_module()
    {
        using var scene = new CommandScene();
        var (service, clock) = Make(scene);
        var client = new Client();
        var module = new DailyWheelUserData();
        var data = new TimerUserData();
        service.RegisterTimer(client, data, module);
        service.SetTimeRemainingSecs(client, 60);
        Assert.True(module.Dirty);
        Assert.Equal(clock.Seconds + 60, data.ExpirationUtcSeconds);

        // The timer is alone and so examined on each update. It runs out at second 60 with 0
        // overdue; the ten further seconds must add no report, and the remaining time goes on down
        // to -10.
        for (var second = 0; second < 70; second++)
        {
            clock.Utc = clock.Utc.AddSeconds(1);
            service.OnUpdate();
        }

        Assert.Equal([0L], client.Reports);
        Assert.Equal(-10, service.GetTimeRemainingSecs(client));
        // Setting the time, even to 0, clears the reported state, so the next update reports
        // again.
        service.SetTimeRemainingSecs(client, 0);
        service.OnUpdate();
        Assert.Equal([0L, 0L], client.Reports);
    }

    [Fact]
    public void A_stored_expiry_an_hour_past_reports_3600_and_one_near_the_end_of_the_range_saturates()
    {
        using var scene = new CommandScene();
        var (service, clock) = Make(scene);
        var late = new Client();
        service.RegisterTimer(late, new TimerUserData { ExpirationUtcSeconds = clock.Seconds - 3600 }, null);
        service.OnUpdate();
        Assert.Equal([3600L], late.Reports);

        var broken = new Client();
        // The lowest long stands for a damaged save. Subtracting the current time would overflow,
        // so the remaining time stops at long.MinValue, and its negation, which a long cannot
        // hold, is reported as long.MaxValue.
        var data = new TimerUserData { ExpirationUtcSeconds = long.MinValue };
        service.RegisterTimer(broken, data, null);
        Assert.Equal(long.MinValue, service.GetTimeRemainingSecs(broken));
        service.OnUpdate();
        // Two timers are registered, so two updates are needed to be sure the broken one is
        // reached.
        service.OnUpdate();
        Assert.Equal([long.MaxValue], broken.Reports);
        // Adding the current seconds to long.MaxValue must stop at the maximum; wrapping round
        // would make the timer expire at once.
        service.SetTimeRemainingSecs(broken, long.MaxValue);
        Assert.Equal(long.MaxValue, data.ExpirationUtcSeconds);
    }

    [Fact]
    public void Registering_twice_keeps_one_timer_and_unknown_clients_are_ignored()
    {
        using var scene = new CommandScene();
        var (service, clock) = Make(scene);
        var client = new Client();
        var data = new TimerUserData { ExpirationUtcSeconds = clock.Seconds + 5 };
        service.RegisterTimer(client, data, null);
        service.RegisterTimer(client, new TimerUserData(), null);
        Assert.Equal(1, service.Count);
        // Five seconds remain, so the first registration's data is still in use and the second was
        // ignored, not swapped in.
        Assert.Equal(5, service.GetTimeRemainingSecs(client));

        var stranger = new Client();
        service.SetTimeRemainingSecs(stranger, 10);
        service.UnRegisterTimer(stranger);
        // An unknown client gives 0, the same as a timer running out this second;
        // IsClientRegistered tells the two apart.
        Assert.Equal(0, service.GetTimeRemainingSecs(stranger));
        service.DeInitialize();
        Assert.Equal(0, service.Count);
        // With no timers left there is no position to examine, and the update must still pass
        // without an exception.
        service.OnUpdate();
    }

    [Fact]
    public void A_client_that_throws_is_logged_stays_reported_and_the_other_timers_run_on()
    {
        using var scene = new CommandScene();
        var (service, clock) = Make(scene);
        // The client's exception ends up in the host's error log, so errors are allowed before the
        // updates begin.
        scene.Host.AllowErrors();
        var thrower = new Client { Throws = true };
        var other = new Client();
        service.RegisterTimer(thrower, new TimerUserData { ExpirationUtcSeconds = clock.Seconds }, null);
        service.RegisterTimer(other, new TimerUserData { ExpirationUtcSeconds = clock.Seconds }, null);
        // Four updates give each of the two timers two turns. The thrower is reached again but not
        // called again, so a timer counts as reported even when its client fails.
        for (var frame = 0; frame < 4; frame++)
        {
            service.OnUpdate();
        }

        Assert.Single(thrower.Reports);
        Assert.Single(other.Reports);
        Assert.Contains(scene.Host.Errors, e => e.Message.Contains("Timer client", StringComparison.Ordinal));
    }

    [Fact]
    public void The_wheel_data_loads_at_version_1_only_and_counts_its_spins()
    {
        var loader = new DailyWheelUserDataLoader();
        Assert.Null(loader.GetDataModule(2));
        var wheel = Assert.IsType<DailyWheelUserData>(loader.GetDataModule(1));
        Assert.Equal(0, wheel.SpinsCount);
        wheel.AddSpin();
        Assert.Equal((1, true), (wheel.SpinsCount, wheel.Dirty));
        Assert.Equal("DailyWheelData", DailyWheelUserData.ModuleId);
    }

    private static (SimpleTimersService Service, Clock Clock) Make(CommandScene scene)
    {
        var clock = new Clock { Utc = Start };
        // The clock has to be in the context's services before Initialize is given that context.
        scene.Context.Services!.Register(clock);
        var service = new SimpleTimersService();
        service.Initialize(scene.Context);
        return (service, clock);
    }

    private sealed class Clock : ITimeService
    {
        public DateTime Utc { get; set; }

        /// <summary>
        /// Whole seconds since the Unix epoch, the same scale as ExpirationUtcSeconds, with
        /// fractions cut off.
        /// </summary>
        public long Seconds => (long)(Utc - DateTime.UnixEpoch).TotalSeconds;

        public DateTime Now => Utc.ToLocalTime();

        public DateTime UtcNow => Utc;

        public float Time => 0f;
    }

    private sealed class Client : ITimerClient
    {
        public List<long> Reports { get; } = [];

        public bool Throws { get; init; }

        public void OnTimerExpired(long overdueSeconds)
        {
            // The report is stored before the throw, so failed calls are counted too.
            Reports.Add(overdueSeconds);
            if (Throws)
            {
                throw new InvalidOperationException("client broke");
            }
        }
    }
}
