using Quillmar.Engine.Serialization;

namespace Quillmar.Framework.AssetDelivery;

/// <summary>The manifest that maps the build's asset bundles to the store packs that carry them.</summary>
public sealed class CustomAssetPackData
{
    public List<CustomAssetPackDataEntry> Entries = [];

    public CustomAssetPackData()
    {
    }

    public CustomAssetPackData(IEnumerable<CustomAssetPackDataEntry> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        Entries = [.. entries];
    }

    /// <summary>Reads the manifest text; broken JSON raises <see cref="EngineJsonException"/>.</summary>
    public static CustomAssetPackData Parse(string json)
    {
        var data = EngineJson.FromJson<CustomAssetPackData>(json);
        data.Entries ??= [];
        return data;
    }

    /// <summary>Every bundle name to its entry, in manifest order; a bundle listed twice makes the manifest invalid.</summary>
    public Dictionary<string, CustomAssetPackDataEntry> BuildBundleMap()
    {
        var map = new Dictionary<string, CustomAssetPackDataEntry>(StringComparer.Ordinal);
        foreach (var entry in Entries)
        {
            if (entry is null)
            {
                continue;
            }

            foreach (var bundle in entry.AssetBundles ?? [])
            {
                if (!map.TryAdd(bundle, entry))
                {
                    throw new InvalidDataException(
                        $"Asset bundle '{bundle}' is listed in both '{map[bundle].AssetPackName}' and '{entry.AssetPackName}'.");
                }
            }
        }

        return map;
    }
}

/// <summary>One store pack of the manifest and the bundles it carries.</summary>
public sealed class CustomAssetPackDataEntry
{
    public string AssetPackName = string.Empty;
    public DeliveryType DeliveryType;
    public List<string> AssetBundles = [];

    public CustomAssetPackDataEntry()
    {
    }

    public CustomAssetPackDataEntry(string assetPackName, DeliveryType deliveryType, IEnumerable<string> assetBundles)
    {
        ArgumentNullException.ThrowIfNull(assetBundles);
        AssetPackName = assetPackName ?? string.Empty;
        DeliveryType = deliveryType;
        AssetBundles = [.. assetBundles];
    }
}

/// <summary>Names and paths of the pack manifest.</summary>
public static class CustomAssetPackUtility
{
    public const string BuildFolderName = "Build";
    public const string PackContentFolderName = "CustomAssetPackContent";
    public const string BuildProcessorDataFilename = "BuildProcessorData.json";
    public const string CustomAssetPackDataFilename = "CustomAssetPacksData.json";

    public static string RuntimeDataPath => Path.Combine(Engine.Platform.AppPaths.StreamingAssets, CustomAssetPackDataFilename);
}

/// <summary>What the delivery service knows at run time: where downloaded packs lie and which pack holds each bundle.</summary>
public sealed class PlayAssetDeliveryRuntimeData
{
    private readonly Dictionary<string, string> m_AssetPackNameToDownloadPath = new(StringComparer.Ordinal);
    private readonly Dictionary<string, CustomAssetPackDataEntry> m_BundleNameToAssetPack = new(StringComparer.Ordinal);

    public Dictionary<string, string> AssetPackNameToDownloadPath => m_AssetPackNameToDownloadPath;

    public Dictionary<string, CustomAssetPackDataEntry> BundleNameToAssetPack => m_BundleNameToAssetPack;
}
