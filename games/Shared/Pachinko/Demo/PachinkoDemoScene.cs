using _App.Games.Common.Games.Scripts.Gui;
using _App.Games.Shared.MiniGames;
using _App.Games.Shared.Pachinko.Screens;
using _App.Games.TicTacToe.UI.Utils;
using _App.Hub.Games.Common.Games.Shared.Currencies;
using _App.Hub.Games.Shared.UI;
using Quillmar.Engine;
using Quillmar.Engine.Assets;
using Quillmar.Engine.Input;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Physics;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.Timing;
using Quillmar.Engine.UI;
using Quillmar.Framework.AssetLoading;
using Quillmar.Framework.Core;
using Quillmar.Framework.Screens;
using Quillmar.Framework.Screens.Core;
using Quillmar.Game;
using Quillmar.GameLoop;
using Quillmar.Settings;

namespace _App.Games.Shared.Pachinko.Demo;

/// <summary>
/// The pachinko board as a child plays it: five spawners over a generated peg field and five pockets, set up from
/// the shipped settings; when every ball has landed the total shows on the coin reward screen (a demonstration: no
/// coins are added) and closing it, or Escape, leaves. While open it runs the physics in script mode with the
/// board's gravity and puts both back when it closes. With the testers' switch a button runs the stress test on a
/// board of its own.
/// </summary>
public sealed class PachinkoDemoScene : Component
{
    public const string SceneName = "PachinkoDemo";
    public const string SettingsPath = "Settings/MiniGames/Pachinko";
    public const string DemoSettingsPath = "Settings/MiniGames/PachinkoDemo";
    public const string RewardScreenLocation = "Templates/Pachinko/Screens/CoinRewardClaimScreen";

    public PachinkoBoardParts? Board;

    public PachinkoBoardParts? StressBoard;

    public PachinkoDebugger? Debugger;

    public PachinkoDemoScreenHolder? Holder;

    public Button? CloseButton;

    public Button? StressButton;

    private readonly TaskCompletionSource m_Closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private SimulationMode m_PreviousMode;
    private Vector2 m_PreviousGravity;
    private bool m_PhysicsTaken;
    private bool m_Closing;
    private List<IScreenHolder> m_QuietHolders = [];

    /// <summary>The scene to go to when the demo closes; none means the demo sits over another scene and unloads itself.</summary>
    public string? ReturnScene { get; set; }

    /// <summary>The demonstration's run, from set-up to the reward screen's close.</summary>
    public Task? Run { get; private set; }

    public long? ShownTotal { get; private set; }

    /// <summary>
    /// Registers the demo's scene and reward screen. <paramref name="returnScene"/> is where closing goes (null: the
    /// demo was opened over the hub and unloads itself); <paramref name="stressTest"/> is the testers' switch.
    /// </summary>
    public static void Register(string? returnScene, bool stressTest)
    {
        MetaGameTemplates.RegisterCatalogued(RewardScreenLocation, BuildRewardScreen);
        if (!Scenes.IsRegistered(SceneName))
        {
            Scenes.Register(SceneName, builder => Build(builder, returnScene, stressTest));
        }
    }

    /// <summary>The shipped pachinko settings, read and initialised as the settings tree would.</summary>
    public static (MiniGamePachinkoSettings Pachinko, PachinkoDemoSettings Demo) LoadShippedSettings() =>
        (Load<MiniGamePachinkoSettings>(SettingsPath), Load<PachinkoDemoSettings>(DemoSettingsPath));

    /// <summary>Opens the demo over whatever shows now (the hub), once the hub menu is up.</summary>
    public static Task OpenOverHub(Func<bool> hubReady) => Flows.Run("Pachinko over the hub", async () =>
    {
        await Frame.WaitUntil(hubReady);
        await Scenes.LoadAsync(SceneName, LoadMode.Additive);
    });

    /// <exception cref="InvalidOperationException">The settings do not name one collector setting per collector.</exception>
    public static void CheckCollectors(PachinkoWidget board, PachinkoEconomySettings economy)
    {
        ArgumentNullException.ThrowIfNull(board);
        ArgumentNullException.ThrowIfNull(economy);
        var settings = economy.CollectorSettings?.Count ?? 0;
        if (settings != board.m_Collectors.Length)
        {
            throw new InvalidOperationException(
                $"The pachinko settings name {settings} collectors but the board '{board.Object.Name}' has {board.m_Collectors.Length}!!!");
        }
    }

    public void Close()
    {
        if (m_Closing)
        {
            return;
        }

        m_Closing = true;
        m_Closed.TrySetResult();
        if (ReturnScene is { } back && Scenes.IsRegistered(back))
        {
            Scenes.LoadAsync(back);
        }
        else if (Object.Scene is { IsLoaded: true } scene)
        {
            Scenes.UnloadAsync(scene);
        }
    }

    protected override void OnBegin() => Run = Flows.Run("Pachinko demo", Play);

    protected override void OnFrame()
    {
        if (Keyboard.BackWentDown)
        {
            Close();
        }
    }

    protected override void OnDestroyed()
    {
        m_Closed.TrySetResult();
        foreach (var holder in m_QuietHolders)
        {
            holder.SetBackAction(true);
        }

        if (m_PhysicsTaken)
        {
            Physics2D.SimulationMode = m_PreviousMode;
            Physics2D.Gravity = m_PreviousGravity;
        }
    }

    private static T Load<T>(string path)
        where T : SettingObject
    {
        var setting = Resources.Load<T>(path) ?? throw new InvalidOperationException($"The settings file {path} is missing.");
        setting.Initialize(path, new SettingContext(0));
        return setting;
    }

    private async Task Play()
    {
        var board = Board ?? throw new InvalidOperationException("The pachinko demo has no board!!!");
        var (settings, demo) = LoadShippedSettings();
        TakePhysics();
        QuietOtherHolders();
        Holder?.Setup(new GameContext(new AppEventsHandler()));
        CloseButton?.Clicked.AddListener(Close);

        board.Generator.GenerateGrid(demo.GetGridConfig());
        var physics = settings.PhysicsSettings;
        await board.Widget.SetupPhysics(physics.GetWorldConfig(), physics.GetBallConfig(), forceRegenCache: false);
        CheckCollectors(board.Widget, settings.EconomySettings);
        board.Widget.SetupRewards(settings.EconomySettings);
        if (StressBoard is { } stress && Debugger is { } debugger)
        {
            CheckCollectors(stress.Widget, settings.EconomySettings);
            stress.Widget.SetupRewards(settings.EconomySettings);
            debugger.Setup(stress.Widget, demo.StressBallsPerRun, demo.StressSequences, physics.GetWorldConfig(), demo.GetStressBallConfig(physics), demo.GetStressGridConfig());
            StressButton?.Clicked.AddListener(ShowStressBoard);
        }

        var reward = board.Widget.WaitForReward();
        if (await Frame.WhenAny(reward, m_Closed.Task) != reward || m_Closing)
        {
            return;
        }

        var total = await reward;
        ShownTotal = total;
        if (Holder is { } holder)
        {
            await holder.Show(CoinRewardClaimScreen.ID, new CoinRewardClaimScreenData { CoinAmount = total }).WaitForHide();
        }

        Close();
    }

    private void TakePhysics()
    {
        m_PreviousMode = Physics2D.SimulationMode;
        m_PreviousGravity = Physics2D.Gravity;
        m_PhysicsTaken = true;
        Physics2D.SimulationMode = SimulationMode.Script;
    }

    // Over the hub, Escape is the demo's: the hub's holders would otherwise answer it too (the exit screen).
    private void QuietOtherHolders()
    {
        m_QuietHolders = [.. Objects.FindAll<Component>()
            .OfType<IScreenHolder>()
            .Where(h => h is Component c && c.Object.Scene != Object.Scene)];
        foreach (var holder in m_QuietHolders)
        {
            holder.SetBackAction(false);
        }
    }

    private void ShowStressBoard()
    {
        if (StressBoard is not { } stress || Board is not { } board)
        {
            return;
        }

        board.Root.Object.SetActive(false);
        stress.Root.Object.SetActive(true);
    }

    private static void Build(SceneBuilder builder, string? returnScene, bool stressTest)
    {
        var camera = builder.Add<Camera>("Pachinko Camera");
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.Background = HubUi.Sky;
        var canvas = Hub.Scripts.Gui.Scenes.HubScenes.Canvas(builder, "Canvas", 30);
        var background = HubUi.Picture(HubUi.Fill("Background", canvas.Transform), "Art/Pachinko/Background");
        background.PreserveAspect = false;
        var root = builder.Add<PachinkoDemoScene>("PachinkoDemoScene");
        root.ReturnScene = returnScene;
        root.Board = PachinkoBoardBuilder.Build(canvas.Transform, "Play");
        root.Board.Root.Object.SetActive(true);
        var close = HubUi.BigButton("Close", canvas.Transform, "Art/Shared/Buttons/ButtonOrange", new Vector2(110, -70), new Vector2(160, 110), null, new Vector2(0, 1));
        HubUi.Picture(HubUi.Place("Icon", close.Transform, Vector2.Zero, new Vector2(80, 80)), "Art/Shared/Icons/Close").RaycastTarget = false;
        root.CloseButton = close;
        if (stressTest)
        {
            var stress = HubUi.BigButton("StressTest", canvas.Transform, "Art/Shared/Buttons/ButtonBlue", new Vector2(-130, -70), new Vector2(200, 110), "Stress", new Vector2(1, 1));
            root.StressButton = stress;
            root.StressBoard = PachinkoBoardBuilder.Build(canvas.Transform, "Stress");
            root.Debugger = PachinkoBoardBuilder.Debugger(root.StressBoard, stress);
        }

        var screens = HubUi.Fill("Screens", canvas.Transform);
        var holder = canvas.Object.AddComponent<PachinkoDemoScreenHolder>();
        holder.ScreenRootTransform = screens;
        holder.InputBlockerRootTransform = canvas.Rectangle;
        root.Holder = holder;
    }

    private static SceneObject BuildRewardScreen()
    {
        var root = HubUi.Fill("CoinRewardClaimScreen", null).Object;
        var screen = root.AddComponent<CoinRewardClaimScreen>();
        screen.CanvasGroup = root.AddComponent<CanvasGroup>();
        screen.IsTransparentScreen = true;
        HubUi.Picture(HubUi.Fill("Dim", root.Transform), null, new Color(0.05f, 0.07f, 0.15f, 0.6f));
        var panel = HubUi.Place("Panel", root.Transform, Vector2.Zero, new Vector2(700, 500));
        var card = HubUi.Picture(panel, "Art/Shared/Panels/PanelBlue");
        card.PreserveAspect = false;
        card.Type = ImageType.Sliced;
        HubUi.Label(HubUi.Place("Title", panel, new Vector2(0, 170), new Vector2(620, 90)), "Text", "Well done!", 64);
        HubUi.Picture(HubUi.Place("Coin", panel, new Vector2(-120, 30), new Vector2(130, 130)), "Art/Shared/Icons/Coin").RaycastTarget = false;
        screen.m_CoinReward = HubUi.Label(HubUi.Place("Reward", panel, new Vector2(90, 30), new Vector2(260, 130)), "Text", "0", 96);
        var collect = HubUi.BigButton("Collect", panel, "Art/Shared/Buttons/ButtonGreen", new Vector2(0, -150), new Vector2(240, 130));
        HubUi.Picture(HubUi.Place("Icon", collect.Transform, Vector2.Zero, new Vector2(90, 90)), "Art/Shared/Icons/Ok").RaycastTarget = false;
        screen.m_CollectButton = collect;
        return root;
    }
}

/// <summary>The demo's screen stack: only the coin reward screen, whose template the catalogue names.</summary>
public sealed class PachinkoDemoScreenHolder : ScreenHolder<IContext>
{
    protected override bool CanBeEmpty => true;

    /// <exception cref="InvalidOperationException">The catalogue has no entry for the reward screen's template.</exception>
    public void Setup(IContext context)
    {
        var key = MetaGameTemplates.KeyOf(PachinkoDemoScene.RewardScreenLocation)
            ?? throw new InvalidOperationException($"The catalogue has no entry for {PachinkoDemoScene.RewardScreenLocation}!!!");
        Initialize(context, new ScreenLoaderAssetBundles([new RewardTable(new AssetReferenceAuto(key))]), InputBlocker.Create((RectangleTransform)Transform));
    }

    protected override void OnCloseLastScreen()
    {
    }

    protected override void OnTopScreenChanged(Type? fromScreen, Type? newTopScreen)
    {
    }

    protected override void OnScreenClosed(Type? closedScreen, Type? topScreen)
    {
    }

    private sealed class RewardTable(AssetReference reward) : IScreenSettingsAssetBundleLoader
    {
        public AssetReference? GetScreenAsset(Type type, string? templateKey) => type == typeof(CoinRewardClaimScreen) ? reward : null;
    }
}
