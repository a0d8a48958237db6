namespace Quillmar.Settings;

/// <summary>
/// The registry of one settings group: every loaded setting under its own type, its interfaces and its base classes,
/// with the collection that loaded it. Lookups by a base or an interface answer with the first one registered.
/// </summary>
public sealed class SettingContext
{
    /// <summary>Interfaces no setting is registered under.</summary>
    public static readonly IReadOnlyList<Type> NonRegisterInterfaces =
    [
        typeof(ISettingObject),
        typeof(ILocatorSettings),
        typeof(ISettingsCollection),
        typeof(ISettingsCollectionEditor),
        typeof(ISettingsGroupCollection),
        typeof(ILazyLoadedSetting),
    ];

    private readonly Dictionary<Type, OrderedDictionary<Guid, ISettingObject>> m_SettingMap = [];
    private readonly Dictionary<Guid, ISettingsCollection> m_SettingParentMap = [];
    private readonly Dictionary<Type, ISettingsCollection> m_SettingParentTypesMap = [];

    public SettingContext(uint groupId)
    {
        GroupId = groupId;
    }

    /// <summary>The group whose variants are loaded.</summary>
    public uint GroupId { get; }

    /// <summary>Registers under the run-time type, its interfaces and its bases; a setting with the same GUID is replaced.</summary>
    public void Register(ISettingObject settings, ISettingsCollection? parent)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var type = settings.GetType();
        var guid = settings.GetGuid;
        foreach (var key in RegisteredTypes(type))
        {
            if (!m_SettingMap.TryGetValue(key, out var map))
            {
                map = [];
                m_SettingMap.Add(key, map);
            }

            map[guid] = settings;
        }

        if (parent is null)
        {
            return;
        }

        m_SettingParentMap[guid] = parent;
        m_SettingParentTypesMap.TryAdd(type, parent);
        foreach (var baseType in BaseTypes(type))
        {
            m_SettingParentTypesMap.TryAdd(baseType, parent);
        }
    }

    /// <summary>Removes this one setting from every type it was registered under; others of those types stay.</summary>
    public void UnRegister(ISettingObject settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var guid = settings.GetGuid;
        foreach (var key in RegisteredTypes(settings.GetType()))
        {
            if (m_SettingMap.TryGetValue(key, out var map) && map.TryGetValue(guid, out var registered) && ReferenceEquals(registered, settings))
            {
                map.Remove(guid);
            }
        }
    }

    /// <summary>The first setting under <paramref name="type"/>, or null.</summary>
    public ISettingObject? Get(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return m_SettingMap.TryGetValue(type, out var map) && map.Count > 0 ? Loaded(map.GetAt(0).Value) : null;
    }

    /// <summary>The setting with the reference's GUID under <typeparamref name="T"/>, else the first one, else null.</summary>
    public T? Get<T>(SettingsIDBase? id)
        where T : class => Find(typeof(T), id is null ? null : id.GetID()) as T;

    /// <summary>As <see cref="Get{T}(SettingsIDBase)"/>; the GUID counts only when the id is valid.</summary>
    public T? Get<T>(StructSettingsID<T> id)
        where T : class => Find(typeof(T), id.IsValid() ? id.GetID() : null) as T;

    /// <summary>Every setting under <typeparamref name="T"/> in registration order; null (not empty) when there is none.</summary>
    public T[]? GetAll<T>()
        where T : class
    {
        if (!m_SettingMap.TryGetValue(typeof(T), out var map) || map.Count == 0)
        {
            return null;
        }

        return [.. map.Values.Select(s => (T)Loaded(s))];
    }

    public bool TryGet(Type type, out ISettingObject? settings, SettingsIDBase? id = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        settings = Find(type, id is null ? null : id.GetID());
        return settings is not null;
    }

    /// <summary>The collection that loaded the id's setting; else the first that loaded a <typeparamref name="T"/>.</summary>
    public bool TryGetParent<T>(StructSettingsID<T> id, out ISettingsCollection? collection)
        where T : class
    {
        if (m_SettingParentMap.TryGetValue(id.GetID(), out var byGuid))
        {
            collection = byGuid;
            return true;
        }

        if (m_SettingParentTypesMap.TryGetValue(typeof(T), out var byType))
        {
            collection = byType;
            return true;
        }

        collection = null;
        return false;
    }

    private static ISettingObject Loaded(ISettingObject setting)
    {
        if (setting is ILazyLoadedSetting lazy)
        {
            lazy.Load();
        }

        return setting;
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Quillmar.Engine.Serialization.TrimSafety.Rooted)]
    private static IEnumerable<Type> RegisteredTypes(Type type)
    {
        yield return type;
        foreach (var contract in type.GetInterfaces())
        {
            if (!NonRegisterInterfaces.Contains(contract))
            {
                yield return contract;
            }
        }

        foreach (var baseType in BaseTypes(type))
        {
            yield return baseType;
        }
    }

    // Up from the direct base, stopping at the settings base classes.
    private static IEnumerable<Type> BaseTypes(Type type)
    {
        for (var baseType = type.BaseType;
             baseType is not null && baseType != typeof(SettingObject) && baseType != typeof(SerializedSettingObject) && baseType != typeof(SettingAsset) && baseType != typeof(object);
             baseType = baseType.BaseType)
        {
            yield return baseType;
        }
    }

    private ISettingObject? Find(Type type, Guid? guid)
    {
        if (!m_SettingMap.TryGetValue(type, out var map) || map.Count == 0)
        {
            return null;
        }

        return Loaded(guid is { } key && map.TryGetValue(key, out var exact) ? exact : map.GetAt(0).Value);
    }
}
