using Quillmar.Engine.Timing;
using Quillmar.Engine.Platform;

namespace Quillmar.Engine.Assets;

/// <summary>
/// Assets by catalogue key, loaded asynchronously: the file is read on the thread pool and the asset is made on the
/// main thread in a later frame. Loads of one key share one asset, counted per handle and freed at zero.
/// </summary>
public static class Assets
{
    private static readonly Dictionary<string, LoadedAsset> s_Loaded = new(StringComparer.OrdinalIgnoreCase);
    private static readonly object s_Lock = new();
    private static AssetCatalog? s_Catalog;

    /// <summary>Points entries elsewhere (a delivered pack's folder); returns a path, relative ones from the assets folder.</summary>
    public static Func<AssetLocation, string>? LocationRewrite { get; set; }

    /// <summary>The catalogue in use; the shipped one is read on first use.</summary>
    public static AssetCatalog Catalog
    {
        get => s_Catalog ??= AssetCatalog.LoadShipped();
        set => s_Catalog = value;
    }

    /// <summary>Whether <paramref name="key"/> has the form of an asset key: 32 hex characters.</summary>
    public static bool IsValidKey(string? key) => key is { Length: 32 } && key.All(char.IsAsciiHexDigit);

    /// <summary>How many handles hold the asset of <paramref name="key"/>.</summary>
    public static int CountOf(string key)
    {
        lock (s_Lock)
        {
            return s_Loaded.TryGetValue(key, out var loaded) ? loaded.Count : 0;
        }
    }

    public static AssetHandle<T> LoadAsync<T>(string key)
        where T : class
    {
        var handle = new AssetHandle<T>(key ?? string.Empty);
        if (!IsValidKey(key))
        {
            Fail(handle, new ArgumentException($"\"{key}\" is not a valid asset key."));
            return handle;
        }

        LoadedAsset? loaded;
        AssetLoader? startWith = null;
        var completeNow = false;
        lock (s_Lock)
        {
            if (!s_Loaded.TryGetValue(key!, out loaded))
            {
                if (!Catalog.TryGet(key!, out var entry))
                {
                    loaded = null;
                }
                else if ((startWith = AssetLoaders.Find(typeof(T))) is not null)
                {
                    loaded = new LoadedAsset(entry, typeof(T));
                    s_Loaded[key!] = loaded;
                }
                else
                {
                    Fail(handle, new NotSupportedException($"No loader makes a {typeof(T).Name} (asset \"{key}\")."));
                    return handle;
                }
            }

            if (loaded is not null)
            {
                loaded.Count++;
                var hold = loaded;
                handle.MarkLoading(() => Release(hold));
                if (loaded.IsDone)
                {
                    completeNow = true;
                }
                else
                {
                    loaded.Waiting.Add(handle.Complete);
                }
            }
        }

        if (completeNow)
        {
            handle.Complete(loaded!.Asset, loaded.Error);
        }
        else if (loaded is null)
        {
            Fail(handle, new KeyNotFoundException($"No asset has the key \"{key}\"."));
        }
        else if (startWith is not null)
        {
            Start(loaded, startWith);
        }

        return handle;
    }

    private static void Release(LoadedAsset loaded)
    {
        lock (s_Lock)
        {
            if (loaded.Count == 0)
            {
                return;
            }

            loaded.Count--;
            if (loaded.Count > 0)
            {
                return;
            }

            if (s_Loaded.TryGetValue(loaded.Entry.key, out var current) && current == loaded)
            {
                s_Loaded.Remove(loaded.Entry.key);
            }
        }

        if (loaded.Asset is IDisposable disposable)
        {
            disposable.Dispose();
        }
    }

    /// <summary>Forgets every loaded asset and the catalogue, for a host restart.</summary>
    internal static void Reset()
    {
        lock (s_Lock)
        {
            s_Loaded.Clear();
        }

        s_Catalog = null;
        LocationRewrite = null;
    }

    /// <summary>The file (or template key) an entry is read from.</summary>
    public static string ResolveLocation(AssetCatalogEntry entry)
    {
        var isBundle = entry.bundle.Length > 0;
        var location = new AssetLocation(entry.key, isBundle, entry.bundle, entry.location);
        var path = LocationRewrite?.Invoke(location)
            ?? (isBundle ? Path.Combine("Bundles", entry.bundle, entry.location) : entry.location);
        return Path.IsPathRooted(path) ? path : Path.Combine(AppPaths.Assets, path);
    }

    private static void Start(LoadedAsset loaded, AssetLoader loader)
    {
        var entry = loaded.Entry;
        AssetSource source;
        try
        {
            source = new AssetSource(ResolveLocation(entry), Path.GetFileNameWithoutExtension(entry.location), entry.key);
        }
        catch (Exception ex)
        {
            Finish(loaded, null, ex);
            return;
        }

        // Completion always arrives through the caller's context, so on the main thread it is a later frame.
        _ = BackgroundWork.Run(() => loader.Read(source, loaded.Type)).ContinueWith(
            read =>
            {
                if (read.Exception is { } failed)
                {
                    Finish(loaded, null, failed.InnerException ?? failed);
                    return;
                }

                try
                {
                    Finish(loaded, loader.Finish(read.Result, source, loaded.Type), null);
                }
                catch (Exception ex)
                {
                    Finish(loaded, null, ex);
                }
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    private static void Finish(LoadedAsset loaded, object? asset, Exception? error)
    {
        if (error is null && asset is null)
        {
            error = new InvalidDataException($"The asset \"{loaded.Entry.key}\" gave nothing.");
        }

        List<Action<object?, Exception?>> waiting;
        lock (s_Lock)
        {
            // A failed load is not kept: a later request tries again.
            if (error is not null && s_Loaded.TryGetValue(loaded.Entry.key, out var current) && current == loaded)
            {
                s_Loaded.Remove(loaded.Entry.key);
            }

            loaded.Asset = asset;
            loaded.Error = error;
            loaded.IsDone = true;
            waiting = [.. loaded.Waiting];
            loaded.Waiting.Clear();
        }

        if (error is not null)
        {
            Log.Error($"Loading the asset \"{loaded.Entry.key}\" ({loaded.Entry.location}) failed: {error.Message}");
        }

        foreach (var complete in waiting)
        {
            complete(asset, error);
        }
    }

    private static void Fail<T>(AssetHandle<T> handle, Exception error)
        where T : class
    {
        Log.Error($"Loading the asset \"{handle.Key}\" failed: {error.Message}");
        handle.Complete(null, error);
    }

    private sealed class LoadedAsset(AssetCatalogEntry entry, Type type)
    {
        public AssetCatalogEntry Entry { get; } = entry;

        public Type Type { get; } = type;

        public int Count { get; set; }

        public bool IsDone { get; set; }

        public object? Asset { get; set; }

        public Exception? Error { get; set; }

        public List<Action<object?, Exception?>> Waiting { get; } = [];
    }
}
