namespace Quillmar.Settings;

/// <summary>A collection whose children are named after the values of an enumeration.</summary>
public interface IEnumSettingsCollection
{
    string[] GetNames();
}

/// <summary>
/// A collection keyed by the values of <typeparamref name="TEnum"/>: each child's asset name is exactly one value's
/// name, so code can ask for "the settings of Easy" instead of a GUID.
/// </summary>
public abstract class EnumSettingsCollection<TEnum, T> : BaseSettingsCollection, IEnumSettingsCollection
    where TEnum : struct, Enum
    where T : class
{
    private readonly Dictionary<TEnum, T?> m_EnumSettings = [];
    private readonly Dictionary<Guid, TEnum> m_GuidToEnum = [];

    public T? this[TEnum value] => GetChild(value);

    public T? GetChild(TEnum value) => m_EnumSettings.TryGetValue(value, out var setting) ? setting : null;

    public new T? GetChild(Guid guid) => base.GetChild(guid) as T;

    /// <exception cref="KeyNotFoundException">No child has that GUID.</exception>
    public TEnum GetEnum(Guid guid) => m_GuidToEnum[guid];

    public string[] GetNames() => Enum.GetNames<TEnum>();

    /// <exception cref="ArgumentException">A child's name is not a value of the enumeration.</exception>
    protected override void OnInitialize()
    {
        CreateSettingsCollection(typeof(T));
        m_EnumSettings.Clear();
        m_GuidToEnum.Clear();
        for (var i = 0; i < GetChildCount(); i++)
        {
            var child = base[i]!;
            var value = Parse(child.GetName);
            m_EnumSettings[value] = child as T;
            m_GuidToEnum.Add(child.GetGuid, value);
        }
    }

    protected override void OnAddSetting(ISettingObject setting)
    {
        ArgumentNullException.ThrowIfNull(setting);
        var value = Parse(setting.GetName);
        m_EnumSettings[value] = setting as T;
        m_GuidToEnum.Add(setting.GetGuid, value);
    }

    protected override void OnRemoveSetting(ISettingObject setting)
    {
        ArgumentNullException.ThrowIfNull(setting);
        m_EnumSettings.Remove(Parse(setting.GetName));
        m_GuidToEnum.Remove(setting.GetGuid);
    }

    // Exact names only: Enum.Parse alone would also take numbers and other spellings.
    private static TEnum Parse(string name) =>
        Array.IndexOf(Enum.GetNames<TEnum>(), name) >= 0
            ? Enum.Parse<TEnum>(name)
            : throw new ArgumentException($"\"{name}\" is not a value of {typeof(TEnum).Name}.", nameof(name));
}

/// <summary>A reference into an <see cref="EnumSettingsCollection{TEnum, T}"/> that can tell its target's value.</summary>
public abstract class EnumSettingID<TEnum, T> : SettingsID<T>
    where TEnum : struct, Enum
    where T : class
{
    protected EnumSettingID()
    {
    }

    protected EnumSettingID(Guid guid)
        : base(guid)
    {
    }

    protected EnumSettingID(EnumSettingID<TEnum, T> other)
        : base(other)
    {
    }

    /// <exception cref="InvalidOperationException">The collection is not an enumeration-keyed one.</exception>
    public TEnum GetEnum() =>
        GetCollection() is EnumSettingsCollection<TEnum, T> collection
            ? collection.GetEnum(GetID())
            : throw new InvalidOperationException($"{GetType().Name} does not point into an enumeration-keyed collection.");
}

/// <summary>Options of a reference field for authoring tools; nothing at run time reads it.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class SettingIdOptionsAttribute : Attribute
{
    public Type? NestedCollectionType { get; set; }

    public bool TargetCollectionEndpoint { get; set; }
}
