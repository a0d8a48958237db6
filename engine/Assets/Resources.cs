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
    private static readonly Dictionary<(string Path, Type Type), Task<(object? Asset, string? Failure)>> s_Reading = [];
    private static readonly object s_Lock = new();

    // Background reads go one after another: a burst of pictures holds one decode's buffers, and on Linux one C heap
    // arena, instead of one per pool thread, and each picture is ready as soon as it alone has been read.
    private static Task s_ReadLane = Task.CompletedTask;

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
        if (Find(path, type, out var cached) is not { } pending)
        {
            return cached;
        }

        try
        {
            return pending.Keep(pending.Loader.Finish(pending.Loader.Read(pending.Source, type), pending.Source, type));
        }
        catch (Exception ex)
        {
            failure = pending.Failure(ex);
            return null;
        }
    }

    /// <summary>
    /// As <see cref="TryLoad"/>, but the file is read and decoded on the thread pool, so a big picture does not hold
    /// up the frame; the asset is made on the main thread in a later frame. A cached asset comes back at once; a path
    /// already being read joins that read. A missing resource gives no asset and no failure; a file that does not read
    /// gives its reason.
    /// </summary>
    public static async Task<(T? Asset, string? Failure)> TryLoadAsync<T>(string path)
        where T : class
    {
        if (Find(path, typeof(T), out var cached) is not { } pending)
        {
            return (cached as T, null);
        }

        var (asset, failure) = await Reading(pending);
        return (asset as T, failure);
    }

    /// <summary>
    /// Starts reading a resource on the thread pool, for a later <see cref="TryLoadAsync{T}"/> to join or find cached.
    /// A missing resource starts nothing; a file that does not read is reported to the load that asks for it.
    /// </summary>
    public static void ReadAhead(string path, Type type)
    {
        if (Find(path, type, out _) is { } pending)
        {
            _ = Reading(pending);
        }
    }

    /// <summary>The read of the pending load: a second load of a path being read joins it, so the file is read and decoded once.</summary>
    private static Task<(object? Asset, string? Failure)> Reading(PendingLoad pending)
    {
        lock (s_Lock)
        {
            if (!s_Reading.TryGetValue(pending.Key, out var reading) || reading.IsCompleted)
            {
                reading = ReadInBackground(pending);
                s_Reading[pending.Key] = reading;
            }

            return reading;
        }
    }

    private static async Task<(object? Asset, string? Failure)> ReadInBackground(PendingLoad pending)
    {
        var type = pending.Key.Type;
        try
        {
            Task<object?> reading;
            lock (s_Lock)
            {
                reading = Timing.BackgroundWork.RunAfter(s_ReadLane, () => pending.Loader.Read(pending.Source, type), out s_ReadLane);
            }

            var read = await reading;
            // A synchronous load of the same path while this one read keeps its asset: one asset per path.
            return (Find(pending.Path, type, out var cached) is null ? cached : pending.Keep(pending.Loader.Finish(read, pending.Source, type)), null);
        }
        catch (Exception ex)
        {
            return (null, pending.Failure(ex));
        }
        finally
        {
            lock (s_Lock)
            {
                s_Reading.Remove(pending.Key);
            }
        }
    }

    /// <summary>What loading the path needs, or null with the cached asset (or nothing, when there is no such resource).</summary>
    private static PendingLoad? Find(string path, Type type, out object? cached)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(type);
        var key = (Normalise(path), type);
        lock (s_Lock)
        {
            if (s_Cache.TryGetValue(key, out cached))
            {
                return null;
            }
        }

        var loader = AssetLoaders.Find(type);
        if (loader is null || key.Item1.Length == 0 || !IsInsideFolder(key.Item1))
        {
            return null;
        }

        var location = loader.FindResource(Folder, key.Item1);
        return location is null ? null : new PendingLoad(path, key, loader, new AssetSource(location, Path.GetFileName(key.Item1)));
    }

    private sealed record PendingLoad(string Path, (string Path, Type Type) Key, AssetLoader Loader, AssetSource Source)
    {
        public string Failure(Exception ex) => $"The resource \"{Path}\" ({Key.Type.Name}) cannot be loaded: {ex.Message}";

        /// <summary>The made asset into the cache, or null when it is not of the asked type.</summary>
        public object? Keep(object? asset)
        {
            if (asset is null || !Key.Type.IsInstanceOfType(asset))
            {
                return null;
            }

            lock (s_Lock)
            {
                s_Cache[Key] = asset;
                s_Paths.AddOrUpdate(asset, Key.Path);
            }

            return asset;
        }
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
            s_Reading.Clear();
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
