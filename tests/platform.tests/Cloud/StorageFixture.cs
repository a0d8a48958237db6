using Newtonsoft.Json.Linq;
using Quillmar.Framework.Firebase;
using Quillmar.Framework.UserData;
using Quillmar.Framework.UserData.DataStorage;
using Quillmar.Framework.UserData.Testing;
using Quillmar.Game;

namespace Quillmar.Platform.Cloud.Tests;

/// <summary>Which cloud-backed storage a case runs on.</summary>
public enum StorageKind
{
    /// <summary>The whole save text (the application's).</summary>
    Aggregated,

    /// <summary>One entry per module.</summary>
    Modules,
}

/// <summary>
/// A signed-in device with one cloud-backed storage: the local copy and the cloud node are made from the shared
/// modules with a marker in "TotalExperiences", so a test sees which copy loaded.
/// </summary>
internal sealed class StorageFixture : IDisposable
{
    public StorageFixture(StorageKind kind, string? dataDir = null)
    {
        Kind = kind;
        Cloud = new CloudFixture(dataDir);
        Database = Cloud.SignedInDatabase();
        Profiles = new FirebaseProfileService(Cloud.Logger, Cloud.Platform.ProfileSecret);
        Profiles.SetupWithQuilID(Cloud.Ids);
        Storage = NewStorage();

        // The counter lands off the main thread; the folder goes only after it.
        Cloud.Landing = () => Storage.CounterWritten;
    }

    public StorageKind Kind { get; }

    public CloudFixture Cloud { get; }

    public FirebaseDatabaseService Database { get; }

    public FirebaseProfileService Profiles { get; }

    public FirebaseUserDataStorageBase Storage { get; private set; }

    public IUserDataStorage UserStorage => (IUserDataStorage)Storage;

    public string DataId => Profiles.ActiveProfile!.ProfileDataId;

    /// <summary>The layout this storage writes, and the other one.</summary>
    public int OwnVersion => Kind == StorageKind.Aggregated ? 2 : 3;

    public int ForeignVersion => Kind == StorageKind.Aggregated ? 3 : 2;

    public FirebaseUserDataStorageBase NewStorage()
    {
        FirebaseUserDataStorageBase storage = Kind == StorageKind.Aggregated
            ? new FirebaseUserDataAggregatedStorage(Database, Profiles, Cloud.Logger)
            : new FirebaseUserDataModulesStorage(Database, Profiles, Cloud.Logger);
        ((Quillmar.Framework.Core.IInitializeWithContext<Quillmar.Framework.Core.IContext>)storage).Initialize(Cloud.App);
        return Storage = storage;
    }

    /// <summary>The local files hold a save with the marker, and the counter file the count.</summary>
    public void WriteLocal(int marker, long counter)
    {
        var manager = Manager(marker);
        if (Kind == StorageKind.Aggregated)
        {
            Assert.True(manager.Save(out string? text, true));
            new UserDataLocalAggregatedStorage().SaveRawData(text!);
        }
        else
        {
            Assert.True(manager.SaveChanged(out var modules, true));
            new UserDataLocalModulesStorage().SaveRawData(modules);
        }

        Storage.LocalDataCounter = counter;
    }

    /// <summary>The cloud node: the marker's save in a layout, or none of it (a node with metadata only).</summary>
    public void WriteNode(int version, long counter, int? marker)
    {
        var node = new JObject { ["id"] = DataId, ["v"] = version, ["c"] = counter, ["t"] = 1 };
        if (marker is { } value)
        {
            var manager = Manager(value);
            if (version == 2)
            {
                Assert.True(manager.Save(out string? text, true));
                node["d"] = FirebaseUtils.Encode(text!);
            }
            else
            {
                Assert.True(manager.Save(out Dictionary<string, string>? parts, true));
                foreach (var (id, entry) in parts!)
                {
                    node[id] = new JObject { ["c"] = counter, ["d"] = FirebaseUtils.Encode(entry), ["t"] = 1 };
                }
            }
        }

        WriteRawNode(node.ToString());
    }

    public void WriteRawNode(string json) =>
        Cloud.Run(() => Cloud.Platform.Database.GetDefault(Cloud.Platform.Auth).SetRawJsonValueAsync(DataId, json));

    /// <summary>Loads through the storage; the marker of the copy that loaded.</summary>
    public DataManagerSave Load()
    {
        var save = new DataManagerSave(new SharedModulesDataManager());
        Cloud.Run(() => UserStorage.Load(save), maxSeconds: 60);
        return save;
    }

    public static int Marker(DataManagerSave save) => ((SharedModulesDataManager)save.Manager).Common.TotalExperiences;

    /// <summary>Changes the marker, saves through the storage and lets the cloud write run.</summary>
    public void SaveChange(DataManagerSave save, int marker)
    {
        var common = ((SharedModulesDataManager)save.Manager).Common;
        common.TotalExperiences = marker;
        common.MarkAsDirty(false);
        UserStorage.Save(save, false);
        Cloud.Host.Step(3);
    }

    public JObject? Node() => Cloud.Node(DataId);

    /// <summary>The marker the node's data holds; none when it holds no data.</summary>
    public int? NodeMarker()
    {
        var node = Node();
        var manager = new SharedModulesDataManager();
        if (node?["d"] is JValue text)
        {
            manager.LoadModules(FirebaseUtils.Decode((string)text!));
            return manager.Common.TotalExperiences;
        }

        if (node?["CommonData"] is JObject common)
        {
            manager.LoadModules(new Dictionary<string, string> { ["CommonData"] = FirebaseUtils.Decode((string)common["d"]!) });
            return manager.Common.TotalExperiences;
        }

        return null;
    }

    public void Dispose() => Cloud.Dispose();

    private static SharedModulesDataManager Manager(int marker)
    {
        var manager = new SharedModulesDataManager();
        manager.LoadModules(string.Empty);
        manager.Common.TotalExperiences = marker;
        manager.Common.MarkAsDirty(false);
        return manager;
    }
}
