/*
 * Binds a database to a slash-joined path so callers can step down by key; building references
 * only joins strings, and each read or write forwards to the database with that path.
 */
namespace Quillmar.Framework.Firebase.Clients;

/// <summary>A node of a database by path, with child references by key.</summary>
public sealed class DatabaseReference
{
    public DatabaseReference(ICloudDatabase database, string path)
    {
        Database = database ?? throw new ArgumentNullException(nameof(database));
        // An empty path throws, so a reference cannot stand for the root.
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = path;
    }

    public ICloudDatabase Database { get; }

    public string Path { get; }

    public DatabaseReference Child(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        // This instance keeps its own path: "CorruptedProfiles" with key "a" yields a new
        // "CorruptedProfiles/a".
        return new DatabaseReference(Database, Path + "/" + key);
    }

    public Task<DataSnapshot> GetValueAsync() => Database.GetValueAsync(Path);

    public Task SetValueAsync(object? value) => Database.SetValueAsync(Path, value);

    public Task SetRawJsonValueAsync(string json) => Database.SetRawJsonValueAsync(Path, json);

    public Task RemoveValueAsync() => Database.RemoveValueAsync(Path);

    public Task UpdateChildrenAsync(IReadOnlyDictionary<string, object?> children) => Database.UpdateChildrenAsync(Path, children);

    public override string ToString() => Path;
}
