using Quillmar.Platform.StandIns;

namespace Quillmar.Platform.Cloud.Tests;

/// <summary>The local-versus-cloud rule of both cloud-backed storages, and what keeps a newer cloud copy from being overwritten.</summary>
[Collection(nameof(CloudHost))]
public sealed class StorageRuleTests
{
    /// <summary>
    /// The markers differ from each other and from the 300 saved later, so no copy can be mistaken
    /// for another.
    /// </summary>
    private const int LocalMarker = 100;
    private const int CloudMarker = 200;

    /// <summary>What the cloud holds before the load.</summary>
    public enum Node
    {
        None,
        LocalAbove,
        Equal,
        ForeignLayoutNotAbove,
        NewerWithData,
        NewerForeignLayoutWithData,
        NewerWithoutData,
        /// <summary>
        /// The metadata can be read and shows a newer counter, but the data does not decode.
        /// </summary>
        FullReadNone,
        /// <summary>
        /// The metadata read itself fails, although an older node is there.
        /// </summary>
        MetadataNone,
    }

    /// <summary>
    /// The local counter starts at 5 and each save adds one, so a local win ends at 6 and an
    /// adopted cloud counter of 12 ends at 13.
    /// </summary>
    public static TheoryData<StorageKind, Node, int, long, bool, long> Rule()
    {
        // storage, node, copy loaded, counter after the load, force flag, the node's counter after the next save
        var data = new TheoryData<StorageKind, Node, int, long, bool, long>();
        foreach (var kind in new[] { StorageKind.Aggregated, StorageKind.Modules })
        {
            data.Add(kind, Node.None, LocalMarker, 5, false, 6);
            data.Add(kind, Node.LocalAbove, LocalMarker, 5, false, 6);
            // A tie goes to the local copy.
            data.Add(kind, Node.Equal, LocalMarker, 5, false, 6);
            data.Add(kind, Node.ForeignLayoutNotAbove, LocalMarker, 5, true, 6);
            data.Add(kind, Node.NewerWithData, CloudMarker, 12, false, 13);
            data.Add(kind, Node.NewerForeignLayoutWithData, CloudMarker, 12, true, 13);
            // The node's counter is adopted although the local data stays, and the write is
            // forced, so the next save goes out as 13 and is not mistaken for an older copy.
            data.Add(kind, Node.NewerWithoutData, LocalMarker, 12, true, 13);
            // The local counter moves on to 6 but the node stays at 12: a newer copy that could
            // not be read must not be overwritten.
            data.Add(kind, Node.FullReadNone, LocalMarker, 5, false, 12);
            data.Add(kind, Node.MetadataNone, LocalMarker, 5, false, 6);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Rule))]
    public void The_higher_counter_wins_and_the_next_save_sends_only_what_cannot_overwrite_a_newer_copy(
        StorageKind kind, Node node, int loaded, long counter, bool force, long nodeCounter)
    {
        using var device = new StorageFixture(kind);
        device.WriteLocal(LocalMarker, 5);
        // Node.None has no case, so the cloud stays empty for it.
        switch (node)
        {
            case Node.LocalAbove: device.WriteNode(device.OwnVersion, 3, CloudMarker); break;
            case Node.Equal: device.WriteNode(device.OwnVersion, 5, CloudMarker); break;
            case Node.ForeignLayoutNotAbove: device.WriteNode(device.ForeignVersion, 3, CloudMarker); break;
            case Node.NewerWithData: device.WriteNode(device.OwnVersion, 12, CloudMarker); break;
            case Node.NewerForeignLayoutWithData: device.WriteNode(device.ForeignVersion, 12, CloudMarker); break;
            case Node.NewerWithoutData: device.WriteNode(2, 12, null); break;
            case Node.FullReadNone: device.WriteRawNode($"{{\"v\":2,\"c\":12,\"d\":\"not base64!\"}}"); break;
            case Node.MetadataNone: device.WriteNode(device.OwnVersion, 3, CloudMarker); break;
        }

        var database = device.Cloud.Platform.LocalDatabase.Settings;
        database.Failure = node == Node.MetadataNone ? StandInFailure.Fail : StandInFailure.None;
        var save = device.Load();
        // The database answers again before the save, so in the MetadataNone case the node's 3 can
        // be read, found to be below the local counter, and replaced.
        database.Failure = StandInFailure.None;

        Assert.Equal((loaded, counter, force), (StorageFixture.Marker(save), device.Storage.LocalDataCounter, device.Storage.ForceWrite));
        device.SaveChange(save, 300);
        Assert.Equal(counter + 1, device.Storage.LocalDataCounter);
        Assert.Equal(nodeCounter, (long?)device.Node()?["c"]);
        // In the FullReadNone case the node keeps its undecodable text, so there is no marker to
        // read from it.
        if (node != Node.FullReadNone)
        {
            Assert.Equal(300, device.NodeMarker());
            Assert.Equal(device.OwnVersion, (int)device.Node()!["v"]!);
        }

        // A forced aggregated save replaces the whole node, so the per-module entries of the other
        // layout must not remain beside the new text.
        if (force && kind == StorageKind.Aggregated)
        {
            Assert.Null(device.Node()!["CommonData"]);
        }
    }

    /// <summary>
    /// The device loads its local copy because the metadata does not arrive in time or at all. When
    /// the database answers again, the node's 12 is above the local counter, so cloud writes are
    /// blocked: two saves take the local counter from 5 to 7 and the node keeps 12 and its marker.
    /// </summary>
    [Theory]
    [InlineData(StorageKind.Aggregated, StandInFailure.Never)]
    [InlineData(StorageKind.Aggregated, StandInFailure.Throw)]
    [InlineData(StorageKind.Modules, StandInFailure.Late)]
    public void A_second_devices_newer_copy_behind_an_unanswered_metadata_read_stays(StorageKind kind, StandInFailure failure)
    {
        using var device = new StorageFixture(kind);
        device.WriteLocal(LocalMarker, 5);
        device.WriteNode(device.OwnVersion, 12, CloudMarker);
        device.Cloud.Platform.LocalDatabase.Settings.Failure = failure;

        var save = device.Load();
        var loaded = StorageFixture.Marker(save);
        device.Cloud.Platform.LocalDatabase.Settings.Failure = StandInFailure.None;
        device.SaveChange(save, 300);
        device.SaveChange(save, 301);

        Assert.Equal((LocalMarker, true), (loaded, device.Storage.CloudWritesBlocked));
        Assert.Equal((12L, CloudMarker), ((long)device.Node()!["c"]!, device.NodeMarker()));
        Assert.Contains(device.Cloud.Host.LogEntries, e => e.Message.Contains("nothing is sent to the cloud this run", StringComparison.Ordinal));
        Assert.Equal(7, device.Storage.LocalDataCounter);
    }

    /// <summary>
    /// The node starts level with the local counter at 5, so nothing newer is at risk. The first
    /// save stays local as 6; once a read answers, the second goes out as 7, and the node moves
    /// from 5 straight to 7.
    /// </summary>
    [Fact]
    public void While_the_cloud_cannot_be_read_saves_stay_local_and_the_first_read_that_answers_lets_the_latest_go()
    {
        using var device = new StorageFixture(StorageKind.Aggregated);
        device.WriteLocal(LocalMarker, 5);
        device.WriteNode(2, 5, LocalMarker);
        device.Cloud.Platform.LocalDatabase.Settings.Failure = StandInFailure.Fail;

        var save = device.Load();
        device.SaveChange(save, 300);
        Assert.Equal(5L, (long)device.Node()!["c"]!);
        device.Cloud.Platform.LocalDatabase.Settings.Failure = StandInFailure.None;
        device.SaveChange(save, 301);

        Assert.Equal((7L, 301), ((long)device.Node()!["c"]!, device.NodeMarker()));
        Assert.False(device.Storage.CloudUnverified);
    }

    [Theory]
    [InlineData(StorageKind.Aggregated)]
    [InlineData(StorageKind.Modules)]
    public void A_stop_between_adopting_the_cloud_copy_and_the_first_save_keeps_the_adopted_copy(StorageKind kind)
    {
        var folder = Path.Combine(Path.GetTempPath(), $"adopt-{Guid.NewGuid():N}");
        try
        {
            using (var first = new StorageFixture(kind, folder))
            {
                first.WriteLocal(LocalMarker, 5);
                first.WriteNode(first.OwnVersion, 12, CloudMarker);
                Assert.Equal(CloudMarker, StorageFixture.Marker(first.Load()));
            }

            // The second device object opens the same folder with a failing cloud, so the marker
            // 200 and the counter 12 can come from the local files alone: the load must have
            // stored the adopted copy without waiting for a save. It is disposed before the
            // finally block deletes the folder.
            using var second = new StorageFixture(kind, folder);
            second.Cloud.Platform.LocalDatabase.Settings.Failure = StandInFailure.Fail;
            var save = second.Load();
            Assert.Equal((CloudMarker, 12L), (StorageFixture.Marker(save), second.Storage.LocalDataCounter));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Exponent and fraction forms are still understood: "12.9" reads as 12 and the next save
    /// writes "13". A text that is no number reads as 0, so the next save writes "1".
    /// </summary>
    [Theory]
    [InlineData("1E+07", 10000000L, "10000001")]
    [InlineData("12", 12L, "13")]
    [InlineData("12.9", 12L, "13")]
    [InlineData("lots", 0L, "1")]
    public void The_counter_is_written_as_a_whole_number_and_old_or_broken_texts_still_let_the_save_go(string text, long read, string written)
    {
        using var device = new StorageFixture(StorageKind.Aggregated);
        var path = Path.Combine(Quillmar.Framework.UserData.DataStorage.LocalStorage.PersistentDataPath, "firebaseDataCounter_raDazE.dat");
        // No local save has been written in this test, so the folder may not exist yet.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        // The storage is replaced after the file is written, so the counter comes from this text
        // and not from the storage the fixture built earlier.
        device.NewStorage();

        Assert.Equal(read, device.Storage.LocalDataCounter);
        device.SaveChange(device.Load(), 1);

        // The counter follows its save text off the main thread; a broken text is moved aside before the new one lands.
        Assert.True(SpinWait.SpinUntil(() => File.Exists(path) && File.ReadAllText(path) == written, 5000), File.Exists(path) ? File.ReadAllText(path) : "no counter file");
        Assert.Equal(long.Parse(written, System.Globalization.CultureInfo.InvariantCulture), (long)device.Node()!["c"]!);
        Assert.Equal(text == "lots", device.Cloud.Host.LogEntries.Any(e => e.Message.Contains("which is no count from 0 to", StringComparison.Ordinal)));
    }

    /// <summary>
    /// 9007199254740993 is 2 to the 53 plus 1, the first whole number past the limit. Oversized,
    /// negative, non-numeric and blank texts are treated alike.
    /// </summary>
    [Theory]
    [InlineData("99999999999999999999999999", true)]
    [InlineData("9007199254740993", true)]
    [InlineData("-3", true)]
    [InlineData("1e30", false)]
    [InlineData("NaN", false)]
    [InlineData("", true)]
    [InlineData("   ", false)]
    public void A_counter_text_outside_0_to_2_to_the_53_is_kept_aside_unknown_and_the_cloud_read_decides_never_wrapped(string text, bool withCloudCopy)
    {
        using var device = new StorageFixture(StorageKind.Aggregated);
        device.WriteLocal(LocalMarker, 5);
        var path = Path.Combine(Quillmar.Framework.UserData.DataStorage.LocalStorage.PersistentDataPath, "firebaseDataCounter_raDazE.dat");
        // This must follow WriteLocal, which sets the counter to 5.
        File.WriteAllText(path, text);
        if (withCloudCopy)
        {
            device.WriteNode(device.OwnVersion, 7, CloudMarker);
        }

        device.NewStorage();
        var save = device.Load();

        // Unknown counts below every cloud copy: the copy there loads; without one the local copy stays and counts anew.
        Assert.Equal(withCloudCopy ? CloudMarker : LocalMarker, StorageFixture.Marker(save));
        // Exactly one file is set aside, and it holds the rejected text unchanged.
        Assert.Equal(text, File.ReadAllText(Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, "~firebaseDataCounter_raDazE.dat.bad*"))));
        Assert.Contains(device.Cloud.Host.LogEntries, e => e.Message.Contains("which is no count from 0 to 9007199254740992", StringComparison.Ordinal));
        device.SaveChange(save, 300);
        // The adopted cloud counter 7 becomes 8; with no cloud copy the count starts over and the
        // first save is 1.
        var counter = withCloudCopy ? 8L : 1L;
        Assert.Equal((counter, 300), ((long)device.Node()!["c"]!, device.NodeMarker()));
        Assert.True(SpinWait.SpinUntil(() => File.Exists(path) && File.ReadAllText(path) == counter.ToString(System.Globalization.CultureInfo.InvariantCulture), 5000));
    }

    /// <summary>
    /// The device starts with no save, so one change brings the counter to 1. Clear removes the
    /// save file but leaves that 1 in place, and marks the node through its "clr" entry once the
    /// host has stepped.
    /// </summary>
    [Fact]
    public void Clear_removes_the_local_save_keeps_the_counter_and_clears_the_node()
    {
        using var device = new StorageFixture(StorageKind.Aggregated);
        var save = device.Load();
        device.SaveChange(save, 7);

        device.UserStorage.Clear();
        device.Cloud.Host.Step(3);

        Assert.False(File.Exists(Quillmar.Framework.UserData.DataStorage.UserDataLocalAggregatedStorage.FilePath));
        Assert.Equal(1, device.Storage.LocalDataCounter);
        Assert.Equal("1", (string?)device.Node()!["clr"]);
    }
}
