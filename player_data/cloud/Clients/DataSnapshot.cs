using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Quillmar.Framework.Firebase.Clients;

/// <summary>A node of the database as one read gave it: whether it exists, its plain value, children and JSON text.</summary>
public sealed class DataSnapshot
{
    private readonly JToken? m_Token;

    public DataSnapshot(string key, JToken? token)
    {
        Key = key ?? string.Empty;
        m_Token = token is null || token.Type == JTokenType.Null ? null : token;
    }

    public string Key { get; }

    public bool Exists => m_Token is not null;

    public bool HasChildren => m_Token is JObject { Count: > 0 };

    public IEnumerable<DataSnapshot> Children =>
        m_Token is JObject node ? node.Properties().Select(p => new DataSnapshot(p.Name, p.Value)) : [];

    /// <summary>The node as a plain value: whole numbers as 64-bit, objects as maps; none when absent.</summary>
    public object? Value => ToPlain(m_Token);

    public DataSnapshot Child(string key) => new(key, (m_Token as JObject)?[key]);

    public bool HasChild(string key) => Child(key).Exists;

    /// <summary>The node's JSON text; none when absent.</summary>
    public string? GetRawJsonValue() => m_Token?.ToString(Formatting.None);

    /// <summary>A JSON text read the way the database keeps it: whole numbers as 64-bit, dates left as text.</summary>
    public static JToken? Parse(string json)
    {
        using var reader = new JsonTextReader(new StringReader(json)) { DateParseHandling = DateParseHandling.None, FloatParseHandling = FloatParseHandling.Double };
        return JToken.ReadFrom(reader);
    }

    /// <summary>A plain value as JSON: maps become objects, none stays none.</summary>
    public static JToken? FromPlain(object? value) => value switch
    {
        null => null,
        JToken token => token.DeepClone(),
        string text => new JValue(text),
        bool flag => new JValue(flag),
        int number => new JValue((long)number),
        long number => new JValue(number),
        uint number => new JValue((long)number),
        float number => new JValue((double)number),
        double number => new JValue(number),
        IEnumerable<KeyValuePair<string, object?>> map => ObjectOf(map),
        _ => throw new ArgumentException($"{value.GetType().Name} is no plain value of the database.", nameof(value)),
    };

    private static JObject ObjectOf(IEnumerable<KeyValuePair<string, object?>> map)
    {
        var node = new JObject();
        foreach (var (key, child) in map)
        {
            var token = FromPlain(child);
            if (token is not null)
            {
                node[key] = token;
            }
        }

        return node;
    }

    private static object? ToPlain(JToken? token) => token switch
    {
        null => null,
        JObject node => node.Properties().ToDictionary(p => p.Name, p => ToPlain(p.Value), StringComparer.Ordinal),
        JArray list => list.Select((item, index) => (index, item)).ToDictionary(p => p.index.ToString(System.Globalization.CultureInfo.InvariantCulture), p => ToPlain(p.item), StringComparer.Ordinal),
        JValue { Type: JTokenType.Integer } whole => whole.Value is System.Numerics.BigInteger ? (object)(double)whole : Convert.ToInt64(whole.Value, System.Globalization.CultureInfo.InvariantCulture),
        JValue { Type: JTokenType.Float } real => Convert.ToDouble(real.Value, System.Globalization.CultureInfo.InvariantCulture),
        JValue { Type: JTokenType.Boolean } flag => (bool)flag,
        JValue { Type: JTokenType.Null } => null,
        JValue other => other.ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => token.ToString(Formatting.None),
    };
}
