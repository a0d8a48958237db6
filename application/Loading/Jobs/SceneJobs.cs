/*
 * Carries out the single steps of a scene's life, from loading and activation to teardown and
 * unloading, each as a job that can be queued. The scene jobs share one LoadedSceneContext:
 * LoadSceneJob puts the load handle and engine scene on it, InitializeSceneJob adds the root
 * objects and the scene root, and later jobs read them. A job that needs the scene root therefore
 * throws if it runs before initialisation has completed. Changes to the scene stack and the map of
 * loaded scenes go through ISceneLoadingInfo. The jobs for asset clean-up, actions and enumerators
 * take no scene.
 */
using Quillmar.Engine;
using Quillmar.Engine.Timing;
using Quillmar.Framework.Core;
using Quillmar.Framework.Core.Extensions;
using Quillmar.Framework.Core.Jobs;
using Quillmar.Framework.Services;

namespace Quillmar.GameLoop.Jobs;

/// <summary>Loads the scene through a fresh load handle from its setting.</summary>
public sealed class LoadSceneJob(LoadedSceneContext loadContext, LoadMode loadMode, bool loadAsync, bool mainScene, float weight)
    : SceneJob(loadContext, weight)
{
    private readonly LoadMode m_LoadMode = loadMode;
    private readonly bool m_LoadAsync = loadAsync;
    private readonly bool m_MainScene = mainScene;

    public override string GetName() => nameof(LoadSceneJob) + SceneNameSuffix;

    protected override async Task OnExecute()
    {
        var context = Context;
        var setting = context.SceneSetting
            ?? throw new InvalidOperationException($"Scene {context.SceneId} names no scene setting.");
        var handle = setting.GetSceneLoader();
        // The handle is stored before the load is awaited, because UnloadSceneJob later needs this
        // same instance: it remembers which engine scene it loaded.
        context.SceneLoadHandle = handle;
        context.Scene = await handle.Load(m_LoadMode, m_MainScene, m_LoadAsync, p => Progress = p);
    }
}

/// <summary>Records the root objects, finds the scene root and initialises it with the context.</summary>
public sealed class InitializeSceneJob(LoadedSceneContext loadContext, IContext context, float weight)
    : SceneJob(loadContext, weight)
{
    public const string MissingRootMessage = "Scene object is missing in scene!!!";

    private IContext? m_Context = context;

    public override string GetName() => nameof(InitializeSceneJob) + EngineSceneSuffix;

    protected override async Task OnExecute()
    {
        var loadContext = Context;
        // InitRoot must come before the search below, since FindRootObject looks only through the
        // list it fills. It also records each object's active state before the scene root's
        // Initialize can change it; without an engine scene the list is empty and the job throws.
        loadContext.InitRoot();
        var root = loadContext.FindRootObject<IScene>();
        if (root.IsNullOrDestroyed())
        {
            throw new InvalidOperationException(MissingRootMessage);
        }

        await root!.Initialize(m_Context!);
        // Set only after Initialize has completed, so a failed initialisation leaves MainScene
        // unset and jobs that use Root throw rather than work on a half-initialised scene.
        loadContext.MainScene = root;
    }

    protected override void OnCleanup()
    {
        base.OnCleanup();
        m_Context = null;
    }
}

/// <summary>Runs the scene root's own start.</summary>
public sealed class StartSceneJob(LoadedSceneContext loadContext, float weight) : SceneJob(loadContext, weight)
{
    protected override Task OnExecute() => Root.StartScene();
}

/// <summary>Restores the recorded root objects, makes the scene active and activates its root.</summary>
public sealed class ActivateSceneJob(LoadedSceneContext loadContext, RuntimeDataDelivery dataDelivery, float weight)
    : SceneJob(loadContext, weight)
{
    private RuntimeDataDelivery? m_DataDelivery = dataDelivery;

    public override string GetName() => nameof(ActivateSceneJob) + SceneNameSuffix;

    protected override async Task OnExecute()
    {
        var context = Context;
        var root = Root;
        // Restores the states InitRoot recorded, not those from just before the last deactivation:
        // an object recorded as inactive stays off here, even if the game had switched it on in
        // the meantime.
        foreach (var (rootObject, active) in context.RootObjects)
        {
            if (!rootObject.IsDestroyed)
            {
                rootObject.SetActive(active);
            }
        }

        // The engine scene may be missing or no longer loaded; the scene root is then still
        // activated, but the engine's active scene stays as it was.
        if (context.Scene is { IsLoaded: true } scene)
        {
            Scenes.SetActive(scene);
        }

        await root.Activate(m_DataDelivery!);
        // Callers in WaitForSceneActivate poll this flag, so it is raised only after the root's
        // Activate has completed.
        context.SetActiveFlag(true);
    }

    protected override void OnCleanup()
    {
        base.OnCleanup();
        m_DataDelivery = null;
    }
}

/// <summary>Deactivates the scene root and switches every root object off.</summary>
public sealed class DeActivateSceneJob(LoadedSceneContext loadContext, float weight) : SceneJob(loadContext, weight)
{
    public override string GetName() => nameof(DeActivateSceneJob) + SceneNameSuffix;

    protected override Task OnExecute()
    {
        var context = Context;
        // The scene root is told first, while its objects are still switched on.
        Root.DeActivate();
        // The recorded states are left alone, so ActivateSceneJob can restore them when the scene
        // comes back.
        foreach (var (rootObject, _) in context.RootObjects)
        {
            if (!rootObject.IsDestroyed)
            {
                rootObject.SetActive(false);
            }
        }

        // Releases callers in WaitForSceneDeActivate, which poll this flag, once the objects are
        // off.
        context.SetActiveFlag(false);
        return Task.CompletedTask;
    }
}

/// <summary>Runs the scene root's own finish.</summary>
public sealed class FinishSceneJob(LoadedSceneContext loadContext, float weight) : SceneJob(loadContext, weight)
{
    protected override Task OnExecute()
    {
        Root.FinishScene();
        return Task.CompletedTask;
    }
}

/// <summary>De-initialises the scene root and with it the scene's own services.</summary>
public sealed class DeInitializeSceneJob(LoadedSceneContext loadContext, float weight) : SceneJob(loadContext, weight)
{
    protected override Task OnExecute()
    {
        Root.DeInitialize();
        return Task.CompletedTask;
    }
}

/// <summary>Unloads the scene through its handle, unless its root is already gone.</summary>
public sealed class UnloadSceneJob(LoadedSceneContext loadContext, float weight) : SceneJob(loadContext, weight)
{
    /// <summary>
    /// A second reference to the context, used by OnCleanup to reach the load handle.
    /// </summary>
    private LoadedSceneContext? m_Unloaded = loadContext;

    protected override async Task OnExecute()
    {
        var context = Context;
        // With no living scene root the job ends without calling Unload; OnCleanup still lets the
        // handle clean up.
        if (context.MainScene.IsNullOrDestroyed())
        {
            return;
        }

        var handle = context.SceneLoadHandle
            ?? throw new InvalidOperationException($"Scene {context.SceneId} has no load handle to unload it with.");
        await handle.Unload(p => Progress = p);
    }

    protected override void OnCleanup()
    {
        // The handle is reached before the references to the context are dropped. For a named
        // scene this resets its operation and done flag.
        m_Unloaded?.SceneLoadHandle?.OnCleanup();
        m_Unloaded = null;
        base.OnCleanup();
    }
}

/// <summary>Adds the scene to the scene service's map of loaded scenes.</summary>
public sealed class RegisterLoadedSceneJob(ISceneLoadingInfo sceneLoader, LoadedSceneContext loadContext, float weight)
    : SceneLoaderJob(sceneLoader, loadContext, weight)
{
    protected override Task OnExecute()
    {
        // The map is filled with Dictionary.Add, so registering a scene id that is already there
        // throws.
        SceneLoader.RegisterLoaded(Context);
        return Task.CompletedTask;
    }
}

/// <summary>Removes the scene from the scene service's map of loaded scenes.</summary>
public sealed class UnRegisterLoadedSceneJob(ISceneLoadingInfo sceneLoader, LoadedSceneContext loadContext, float weight)
    : SceneLoaderJob(sceneLoader, loadContext, weight)
{
    protected override Task OnExecute()
    {
        SceneLoader.UnRegisterLoaded(Context);
        return Task.CompletedTask;
    }
}

/// <summary>Pushes the scene on the scene stack.</summary>
public sealed class AddSceneToStackJob(ISceneLoadingInfo sceneLoader, LoadedSceneContext loadContext, float weight)
    : SceneLoaderJob(sceneLoader, loadContext, weight)
{
    public override string GetName() => nameof(AddSceneToStackJob) + EngineSceneSuffix;

    protected override Task OnExecute()
    {
        SceneLoader.AddSceneToStackJob(Context.SceneId);
        return Task.CompletedTask;
    }
}

/// <summary>Takes the scene off the scene stack.</summary>
public sealed class RemoveSceneFromStackJob(ISceneLoadingInfo sceneLoader, LoadedSceneContext loadContext, float weight)
    : SceneLoaderJob(sceneLoader, loadContext, weight)
{
    public override string GetName() => nameof(RemoveSceneFromStackJob) + EngineSceneSuffix;

    protected override Task OnExecute()
    {
        SceneLoader.RemoveSceneFromStackJob(Context.SceneId);
        return Task.CompletedTask;
    }
}

/// <summary>Waits, once per frame, until the scene has left the scene stack.</summary>
public sealed class WaitForSceneOnStack(ISceneLoadingInfo sceneLoader, LoadedSceneContext loadContext, float weight)
    : SceneLoaderJob(sceneLoader, loadContext, weight)
{
    public override string GetName() => nameof(WaitForSceneOnStack) + SceneNameSuffix;

    protected override async Task OnExecute()
    {
        // The id is read once, so the loop below does not depend on the context. A scene that is
        // not on the stack ends the job without waiting a frame.
        var id = Context.SceneId;
        while (SceneLoader.IsSceneOnStack(id))
        {
            await Frame.Next();
        }
    }
}

/// <summary>The base of the scene jobs that call back into the scene service.</summary>
public abstract class SceneLoaderJob(ISceneLoadingInfo sceneLoader, LoadedSceneContext loadContext, float weight)
    : SceneJob(loadContext, weight)
{
    /// <summary>
    /// Kept apart from the scene context and cleared with it in OnCleanup; after that the
    /// SceneLoader property throws instead of returning null.
    /// </summary>
    private ISceneLoadingInfo? m_SceneLoader = sceneLoader;

    protected ISceneLoadingInfo SceneLoader =>
        m_SceneLoader ?? throw new InvalidOperationException($"{GetType().Name} has no scene service to call.");

    protected override void OnCleanup()
    {
        base.OnCleanup();
        m_SceneLoader = null;
    }
}

/// <summary>Asks the engine to release every asset nothing references and waits until it has.</summary>
public sealed class LoadCleanupJob : Job
{
    public LoadCleanupJob(float weight)
    {
        LoadProgressWeight = weight;
    }

    protected override async Task OnExecute()
    {
        var release = Scenes.UnloadUnusedAsync();
        // A fixed halfway value: the loop below only polls IsDone and reports no progress in
        // between.
        Progress = 0.5f;
        while (!release.IsDone)
        {
            await Frame.Next();
        }
    }

    protected override void OnCleanup()
    {
    }
}

/// <summary>Invokes an action, then waits one frame.</summary>
public sealed class ExecuteActionJob : Job
{
    private Action? m_ExecuteAction;

    public ExecuteActionJob(Action executeAction, float weight)
    {
        m_ExecuteAction = executeAction;
        LoadProgressWeight = weight;
    }

    protected override async Task OnExecute()
    {
        // A null action is skipped, and the job then only waits its one frame. An exception from
        // the action leaves before that wait.
        m_ExecuteAction?.Invoke();
        await Frame.Next();
    }

    protected override void OnCleanup() => m_ExecuteAction = null;
}

/// <summary>Runs an enumerator on the frame loop, one step per frame, to its end.</summary>
public sealed class ExecuteEnumeratorJob : Job
{
    private System.Collections.IEnumerator? m_ExecuteAction;

    public ExecuteEnumeratorJob(System.Collections.IEnumerator executeAction, float weight)
    {
        m_ExecuteAction = executeAction;
        LoadProgressWeight = weight;
    }

    protected override async Task OnExecute()
    {
        // The values the enumerator yields are ignored: whatever it returns, the next step comes
        // one frame later. Three yields take three frames, and an empty enumerator takes none. The
        // field is read again on each pass, so a clean-up between two frames ends the loop.
        while (m_ExecuteAction is not null && m_ExecuteAction.MoveNext())
        {
            await Frame.Next();
        }
    }

    protected override void OnCleanup() => m_ExecuteAction = null;
}
