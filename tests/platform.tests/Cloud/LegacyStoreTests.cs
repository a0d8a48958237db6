using Quillmar.Framework.Firebase;
using Quillmar.Framework.SignIn;
using Quillmar.Framework.Utilities;

namespace Quillmar.Platform.Cloud.Tests;

/// <summary>The earlier whole-profile store against the database stand-in.</summary>
[Collection(nameof(CloudHost))]
public sealed class LegacyStoreTests
{
    [Fact]
    public void Unforced_writes_within_two_minutes_send_only_the_first_and_a_forced_one_always_goes()
    {
        using var cloud = new CloudFixture();
        var clock = new FixedClock();
        cloud.Services.Register(clock);
        var store = new FirebaseDatabaseService_Old(cloud.Logger, cloud.Platform);
        Assert.True(cloud.Run(() => store.InitAsync(null, null)));
        store.Initialize(cloud.App);
        var profile = cloud.Profile();

        // Sent at once, and starts the two-minute interval.
        cloud.Run(() => store.WriteToServerAsync(false, profile, "first", 1));
        clock.UtcNow = clock.UtcNow.AddSeconds(119);
        cloud.Run(() => store.WriteToServerAsync(false, profile, "second", 2));
        // At 119 seconds the second write is held, so the stored counter is still 1.
        Assert.Equal(1L, cloud.Run(() => store.LoadDataCounterAsync(profile.ProfileDataId)));
        cloud.Run(() => store.WriteToServerAsync(true, profile, "forced", 3));
        // Puts the last write exactly 120 seconds after the forced one, which is enough for an
        // unforced write to go.
        clock.UtcNow = clock.UtcNow.AddSeconds(120);
        cloud.Run(() => store.WriteToServerAsync(false, profile, "later", 4));

        var record = cloud.Run(() => store.LoadProfileAsync(profile.ProfileDataId))!;
        Assert.Equal((4L, "later", CloudFixture.DeviceId, false), (record.Counter, record.Data, record.QuilId, record.SignIn));
        Assert.True(cloud.Logger.Has($"Info: FirebaseDatabase data written to dataId: {Quillmar.Framework.Core.Logging.LogIds.Digest(profile.ProfileDataId)}, c: 4"));
        Assert.True(cloud.Logger.Has("Info: FirebaseDatabase login result Successful  user #"));
    }

    [Fact]
    public void Odd_records_read_as_none_or_zero_and_a_clear_leaves_the_marker()
    {
        using var cloud = new CloudFixture();
        var store = new FirebaseDatabaseService_Old(cloud.Logger, cloud.Platform);
        Assert.True(cloud.Run(store.SignInAnonymouslyAsync));
        var database = cloud.Platform.Database.GetDefault(cloud.Platform.Auth);
        // The counter is no whole number and the text is no base64. The full read therefore gives
        // null, as for a missing record, while the counter read gives 0.
        cloud.Run(() => database.SetRawJsonValueAsync("broken", "{\"c\":2.5,\"d\":\"%%\"}"));

        Assert.Null(cloud.Run(() => store.LoadProfileAsync("broken")));
        Assert.Equal(0L, cloud.Run(() => store.LoadDataCounterAsync("broken")));
        Assert.Null(cloud.Run(() => store.LoadProfileAsync("missing")));

        cloud.Run(() => store.Clear("broken"));
        Assert.Equal("{\"id\":\"broken\",\"clr\":\"1\"}", cloud.Node("broken")!.ToString(Newtonsoft.Json.Formatting.None));
        // As with the newer service, a clear ends the initialized state.
        Assert.False(store.Initialized);
        // A null task counts as not completed and does not throw.
        Assert.True(FirebaseDatabaseService_Old.CheckTaskCompletion(Task.CompletedTask, "x"));
        Assert.False(FirebaseDatabaseService_Old.CheckTaskCompletion(null, "x"));
    }

    [Fact]
    public void A_record_of_a_signed_in_profile_reads_its_kind_as_signed_in()
    {
        using var cloud = new CloudFixture();
        var store = new FirebaseDatabaseService_Old(cloud.Logger, cloud.Platform);
        Assert.True(cloud.Run(store.SignInAnonymouslyAsync));
        // The empty device id reads back as null, and the sign-in kind comes back only as a flag:
        // true here, false for the fixture's default profile in the throttle test.
        var profile = new FirebaseProfile("player", cloud.Profile().ProfileDataId, string.Empty, SignInServiceType.GooglePlayServices);

        cloud.Run(() => store.WriteProfileAsync(true, profile, "text é", 9));

        var record = cloud.Run(() => store.LoadProfileAsync(profile.ProfileDataId))!;
        Assert.Equal((true, null, "text é"), (record.SignIn, record.QuilId, record.Data));
    }

    /// <summary>
    /// Time stands still until a test sets UtcNow, so intervals such as 119 and 120 seconds are
    /// exact.
    /// </summary>
    private sealed class FixedClock : ITimeService
    {
        /// <summary>
        /// Derived from UtcNow so that the two cannot drift apart; the UTC kind of the start value
        /// is what makes the conversion correct.
        /// </summary>
        public DateTime Now => UtcNow.ToLocalTime();

        public DateTime UtcNow { get; set; } = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);

        public float Time => 0f;
    }
}
