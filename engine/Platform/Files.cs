using Quillmar.Engine.Timing;
using System.Text;

namespace Quillmar.Engine.Platform;

/// <summary>File operations the games use, with whole-file replacement so a crash never leaves half a file.</summary>
public static class Files
{
    private static readonly UTF8Encoding s_Utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private static readonly Dictionary<string, Task> s_BackgroundWrites = new(StringComparer.Ordinal);
    private static readonly object s_Lock = new();

    /// <summary>Largest file read whole unless the caller names another cap.</summary>
    public const long DefaultMaxReadBytes = 64L * 1024 * 1024;

    /// <summary>What a file that could not be used is renamed with ("prefs.json.bad", then "prefs.json.bad.1", …).</summary>
    public const string KeptAsideSuffix = ".bad";

    // Temporaries of the atomic write: "<file>.<32 hex digits>.tmp" beside the file they replace.
    private static readonly System.Text.RegularExpressions.Regex s_Temporary =
        new(@"\.[0-9a-f]{32}\.tmp$", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    private const string BackupPrefix = "~";
    private const string BackupSuffix = ".bak";

    public static bool Exists(string path) => File.Exists(path);

    /// <summary>True for a plain file; pipes, devices and folders are not (a link to a plain file is, unless <paramref name="followLinks"/> is false).</summary>
    public static bool IsRegularFile(string path, bool followLinks = true) => FileKinds.IsRegularFile(path, followLinks);

    /// <summary>The whole file as text; a byte order mark picks the encoding, UTF-8 otherwise.</summary>
    /// <exception cref="IOException">Not a regular file, or larger than <paramref name="maxBytes"/>.</exception>
    public static string ReadAllText(string path, long maxBytes = DefaultMaxReadBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        // Most files have no mark or the UTF-8 one: decoded in one go, without a reader's buffers.
        ReadOnlySpan<byte> utf8Mark = [0xEF, 0xBB, 0xBF];
        if (bytes.AsSpan().StartsWith(utf8Mark))
        {
            return s_Utf8.GetString(bytes, utf8Mark.Length, bytes.Length - utf8Mark.Length);
        }

        if (bytes.Length < 2 || (bytes[0], bytes[1]) is not ((0xFF, 0xFE) or (0xFE, 0xFF) or (0x00, 0x00)))
        {
            return s_Utf8.GetString(bytes);
        }

        using var reader = new StreamReader(new MemoryStream(bytes), s_Utf8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>The whole file, read only when it is a regular file of at most <paramref name="maxBytes"/> bytes.</summary>
    /// <exception cref="IOException">Not a regular file, or larger than <paramref name="maxBytes"/>.</exception>
    public static byte[] ReadAllBytes(string path, long maxBytes = DefaultMaxReadBytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!File.Exists(path))
        {
            throw new FileNotFoundException($"Could not find file '{path}'.", path);
        }

        if (!IsRegularFile(path))
        {
            throw new IOException($"\"{path}\" is not a regular file.");
        }

        // Unbuffered: the file is read straight into its array, and a burst of small reads (the settings files) makes
        // no garbage beyond the arrays themselves.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        var length = stream.Length;
        if (length > maxBytes)
        {
            throw new IOException($"\"{path}\" is larger than the {maxBytes}-byte limit.");
        }

        var whole = new byte[length];
        var filled = 0;
        int read;
        while (filled < whole.Length && (read = stream.Read(whole, filled, whole.Length - filled)) > 0)
        {
            filled += read;
        }

        if (filled < whole.Length)
        {
            // It shrank while being read.
            return whole.AsSpan(0, filled).ToArray();
        }

        Span<byte> more = stackalloc byte[1];
        if (stream.Read(more) == 0)
        {
            return whole;
        }

        // It grew while being read; never read past the cap.
        var buffer = new MemoryStream();
        buffer.Write(whole);
        buffer.Write(more);
        var chunk = System.Buffers.ArrayPool<byte>.Shared.Rent(81920);
        try
        {
            while ((read = stream.Read(chunk)) > 0)
            {
                if (buffer.Length + read > maxBytes)
                {
                    throw new IOException($"\"{path}\" is larger than the {maxBytes}-byte limit.");
                }

                buffer.Write(chunk, 0, read);
            }
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(chunk);
        }

        if (buffer.Length > maxBytes)
        {
            throw new IOException($"\"{path}\" is larger than the {maxBytes}-byte limit.");
        }

        return buffer.ToArray();
    }

    /// <summary>
    /// Renames an unusable file out of the way under a new numbered name ("x.bad", "x.bad.1", …), never over an
    /// earlier one, and returns the new path.
    /// </summary>
    /// <param name="prefix">Put before the name, for folders whose file names carry meaning ("~" keeps a kept-aside
    /// module file from looking like one).</param>
    public static string KeepAside(string path, string prefix = "")
    {
        var full = Path.GetFullPath(path);
        var named = Path.Combine(Path.GetDirectoryName(full) ?? string.Empty, prefix + Path.GetFileName(full));
        for (var number = 0; ; number++)
        {
            var aside = number == 0 ? named + KeptAsideSuffix : $"{named}{KeptAsideSuffix}.{number}";
            if (File.Exists(aside) || Directory.Exists(aside) || FileKinds.IsLink(aside))
            {
                continue;
            }

            // A folder (or a link, moved as itself) standing where a file belongs goes aside whole.
            if (Directory.Exists(full) && !FileKinds.IsLink(full))
            {
                Directory.Move(full, aside);
            }
            else
            {
                File.Move(full, aside, overwrite: false);
            }

            return aside;
        }
    }

    /// <summary>
    /// Copies a file that is still in use but holds something worth keeping (a line that was dropped) to the name
    /// <see cref="KeepAside"/> would give it, atomically, and returns the copy's path.
    /// </summary>
    public static string KeepCopyAside(string path, string prefix = "")
    {
        var full = Path.GetFullPath(path);
        var named = Path.Combine(Path.GetDirectoryName(full) ?? string.Empty, prefix + Path.GetFileName(full));
        var bytes = ReadAllBytes(full);
        for (var number = 0; ; number++)
        {
            var aside = number == 0 ? named + KeptAsideSuffix : $"{named}{KeptAsideSuffix}.{number}";
            if (File.Exists(aside) || Directory.Exists(aside) || FileKinds.IsLink(aside))
            {
                continue;
            }

            WriteAtomically(aside, bytes, keepBackup: false, AtomicWriteStep.None);
            return aside;
        }
    }

    /// <summary>True when something other than a regular file (a folder, a device, a pipe) stands at <paramref name="path"/>.</summary>
    public static bool IsInTheWay(string path) =>
        (File.Exists(path) || Directory.Exists(path) || FileKinds.IsLink(path)) && !IsRegularFile(path);

    /// <summary>
    /// True for a write that failed because the disk (or the user's quota) is full: ENOSPC and EDQUOT on Unix,
    /// ERROR_DISK_FULL and ERROR_HANDLE_DISK_FULL on Windows.
    /// </summary>
    public static bool IsDiskFull(Exception exception)
    {
        for (var current = exception; current is not null; current = current.InnerException)
        {
            if (current is IOException io && io.HResult is 28 or 122 or unchecked((int)0x80070070) or unchecked((int)0x80070027))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Removes temporaries that an atomic write left behind when the program was killed mid-write, under
    /// <paramref name="folder"/> and its sub-folders (links are not followed). Returns how many went.
    /// </summary>
    public static int RemoveStaleTemporaries(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return 0;
        }

        var options = new EnumerationOptions
        {
            RecurseSubdirectories = true,
            IgnoreInaccessible = true,
            AttributesToSkip = FileAttributes.ReparsePoint,
            MaxRecursionDepth = 16,
        };
        var removed = 0;
        foreach (var file in Directory.EnumerateFiles(folder, "*.tmp", options))
        {
            if (!s_Temporary.IsMatch(file) || IsBeingWritten(file))
            {
                continue;
            }

            try
            {
                File.Delete(file);
                removed++;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"A stale temporary \"{file}\" could not be removed: {ex.Message}");
            }
        }

        return removed;
    }

    // A second host of this process on the same folder (a restart, a test) must not take the temporary of a
    // background write still running from the first.
    private static bool IsBeingWritten(string temporary)
    {
        var name = Path.GetFileName(temporary);
        name = name[..s_Temporary.Match(name).Index];
        if (name.StartsWith(BackupPrefix, StringComparison.Ordinal))
        {
            name = name[BackupPrefix.Length..];
        }

        var target = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(temporary) ?? string.Empty, name));
        lock (s_Lock)
        {
            return s_BackgroundWrites.ContainsKey(target);
        }
    }

    /// <summary>Null when files can be created in <paramref name="folder"/> (made when missing); otherwise why not.</summary>
    public static string? CheckWritableFolder(string folder)
    {
        try
        {
            if (File.Exists(folder))
            {
                return $"\"{folder}\" is a file, not a folder.";
            }

            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, $".write-check.{Guid.NewGuid():N}.tmp");
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }

            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"\"{folder}\" cannot be written: {ex.Message}";
        }
    }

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
        if (AppPaths.RefusalFor(full) is { } refusal)
        {
            throw new IOException(refusal);
        }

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
        BackgroundWork.Run(() => ReadAllBytes(path), cancellationToken);

    /// <summary>
    /// Writes on the thread pool, one write at a time per file, in call order. Failures are logged; the task never
    /// faults, so callers may ignore it.
    /// </summary>
    public static Task WriteAllBytesInBackground(string path, byte[] bytes)
    {
        var copy = bytes.ToArray();
        return InBackground(path, full => WriteAllBytes(full, copy), null);
    }

    /// <summary>
    /// Replaces the file on the thread pool like <see cref="WriteAllBytes(string, byte[], bool)"/>, in the same one
    /// write at a time per file as the other background writes. Unlike them the task reports the outcome: it completes
    /// through the caller's context once the file is in place, or faults with the write's exception, which is not
    /// logged here, so the caller can tell the player's data what happened and try again.
    /// </summary>
    public static Task WriteAllBytesInBackgroundAsync(string path, byte[] bytes, bool keepBackup) =>
        WriteInBackgroundAsync(path, bytes, keepBackup, AtomicWriteStep.None);

    /// <summary>The background write with an outcome, stopped after <paramref name="stopAfter"/> like <see cref="WriteAtomically"/>.</summary>
    internal static Task WriteInBackgroundAsync(string path, byte[] bytes, bool keepBackup, AtomicWriteStep stopAfter)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var copy = bytes.ToArray();
        var full = Path.GetFullPath(path);
        lock (s_Lock)
        {
            var previous = s_BackgroundWrites.TryGetValue(full, out var pending) ? pending : Task.CompletedTask;
            Task finished = null!;
            var outcome = BackgroundWork.RunAfter(
                previous,
                () =>
                {
                    try
                    {
                        WriteAtomically(full, copy, keepBackup, stopAfter);
                        if (stopAfter != AtomicWriteStep.None)
                        {
                            throw new IOException($"Writing \"{full}\" stopped after {stopAfter}.");
                        }

                        return true;
                    }
                    finally
                    {
                        lock (s_Lock)
                        {
                            if (s_BackgroundWrites.TryGetValue(full, out var last) && last == finished)
                            {
                                s_BackgroundWrites.Remove(full);
                            }
                        }
                    }
                },
                out finished);
            s_BackgroundWrites[full] = finished;
            return outcome;
        }
    }

    /// <summary>
    /// Appends <paramref name="text"/> (UTF-8, no byte order mark) to the end of the file on the thread pool, after every
    /// earlier background write or append of that file, creating the file and its folder when needed. Failures go to
    /// <paramref name="onFailure"/> (on the worker thread) when given, else to the log; the task never faults.
    /// </summary>
    public static Task AppendAllTextInBackground(string path, string text, Action<Exception>? onFailure = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        return InBackground(path, full => AppendAllBytes(full, s_Utf8.GetBytes(text)), onFailure);
    }

    /// <summary>
    /// Like <see cref="AppendAllTextInBackground(string, string, Action{Exception}?)"/>, but the text is asked of
    /// <paramref name="text"/> on the worker when the append runs, so lines queued meanwhile go out in one append.
    /// </summary>
    public static Task AppendAllTextInBackground(string path, Func<string> text, Action<Exception>? onFailure = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        return InBackground(path, full => AppendAllBytes(full, s_Utf8.GetBytes(text())), onFailure);
    }

    private static void AppendAllBytes(string full, byte[] bytes)
    {
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        using var stream = new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.Read);
        stream.Write(bytes);
    }

    /// <summary>
    /// Waits, up to <paramref name="timeout"/>, for the background writes and appends queued so far; false when some
    /// were still running. For shutdown, when no frame is left to await them on.
    /// </summary>
    public static bool WaitForBackgroundWrites(TimeSpan timeout)
    {
        Task[] pending;
        lock (s_Lock)
        {
            pending = [.. s_BackgroundWrites.Values];
        }

        var deadline = DateTime.UtcNow + timeout;
        while (pending.Any(static write => !write.IsCompleted))
        {
            if (DateTime.UtcNow >= deadline)
            {
                return false;
            }

            Thread.Sleep(2);
        }

        return true;
    }

    // One chain of work per file, so writes and appends of one file land in call order.
    private static Task InBackground(string path, Action<string> work, Action<Exception>? onFailure)
    {
        var full = Path.GetFullPath(path);
        lock (s_Lock)
        {
            var previous = s_BackgroundWrites.TryGetValue(full, out var pending) ? pending : Task.CompletedTask;
            Task next = null!;
            next = previous.ContinueWith(
                _ =>
                {
                    try
                    {
                        work(full);
                    }
                    catch (Exception ex)
                    {
                        if (onFailure is null)
                        {
                            Log.Error($"Writing \"{full}\" failed: {ex.Message}");
                        }
                        else
                        {
                            onFailure(ex);
                        }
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

        // The temporary of a background write still running is that write's, not the folder's: a clear of the folder
        // must not pull it from under the write.
        var files = Directory.GetFiles(folder, pattern).Where(file => !s_Temporary.IsMatch(file) || !IsBeingWritten(file)).ToArray();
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
