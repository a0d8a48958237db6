namespace Quillmar.Engine;

/// <summary>
/// The engine's live object state: loaded scenes, the lists the frame loop walks, pending begins, destroys and resized
/// rectangles. One per process, reset by the host.
/// </summary>
internal static class World
{
    private const int AllSlot = 0;
    private const int FrameSlot = 1;
    private const int LateSlot = 2;
    private const int FixedSlot = 3;

    private static readonly List<Component> s_PendingBegin = [];
    private static readonly List<EngineObject> s_DestroyQueue = [];
    private static readonly List<(double Due, EngineObject Target)> s_DelayedDestroys = [];
    private static readonly HashSet<RectangleTransform> s_ResizedRects = [];
    private static readonly List<Scene> s_Loaded = [];
    private static int s_NextSceneId;
    private static Scene? s_Persistent;
    private static Scene? s_Templates;

    private static int s_DrawChanges;

    /// <summary>
    /// Grows whenever the objects, placements, materials, textures or shader globals a frame draws from may have
    /// changed (fields of drawing components are compared by <see cref="Rendering.DrawChanges"/> instead).
    /// </summary>
    public static int DrawChanges => Volatile.Read(ref s_DrawChanges);

    /// <summary>Something drawn may look different: the next frame's draw list is built again.</summary>
    public static void MarkDrawChanged() => Interlocked.Increment(ref s_DrawChanges);

    /// <summary>Every live component, in enabling order.</summary>
    public static ComponentList All { get; } = new(AllSlot);

    public static ComponentList FrameList { get; } = new(FrameSlot);

    public static ComponentList LateList { get; } = new(LateSlot);

    public static ComponentList FixedList { get; } = new(FixedSlot);

    /// <summary>Non-persistent loaded scenes in load order.</summary>
    public static List<Scene> Loaded => s_Loaded;

    public static Scene? Active { get; set; }

    /// <summary>Where new root objects go while a scene or template is being built.</summary>
    public static Scene? BuildTarget { get; set; }

    public static Scene? PersistentOrNull => s_Persistent;

    public static Scene Persistent => s_Persistent ??= new Scene("Persistent", NextSceneId(), SceneKind.Persistent) { IsLoaded = true };

    public static Scene TemplateStore => s_Templates ??= new Scene("Templates", NextSceneId(), SceneKind.TemplateStore);

    /// <summary>The scene a new root object joins: the one being built, else the active one (made on demand).</summary>
    public static Scene TargetScene
    {
        get
        {
            if (BuildTarget is not null)
            {
                return BuildTarget;
            }

            if (Active is null)
            {
                var scene = new Scene("Untitled", NextSceneId(), SceneKind.Normal) { IsLoaded = true };
                s_Loaded.Add(scene);
                Active = scene;
            }

            return Active;
        }
    }

    public static int NextSceneId() => ++s_NextSceneId;

    /// <summary>Scenes searched by finds: loaded scenes in load order, then the persistent scene.</summary>
    public static IEnumerable<Scene> SearchOrder()
    {
        foreach (var scene in s_Loaded)
        {
            yield return scene;
        }

        if (s_Persistent is not null)
        {
            yield return s_Persistent;
        }
    }

    public static void AddLive(Component component)
    {
        MarkDrawChanged();
        All.Add(component);
        var hooks = component.Hooks;
        if ((hooks & ComponentHooks.Frame) != 0)
        {
            FrameList.Add(component);
        }

        if ((hooks & ComponentHooks.LateFrame) != 0)
        {
            LateList.Add(component);
        }

        if ((hooks & ComponentHooks.FixedStep) != 0)
        {
            FixedList.Add(component);
        }

        if (!component.IsBegun && !component.IsBeginQueued)
        {
            component.IsBeginQueued = true;
            s_PendingBegin.Add(component);
        }
    }

    public static void RemoveLive(Component component)
    {
        MarkDrawChanged();
        All.Remove(component);
        FrameList.Remove(component);
        LateList.Remove(component);
        FixedList.Remove(component);
    }

    /// <summary>Runs pending <c>OnBegin</c> calls in enabling order, including ones queued by those calls.</summary>
    public static void RunStartPass()
    {
        var index = 0;
        while (index < s_PendingBegin.Count)
        {
            var component = s_PendingBegin[index++];
            component.IsBeginQueued = false;
            if (component.IsBegun || !component.IsLive || component.IsDestroyed)
            {
                continue;
            }

            component.IsBegun = true;
            component.RunHook(ComponentHook.Begin);
        }

        s_PendingBegin.RemoveRange(0, index);
    }

    public static void QueueDestroy(EngineObject target, double delaySeconds, double now)
    {
        MarkDrawChanged();
        if (delaySeconds > 0)
        {
            s_DelayedDestroys.Add((now + delaySeconds, target));
            return;
        }

        if (target.IsDestroyPending)
        {
            return;
        }

        target.IsDestroyPending = true;
        s_DestroyQueue.Add(target);
    }

    /// <summary>The end-of-frame destroy flush: requests in order, including destroys requested by the hooks it runs.</summary>
    public static void FlushDestroys(double now)
    {
        for (var i = 0; i < s_DelayedDestroys.Count;)
        {
            var (due, target) = s_DelayedDestroys[i];
            if (due <= now)
            {
                s_DelayedDestroys.RemoveAt(i);
                QueueDestroy(target, 0, now);
            }
            else
            {
                i++;
            }
        }

        var index = 0;
        while (index < s_DestroyQueue.Count)
        {
            var target = s_DestroyQueue[index++];
            Objects.DestroyImmediately(target);
        }

        s_DestroyQueue.Clear();
    }

    public static void MarkRectChanged(RectangleTransform rect) => s_ResizedRects.Add(rect);

    /// <summary>Tells components whose rectangle changed size since they were last told.</summary>
    public static void NotifyResizedRects()
    {
        if (s_ResizedRects.Count == 0)
        {
            return;
        }

        var rects = s_ResizedRects.ToArray();
        s_ResizedRects.Clear();
        foreach (var rect in rects)
        {
            rect.NotifyIfResized();
        }
    }

    /// <summary>Forgets every scene and object (host start and shutdown).</summary>
    public static void Reset()
    {
        MarkDrawChanged();
        All.Clear();
        FrameList.Clear();
        LateList.Clear();
        FixedList.Clear();
        s_PendingBegin.Clear();
        s_DestroyQueue.Clear();
        s_DelayedDestroys.Clear();
        s_ResizedRects.Clear();
        foreach (var scene in s_Loaded)
        {
            scene.IsLoaded = false;
        }

        s_Loaded.Clear();
        if (s_Persistent is not null)
        {
            s_Persistent.IsLoaded = false;
        }

        s_Persistent = null;
        s_Templates = null;
        Active = null;
        BuildTarget = null;
    }
}
