namespace Quillmar.Platform.AssetDelivery;

/// <summary>Where the local pack store reads packs from and installs them to, and how it behaves.</summary>
public sealed class LocalAssetPackStoreOptions
{
    /// <summary>Folder holding one sub-folder or one ".zip" archive per pack.</summary>
    public string StoreDirectory { get; set; } = string.Empty;

    /// <summary>Folder the packs are "downloaded" into; empty means "AssetPacks" under the persistent-data folder.</summary>
    public string InstallDirectory { get; set; } = string.Empty;

    /// <summary>Ends once the store folder holds its packs (they may be put there on a worker); a download waits for it.</summary>
    public Task Ready { get; set; } = Task.CompletedTask;

    /// <summary>Makes every download fail part-way with a network error, so the retry path can be seen.</summary>
    public bool FailDownloads { get; set; }

    /// <summary>How many bytes one frame copies; smaller values show the progress longer.</summary>
    public int BytesPerFrame { get; set; } = 256 * 1024;

    /// <summary>Largest pack installed, in bytes once unpacked; a bigger one fails instead of filling the disk.</summary>
    public long MaxPackBytes { get; set; } = 2L * 1024 * 1024 * 1024;

    /// <summary>Largest unpacked-to-packed size ratio of an archive entry; more is a zip bomb, not content.</summary>
    public double MaxCompressionRatio { get; set; } = 200;
}
