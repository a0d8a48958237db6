/*
 * Checks how Files replaces a file while keeping the previous version as a backup, including
 * writes cut off part way. Each test case works in a PlatformSandbox folder of its own, which
 * Dispose cleans up, and compares the file, its backup and the folder listing after a series of
 * writes.
 */
using Quillmar.Engine.Platform;

namespace Quillmar.Engine.Tests.Platform;

[Collection("Engine")]
public sealed class FilesBackupTests : IDisposable
{
    private readonly PlatformSandbox m_Sandbox = new();

    public void Dispose() => m_Sandbox.Dispose();

    private string PathOf(string name) => Path.Combine(m_Sandbox.Root, name);

    /// <summary>
    /// The first write replaces nothing and so leaves no backup. After three writes the backup
    /// holds "second": one earlier version is kept, not a history.
    /// </summary>
    [Fact]
    public void A_write_with_backup_keeps_the_replaced_version_under_a_name_that_is_not_the_files_own()
    {
        var path = PathOf("dm_CommonData.dat");

        Files.WriteAllText(path, "first", keepBackup: true);
        Assert.False(File.Exists(Files.BackupPathOf(path)));
        Files.WriteAllText(path, "second", keepBackup: true);
        Files.WriteAllText(path, "third", keepBackup: true);

        Assert.Equal("third", File.ReadAllText(path));
        Assert.Equal("second", File.ReadAllText(Files.BackupPathOf(path)));
        Assert.Equal(PathOf("~dm_CommonData.dat.bak"), Files.BackupPathOf(path));
        Assert.Equal(["dm_CommonData.dat", "~dm_CommonData.dat.bak"], Files.List(m_Sandbox.Root).Select(Path.GetFileName));
    }

    /// <summary>
    /// The plain write replaces "two" without saving it, so the backup still holds "one" and is
    /// then two versions behind the file.
    /// </summary>
    [Fact]
    public void Deleting_with_backup_removes_both_and_a_plain_write_leaves_an_old_backup_alone()
    {
        var path = PathOf("UserData.dat");
        Files.WriteAllText(path, "one", keepBackup: true);
        Files.WriteAllText(path, "two", keepBackup: true);
        Files.WriteAllText(path, "three");
        Assert.Equal("one", File.ReadAllText(Files.BackupPathOf(path)));

        Files.DeleteWithBackup(path);

        Assert.Empty(Files.List(m_Sandbox.Root));
    }

    /// <summary>
    /// None stands for a write that runs to its end; the other values name the operation after
    /// which it stops.
    /// </summary>
    public static TheoryData<int> Steps => new()
    {
        (int)AtomicWriteStep.TemporaryCreated,
        (int)AtomicWriteStep.DataWritten,
        (int)AtomicWriteStep.Flushed,
        (int)AtomicWriteStep.PreviousKeptAsBackup,
        (int)AtomicWriteStep.None,
    };

    // A write stopped after any of its file operations leaves the old or the new text readable: in the file itself, or,
    // between the two renames, in the backup alone. The next write recovers without help.
    [Theory]
    [MemberData(nameof(Steps))]
    public void A_write_stopped_after_each_file_operation_leaves_the_old_or_the_new_version_whole(int step)
    {
        var stopAfter = (AtomicWriteStep)step;
        var path = PathOf("UserData.dat");
        Files.WriteAllText(path, "old version", keepBackup: true);

        Files.WriteAtomically(path, "new version"u8.ToArray(), keepBackup: true, stopAfter);

        // Leftovers are allowed, but their names must start with '~' so that they can be told
        // apart from real files.
        Assert.All(Files.List(m_Sandbox.Root), file => Assert.True(file == path || Path.GetFileName(file).StartsWith('~'), file));
        var readable = File.Exists(path) ? File.ReadAllText(path) : File.ReadAllText(Files.BackupPathOf(path));
        Assert.Equal(stopAfter == AtomicWriteStep.None ? "new version" : "old version", readable);
        Assert.Equal(stopAfter is AtomicWriteStep.PreviousKeptAsBackup, !File.Exists(path));

        // After a stop between the renames there is no file to back up, so this write must leave
        // the existing backup, the sole copy of the old version, in place. In the other cases the
        // backup becomes whatever the file held.
        Files.WriteAllText(path, "after", keepBackup: true);
        Assert.Equal("after", File.ReadAllText(path));
        Assert.Equal(stopAfter == AtomicWriteStep.None ? "new version" : "old version", File.ReadAllText(Files.BackupPathOf(path)));
    }
}
