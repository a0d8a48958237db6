namespace Quillmar.Framework.UserData.DataStorage;

/// <summary>Where a local load took the player's data from.</summary>
public enum LocalSource
{
    /// <summary>No save was there: a first start, or a cleared one.</summary>
    None,

    /// <summary>The save file itself.</summary>
    File,

    /// <summary>The backup, one save older than a file that failed (or the last whole save of a write stopped between its renames).</summary>
    Backup,

    /// <summary>Nothing readable was left: a new profile loaded and every file that failed was kept aside.</summary>
    Unreadable,
}

/// <summary>
/// What a local load found: the source that loaded, the files it kept aside and why each failed. The cloud-backed
/// storage reads it to decide whether the cloud copy must stand in for the local one.
/// </summary>
public sealed class LocalLoad
{
    public LocalSource Source { get; set; } = LocalSource.None;

    /// <summary>True when the backup was loaded while the file itself was there (and failed): the backup is one save older.</summary>
    public bool FileFailed { get; set; }

    public List<string> KeptAside { get; } = [];

    /// <summary>One line per failed file: which file, and which check it failed.</summary>
    public List<string> Causes { get; } = [];

    /// <summary>Why the files failed, in one text for the log.</summary>
    public string Describe() => string.Join(" ", Causes);

    /// <summary>The parent's notice for a new profile made because nothing readable was left.</summary>
    public SaveTrouble NothingReadable() => new(SaveTroubleKind.NothingReadable, Describe(), [.. KeptAside]);
}

/// <summary>A load's lines that repeated a module already read: dropped, so the storage keeps a copy of their file.</summary>
public interface IRepeatedLines
{
    IReadOnlyList<string> RepeatedLines { get; }
}
