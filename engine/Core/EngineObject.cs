namespace Quillmar.Engine;

/// <summary>
/// Base of everything the engine owns (scene objects, components, assets): a name, a process-unique id and an explicit
/// destroyed state, since a destroyed object is never null by reference.
/// </summary>
public abstract class EngineObject
{
    private static int s_NextId;

    private string m_Name;

    protected EngineObject(string? name = null)
    {
        m_Name = name ?? string.Empty;
        InstanceId = Interlocked.Increment(ref s_NextId);
    }

    /// <summary>Display and lookup name.</summary>
    public virtual string Name
    {
        get => m_Name;
        set
        {
            // Draw records and camera targets are named after their objects.
            m_Name = value ?? string.Empty;
            World.MarkDrawChanged();
        }
    }

    /// <summary>Increasing, unique in the process; also the hash code.</summary>
    public int InstanceId { get; }

    /// <summary>True once a destroy took effect; the only liveness test.</summary>
    public virtual bool IsDestroyed => HasBeenDestroyed;

    /// <summary>A destroy was requested and takes effect at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    internal bool HasBeenDestroyed { get; set; }

    public override int GetHashCode() => InstanceId;

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Frees what the object holds outside managed memory (GPU data of assets); runs once, at its destroy.</summary>
    protected internal virtual void ReleaseResources()
    {
    }

    /// <summary>Changing a destroyed object is a bug in the caller.</summary>
    protected internal void ThrowIfDestroyed()
    {
        if (IsDestroyed)
        {
            throw new ObjectDestroyedException(this);
        }
    }
}

/// <summary>Thrown when code changes an object after it was destroyed.</summary>
public sealed class ObjectDestroyedException : InvalidOperationException
{
    public ObjectDestroyedException(EngineObject target)
        : base($"The object of type '{target.GetType().Name}' named '{target.Name}' has been destroyed but you are still trying to access it.")
    {
        Target = target;
    }

    public EngineObject Target { get; }
}
