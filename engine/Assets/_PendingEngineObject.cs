namespace Quillmar.Engine;

/// <summary>Base of everything the engine names and tracks: scene objects, components and assets.</summary>
public abstract class EngineObject
{
    private static int s_NextId;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref s_NextId);
    }

    public string Name { get; set; } = string.Empty;

    public int InstanceId { get; }

    public bool IsDestroyed { get; private set; }


    public override string ToString() => $"{Name} ({GetType().Name})";
}
