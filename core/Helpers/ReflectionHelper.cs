using System.Reflection;
using Quillmar.Engine.Serialization;

namespace Quillmar.Framework.Core.Helpers;

/// <summary>Lists a type's members in the fixed order the mappers rely on: fields first, then public properties.</summary>
public class ReflectionHelper
{
    private const BindingFlags DeclaredFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private const BindingFlags DeclaredProperties = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Own fields of any access, then non-private fields of the bases (nearest first), then public properties of the
    /// type and its bases; each level in declaration order. Storage fields behind properties are listed too.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "The published program roots our assemblies, so every type they declare keeps its fields and properties.")]
    public static IReflectionField[] GetReflectionFields(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var result = new List<IReflectionField>();
        for (var level = type; level is not null; level = level.BaseType)
        {
            foreach (var field in DeclarationOrder.Of(level.GetFields(DeclaredFields)))
            {
                if (level == type || !field.IsPrivate)
                {
                    result.Add(new FiledInfoReflectionField(field));
                }
            }
        }

        for (var level = type; level is not null; level = level.BaseType)
        {
            foreach (var property in DeclarationOrder.Of(level.GetProperties(DeclaredProperties)))
            {
                if (property.GetIndexParameters().Length == 0)
                {
                    result.Add(new PropertyInfoReflectionField(property));
                }
            }
        }

        return [.. result];
    }

    /// <summary>True when some attribute is an instance of some of the given types; false when either array is empty.</summary>
    public static bool HaveAttribute(object[] attributes, Type[] attributesDefinition)
    {
        ArgumentNullException.ThrowIfNull(attributes);
        ArgumentNullException.ThrowIfNull(attributesDefinition);
        foreach (var attribute in attributes)
        {
            foreach (var definition in attributesDefinition)
            {
                if (definition.IsInstanceOfType(attribute))
                {
                    return true;
                }
            }
        }

        return false;
    }
}
