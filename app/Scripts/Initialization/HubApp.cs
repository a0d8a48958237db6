using _App.Hub.Scripts.Debug;
using _App.Hub.Scripts.Analytics;
using _App.Hub.Scripts.Gui.Scenes;
using _App.Hub.Scripts.Services;
using _App.Hub.Scripts.Settings;
using Gameplay.Analytics;
using Quillmar.Engine;
using Quillmar.Engine.Serialization;
using Quillmar.Engine.Timing;
using Quillmar.Framework.Ads;
using Quillmar.Framework.Ads.Core;
using Quillmar.Framework.AssetDelivery;
using Quillmar.Framework.Core;
using Quillmar.Framework.Firebase;
using Quillmar.Framework.Firebase.Clients;
using Quillmar.Framework.SignIn;
using Quillmar.Framework.Core.Jobs;
using Quillmar.Framework.Ids;
using Quillmar.Framework.Services;
using Quillmar.Framework.UserData;
using Quillmar.Game;
using Quillmar.Game.Ads;
using Quillmar.Game.InitJobs;
using Quillmar.Presentation.Sound;
using Quillmar.Settings;
using Quillmar.Settings.GameLoop;
using ScreenHolderStack = Scripts.Initialization.ScreenHolderStack;

namespace _App.Hub.Scripts.Initialization;

/// <summary>
/// The hub's application root: it decides which start-up and restart jobs run in which order with which progress
/// weights, which application services exist, and what a restart keeps.
/// </summary>
public sealed class HubApp : AppBase
{
    /// <summary>The scene loaded as the hub at the end of start-up and restart; an invalid id takes the scene settings' main scene.</summary>
    [Serialized]
    private SceneSettingId m_MainScene = SceneSettingId.None;

    /// <summary>The developer switch of the testers' menu, set by the program before the first frame.</summary>
    public bool DebugMenu;

    /// <summary>The developer switch of the game list: the hub shows "DeveloperGames", set by the program before the first frame.</summary>
    public bool DeveloperGames;

    /// <summary>The start-up and restart queues log each job's time, for a timeline of the start-up; set before the first frame.</summary>
    public bool TimeJobs;

    /// <summary>Types whose instances a restart keeps, in the order they are registered again.</summary>
    // The sign-in service stays for the restart's sign-in refresh, the pack delivery for the games' handles.
    public static readonly Type[] KeptOverRestart =
        [typeof(ServerTimeService), typeof(IAdsService), typeof(AudioManager), typeof(IAssetDeliveryService), typeof(ISignInService)];

    private ICloudPlatform? m_CloudPlatform;

    /// <summary>The outside services the hub runs on, given by the program before the first frame.</summary>
    public IHubPlatform? Platform { get; set; }

    /// <summary>The settings files' read, when the program started it beside the window's opening; otherwise the start-up starts it.</summary>
    public SettingsReadAhead? SettingsReadAhead { get; set; }

    /// <summary>The cloud, sign-in and remote-configuration services of <see cref="Platform"/>, taken once per run.</summary>
    /// <exception cref="InvalidOperationException">No platform was given.</exception>
    public ICloudPlatform CloudPlatform
    {
        get => m_CloudPlatform ??= RequirePlatform().Cloud;
        set => m_CloudPlatform = value;
    }

    public SceneSettingId MainScene
    {
        get => m_MainScene;
        set => m_MainScene = value ?? SceneSettingId.None;
    }

    protected override IContext ConstructContext() => new Quillmar.Game.AppContext();

    protected override IJobQueueLoader ConstructJobQueue() => TimeJobs ? new JobQueueLoader().WithTimeTracking() : new JobQueueLoader();

    protected override void RegisterJobs(IJobQueueLoader gameLoader, RuntimeDataChannel dataChannel)
    {
        ArgumentNullException.ThrowIfNull(gameLoader);
        var services = m_ServiceManager!;
        var context = m_Context!;
        var platform = CloudPlatform;
        var cloud = new FirebaseContext(context, dataChannel, platform);
        // Before any job: the loading scene and every screen after it read their texts through the table.
        ShippedTranslations.Use();
        // The start-up runs at the services' frame rate from its first frame: each answer it waits for is picked up
        // at the next frame, so the frames between its calls are short.
        DynamicFpsService.SetFps(DynamicFpsService.FPS_MAX);
        // The program starts these beside the window's opening; a host that does not has them decode beside the jobs.
        Gui.StartPictures.ReadAhead();
        gameLoader.RegisterJob(new InitialiseIdJob(services));
        gameLoader.RegisterJob(new EnsureInternetConnectionJob());
        gameLoader.RegisterJob(new InitialiseSignInJob(services, dataChannel, 0f, platform.GameServices));
        gameLoader.RegisterJob(new InitialiseFirebaseJob(services, cloud, 0f));
        gameLoader.RegisterJob(new CoreInitializeFirebaseDatabaseJob(services, cloud, 1f));
        gameLoader.RegisterJob(new InitializeSettingsOverrideRemoteConfigJob(services, cloud, 0f));
        gameLoader.RegisterJob(new LoadSettingsJob(services, (IAppContext)context, dataChannel, 3f, SettingsReadAhead ?? SettingsReadAhead.Start()));
        gameLoader.RegisterJob(new InitialiseCoreUserDataJob(services, (IAppContext)context, dataChannel));
        gameLoader.RegisterJob(new ConstructAndRegisterServicesJob(services, ConstructGameServices, 0f));
        gameLoader.RegisterJob(new InitializeServicesJob(services, 1f));
        gameLoader.RegisterJob(new InitializeAdServiceVoriDuJob(context, 0f) { Budget = dataChannel.TryRead<OutsideWaitBudget>(out var budget) ? budget : null });
        gameLoader.RegisterJob(new AndroidAssetDeliveryInitializationJob(services).ReadAhead());
        gameLoader.RegisterJob(new StartServicesJob(services, 1f));
        gameLoader.RegisterJob(new LoadMainSceneJob(context, m_MainScene));
    }

    /// <summary>
    /// The restart: the player's data saved first, every scene unloaded, the services torn down but the kept ones,
    /// then the start-up again without the sign-in (only refreshed) and the advertising and pack set-ups.
    /// </summary>
    protected override void RegisterRestartJobs(IJobQueueLoader gameLoader, RuntimeDataChannel dataChannel)
    {
        ArgumentNullException.ThrowIfNull(gameLoader);
        var services = m_ServiceManager!;
        var context = m_Context!;
        var locator = (ILocator<object>)services;
        var cloud = new FirebaseContext(context, dataChannel, CloudPlatform);
        gameLoader.RegisterJob(new SaveUserDataJob(services));
        gameLoader.RegisterJob(new UnloadLoadedScenesJob(context));
        gameLoader.RegisterJob(new DeInitializeGameServicesJob(services, [.. KeptOverRestart.Where(t => locator.Get(t) is not null)]));
        gameLoader.RegisterJob(new InitialiseIdJob(services));
        gameLoader.RegisterJob(new EnsureInternetConnectionJob());
        gameLoader.RegisterJob(new RestartSignInJob(locator, dataChannel));
        gameLoader.RegisterJob(new InitialiseFirebaseJob(services, cloud, 0f));
        gameLoader.RegisterJob(new RunMultipleJobsSimultaneouslyJob([
            new CoreInitializeFirebaseDatabaseJob(services, cloud, 1f),
            new InitializeSettingsOverrideRemoteConfigJob(services, cloud, 0f)]));
        gameLoader.RegisterJob(new LoadSettingsJob(services, (IAppContext)context, dataChannel, 1f));
        gameLoader.RegisterJob(new InitialiseCoreUserDataJob(services, (IAppContext)context, dataChannel));
        gameLoader.RegisterJob(new ConstructAndRegisterServicesJob(services, ConstructRestartGameServices, 0f));
        gameLoader.RegisterJob(new InitializeServicesJob(services, 1f));
        gameLoader.RegisterJob(new ResetAdServiceJob(context, 0f));
        gameLoader.RegisterJob(new StartServicesJob(services, 1f));
        gameLoader.RegisterJob(new LoadMainSceneJob(context, m_MainScene));
    }

    /// <summary>The application services of a start-up, in registration and initialisation order.</summary>
    public object[] ConstructGameServices() =>
    [
        new AppLovinAdsService(RequirePlatform().CreateAdsSdk(), BannerPosition.BottomCenter),
        new DynamicFpsService(),
        new AudioManager(),
        new AudioService(),
        new AppSceneService().WithTracking(),
        new ServerTimeService(),
        new AnalyticsBackendService(RequirePlatform().CreateAnalytics()),
        new StatisticsService(),
        new ScreenHolderStack(),
        new DeveloperSwitches(DebugMenu, DeveloperGames),
    ];

    /// <summary>The services a restart builds again; the kept ones are registered before them.</summary>
    public object[] ConstructRestartGameServices() =>
    [
        new DynamicFpsService(),
        new AudioService(),
        new AppSceneService(),
        new AnalyticsBackendService(RequirePlatform().CreateAnalytics()),
        new StatisticsService(),
        new ScreenHolderStack(),
        new DeveloperSwitches(DebugMenu, DeveloperGames),
    ];

    private IHubPlatform RequirePlatform() => Platform
        ?? throw new InvalidOperationException("The hub was started without its outside services: the program gives them in HubApp.Platform before the first frame.");

    protected override void OnFrame() => ForwardUpdate();

    protected override void OnAppPaused(bool paused) => ForwardPause(paused);

    protected override void OnAppFocused(bool focused) => ForwardFocus(focused);
}

/// <summary>A widget whose button restarts the whole application.</summary>
public sealed class ResetButton : Quillmar.Framework.Screens.ScreenWidget, IInitializeWithContext<IContext>
{
    public Quillmar.Engine.UI.Button? Button;

    public void Initialize(IContext context) => Button?.Clicked.AddListener(ResetGame);

    public void DeInitialize()
    {
    }

    /// <summary>Starts a restart of the loaded application root, if there is one.</summary>
    public void ResetGame()
    {
        if (Objects.FindFirst<HubApp>() is { } app)
        {
            _ = Flows.Run("Restart", app.Restart);
        }
    }
}
