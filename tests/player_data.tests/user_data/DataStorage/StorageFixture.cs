using Quillmar.Engine.Headless;
using Quillmar.Framework.UserData.DataStorage;
using Quillmar.Framework.UserData.Testing;

namespace Quillmar.Framework.UserData.Tests.DataStorage;

/// <summary>A headless host over a throw-away data folder, with the storages' folders at hand.</summary>
internal sealed class StorageFixture : IDisposable
{
    public StorageFixture()
    {
        DataDir = Path.Combine(Path.GetTempPath(), "quillmar-player-data", Guid.NewGuid().ToString("N"));
        Host = HeadlessHost.Start(new HeadlessOptions { DataDir = DataDir });
    }

    public string DataDir { get; }

    public HeadlessHost Host { get; }

    public ListLogger Logger { get; } = new();

    public string Folder => LocalStorage.PersistentDataPath;

    public string ModulesFolder => Path.Combine(Folder, UserDataLocalModulesStorage.USER_DATA_FOLDER);

    public string UserDataFile => Path.Combine(Folder, "UserData.dat");

    public string ModuleFile(string id) => Path.Combine(ModulesFolder, "dm_" + id + ".dat");

    public string[] FileNames(string folder) => [.. Quillmar.Engine.Platform.Files.List(folder).Select(Path.GetFileName)!];

    /// <summary>Loads through the storage into a new data manager and hands it back.</summary>
    public SharedModulesDataManager LoadWith(IUserDataStorage storage)
    {
        var save = new DataManagerSave(new SharedModulesDataManager());
        storage.Load(save).GetAwaiter().GetResult();
        return (SharedModulesDataManager)save.Manager;
    }

    /// <summary>Loads through the storage, keeping what the storage told of trouble.</summary>
    public RecordingSave LoadRecording(IUserDataStorage storage)
    {
        var save = new RecordingSave(new SharedModulesDataManager());
        storage.Load(save).GetAwaiter().GetResult();
        return save;
    }

    public void Dispose()
    {
        Host.Dispose();
        if (Directory.Exists(DataDir))
        {
            Directory.Delete(DataDir, recursive: true);
        }
    }
}
