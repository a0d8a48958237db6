namespace Quillmar.Framework.Core;

/// <summary>Lookup of ready-made instances by exact type, by generic type or by name, so callers ask for the interface they need.</summary>
public interface ILocator<TDependencyBase>
    where TDependencyBase : class
{
    void Register(TDependencyBase dependency);

    void Register(TDependencyBase dependency, string? name);

    void Register(IEnumerable<TDependencyBase> dependencies);

    bool Has<TDependency>();

    bool TryGet<TDependency>(out TDependency? context);

    bool TryGet<TDependency>(string? name, out TDependency? context);

    TDependency? Get<TDependency>();

    TDependencyBase? Get(Type type);

    bool TryGet(Type type, out TDependencyBase? context);

    TDependency? Get<TDependency>(string? name);

    void GetAll<TDependency>(out TDependency[]? context, bool canBeEmpty);

    TDependency[]? GetAll<TDependency>(bool canBeEmpty);

    (TDependency Instance, string? Name)[]? GetAllWithNames<TDependency>(bool canBeEmpty);
}
