/*
 * Stores registered objects in lists keyed by type and answers lookups from those lists. The
 * Register overloads go through Index, which asks GetKeys for the types of the object's runtime
 * class and appends one descriptor to each type's list. A lookup by type alone takes the head of
 * the list, one with a name scans it through FindNamed, and GetAll and GetAllWithNames copy it out
 * in registration order. Nothing is created on demand, so an object has to be registered before it
 * is asked for.
 */
using System.Collections.Concurrent;

namespace Quillmar.Framework.Core;

/// <summary>
/// The locator behind every service container: each instance is indexed in advance under its class (optionally),
/// every base class up to <see cref="object"/> and every interface, so a lookup is one map probe by exact type.
/// </summary>
public class DependencyLocator<TDependencyBase> : ILocator<TDependencyBase>
    where TDependencyBase : class
{
    // Key sets depend only on the runtime class; reflection runs once per class.
    private static readonly ConcurrentDictionary<(Type Type, bool Self), Type[]> s_KeyCache = new();

    /// <summary>
    /// A list is created only in Index, which adds an entry to it straight away, and goes away only
    /// with the whole map. A key that is present therefore has at least one entry, and lookups read
    /// list[0] without a count check.
    /// </summary>
    private readonly Dictionary<Type, List<DependencyDescriptor<TDependencyBase>>> m_DependencyMap = new();
    /// <summary>
    /// When false, an object is not found by its own class, only by its base classes and
    /// interfaces.
    /// </summary>
    private readonly bool m_RegisterDependenciesSelf;

    public DependencyLocator(bool registerDependenciesSelf)
    {
        m_RegisterDependenciesSelf = registerDependenciesSelf;
    }

    public virtual void Register(TDependencyBase dependency) => Index(dependency, null, false);

    /// <summary>
    /// A name does not hide the entry from lookups by type alone. A name used twice for one type is
    /// accepted, and the earlier entry is the one found.
    /// </summary>
    public virtual void Register(TDependencyBase dependency, string? name) => Index(dependency, name, true);

    public virtual void Register(IEnumerable<TDependencyBase> dependencies)
    {
        ArgumentNullException.ThrowIfNull(dependencies);
        // Objects are indexed one by one, so a null element throws with those before it already
        // registered.
        foreach (var dependency in dependencies)
        {
            Index(dependency, null, false);
        }
    }

    public virtual bool Has<TDependency>() => m_DependencyMap.ContainsKey(typeof(TDependency));

    public virtual bool TryGet<TDependency>(out TDependency? context)
    {
        if (m_DependencyMap.TryGetValue(typeof(TDependency), out var list))
        {
            // The earliest registration wins, named or not. The cast goes through object because
            // the two type parameters have no declared relation; it holds because the key is a
            // type of the instance.
            context = (TDependency)(object)list[0].Instance;
            return true;
        }

        context = default;
        return false;
    }

    public virtual bool TryGet<TDependency>(string? name, out TDependency? context)
    {
        var descriptor = FindNamed(typeof(TDependency), name);
        if (descriptor is not null)
        {
            context = (TDependency)(object)descriptor.Instance;
            return true;
        }

        context = default;
        return false;
    }

    public virtual TDependency? Get<TDependency>()
    {
        TryGet<TDependency>(out var context);
        return context;
    }

    public virtual TDependencyBase? Get(Type type)
    {
        TryGet(type, out var context);
        return context;
    }

    public virtual bool TryGet(Type type, out TDependencyBase? context)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (m_DependencyMap.TryGetValue(type, out var list))
        {
            context = list[0].Instance;
            return true;
        }

        context = null;
        return false;
    }

    public virtual TDependency? Get<TDependency>(string? name)
    {
        TryGet<TDependency>(name, out var context);
        return context;
    }

    public virtual void GetAll<TDependency>(out TDependency[]? context, bool canBeEmpty) => context = GetAll<TDependency>(canBeEmpty);

    public virtual TDependency[]? GetAll<TDependency>(bool canBeEmpty)
    {
        if (!m_DependencyMap.TryGetValue(typeof(TDependency), out var list))
        {
            // A type without entries gives an empty array or null, so a caller passing false has
            // to check for null.
            return canBeEmpty ? [] : null;
        }

        // A new array per call: the caller may sort or change it without touching the locator's
        // list.
        var result = new TDependency[list.Count];
        for (var i = 0; i < list.Count; i++)
        {
            result[i] = (TDependency)(object)list[i].Instance;
        }

        return result;
    }

    public virtual (TDependency Instance, string? Name)[]? GetAllWithNames<TDependency>(bool canBeEmpty)
    {
        if (!m_DependencyMap.TryGetValue(typeof(TDependency), out var list))
        {
            return canBeEmpty ? [] : null;
        }

        var result = new (TDependency, string?)[list.Count];
        for (var i = 0; i < list.Count; i++)
        {
            result[i] = ((TDependency)(object)list[i].Instance, list[i].Name);
        }

        return result;
    }

    /// <summary>Forgets every key and entry; the locator then accepts registrations as if new.</summary>
    public void ClearLocator() => m_DependencyMap.Clear();

    /// <summary>The key set of a class: itself (when asked), its bases up to object, then every interface once.</summary>
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2080", Justification = Quillmar.Engine.Serialization.TrimSafety.Rooted)]
    internal static Type[] GetKeys(Type type, bool registerSelf) => s_KeyCache.GetOrAdd((type, registerSelf), static key =>
    {
        var keys = new List<Type>();
        // For a class C derived from B, the walk gives C, B, object with Self true, and B, object
        // with Self false.
        for (var current = key.Self ? key.Type : key.Type.BaseType; current is not null; current = current.BaseType)
        {
            keys.Add(current);
        }

        // GetInterfaces already includes interfaces inherited from base classes, so the walk above
        // need not collect them.
        keys.AddRange(key.Type.GetInterfaces());
        return [.. keys];
    });

    private void Index(TDependencyBase dependency, string? name, bool named)
    {
        ArgumentNullException.ThrowIfNull(dependency);
        // The runtime class decides the keys; the static type the caller held the object by makes
        // no difference.
        foreach (var key in GetKeys(dependency.GetType(), m_RegisterDependenciesSelf))
        {
            if (!m_DependencyMap.TryGetValue(key, out var list))
            {
                list = [];
                m_DependencyMap.Add(key, list);
            }

            // There is no duplicate check: an object registered twice is listed twice by GetAll.
            list.Add(named ? new DependencyDescriptor<TDependencyBase>(dependency, name) : new DependencyDescriptor<TDependencyBase>(dependency));
        }
    }

    private DependencyDescriptor<TDependencyBase>? FindNamed(Type type, string? name)
    {
        if (!m_DependencyMap.TryGetValue(type, out var list))
        {
            return null;
        }

        foreach (var descriptor in list)
        {
            // The match is case-sensitive, and a null name finds the first entry registered
            // without one.
            if (string.Equals(descriptor.Name, name, StringComparison.Ordinal))
            {
                return descriptor;
            }
        }

        return null;
    }
}
