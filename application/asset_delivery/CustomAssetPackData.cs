using Newtonsoft.Json.Linq;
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

    /// <summary>Reads the manifest text; broken JSON raises <see cref="EngineJsonException"/>, broken entries are left out.</summary>
    public static CustomAssetPackData Parse(string json) => Parse(json, out _);

    /// <summary>
    /// Reads the manifest text. An entry that is null, misses a field or names an unknown delivery type is left out,
    /// and <paramref name="refused"/> says which and why; broken JSON raises <see cref="EngineJsonException"/>.
    /// </summary>
    public static CustomAssetPackData Parse(string json, out IReadOnlyList<string> refused)
    {
        ArgumentNullException.ThrowIfNull(json);
        var problems = new List<string>();
        refused = problems;
        if (ReadTree(json) is not JObject root || root[nameof(Entries)] is not { } entries || entries.Type == JTokenType.Null)
        {
            return new CustomAssetPackData();
        }

        if (entries is not JArray list)
        {
            throw new EngineJsonException("\"Entries\" must be a list of entries.", nameof(Entries));
        }

        var data = new CustomAssetPackData();
        for (var i = 0; i < list.Count; i++)
        {
            if (EntryProblem(list[i]) is { } problem)
            {
                problems.Add($"Entry {i + 1} is refused: {problem}.");
                continue;
            }

            data.Entries.Add(EngineJson.FromJson<CustomAssetPackDataEntry>(list[i].ToString(Newtonsoft.Json.Formatting.None)));
        }

        return data;
    }

    private static JToken ReadTree(string json)
    {
        try
        {
            using var reader = new Newtonsoft.Json.JsonTextReader(new StringReader(json))
            {
                DateParseHandling = Newtonsoft.Json.DateParseHandling.None,
                MaxDepth = EngineJson.MaxDepth,
            };
            var root = JToken.ReadFrom(reader);
            while (reader.Read())
            {
                if (reader.TokenType != Newtonsoft.Json.JsonToken.Comment)
                {
                    throw new EngineJsonException("Unexpected text after the end of the manifest.", reader.Path);
                }
            }

            return root;
        }
        catch (Newtonsoft.Json.JsonException ex)
        {
            throw new EngineJsonException(ex.Message, string.Empty, ex);
        }
    }

    private static string? EntryProblem(JToken token)
    {
        if (token is not JObject entry)
        {
            return token.Type == JTokenType.Null ? "it is null" : $"it is a {token.Type}, not an object";
        }

        var name = entry[nameof(CustomAssetPackDataEntry.AssetPackName)];
        if (name is not { Type: JTokenType.String } || ((string)name!).Length == 0)
        {
            return "it has no AssetPackName";
        }

        // The name becomes a folder of the store and of the installed packs: one segment, never a way out of them.
        if (NameProblem((string)name!) is { } why)
        {
            return $"its AssetPackName '{name}' {why}";
        }

        var delivery = entry[nameof(CustomAssetPackDataEntry.DeliveryType)];
        if (delivery is not { Type: JTokenType.Integer } || (long)delivery is < 0 or > int.MaxValue || !Enum.IsDefined((DeliveryType)(int)(long)delivery))
        {
            return $"'{name}' has no known DeliveryType ({delivery?.ToString(Newtonsoft.Json.Formatting.None) ?? "none"})";
        }

        var bundles = entry[nameof(CustomAssetPackDataEntry.AssetBundles)];
        if (bundles is not JArray array || array.Any(b => b.Type != JTokenType.String || ((string)b!).Length == 0))
        {
            return $"'{name}' has no AssetBundles list of names";
        }

        return null;
    }

    private static string? NameProblem(string name)
    {
        if (name.Contains('/', StringComparison.Ordinal) || name.Contains('\\', StringComparison.Ordinal))
        {
            return "holds a path separator";
        }

        if (name.Contains("..", StringComparison.Ordinal) || name == ".")
        {
            return "holds '..' or is '.'";
        }

        if (name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.Any(char.IsControl) || name.Trim().Length != name.Length)
        {
            return "is no single file name";
        }

        return null;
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
