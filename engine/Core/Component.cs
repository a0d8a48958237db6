using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Quillmar.Engine.Timing;

namespace Quillmar.Engine;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. The loop calls the lifecycle hooks below; only types that override
/// the per-frame hooks are put on the per-frame lists. Partial so other engine modules can add their own hooks.
/// </summary>
public abstract partial class Component : EngineObject, IRoutineOwner
{
    private static readonly ConcurrentDictionary<Type, ComponentHooks> s_HooksByType = new();

    private bool m_Enabled = true;
    private bool m_HasRoutines;

    internal readonly int[] m_ListSlots = [-1, -1, -1, -1];

    protected Component()
    {
        Hooks = s_HooksByType.GetOrAdd(GetType(), FindHooks);
    }

    /// <summary>The object this component sits on.</summary>
    public SceneObject Object { get; internal set; } = null!;

    public Transform Transform => Object.Transform;

    /// <summary>A component is named after its object.</summary>
    public override string Name
    {
        get => Object?.Name ?? base.Name;
        set
        {
            if (Object is null)
            {
                base.Name = value;
            }
            else
            {
                Object.Name = value;
            }
        }
    }

    /// <summary>Destroyed when it or its object is.</summary>
    public override bool IsDestroyed => HasBeenDestroyed || (Object?.IsDestroyed ?? false);

    public virtual bool Enabled
    {
        get => m_Enabled;
        set
        {
            if (m_Enabled == value)
            {
                return;
            }

            MainThread.Check();
            ThrowIfDestroyed();
            m_Enabled = value;
            UpdateLiveState();
        }
    }

    /// <summary>Enabled, and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => m_Enabled && !IsDestroyed && Object.ActiveInHierarchy;

    bool IRoutineOwner.CanRunRoutines => !IsDestroyed && Object.ActiveInHierarchy;

    string IRoutineOwner.DebugPath => DebugPath;

    internal string DebugPath => $"{Object?.DebugPath ?? Name}:{GetType().Name}";

    internal ComponentHooks Hooks { get; }

    internal bool IsCreated { get; private set; }

    /// <summary>OnEnabled ran and OnDisabled has not yet.</summary>
    internal bool IsLive { get; private set; }

    internal bool IsBegun { get; set; }

    internal bool IsBeginQueued { get; set; }

    /// <summary>Starts a timed routine owned by this component; it runs at once up to its first yield.</summary>
    public TimedRoutine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        ThrowIfDestroyed();
        var scheduler = FrameScheduler.Current ?? throw new InvalidOperationException("Routines need a running frame loop.");
        m_HasRoutines = true;
        return scheduler.Routines.Start(routine, this);
    }

    public void StopRoutine(TimedRoutine routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        FrameScheduler.Current?.Routines.Stop(routine);
    }

    public void StopAllRoutines()
    {
        if (m_HasRoutines)
        {
            FrameScheduler.Current?.Routines.StopAll(this);
        }
    }

    public T? GetComponent<T>()
        where T : class => Object.GetComponent<T>();

    public bool TryGetComponent<T>(out T component)
        where T : class => Object.TryGetComponent(out component);

    public List<T> GetComponents<T>()
        where T : class => Object.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => Object.GetComponentInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => Object.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class => Object.GetComponentInParent<T>(includeInactive);

    public List<T> GetComponentsInParent<T>(bool includeInactive = false)
        where T : class => Object.GetComponentsInParent<T>(includeInactive);

    /// <summary>Once, when the component first sits on an object that is active in the hierarchy.</summary>
    protected internal virtual void OnCreate()
    {
    }

    protected internal virtual void OnEnabled()
    {
    }

    protected internal virtual void OnDisabled()
    {
    }

    /// <summary>Once, at the first start pass after <see cref="OnCreate"/>, before any per-frame callback.</summary>
    protected internal virtual void OnBegin()
    {
    }

    protected internal virtual void OnFixedStep()
    {
    }

    protected internal virtual void OnFrame()
    {
    }

    protected internal virtual void OnLateFrame()
    {
    }

    protected internal virtual void OnDestroyed()
    {
    }

    protected internal virtual void OnAppPaused(bool paused)
    {
    }

    protected internal virtual void OnAppFocused(bool focused)
    {
    }

    protected internal virtual void OnAppQuitting()
    {
    }

    /// <summary>The size of this object's rectangle changed since it was last told.</summary>
    protected internal virtual void OnRectResized()
    {
    }

    /// <summary>
    /// Copies this component's state from <paramref name="source"/> while an object tree is copied. The default copies
    /// the saved fields of game-side types; engine components override it to copy their own state explicitly and call
    /// the base, so game types derived from them still get their saved fields copied.
    /// </summary>
    protected internal virtual void CopyStateFrom(Component source, ObjectCopier copier)
    {
        copier.CopySavedFields(source, this);
    }

    /// <summary>Brings the created/enabled state in line with the object's activity, running the hooks that implies.</summary>
    internal void UpdateLiveState()
    {
        if (this is Transform)
        {
            return;
        }

        var objectLive = !IsDestroyed && Object.HooksAllowed;
        if (objectLive && !IsCreated)
        {
            IsCreated = true;
            RunHook(ComponentHook.Create);
            objectLive = !IsDestroyed && Object.HooksAllowed;
        }

        var wantLive = objectLive && m_Enabled;
        if (wantLive && !IsLive)
        {
            IsLive = true;
            World.AddLive(this);
            RunHook(ComponentHook.Enabled);
        }
        else if (!wantLive && IsLive)
        {
            IsLive = false;
            World.RemoveLive(this);
            RunHook(ComponentHook.Disabled);
        }

        if (!objectLive && !IsDestroyed && !Object.ActiveInHierarchy)
        {
            StopAllRoutines();
        }
    }

    /// <summary>Runs the end-of-life hooks; the caller detaches and marks it destroyed.</summary>
    internal void RunDestroyHooks()
    {
        if (IsLive)
        {
            IsLive = false;
            World.RemoveLive(this);
            RunHook(ComponentHook.Disabled);
        }

        if (IsCreated)
        {
            RunHook(ComponentHook.Destroyed);
        }

        StopAllRoutines();
    }

    /// <summary>Calls a hook; a failure is logged with the object's path and the frame goes on.</summary>
    internal void RunHook(ComponentHook hook, bool flag = false)
    {
        try
        {
            switch (hook)
            {
                case ComponentHook.Create: OnCreate(); break;
                case ComponentHook.Enabled: OnEnabled(); break;
                case ComponentHook.Disabled: OnDisabled(); break;
                case ComponentHook.Begin: OnBegin(); break;
                case ComponentHook.FixedStep: OnFixedStep(); break;
                case ComponentHook.Frame: OnFrame(); break;
                case ComponentHook.LateFrame: OnLateFrame(); break;
                case ComponentHook.Destroyed: OnDestroyed(); break;
                case ComponentHook.AppPaused: OnAppPaused(flag); break;
                case ComponentHook.AppFocused: OnAppFocused(flag); break;
                case ComponentHook.AppQuitting: OnAppQuitting(); break;
                case ComponentHook.RectResized: OnRectResized(); break;
            }
        }
        catch (Exception ex)
        {
            Log.Error($"{ex.GetType().Name} in {hook} of {DebugPath}: {ex}", this);
        }
    }

    internal void CopyBaseStateFrom(Component source) => m_Enabled = source.m_Enabled;

    /// <summary>
    /// Whether the fields this component draws with differ from those it held when last asked (once a frame, by the
    /// draw list's change tracking); drawing components compare their own.
    /// </summary>
    internal virtual bool DrawnStateChanged() => false;

    /// <summary>Works out which hooks the type overrides, as its first instance would; on any thread.</summary>
    internal static void PrepareHooks(Type type) => s_HooksByType.GetOrAdd(type, FindHooks);

    private static ComponentHooks FindHooks(Type type)
    {
        var hooks = ComponentHooks.None;
        if (Overrides(type, nameof(OnFrame)))
        {
            hooks |= ComponentHooks.Frame;
        }

        if (Overrides(type, nameof(OnLateFrame)))
        {
            hooks |= ComponentHooks.LateFrame;
        }

        if (Overrides(type, nameof(OnFixedStep)))
        {
            hooks |= ComponentHooks.FixedStep;
        }

        if (Overrides(type, nameof(OnAppPaused)))
        {
            hooks |= ComponentHooks.AppPaused;
        }

        if (Overrides(type, nameof(OnAppFocused)))
        {
            hooks |= ComponentHooks.AppFocused;
        }

        if (Overrides(type, nameof(OnAppQuitting)))
        {
            hooks |= ComponentHooks.AppQuitting;
        }

        if (Overrides(type, nameof(OnRectResized)))
        {
            hooks |= ComponentHooks.RectResized;
        }

        return hooks;
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Quillmar.Engine.Serialization.TrimSafety.Rooted)]
    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        return method is not null && method.DeclaringType != typeof(Component);
    }
}

/// <summary>Which optional hooks a component type overrides.</summary>
[Flags]
internal enum ComponentHooks
{
    None = 0,
    Frame = 1,
    LateFrame = 2,
    FixedStep = 4,
    AppPaused = 8,
    AppFocused = 16,
    AppQuitting = 32,
    RectResized = 64,
}

internal enum ComponentHook
{
    Create,
    Enabled,
    Disabled,
    Begin,
    FixedStep,
    Frame,
    LateFrame,
    Destroyed,
    AppPaused,
    AppFocused,
    AppQuitting,
    RectResized,
}
