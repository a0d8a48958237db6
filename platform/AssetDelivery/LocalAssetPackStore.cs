/*
 * Installs asset packs from a local store folder, reporting status as it goes. RetrieveAssetPack
 * registers a Download under the pack's name and starts RunDownload, which finds a folder or
 * archive, has CopyPack copy it in slices to a partial folder, moves that into place and writes
 * the completion marker last. GetAssetPackPath looks only for the marker, so a folder without it
 * counts as not installed. A cancel or a new callback reaches a running copy through its entry in
 * m_Downloads, and NextSlice checks for a cancel after each slice. A request ends with one
 * Completed, Failed or Canceled report.
 */
using System.IO.Compression;
using System.IO.Hashing;
using Quillmar.Engine.Platform;
using Quillmar.Engine.Timing;
using Quillmar.Framework.AssetDelivery;

namespace Quillmar.Platform.AssetDelivery;

/// <summary>
/// The desktop's stand-in for the store's pack delivery: a pack is a folder or ".zip" archive in a local store folder,
/// copied into the persistent-data folder a slice per frame with real progress and the store's status values.
/// </summary>
public sealed class LocalAssetPackStore : IAssetPackPlatform
{
    public const string ArchiveExtension = ".zip";
    public const string CompletionMarker = ".pack-complete";
    private const string PartialSuffix = ".partial";

    private readonly LocalAssetPackStoreOptions m_Options;
    private readonly Dictionary<string, Download> m_Downloads = new(StringComparer.Ordinal);

    public LocalAssetPackStore(LocalAssetPackStoreOptions options)
    {
        m_Options = options ?? throw new ArgumentNullException(nameof(options));
        // The size becomes the copy buffer's length. With an empty buffer each read would return
        // 0, which the copy loop takes for the end of the file.
        if (m_Options.BytesPerFrame <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(options), m_Options.BytesPerFrame, "A frame copies at least one byte.");
        }
    }

    public const string DefaultStoreFolder = "AssetPackStore";

    /// <summary>
    /// A store configured by the delivery settings. The store folder is taken inside the user's data folder (a relative
    /// path from it); one outside it is refused with an error and the default folder serves.
    /// </summary>
    public static LocalAssetPackStore FromSettings(AssetPackSettingsCollection? settings)
    {
        var userData = AppPaths.UserData;
        var folder = settings?.LocalStoreDirectory;
        // Combine lets an absolute folder replace the user data folder, and GetFullPath resolves
        // "..", so the check below sees the real location.
        var store = Path.GetFullPath(Path.Combine(userData, string.IsNullOrWhiteSpace(folder) ? DefaultStoreFolder : folder));
        if (!AppPaths.IsInside(store, userData))
        {
            Engine.Log.Error($"The asset pack store folder \"{folder}\" is refused: it must lie inside the user data folder \"{userData}\".");
            store = Path.Combine(userData, DefaultStoreFolder);
        }

        return new LocalAssetPackStore(new LocalAssetPackStoreOptions
        {
            StoreDirectory = store,
            FailDownloads = settings?.FailDownloads ?? false,
        });
    }

    /// <summary>
    /// Read again after each slice, so a change also reaches a download that is already running.
    /// </summary>
    public bool FailDownloads
    {
        get => m_Options.FailDownloads;
        set => m_Options.FailDownloads = value;
    }

    /// <summary>Ends once the store folder holds its packs (<see cref="LocalAssetPackStoreOptions.Ready"/>).</summary>
    public Task Ready => m_Options.Ready;

    public string InstallDirectory => string.IsNullOrEmpty(m_Options.InstallDirectory)
        ? Path.Combine(AppPaths.PersistentData, "AssetPacks")
        : m_Options.InstallDirectory;

    /// <summary>
    /// Gives the folder of a completed pack, and an empty string for a name that is not valid or a
    /// pack without its marker.
    /// </summary>
    public string GetAssetPackPath(string assetPackName)
    {
        if (!IsValidPackName(assetPackName))
        {
            return string.Empty;
        }

        var folder = Path.Combine(InstallDirectory, assetPackName);
        return File.Exists(Path.Combine(folder, CompletionMarker)) ? folder : string.Empty;
    }

    public void RetrieveAssetPack(string assetPackName, Action<AssetPackInfo> statusCallback)
    {
        ArgumentNullException.ThrowIfNull(statusCallback);
        if (m_Downloads.TryGetValue(assetPackName ?? string.Empty, out var running))
        {
            // A second request for a pack on its way starts no second copy; it takes over the
            // reports, and the earlier callback hears no more.
            running.Callback = statusCallback;
            return;
        }

        // A null name becomes an empty one, which RunDownload turns down as unavailable, so the
        // caller learns of it through the callback.
        var download = new Download(assetPackName ?? string.Empty, statusCallback);
        // Registered before the flow starts, because the flow removes the entry when it ends; the
        // other way round, a finished download could stay listed.
        m_Downloads[download.Name] = download;
        Flows.Run($"asset pack {download.Name}", () => RunDownload(download));
    }

    public void CancelAssetPackRequest(string assetPackName)
    {
        if (m_Downloads.TryGetValue(assetPackName ?? string.Empty, out var download))
        {
            // Only raises a flag. NextSlice acts on it after its frame wait, reports Canceled and
            // lets RunDownload clean up.
            download.Canceled = true;
        }
    }

    // Pack names come from data: they must name one entry of the store folder, never a path.
    private static bool IsValidPackName(string? name) =>
        !string.IsNullOrWhiteSpace(name) && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0
        && name != "." && name != ".." && !name.Contains('/') && !name.Contains('\\');

    private async Task RunDownload(Download download)
    {
        // Stays empty until the target is known, so the cleanup after an earlier failure has
        // nothing to delete.
        var partial = string.Empty;
        try
        {
            download.Report(AssetPackPlatformStatus.Pending, 0f, AssetPackPlatformError.NoError);
            await Frame.Next();
            // Waits before looking for the source, or a pack still being placed in the store would
            // be reported as unavailable.
            await m_Options.Ready;
            // The name is checked first, so one that is not valid is never made into a path.
            if (!IsValidPackName(download.Name) || !TryFindSource(download.Name, out var source))
            {
                download.Report(AssetPackPlatformStatus.Failed, 0f, AssetPackPlatformError.PackUnavailable);
                return;
            }

            var final = Path.Combine(InstallDirectory, download.Name);
            partial = final + PartialSuffix;
            // Clears what an interrupted run left behind; the copy creates its files as new and
            // would fail on old ones.
            DeleteFolder(partial);
            Directory.CreateDirectory(partial);
            var completed = await CopyPack(download, source, partial);
            if (!completed)
            {
                // CopyPack has already reported Failed or Canceled, so only the folder is left to
                // remove.
                DeleteFolder(partial);
                return;
            }

            download.Report(AssetPackPlatformStatus.Transferring, 1f, AssetPackPlatformError.NoError);
            await Frame.Next();
            // Directory.Move needs a free target, so the old install goes first and takes its
            // marker with it. From here until the new marker is written the pack counts as not
            // installed.
            DeleteFolder(final);
            Directory.Move(partial, final);
            // Written last, when the files are all in place, since its presence is what makes the
            // pack count as installed.
            File.WriteAllText(Path.Combine(final, CompletionMarker), DateTime.UtcNow.ToString("O"));
            download.Report(AssetPackPlatformStatus.Completed, 1f, AssetPackPlatformError.NoError);
        }
        catch (Exception ex)
        {
            // Whatever broke (a hostile entry name, a full disk, a lying archive) the request must end, never hang.
            Engine.Log.Warning($"Asset pack '{download.Name}' could not be installed: {ex.Message}");
            // Uses the variant that logs file errors, so a locked file does not keep the Failed
            // report below from going out.
            TryDeleteFolder(partial);
            download.Report(AssetPackPlatformStatus.Failed, download.Progress, AssetPackPlatformError.InternalError);
        }
        finally
        {
            // However the download ends, its name is freed and the next request starts a new copy.
            m_Downloads.Remove(download.Name);
        }
    }

    /// <summary>
    /// Prefers a plain folder: "level1" is looked for as the folder level1 and then as level1.zip.
    /// A folder that is a link is passed over.
    /// </summary>
    private bool TryFindSource(string name, out PackSource source)
    {
        var folder = Path.Combine(m_Options.StoreDirectory, name);
        if (Directory.Exists(folder) && new DirectoryInfo(folder).LinkTarget is null)
        {
            source = new PackSource(folder, null);
            return true;
        }

        // Opening a pipe named like an archive would wait for a writer for ever.
        var archive = folder + ArchiveExtension;
        source = new PackSource(null, Files.IsRegularFile(archive) ? archive : null);
        return source.Archive is not null;
    }

    // Copies a slice per frame; false when the download failed or was cancelled on the way.
    private async Task<bool> CopyPack(Download download, PackSource source, string target)
    {
        // Kept open for the whole copy, since the entries are read from it; for a folder pack it
        // is null, which using allows.
        using var archive = source.Archive is null ? null : ZipFile.OpenRead(source.Archive);
        var items = archive is null ? ListFolder(source.Folder!) : ListArchive(archive);
        // Adds the listed sizes before anything is written, so a pack that is too large leaves no
        // files behind. Sum throws on overflow, which also ends the request as failed.
        var total = items.Sum(i => i.Length);
        if (total > m_Options.MaxPackBytes)
        {
            throw new InvalidDataException($"The pack unpacks to {total} bytes, more than the {m_Options.MaxPackBytes}-byte limit.");
        }

        // At least 1, so the progress fraction never has a zero divisor.
        total = Math.Max(1L, total);
        var copied = 0L;
        // The closing separator matters: without it the entry "../a.partial2/f" would seem to lie
        // inside "a.partial", as its full path starts with the same text.
        var fullTarget = Path.GetFullPath(target) + Path.DirectorySeparatorChar;
        // Windows treats "A.txt" and "a.txt" as one file, so there the two count as a duplicate.
        var destinations = new HashSet<string>(OperatingSystem.IsWindows() ? StringComparer.OrdinalIgnoreCase : StringComparer.Ordinal);
        var buffer = new byte[m_Options.BytesPerFrame];
        foreach (var item in items)
        {
            // Resolves ".." and absolute entry names first, so the comparison is made with the
            // place the file would really go.
            var destination = Path.GetFullPath(Path.Combine(target, item.RelativePath));
            if (!destination.StartsWith(fullTarget, StringComparison.Ordinal))
            {
                throw new InvalidDataException($"Pack entry '{item.RelativePath}' points outside the pack.");
            }

            if (!destinations.Add(destination))
            {
                throw new InvalidDataException($"Pack entry '{item.RelativePath}' is in the pack twice.");
            }

            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            // Plain reads and writes of one slice keep the whole copy on the main thread; only the frame waits are awaited.
            using var input = item.File is not null ? File.OpenRead(item.File) : item.Entry!.Open();
            // CreateNew throws if the file exists, so a clash that the set of names misses still
            // stops the install instead of overwriting.
            using var output = new FileStream(destination, FileMode.CreateNew, FileAccess.Write);
            var crc = new Crc32();
            var written = 0L;
            int read;
            while ((read = input.Read(buffer)) > 0)
            {
                written += read;
                // Checked before the write, so bytes beyond the listed size do not reach the disk
                // and the limit on the total holds for the real data too.
                if (written > item.Length)
                {
                    throw new InvalidDataException($"Pack entry '{item.RelativePath}' holds more than the {item.Length} bytes its header names.");
                }

                output.Write(buffer, 0, read);
                crc.Append(buffer.AsSpan(0, read));
                copied += read;
                // The cast comes before the division: 25 of 100 bytes gives 0.25, where whole
                // numbers would give 0.
                download.Report(AssetPackPlatformStatus.Downloading, (float)copied / total, AssetPackPlatformError.NoError);
                // A slice does not span two files, so a file with any content takes at least one
                // frame, however small it is.
                if (!await NextSlice(download, copied, total))
                {
                    // Leaving the method closes both streams and the archive before RunDownload
                    // deletes the partial folder.
                    return false;
                }
            }

            // Catches a file that ended early and, for an archive, damaged content. A folder's
            // files have no checksum, so only their size is compared with the listing.
            if (written != item.Length || (item.Entry is { } entry && crc.GetCurrentHashAsUInt32() != entry.Crc32))
            {
                throw new InvalidDataException($"Pack entry '{item.RelativePath}' does not match its header's size or checksum.");
            }
        }

        // Empty files never enter the read loop, so this last call gives a pack made only of them
        // its frame and its cancel check.
        return await NextSlice(download, copied, total);
    }

    private List<PackItem> ListArchive(ZipArchive archive)
    {
        var items = new List<PackItem>();
        foreach (var entry in archive.Entries)
        {
            if (entry.IsEncrypted)
            {
                throw new InvalidDataException($"Pack entry '{entry.FullName}' is encrypted.");
            }

            if (entry.FullName.EndsWith('/') || entry.FullName.EndsWith('\\'))
            {
                // Folders are created from the paths of the files in them, so an empty folder is
                // not installed.
                continue; // a folder entry
            }

            // Refuses entries that unpack to far more than they take up: with a limit of 100, 5
            // bytes that unpack to 1000 have a ratio of 200 and fail. Content from zero compressed
            // bytes is refused before the division.
            if (entry.Length > 0 && (entry.CompressedLength == 0 || (double)entry.Length / entry.CompressedLength > m_Options.MaxCompressionRatio))
            {
                throw new InvalidDataException($"Pack entry '{entry.FullName}' unpacks {entry.CompressedLength} bytes to {entry.Length}, beyond the ratio limit of {m_Options.MaxCompressionRatio}.");
            }

            items.Add(new PackItem(entry.FullName, entry.Length, null, entry));
        }

        return items;
    }

    // Only plain files travel: a link could point anywhere on the machine, and a pipe or device would block the copy.
    private static List<PackItem> ListFolder(string root)
    {
        var items = new List<PackItem>();
        // Folders still to visit; a stack in place of recursion, so deep nesting cannot exhaust
        // the call stack.
        var folders = new Stack<string>([root]);
        while (folders.Count > 0)
        {
            foreach (var path in Directory.EnumerateFileSystemEntries(folders.Pop()))
            {
                var relative = Path.GetRelativePath(root, path);
                if (Files.IsRegularFile(path, followLinks: false))
                {
                    items.Add(new PackItem(relative, new FileInfo(path).Length, path, null));
                }
                else if (Directory.Exists(path) && new DirectoryInfo(path).LinkTarget is null)
                {
                    folders.Push(path);
                }
                else
                {
                    // One such entry refuses the whole pack, since skipping it would install a
                    // pack with a piece missing.
                    throw new InvalidDataException($"Pack entry '{relative}' is not a regular file.");
                }
            }
        }

        // The file system gives no fixed order, so sorting by character code makes the copy order
        // the same on each run.
        items.Sort((a, b) => string.CompareOrdinal(a.RelativePath, b.RelativePath));
        return items;
    }

    /// <summary>
    /// Waits a frame, then decides whether the copy goes on. When it returns false it has already
    /// reported the final status. The cancel is checked first and wins over a simulated failure.
    /// </summary>
    private async Task<bool> NextSlice(Download download, long copied, long total)
    {
        await Frame.Next();
        if (download.Canceled)
        {
            download.Report(AssetPackPlatformStatus.Canceled, download.Progress, AssetPackPlatformError.NoError);
            return false;
        }

        // A failing store lets part of the pack through first, as a dropped connection would.
        if (m_Options.FailDownloads && copied * 2 >= total)
        {
            // Reached once half the bytes are through: a single 100-byte file in slices of 30
            // passes at 30 (60 < 100) and fails at 60 (120 >= 100).
            download.Report(AssetPackPlatformStatus.Failed, download.Progress, AssetPackPlatformError.NetworkError);
            return false;
        }

        return true;
    }

    private static void TryDeleteFolder(string folder)
    {
        try
        {
            DeleteFolder(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // What stays behind is cleared when the same pack is requested again, as RunDownload
            // deletes the partial folder before copying.
            Engine.Log.Warning($"The partial pack folder \"{folder}\" could not be removed: {ex.Message}");
        }
    }

    private static void DeleteFolder(string folder)
    {
        // An empty or missing folder is accepted, so callers need no check of their own.
        if (!string.IsNullOrEmpty(folder) && Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// When TryFindSource succeeds, exactly one of the two is set, and CopyPack picks its listing
    /// by Archive being null.
    /// </summary>
    private readonly record struct PackSource(string? Folder, string? Archive);

    /// <summary>
    /// File is set for a folder pack and Entry for an archive. Length is the listed size, which the
    /// copied bytes must match exactly.
    /// </summary>
    private readonly record struct PackItem(string RelativePath, long Length, string? File, ZipArchiveEntry? Entry);

    private sealed class Download(string name, Action<AssetPackInfo> callback)
    {
        public string Name { get; } = name;

        public Action<AssetPackInfo> Callback { get; set; } = callback;

        public bool Canceled { get; set; }

        /// <summary>
        /// The last value reported, so that a cancel or failure can repeat how far the copy had
        /// come.
        /// </summary>
        public float Progress { get; private set; }

        public void Report(int status, float progress, int error)
        {
            Progress = progress;
            Callback(new AssetPackInfo(Name, status, progress, error));
        }
    }
}
