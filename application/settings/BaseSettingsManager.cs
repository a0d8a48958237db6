using Quillmar.Engine;
using Quillmar.Engine.Assets;

namespace Quillmar.Settings;

/// <summary>Adds or removes settings in the loaded registry at run time.</summary>
public interface ISettingDataSupplier
{
    void AddSettingInstance<T>(T setting)
        where T : class, ISettingObject;

    void RemoveSettingsInstance<T>(T setting)
        where T : class, ISettingObject;
}

/// <summary>
/// The root of the settings tree, the resource "SettingsManager" (its file names the application's subclass in
/// "$type"). Loaded once per process for one settings group; afterwards it answers every lookup by type and GUID.
/// </summary>
public abstract class BaseSettingsManager : BaseSettingsCollection, ISettingsDataProvider, ISettingDataSupplier
{
    /// <summary>Resource name of the root, and the name of a root made in its place.</summary>
    public const string SETTINGS_PATH = "SettingsManager";

    /// <summary>The path the root is initialised with; its children are the resources "Settings/N".</summary>
    public const string ROOT_PATH = "Settings";

    private static bool s_Initialized;
    private static BaseSettingsManager? s_Instance;
    private static bool s_LoadingSettings;

    // The loaded tree belongs to one run; the next run loads its own.
    static BaseSettingsManager() => ProcessState.OnReset(static () =>
    {
        Unload();
        SettingsIDCache.ClearCache();
    });

    /// <summary>The group numbers known to the tree.</summary>
    public SettingsGroups SettingsGroups = new();

    private readonly List<WeakReference<SettingsIDBase>> m_SettingReferences = [];
    private SettingContext? m_SettingContext;

    /// <summary>The loaded root, or null.</summary>
    public static BaseSettingsManager? Instance => SettingsAssets.IsLive(s_Instance) ? s_Instance : null;

    public static bool IsTreeLoaded => s_Initialized;

    /// <summary>True while a load is under way, and after one that found no root.</summary>
    public static bool IsLoading => s_LoadingSettings;

    /// <summary>The registry of the loaded group.</summary>
    public SettingContext? SettingContext => m_SettingContext;

    /// <summary>
    /// Loads the tree for <paramref name="settingsGroup"/>, or returns the root already loaded (the group is then
    /// ignored). Null, with the reason logged, when there is no root.
    /// </summary>
    /// <exception cref="ArgumentException">A child named by the tree cannot be constructed.</exception>
    public static BaseSettingsManager? LoadSetting(uint settingsGroup)
    {
        if (Instance is { } loaded)
        {
            return loaded;
        }

        s_LoadingSettings = true;
        var root = SettingsAssets.Load(SETTINGS_PATH, typeof(BaseSettingsManager)) as BaseSettingsManager;
        if (root is null)
        {
            Log.Error("SettingsManager asset doesn't exist! Creating new!");
            var candidates = SettingsAssets.RootTypes();
            if (candidates.Count != 1)
            {
                Log.Error("BaseSettingsManager has none or more game implementations! This is not supported!");
                return null;
            }

            root = (BaseSettingsManager)DataAsset.Create(candidates[0]);
            root.SetGuid(Guid.NewGuid());
            root.SetName(SETTINGS_PATH);
        }

        root.SettingsGroups.CheckDefaultGroup();
        var context = new SettingContext(settingsGroup);
        root.m_SettingContext = context;
        root.Initialize(ROOT_PATH, context);
        s_Initialized = true;
        s_Instance = root;
        s_LoadingSettings = false;
        root.OnLoaded();
        return root;
    }

    /// <summary>The first setting registered under <typeparamref name="T"/>, or null.</summary>
    public static T? Get<T>()
        where T : class => LoadedContext.Get<T>(null);

    public static ISettingObject? Get(Type type) => LoadedContext.Get(type);

    /// <summary>The setting with the id's GUID under <typeparamref name="T"/>, else the first under it.</summary>
    public static T? Get<T>(StructSettingsID<T> id)
        where T : class => LoadedContext.Get(id);

    /// <summary>Every setting under <typeparamref name="T"/> in registration order; null when there is none.</summary>
    public static IEnumerable<T>? GetAll<T>()
        where T : class => LoadedContext.GetAll<T>();

    /// <summary>The first setting under <paramref name="type"/> when it is a <see cref="SettingObject"/>.</summary>
    public static bool TryGet(Type type, out SettingObject? settings)
    {
        settings = LoadedContext.TryGet(type, out var found) ? found as SettingObject : null;
        return settings is not null;
    }

    public static bool TryGetParent<T>(StructSettingsID<T> id, out ISettingsCollection? collection)
        where T : class => LoadedContext.TryGetParent(id, out collection);

    /// <summary>Takes the tree down and forgets it; the next <see cref="LoadSetting"/> builds a new one.</summary>
    public static void Unload()
    {
        if (Instance is { } root)
        {
            root.m_SettingContext = null;
            root.m_SettingReferences.Clear();
            root.DeInitialize();
            SettingsAssets.Unload(root);
        }

        s_Instance = null;
        s_Initialized = false;
        s_LoadingSettings = false;
        _ = Resources.UnloadUnusedAsync();
    }

    public static void RegisterSettingsID(SettingsIDBase id)
    {
    }

    public static void SelfInit()
    {
    }

    public void InvalidateSettingIdsCaches()
    {
    }

    T? ISettingsDataProvider.Get<T>()
        where T : class => Get<T>();

    object? ISettingsDataProvider.Get(Type type) => Get(type);

    IEnumerable<T>? ISettingsDataProvider.GetAll<T>()
        where T : class => GetAll<T>();

    public void AddSettingInstance<T>(T setting)
        where T : class, ISettingObject => RequireOwnContext().Register(setting, null);

    public void RemoveSettingsInstance<T>(T setting)
        where T : class, ISettingObject => RequireOwnContext().UnRegister(setting);

    internal T? GetFromContext<T>(StructSettingsID<T> id)
        where T : class => RequireOwnContext().Get(id);

    private static SettingContext LoadedContext =>
        Instance?.m_SettingContext ?? throw new InvalidOperationException("Settings are not loaded yet!!! Run the settings loading job first!!!");

    private SettingContext RequireOwnContext() =>
        m_SettingContext ?? throw new InvalidOperationException("Settings are not loaded yet!!! Run the settings loading job first!!!");
}
