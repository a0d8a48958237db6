namespace Quillmar.Framework.Core.Helpers;

/// <summary>One view of a field or a property, so the mappers read and write members without caring which it is.</summary>
public interface IReflectionField
{
    string Name { get; }

    Type Type { get; }

    bool Readable { get; }

    object[] GetCustomAttributes(bool inherit);

    void SetValue(object? instance, object? value);

    object? GetValue(object? instance);
}
