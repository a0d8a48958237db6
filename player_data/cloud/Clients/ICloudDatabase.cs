namespace Quillmar.Framework.Firebase.Clients;

/// <summary>
/// A realtime database of the signed-in user. Paths are node keys joined by "/" from the root. Plain values are
/// 64-bit whole numbers, floating numbers, booleans, texts, maps of key to plain value, or none.
/// </summary>
public interface ICloudDatabase
{
    /// <summary>The node at <paramref name="path"/>, read once.</summary>
    Task<DataSnapshot> GetValueAsync(string path);

    /// <summary>Replaces each named child of the node by its value in one write; a none value removes the child.</summary>
    Task UpdateChildrenAsync(string path, IReadOnlyDictionary<string, object?> children);

    /// <summary>Replaces the node by the JSON text.</summary>
    Task SetRawJsonValueAsync(string path, string json);

    /// <summary>Replaces the node by a plain value; none removes it.</summary>
    Task SetValueAsync(string path, object? value);

    Task RemoveValueAsync(string path);

    /// <summary>Writes the server has not yet acknowledged are dropped: their tasks end as cancelled.</summary>
    void PurgeOutstandingWrites();
}

/// <summary>The databases of the cloud project.</summary>
public interface ICloudDatabaseClient
{
    /// <summary>The project's default database, used as the signed-in user of <paramref name="auth"/>.</summary>
    ICloudDatabase GetDefault(ICloudAuthClient auth);

    /// <summary>The database at an address, as the signed-in user of <paramref name="auth"/>.</summary>
    ICloudDatabase GetInstance(ICloudAuthClient auth, string url);
}
