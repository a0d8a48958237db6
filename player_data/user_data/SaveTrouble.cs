namespace Quillmar.Framework.UserData;

/// <summary>What went wrong with the player's data, for the notice the hub shows a parent.</summary>
public enum SaveTroubleKind
{
    /// <summary>No saved copy could be read: a new profile started and the damaged files were kept aside.</summary>
    NothingReadable,

    /// <summary>Saves cannot be written (something stands in the way, or the folder refuses); they are still retried.</summary>
    CannotWrite,

    /// <summary>Saves cannot be written because the disk is full; they are still retried.</summary>
    DiskFull,
}

/// <summary>
/// A problem with the player's data that a parent should hear of: the <c>User</c> keeps the latest one until the hub's
/// notice has been seen, so a child is never left with a silent loss or a dead end.
/// </summary>
public sealed record SaveTrouble(SaveTroubleKind Kind, string Message, IReadOnlyList<string> KeptAsideFiles)
{
    /// <summary>The folder the player's data lives in, for the notice.</summary>
    public string Folder { get; init; } = string.Empty;
}
