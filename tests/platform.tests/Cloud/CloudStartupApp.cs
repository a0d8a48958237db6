using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Platform;
using Quillmar.Framework.Core;
using Quillmar.Framework.Core.Jobs;
using Quillmar.Framework.Core.Logging;
using Quillmar.Framework.Firebase;
using Quillmar.Framework.Ids;
using Quillmar.Framework.Services;
using Quillmar.Framework.SignIn;
using Quillmar.Framework.UserData;
using Quillmar.Framework.UserData.DataStorage;
using Quillmar.Framework.UserData.Testing;
using Quillmar.Game;
using Quillmar.Game.InitJobs;
using Quillmar.Platform.StandIns;

namespace Quillmar.Platform.Cloud.Tests;

/// <summary>
/// The start-up of the application root to come, as far as the player data goes: ids, the game-services sign-in, the
/// SDK check, the cloud database job, remote configuration, the user data and the container's phases, against the
/// stand-ins of the data folder. A restart keeps the sign-in service and signs in with it again.
/// </summary>
internal sealed class CloudStartupApp : AppBase
{
    /// <summary>
    /// Set from outside after the component is added but before the host is stepped, because
    /// RegisterJobs throws when there is no platform. Logger may stay null.
    /// </summary>
    public LocalCloudPlatform? Platform;
    public ILogger? Logger;

    /// <summary>
    /// Null until the context has a container with a storage registered, so callers must allow for
    /// a start that did not get that far.
    /// </summary>
    public IUserDataStorage? Storage => m_Context?.Services?.Get<IUserDataStorage>();

    protected override IContext ConstructContext() => new Quillmar.Game.AppContext();

    protected override void RegisterJobs(IJobQueueLoader gameLoader, RuntimeDataChannel dataChannel)
    {
        var services = m_ServiceManager!;
        var platform = Platform ?? throw new InvalidOperationException("No platform.");
        Write(dataChannel);
        // One context serves the three cloud jobs of this queue: the SDK check records its outcome
        // in it, where the database and remote configuration jobs after it can read it.
        var cloud = new FirebaseContext(m_Context!, dataChannel, platform);
        gameLoader.RegisterJob(new InitialiseIdJob(services, () => new IdService(() => CloudFixture.DeviceId, () => "adv-1")));
        gameLoader.RegisterJob(new InitialiseSignInJob(services, dataChannel, 0f, platform.GameServices));
        gameLoader.RegisterJob(new InitialiseFirebaseJob(services, cloud, 1f));
        gameLoader.RegisterJob(new CoreInitializeFirebaseDatabaseJob(services, cloud, 1f));
        gameLoader.RegisterJob(new InitializeSettingsOverrideRemoteConfigJob(services, cloud, 1f));
        RegisterDataJobs(gameLoader, services, dataChannel);
    }

    protected override void RegisterRestartJobs(IJobQueueLoader gameLoader, RuntimeDataChannel dataChannel)
    {
        var services = m_ServiceManager!;
        Write(dataChannel);
        // Saving comes before the services are taken down, while the storage it needs is still in
        // the container.
        gameLoader.RegisterJob(new SaveUserDataJob(services));
        // The two listed types outlast the teardown. The sign-in below uses the kept service
        // again, and the ids need no new registration, so this queue has no id job.
        gameLoader.RegisterJob(new DeInitializeGameServicesJob(services, [typeof(IIdService), typeof(ISignInService)]));
        // A new context for the new queue. Its flag starts as true, but the SDK check registered
        // below still writes its own outcome over it.
        var cloud = new FirebaseContext(m_Context!, dataChannel, Platform!) { CheckAndFixDependenciesSuccessful = true };
        gameLoader.RegisterJob(new RestartSignInJob(m_Context!.Services!, dataChannel));
        gameLoader.RegisterJob(new InitialiseFirebaseJob(services, cloud, 1f));
        // Neither job needs the other's result, so a restart runs them side by side, whereas the
        // first start registers them as separate jobs. Both still come after the SDK check.
        gameLoader.RegisterJob(new RunMultipleJobsSimultaneouslyJob([
            new CoreInitializeFirebaseDatabaseJob(services, cloud, 1f),
            new InitializeSettingsOverrideRemoteConfigJob(services, cloud, 1f)]));
        RegisterDataJobs(gameLoader, services, dataChannel);
    }

    protected override void OnFrame() => ForwardUpdate();

    protected override void OnAppPaused(bool paused) => ForwardPause(paused);

    protected override void OnAppFocused(bool focused) => ForwardFocus(focused);

    private void Write(RuntimeDataChannel dataChannel)
    {
        // With no logger the channel is left untouched, so a reader finds no entry instead of a
        // null one.
        if (Logger is not null)
        {
            dataChannel.Write(Logger);
        }
    }

    /// <summary>
    /// Shared tail of both queues, in a fixed order: user data first, then the services are
    /// initialised, then started, so that a service can count on the data and on its initialised
    /// neighbours.
    /// </summary>
    private void RegisterDataJobs(IJobQueueLoader gameLoader, IDependencyManager<object> services, RuntimeDataChannel dataChannel)
    {
        gameLoader.RegisterJob(new SharedUserDataJob(services, (IAppContext)m_Context!, dataChannel));
        gameLoader.RegisterJob(new InitializeServicesJob(services, 1f));
        gameLoader.RegisterJob(new StartServicesJob(services, 1f));
    }

    /// <summary>
    /// Changes nothing but the data manager. StartupRun.Data casts to SharedModulesDataManager and
    /// would throw if this returned another type.
    /// </summary>
    private sealed class SharedUserDataJob(IDependencyManager<object> services, IAppContext context, RuntimeDataChannel channel)
        : InitialiseUserDataJob(services, context, 0f, channel)
    {
        protected override DataManager GetDataManager() => new SharedModulesDataManager();
    }
}

/// <summary>One start of the application over a data folder, as "--data-dir" gives it, with the folder's stand-ins.</summary>
internal sealed class StartupRun : IDisposable
{
    /// <summary>
    /// The order counts. The host sets the data folder that the user data path and the platform
    /// rely on, latency is turned on before the platform is created from that folder, and configure
    /// runs before the application exists, so even the first job meets the chosen failures.
    /// </summary>
    public StartupRun(string dataDir, Action<LocalCloudPlatform>? configure = null, double maxSeconds = 30)
    {
        Host = HeadlessHost.Start(new HeadlessOptions { DataDir = dataDir, FrameTime = 0.1f });
        // The start waits for answers that come later, as a real service's would.
        SimulatedLatency.TurnOn(Path.Combine(AppPaths.UserData, StandInSettingsFile.FolderName));
        Platform = LocalCloudPlatform.FromUserData();
        configure?.Invoke(Platform);
        App = new SceneObject("App").AddComponent<CloudStartupApp>();
        App.Platform = Platform;
        App.Logger = Logger;
        Host.StepUntil(() => App.IsStarted, maxSeconds);
    }

    public HeadlessHost Host { get; }

    public LocalCloudPlatform Platform { get; }

    public CloudStartupApp App { get; }

    public RecordingLogger Logger { get; } = new();

    /// <summary>
    /// Usable once the start has filled in the context and its user data; before that the cast has
    /// nothing to work on.
    /// </summary>
    public SharedModulesDataManager Data => (SharedModulesDataManager)App.Context!.UserData!;

    public User User => Objects.FindFirst<User>(includeInactive: true)!;

    /// <summary>
    /// Searches the host's log, whereas Logger holds the lines written through the framework's
    /// logger.
    /// </summary>
    public bool Logged(string text) => Host.LogEntries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));

    /// <summary>Quits (the User saves what is pending) and waits for the counter that follows that save off the main thread.</summary>
    public void Dispose()
    {
        // Fetched before the host goes down, while the application can still be asked for it.
        // Quitting triggers a save whose counter is written on another thread, so the wait uses
        // real time, up to five seconds, and keeps the caller from deleting the folder too early.
        // Another kind of storage gives null and no wait.
        var storage = App.Storage as FirebaseUserDataStorageBase;
        Host.Dispose();
        if (storage is not null)
        {
            Assert.True(SpinWait.SpinUntil(() => storage.CounterWritten.IsCompleted, 5000));
        }
    }
}
