using Quillmar.Framework.UserData;
using Quillmar.Framework.UserData.DataStorage;
using Quillmar.Framework.UserData.Testing;
using Quillmar.Platform.StandIns;

namespace Quillmar.Platform.Cloud.Tests;

/// <summary>
/// The order every storage loads in: the file, its backup, the cloud copy when it answers, then a new profile; what
/// failed is kept aside, and no cloud copy newer than what was loaded is ever written over.
/// </summary>
[Collection(nameof(CloudHost))]
public sealed class RecoveryOrderTests
{
    private const int FileMarker = 100;
    private const int BackupMarker = 150;
    private const int CloudMarker = 200;
    private const int NewProfile = 0;

    public enum Damage
    {
        Good,
        Empty,
        Truncated,
        Garbage,
        Folder,
    }

    public enum CloudCopy
    {
        Newer,
        Equal,
        Older,
        Unanswered,
    }

    public static TheoryData<StorageKind, Damage, bool, CloudCopy> Table()
    {
        var data = new TheoryData<StorageKind, Damage, bool, CloudCopy>();
        foreach (var kind in new[] { StorageKind.Aggregated, StorageKind.Modules })
        {
            foreach (var damage in Enum.GetValues<Damage>())
            {
                foreach (var backup in new[] { true, false })
                {
                    foreach (var cloud in Enum.GetValues<CloudCopy>())
                    {
                        data.Add(kind, damage, backup, cloud);
                    }
                }
            }
        }

        return data;
    }

    // The file holds counter 5 (its backup one save less); the cloud 12, 5 or 3, or 12 behind a failing read.
    private static (int Loaded, long NodeCounterAfterSave, int NodeMarkerAfterSave) Expected(Damage damage, bool backup, CloudCopy cloud)
    {
        (int Marker, long Counter) local = damage == Damage.Good ? (FileMarker, 5L) : backup ? (BackupMarker, 4L) : (NewProfile, -1L);
        var cloudCounter = cloud switch { CloudCopy.Equal => 5L, CloudCopy.Older => 3L, _ => 12L };
        if (cloud == CloudCopy.Unanswered)
        {
            // The local copy (or a new profile) loads; the node ahead of it is never written this run.
            return (local.Marker, 12, CloudMarker);
        }

        return local.Counter >= cloudCounter
            ? (local.Marker, Math.Max(local.Counter, 0) + 1, 300)
            : (CloudMarker, cloudCounter + 1, 300);
    }

    [Theory]
    [MemberData(nameof(Table))]
    public void Each_storage_loads_the_file_then_its_backup_then_the_cloud_copy_then_a_new_profile(StorageKind kind, Damage damage, bool backup, CloudCopy cloud)
    {
        using var device = new StorageFixture(kind);
        device.WriteLocal(BackupMarker, 4);
        device.WriteLocal(FileMarker, 5);
        var file = kind == StorageKind.Aggregated
            ? UserDataLocalAggregatedStorage.FilePath
            : Path.Combine(LocalStorage.PersistentDataPath, UserDataLocalModulesStorage.USER_DATA_FOLDER, "dm_CommonData.dat");
        if (!backup)
        {
            File.Delete(Quillmar.Engine.Platform.Files.BackupPathOf(file));
        }

        var original = File.ReadAllText(file);
        switch (damage)
        {
            case Damage.Empty: File.WriteAllText(file, string.Empty); break;
            case Damage.Truncated: File.WriteAllText(file, original[..(original.Length / 2)]); break;
            case Damage.Garbage: File.WriteAllText(file, "\u0001\u00ff not a save \u0000\n"); break;
            case Damage.Folder:
                File.Delete(file);
                Directory.CreateDirectory(file);
                File.WriteAllText(Path.Combine(file, "inside.txt"), "kept");
                break;
        }

        var damaged = damage is Damage.Good or Damage.Folder ? null : File.ReadAllText(file);
        device.WriteNode(device.OwnVersion, cloud switch { CloudCopy.Equal => 5, CloudCopy.Older => 3, _ => 12 }, CloudMarker);
        var database = device.Cloud.Platform.LocalDatabase.Settings;
        database.Failure = cloud == CloudCopy.Unanswered ? StandInFailure.Fail : StandInFailure.None;

        var save = new RecordingSave(new SharedModulesDataManager());
        device.Cloud.Run(() => device.UserStorage.Load(save), maxSeconds: 60);
        database.Failure = StandInFailure.None;

        var expected = Expected(damage, backup, cloud);
        var manager = (SharedModulesDataManager)save.Manager;
        Assert.Equal(expected.Loaded, manager.Common.TotalExperiences);

        // Every file that failed is kept aside as it was; a good file is never moved.
        var folder = Path.GetDirectoryName(file)!;
        var aside = Directory.GetFileSystemEntries(folder, "~" + Path.GetFileName(file) + ".bad*");
        if (damage == Damage.Good)
        {
            Assert.Empty(aside);
        }
        else
        {
            var kept = Assert.Single(aside);
            if (damage == Damage.Folder)
            {
                Assert.Equal("kept", File.ReadAllText(Path.Combine(kept, "inside.txt")));
            }
            else
            {
                Assert.Equal(damaged, File.ReadAllText(kept));
            }
        }

        // Only a new profile made because nothing was readable (and no cloud copy stood in) reaches the parent.
        var told = damage != Damage.Good && !backup && cloud == CloudCopy.Unanswered;
        Assert.Equal(told, save.Troubles.Count == 1);
        if (told)
        {
            Assert.Equal(SaveTroubleKind.NothingReadable, save.Troubles[0].Kind);
            Assert.Equal(aside, save.Troubles[0].KeptAsideFiles);
        }

        // The next save goes to the cloud only when the node is not ahead of what was loaded.
        manager.Common.TotalExperiences = 300;
        manager.Common.MarkAsDirty(false);
        device.UserStorage.Save(save, false);
        device.Cloud.Host.Step(3);
        Assert.Equal((expected.NodeCounterAfterSave, expected.NodeMarkerAfterSave), ((long)device.Node()!["c"]!, device.NodeMarker()!.Value));

        // The save was written locally whatever the cloud did.
        Assert.True(File.Exists(file));
        if (told)
        {
            // A new profile never outcounts the copy it could not read: the next start, with the cloud answering, takes it.
            for (var i = 0; i < 8; i++)
            {
                manager.Common.TotalExperiences = 301 + i;
                manager.Common.MarkAsDirty(false);
                device.UserStorage.Save(save, false);
                device.Cloud.Host.Step(3);
            }

            Assert.Equal(0, device.Storage.LocalDataCounter);
            device.NewStorage();
            Assert.Equal(CloudMarker, StorageFixture.Marker(device.Load()));
        }
    }

    public static TheoryData<StorageKind, int, int> TwoDevices()
    {
        var data = new TheoryData<StorageKind, int, int>();
        foreach (var kind in new[] { StorageKind.Aggregated, StorageKind.Modules })
        {
            foreach (var ahead in new[] { 1, 2, 5, 12 })
            {
                foreach (var saves in new[] { 0, 1, 2, 3 })
                {
                    data.Add(kind, ahead, saves);
                }
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(TwoDevices))]
    public void A_second_devices_copy_ahead_is_never_replaced_unread_whatever_this_device_saved_while_the_read_failed(StorageKind kind, int ahead, int saves)
    {
        using var device = new StorageFixture(kind);
        device.WriteLocal(FileMarker, 5);
        device.WriteNode(device.OwnVersion, 5 + ahead, CloudMarker);
        var database = device.Cloud.Platform.LocalDatabase.Settings;
        database.Failure = StandInFailure.Fail;

        var save = device.Load();
        Assert.Equal((FileMarker, 5L), (StorageFixture.Marker(save), device.Storage.LoadedCounter));
        for (var i = 0; i < saves; i++)
        {
            device.SaveChange(save, 300 + i);
        }

        database.Failure = StandInFailure.None;
        device.SaveChange(save, 400);
        device.SaveChange(save, 401);

        Assert.Equal((5L + ahead, CloudMarker), ((long)device.Node()!["c"]!, device.NodeMarker()));
        Assert.True(device.Storage.CloudWritesBlocked);
    }
}
