using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Timing;
using Quillmar.Engine.UI;
using Quillmar.Framework.AssetDelivery;
using Quillmar.Framework.Core;
using Quillmar.Framework.Core.Jobs;
using Quillmar.Framework.Ids;
using Quillmar.Framework.Services;
using Quillmar.Settings.GameLoop;

namespace Quillmar.Game.Placeholder;

/// <summary>
/// A stand-in application root until the hub's own exists: it boots through the loading scene with the id service,
/// the pack delivery and the container's phases, then shows that the application is ready.
/// </summary>
public sealed class PlaceholderApp : AppBase
{
    public const string BootSceneName = "PlaceholderBoot";
    public const string ReadyPath = BootSceneName + "/Canvas/Ready";

    private static readonly Guid s_LoadingGuid = new("6f7d3c1e-2b1a-4c5e-9a0b-8d2f1e3c4b5a");

    /// <summary>Seconds each stand-in work step lasts; none by default, since nothing waits for it.</summary>
    public float StepSeconds;

    /// <summary>Shown once the start-up has finished.</summary>
    public SceneObject? ReadyLabel;

    /// <summary>A scene loaded beside the boot scene once the start-up has finished; none when null.</summary>
    public static string? MainSceneName { get; set; }

    static PlaceholderApp() => ProcessState.OnReset(static () => MainSceneName = null);

    /// <summary>Registers the boot and loading scenes with the engine (once per process).</summary>
    public static void Register()
    {
        if (!Scenes.IsRegistered(PlaceholderLoadingScene.SceneName))
        {
            Scenes.Register(new PlaceholderLoadingScene());
        }

        if (!Scenes.IsRegistered(BootSceneName))
        {
            Scenes.Register(BootSceneName, BuildBoot);
        }
    }

    protected override void OnCreate()
    {
        LoadingScene = new SceneSetting(s_LoadingGuid, "Loading") { SceneName = PlaceholderLoadingScene.SceneName };
        base.OnCreate();
    }

    protected override IContext ConstructContext() => new AppContext();

    protected override void RegisterJobs(IJobQueueLoader gameLoader, RuntimeDataChannel dataChannel)
    {
        var services = m_ServiceManager!;
        gameLoader.RegisterJob(new InitialiseIdJob(services));
        gameLoader.RegisterJob(new ConstructAndRegisterServicesJob(services, () => [new StandInWork("settings", StepSeconds)], 0f));
        gameLoader.RegisterJob(new InitializeServicesJob(services, 3f));
        gameLoader.RegisterJob(new AndroidAssetDeliveryInitializationJob(services).ReadAhead());
        gameLoader.RegisterJob(new StartServicesJob(services, 1f));
        gameLoader.RegisterJob(new ShowReadyJob(this));
    }

    protected override void OnFrame() => ForwardUpdate();

    protected override void OnAppPaused(bool paused) => ForwardPause(paused);

    protected override void OnAppFocused(bool focused) => ForwardFocus(focused);

    private static void BuildBoot(SceneBuilder builder)
    {
        var app = builder.Add<PlaceholderApp>("App");
        var canvasObject = builder.AddUi("Canvas");
        canvasObject.AddComponent<Canvas>();
        var ready = builder.AddUi("Ready", canvasObject.Transform);
        var rect = ready.RectTransform!;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
        var text = ready.AddComponent<Text>();
        text.Value = "Ready";
        text.FontSize = 48;
        text.Alignment = Quillmar.Engine.Text.TextAlignment.MiddleCenter;
        text.Color = Color.White;
        ready.SetActive(false);
        app.ReadyLabel = ready;
    }

    /// <summary>A stand-in service whose initialisation takes a moment, as loading settings and data will.</summary>
    private sealed class StandInWork(string name, float seconds) : IInitializeAsync
    {
        public string Name { get; } = name;

        public Task Initialize() => Frame.Delay(seconds).AsTask();

        public void DeInitialize()
        {
        }
    }

    private sealed class ShowReadyJob(PlaceholderApp app) : Job
    {
        protected override async Task OnExecute()
        {
            app.ReadyLabel?.SetActive(true);
            if (MainSceneName is { } main)
            {
                await Scenes.LoadAsync(main, LoadMode.Additive);
            }
        }

        protected override void OnCleanup()
        {
        }
    }
}
