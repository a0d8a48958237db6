/*
 * Checks how the frame rate service averages measured frames and lowers the target rate. The
 * constructor initialises the service on a running headless host, and the tests then drive
 * OnUpdate, Measure or CanRun by hand, so no real time passes. Screen is static state shared with
 * the service, so tests read their results from it as well as from AvgFps.
 */
using _App.Hub.Scripts.Services;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Platform;
using AppContext = Quillmar.Game.AppContext;

namespace _App.Hub.Scripts.Services.Tests;

public sealed class DynamicFpsServiceTests : IDisposable
{
    private readonly HeadlessHost m_Host = HeadlessHost.Start();
    private readonly DynamicFpsService m_Service = new();

    public DynamicFpsServiceTests() => m_Service.Initialize(new AppContext());

    public void Dispose() => m_Host.Dispose();

    [Fact]
    public void Initialising_turns_vertical_sync_off_and_targets_120_and_without_the_game_signal_nothing_is_measured()
    {
        // The constructor has already initialised the service, so the count is raised to 1 to show
        // that Initialize itself puts it back to 0.
        Screen.VSyncCount = 1;
        m_Service.Initialize(new AppContext());

        Assert.Equal((0, 120), (Screen.VSyncCount, Screen.TargetFrameRate));
        for (var i = 0; i < 50; i++)
        {
            m_Service.OnUpdate();
        }

        Assert.Equal(DynamicFpsService.InitialAverage, m_Service.AvgFps);
        Assert.False(m_Service.CanRun());
    }

    [Fact]
    public void A_steady_20_frames_a_second_drops_the_target_to_30_after_10847_measured_frames()
    {
        var frames = 0;
        // The bound of 20000 ends the loop if the average never falls below the limit; the range
        // check then fails instead of the test hanging.
        while (m_Service.AvgFps >= DynamicFpsService.FPS_AGV_DROP_ALLOWED && frames < 20000)
        {
            m_Service.Measure(0.05f);
            frames++;
        }

        Assert.InRange(frames, 10846, 10848);
        Assert.Equal(30, Screen.TargetFrameRate);
    }

    [Fact]
    public void A_frame_of_two_seconds_counts_as_one()
    {
        m_Service.Measure(2f);

        // Uncapped, two seconds would weigh 2 and sample 0.5 frames a second; capped, both weight
        // and sample are 1.
        Assert.Equal(DynamicFpsService.InitialAverage + (1f * (1f - DynamicFpsService.InitialAverage) / 90f), m_Service.AvgFps, 2);
    }

    public static TheoryData<string> Interruptions => new() { "focus", "pause", "SetPause" };

    [Theory]
    [MemberData(nameof(Interruptions))]
    public void After_the_game_signal_each_interruption_restarts_the_three_frame_grace_period(string interruption)
    {
        m_Service.GameStateChange(GameState.GameIsInitialized);
        Assert.Equal([false, false, true, true], Enumerable.Range(0, 4).Select(_ => m_Service.CanRun()));

        switch (interruption)
        {
            case "focus":
                m_Service.ApplicationFocus(true);
                break;
            case "pause":
                m_Service.ApplicationPause(false);
                break;
            default:
                m_Service.SetPause(false);
                break;
        }

        Assert.Equal([false, false, true], Enumerable.Range(0, 3).Select(_ => m_Service.CanRun()));
    }
}
