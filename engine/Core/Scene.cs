namespace Quillmar.Engine;

internal enum SceneKind
{
    Normal,
    Persistent,
    TemplateStore,
}

/// <summary>A loaded set of root objects, built in code from a <see cref="SceneDefinition"/>; equal by <see cref="Id"/>.</summary>
public sealed class Scene : IEquatable<Scene>
{
    internal readonly List<SceneObject> m_Roots = [];

    internal Scene(string name, int id, SceneKind kind)
    {
        Name = name;
        Id = id;
        Kind = kind;
    }

    public string Name { get; }

    public int Id { get; }

    public bool IsLoaded { get; internal set; }

    /// <summary>The scene of objects kept across scene changes; never unloaded.</summary>
    public bool IsPersistent => Kind == SceneKind.Persistent;

    /// <summary>Root objects in creation order; new roots are appended.</summary>
    public IReadOnlyList<SceneObject> RootObjects => m_Roots;

    internal SceneKind Kind { get; }

    /// <summary>False while the scene is being built (hooks held back) and for the template store.</summary>
    internal bool HooksLive { get; set; } = true;

    internal bool IsTemplateStore => Kind == SceneKind.TemplateStore;

    public bool Equals(Scene? other) => other is not null && other.Id == Id;

    public override bool Equals(object? obj) => obj is Scene other && Equals(other);

    public override int GetHashCode() => Id;

    public override string ToString() => Name;
}
