using Quillmar.Engine.Serialization;

namespace Quillmar.Settings;

/// <summary>One child a collection loads by name, with the settings groups for which it has a variant "N-G".</summary>
public sealed class SettingKey
{
    /// <summary>The child's resource name.</summary>
    public string N = string.Empty;

    /// <summary>Groups with a variant resource.</summary>
    public List<uint> G = [];

    public SettingKey()
    {
    }

    public SettingKey(string name)
    {
        N = name;
    }

    public string Name => N;
}

/// <summary>The settings group numbers known to the tree; group 0, the plain assets, is always among them.</summary>
public sealed class SettingsGroups
{
    // Both are written by the asset reader.
#pragma warning disable IDE0044, CS0649
    [Serialized]
    private uint m_NewGroupId;

    [Serialized]
    private List<uint> m_SettingGroups = [];
#pragma warning restore IDE0044, CS0649

    public List<uint> GetSettingsGroups() => m_SettingGroups;

    public void CheckDefaultGroup()
    {
        if (!m_SettingGroups.Contains(0))
        {
            m_SettingGroups.Add(0);
        }
    }

    public void AddSettingsGroup(uint group) => m_SettingGroups.Add(group);

    /// <summary>Authoring: adds the group typed in, once.</summary>
    public void AddSettingsGroup()
    {
        if (!m_SettingGroups.Contains(m_NewGroupId))
        {
            m_SettingGroups.Add(m_NewGroupId);
        }
    }
}
