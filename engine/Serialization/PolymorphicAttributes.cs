namespace Quillmar.Engine.Serialization;

/// <summary>
/// Marks a field (or list/array field) whose values may be subclasses of the declared type: the asset profile writes
/// a leading "$type" with the registered name so the right class is made on reading.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
public sealed class PolymorphicAttribute : Attribute
{
}

/// <summary>Registers a class under a stable name for "$type"; only registered names are ever read from text.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct, AllowMultiple = false, Inherited = false)]
public sealed class SerializableTypeAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}
