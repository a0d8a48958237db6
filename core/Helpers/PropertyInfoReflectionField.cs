/*
 * Wraps one PropertyInfo so that ReflectionHelper can list properties beside fields in a single
 * IReflectionField array; the target instance is passed to each read or write and not kept.
 */
using System.Reflection;

namespace Quillmar.Framework.Core.Helpers;

/// <summary>The member view of a property; readable when it has a getter.</summary>
public sealed class PropertyInfoReflectionField : IReflectionField
{
    private readonly PropertyInfo m_Property;

    public PropertyInfoReflectionField(PropertyInfo mProperty)
    {
        m_Property = mProperty ?? throw new ArgumentNullException(nameof(mProperty));
    }

    public string Name => m_Property.Name;

    public Type Type => m_Property.PropertyType;

    /// <summary>
    /// GetMethod also finds non-public getters, so a property with a private getter counts as
    /// readable.
    /// </summary>
    public bool Readable => m_Property.GetMethod is not null;

    public object[] GetCustomAttributes(bool inherit) => m_Property.GetCustomAttributes(inherit);

    public void SetValue(object? instance, object? value)
    {
        // Private and init setters pass this check too; a get-only property throws.
        if (m_Property.SetMethod is null)
        {
            throw new ArgumentException($"Property {m_Property.Name} has no setter.");
        }

        m_Property.SetValue(instance, value);
    }

    public object? GetValue(object? instance)
    {
        if (m_Property.GetMethod is null)
        {
            throw new ArgumentException($"Property {m_Property.Name} has no getter.");
        }

        // No index arguments are passed, which fits because ReflectionHelper skips indexers; for a
        // static property the instance is ignored and may be null.
        return m_Property.GetValue(instance);
    }

    public override string ToString() => m_Property.Name;
}
