using Quillmar.Engine.Timing;
using System.Text;

namespace Quillmar.Engine.Platform;

/// <summary>File operations the games use, with whole-file replacement so a crash never leaves half a file.</summary>
public static class Files
{
    private static readonly UTF8Encoding s_Utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private static readonly Dictionary<string, Task> s_BackgroundWrites = new(StringComparer.Ordinal);
    private static readonly object s_Lock = new();

    public static bool Exists(string path) => File.Exists(path);

    /// <summary>The whole file as text; a byte order mark picks the encoding, UTF-8 otherwise.</summary>
    public static string ReadAllText(string path) => File.ReadAllText(path, s_Utf8);

    /// <summary>Replaces the file with <paramref name="text"/> in UTF-8 without a byte order mark.</summary>
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, s_Utf8.GetBytes(text));

    /// <summary>Replaces the file: written beside it first, then renamed over it.</summary>
    public static void WriteAllBytes(string path, byte[] bytes)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        var temporary = $"{full}.{Guid.NewGuid():N}.tmp";
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temporary))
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
        var copy = bytes.ToArray();
        return InBackground(path, full => WriteAllBytes(full, copy), null);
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
