using Quillmar.Engine.Timing;
using Quillmar.Framework.Firebase;
using Quillmar.Framework.Firebase.Clients;
using Quillmar.Platform.StandIns;

namespace Quillmar.Platform.Cloud.Tests;

/// <summary>Every outside call ends within its limit of real time, at time scale 0 too, on its unsuccessful path.</summary>
[Collection(nameof(CloudHost))]
public sealed class TimeLimitTests
{
    public static TheoryData<string, StandInFailure> Calls()
    {
        var data = new TheoryData<string, StandInFailure>();
        // Ten names by three failures give 30 cases; a new entry in s_Calls adds three more by
        // itself.
        foreach (var call in s_Calls.Keys)
        {
            foreach (var failure in new[] { StandInFailure.Never, StandInFailure.Late, StandInFailure.Throw })
            {
                data.Add(call, failure);
            }
        }

        return data;
    }

    /// <summary>
    /// Limit is in real seconds. Prepare returns its work unstarted, so that the failure can be set
    /// in between.
    /// </summary>
    private sealed record Call(double Limit, Func<LocalCloudPlatform, StandInBehaviour> StandIn, Func<CloudFixture, Func<Task<bool>>> Prepare);

    // Each call, made ready while its stand-in still answers, then run: true when it took its unsuccessful path.
    private static readonly Dictionary<string, Call> s_Calls = new()
    {
        ["sdk check"] = new(10, p => p.LocalSdk.Settings, c => async () => !await new FirebaseInitService(c.Platform.Sdk).InitAsync()),
        ["anonymous sign-in"] = new(10, p => p.LocalAuth.Settings, c => async () => !await new FirebaseDatabaseService(c.Logger, string.Empty, c.Platform).SignInAnonymouslyAsync()),
        ["credential sign-in"] = new(10, p => p.LocalAuth.Settings, c => async () => !await new FirebaseDatabaseService(c.Logger, string.Empty, c.Platform).SignInWithCredentialAsync(CloudCredential.FromGooglePlayGames("x"))),
        ["metadata read"] = new(45, p => p.LocalDatabase.Settings, c => Signed(c, (d, p) => async () => await d.LoadLoadProfileMetaData(p) is null)),
        ["full read"] = new(45, p => p.LocalDatabase.Settings, c => Signed(c, (d, p) => async () => await d.LoadProfileAsync(p) is null)),
        ["write"] = new(45, p => p.LocalDatabase.Settings, c => Signed(c, (d, p) => async () =>
        {
            // The result is not looked at; a write still pending afterwards shows that it did not
            // get through.
            await d.WriteDataToProfileAsync(true, p, "text\n", 1, []);
            return d.HasPendingWrite;
        })),
        ["delete"] = new(45, p => p.LocalDatabase.Settings, c => Signed(c, (d, p) => async () =>
        {
            await d.DeleteDataFromProfileAsync(p, ["CommonData"]);
            return c.Logger.Has("ServerData Delete");
        })),
        ["clear"] = new(15, p => p.LocalDatabase.Settings, c => Signed(c, (d, p) => async () =>
        {
            // Both signs are required: a logged failure with the service still initialized would
            // not count.
            await d.Clear(p.ProfileDataId);
            return c.Logger.Has("ServerData Clear") && !d.Initialized;
        })),
        ["remote config"] = new(10, p => p.LocalRemoteConfig.Settings, c => async () => !await new FirebaseRemoteConfigService(c.Platform.RemoteConfig).InitAsync(new Dictionary<string, object>())),
        ["game-services sign-in"] = new(10, p => p.LocalGameServices.Settings, c => async () => !(await new GooglePlayGamesSingInService(c.Platform.GameServices, c.Logger).SingInAsync()).Successful),
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Each_outside_call_ends_within_its_limit_on_its_unsuccessful_path(string name, StandInFailure failure)
    {
        using var cloud = new CloudFixture(frameTime: 0.5f);
        var call = s_Calls[name];
        var run = call.Prepare(cloud);
        call.StandIn(cloud.Platform).Failure = failure;
        // A wait counted in scaled time would never elapse at 0, so ending at all shows that the
        // limit follows real time.
        FrameTime.Scale = 0f;
        var started = FrameTime.RealSinceStartup;

        // The extra second is slack for the frames around the limit: a limit of 10 allows 11 here
        // and in the last assert.
        var unsuccessful = cloud.Run(run, maxSeconds: call.Limit + 1);

        Assert.True(unsuccessful, $"{name} took its successful path");
        Assert.True(FrameTime.RealSinceStartup - started <= call.Limit + 1, $"{name} took {FrameTime.RealSinceStartup - started} s");
    }

    /// <summary>
    /// Signs in and makes the profile right away, during Prepare; only the returned function is
    /// left for later.
    /// </summary>
    private static Func<Task<bool>> Signed(CloudFixture cloud, Func<FirebaseDatabaseService, FirebaseProfile, Func<Task<bool>>> call) =>
        call(cloud.SignedInDatabase(), cloud.Profile());
}
