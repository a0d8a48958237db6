using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Quillmar.Tools.Artgen.Pipeline;

/// <summary>
/// Everything one run makes, by path relative to the assets folder ("/" separated): pictures, their sprite files and
/// the settings assets, plus the catalogue entries of the pictures. Nothing touches the disk until <see cref="WriteTo"/>.
/// </summary>
internal sealed class OutputSet
{
    /// <summary>Folders the tool owns: a file in them that no run makes is stale.</summary>
    public static readonly string[] OwnedFolders = ["Resources/Art/", "Resources/Settings/HubGames/"];

    /// <summary>Hand-tuned settings inside the owned folders: the computer opponent's chances are not drawn.</summary>
    public static readonly string[] HandAuthored = ["Resources/Settings/HubGames/TicTacToe/AI.json", "Resources/Settings/HubGames/TicTacToe/AI/"];

    public const string CatalogPath = "catalog.json";

    private readonly SortedDictionary<string, byte[]> m_Files = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, Image> m_Pictures = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, (string Key, string Type)> m_Catalog = new(StringComparer.Ordinal);

    /// <summary>Every file by path; pictures are encoded on first use, in parallel (each encode is independent).</summary>
    public IReadOnlyDictionary<string, byte[]> Files
    {
        get
        {
            var pending = m_Pictures.Where(p => !m_Files.ContainsKey(p.Key)).ToList();
            var encoded = new byte[pending.Count][];
            Parallel.For(0, pending.Count, i => encoded[i] = pending[i].Value.EncodePng());
            for (var i = 0; i < pending.Count; i++)
            {
                m_Files[pending[i].Key] = encoded[i];
            }

            return m_Files;
        }
    }

    /// <summary>The pictures drawn, by path, for the checks and the contact sheet.</summary>
    public IReadOnlyDictionary<string, Image> Pictures => m_Pictures;

    /// <summary>Adds a picture as PNG with a catalogue entry (a sprite); returns its catalogue key.</summary>
    public string AddPicture(string path, Image image, string type = "Sprite")
    {
        if (!path.EndsWith(".png", StringComparison.Ordinal))
        {
            throw new ArgumentException($"A picture path ends in .png: \"{path}\".");
        }

        if (m_Files.ContainsKey(path) || !m_Pictures.TryAdd(path, image))
        {
            throw new InvalidOperationException($"Two outputs share the path \"{path}\".");
        }

        return AddCatalogEntry(path, type);
    }

    /// <summary>A catalogue entry for something the tool does not write itself (a template built in code).</summary>
    public string AddCatalogEntry(string location, string type)
    {
        var key = Ids.AssetKey(location);
        m_Catalog[location] = (key, type);
        return key;
    }

    public void AddJson(string path, JToken json)
    {
        var text = new StringBuilder();
        using (var writer = new JsonTextWriter(new StringWriter(text) { NewLine = "\n" }) { Formatting = Formatting.Indented, Indentation = 2 })
        {
            json.WriteTo(writer);
        }

        text.Append('\n');
        AddFile(path, Encoding.UTF8.GetBytes(text.ToString()));
    }

    public void AddFile(string path, byte[] bytes)
    {
        if (m_Pictures.ContainsKey(path) || !m_Files.TryAdd(path, bytes))
        {
            throw new InvalidOperationException($"Two outputs share the path \"{path}\".");
        }
    }

    /// <summary>
    /// The catalogue with this run's entries merged in: entries of other tools and hands are kept as they are, ours
    /// replace any entry of the same key or location; sorted by location so the file is stable.
    /// </summary>
    public byte[] MergedCatalog(byte[]? existing)
    {
        var ours = new HashSet<string>(m_Catalog.Values.Select(e => e.Key), StringComparer.OrdinalIgnoreCase);
        var entries = new List<JObject>();
        if (existing is not null)
        {
            var root = JObject.Parse(Encoding.UTF8.GetString(existing));
            foreach (var entry in root["entries"]?.Children<JObject>() ?? [])
            {
                var location = (string?)entry["location"] ?? string.Empty;
                var key = (string?)entry["key"] ?? string.Empty;
                if (!ours.Contains(key) && !m_Catalog.ContainsKey(location))
                {
                    entries.Add(entry);
                }
            }
        }

        foreach (var (location, (key, type)) in m_Catalog)
        {
            entries.Add(new JObject { ["key"] = key, ["type"] = type, ["location"] = location, ["bundle"] = string.Empty });
        }

        entries.Sort((a, b) => string.CompareOrdinal((string?)a["location"], (string?)b["location"]));
        var text = new StringBuilder();
        using (var writer = new JsonTextWriter(new StringWriter(text) { NewLine = "\n" }) { Formatting = Formatting.Indented, Indentation = 2 })
        {
            new JObject { ["entries"] = new JArray(entries) }.WriteTo(writer);
        }

        text.Append('\n');
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    /// <summary>Writes every file under <paramref name="root"/> in path order, and the merged catalogue.</summary>
    public void WriteTo(string root, byte[]? existingCatalog)
    {
        foreach (var (path, bytes) in Files)
        {
            var file = Path.Combine(root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
        }

        File.WriteAllBytes(Path.Combine(root, CatalogPath), MergedCatalog(existingCatalog));
    }

    /// <summary>Removes files in the owned folders that this run does not make (a renamed or dropped picture).</summary>
    public IReadOnlyList<string> StaleFiles(string root)
    {
        var stale = new List<string>();
        foreach (var folder in OwnedFolders)
        {
            var full = Path.Combine(root, folder);
            if (!Directory.Exists(full))
            {
                continue;
            }

            foreach (var file in Directory.EnumerateFiles(full, "*", SearchOption.AllDirectories))
            {
                var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
                if (!m_Files.ContainsKey(relative) && !m_Pictures.ContainsKey(relative)
                    && !HandAuthored.Any(kept => relative.StartsWith(kept, StringComparison.Ordinal)))
                {
                    stale.Add(relative);
                }
            }
        }

        stale.Sort(StringComparer.Ordinal);
        return stale;
    }
}
