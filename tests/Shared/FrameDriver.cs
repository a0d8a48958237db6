using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Timing;

namespace Quillmar.Tests;

/// <summary>Calls an action every frame, as a container's per-frame update would call a service.</summary>
internal sealed class EveryFrame : Component
{
    public Action? Update { get; set; }

    /// <summary>A new object in the active scene that calls <paramref name="update"/> every frame.</summary>
    public static EveryFrame Call(Action update)
    {
        var driver = new SceneObject("Every frame").AddComponent<EveryFrame>();
        driver.Update = update;
        return driver;
    }

    // Where the engine's internals are visible the hook reads as protected internal.
#if ENGINE_INTERNALS_VISIBLE
    protected internal override void OnFrame() => Update?.Invoke();
#else
    protected override void OnFrame() => Update?.Invoke();
#endif
}

/// <summary>Runs a flow on the host's main thread and steps frames until it ends.</summary>
internal static class HostFlows
{
    public static void RunFlow(this HeadlessHost host, Func<Task> flow, double maxSeconds = 30)
    {
        var task = Flows.Run("test flow", flow);
        host.StepUntil(() => task.IsCompleted, maxSeconds);
        Finished.Check(task);
    }
}
