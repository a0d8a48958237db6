namespace Quillmar.Framework.Core;

/// <summary>One entry of a locator key's list: the instance and the optional name it was registered with.</summary>
public sealed class DependencyDescriptor<TDependencyBase> : IEquatable<DependencyDescriptor<TDependencyBase>>
    where TDependencyBase : class
{
    public DependencyDescriptor(TDependencyBase instance)
        : this(instance, null)
    {
    }

    public DependencyDescriptor(TDependencyBase instance, string? name)
    {
        ArgumentNullException.ThrowIfNull(instance);
        Instance = instance;
        Name = name;
    }

    public TDependencyBase Instance { get; }

    public string? Name { get; }

    public bool HasName => !string.IsNullOrEmpty(Name);

    public static implicit operator DependencyDescriptor<TDependencyBase>(TDependencyBase instance) => new(instance);

    public override bool Equals(object? obj)
    {
        if (obj is null || obj.GetType() != GetType())
        {
            return false;
        }

        return Equals((DependencyDescriptor<TDependencyBase>)obj);
    }

    /// <summary>Not symmetric on purpose: an unnamed entry matches any entry of the same instance.</summary>
    public bool Equals(DependencyDescriptor<TDependencyBase>? other)
    {
        if (other is null || !Instance.Equals(other.Instance))
        {
            return false;
        }

        return string.IsNullOrEmpty(Name) || string.Equals(Name, other.Name, StringComparison.Ordinal);
    }

    public override int GetHashCode()
    {
        unchecked
        {
            return (Instance.GetHashCode() * 397) ^ (Name?.GetHashCode(StringComparison.Ordinal) ?? 0);
        }
    }
}
