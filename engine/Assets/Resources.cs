using System.Runtime.CompilerServices;
using Quillmar.Engine.Platform;

namespace Quillmar.Engine.Assets;

/// <summary>
/// Named resources under "assets/Resources/": loaded synchronously by path and requested type, cached, null when
/// missing. What a type is read from is the business of its <see cref="AssetLoader"/>.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<(string Path, Type Type), object> s_Cache = [];
    private static readonly ConditionalWeakTable<object, string> s_Paths = [];
    private static readonly object s_Lock = new();

    /// <summary>The folder resource paths are relative to.</summary>
    public static string Folder => Path.Combine(AppPaths.Assets, "Resources");

    public static T? Load<T>(string path)
        where T : class => Load(path, typeof(T)) as T;

    public static object? Load(string path, Type type)
    {
        var asset = TryLoad(path, type, out var failure);
        if (failure is not null)
        {
            Log.Error(failure);
        }

        return asset;
    }

    /// <summary>
    /// As <see cref="Load(string, Type)"/>, but a file that is there and does not read comes back as its reason in
    /// <paramref name="failure"/> instead of the log, for callers that raise it with their own context.
    /// </summary>
    public static object? TryLoad(string path, Type type, out string? failure)
    {
        failure = null;
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(type);
        var key = (Normalise(path), type);
        lock (s_Lock)
        {
            if (s_Cache.TryGetValue(key, out var cached))
            {
                return cached;
            }
        }

        var loader = AssetLoaders.Find(type);
        if (loader is null || key.Item1.Length == 0 || !IsInsideFolder(key.Item1))
        {
            return null;
        }

        var location = loader.FindResource(Folder, key.Item1);
        if (location is null)
        {
            return null;
        }

        object? asset;
        var source = new AssetSource(location, Path.GetFileName(key.Item1));
        try
        {
            asset = loader.Finish(loader.Read(source, type), source, type);
        }
        catch (Exception ex)
        {
            failure = $"The resource \"{path}\" ({type.Name}) cannot be loaded: {ex.Message}";
            return null;
        }

        if (asset is null || !type.IsInstanceOfType(asset))
        {
            return null;
        }

        lock (s_Lock)
        {
            s_Cache[key] = asset;
            s_Paths.AddOrUpdate(asset, key.Item1);
        }

        return asset;
    }

    /// <summary>The resource path an asset was loaded from, or null for assets made at run time.</summary>
    public static string? PathOf(object asset) => s_Paths.TryGetValue(asset, out var path) ? path : null;

    /// <summary>Drops the asset from the cache: the next load of its path reads the file again.</summary>
    public static void Unload(object asset)
    {
        lock (s_Lock)
        {
            foreach (var entry in s_Cache.Where(e => ReferenceEquals(e.Value, asset)).ToList())
            {
                s_Cache.Remove(entry.Key);
            }
        }
    }

    /// <summary>Drops every cached resource; objects still holding one keep it.</summary>
    public static Task UnloadUnusedAsync()
    {
        lock (s_Lock)
        {
            s_Cache.Clear();
        }

        return Task.CompletedTask;
    }

    private static string Normalise(string path) => path.Replace('\\', '/').Trim('/');

    // A resource path names something under the resources folder, never a file elsewhere.
    private static bool IsInsideFolder(string path)
    {
        var folder = Path.GetFullPath(Folder) + Path.DirectorySeparatorChar;
        return Path.GetFullPath(Path.Combine(Folder, path)).StartsWith(folder, StringComparison.Ordinal);
    }
}
