using Quillmar.Engine.Platform;
using Quillmar.Engine.Serialization;

namespace Quillmar.Engine.Assets;

/// <summary>One addressable asset: its key, what it is, where it lives (relative to its bundle or the assets folder).</summary>
[Serializable]
public sealed class AssetCatalogEntry
{
#pragma warning disable IDE1006 // lower-case fields: they are the member names of catalogue files
    /// <summary>32 hex characters, as settings refer to it.</summary>
    public string key = string.Empty;

    /// <summary>The kind of asset, for people and tools ("TextAsset", a data asset's type name, "Template").</summary>
    public string type = string.Empty;

    public string location = string.Empty;

    /// <summary>The bundle the entry belongs to; empty for entries shipped in the main catalogue.</summary>
    public string bundle = string.Empty;
#pragma warning restore IDE1006
}

/// <summary>Where a catalogue entry is read from, as <see cref="Assets.LocationRewrite"/> sees it.</summary>
public sealed record AssetLocation(string Key, bool IsBundle, string Bundle, string InternalId);

/// <summary>
/// The table of asset keys: the main "catalog.json" and one per bundle under "Bundles/". A file is
/// {"entries":[{"key","type","location","bundle"}…]}.
/// </summary>
public sealed class AssetCatalog
{
    public const string FileName = "catalog.json";

    private readonly Dictionary<string, AssetCatalogEntry> m_Entries = new(StringComparer.OrdinalIgnoreCase);

    public IReadOnlyCollection<AssetCatalogEntry> Entries => m_Entries.Values;

    /// <summary>The main catalogue and every bundle's, from the assets folder; a broken file is logged and skipped.</summary>
    public static AssetCatalog LoadShipped()
    {
        var catalog = new AssetCatalog();
        catalog.AddFile(Path.Combine(AppPaths.Assets, FileName), bundle: string.Empty);
        var bundles = Path.Combine(AppPaths.Assets, "Bundles");
        if (Directory.Exists(bundles))
        {
            foreach (var folder in Directory.GetDirectories(bundles).Order(StringComparer.Ordinal))
            {
                catalog.AddFile(Path.Combine(folder, FileName), Path.GetFileName(folder));
            }
        }

        return catalog;
    }

    /// <summary>Adds a catalogue file's entries; entries without a bundle get <paramref name="bundle"/>.</summary>
    public bool AddFile(string path, string bundle)
    {
        if (!File.Exists(path))
        {
            return false;
        }

        try
        {
            var file = EngineJson.FromJson<CatalogFile>(Files.ReadAllText(path), JsonProfile.Asset);
            foreach (var entry in file.entries)
            {
                if (entry.bundle.Length == 0)
                {
                    entry.bundle = bundle;
                }

                Add(entry);
            }

            return true;
        }
        catch (Exception ex) when (ex is EngineJsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"The asset catalogue \"{path}\" cannot be read: {ex.Message}");
            return false;
        }
    }

    public void Add(AssetCatalogEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (!Assets.IsValidKey(entry.key))
        {
            Log.Warning($"The catalogue entry \"{entry.location}\" has no valid key (\"{entry.key}\") and is skipped.");
            return;
        }

        m_Entries[entry.key] = entry;
    }

    public bool TryGet(string key, out AssetCatalogEntry entry)
    {
        if (m_Entries.TryGetValue(key, out var found))
        {
            entry = found;
            return true;
        }

        entry = null!;
        return false;
    }

    [Serializable]
    private sealed class CatalogFile
    {
#pragma warning disable IDE1006
        public List<AssetCatalogEntry> entries = [];
#pragma warning restore IDE1006
    }
}
