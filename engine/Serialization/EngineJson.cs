using System.Globalization;
using System.Reflection;
using System.Runtime.ExceptionServices;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Newtonsoft.Json.Serialization;

namespace Quillmar.Engine.Serialization;

/// <summary>
/// The engine's JSON reader and writer: saved fields by <see cref="FieldRules"/>, strict numbers, overwrite in place,
/// and type names only from <see cref="TypeRegistry"/>.
/// </summary>
public static class EngineJson
{
    /// <summary>How deep nested objects and lists may go.</summary>
    public const int MaxDepth = 10;

    private const string TypeMember = "$type";

    private static readonly FieldRules s_DataRules = new(JsonProfile.Data);
    private static readonly FieldRules s_AssetRules = new(JsonProfile.Asset);
    private static readonly RegistryBinder s_Binder = new();

    public static string ToJson(object? value, JsonProfile profile = JsonProfile.Data)
    {
        var serializer = CreateSerializer(profile);
        using var text = new StringWriter(CultureInfo.InvariantCulture);
        using (var writer = new JsonTextWriter(text))
        {
            writer.Formatting = profile == JsonProfile.Asset ? Formatting.Indented : Formatting.None;
            writer.FloatFormatHandling = FloatFormatHandling.String;
            writer.Culture = CultureInfo.InvariantCulture;
            try
            {
                serializer.Serialize(writer, value);
            }
            catch (JsonException ex)
            {
                throw Wrap(ex);
            }
        }

        return text.ToString();
    }

    /// <summary>Reads a new <typeparamref name="T"/>; members missing from the text keep their initial values.</summary>
    public static T FromJson<T>(string text, JsonProfile profile = JsonProfile.Data) => (T)FromJson(text, typeof(T), profile)!;

    /// <summary>
    /// Reads a new instance of <paramref name="type"/>. In the asset profile a leading "$type" at the root picks a
    /// registered subclass of <paramref name="type"/>.
    /// </summary>
    public static object? FromJson(string text, Type type, JsonProfile profile = JsonProfile.Data)
    {
        ArgumentNullException.ThrowIfNull(text);
        var serializer = CreateSerializer(profile);
        try
        {
            using var reader = CreateReader(text);
            var root = JToken.ReadFrom(reader, new JsonLoadSettings { DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Replace });
            EnsureEnd(reader);
            var target = type;
            if (root is JObject rootObject && profile == JsonProfile.Asset && rootObject.TryGetValue(TypeMember, out var typeToken))
            {
                target = ResolveRootType(typeToken, type);
                rootObject.Remove(TypeMember);
            }

            if (root.Type == JTokenType.Null)
            {
                return CreateDefault(target);
            }

            DropInexactNames(root, target, serializer.ContractResolver);

            if (root is JObject && !target.IsValueType && serializer.ContractResolver.ResolveContract(target) is JsonObjectContract)
            {
                var instance = CreateDefault(target)
                    ?? throw new EngineJsonException($"{target.Name} cannot be made: it has no parameterless constructor.", string.Empty);
                using var tokens = root.CreateReader();
                serializer.Populate(tokens, instance);
                return instance;
            }

            using var values = root.CreateReader();
            return serializer.Deserialize(values, target);
        }
        catch (JsonException ex)
        {
            throw Wrap(ex);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            // A read hook of the target failed: its own exception says why, not the reflection wrapper.
            ExceptionDispatchInfo.Throw(ex.InnerException);
            throw;
        }
    }

    /// <summary>
    /// Makes the member rules a read of <paramref name="text"/> as <paramref name="type"/> needs (see
    /// <see cref="Prepare(Type, JsonProfile)"/>), for the type itself and every registered type a "$type" in the text
    /// names, going through the text as a stream without building it. Touches no engine state, so it may run on a
    /// worker thread.
    /// </summary>
    /// <exception cref="EngineJsonException">The text is no JSON.</exception>
    public static void Prepare(string text, Type type, JsonProfile profile = JsonProfile.Data)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(type);
        var types = new List<Type> { type };
        try
        {
            using var reader = CreateReader(text);
            while (reader.Read())
            {
                if (profile == JsonProfile.Asset && reader.TokenType == JsonToken.PropertyName && (string?)reader.Value == TypeMember
                    && reader.Read() && reader.TokenType == JsonToken.String && TypeRegistry.TryGetType((string)reader.Value!, out var named))
                {
                    types.Add(named);
                }
            }
        }
        catch (JsonException ex)
        {
            throw Wrap(ex);
        }

        foreach (var named in types)
        {
            Prepare(named, profile);
        }
    }

    /// <summary>
    /// Makes the member rules of <paramref name="type"/> and of every type its saved members hold, as a first read of
    /// it would, so that read spends no time on them. Touches no engine state, so it may run on a worker thread.
    /// </summary>
    public static void Prepare(Type type, JsonProfile profile = JsonProfile.Data)
    {
        ArgumentNullException.ThrowIfNull(type);
        var rules = Rules(profile);
        var seen = new HashSet<Type>();
        var pending = new Stack<Type>();
        pending.Push(type);
        while (pending.TryPop(out var next))
        {
            next = Nullable.GetUnderlyingType(next) ?? next;
            if (!seen.Add(next))
            {
                continue;
            }

            switch (rules.ResolveContract(next))
            {
                case JsonObjectContract objectContract:
                    foreach (var property in objectContract.Properties)
                    {
                        if (!property.Ignored && property.PropertyType is { } member)
                        {
                            pending.Push(member);
                        }
                    }

                    break;
                case JsonArrayContract { CollectionItemType: { } item }:
                    pending.Push(item);
                    break;
                case JsonDictionaryContract { DictionaryValueType: { } value }:
                    pending.Push(value);
                    break;
            }
        }
    }

    /// <summary>
    /// Sets the members named in <paramref name="text"/> on <paramref name="target"/>: others keep their values, unknown
    /// ones are ignored, and named objects, lists and arrays are replaced whole.
    /// </summary>
    public static void Overwrite(string text, object target, JsonProfile profile = JsonProfile.Data)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(target);
        var serializer = CreateSerializer(profile);
        try
        {
            using var reader = CreateReader(text);
            var root = JToken.ReadFrom(reader);
            EnsureEnd(reader);
            if (root is not JObject rootObject)
            {
                throw new EngineJsonException($"Only an object can overwrite a {target.GetType().Name}, not a {root.Type}.", string.Empty);
            }

            rootObject.Remove(TypeMember);
            DropInexactNames(rootObject, target.GetType(), serializer.ContractResolver);
            using var tokens = rootObject.CreateReader();
            serializer.Populate(tokens, target);
        }
        catch (JsonException ex)
        {
            throw Wrap(ex);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            ExceptionDispatchInfo.Throw(ex.InnerException);
            throw;
        }
    }

    private static FieldRules Rules(JsonProfile profile) => profile == JsonProfile.Asset ? s_AssetRules : s_DataRules;

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2026", Justification = Quillmar.Engine.Serialization.TrimSafety.JsonWithoutCodegen)]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("AOT", "IL3050", Justification = Quillmar.Engine.Serialization.TrimSafety.JsonWithoutCodegen)]
    private static JsonSerializer CreateSerializer(JsonProfile profile) => new()
    {
        ContractResolver = Rules(profile),
        SerializationBinder = s_Binder,
        TypeNameHandling = TypeNameHandling.None,
        TypeNameAssemblyFormatHandling = TypeNameAssemblyFormatHandling.Simple,
        MetadataPropertyHandling = MetadataPropertyHandling.Default,
        ObjectCreationHandling = ObjectCreationHandling.Replace,
        MissingMemberHandling = MissingMemberHandling.Ignore,
        NullValueHandling = NullValueHandling.Include,
        DateParseHandling = DateParseHandling.None,
        FloatParseHandling = FloatParseHandling.Double,
        FloatFormatHandling = FloatFormatHandling.String,
        Culture = CultureInfo.InvariantCulture,
        MaxDepth = MaxDepth,
        CheckAdditionalContent = true,
        ReferenceLoopHandling = ReferenceLoopHandling.Error,
    };

    private static JsonTextReader CreateReader(string text) => new(new StringReader(text))
    {
        DateParseHandling = DateParseHandling.None,
        FloatParseHandling = FloatParseHandling.Double,
        Culture = CultureInfo.InvariantCulture,
        MaxDepth = MaxDepth,
    };

    private static void EnsureEnd(JsonTextReader reader)
    {
        while (reader.Read())
        {
            if (reader.TokenType != JsonToken.Comment)
            {
                throw new EngineJsonException("Unexpected text after the end of the JSON value.", reader.Path);
            }
        }
    }

    // Newtonsoft falls back to a case-insensitive match; members match only by their exact name, so any other
    // spelling is an unknown member and is dropped before reading.
    private static void DropInexactNames(JToken token, Type type, IContractResolver resolver)
    {
        switch (resolver.ResolveContract(Nullable.GetUnderlyingType(type) ?? type))
        {
            case JsonObjectContract objectContract when token is JObject jsonObject:
                foreach (var member in jsonObject.Properties().ToList())
                {
                    var property = objectContract.Properties.GetProperty(member.Name, StringComparison.Ordinal);
                    if (property is null || property.Ignored)
                    {
                        if (member.Name != TypeMember)
                        {
                            member.Remove();
                        }

                        continue;
                    }

                    if (member.Value.Type == JTokenType.Null && NullValueFor(property.PropertyType!, resolver) is { } replacement)
                    {
                        member.Value = replacement;
                    }

                    DropInexactNames(member.Value, ValueType(member.Value, property.PropertyType!), resolver);
                }

                break;
            case JsonArrayContract arrayContract when token is JArray jsonArray && arrayContract.CollectionItemType is { } itemType:
                foreach (var item in jsonArray)
                {
                    DropInexactNames(item, ValueType(item, itemType), resolver);
                }

                break;
            case JsonDictionaryContract dictionaryContract when token is JObject jsonObject && dictionaryContract.DictionaryValueType is { } valueType:
                foreach (var member in jsonObject.Properties())
                {
                    DropInexactNames(member.Value, ValueType(member.Value, valueType), resolver);
                }

                break;
        }
    }

    // null in a plain value field reads as that value's default (a struct's default instance, false, the first enum value).
    private static JToken? NullValueFor(Type type, IContractResolver resolver)
    {
        if (!type.IsValueType || Nullable.GetUnderlyingType(type) is not null)
        {
            return null;
        }

        if (type.IsEnum)
        {
            return new JValue(0);
        }

        if (type == typeof(bool))
        {
            return new JValue(false);
        }

        return resolver.ResolveContract(type) is JsonObjectContract ? new JObject() : null;
    }

    // A value naming a registered subclass is checked against that subclass's members.
    private static Type ValueType(JToken value, Type declared) =>
        value is JObject jsonObject && jsonObject.TryGetValue(TypeMember, out var name) && name.Type == JTokenType.String
            && TypeRegistry.TryGetType((string)name!, out var named) && declared.IsAssignableFrom(named)
            ? named
            : declared;

    private static Type ResolveRootType(JToken token, Type requested)
    {
        if (token.Type != JTokenType.String)
        {
            throw new EngineJsonException("\"$type\" must be a registered type name.", token.Path);
        }

        var name = (string)token!;
        var type = s_Binder.BindToType(null, name);
        if (!requested.IsAssignableFrom(type))
        {
            throw new EngineJsonException($"The type \"{name}\" is not a {requested.Name}.", token.Path);
        }

        return type;
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2067", Justification = Quillmar.Engine.Serialization.TrimSafety.Rooted)]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Quillmar.Engine.Serialization.TrimSafety.Rooted)]
    private static object? CreateDefault(Type type)
    {
        if (type == typeof(string))
        {
            return string.Empty;
        }

        if (type.IsArray)
        {
            return Array.CreateInstance(type.GetElementType()!, 0);
        }

        if (type.IsValueType)
        {
            return Activator.CreateInstance(type);
        }

        if (type.IsAbstract || type.IsInterface || type.GetConstructor(Type.EmptyTypes) is null)
        {
            return null;
        }

        return Activator.CreateInstance(type);
    }

    private static EngineJsonException Wrap(JsonException ex)
    {
        var path = ex switch
        {
            JsonReaderException reader => reader.Path ?? string.Empty,
            JsonSerializationException serialization => serialization.Path ?? string.Empty,
            JsonWriterException writer => writer.Path ?? string.Empty,
            _ => string.Empty,
        };
        var inner = ex.InnerException as EngineJsonException;
        return inner ?? new EngineJsonException(FirstSentence(ex.Message), path, ex);
    }

    // Newtonsoft appends its own "Path '…', line …" to messages; the member path is reported separately.
    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(" Path '", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }

    /// <summary>Maps "$type" names to registered types only; assembly-qualified names are refused.</summary>
    private sealed class RegistryBinder : ISerializationBinder
    {
        public Type BindToType(string? assemblyName, string typeName)
        {
            if (!string.IsNullOrEmpty(assemblyName))
            {
                throw new JsonSerializationException($"The type name \"{typeName}, {assemblyName}\" is not accepted: only registered names are.");
            }

            return TypeRegistry.TryGetType(typeName, out var type)
                ? type
                : throw new JsonSerializationException($"The type name \"{typeName}\" is not registered.");
        }

        public void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
        {
            assemblyName = null;
            typeName = TypeRegistry.TryGetName(serializedType, out var name)
                ? name
                : throw new JsonSerializationException($"{serializedType.FullName} has no registered type name; mark it [SerializableType].");
        }
    }
}
