/*
 * Wraps one FieldInfo, fixed at construction, and forwards name, type, attribute and value access
 * straight to it, caching nothing.
 */
using System.Reflection;

namespace Quillmar.Framework.Core.Helpers;

/// <summary>The member view of a field; readable from outside when the field is public.</summary>
public sealed class FiledInfoReflectionField : IReflectionField
{
    private readonly FieldInfo m_Field;

    public FiledInfoReflectionField(FieldInfo fieldInfo)
    {
        m_Field = fieldInfo ?? throw new ArgumentNullException(nameof(fieldInfo));
    }

    public string Name => m_Field.Name;

    public Type Type => m_Field.FieldType;

    /// <summary>
    /// Only reports visibility: GetValue does not consult it, so callers must check it themselves.
    /// </summary>
    public bool Readable => m_Field.IsPublic;

    public object[] GetCustomAttributes(bool inherit) => m_Field.GetCustomAttributes(inherit);

    /// <summary>
    /// For a static field the instance is ignored; a value of an incompatible type throws
    /// ArgumentException.
    /// </summary>
    public void SetValue(object? instance, object? value) => m_Field.SetValue(instance, value);

    public object? GetValue(object? instance) => m_Field.GetValue(instance);

    public override string ToString() => m_Field.Name;
}
