/*
 * Moves the application between scenes by turning each load or close into an ordered queue of
 * scene jobs. LoadScene and CloseScene read the stack and the map of loaded scenes to decide which
 * jobs to queue, and the queued jobs change both later, through ISceneLoadingInfo. A scene can be
 * in the map without being on the stack, as with cached scenes and loading scenes. LoadScene
 * returns at once and reports failures through the returned operation, while CloseScene is awaited
 * and throws to its caller. Initialize must come before a queue that has to load a new scene.
 */
using Loading.LoadHandles;
using Quillmar.Engine;
using Quillmar.Engine.Timing;
using Quillmar.Framework.Core;
using Quillmar.Framework.Core.Jobs;
using Quillmar.Framework.Services;
using Quillmar.GameLoop.Jobs;
using Quillmar.Settings.GameLoop;

namespace Quillmar.GameLoop;

/// <summary>How a loaded scene treats the scenes already on the stack.</summary>
public enum LoadingType
{
    /// <summary>Replaces every scene on the stack.</summary>
    Single = 0,

    /// <summary>Goes on top; the previous top scene is deactivated and stays loaded.</summary>
    Additive = 1,

    /// <summary>Goes on top; the previous top scene stays active.</summary>
    Overlay = 2,
}

/// <summary>Scene loads and closes as game handles and other services see them.</summary>
public interface ISceneService
{
    bool IsSceneOnStack(SceneSettingId sceneId);

    ISceneOperation LoadScene(SceneSettingId sceneId, LoadingType type, object[]? sceneParams);

    Task CloseScene(SceneSettingId closeSceneId);
}

/// <summary>
/// Owns the running application's scenes: the scene stack the user navigated into and the map of loaded scenes. Each
/// load or close becomes a queue of scene jobs, run one at a time, optionally behind a loading scene.
/// </summary>
public abstract class SceneService<TContext> : ISceneLoadingInfo, ISceneService
    where TContext : class, IContext
{
    public const string AlreadyOnStackMessage = "Scene {0} is already loaded on stack!";
    public const string NoTransitionMessage = "Trying to load scene without loading, please provide transition scene";
    public const string NotOnStackMessage = "Scene {0} is not on stack!!!";
    public const string OnlySceneMessage = "There is no scene is not on stack!!!";

    /// <summary>
    /// Holds scenes on the stack as well as cached and loading scenes that are off it. A scene
    /// found here is activated again instead of being loaded.
    /// </summary>
    protected Dictionary<SceneSettingId, LoadedSceneContext> m_LoadedScenes = [];
    protected List<SceneSettingId> m_SceneStack = [];
    protected TContext? m_Context;
    /// <summary>
    /// When set, CreateLoader returns a queue wrapped with time tracking.
    /// </summary>
    protected bool m_TrackingEnabled;

    /// <summary>The scene stack, bottom first; the last one is the current scene.</summary>
    public IReadOnlyList<SceneSettingId> SceneStack => m_SceneStack;

    public IReadOnlyDictionary<SceneSettingId, LoadedSceneContext> LoadedScenes => m_LoadedScenes;

    /// <summary>
    /// Replaces both collections, so scenes registered before this call are no longer known to the
    /// service.
    /// </summary>
    public void Initialize(TContext context, int capacity)
    {
        ArgumentNullException.ThrowIfNull(context);
        m_Context = context;
        m_LoadedScenes = new Dictionary<SceneSettingId, LoadedSceneContext>(capacity);
        m_SceneStack = new List<SceneSettingId>(capacity);
    }

    public virtual bool IsSceneOnStack(SceneSettingId sceneId) => m_SceneStack.Contains(sceneId);

    /// <summary>
    /// The queue is built before this method returns, so a bad id, type or missing transition
    /// throws directly to the caller; failures while the jobs run reach only those who wait on the
    /// returned operation.
    /// </summary>
    public virtual ISceneOperation LoadScene(SceneSettingId sceneId, LoadingType type, object[]? sceneParams)
    {
        ArgumentNullException.ThrowIfNull(sceneId);
        // Only the stack is checked. A cached scene is in the map but off the stack, so it passes
        // and is reused.
        if (IsSceneOnStack(sceneId))
        {
            throw new InvalidOperationException(string.Format(null, AlreadyOnStackMessage, sceneId));
        }

        var sceneLoader = CreateLoader();
        sceneLoader.ResetLoader(true);
        var dataDelivery = new RuntimeDataDelivery();
        if (sceneParams is not null)
        {
            dataDelivery.Register(sceneParams);
        }

        // The scenes activated by this queue receive this delivery, so a loading scene can read
        // the queue's progress from it.
        dataDelivery.Register<IJobQueueProgressInfo>(sceneLoader);
        var operation = type switch
        {
            LoadingType.Single => BuildSingleLoadQueue(sceneId, dataDelivery, sceneLoader),
            LoadingType.Additive => BuildAdditiveLoadQueue(sceneId, dataDelivery, sceneLoader),
            LoadingType.Overlay => BuildOverlayLoadQueue(sceneId, dataDelivery, sceneLoader),
            _ => throw new ArgumentOutOfRangeException(nameof(type), type, "Not a loading type."),
        };

        // A subclass may return another kind of operation from its build methods; target is then
        // null and a failure is only logged.
        var target = operation as LoadedSceneContext;
        // A cached scene keeps its context between loads; without this reset, a failure from an
        // earlier load would be thrown to callers waiting for this one.
        target?.RecordFailure(null);
        // The task can be dropped because ProcessLoadQueue catches what the queue throws.
        _ = ProcessLoadQueue(sceneLoader, sceneId, target);
        return operation;
    }

    public virtual async Task CloseScene(SceneSettingId closeSceneId)
    {
        ArgumentNullException.ThrowIfNull(closeSceneId);
        var position = m_SceneStack.IndexOf(closeSceneId);
        if (position < 0)
        {
            throw new InvalidOperationException(string.Format(null, NotOnStackMessage, closeSceneId));
        }

        var closed = m_LoadedScenes[closeSceneId];
        var sceneLoader = CreateLoader();
        sceneLoader.ResetLoader(true);
        var dataDelivery = new RuntimeDataDelivery();
        dataDelivery.Register<IJobQueueProgressInfo>(sceneLoader);
        // Only closing the top scene brings another one forward. With the stack [A, B], closing B
        // has position 1 = 2 - 1, so A at position 0 is activated; closing A takes the other
        // branch and leaves B as it is.
        if (position == m_SceneStack.Count - 1)
        {
            // The last scene cannot be closed, since nothing would be left to show. This is
            // checked before a job is queued, so the scene stays as it was.
            if (m_SceneStack.Count == 1)
            {
                throw new InvalidOperationException(OnlySceneMessage);
            }

            var below = m_LoadedScenes[m_SceneStack[position - 1]];
            // The loading scene is that of the scene below, the one about to appear. It is
            // activated before the closed scene goes off and cleaned up only after the scene below
            // is active.
            var loading = QueueLoadingSceneSetUp(below.SceneSetting?.LoadingScene, dataDelivery, sceneLoader);
            sceneLoader.RegisterJob(new DeActivateSceneJob(closed, 0));
            QueueTeardown(closed, sceneLoader);
            sceneLoader.RegisterJob(new ActivateSceneJob(below, dataDelivery, 1));
            QueueLoadingSceneCleanUp(loading, sceneLoader);
        }
        else
        {
            QueueTeardown(closed, sceneLoader);
        }

        await ProcessOperationQueue(sceneLoader);
    }

    /// <summary>Closes the top scene without waiting; a failure is reported as a failed flow when it happens.</summary>
    public void CloseTopScene()
    {
        // On an empty stack CloseScene gets None, finds it is not on the stack and throws inside
        // the flow.
        var top = m_SceneStack.Count > 0 ? m_SceneStack[^1] : SceneSettingId.None;
        _ = Flows.Run(nameof(CloseTopScene), () => CloseScene(top));
    }

    /// <summary>Tears down and unloads every registered scene, on the stack or cached.</summary>
    public async Task UnloadAllCachedScenes()
    {
        var sceneLoader = CreateLoader();
        sceneLoader.ResetLoader(true);
        // KeepLoadedInCache is not consulted here, so cached scenes go too. The loop only queues
        // jobs; the map itself shrinks when they run.
        foreach (var (id, context) in m_LoadedScenes)
        {
            if (IsSceneOnStack(id))
            {
                sceneLoader.RegisterJob(new RemoveSceneFromStackJob(this, context, 0));
            }

            sceneLoader.RegisterJob(new FinishSceneJob(context, 0));
            sceneLoader.RegisterJob(new DeActivateSceneJob(context, 0));
            sceneLoader.RegisterJob(new DeInitializeSceneJob(context, 0));
            // Unloading is the only weighted step here, so three scenes give a total weight of 3.
            sceneLoader.RegisterJob(new UnloadSceneJob(context, 1));
            sceneLoader.RegisterJob(new UnRegisterLoadedSceneJob(this, context, 0));
        }

        await ProcessOperationQueue(sceneLoader);
    }

    /// <summary>
    /// Add throws if the id is already registered, whereas the removal below ignores an unknown id.
    /// </summary>
    void ISceneLoadingInfo.RegisterLoaded(LoadedSceneContext context) => m_LoadedScenes.Add(context.SceneId, context);

    void ISceneLoadingInfo.UnRegisterLoaded(LoadedSceneContext context) => m_LoadedScenes.Remove(context.SceneId);

    void ISceneLoadingInfo.AddSceneToStackJob(SceneSettingId sceneId) => m_SceneStack.Add(sceneId);

    void ISceneLoadingInfo.RemoveSceneFromStackJob(SceneSettingId sceneId) => m_SceneStack.Remove(sceneId);

    protected virtual ISceneOperation BuildSingleLoadQueue(SceneSettingId sceneId, RuntimeDataDelivery dataDelivery, IJobQueueLoader sceneLoader)
    {
        // The loading scene is queued first, so it is active before the old top scene is switched
        // off.
        var loading = QueueLoadingSceneSetUp(SettingOf(sceneId)?.LoadingScene, dataDelivery, sceneLoader);
        QueueDeActivateTop(sceneLoader);
        // Scenes are torn down from the top of the stack to the bottom: [A, B, C] goes C, B, A.
        // KeepLoadedInCache is not consulted, so scenes on the stack are unloaded even if they
        // could be cached.
        for (var i = m_SceneStack.Count - 1; i >= 0; i--)
        {
            var id = m_SceneStack[i];
            m_LoadedScenes.TryGetValue(id, out var context);
            // A loading scene that is itself on the stack is left out, because it has to stay up
            // during this load.
            if (loading is not null && context == loading)
            {
                continue;
            }

            // Replacing scenes needs a transition scene to cover the gap. An empty stack never
            // gets here, so a first scene can load without one. The throw comes while the queue is
            // being built, before a job has run.
            if (loading is null)
            {
                throw new ArgumentException(NoTransitionMessage, nameof(sceneId));
            }

            var teardown = context ?? new LoadedSceneContext(id);
            sceneLoader.RegisterJob(new RemoveSceneFromStackJob(this, teardown, 0));
            sceneLoader.RegisterJob(new FinishSceneJob(teardown, 0));
            sceneLoader.RegisterJob(new DeInitializeSceneJob(teardown, 1));
            sceneLoader.RegisterJob(new UnloadSceneJob(teardown, 1));
            sceneLoader.RegisterJob(new UnRegisterLoadedSceneJob(this, teardown, 0));
        }

        return QueueTarget(sceneId, dataDelivery, sceneLoader, loading);
    }

    protected virtual ISceneOperation BuildAdditiveLoadQueue(SceneSettingId sceneId, RuntimeDataDelivery dataDelivery, IJobQueueLoader sceneLoader)
    {
        var loading = QueueLoadingSceneSetUp(SettingOf(sceneId)?.LoadingScene, dataDelivery, sceneLoader);
        QueueDeActivateTop(sceneLoader);
        return QueueTarget(sceneId, dataDelivery, sceneLoader, loading);
    }

    protected virtual ISceneOperation BuildOverlayLoadQueue(SceneSettingId sceneId, RuntimeDataDelivery dataDelivery, IJobQueueLoader sceneLoader)
    {
        // The top scene gets no deactivation job here, which is the only difference from the
        // additive queue.
        var loading = QueueLoadingSceneSetUp(SettingOf(sceneId)?.LoadingScene, dataDelivery, sceneLoader);
        return QueueTarget(sceneId, dataDelivery, sceneLoader, loading);
    }

    /// <summary>A new queue for one operation; tests and subclasses may supply their own.</summary>
    protected virtual IJobQueueLoader CreateLoader()
    {
        var loader = new JobQueueLoader();
        return m_TrackingEnabled ? loader.WithTimeTracking() : loader;
    }

    /// <summary>Initialises a scene loaded by other means, such as the boot scene.</summary>
    protected Task SceneInit(LoadedSceneContext loadContext) =>
        new InitializeSceneJob(loadContext, RequireContext(), 1).Execute(false);

    protected Task StartScene(LoadedSceneContext loadContext) => new StartSceneJob(loadContext, 1).Execute(false);

    protected Task ActivateScene(LoadedSceneContext loadContext, object[]? sceneParams)
    {
        // Outside a queue there is no progress to offer, so the scene receives only the
        // parameters.
        var dataDelivery = new RuntimeDataDelivery();
        if (sceneParams is not null)
        {
            dataDelivery.Register(sceneParams);
        }

        return new ActivateSceneJob(loadContext, dataDelivery, 1).Execute(false);
    }

    /// <summary>
    /// Does directly what a queued load splits over two jobs: the id goes on the stack at once, and
    /// the job then adds the context to the map.
    /// </summary>
    protected Task RegisterLoadedScene(LoadedSceneContext loadContext)
    {
        ArgumentNullException.ThrowIfNull(loadContext);
        m_SceneStack.Add(loadContext.SceneId);
        return new RegisterLoadedSceneJob(this, loadContext, 0).Execute(false);
    }

    /// <summary>
    /// Puts an already loaded engine scene (the boot scene) on the stack as a registered, initialised, started and
    /// active scene.
    /// </summary>
    protected async Task<LoadedSceneContext> AdoptLoadedScene(SceneSettingId sceneId, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        // The engine scene must be set before SceneInit, which takes the root objects from it.
        var context = new LoadedSceneContext(sceneId) { Scene = scene };
        if (context.SceneSetting is { } setting)
        {
            // The scene was not loaded through this service, so it is given a handle here;
            // UnloadSceneJob needs one to unload it later.
            context.SceneLoadHandle = setting.GetSceneLoader(scene);
        }
        else
        {
            var handle = new NamedSceneLoadHandle(scene);
            // The constructor keeps the scene but leaves the handle not done; this call marks it
            // as a finished load.
            handle.SetLoadedScene(scene, LoadMode.Additive);
            context.SceneLoadHandle = handle;
        }

        await RegisterLoadedScene(context);
        await SceneInit(context);
        await StartScene(context);
        await ActivateScene(context, null);
        return context;
    }

    internal static async Task ProcessOperationQueue(IJobQueueLoader sceneLoader)
    {
        await sceneLoader.Execute();
        // Reached only when Execute completes without throwing.
        sceneLoader.ResetLoader(false);
    }

    private async Task ProcessLoadQueue(IJobQueueLoader sceneLoader, SceneSettingId sceneId, LoadedSceneContext? target)
    {
        try
        {
            await ProcessOperationQueue(sceneLoader);
        }
        catch (OperationCanceledException ex)
        {
            // A load the program stopped (the frame loop shutting down at quit) is no fault of the scene.
            Log.Info($"Loading scene {sceneId} stopped: {ex.Message}");
            // Recorded although it is no fault of the scene, so that a waiting caller gets an
            // exception instead of polling on.
            target?.RecordFailure(ex);
        }
        catch (Exception ex)
        {
            // Nobody awaits a load queue: the caller learns of it through its wait for the scene's activation.
            Log.Error($"Loading scene {sceneId} failed: {ex}");
            target?.RecordFailure(ex);
        }
    }

    private LoadedSceneContext? QueueLoadingSceneSetUp(SceneSettingId? loadingId, RuntimeDataDelivery dataDelivery, IJobQueueLoader sceneLoader)
    {
        // No valid loading scene means a null result, which the build methods and the clean-up
        // take as a load without transition.
        if (loadingId is null || !loadingId.IsValid())
        {
            return null;
        }

        // A loading scene kept from an earlier load only needs activating.
        if (m_LoadedScenes.TryGetValue(loadingId, out var loading))
        {
            sceneLoader.RegisterJob(new ActivateSceneJob(loading, dataDelivery, 1));
            return loading;
        }

        loading = new LoadedSceneContext(loadingId);
        sceneLoader.RegisterJob(new LoadSceneJob(loading, LoadMode.Additive, loadAsync: true, mainScene: true, 0));
        sceneLoader.RegisterJob(new InitializeSceneJob(loading, RequireContext(), 0));
        // Registered only after its initialisation, and never pushed on the stack, so it does not
        // count as a scene the user navigated into.
        sceneLoader.RegisterJob(new RegisterLoadedSceneJob(this, loading, 0));
        sceneLoader.RegisterJob(new StartSceneJob(loading, 1));
        sceneLoader.RegisterJob(new ActivateSceneJob(loading, dataDelivery, 1));
        return loading;
    }

    private void QueueLoadingSceneCleanUp(LoadedSceneContext? loading, IJobQueueLoader sceneLoader)
    {
        if (loading is null)
        {
            return;
        }

        sceneLoader.RegisterJob(new DeActivateSceneJob(loading, 0));
        // A cached loading scene is only deactivated; it stays in the map, so the next load takes
        // the short path in QueueLoadingSceneSetUp.
        if (loading.SceneSetting?.KeepLoadedInCache == true)
        {
            return;
        }

        sceneLoader.RegisterJob(new FinishSceneJob(loading, 0));
        sceneLoader.RegisterJob(new DeInitializeSceneJob(loading, 0));
        sceneLoader.RegisterJob(new UnRegisterLoadedSceneJob(this, loading, 0));
        // Runs after the jobs that tore down the old scenes, so assets that only they used can be
        // released while the loading scene is still loaded.
        sceneLoader.RegisterJob(new LoadCleanupJob(0));
        sceneLoader.RegisterJob(new UnloadSceneJob(loading, 0));
    }

    private void QueueDeActivateTop(IJobQueueLoader sceneLoader)
    {
        // An empty stack or an unregistered top scene queues nothing.
        if (m_SceneStack.Count > 0 && m_LoadedScenes.TryGetValue(m_SceneStack[^1], out var top))
        {
            sceneLoader.RegisterJob(new DeActivateSceneJob(top, 0));
        }
    }

    private LoadedSceneContext QueueTarget(SceneSettingId sceneId, RuntimeDataDelivery dataDelivery, IJobQueueLoader sceneLoader, LoadedSceneContext? loading)
    {
        // Decided while the queue is built, since its own register job will later add the target
        // to the map.
        var isNew = !m_LoadedScenes.TryGetValue(sceneId, out var target);
        if (isNew)
        {
            target = new LoadedSceneContext(sceneId);
            // The load carries half the target's weight: 3 of 3 + 1 + 1 + 1 = 6, with
            // initialising, activating and starting at 1 each. A cached target has only the
            // activation, with weight 1.
            sceneLoader.RegisterJob(new LoadSceneJob(target, LoadMode.Additive, loadAsync: true, mainScene: true, 3));
            sceneLoader.RegisterJob(new RegisterLoadedSceneJob(this, target, 0));
            sceneLoader.RegisterJob(new InitializeSceneJob(target, RequireContext(), 1));
        }

        sceneLoader.RegisterJob(new AddSceneToStackJob(this, target!, 0));
        sceneLoader.RegisterJob(new ActivateSceneJob(target!, dataDelivery, 1));
        if (isNew)
        {
            // A new scene is started after its activation, so a caller waiting for the activation
            // may continue before StartScene has run. A cached scene was started when it was first
            // loaded and is not started again.
            sceneLoader.RegisterJob(new StartSceneJob(target!, 1));
        }

        QueueLoadingSceneCleanUp(loading, sceneLoader);
        return target!;
    }

    private void QueueTeardown(LoadedSceneContext closed, IJobQueueLoader sceneLoader)
    {
        // Leaving the stack comes first and also applies to cached scenes, which LoadScene could
        // not open again otherwise.
        sceneLoader.RegisterJob(new RemoveSceneFromStackJob(this, closed, 0));
        // A cached scene keeps its map entry, engine scene and services, so QueueTarget finds it
        // and skips loading and initialising.
        if (closed.SceneSetting?.KeepLoadedInCache == true)
        {
            return;
        }

        sceneLoader.RegisterJob(new FinishSceneJob(closed, 0));
        sceneLoader.RegisterJob(new DeInitializeSceneJob(closed, 0));
        sceneLoader.RegisterJob(new UnloadSceneJob(closed, 1));
        sceneLoader.RegisterJob(new UnRegisterLoadedSceneJob(this, closed, 0));
    }

    private static SceneSetting? SettingOf(SceneSettingId sceneId) => sceneId.GetSettings();

    /// <summary>
    /// Called while a queue is being built, so a missing Initialize throws out of LoadScene itself,
    /// but only when a scene has to be newly loaded.
    /// </summary>
    private TContext RequireContext() =>
        m_Context ?? throw new InvalidOperationException("The scene service is used before its Initialize.");
}
