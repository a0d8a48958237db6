using _App.Hub.Games.Sample;
using _App.Hub.Scripts.Gui.Scenes;
using Quillmar.Engine;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.Timing;
using Quillmar.Engine.UI;
using Quillmar.Framework.Core;
using Quillmar.Framework.Screens;
using Quillmar.Framework.Services;
using Quillmar.GameLoop;

namespace _App.Hub.Scripts.Gui.Template;

/// <summary>The template main menu: one button opens the sample game's screen, the other visits the map scene on top.</summary>
public class MainMenuScreen : ScreenView<MainMenuScreen>, IInitializeWithContext<IContext>
{
    public Button? m_GameButtonMultiscene;

    public Button? m_GameButton;

    private AppSceneService? m_AppSceneService;

    public void Initialize(IContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (m_GameButtonMultiscene is { IsDestroyed: false } multiscene)
        {
            multiscene.Clicked.AddListener(() => Flows.Run(nameof(LoadMapScene), LoadMapScene));
        }

        if (m_GameButton is { IsDestroyed: false } game)
        {
            game.Clicked.AddListener(StartNewGame);
        }

        m_AppSceneService = context.Services?.Get<AppSceneService>();
    }

    public void DeInitialize()
    {
    }

    public void StartNewGame() => ScreenHolder?.Show(GameScreen.ID, addOnTop: true);

    /// <summary>Visits the map scene above this one and notes when it is shown and when it has gone.</summary>
    public async Task LoadMapScene()
    {
        var scenes = m_AppSceneService ?? throw new InvalidOperationException("The template menu has no scene service!!!");
        var operation = scenes.LoadMap(LoadingType.Additive, null);
        Log.Info("Start");
        await operation.WaitForSceneActivate();
        Log.Info("Start after");
        await operation.WaitForSceneDeActivate();
        Log.Info("Finish after");
    }
}

/// <summary>The map scene's menu: its fight button does nothing yet, its close button leaves the map.</summary>
public class MapMenuScreen : ScreenView<MapMenuScreen>, IInitializeWithContext<IContext>
{
    public Button? m_FightButton;

    public Button? m_CloseButton;

    private AppSceneService? m_AppSceneService;

    public void Initialize(IContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        m_AppSceneService = context.Services?.Get<AppSceneService>();
        if (m_FightButton is { IsDestroyed: false } fight)
        {
            fight.Clicked.AddListener(StartFight);
        }

        if (m_CloseButton is { IsDestroyed: false } close)
        {
            close.Clicked.AddListener(Close);
        }
    }

    public void DeInitialize()
    {
    }

    public void StartFight()
    {
    }

    public void Close() => m_AppSceneService?.CloseTopScene();
}

/// <summary>The template map scene: its camera stays off until its menu is shown on its own holder.</summary>
public class MapScene : BaseScene
{
    public Camera? m_Camera;

    public SampleGameScreenHolder? mSampleGameScreenHolder;

    public override async Task Initialize(IContext gameContext)
    {
        SetCamera(false);
        await base.Initialize(gameContext);
    }

    public override async Task StartScene()
    {
        await base.StartScene();
        await LoadScreen();
        SetCamera(true);
    }

    public async Task LoadScreen()
    {
        var holder = mSampleGameScreenHolder ?? throw new InvalidOperationException("The map scene has no screen holder!!!");
        await holder.Show(MapMenuScreen.ID, addOnTop: true).WaitForShow();
    }

    protected override void RegisterDependencies(IDependencyManager<object> manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        manager.Register(new object[]
        {
            mSampleGameScreenHolder ?? throw new InvalidOperationException("The map scene has no screen holder!!!"),
            // The map's own testers' menu, behind the same developer switch as the hub's.
            new Debug.DebugService(m_Context?.Services?.Get<Debug.DeveloperSwitches>()?.DebugMenu ?? false),
        });
    }

    private void SetCamera(bool enabled)
    {
        if (m_Camera is { IsDestroyed: false } camera)
        {
            camera.Enabled = enabled;
        }
    }
}
