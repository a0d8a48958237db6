using System.Runtime.Serialization;
using Quillmar.Engine;
using Quillmar.Engine.Mathematics;

namespace Quillmar.Settings;

/// <summary>Base of class references to a setting, resolved through the collection that holds the target.</summary>
public abstract class SettingsIDBase
{
    /// <summary>When true the target is looked up in the collection's whole subtree, not only its children.</summary>
    public virtual bool UseNestedCollections => false;

    /// <summary>Read by authoring tools only.</summary>
    public virtual bool TargetCollectionEndpoint => false;

    public abstract Guid GetID();

    public abstract bool IsValid();

    public abstract void InvalidateCache();

    public abstract ISettingsCollection? GetCollection();

    /// <summary>A null reference is equal only to null; a reference with an empty GUID is not null.</summary>
    public static bool operator ==(SettingsIDBase? left, SettingsIDBase? right)
    {
        Guid? a = left is null ? null : left.GetID();
        Guid? b = right is null ? null : right.GetID();
        return a == b;
    }

    public static bool operator !=(SettingsIDBase? left, SettingsIDBase? right) => !(left == right);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => GetID().GetHashCode();
}

/// <summary>
/// A reference to a setting of type <typeparamref name="T"/> by its GUID short text "I". Concrete references name the
/// collection to search in <see cref="SettingsIDBase.GetCollection"/>; the target is cached once found.
/// </summary>
public abstract class SettingsID<T> : SettingsIDBase, IEquatable<SettingsID<T>>
    where T : class
{
    /// <summary>Short text of the target's GUID.</summary>
    public string I = string.Empty;

    private T? m_CachedSetting;
    private Guid m_Guid;

    protected SettingsID()
    {
    }

    protected SettingsID(Guid guid)
    {
        SetGuid(guid);
    }

    protected SettingsID(SettingsID<T> other)
    {
        ArgumentNullException.ThrowIfNull(other);
        m_Guid = other.m_Guid;
        I = other.I;
        m_CachedSetting = other.m_CachedSetting;
    }

    /// <exception cref="InvalidCastException"><paramref name="setting"/> is not a settings asset.</exception>
    protected SettingsID(T setting)
    {
        var settingObject = (ISettingObject)setting;
        SetGuid(settingObject.GetGuid);
        m_CachedSetting = setting;
    }

    public override Guid GetID() => m_Guid;

    public T? GetSettings() => Resolve();

    public TU? GetSettings<TU>()
        where TU : class => Resolve() as TU;

    public bool TryGetSettings(out T? setting)
    {
        setting = IsValid() ? Resolve() : null;
        return setting is not null;
    }

    public override bool IsValid() => m_Guid != Guid.Empty && Resolve() is not null;

    public override void InvalidateCache() => m_CachedSetting = null;

    public void SetGuid(Guid guid)
    {
        m_Guid = guid;
        I = guid.ToShortText();
    }

    public override bool Equals(object? obj) => obj is SettingsID<T> other && other.m_Guid == m_Guid;

    public bool Equals(SettingsID<T>? other) => other is not null && other.m_Guid == m_Guid;

    public override int GetHashCode() => m_Guid.GetHashCode();

    public override string ToString() => Resolve() is EngineObject target ? target.Name : typeof(T).Name;

    /// <summary>Authoring colour: white when the reference resolves, red otherwise.</summary>
    public Color GetSettingsColor()
    {
        var x = m_Guid != Guid.Empty && Resolve() is not null ? 1f : 0f;
        return new Color(1f, x, x, 1f);
    }

    // A failed resolution leaves the cache empty, so every later read looks (and logs) again.
    private T? Resolve()
    {
        if (SettingsAssets.IsLive(m_CachedSetting))
        {
            return m_CachedSetting;
        }

        m_CachedSetting = null;
        if (m_Guid == Guid.Empty)
        {
            return null;
        }

        var collection = GetCollection();
        var found = UseNestedCollections && collection is ISubChildCollection nested
            ? nested.GetSubChild(m_Guid)
            : collection?.GetChild(m_Guid);
        m_CachedSetting = found as T;
        if (m_CachedSetting is null)
        {
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Missing SettingsID {0} in Collection {1}", m_Guid, GetCollection()?.GetName));
        }

        return m_CachedSetting;
    }

    [OnDeserialized]
    private void AfterRead(StreamingContext context)
    {
        if (!string.IsNullOrEmpty(I))
        {
            m_Guid = I.ToGuidFromShort();
        }
    }
}

/// <summary>
/// A value-type reference to a setting of type <typeparamref name="T"/>, copied freely; it resolves through the
/// process-wide <see cref="SettingsIDCache"/> and the settings root.
/// </summary>
public struct StructSettingsID<T> : IEquatable<StructSettingsID<T>>
    where T : class
{
    /// <summary>Short text of the target's GUID.</summary>
    public string I;

    private Guid m_Guid;

    public StructSettingsID(Guid guid)
    {
        m_Guid = guid;
        I = guid.ToShortText();
    }

    public readonly bool IsValid() => m_Guid != Guid.Empty;

    public readonly Guid GetID() => m_Guid;

    public static bool operator ==(StructSettingsID<T> left, StructSettingsID<T> right) => left.m_Guid == right.m_Guid;

    public static bool operator !=(StructSettingsID<T> left, StructSettingsID<T> right) => left.m_Guid != right.m_Guid;

    public static implicit operator T?(StructSettingsID<T> id) => SettingsIDCache.GetSettings(id);

    /// <exception cref="InvalidCastException"><paramref name="setting"/> is not a settings asset.</exception>
    public static explicit operator StructSettingsID<T>(T setting) => new(((ISettingObject)setting).GetGuid);

    public readonly bool Equals(StructSettingsID<T> other) => m_Guid == other.m_Guid;

    public override readonly bool Equals(object? obj) => obj is StructSettingsID<T> other && other.m_Guid == m_Guid;

    public override readonly int GetHashCode() => m_Guid.GetHashCode();

    public override readonly string ToString() => I ?? string.Empty;

    [OnDeserialized]
    private void AfterRead(StreamingContext context)
    {
        if (!string.IsNullOrEmpty(I))
        {
            m_Guid = I.ToGuidFromShort();
        }
    }
}

/// <summary>Helpers on references.</summary>
public static class SettingsExtensions
{
    /// <summary>True for a non-null reference whose target resolves.</summary>
    public static bool HasSettings(this SettingsIDBase? id) => id is not null && id.IsValid();
}

/// <summary>Run-time helpers for references that authoring tools also use.</summary>
public static class SettingsUtils
{
    /// <summary>The target's asset name, or null when the reference does not resolve.</summary>
    public static string? GetName<T>(SettingsID<T> id)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(id);
        return (id.GetSettings() as ISettingObject)?.GetName;
    }
}
