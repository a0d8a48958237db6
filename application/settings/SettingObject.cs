using System.Runtime.Serialization;
using Quillmar.Engine;
using Quillmar.Engine.Assets;

namespace Quillmar.Settings;

/// <summary>
/// Identity shared by every settings asset: a data asset whose "ID" field holds the short text of the GUID by which the
/// tree and references find it. The registry files a setting under its classes down to, not including, this one.
/// </summary>
public abstract class SettingAsset : DataAsset, ISettingObject
{
    /// <summary>Short text of the GUID, 22 characters.</summary>
    public string ID = string.Empty;

    private Guid m_Guid;
    private bool m_Error;

    public Guid Guid => m_Guid;

    public Guid GetGuid => m_Guid;

    public string GetName => Name;

    public void SetName(string name) => Name = name;

    public void SetGuid(Guid guid)
    {
        m_Guid = guid;
        ID = guid.ToShortText();
    }

    public void SetGuid(Guid guid, string shortText)
    {
        ID = shortText;
        m_Guid = guid;
    }

    public virtual void Initialize(string parentName, SettingContext settingContext)
    {
    }

    public virtual void DeInitialize()
    {
    }

    public virtual void OnLoaded()
    {
    }

    /// <summary>Decodes "ID"; a malformed text is raised to the reader and the GUID stays as it was.</summary>
    public virtual void OnAfterDeserialize()
    {
        m_Error = false;
        try
        {
            m_Guid = ID.ToGuidFromShort();
        }
        catch (Exception ex) when (ex is FormatException or ArgumentNullException)
        {
            m_Error = true;
            throw new FormatException($"Broken ID \"{ID}\": {ex.Message}", ex);
        }
    }

    protected override void OnEnabled()
    {
        if (m_Error)
        {
            Log.Error(Name + " has broken Guid!!!", this);
            m_Error = false;
        }
    }

    [OnDeserialized]
    private void AfterRead(StreamingContext context) => OnAfterDeserialize();
}

/// <summary>Base of ordinary settings assets; remote overrides may change their fields.</summary>
public abstract class SettingObject : SettingAsset
{
    public virtual void OnBeforeSerialize()
    {
    }
}

/// <summary>
/// Base of settings assets whose fields need the polymorphic rules of the asset reader (interface-typed fields named
/// by "$type", dictionaries). Same identity as <see cref="SettingObject"/>, but remote overrides never touch it.
/// </summary>
public abstract class SerializedSettingObject : SettingAsset
{
}
