namespace Quillmar.Settings;

/// <summary>
/// The process-wide GUID caches behind <see cref="StructSettingsID{T}"/>: one entry per GUID (also a miss), kept for
/// the life of the process.
/// </summary>
public static class SettingsIDCache
{
    private static readonly Dictionary<Guid, ISettingObject?> s_Cache = [];
    private static readonly Dictionary<Guid, ISettingsCollection> s_ParentCache = [];

    /// <summary>The cached entry for the GUID if it is a <typeparamref name="T"/>; else asks the loaded root once.</summary>
    public static T? GetSettings<T>(StructSettingsID<T> id)
        where T : class =>
        GetSettings(id, () => BaseSettingsManager.Get(id));

    /// <summary>As <see cref="GetSettings{T}(StructSettingsID{T})"/>, asking <paramref name="provider"/> on a miss.</summary>
    public static T? GetSettings<T>(StructSettingsID<T> id, ISettingsDataProvider provider)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(provider);
        return GetSettings(id, () => provider is BaseSettingsManager manager ? manager.GetFromContext(id) : provider.Get<T>());
    }

    public static string? GetName<T>(StructSettingsID<T> id)
        where T : class => (GetSettings(id) as ISettingObject)?.GetName;

    public static ISettingsCollection? GetParentCollection<T>(StructSettingsID<T> id)
        where T : class
    {
        if (s_ParentCache.TryGetValue(id.GetID(), out var cached) && SettingsAssets.IsLive(cached))
        {
            return cached;
        }

        if (!BaseSettingsManager.TryGetParent(id, out var parent) || parent is null)
        {
            return null;
        }

        if (id.GetID() != Guid.Empty)
        {
            s_ParentCache[id.GetID()] = parent;
        }

        return parent;
    }

    public static void ClearCache()
    {
        s_Cache.Clear();
        s_ParentCache.Clear();
    }

    private static T? GetSettings<T>(StructSettingsID<T> id, Func<T?> lookup)
        where T : class
    {
        if (s_Cache.TryGetValue(id.GetID(), out var cached))
        {
            return cached as T;
        }

        var found = lookup();
        s_Cache[id.GetID()] = found as ISettingObject;
        return found;
    }
}
