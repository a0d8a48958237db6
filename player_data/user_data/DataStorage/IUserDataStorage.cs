namespace Quillmar.Framework.UserData.DataStorage;

/// <summary>The owner side of a player-data storage (the <c>User</c>): loads from, and gives, the save text or the module map.</summary>
public interface IUserDataSave
{
    void Load(string? jsonData);

    void Load(Dictionary<string, string>? data);

    bool Save(out string? data, bool force);

    bool Save(out Dictionary<string, string>? data, bool force);

    /// <summary>Every saved module's entry with whether this save serialised it.</summary>
    bool SaveChanged(out Dictionary<string, (string, bool)> data, bool force);

    /// <summary>Told when the load had to start a new profile because nothing readable was left.</summary>
    void OnLoadTrouble(SaveTrouble trouble)
    {
    }
}

/// <summary>A place that loads and saves the player's data: local files, or local files mirrored to the cloud.</summary>
public interface IUserDataStorage
{
    /// <summary>
    /// Reads the stored data and hands it to <paramref name="userDataSave"/> through one of its loads: the file, then
    /// its backup, then (cloud-backed) the cloud copy, then a new profile; a file that fails is kept aside.
    /// </summary>
    Task Load(IUserDataSave userDataSave);

    /// <summary>Asks <paramref name="userDataSave"/> for its data and stores it; a failed write throws.</summary>
    void Save(IUserDataSave userDataSave, bool force);

    /// <summary>Deletes the stored data, backups included.</summary>
    void Clear();
}
