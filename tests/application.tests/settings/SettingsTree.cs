using Quillmar.Engine;
using Quillmar.Engine.Assets;
using Quillmar.Engine.Serialization;
using Quillmar.Settings;

namespace Quillmar.Game.Tests.Settings;

/// <summary>Tests that load the process-wide settings tree run one after another.</summary>
[CollectionDefinition(nameof(SettingsTree), DisableParallelization = true)]
public sealed class SettingsTree
{
}

/// <summary>
/// An in-memory resources folder for one test: resource path → asset JSON, read with the asset profile the way the
/// engine reads files, cached per path and type, with every request recorded. Disposing takes the tree down.
/// </summary>
public sealed class SettingsFiles : IDisposable
{
    private readonly Dictionary<string, string> m_Files = new(StringComparer.Ordinal);
    private readonly Dictionary<(string, Type), object> m_Loaded = [];
    private readonly SettingsAssetReader m_PreviousLoader;
    private readonly Action<object> m_PreviousUnloader;
    private readonly Func<IReadOnlyList<Type>> m_PreviousRootTypes;

    public SettingsFiles()
    {
        TestTypes.Register();
        BaseSettingsManager.Unload();
        SettingsIDCache.ClearCache();
        m_PreviousLoader = SettingsAssets.Loader;
        m_PreviousUnloader = SettingsAssets.Unloader;
        m_PreviousRootTypes = SettingsAssets.RootTypes;
        SettingsAssets.Loader = Load;
        SettingsAssets.Unloader = asset => Unloaded.Add(asset);
        Log.AddSink(Logs);
    }

    public List<string> Requests { get; } = [];

    public List<object> Unloaded { get; } = [];

    public MemoryLogSink Logs { get; } = new();

    public IEnumerable<string> Messages(LogLevel level) => Logs.Entries.Where(e => e.Level == level).Select(e => e.Message);

    /// <summary>Adds a settings asset; <paramref name="fields"/> is the JSON body after "ID".</summary>
    public Guid Add(string path, string? type = null, string fields = "")
    {
        var guid = Guid.NewGuid();
        AddRaw(path, guid.ToShortText(), type, fields);
        return guid;
    }

    public void AddRaw(string path, string id, string? type = null, string fields = "")
    {
        var typeMember = type is null ? string.Empty : $"\"$type\": \"{type}\", ";
        var rest = fields.Length == 0 ? string.Empty : ", " + fields;
        m_Files[path] = $"{{ {typeMember}\"ID\": \"{id}\"{rest} }}";
    }

    /// <summary>Puts the file for <paramref name="path"/> as it is written, broken or not.</summary>
    public void Put(string path, string text) => m_Files[path] = text;

    /// <summary>Writes every file below <paramref name="folder"/> as a resources folder holds it ("path.json").</summary>
    public void WriteTo(string folder)
    {
        foreach (var (path, text) in m_Files)
        {
            var file = Path.Combine(folder, path + ".json");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, text);
        }
    }

    /// <summary>Forgets the assets made so far, so the next load makes them again from the files.</summary>
    public void Forget() => m_Loaded.Clear();

    public void Dispose()
    {
        Log.RemoveSink(Logs);
        BaseSettingsManager.Unload();
        SettingsIDCache.ClearCache();
        SettingsAssets.Loader = m_PreviousLoader;
        SettingsAssets.Unloader = m_PreviousUnloader;
        SettingsAssets.RootTypes = m_PreviousRootTypes;
    }

    /// <summary>The root classes a missing root may be made from, as if the program held only these.</summary>
    public void RootClasses(params Type[] types) => SettingsAssets.RootTypes = () => types;

    private object? Load(string path, Type type, out string? failure)
    {
        failure = null;
        Requests.Add(path);
        if (m_Loaded.TryGetValue((path, type), out var cached))
        {
            return cached;
        }

        if (!m_Files.TryGetValue(path, out var text))
        {
            return null;
        }

        DataAsset asset;
        try
        {
            asset = (DataAsset)EngineJson.FromJson(text, type, JsonProfile.Asset)!;
        }
        catch (Exception ex)
        {
            // As the engine's resources do: a file that does not read is missing, with its reason.
            failure = $"The resource \"{path}\" ({type.Name}) cannot be loaded: {ex.Message}";
            return null;
        }

        asset.Name = path[(path.LastIndexOf('/') + 1)..];
        m_Loaded[(path, type)] = asset;
        return asset;
    }
}
