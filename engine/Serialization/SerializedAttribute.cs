namespace Quillmar.Engine.Serialization;

/// <summary>
/// Marks a non-public instance field as saved state: JSON writes it and object copies carry it over, like a public field.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class SerializedAttribute : Attribute
{
}
