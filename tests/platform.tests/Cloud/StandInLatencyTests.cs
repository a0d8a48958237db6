using Quillmar.Engine.Timing;
using Quillmar.Framework.Firebase.Clients;
using Quillmar.Platform.StandIns;

namespace Quillmar.Platform.Cloud.Tests;

/// <summary>Steps the real services take on the device answer at once; calls to the service wait its round trip.</summary>
[Collection(nameof(CloudHost))]
public sealed class StandInLatencyTests
{
    /// <summary>
    /// Seconds, chosen far enough apart that the possible waits of 0.005, 1, 2.005 and 3 stay
    /// distinct within the 0.25 tolerance.
    /// </summary>
    private const double RoundTrip = 1;
    private const double Local = 0.005;
    private const double Late = 2;

    public static TheoryData<string, StandInFailure> Calls()
    {
        var data = new TheoryData<string, StandInFailure>();
        foreach (var call in s_Calls.Keys)
        {
            foreach (var failure in Enum.GetValues<StandInFailure>())
            {
                data.Add(call, failure);
            }
        }

        return data;
    }

    /// <summary>
    /// OnDevice selects the expected delay, StandIn picks the settings to change, and Prepare does
    /// the set-up and returns the call to be timed.
    /// </summary>
    private sealed record Call(bool OnDevice, Func<LocalCloudPlatform, StandInBehaviour> StandIn, Func<CloudFixture, Func<Task<bool>>> Prepare);

    // Each call, made ready while its stand-in still answers at once: true when it gave its successful answer.
    private static readonly Dictionary<string, Call> s_Calls = new()
    {
        ["sdk check"] = new(true, p => p.LocalSdk.Settings, c => async () => await c.Platform.Sdk.CheckAndFixDependenciesAsync() == DependencyStatus.Available),
        ["remote config defaults"] = new(true, p => p.LocalRemoteConfig.Settings, c => Succeeds(() => c.Platform.RemoteConfig.SetDefaultsAsync(new Dictionary<string, object> { ["SettingGroup"] = 1 }))),
        ["remote config start"] = new(true, p => p.LocalRemoteConfig.Settings, c => Succeeds(c.Platform.RemoteConfig.EnsureInitializedAsync)),
        ["remote config activation"] = new(true, p => p.LocalRemoteConfig.Settings, c =>
        {
            // Activation needs a fetched value to activate, so the file is written and fetched
            // here, outside the measured time.
            File.WriteAllText(c.Platform.SettingsFile.DataFile("remote_config.json"), "{\"SettingGroup\": 2}");
            c.Run(() => c.Platform.RemoteConfig.FetchAsync(TimeSpan.Zero));
            return c.Platform.RemoteConfig.ActivateAsync;
        }),
        ["remote config fetch"] = new(false, p => p.LocalRemoteConfig.Settings, c => async () =>
        {
            // The fetch returns no verdict of its own, so success is read from the status it
            // leaves behind.
            await c.Platform.RemoteConfig.FetchAsync(TimeSpan.Zero);
            return c.Platform.RemoteConfig.LastFetchStatus == LastFetchStatus.Success;
        }),
        ["anonymous sign-in"] = new(false, p => p.LocalAuth.Settings, c => async () => await c.Platform.Auth.SignInAnonymouslyAsync() is not null),
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_call_waits_the_local_latency_or_the_round_trip_and_plays_its_failure_either_way(string name, StandInFailure failure)
    {
        using var cloud = new CloudFixture();
        var call = s_Calls[name];
        var run = call.Prepare(cloud);
        var standIn = call.StandIn(cloud.Platform);
        (standIn.LatencySeconds, standIn.LocalLatencySeconds, standIn.LateSeconds, standIn.Failure) = (RoundTrip, Local, Late, failure);
        var started = FrameTime.RealSinceStartup;

        var task = (Task<bool>)Flows.Run(name, Answered(run));
        // StepUntil throws when its limit passes, which is read as "not answered". The limit is 1
        // + 2 + 1 = 4 seconds, one more than the longest expected wait.
        var answered = Record.Exception(() => cloud.Host.StepUntil(() => task.IsCompleted, RoundTrip + Late + 1)) is null;

        Assert.Equal(failure != StandInFailure.Never, answered);
        if (answered)
        {
            // For example, a late on-device call takes 0.005 + 2 seconds, and a late service call
            // 1 + 2.
            var wait = (call.OnDevice ? Local : RoundTrip) + (failure == StandInFailure.Late ? Late : 0);
            Assert.InRange(FrameTime.RealSinceStartup - started, wait, wait + 0.25);
            Assert.Equal(failure is StandInFailure.None or StandInFailure.Late, Finished.Value(task));
        }
    }

    // A thrown stand-in failure counts as an unsuccessful answer.
    private static Func<Task<bool>> Answered(Func<Task<bool>> run) => async () =>
    {
        // Other exception types pass through and fail the test.
        try
        {
            return await run();
        }
        catch (StandInException)
        {
            return false;
        }
    };

    private static Func<Task<bool>> Succeeds(Func<Task> call) => async () =>
    {
        await call();
        return true;
    };
}
