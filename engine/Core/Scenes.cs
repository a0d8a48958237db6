using System.Runtime.CompilerServices;
using Quillmar.Engine.Timing;

namespace Quillmar.Engine;

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum LoadMode
{
    /// <summary>Unloads every other non-persistent scene; the new scene becomes active.</summary>
    Single,

    /// <summary>Adds the scene beside the loaded ones.</summary>
    Additive,
}

/// <summary>A scene written in code: its name and the code that creates its root objects.</summary>
public abstract class SceneDefinition
{
    public abstract string Name { get; }

    public abstract void Build(SceneBuilder builder);
}

/// <summary>Handed to <see cref="SceneDefinition.Build"/>; objects created during the build join the scene.</summary>
public sealed class SceneBuilder
{
    internal SceneBuilder(Scene scene)
    {
        Scene = scene;
    }

    public Scene Scene { get; }

    public SceneObject Add(string name, Transform? parent = null)
    {
        var created = new SceneObject(name);
        if (parent is not null)
        {
            created.Transform.SetParent(parent, keepWorldPlacement: false);
        }

        return created;
    }

    public SceneObject AddUi(string name, Transform? parent = null) => SceneObject.CreateUi(name, parent);

    public T Add<T>(string name, Transform? parent = null)
        where T : Component, new() => Add(name, parent).AddComponent<T>();
}

/// <summary>A scene load or unload in progress: progress, completion and the scene; awaitable.</summary>
public sealed class SceneOperation
{
    private readonly TaskCompletionSource<Scene?> m_Completion = new(TaskCreationOptions.RunContinuationsAsynchronously);

    internal SceneOperation(string sceneName, LoadMode mode, bool isUnload, Scene? scene = null)
    {
        SceneName = sceneName;
        RequestedInFrame = FrameTime.FrameCount;
        Mode = mode;
        IsUnload = isUnload;
        Scene = scene;
    }

    /// <summary>Raised when the operation completes.</summary>
    public event Action<SceneOperation>? Completed;

    /// <summary>0 until the scene is built (or torn down), then 1.</summary>
    public float Progress { get; private set; }

    public bool IsDone { get; private set; }

    public Scene? Scene { get; private set; }

    internal string SceneName { get; }

    internal int RequestedInFrame { get; }

    internal LoadMode Mode { get; }

    internal bool IsUnload { get; }

    public Task<Scene?> AsTask() => m_Completion.Task;

    public TaskAwaiter<Scene?> GetAwaiter() => m_Completion.Task.GetAwaiter();

    internal void Complete(Scene? scene)
    {
        Scene = scene;
        Progress = 1f;
        IsDone = true;
        m_Completion.TrySetResult(scene);
        try
        {
            Completed?.Invoke(this);
        }
        catch (Exception ex)
        {
            Log.Error($"A handler of the completed {(IsUnload ? "unload" : "load")} of scene '{SceneName}' failed: {ex}");
        }
    }

    internal void Fail(Exception error)
    {
        IsDone = true;
        Progress = 1f;
        m_Completion.TrySetException(error);
    }
}

/// <summary>
/// Scenes registered by name and built in code. Asynchronous requests are carried out at the scene step of the next
/// frame, in request order.
/// </summary>
public static class Scenes
{
    private static readonly Dictionary<string, SceneDefinition> s_Definitions = new(StringComparer.Ordinal);
    private static readonly List<SceneOperation> s_Pending = [];

    public static event Action<Scene, LoadMode>? SceneLoaded;

    public static event Action<Scene>? SceneUnloaded;

    /// <summary>The scene new objects join; null when none is loaded.</summary>
    public static Scene? Active => World.Active;

    /// <summary>Non-persistent loaded scenes, in load order.</summary>
    public static IReadOnlyList<Scene> Loaded => World.Loaded;

    /// <summary>The scene of objects kept across scene changes.</summary>
    public static Scene Persistent => World.Persistent;

    public static void Register(SceneDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        s_Definitions[definition.Name] = definition;
    }

    /// <summary>Registers a scene built by a delegate.</summary>
    public static void Register(string name, Action<SceneBuilder> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        Register(new DelegateSceneDefinition(name, build));
    }

    public static bool IsRegistered(string name) => s_Definitions.ContainsKey(name);

    public static bool IsLoaded(string name) => World.Loaded.Exists(s => s.Name == name);

    public static Scene? GetLoaded(string name) => World.Loaded.Find(s => s.Name == name);

    public static void SetActive(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!scene.IsLoaded || scene.Kind != SceneKind.Normal)
        {
            throw new ArgumentException($"Scene '{scene.Name}' can't be made active: only loaded scenes can.", nameof(scene));
        }

        World.Active = scene;
    }

    /// <summary>Requests a load, carried out at the start of the next frame.</summary>
    public static SceneOperation LoadAsync(string name, LoadMode mode = LoadMode.Single)
    {
        MainThread.Check();
        RequireRegistered(name);
        var operation = new SceneOperation(name, mode, isUnload: false);
        s_Pending.Add(operation);
        return operation;
    }

    /// <summary>Loads at once (the boot scene, tools).</summary>
    public static Scene Load(string name, LoadMode mode = LoadMode.Single)
    {
        MainThread.Check();
        RequireRegistered(name);
        var operation = new SceneOperation(name, mode, isUnload: false);
        Carry(operation);
        return operation.Scene!;
    }

    /// <summary>Requests an unload, carried out at the start of the next frame.</summary>
    public static SceneOperation UnloadAsync(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        MainThread.Check();
        if (scene.Kind != SceneKind.Normal)
        {
            throw new InvalidOperationException($"Scene '{scene.Name}' can't be unloaded.");
        }

        var operation = new SceneOperation(scene.Name, LoadMode.Additive, isUnload: true, scene);
        s_Pending.Add(operation);
        return operation;
    }

    /// <summary>Releases assets no loaded object refers to; completes with the next scene step.</summary>
    public static SceneOperation UnloadUnusedAsync()
    {
        var operation = new SceneOperation(string.Empty, LoadMode.Additive, isUnload: true);
        s_Pending.Add(operation);
        return operation;
    }

    /// <summary>The scene step of the frame: requests made in earlier frames, in request order.</summary>
    internal static void ProcessPending()
    {
        // A request from this frame's input step waits for the next frame, like every other request of this frame.
        var due = 0;
        while (due < s_Pending.Count && s_Pending[due].RequestedInFrame < FrameTime.FrameCount)
        {
            due++;
        }

        if (due == 0)
        {
            return;
        }

        var batch = s_Pending.GetRange(0, due);
        s_Pending.RemoveRange(0, due);
        foreach (var operation in batch)
        {
            try
            {
                Carry(operation);
            }
            catch (Exception ex)
            {
                Log.Error($"Scene operation on '{operation.SceneName}' failed: {ex}");
                operation.Fail(ex);
            }
        }
    }

    /// <summary>Tears down every scene at shutdown, persistent included.</summary>
    internal static void UnloadAll()
    {
        foreach (var scene in World.Loaded.ToArray())
        {
            Unload(scene);
        }

        if (World.PersistentOrNull is { } persistent)
        {
            TearDown(persistent);
        }
    }

    /// <summary>Drops pending requests and registrations (host shutdown).</summary>
    internal static void Reset(bool forgetRegistrations)
    {
        foreach (var operation in s_Pending)
        {
            operation.Fail(new OperationCanceledException("The engine shut down."));
        }

        s_Pending.Clear();
        if (forgetRegistrations)
        {
            s_Definitions.Clear();
            SceneLoaded = null;
            SceneUnloaded = null;
        }
    }

    private static void Carry(SceneOperation operation)
    {
        if (operation.IsUnload)
        {
            if (operation.Scene is { } target && target.IsLoaded)
            {
                Unload(target);
            }

            operation.Complete(operation.Scene);
            return;
        }

        var scene = Build(operation.SceneName, operation.Mode);
        operation.Complete(scene);
    }

    private static Scene Build(string name, LoadMode mode)
    {
        var definition = RequireRegistered(name);
        if (mode == LoadMode.Single)
        {
            foreach (var loaded in World.Loaded.ToArray())
            {
                Unload(loaded);
            }
        }

        var scene = new Scene(name, World.NextSceneId(), SceneKind.Normal) { HooksLive = false, IsLoaded = true };
        World.Loaded.Add(scene);
        var previousTarget = World.BuildTarget;
        World.BuildTarget = scene;
        try
        {
            try
            {
                definition.Build(new SceneBuilder(scene));
            }
            catch (Exception ex)
            {
                // A half-built scene still loads, so the rest of the game goes on; the failure is in the log.
                Log.Error($"Building scene '{name}' failed: {ex}");
            }

            // Objects made by the scene's own hooks belong to it as well.
            scene.HooksLive = true;
            foreach (var root in scene.m_Roots.ToArray())
            {
                if (!root.HasBeenDestroyed)
                {
                    root.RefreshSubtree();
                }
            }
        }
        finally
        {
            World.BuildTarget = previousTarget;
        }

        if (mode == LoadMode.Single || World.Active is null)
        {
            World.Active = scene;
        }

        FrameScheduler.Current?.MarkSceneLoaded();
        Raise(() => SceneLoaded?.Invoke(scene, mode), "loaded", scene);
        return scene;
    }

    private static void Unload(Scene scene)
    {
        TearDown(scene);
        scene.IsLoaded = false;
        World.Loaded.Remove(scene);
        if (World.Active == scene)
        {
            World.Active = World.Loaded.Count > 0 ? World.Loaded[0] : null;
        }

        Raise(() => SceneUnloaded?.Invoke(scene), "unloaded", scene);
    }

    private static void TearDown(Scene scene)
    {
        foreach (var root in scene.m_Roots.ToArray())
        {
            Objects.DestroyImmediately(root);
        }
    }

    private static void Raise(Action raise, string what, Scene scene)
    {
        try
        {
            raise();
        }
        catch (Exception ex)
        {
            Log.Error($"A handler of scene '{scene.Name}' {what} failed: {ex}");
        }
    }

    private static SceneDefinition RequireRegistered(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return s_Definitions.TryGetValue(name, out var definition)
            ? definition
            : throw new ArgumentException($"Scene '{name}' couldn't be loaded because it is not registered.", nameof(name));
    }

    private sealed class DelegateSceneDefinition(string name, Action<SceneBuilder> build) : SceneDefinition
    {
        public override string Name => name;

        public override void Build(SceneBuilder builder) => build(builder);
    }
}
