using Newtonsoft.Json.Linq;
using Quillmar.Engine.Timing;
using Quillmar.Framework.Firebase;
using Quillmar.Framework.SignIn;
using Quillmar.Platform.StandIns;

namespace Quillmar.Platform.Cloud.Tests;

/// <summary>The cloud database service against the database stand-in: the node it writes, its throttle and its failures.</summary>
[Collection(nameof(CloudHost))]
public sealed class DatabaseServiceTests
{
    private const string SaveText = "1\nCommonData|1|e30=|0\n";

    [Fact]
    public void A_write_of_the_application_gives_the_node_its_seven_children()
    {
        // The first unforced write of a fresh service is not throttled, so the node can be read as
        // soon as Run returns.
        using var cloud = new CloudFixture();
        var database = cloud.SignedInDatabase();
        // The flag set here is what comes back as "v" 2; the counter 7 is passed with the write
        // and comes back as "c".
        database.SetMetaFlag(new ProfileVersion(2));
        var profile = cloud.Profile();

        cloud.Run(() => database.WriteDataToProfileAsync(false, profile, SaveText, 7, []));

        var node = cloud.Node(profile.ProfileDataId)!;
        // Sequence equality also fixes the order of the children, so a reordered write fails here
        // even when its values are right.
        Assert.Equal(["id", "v", "qid", "sn", "c", "d", "t"], node.Properties().Select(p => p.Name));
        Assert.Equal(profile.ProfileDataId, (string?)node["id"]);
        Assert.Equal((2L, 0L, 7L), ((long)node["v"]!, (long)node["sn"]!, (long)node["c"]!));
        Assert.Equal(CloudFixture.DeviceId, (string?)node["qid"]);
        Assert.Equal(SaveText, FirebaseUtils.Decode((string)node["d"]!));
        // The stamp comes from the clock during the write, so it is held to a window, with one
        // second of room ahead for rounding.
        Assert.InRange((long)node["t"]!, FirebaseUtils.GetUnixTime(DateTime.UtcNow) - 60, FirebaseUtils.GetUnixTime(DateTime.UtcNow) + 1);
        // The cast to long above would also accept the text "7", so the token type is checked
        // separately to prove that a number was stored.
        Assert.Equal(JTokenType.Integer, node["c"]!.Type);
    }

    [Fact]
    public void Parts_wait_in_the_cache_behind_the_throttle_and_go_with_the_counter_of_the_write_that_sends_them()
    {
        using var cloud = new CloudFixture();
        var database = cloud.SignedInDatabase();
        var profile = cloud.Profile();

        // The first write goes out at once and starts the interval. The second, unforced, falls
        // inside it, so its part is absent from the node until the forced third write.
        cloud.Run(() => database.WriteDataToProfileAsync(false, profile, null, 1, [FirebaseProfilePartData.Create("CommonData", "a", 1)]));
        cloud.Run(() => database.WriteDataToProfileAsync(false, profile, null, 2, [FirebaseProfilePartData.Create("Currencies", "b", 2)]));
        Assert.Null(cloud.Node(profile.ProfileDataId)!["Currencies"]);
        // Forcing skips the throttle and takes the waiting part along: Currencies was created with
        // counter 2 but is stored with 3, the counter of the write that carries it.
        cloud.Run(() => database.WriteDataToProfileAsync(true, profile, null, 3, [FirebaseProfilePartData.Create("Statistic", "c", 3)]));

        var node = cloud.Node(profile.ProfileDataId)!;
        // No version flag was set in this test, so the 3 comes from writing parts; with null text
        // there is no "d" either.
        Assert.Equal(3L, (long)node["v"]!);
        Assert.Null(node["d"]);
        // CommonData still has counter 1, which shows that the later write added its parts beside
        // the stored ones and did not replace the node.
        Assert.Equal((1L, 3L, 3L), ((long)node["CommonData"]!["c"]!, (long)node["Currencies"]!["c"]!, (long)node["Statistic"]!["c"]!));
        Assert.Equal("b", FirebaseUtils.Decode((string)node["Currencies"]!["d"]!));
        Assert.False(database.HasPendingWrite);
    }

    /// <summary>
    /// The interval is inclusive: 119.9 seconds after the first write the second is still held, and
    /// at exactly 120 it is sent.
    /// </summary>
    [Theory]
    [InlineData(119.9, false)]
    [InlineData(120.0, true)]
    public void An_unforced_write_waits_for_the_interval_on_the_real_clock(double seconds, bool sent)
    {
        using var cloud = new CloudFixture();
        var database = cloud.SignedInDatabase();
        var profile = cloud.Profile();
        // Read before the first write, because running that write may itself use up time.
        var start = FrameTime.RealSinceStartup;
        cloud.Run(() => database.WriteDataToProfileAsync(false, profile, "first\n", 1, []));
        // A zero scale stops scaled time, so a throttle that counted scaled seconds would never
        // let the second write through.
        FrameTime.Scale = 0f;

        // Subtracts what has already elapsed to land on the exact boundary: if the first write
        // took 0.5 seconds, the 119.9 case advances by 119.4.
        cloud.Host.AdvanceRealTime(seconds - (FrameTime.RealSinceStartup - start));
        cloud.Run(() => database.WriteDataToProfileAsync(false, profile, "second\n", 2, []));

        Assert.Equal(sent ? 2L : 1L, (long)cloud.Node(profile.ProfileDataId)!["c"]!);
        Assert.Equal(!sent, database.HasPendingWrite);
    }

    [Fact]
    public void A_held_back_save_reaches_the_node_once_the_interval_has_passed_and_at_once_on_pause()
    {
        using var cloud = new CloudFixture();
        var database = cloud.SignedInDatabase();
        var profile = cloud.Profile();
        // The first save is sent and the next two are held. The later one takes the place of the
        // earlier, so "two" never shows up in the assertions below and the node goes from counter
        // 1 to 3.
        cloud.Run(() => database.WriteDataToProfileAsync(false, profile, "one\n", 1, []));
        cloud.Run(() => database.WriteDataToProfileAsync(false, profile, "two\n", 2, []));
        cloud.Run(() => database.WriteDataToProfileAsync(false, profile, "three\n", 3, []));
        Assert.Equal(1L, (long)cloud.Node(profile.ProfileDataId)!["c"]!);

        // 119 plus 1.1 seconds passes the 120-second limit. No new write call is made, so it is
        // the stepping of the host that lets the service send what it holds.
        cloud.Host.AdvanceRealTime(119);
        cloud.Host.StepSeconds(1.1);
        Assert.Equal(3L, (long)cloud.Node(profile.ProfileDataId)!["c"]!);
        Assert.Equal("three\n", FirebaseUtils.Decode((string)cloud.Node(profile.ProfileDataId)!["d"]!));

        // Sending "three" restarted the interval, so this save is held again and the pause has
        // something to flush.
        cloud.Run(() => database.WriteDataToProfileAsync(false, profile, "four\n", 4, []));
        Assert.True(database.HasPendingWrite);
        // Pause and, further down, loss of focus each flush the held save. Neither call is
        // awaited, so the host is stepped twice to let the write finish before the node is read.
        database.ApplicationPause(true);
        cloud.Host.Step(2);
        Assert.Equal(4L, (long)cloud.Node(profile.ProfileDataId)!["c"]!);

        cloud.Run(() => database.WriteDataToProfileAsync(false, profile, "five\n", 5, []));
        database.ApplicationFocus(false);
        cloud.Host.Step(2);
        Assert.Equal(5L, (long)cloud.Node(profile.ProfileDataId)!["c"]!);
    }

    [Fact]
    public void A_failed_write_stays_pending_and_is_retried_after_five_seconds_then_ten()
    {
        using var cloud = new CloudFixture();
        var database = cloud.SignedInDatabase();
        var profile = cloud.Profile();
        cloud.Platform.LocalDatabase.Settings.Failure = StandInFailure.Fail;

        // A failed send does not surface as an exception from the call; it is logged with a digest
        // of the id, and the data stays pending.
        cloud.Run(() => database.WriteDataToProfileAsync(false, profile, "kept\n", 1, []));
        Assert.True(cloud.Logger.Has("Error: FirebaseDatabase: ServerData Write exception dataId: " + Quillmar.Framework.Core.Logging.LogIds.Digest(profile.ProfileDataId)));
        Assert.True(database.HasPendingWrite);
        cloud.Host.StepSeconds(5.2);
        Assert.Equal(2, cloud.Logger.Lines.Count(l => l.Contains("ServerData Write exception", StringComparison.Ordinal)));

        cloud.Platform.LocalDatabase.Settings.Failure = StandInFailure.None;
        cloud.Host.StepSeconds(9.5);
        Assert.Null(cloud.Node(profile.ProfileDataId));
        // A further 0.7 seconds brings the total to at least 10.2, past the second delay. The
        // retry goes out long before the 120-second throttle would have ended.
        cloud.Host.StepSeconds(0.7);
        Assert.Equal(1L, (long)cloud.Node(profile.ProfileDataId)!["c"]!);
        Assert.False(database.HasPendingWrite);
    }

    [Fact]
    public void A_newer_write_purges_the_unacknowledged_one_and_carries_the_whole_profile()
    {
        using var cloud = new CloudFixture();
        var database = cloud.SignedInDatabase();
        var profile = cloud.Profile();
        // With a second of latency the first write is still unacknowledged when the second one
        // starts.
        cloud.Platform.LocalDatabase.Settings.LatencySeconds = 1;

        // Started without Run, which would wait for it to finish; the single step that follows
        // lets it get under way before the newer write overtakes it.
        var first = database.WriteDataToProfileAsync(true, profile, "older\n", 1, []);
        cloud.Host.Step();
        var second = database.WriteDataToProfileAsync(true, profile, "newer\n", 2, []);
        cloud.Host.StepUntil(() => first.IsCompleted && second.IsCompleted, 5);

        // The purged write ends as a logged exception, the same path a real failure takes.
        Assert.True(cloud.Logger.Has("ServerData Write exception dataId: " + Quillmar.Framework.Core.Logging.LogIds.Digest(profile.ProfileDataId)));
        Assert.Equal("newer\n", FirebaseUtils.Decode((string)cloud.Node(profile.ProfileDataId)!["d"]!));
        // Six seconds outlasts the first five-second retry delay, so the purged write has had its
        // chance to come back as pending.
        cloud.Host.StepSeconds(6);
        Assert.False(database.HasPendingWrite);
    }

    [Fact]
    public void Another_user_cannot_write_a_node_it_did_not_create()
    {
        // Both fixtures are pointed at this file, so the second user meets the node the first one
        // left. The random name keeps runs apart.
        var shared = Path.Combine(Path.GetTempPath(), $"shared-{Guid.NewGuid():N}.json");
        try
        {
            string nodeOfFirst;
            using (var first = new CloudFixture())
            {
                first.Platform.LocalDatabase.Settings.File = shared;
                var database = first.SignedInDatabase();
                var profile = first.Profile();
                nodeOfFirst = profile.ProfileDataId;
                first.Run(() => database.WriteDataToProfileAsync(true, profile, "mine\n", 3, []));
            }

            using var second = new CloudFixture();
            second.Platform.LocalDatabase.Settings.File = shared;
            var intruder = second.SignedInDatabase();
            // The profile borrows the first user's node id, and its counter 99 is far above the
            // stored 3, so a refusal cannot be put down to an older counter.
            var stolen = new FirebaseProfile("someone", nodeOfFirst, "other-device", SignInServiceType.Default);
            second.Run(() => intruder.WriteDataToProfileAsync(true, stolen, "theirs\n", 99, []));
            // Clearing is tried as well as writing, since it is a separate way to change the node.
            second.Run(() => intruder.Clear(nodeOfFirst));

            Assert.True(second.Logger.Has("Permission denied"));
            Assert.False(second.Logger.Has("data deleted from"));
            var node = second.Node(nodeOfFirst)!;
            Assert.Equal(("mine\n", 3L), (FirebaseUtils.Decode((string)node["d"]!), (long)node["c"]!));
        }
        finally
        {
            File.Delete(shared);
        }
    }

    [Fact]
    public void Clear_writes_the_marker_and_later_calls_do_nothing_until_a_new_sign_in()
    {
        using var cloud = new CloudFixture();
        var database = cloud.SignedInDatabase();
        var profile = cloud.Profile();
        cloud.Run(() => database.WriteDataToProfileAsync(true, profile, "gone\n", 4, []));

        cloud.Run(() => database.Clear(profile.ProfileDataId));

        // Comparing the whole text shows that the clear replaces the node: the id and the marker
        // remain, and the text and counter are gone.
        Assert.Equal("{\"id\":\"" + profile.ProfileDataId + "\",\"clr\":\"1\"}", cloud.Node(profile.ProfileDataId)!.ToString(Newtonsoft.Json.Formatting.None));
        Assert.True(cloud.Logger.Has("Info: FirebaseDatabase: data deleted from " + Quillmar.Framework.Core.Logging.LogIds.Digest(profile.ProfileDataId)));
        Assert.False(database.Initialized);
        // After the clear the service counts as not initialized, so a read gives null and even a
        // forced write is dropped without an error.
        Assert.Null(cloud.Run(() => database.LoadLoadProfileMetaData(profile)));
        cloud.Run(() => database.WriteDataToProfileAsync(true, profile, "after\n", 5, []));
        Assert.Null(cloud.Node(profile.ProfileDataId)!["c"]);

        Assert.True(cloud.Run(database.SignInAnonymouslyAsync));
        // A new sign-in makes reads work again. The marker node has no counter, so the counter
        // reads as 0 with Exists false, as for a missing node.
        var metadata = cloud.Run(() => database.LoadLoadProfileMetaData(profile))!;
        Assert.True(metadata.TryGetProfileData<ProfileDataCounter>(out var counter));
        Assert.Equal((0L, false), (counter!.Value, counter.Exists));
    }

    [Fact]
    public void A_clear_that_fails_logs_its_failure_and_not_the_deletion_and_an_empty_id_sends_nothing()
    {
        using var cloud = new CloudFixture();
        var database = cloud.SignedInDatabase();
        var profile = cloud.Profile();
        cloud.Platform.LocalDatabase.Settings.Failure = StandInFailure.Fail;

        cloud.Run(() => database.Clear(profile.ProfileDataId));
        Assert.True(cloud.Logger.Has("Error: FirebaseDatabase: ServerData Clear exception dataId: " + Quillmar.Framework.Core.Logging.LogIds.Digest(profile.ProfileDataId)));
        Assert.False(cloud.Logger.Has("data deleted from"));

        var other = cloud.SignedInDatabase();
        var lines = cloud.Logger.Lines.Count;
        cloud.Run(() => other.Clear(string.Empty));
        Assert.Equal(lines, cloud.Logger.Lines.Count);
        // Even with nothing sent, the clear ends the initialized state.
        Assert.False(other.Initialized);
    }

    [Fact]
    public void Reads_of_a_missing_node_give_counter_zero_and_no_profile()
    {
        using var cloud = new CloudFixture();
        var database = cloud.SignedInDatabase();
        var profile = cloud.Profile();

        // The two reads differ on a missing node: the metadata read gives an object filled with
        // defaults, while the full read gives null.
        var metadata = cloud.Run(() => database.LoadLoadProfileMetaData(profile))!;
        var full = cloud.Run(() => database.LoadProfileAsync(profile));

        Assert.All(metadata.MetaData, f => Assert.False(((dynamic)f).Exists));
        Assert.True(metadata.TryGetProfileData<ProfileVersion>(out var version));
        Assert.Equal(0, version!.Value);
        Assert.Null(full);
        Assert.True(cloud.Logger.Has("Info: FirebaseDatabase: ServerData Load not existing dataId: " + Quillmar.Framework.Core.Logging.LogIds.Digest(profile.ProfileDataId)));
    }

    [Theory]
    [InlineData(2, 0)]
    [InlineData(3, 2)]
    public void The_full_read_gives_parts_only_in_the_parts_layout_and_skips_a_child_that_is_no_part(int version, int parts)
    {
        using var cloud = new CloudFixture();
        var database = cloud.SignedInDatabase();
        var profile = cloud.Profile();
        // Neither Broken nor NoText has a "d" text, so neither counts as a part in layout 3. The
        // same node under version 2 yields no parts at all.
        var node = new JObject
        {
            ["v"] = version,
            ["c"] = 9,
            ["t"] = "not a number",
            ["CommonData"] = new JObject { ["c"] = 9, ["d"] = FirebaseUtils.Encode("entry-a"), ["t"] = 1 },
            ["Currencies"] = new JObject { ["c"] = 9, ["d"] = FirebaseUtils.Encode("entry-é"), ["t"] = 1 },
            ["Broken"] = new JObject { ["c"] = "many" },
            ["NoText"] = new JObject { ["c"] = 9 },
        };
        cloud.Run(() => cloud.Platform.Database.GetDefault(cloud.Platform.Auth).SetRawJsonValueAsync(profile.ProfileDataId, node.ToString()));

        var read = cloud.Run(() => database.LoadProfileAsync(profile))!;

        Assert.Equal(parts, read.ProfileParts.Count);
        if (parts > 0)
        {
            Assert.Equal(["CommonData", "Currencies"], read.ProfileParts.Select(p => p.Key));
            Assert.Equal("entry-é", read.ProfileParts[1].Data);
        }

        // The unreadable "t" does not fail the read; the time falls back to about now, in local
        // time.
        Assert.True(read.TryGetProfileData<LastUpdatedTime>(out var time));
        Assert.InRange(time!.Value, DateTime.Now.AddMinutes(-1), DateTime.Now.AddMinutes(1));
    }

    [Fact]
    public void A_node_whose_text_is_no_base64_fails_the_full_read_with_its_error_text()
    {
        using var cloud = new CloudFixture();
        var database = cloud.SignedInDatabase();
        var profile = cloud.Profile();
        // The characters in "d" lie outside the base64 alphabet, so decoding fails; the read turns
        // that into null and a logged error.
        cloud.Run(() => cloud.Platform.Database.GetDefault(cloud.Platform.Auth).SetRawJsonValueAsync(profile.ProfileDataId, "{\"v\":2,\"c\":4,\"d\":\"@@@\"}"));

        Assert.Null(cloud.Run(() => database.LoadProfileAsync(profile)));
        Assert.True(cloud.Logger.Has("Error: FirebaseDatabase: ServerData Load exception dataId: " + Quillmar.Framework.Core.Logging.LogIds.Digest(profile.ProfileDataId) + ", e: "));
    }

    [Fact]
    public void At_quit_the_pending_save_is_handed_to_the_database()
    {
        var folder = Path.Combine(Path.GetTempPath(), $"cloud-{Guid.NewGuid():N}");
        try
        {
            string dataId;
            // The inner block disposes the fixture before the file is read, and the test's own
            // folder outlives it until the cleanup.
            using (var cloud = new CloudFixture(folder))
            {
                var database = cloud.SignedInDatabase();
                var profile = cloud.Profile();
                dataId = profile.ProfileDataId;
                cloud.Run(() => database.WriteDataToProfileAsync(false, profile, "one\n", 1, []));
                // Held by the throttle, so counter 2 can reach the file through the quit alone.
                cloud.Run(() => database.WriteDataToProfileAsync(false, profile, "last\n", 2, []));
                cloud.Host.Engine.RequestQuit();
                cloud.Host.Step(2);
            }

            var tree = new SharedJsonFile(Path.Combine(folder, StandInSettingsFile.FolderName, "database.json")).Read();
            Assert.Equal(2L, (long)tree["data"]![dataId]!["c"]!);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
