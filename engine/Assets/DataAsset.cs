using Quillmar.Engine.Platform;
using Quillmar.Engine.Serialization;

namespace Quillmar.Engine.Assets;

/// <summary>
/// Settings and other shipped data authored as JSON and loaded as an object. Subclasses add saved fields; the file
/// name becomes <see cref="EngineObject.Name"/>.
/// </summary>
public abstract class DataAsset : EngineObject
{
    /// <summary>A run-time instance with its field initialisers; <see cref="OnEnabled"/> has run.</summary>
    public static T Create<T>()
        where T : DataAsset => (T)Create(typeof(T));

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2067", Justification = Quillmar.Engine.Serialization.TrimSafety.Rooted)]
    public static DataAsset Create(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(DataAsset).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a concrete data asset type.", nameof(type));
        }

        var asset = (DataAsset)Activator.CreateInstance(type, nonPublic: true)!;
        asset.Name = type.Name;
        asset.OnEnabled();
        return asset;
    }

    /// <summary>Called once the fields have been read from the file.</summary>
    protected virtual void OnAfterLoad()
    {
    }

    /// <summary>Called when the asset becomes usable: after loading, or on <see cref="Create{T}"/>.</summary>
    protected virtual void OnEnabled()
    {
    }

    internal void RunLoadHooks()
    {
        OnAfterLoad();
        OnEnabled();
    }
}

internal sealed class DataAssetLoader : AssetLoader
{
    public override bool Handles(Type type) => typeof(DataAsset).IsAssignableFrom(type);

    protected override IReadOnlyList<string> Extensions => [".json"];

    // Reading the fields happens on the main thread: asset references inside load through Resources.
    public override object? Read(AssetSource source, Type type) => Files.ReadAllText(source.Location);

    public override object? Finish(object? read, AssetSource source, Type type)
    {
        var asset = EngineJson.FromJson((string)read!, type, JsonProfile.Asset) as DataAsset
            ?? throw new EngineJsonException($"\"{source.Name}\" did not give a {type.Name}.", string.Empty);
        asset.Name = source.Name;
        asset.RunLoadHooks();
        return asset;
    }
}
