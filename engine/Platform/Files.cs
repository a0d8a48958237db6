using Quillmar.Engine.Timing;
using System.Text;

namespace Quillmar.Engine.Platform;

/// <summary>File operations the games use, with whole-file replacement so a crash never leaves half a file.</summary>
public static class Files
{
    private static readonly UTF8Encoding s_Utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private static readonly Dictionary<string, Task> s_BackgroundWrites = new(StringComparer.Ordinal);
    private static readonly object s_Lock = new();

    private const string BackupPrefix = "~";
    private const string BackupSuffix = ".bak";

    public static bool Exists(string path) => File.Exists(path);

    /// <summary>The whole file as text; a byte order mark picks the encoding, UTF-8 otherwise.</summary>
    public static string ReadAllText(string path) => File.ReadAllText(path, s_Utf8);

    /// <summary>Replaces the file with <paramref name="text"/> in UTF-8 without a byte order mark.</summary>
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, s_Utf8.GetBytes(text));

    /// <summary>Replaces the file: written beside it first, then renamed over it.</summary>
    public static void WriteAllBytes(string path, byte[] bytes) => WriteAllBytes(path, bytes, keepBackup: false);

    /// <summary>
    /// Replaces the file like <see cref="WriteAllBytes(string, byte[])"/>; with <paramref name="keepBackup"/> the version
    /// it replaces is first renamed to <see cref="BackupPathOf"/>, so at every moment the new file, the old file or the
    /// old file's backup is complete on disk.
    /// </summary>
    public static void WriteAllBytes(string path, byte[] bytes, bool keepBackup) =>
        WriteAtomically(path, bytes, keepBackup, AtomicWriteStep.None);

    public static void WriteAllText(string path, string text, bool keepBackup) => WriteAllBytes(path, s_Utf8.GetBytes(text), keepBackup);

    /// <summary>
    /// The previous version of a file written with a backup: "~" and the file name, then ".bak", beside it. Temporaries
    /// of a write start with "~" too.
    /// </summary>
    public static string BackupPathOf(string path)
    {
        var full = Path.GetFullPath(path);
        return Path.Combine(Path.GetDirectoryName(full) ?? string.Empty, $"{BackupPrefix}{Path.GetFileName(full)}{BackupSuffix}");
    }

    /// <summary>Deletes the file's backup first, then the file, so an interrupted delete never brings the backup back.</summary>
    public static void DeleteWithBackup(string path)
    {
        Delete(BackupPathOf(path));
        Delete(path);
    }

    /// <summary>
    /// The atomic write; <paramref name="stopAfter"/> ends it right after that step as if the process had died there
    /// (nothing cleaned up), so tests can look at every state a crash can leave.
    /// </summary>
    internal static void WriteAtomically(string path, byte[] bytes, bool keepBackup, AtomicWriteStep stopAfter)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        // Like the backup, the temporary starts with "~", so no listing of a folder by name prefix mistakes it for the file.
        var temporary = Path.Combine(folder ?? string.Empty, $"{BackupPrefix}{Path.GetFileName(full)}.{Guid.NewGuid():N}.tmp");
        var stopped = false;
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                if (stopped = stopAfter == AtomicWriteStep.TemporaryCreated)
                {
                    return;
                }

                stream.Write(bytes);
                if (stopped = stopAfter == AtomicWriteStep.DataWritten)
                {
                    return;
                }

                stream.Flush(flushToDisk: true);
            }

            if (stopped = stopAfter == AtomicWriteStep.Flushed)
            {
                return;
            }

            if (keepBackup && File.Exists(full))
            {
                File.Move(full, BackupPathOf(full), overwrite: true);
                if (stopped = stopAfter == AtomicWriteStep.PreviousKeptAsBackup)
                {
                    return;
                }
            }

            File.Move(temporary, full, overwrite: true);
        }
        finally
        {
            if (!stopped && File.Exists(temporary))
            {
                File.Delete(temporary);
            }
        }
    }

    /// <summary>Reads the file off the main thread; the task completes on the caller's context.</summary>
    public static Task<byte[]> ReadAllBytesAsync(string path, CancellationToken cancellationToken = default) =>
        BackgroundWork.Run(() => File.ReadAllBytes(path), cancellationToken);

    /// <summary>
    /// Writes on the thread pool, one write at a time per file, in call order. Failures are logged; the task never
    /// faults, so callers may ignore it.
    /// </summary>
    public static Task WriteAllBytesInBackground(string path, byte[] bytes)
    {
        var full = Path.GetFullPath(path);
        var copy = bytes.ToArray();
        lock (s_Lock)
        {
            var previous = s_BackgroundWrites.TryGetValue(full, out var pending) ? pending : Task.CompletedTask;
            Task next = null!;
            next = previous.ContinueWith(
                _ =>
                {
                    try
                    {
                        WriteAllBytes(full, copy);
                    }
                    catch (Exception ex)
                    {
                        Log.Error($"Writing \"{full}\" failed: {ex.Message}");
                    }
                    finally
                    {
                        lock (s_Lock)
                        {
                            if (s_BackgroundWrites.TryGetValue(full, out var last) && last == next)
                            {
                                s_BackgroundWrites.Remove(full);
                            }
                        }
                    }
                },
                CancellationToken.None,
                TaskContinuationOptions.None,
                TaskScheduler.Default);
            s_BackgroundWrites[full] = next;
            return next;
        }
    }

    public static void Delete(string path)
    {
        if (File.Exists(path))
        {
            File.Delete(path);
        }
    }

    /// <summary>The files directly in <paramref name="folder"/> (full paths, sorted); empty when it does not exist.</summary>
    public static string[] List(string folder, string pattern = "*")
    {
        if (!Directory.Exists(folder))
        {
            return [];
        }

        var files = Directory.GetFiles(folder, pattern);
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    public static void CreateFolder(string folder) => Directory.CreateDirectory(folder);

    public static void DeleteFolder(string folder, bool recursive)
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive);
        }
    }
}

/// <summary>The file operations of an atomic write, in order.</summary>
internal enum AtomicWriteStep
{
    None,
    TemporaryCreated,
    DataWritten,
    Flushed,
    PreviousKeptAsBackup,
}
