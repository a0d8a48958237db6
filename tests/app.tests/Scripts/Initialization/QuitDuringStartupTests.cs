using _App.Hub.Tests;
using Quillmar.Engine.Platform;

namespace _App.Hub.Scripts.Initialization.Tests;

/// <summary>A quit at any moment of the start-up ends every job quietly.</summary>
public sealed class QuitDuringStartupTests
{
    public static TheoryData<int> Seeds => [.. Enumerable.Range(1, 30)];

    [Theory]
    [MemberData(nameof(Seeds))]
    public void A_quit_at_a_seeded_moment_of_the_start_up_logs_no_error_and_ends_every_job(int seed)
    {
        // Up to about 1.5 s: the sign-in, the cloud, the settings, the services and the main scene's load.
        var frames = new Random(seed).Next(0, 90);
        var hub = new HubHost();
        var host = hub.Host;
        host.Step(frames);
        var app = hub.App;
        Platform.Quit();
        host.Step(2);
        Task? start = app.StartTask;

        hub.Dispose();

        Assert.True(start is null || start.IsCompleted, $"The start-up still runs after a quit at frame {frames}.");
    }
}
