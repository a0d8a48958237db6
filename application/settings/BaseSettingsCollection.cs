using System.Globalization;
using Quillmar.Engine;
using Quillmar.Engine.Assets;

namespace Quillmar.Settings;

/// <summary>
/// An inner node of the settings tree: loads its children by name from the resources below its own path (in the
/// variant of the active group where one exists), initialises and registers them, and finds them by GUID.
/// </summary>
public abstract class BaseSettingsCollection : SettingObject, ISettingsCollection, ISubChildCollection
{
    /// <summary>The children to load, each with its group variants.</summary>
    public List<SettingKey> K = [];

    private readonly OrderedDictionary<Guid, ISettingObject> m_Children = [];
    private Dictionary<Guid, ISettingObject>? m_SubChildren;
    private Type? m_ChildType;
    private bool m_CanAddChild;
    private string m_Path = string.Empty;
    private SettingContext? m_SettingContext;
    private bool m_Initialized;

    /// <summary>When true the whole subtree is flattened into one GUID map after loading.</summary>
    public virtual bool RegisterSubChildren => false;

    public bool CanAddChild => m_CanAddChild;

    /// <summary>This collection's own path; its children are resources one folder below it.</summary>
    public string Path => m_Path;

    public bool IsInitialized => m_Initialized;

    /// <summary>The type given to <see cref="CreateSettingsCollection"/>, if any.</summary>
    public Type? ChildType => m_ChildType;

    protected SettingContext? Context => m_SettingContext;

    public ISettingObject? this[int index] => m_Children.GetAt(index).Value;

    public override void Initialize(string parentName, SettingContext settingContext)
    {
        ArgumentNullException.ThrowIfNull(parentName);
        ArgumentNullException.ThrowIfNull(settingContext);
        m_Path = parentName;
        m_SettingContext = settingContext;
        m_Children.Clear();
        InitializeChildren(forced: false);
    }

    /// <summary>Loads the children now if they are not loaded yet; true when this call loaded them.</summary>
    public bool Load()
    {
        if (m_Initialized)
        {
            return false;
        }

        InitializeChildren(forced: true);
        return true;
    }

    public int GetChildCount() => m_Children.Count;

    public Guid[] GetChildKeys() => [.. m_Children.Keys];

    public ISettingObject? GetChild(Guid guid)
    {
        if (m_Children.TryGetValue(guid, out var child))
        {
            return child;
        }

        Log.Error(string.Format(CultureInfo.InvariantCulture, "Missing settings child: id:{0} in {1}", guid, GetType().Name), this);
        return null;
    }

    public ISettingObject? GetSubChild(Guid guid) =>
        m_SubChildren is not null && m_SubChildren.TryGetValue(guid, out var child) ? child : null;

    /// <exception cref="ArgumentException">A GUID occurs twice in the subtree.</exception>
    public void RegisterSubChild(Dictionary<Guid, ISettingObject> map)
    {
        ArgumentNullException.ThrowIfNull(map);
        foreach (var child in m_Children.Values)
        {
            map.Add(child.GetGuid, child);
            if (child is ISubChildCollection nested)
            {
                nested.RegisterSubChild(map);
            }
        }
    }

    public void ValidateData()
    {
        OnValidateData();
        foreach (var child in m_Children.Values)
        {
            if (child is ISettingsCollection collection)
            {
                collection.ValidateData();
            }
        }
    }

    public override void OnLoaded()
    {
        foreach (var child in m_Children.Values)
        {
            child.OnLoaded();
        }
    }

    public override void DeInitialize()
    {
        if (RegisterSubChildren)
        {
            m_SubChildren?.Clear();
        }

        foreach (var child in m_Children.Values)
        {
            child.DeInitialize();
        }

        foreach (var child in m_Children.Values)
        {
            if (child is DataAsset)
            {
                SettingsAssets.Unload(child);
            }
        }

        m_Children.Clear();
        m_SettingContext = null;
    }

    /// <summary>The subclass loads its children here, with <see cref="ConstructSettings{T}"/> or <see cref="CreateSettingsCollection"/>.</summary>
    protected abstract void OnInitialize();

    protected virtual void OnValidateData()
    {
    }

    protected virtual void OnAddSetting(ISettingObject setting)
    {
    }

    protected virtual void OnRemoveSetting(ISettingObject setting)
    {
    }

    /// <summary>
    /// Loads, adds and initialises the child named <paramref name="settingName"/>; in a group whose variant the key
    /// lists, only the variant "name-G" counts.
    /// </summary>
    /// <exception cref="ArgumentException">Neither the resource nor its variant gives a <typeparamref name="T"/>.</exception>
    protected T ConstructSettings<T>(string settingName)
        where T : class, ISettingObject
    {
        ArgumentNullException.ThrowIfNull(settingName);
        var context = RequireContext();
        var name = settingName;
        if (context.GroupId != 0 && K.Find(k => k.N == settingName) is { } key && key.G.Contains(context.GroupId))
        {
            name = VariantName(settingName, context.GroupId);
        }

        // A file that is there but does not read (a broken "ID", bad JSON) stops the tree with its reason.
        var setting = SettingsAssets.Load(ChildPath(name), LoadType(typeof(T)), out var failure) as T
            ?? throw new ArgumentException("Not able to construct setting " + settingName + (failure is null ? string.Empty : ": " + failure));
        AddChild(setting, context);
        return setting;
    }

    /// <summary>Loads every child named by <see cref="K"/>; a missing one is logged and skipped.</summary>
    protected void CreateSettingsCollection(Type? type)
    {
        var context = RequireContext();
        m_ChildType = type;
        m_CanAddChild = true;
        foreach (var key in K)
        {
            var name = context.GroupId != 0 && key.G.Contains(context.GroupId) ? VariantName(key.N, context.GroupId) : key.N;
            if (SettingsAssets.Load(ChildPath(name), LoadType(type)) is ISettingObject setting)
            {
                AddChild(setting, context);
            }
            else
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "Settings file {0} Type {1} is missing in collection {2} !", name, type, m_Path), this);
            }
        }
    }

    private static string VariantName(string name, uint group) => name + "-" + group.ToString(CultureInfo.InvariantCulture);

    // Resources make data assets only: an interface or a missing type reads whatever the file names in "$type".
    private static Type LoadType(Type? type) => type is not null && typeof(DataAsset).IsAssignableFrom(type) ? type : typeof(DataAsset);

    private string ChildPath(string name) => m_Path + "/" + name;

    private SettingContext RequireContext() =>
        m_SettingContext ?? throw new InvalidOperationException($"{GetType().Name} loads its children only inside Initialize!!!");

    private void AddChild(ISettingObject setting, SettingContext context)
    {
        m_Children[setting.GetGuid] = setting;
        setting.Initialize(ChildPath(setting.GetName), context);
    }

    private void InitializeChildren(bool forced)
    {
        if (this is ILazyLoadedSetting && !forced)
        {
            return;
        }

        var context = RequireContext();
        OnInitialize();
        foreach (var child in m_Children.Values)
        {
            context.Register(child, this);
        }

        if (RegisterSubChildren)
        {
            m_SubChildren = new Dictionary<Guid, ISettingObject>(256);
            RegisterSubChild(m_SubChildren);
        }

        m_Initialized = true;
    }
}
