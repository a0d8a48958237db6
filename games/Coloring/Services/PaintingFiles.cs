using Quillmar.Engine.Platform;

namespace _App.Games.Coloring.Services;

/// <summary>
/// Where the saved pages are read and written. The game uses the persistent data folder through the engine's files;
/// a stand-in can slow the reads or fail the writes.
/// </summary>
public interface IPaintingFiles
{
    /// <summary>The folder holding one page per level.</summary>
    string Folder { get; }

    /// <summary>The whole file, read off the main thread; faults when it is missing or unreadable.</summary>
    Task<byte[]> ReadAllBytesAsync(string path);

    /// <summary>Replaces the file atomically, keeping the version it replaces as its backup; faults when that failed.</summary>
    Task WriteAllBytesAsync(string path, byte[] bytes);
}

/// <summary>The pages in the persistent data folder, written one at a time per file off the main thread.</summary>
public sealed class PersistentPaintingFiles : IPaintingFiles
{
    public string Folder => AppPaths.PersistentData;

    public Task<byte[]> ReadAllBytesAsync(string path) => Files.ReadAllBytesAsync(path);

    public Task WriteAllBytesAsync(string path, byte[] bytes) => Files.WriteAllBytesInBackgroundAsync(path, bytes, keepBackup: true);
}
