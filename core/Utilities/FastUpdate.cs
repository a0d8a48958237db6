using Quillmar.Engine;
using Quillmar.Engine.Timing;

namespace Quillmar.Framework.Utilities;

/// <summary>
/// One engine frame callback for many components: three ordered phases (before, update, after) driven by a single
/// persistent "~FastUpdate" object, so effects can run after the animations that drive them.
/// </summary>
public static class FastUpdate
{
    public const string DriverName = "~FastUpdate";

    private static FastUpdateMono? s_Instance;
    private static Action? s_OnBeforeUpdate;
    private static Action? s_OnUpdate;
    private static Action? s_OnAfterUpdate;

    static FastUpdate() => ProcessState.OnReset(static () =>
    {
        s_Instance = null;
        s_OnBeforeUpdate = null;
        s_OnUpdate = null;
        s_OnAfterUpdate = null;
    });

    public static void AddOnBeforeUpdate(Action callback)
    {
        EnsureDriver();
        s_OnBeforeUpdate += callback;
    }

    public static void AddOnUpdate(Action callback)
    {
        EnsureDriver();
        s_OnUpdate += callback;
    }

    public static void AddOnAfterUpdate(Action callback)
    {
        EnsureDriver();
        s_OnAfterUpdate += callback;
    }

    /// <summary>Removes the last entry with the same target and method; nothing when there is none.</summary>
    public static void RemoveOnBeforeUpdate(Action callback) => s_OnBeforeUpdate -= callback;

    public static void RemoveOnUpdate(Action callback) => s_OnUpdate -= callback;

    public static void RemoveOnAfterUpdate(Action callback) => s_OnAfterUpdate -= callback;

    /// <summary>Makes sure a live driver exists: an existing one in the loaded scenes, else a new persistent object.</summary>
    public static void Inicilize()
    {
        if (IsLive(s_Instance))
        {
            return;
        }

        if (s_Instance is { IsDestroyed: false })
        {
            // The driver was neither destroyed nor unloaded: its whole world has been torn down (a host shut down
            // and a new one started), so the callbacks of that world's components must not run in the new one.
            s_OnBeforeUpdate = null;
            s_OnUpdate = null;
            s_OnAfterUpdate = null;
        }

        var found = Objects.FindFirst<FastUpdateMono>(includeInactive: true);
        if (IsLive(found))
        {
            s_Instance = found;
            return;
        }

        var driver = new SceneObject(DriverName);
        s_Instance = driver.AddComponent<FastUpdateMono>();
        Objects.KeepAcrossScenes(driver);
    }

    /// <summary>One frame: each phase is read when its turn comes, so a change made in one phase shows in the later ones.</summary>
    public static void UpdateFromMono()
    {
        s_OnBeforeUpdate?.Invoke();
        s_OnUpdate?.Invoke();
        s_OnAfterUpdate?.Invoke();
    }

    public static Action? GetOnUpdate() => s_OnUpdate;

    /// <summary>Forgets the driver and every callback.</summary>
    internal static void Reset()
    {
        s_Instance = null;
        s_OnBeforeUpdate = null;
        s_OnUpdate = null;
        s_OnAfterUpdate = null;
    }

    private static void EnsureDriver()
    {
        if (!IsLive(s_Instance))
        {
            Inicilize();
        }
    }

    // A driver left over from a world that has been torn down counts as gone.
    private static bool IsLive(FastUpdateMono? driver) => driver is not null && !driver.IsDestroyed && driver.Object.Scene is { IsLoaded: true };
}

/// <summary>The component that receives the engine's frame callback and runs the three phases.</summary>
public sealed class FastUpdateMono : Component
{
    protected override void OnFrame() => FastUpdate.UpdateFromMono();
}

/// <summary>Base of components that take part in the frame phases while they are enabled.</summary>
public abstract class UpdateInEditorCore : Component
{
    public bool UseUnscaledTime;

    private Action? m_OnBeforeUpdate;
    private Action? m_OnUpdate;
    private Action? m_OnAfterUpdate;

    /// <summary>The phase this component's update callback stands in.</summary>
    public enum UpdateExecutionOrder
    {
        OnBeforeUpdate = 0,
        OnUpdate = 1,
        OnAfterUpdate = 2,
    }

    public virtual bool RegisterOnBeforeUpdate => false;

    public virtual bool RegisterOnUpdate => true;

    public virtual bool RegisterOnAfterUpdate => false;

    public virtual UpdateExecutionOrder OnUpdateExecutionOrder => UpdateExecutionOrder.OnUpdate;

    private Action BeforeCallback => m_OnBeforeUpdate ??= OnBeforeUpdate;

    private Action UpdateCallback => m_OnUpdate ??= OnUpdate;

    private Action AfterCallback => m_OnAfterUpdate ??= OnAfterUpdate;

    public virtual void OnBeforeUpdate()
    {
    }

    public virtual void OnUpdate()
    {
    }

    public virtual void OnAfterUpdate()
    {
    }

    public virtual float GetTime() => FrameTime.SinceStart;

    public virtual float GetDeltaTime() => UseUnscaledTime ? FrameTime.UnscaledDelta : FrameTime.Delta;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (RegisterOnBeforeUpdate)
        {
            FastUpdate.RemoveOnBeforeUpdate(BeforeCallback);
            FastUpdate.AddOnBeforeUpdate(BeforeCallback);
        }

        if (RegisterOnUpdate)
        {
            switch (OnUpdateExecutionOrder)
            {
                case UpdateExecutionOrder.OnBeforeUpdate:
                    FastUpdate.RemoveOnBeforeUpdate(UpdateCallback);
                    FastUpdate.AddOnBeforeUpdate(UpdateCallback);
                    break;
                case UpdateExecutionOrder.OnAfterUpdate:
                    FastUpdate.RemoveOnAfterUpdate(UpdateCallback);
                    FastUpdate.AddOnAfterUpdate(UpdateCallback);
                    break;
                default:
                    FastUpdate.RemoveOnUpdate(UpdateCallback);
                    FastUpdate.AddOnUpdate(UpdateCallback);
                    break;
            }
        }

        if (RegisterOnAfterUpdate)
        {
            FastUpdate.RemoveOnAfterUpdate(AfterCallback);
            FastUpdate.AddOnAfterUpdate(AfterCallback);
        }
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        Leave();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        Leave();
    }

    private void Leave()
    {
        FastUpdate.RemoveOnBeforeUpdate(BeforeCallback);
        FastUpdate.RemoveOnAfterUpdate(AfterCallback);
        FastUpdate.RemoveOnUpdate(UpdateCallback);
        FastUpdate.RemoveOnBeforeUpdate(UpdateCallback);
        FastUpdate.RemoveOnAfterUpdate(UpdateCallback);
    }
}
