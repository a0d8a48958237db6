namespace Quillmar.Settings;

/// <summary>What every settings asset offers the tree: a stable GUID identity, a name and its lifecycle hooks.</summary>
public interface ISettingObject
{
    Guid GetGuid { get; }

    string GetName { get; }

    void SetName(string name);

    /// <summary>Sets the GUID and recomputes the short text.</summary>
    void SetGuid(Guid guid);

    /// <summary>Sets both as given, without checking that they agree.</summary>
    void SetGuid(Guid guid, string shortText);

    /// <summary>Once, when placed in the tree: <paramref name="parentName"/> is the setting's own path.</summary>
    void Initialize(string parentName, SettingContext settingContext);

    /// <summary>Once, after the whole tree is loaded and registered.</summary>
    void OnLoaded();

    void DeInitialize();
}

/// <summary>Marks the settings a locator-style lookup may hand out; never a registry key itself.</summary>
public interface ILocatorSettings
{
}

/// <summary>A collection that loads its children only on its first lookup instead of when the tree is built.</summary>
public interface ILazyLoadedSetting
{
    /// <summary>True when this call loaded the children.</summary>
    bool Load();
}

/// <summary>A settings node that owns child settings, found by GUID or position.</summary>
public interface ISettingsCollection : ILocatorSettings, ISettingObject
{
    int GetChildCount();

    Guid[] GetChildKeys();

    ISettingObject? GetChild(Guid guid);

    ISettingObject? this[int index] { get; }

    void ValidateData();

    bool CanAddChild { get; }
}

/// <summary>A collection whose whole subtree can be flattened into one GUID map.</summary>
public interface ISubChildCollection
{
    bool RegisterSubChildren { get; }

    ISettingObject? GetSubChild(Guid guid);

    /// <summary>Adds this collection's children, and theirs below, to <paramref name="map"/>.</summary>
    void RegisterSubChild(Dictionary<Guid, ISettingObject> map);
}

/// <summary>Authoring-side view of a collection; never a registry key.</summary>
public interface ISettingsCollectionEditor : ISettingsCollection
{
}

/// <summary>Marks a collection that groups variants; never a registry key.</summary>
public interface ISettingsGroupCollection
{
}
