/*
 * Builds the world the scene tests run in and records what happens there. The constructor starts
 * the host, registers engine scenes, writes and loads their settings, and initialises the scene
 * service with an application context. Tests then call Adopt or Load and read two logs:
 * Service.Jobs lists jobs as they are queued, while Journal lists lifecycle calls as scene roots
 * receive them. Roots reach the journal through the static Current, so one fixture at a time can
 * record, and it must be disposed after use.
 */
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Framework.Core;
using Quillmar.Framework.Core.Jobs;
using Quillmar.Framework.Services;
using Quillmar.GameLoop;
using Quillmar.GameLoop.Jobs;
using Quillmar.Settings.GameLoop;

namespace Quillmar.Game.Tests.Loading;

/// <summary>
/// A headless host with scenes registered in code, their settings loaded from a small settings tree, an application
/// context with one application service, and a scene service whose queues record the jobs they are given.
/// </summary>
internal sealed class SceneFixture : IDisposable
{
    private readonly SceneSettingsFiles m_Settings;

    public SceneFixture()
    {
        Host = HeadlessHost.Start(register: () =>
        {
            foreach (var name in new[] { "Boot", "Main", "Game", "Loading", "Cached", "CachedLoading" })
            {
                Scenes.Register(name + "Scene", b => BuildScene(b, name));
            }

            // This scene gets a plain object and no scene root, which makes loading it fail.
            Scenes.Register("RootlessScene", b => b.Add("Nothing"));
        });

        m_Settings = new SceneSettingsFiles();
        // The loading scenes are added first because later settings take their ids as arguments.
        Loading = AddSetting("Loading");
        CachedLoading = AddSetting("CachedLoading", keep: true);
        Boot = AddSetting("Boot");
        Main = AddSetting("Main", loading: Loading);
        Game = AddSetting("Game", loading: Loading);
        Cached = AddSetting("Cached", loading: Loading, keep: true);
        Rootless = AddSetting("Rootless");
        // Bare and KeptBehind reuse the engine's GameScene under ids of their own. Bare has no
        // loading scene; KeptBehind uses the kept one.
        Bare = AddSetting("Bare", scene: "GameScene");
        KeptBehind = AddSetting("KeptBehind", scene: "GameScene", loading: CachedLoading);
        // Loading the tree comes after all settings have been added to it.
        Collection = m_Settings.Load(initScene: Boot, mainScene: Main);
        Current = this;

        AppService = new Greeter("app");
        var appContainer = new DependencyManager<object, IContext>(AppContext, registerDependenciesSelf: false, enableTests: false);
        appContainer.Register(AppService);
        // The context gets its locator before the service is initialised with that context.
        AppContext.SetServiceLocator(appContainer);
        Service.Initialize(AppContext, 8);
    }

    public HeadlessHost Host { get; }

    public SceneSettingsCollection Collection { get; }

    public AppContext AppContext { get; } = new();

    public Greeter AppService { get; }

    public RecordingSceneService Service { get; } = new();

    public List<string> Journal { get; } = [];

    public SceneSettingId Boot { get; }

    public SceneSettingId Main { get; }

    public SceneSettingId Game { get; }

    public SceneSettingId Loading { get; }

    public SceneSettingId CachedLoading { get; }

    public SceneSettingId Cached { get; }

    public SceneSettingId Rootless { get; }

    public SceneSettingId Bare { get; }

    public SceneSettingId KeptBehind { get; }

    public static SceneFixture? Current { get; private set; }

    /// <summary>
    /// Runs from the bottom of the stack to the top, for example Main then Game. It is evaluated
    /// anew at each enumeration, so it shows the current state.
    /// </summary>
    public IEnumerable<string> Stack => Service.SceneStack.Select(s => s.ToString());

    /// <summary>
    /// Sorted by ordinal comparison so that tests do not depend on the order of the map's keys.
    /// </summary>
    public IEnumerable<string> Registered => Service.LoadedScenes.Keys.Select(s => s.ToString()).Order(StringComparer.Ordinal);

    public void Dispose()
    {
        // Cleared first, so lifecycle calls made while the host shuts down are not written to the
        // journal.
        Current = null;
        m_Settings.Dispose();
        Host.Dispose();
    }

    /// <summary>Runs frames until the task has ended.</summary>
    public void Finish(Task task) => Host.StepUntil(() => task.IsCompleted, 10);

    /// <summary>Loads and waits for the target's activation.</summary>
    public void Load(SceneSettingId id, LoadingType type)
    {
        var wait = Service.LoadScene(id, type, null).WaitForSceneActivate();
        Finish(wait);
        Assert.True(wait.IsCompletedSuccessfully, wait.Exception?.ToString());
        // The wait ends with the target's activation, while the loading scene's clean-up is queued
        // behind it; these extra frames give that work time to run.
        Host.Step(3);
    }

    /// <summary>Puts the engine's already loaded scene of <paramref name="id"/> on the stack, as the boot scene is.</summary>
    public LoadedSceneContext Adopt(SceneSettingId id)
    {
        var scene = Scenes.Load(id.GetSettings()!.SceneName, LoadMode.Single);
        var adopt = Service.Adopt(id, scene);
        Finish(adopt);
        Assert.True(adopt.IsCompletedSuccessfully, adopt.Exception?.ToString());
        // The map is read only after the adoption has succeeded, as the context is looked up by
        // its id there.
        return Service.LoadedScenes[id];
    }

    public RecordedScene RootOf(SceneSettingId id) => (RecordedScene)Service.LoadedScenes[id].MainScene!;

    private static void BuildScene(SceneBuilder builder, string name)
    {
        var root = builder.Add<RecordedScene>("Root");
        // The tag prefixes the journal entries, so the root of MainScene writes lines such as
        // Main.Activate.
        root.Tag = name;
        builder.Add("Shown");
        // One root starts switched off, which lets tests tell restoring recorded states from
        // switching everything on.
        builder.Add("Hidden").SetActive(false);
    }

    /// <summary>
    /// Without an explicit scene the engine name is derived: Main becomes MainScene.
    /// </summary>
    private SceneSettingId AddSetting(string name, SceneSettingId? loading = null, bool keep = false, string? scene = null) =>
        m_Settings.Add(name, scene ?? name + "Scene", loading, keep);
}

/// <summary>A look-up both the application and a scene register.</summary>
internal interface IGreeter
{
    string Who { get; }
}

/// <summary>
/// Counts its lifecycle calls, and Who tells the application's instance from a scene's.
/// </summary>
internal sealed class Greeter(string who) : IGreeter, IInitialize
{
    public string Who { get; } = who;

    public int Initialized { get; private set; }

    public int DeInitialized { get; private set; }

    public void Initialize() => Initialized++;

    public void DeInitialize() => DeInitialized++;
}

/// <summary>A scene root that writes its lifecycle calls to the fixture's journal and registers one scene service.</summary>
internal sealed class RecordedScene : BaseScene
{
    public string Tag { get; set; } = string.Empty;

    public Greeter SceneService { get; } = new("scene");

    public RuntimeDataDelivery? LastDelivery { get; private set; }

    public override async Task Initialize(IContext gameContext)
    {
        // Written before the base call, so the entry exists even if the base fails.
        Write("Initialize");
        await base.Initialize(gameContext);
    }

    public override void DeInitialize()
    {
        Write("DeInitialize");
        base.DeInitialize();
    }

    public override Task StartScene()
    {
        Write("StartScene");
        return base.StartScene();
    }

    public override void FinishScene() => Write("FinishScene");

    public override Task Activate(RuntimeDataDelivery dataDelivery)
    {
        Write("Activate");
        // Keeps the delivery so that a test can look up what the service handed to the scene.
        LastDelivery = dataDelivery;
        return base.Activate(dataDelivery);
    }

    public override void DeActivate()
    {
        Write("DeActivate");
        base.DeActivate();
    }

    protected override void RegisterDependencies(IDependencyManager<object> manager) => manager.Register(SceneService);

    /// <summary>
    /// Without a current fixture the entry is dropped.
    /// </summary>
    private void Write(string call) => SceneFixture.Current?.Journal.Add($"{Tag}.{call}");
}

/// <summary>The application's scene service as a test drives it: every queue it makes records its jobs.</summary>
internal sealed class RecordingSceneService : SceneService<IContext>
{
    public List<string> Jobs { get; } = [];

    public Task Adopt(SceneSettingId id, Scene scene) => AdoptLoadedScene(id, scene);

    /// <summary>
    /// All queues share the one list, so the jobs of several flows appear in the order they were
    /// registered.
    /// </summary>
    protected override IJobQueueLoader CreateLoader() => new RecordingQueue(Jobs);

    private sealed class RecordingQueue(List<string> jobs) : JobQueueLoader
    {
        public override void RegisterJob(Job job)
        {
            // Stays null for a job that is not tied to a scene, which selects the shorter text
            // below.
            var scene = (job as SceneJob)?.LoadContext?.SceneId.ToString();
            // Records at registration, before the job runs. A scene job reads LoadSceneJob Game 3
            // and another reads LoadCleanupJob 0, the last number being the progress weight.
            jobs.Add(scene is null ? $"{job.GetType().Name} {job.LoadProgressWeight}" : $"{job.GetType().Name} {scene} {job.LoadProgressWeight}");
            base.RegisterJob(job);
        }
    }
}
