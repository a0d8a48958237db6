/*
 * Sets up a small application around the player-data jobs so that tests can start, pause, restart
 * and stop it on a headless host. AppRun starts the host, wraps the storage in a SpyStorage and
 * hands it to PlayerDataApp through MakeStorage before the first step. The app's jobs then load
 * the user data through that storage into a SharedModulesDataManager. Optionally a loading scene
 * with the failure panel is used as well. The data folder belongs to the caller, so a second
 * AppRun over it reads what the first one saved.
 */
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.UI;
using Quillmar.Engine.Timing;
using Quillmar.Framework.Core;
using Quillmar.Framework.Core.Jobs;
using Quillmar.Framework.Services;
using Quillmar.Framework.UserData.DataModules;
using Quillmar.Framework.UserData.DataStorage;
using Quillmar.Framework.UserData.Testing;
using Quillmar.Game;
using Quillmar.GameLoop;
using Quillmar.Settings.GameLoop;

namespace Quillmar.Framework.UserData.Tests;

/// <summary>
/// An application root with the player-data jobs: the storage, the user data, the container's phases; a restart saves
/// first. Frames, pause and focus are forwarded once started (frames only while <see cref="ForwardFrames"/>).
/// </summary>
internal sealed class PlayerDataApp : AppBase
{
    /// <summary>
    /// Read when the jobs are registered, at a start and again at a restart, so it has to be set
    /// before the app takes its first step. When null, a modules storage is made.
    /// </summary>
    public Func<IUserDataStorage>? MakeStorage;
    public bool ForwardFrames = true;

    public IUserDataStorage? Storage { get; private set; }

    /// <summary>
    /// Neither the context nor the result is checked, so this may be called only once the user data
    /// is loaded.
    /// </summary>
    public T Module<T>()
        where T : class => m_Context!.UserData!.Get<T>(null)!;

    public void Change<T>(Action<T> change, bool silent = false)
        where T : DataModule
    {
        // The change comes before the mark, so whatever reacts to the mark already sees the new
        // value.
        var module = Module<T>();
        change(module);
        module.MarkAsDirty(silent);
    }

    protected override IContext ConstructContext() => new Quillmar.Game.AppContext();

    protected override void RegisterJobs(IJobQueueLoader gameLoader, RuntimeDataChannel dataChannel)
    {
        var services = m_ServiceManager!;
        // Registering for a restart comes through here too, so Storage already points at the new
        // object before the queued save job has run.
        Storage = MakeStorage?.Invoke() ?? new UserDataLocalModulesStorage();
        gameLoader.RegisterJob(new InitialiseUserStorageJob(services, 0f, Storage));
        gameLoader.RegisterJob(new SharedUserDataJob(services, (IAppContext)m_Context!, dataChannel));
        gameLoader.RegisterJob(new InitializeServicesJob(services, 1f));
        gameLoader.RegisterJob(new StartServicesJob(services, 1f));
    }

    protected override void RegisterRestartJobs(IJobQueueLoader gameLoader, RuntimeDataChannel dataChannel)
    {
        // Saving comes before the services are taken down, as it needs them. The start jobs follow
        // and load the profile again from what was just written.
        gameLoader.RegisterJob(new SaveUserDataJob(m_ServiceManager!));
        gameLoader.RegisterJob(new DeInitializeGameServicesJob(m_ServiceManager!, []));
        RegisterJobs(gameLoader, dataChannel);
    }

    protected override void OnFrame()
    {
        // The context is used without a null check, so m_Started is tested first. ForwardFrames
        // stops updates alone; pause and focus still go through.
        if (m_Started && ForwardFrames)
        {
            m_Context!.EventsHandler.OnUpdate();
        }
    }

    protected override void OnAppPaused(bool paused)
    {
        if (m_Started)
        {
            m_Context!.EventsHandler.ApplicationPause(paused);
        }
    }

    protected override void OnAppFocused(bool focused)
    {
        if (m_Started)
        {
            m_Context!.EventsHandler.ApplicationFocus(focused);
        }
    }

    private sealed class SharedUserDataJob(IDependencyManager<object> services, IAppContext context, RuntimeDataChannel channel)
        : InitialiseUserDataJob(services, context, 5f, channel)
    {
        /// <summary>
        /// A new manager each time, so after a restart the values can only have come back through
        /// the storage.
        /// </summary>
        protected override DataManager GetDataManager() => new SharedModulesDataManager();
    }
}

/// <summary>A storage that counts saves, records when and how they were asked for, and can be made to fail.</summary>
internal sealed class SpyStorage(IUserDataStorage inner) : IUserDataStorage
{
    /// <summary>
    /// While set, Save throws before it reaches the inner storage, so the files keep their last
    /// state. Load and Clear are not affected.
    /// </summary>
    public bool Fail { get; set; }

    public List<(double Time, bool Force)> Saves { get; } = [];

    public Task Load(IUserDataSave userDataSave) => inner.Load(userDataSave);

    public void Save(IUserDataSave userDataSave, bool force)
    {
        // Recorded before the failure check, so a failed attempt counts too and retries can be
        // seen with their times.
        Saves.Add((FrameTime.RealSinceStartup, force));
        if (Fail)
        {
            throw new IOException("The disk is full.");
        }

        inner.Save(userDataSave, force);
    }

    public void Clear() => inner.Clear();
}

/// <summary>A headless host over a data folder that outlives it, so a second start finds the first one's files.</summary>
internal sealed class AppRun : IDisposable
{
    public const string LoadingSceneName = "PlayerDataLoading";

    public AppRun(string dataDir, SpyStorage? spy = null, bool start = true, bool loadingScene = false)
    {
        Host = HeadlessHost.Start(new HeadlessOptions { DataDir = dataDir }, RegisterLoadingScene);
        // A caller can pass its own spy, for example with Fail already set. Otherwise the spy
        // writes real module files.
        Spy = spy ?? new SpyStorage(new UserDataLocalModulesStorage());
        App = new SceneObject("App").AddComponent<PlayerDataApp>();
        // Gives the same spy on a restart as well, so its list covers the whole run.
        App.MakeStorage = () => Spy;
        if (loadingScene)
        {
            App.LoadingScene = new SceneSetting(Guid.NewGuid(), "Loading") { SceneName = LoadingSceneName };
        }

        // With start false no frame has been stepped on return, and the test drives the start
        // itself.
        if (start)
        {
            Host.StepUntil(() => App.IsStarted, 5);
        }
    }

    public HeadlessHost Host { get; }

    public PlayerDataApp App { get; }

    public SpyStorage Spy { get; }

    /// <summary>
    /// Inactive objects are searched too. The result is not checked, so a missing User shows up as
    /// a null reference at the caller.
    /// </summary>
    public User User => Objects.FindFirst<User>(includeInactive: true)!;

    public string ModuleFile(string id) => Path.Combine(LocalStorage.PersistentDataPath, "UserLocalData", "dm_" + id + ".dat");

    public void Dispose() => Host.Dispose();

    // A loading scene with a canvas and the player-data failure panel in it.
    private static void RegisterLoadingScene()
    {
        // A name already registered is left alone, so several runs in one process can pass through
        // here.
        if (!Scenes.IsRegistered(LoadingSceneName))
        {
            Scenes.Register(LoadingSceneName, builder =>
            {
                var canvas = builder.AddUi("Canvas");
                canvas.AddComponent<Canvas>();
                canvas.AddComponent<FailurePanelLoadingScene>();
                var panel = builder.AddUi("Panel", canvas.RectTransform!);
                // Anchors from zero to one stretch the panel over the whole canvas.
                panel.RectTransform!.AnchorMin = Vector2.Zero;
                panel.RectTransform!.AnchorMax = Vector2.One;
                panel.AddComponent<UserDataFailurePanel>();
            });
        }
    }
}

/// <summary>The loading scene's root: registers the failure panel so the scene's activation reaches it.</summary>
internal sealed class FailurePanelLoadingScene : BaseScene
{
    /// <summary>
    /// The search includes inactive objects, so a panel that is hidden at that time is still
    /// registered.
    /// </summary>
    protected override void RegisterDependencies(IDependencyManager<object> manager) =>
        manager.Register(GetComponentInChildren<UserDataFailurePanel>(includeInactive: true)!);
}
