namespace Quillmar.Engine.Assets;

/// <summary>Where one asset comes from: a file (or, for templates, a registered key) and the name it gets.</summary>
public sealed record AssetSource(string Location, string Name, string? Key = null);

/// <summary>
/// Turns a source into an asset of one family of types. <see cref="Resources"/> and <see cref="Assets"/> share the
/// loaders; textures, sprites, audio, fonts and templates plug in here through <see cref="AssetLoaders.Register"/>.
/// </summary>
public abstract class AssetLoader
{
    /// <summary>Whether this loader makes assets of <paramref name="type"/> (or of a subclass of it).</summary>
    public abstract bool Handles(Type type);

    /// <summary>The source for a resource path (relative to the resources folder, no extension), or null.</summary>
    public virtual string? FindResource(string resourcesFolder, string path)
    {
        foreach (var extension in Extensions)
        {
            var file = Path.Combine(resourcesFolder, path + extension);
            if (File.Exists(file))
            {
                return file;
            }
        }

        return null;
    }

    /// <summary>File extensions tried in order by <see cref="FindResource"/>.</summary>
    protected virtual IReadOnlyList<string> Extensions => [];

    /// <summary>Reads and decodes; may run on a worker thread, so it must not touch engine state.</summary>
    public abstract object? Read(AssetSource source, Type type);

    /// <summary>Makes the asset from what <see cref="Read"/> returned; always on the main thread.</summary>
    public virtual object? Finish(object? read, AssetSource source, Type type) => read;
}

/// <summary>The loader table by asset type; later registrations take precedence.</summary>
public static class AssetLoaders
{
    private static readonly object s_Lock = new();
    private static readonly List<AssetLoader> s_Loaders = [new TextAssetLoader(), new DataAssetLoader()];

    public static void Register(AssetLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        lock (s_Lock)
        {
            s_Loaders.Add(loader);
        }
    }

    /// <summary>The loader for <paramref name="type"/>, or null when no loader makes it.</summary>
    public static AssetLoader? Find(Type type)
    {
        lock (s_Lock)
        {
            for (var i = s_Loaders.Count - 1; i >= 0; i--)
            {
                if (s_Loaders[i].Handles(type))
                {
                    return s_Loaders[i];
                }
            }
        }

        return null;
    }
}
