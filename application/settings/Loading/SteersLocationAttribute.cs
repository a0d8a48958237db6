using System.Reflection;
using Newtonsoft.Json.Linq;
using Quillmar.Engine;

namespace Quillmar.Settings;

/// <summary>
/// Marks a settings field that names a file, a folder or an address. Such a field is local configuration: a remote
/// override could otherwise point the program at any place on the machine or the network.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SteersLocationAttribute : Attribute
{
}

/// <summary>
/// Marks a settings field only the shipped settings may set: a key, a unit id, a test or debug switch. A remote
/// override could otherwise swap the account money goes to or turn on test ads and debug output for every child.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class LocalOnlyAttribute : Attribute
{
}

/// <summary>
/// Takes the members that would write <see cref="SteersLocationAttribute"/> or <see cref="LocalOnlyAttribute"/>
/// fields out of an override's text.
/// </summary>
internal static class SteeringFieldGuard
{
    private const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>The text without such members (unchanged when it has none or is not an object), with a warning for each one refused.</summary>
    public static string Strip(string json, Type type)
    {
        JObject root;
        try
        {
            if (JToken.Parse(json) is not JObject parsed)
            {
                return json;
            }

            root = parsed;
        }
        catch (Newtonsoft.Json.JsonException)
        {
            return json; // the override itself reports it
        }

        var refused = new List<(string Field, string Why)>();
        Strip(root, type, type.Name, refused, depth: 0);
        foreach (var (field, why) in refused)
        {
            Log.Warning($"The override of {field} is refused: it {why}, which only local settings may.");
        }

        return refused.Count == 0 ? json : root.ToString(Newtonsoft.Json.Formatting.None);
    }

    private static void Strip(JObject value, Type type, string path, List<(string Field, string Why)> refused, int depth)
    {
        foreach (var member in value.Properties().ToList())
        {
            if (FindField(type, member.Name) is not { } field)
            {
                continue;
            }

            if (field.IsDefined(typeof(SteersLocationAttribute), inherit: true))
            {
                refused.Add((path + "." + field.Name, "names a file, folder or address"));
                member.Remove();
            }
            else if (field.IsDefined(typeof(LocalOnlyAttribute), inherit: true))
            {
                refused.Add((path + "." + field.Name, "is a key, unit id, test or debug switch"));
                member.Remove();
            }
            else if (member.Value is JObject nested && depth < 8 && !field.FieldType.IsPrimitive && field.FieldType != typeof(string))
            {
                Strip(nested, field.FieldType, path + "." + field.Name, refused, depth + 1);
            }
        }
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Quillmar.Engine.Serialization.TrimSafety.Rooted)]
    private static FieldInfo? FindField(Type type, string name)
    {
        for (var current = type; current is not null; current = current.BaseType)
        {
            if (current.GetField(name, InstanceFields | BindingFlags.DeclaredOnly) is { } field)
            {
                return field;
            }
        }

        return null;
    }
}
