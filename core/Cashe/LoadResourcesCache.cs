using Quillmar.Engine;
using Quillmar.Engine.Assets;

namespace Quillmar.Framework.Cashe;

/// <summary>A process-wide cache of named resources; a name that found nothing stays cached as nothing.</summary>
public sealed class LoadResourcesCache
{
    private static LoadResourcesCache? s_Instace;

    private readonly Dictionary<string, object?> m_Cachced = [];

    // Its entries are the resources of one run: the next run loads its own.
    static LoadResourcesCache() => ProcessState.OnReset(static () => s_Instace = null);

    public static LoadResourcesCache Instance => s_Instace ??= new LoadResourcesCache();

    /// <exception cref="InvalidCastException">The entry cached under that name is of another type.</exception>
    public T? Load<T>(string resourceId)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(resourceId);
        if (!m_Cachced.TryGetValue(resourceId, out var cached))
        {
            cached = Resources.Load(resourceId, typeof(T));
            m_Cachced[resourceId] = cached;
        }

        return cached is null ? null : (T)cached;
    }

    /// <summary>A new copy of the cached resource, or null when the name found nothing.</summary>
    public T? LoadAndInit<T>(string resourceId)
        where T : EngineObject
    {
        var resource = Load<T>(resourceId);
        return resource is null ? null : Objects.Instantiate(resource);
    }
}
