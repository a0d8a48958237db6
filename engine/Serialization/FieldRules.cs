/*
 * Turns the instance fields of a type into the JSON members that EngineJson reads and writes.
 * CollectFields gathers the fields that pass IsSerializedField into a cache shared by both
 * profiles. Each resolver then narrows that list to its own profile when Newtonsoft asks for
 * members, and CreateProperty gives each survivor its exact name, converter and type-name
 * handling. Values pass through NullSubstitutingValueProvider, which replaces many nulls in both
 * directions.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;
using Quillmar.Engine.Assets;

namespace Quillmar.Engine.Serialization;

/// <summary>Which of the two JSON shapes a call reads or writes.</summary>
public enum JsonProfile
{
    /// <summary>Player data and remote overrides: compact, plain data only, no type names.</summary>
    Data,

    /// <summary>Shipped data assets and catalogues: indented, asset references, dictionaries and "$type".</summary>
    Asset,
}

/// <summary>
/// The one rule for which fields are saved data, shared by JSON and by object copies: instance fields only; public
/// non-readonly ones unless <see cref="NonSerializedAttribute"/>; non-public ones marked <see cref="SerializedAttribute"/>;
/// base-class fields first, then declaration order; never properties, statics, constants, readonly fields or delegates.
/// </summary>
public sealed class FieldRules : DefaultContractResolver
{
    /// <summary>
    /// Keyed by type alone, so the lists must stay free of profile decisions. EngineJson.Prepare
    /// may fill it from a worker thread; two threads may both collect the same type, but one list
    /// is kept.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, IReadOnlyList<FieldInfo>> s_Fields = new();
    private static readonly StrictNumberConverter s_Numbers = new();
    private static readonly AssetReferenceConverter s_AssetReferences = new();

    /// <summary>
    /// Must not change after construction: the base resolver caches the contracts it builds, and
    /// their members depend on this value.
    /// </summary>
    private readonly JsonProfile m_Profile;

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2026", Justification = Quillmar.Engine.Serialization.TrimSafety.JsonWithoutCodegen)]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("AOT", "IL3050", Justification = Quillmar.Engine.Serialization.TrimSafety.JsonWithoutCodegen)]
    public FieldRules(JsonProfile profile)
    {
        m_Profile = profile;
    }

    /// <summary>The saved fields of <paramref name="type"/> in saving order (cached).</summary>
    public static IReadOnlyList<FieldInfo> SerializedFields(Type type) => s_Fields.GetOrAdd(type, CollectFields);

    /// <summary>Whether one field passes the rule (before profile restrictions).</summary>
    public static bool IsSerializedField(FieldInfo field)
    {
        if (field.IsStatic || field.IsLiteral || field.IsInitOnly || IsDelegate(field.FieldType))
        {
            return false;
        }

        if (field.IsPublic)
        {
            return !field.IsDefined(typeof(NonSerializedAttribute), inherit: false);
        }

        // A non-public field has to opt in, and NonSerialized wins when both attributes are
        // present.
        return field.IsDefined(typeof(SerializedAttribute), inherit: true) && !field.IsDefined(typeof(NonSerializedAttribute), inherit: false);
    }

    protected override JsonContract CreateContract(Type objectType)
    {
        var contract = base.CreateContract(objectType);
        // Set on the contract rather than on a member, so the converter also reaches numbers at
        // the root and inside lists or dictionaries.
        if (StrictNumberConverter.Handles(objectType))
        {
            contract.Converter = s_Numbers;
        }

        return contract;
    }

    /// <summary>
    /// Replaces Newtonsoft's own choice of members. It returns nothing but fields, which the cast
    /// in CreateProperty relies on, and keeps the cached order.
    /// </summary>
    protected override List<MemberInfo> GetSerializableMembers(Type objectType) =>
        [.. SerializedFields(objectType).Where(IsAllowedInProfile)];

    protected override JsonProperty CreateProperty(MemberInfo member, MemberSerialization memberSerialization)
    {
        var property = base.CreateProperty(member, memberSerialization);
        var field = (FieldInfo)member;
        // The base call may rename a member through attributes and marks non-public fields
        // unreadable and unwritable, so these settings are forced. EngineJson matches names by
        // exact spelling and relies on the field name being used here.
        property.PropertyName = field.Name;
        property.UnderlyingName = field.Name;
        property.Readable = true;
        property.Writable = true;
        property.Ignored = false;
        // Without this, Newtonsoft would add to an existing list: a field that starts as [1, 2]
        // and is read from [3] would end as [1, 2, 3] instead of [3].
        property.ObjectCreationHandling = ObjectCreationHandling.Replace;
        property.ValueProvider = new NullSubstitutingValueProvider(property.ValueProvider!, field.FieldType);

        if (m_Profile == JsonProfile.Asset)
        {
            // Asset references are tested before Polymorphic because they are stored as paths and
            // need no "$type". A list or array takes the converter on its items, a single
            // reference on the member itself.
            var elementType = ElementType(field.FieldType);
            if (IsAssetType(field.FieldType))
            {
                property.Converter = s_AssetReferences;
            }
            else if (elementType is not null && IsAssetType(elementType))
            {
                property.ItemConverter = s_AssetReferences;
            }
            else if (field.IsDefined(typeof(PolymorphicAttribute), inherit: true))
            {
                if (elementType is not null)
                {
                    // Objects on the member would tag only the member's own value, so for a list
                    // the setting has to go on the items. Names come from EngineJson's binder,
                    // which throws on writing an unregistered type.
                    property.ItemTypeNameHandling = TypeNameHandling.Objects;
                }
                else
                {
                    property.TypeNameHandling = TypeNameHandling.Objects;
                }
            }
        }

        return property;
    }

    /// <summary>
    /// Judges an array or list by its element type. The order matters: asset types are
    /// EngineObjects too, so they must be accepted before the check that drops the remaining
    /// EngineObjects in both profiles.
    /// </summary>
    private bool IsAllowedInProfile(FieldInfo field)
    {
        var type = field.FieldType;
        var elementType = ElementType(type);
        var inner = elementType ?? type;
        if (IsDelegate(inner))
        {
            return false;
        }

        if (IsAssetType(inner))
        {
            return m_Profile == JsonProfile.Asset;
        }

        if (typeof(EngineObject).IsAssignableFrom(inner))
        {
            return false;
        }

        if (IsDictionary(type) || (elementType is not null && IsDictionary(elementType)))
        {
            return m_Profile == JsonProfile.Asset;
        }

        // A "$type" tells the reader which class to make, so abstract and interface types can be
        // kept here. A List of an abstract class marked Polymorphic is thus saved in the asset
        // profile but dropped in the data profile.
        if (m_Profile == JsonProfile.Asset && field.IsDefined(typeof(PolymorphicAttribute), inherit: true))
        {
            return true;
        }

        return !(inner.IsInterface || inner.IsAbstract || inner == typeof(object));
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Quillmar.Engine.Serialization.TrimSafety.Rooted)]
    private static IReadOnlyList<FieldInfo> CollectFields(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            chain.Add(t);
        }

        // The walk goes from derived to base; for C : B : A, reversing gives A, B, C, so base
        // fields are saved first.
        chain.Reverse();
        // With base levels visited first, the base field keeps a contested name and the hiding one
        // is not saved. Names differing in case, such as hp and Hp, both stay.
        var names = new HashSet<string>(StringComparer.Ordinal);
        var fields = new List<FieldInfo>();
        // DeclaredOnly keeps inherited fields from turning up again at each derived level; private
        // base fields are found because every level is queried itself.
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var level in chain)
        {
            foreach (var field in DeclarationOrder.Of(level.GetFields(Flags)))
            {
                // A field hiding a base field of the same name would give two members with one name.
                if (IsSerializedField(field) && names.Add(field.Name))
                {
                    fields.Add(field);
                }
            }
        }

        return fields;
    }

    /// <summary>
    /// Unwraps one level: int[][] gives int[]. A class derived from List&lt;T&gt; gives null and is
    /// judged as a type of its own.
    /// </summary>
    internal static Type? ElementType(Type type)
    {
        if (type.IsArray)
        {
            return type.GetElementType();
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return type.GetGenericArguments()[0];
        }

        return null;
    }

    private static bool IsDelegate(Type type) => typeof(Delegate).IsAssignableFrom(type);

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Quillmar.Engine.Serialization.TrimSafety.Rooted)]
    private static bool IsDictionary(Type type) =>
        typeof(IDictionary).IsAssignableFrom(type) ||
        type.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IDictionary<,>));

    /// <summary>
    /// An EngineObject counts as an asset only if a loader is found for its type.
    /// </summary>
    internal static bool IsAssetType(Type type) => typeof(EngineObject).IsAssignableFrom(type) && AssetLoaders.Find(type) is not null;

    /// <summary>Null strings, lists, arrays and nested objects become "", empty or a default instance.</summary>
    private sealed class NullSubstitutingValueProvider(IValueProvider inner, Type fieldType) : IValueProvider
    {
        public object? GetValue(object target) => inner.GetValue(target) ?? WriteSubstitute(fieldType);

        /// <summary>
        /// Runs only for members present in the text: {"name": null} sets a string field to "",
        /// while a missing name leaves the field untouched.
        /// </summary>
        public void SetValue(object target, object? value) => inner.SetValue(target, value ?? ReadSubstitute(fieldType));

        private static object? WriteSubstitute(Type type)
        {
            if (type == typeof(string))
            {
                return string.Empty;
            }

            // Nested objects stay null when written: a default instance of a self-referencing class would never end.
            return type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
                ? ReadSubstitute(type)
                : null;
        }

        [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2067", Justification = Quillmar.Engine.Serialization.TrimSafety.Rooted)]
        [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Quillmar.Engine.Serialization.TrimSafety.Rooted)]
        private static object? ReadSubstitute(Type type)
        {
            if (type == typeof(string))
            {
                return string.Empty;
            }

            if (type.IsArray)
            {
                return Array.CreateInstance(type.GetElementType()!, 0);
            }

            // A nullable such as int? is a value type, so its null is kept. Abstract types cannot
            // be created, and an empty asset reference must stay null rather than become a new
            // object.
            if (type.IsValueType || type.IsAbstract || type.IsInterface || typeof(EngineObject).IsAssignableFrom(type))
            {
                return null;
            }

            return type.GetConstructor(Type.EmptyTypes) is null ? null : Activator.CreateInstance(type);
        }
    }
}
