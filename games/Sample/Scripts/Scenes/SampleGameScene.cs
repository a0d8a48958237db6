using _App.Games.Sample.Scripts.Gameplay;
using _App.Games.Common.Games.Scripts.Scenes;
using _App.Hub.Games.Common.Games.Shared.Currencies;
using _App.Hub.Games.Sample;
using Quillmar.Engine;
using Quillmar.Engine.Timing;
using Quillmar.Framework.Core;
using Quillmar.Framework.Services;
using Quillmar.GameLoop;

namespace _App.Games.Sample.Scripts.Scenes;

/// <summary>
/// The sample game's scene root: registers its holder and the fight, shows the game screen with the target and plays
/// one run, until the target is down or the child leaves.
/// </summary>
public sealed class SampleGameScene : MiniGameScene
{
#pragma warning disable IDE1006 // the scene's field name
    public SampleGameScreenHolder? mSampleGameScreenHolder;
#pragma warning restore IDE1006

    private FightService? m_FightService;
    private TargetAgent? m_TargetAgent;
    private GameScreen? m_GameScreen;

    public FightService? Fight => m_FightService;

    public TargetAgent? Target => m_TargetAgent;

    /// <exception cref="InvalidOperationException">The scene has no screen holder, or the game screen has no target.</exception>
    public override async Task Activate(RuntimeDataDelivery dataDelivery)
    {
        await base.Activate(dataDelivery);
        var screen = await ShowFirstScreen(RequireHolder(), GameScreen.ID)
            ?? throw new InvalidOperationException("The sample game's screen did not show.");
        m_GameScreen = screen;
        m_TargetAgent = screen.Agent ?? throw new InvalidOperationException("The sample game's screen has no target.");
        screen.OnClose -= CloseGame;
        screen.OnClose += CloseGame;
    }

    public override void DeInitialize()
    {
        if (m_GameScreen is not null)
        {
            m_GameScreen.OnClose -= CloseGame;
        }

        base.DeInitialize();
    }

    /// <summary>One run: its result once the target is down or the child has left.</summary>
    public override async Task<GameResult> Play()
    {
        var fight = RequireFight();
        var target = m_TargetAgent ?? throw new InvalidOperationException("The sample game plays before its screen is shown.");
        fight.GameStart(target);
        while (!fight.IsGameFinished && !IsDestroyed)
        {
            await Frame.Next();
        }

        return fight.GameEnd(target);
    }

    public override void CloseGame()
    {
        if (m_TargetAgent is not null)
        {
            RequireFight().LeaveGame(m_TargetAgent);
        }
    }

    protected override void RegisterDependencies(IDependencyManager<object> manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        m_FightService = new FightService();
        manager.Register(new object[]
        {
            RequireHolder(),
            m_FightService,
            new CurrencyInventoryService(),
        });
    }

    private SampleGameScreenHolder RequireHolder() =>
        mSampleGameScreenHolder ?? throw new InvalidOperationException("The sample game's scene has no screen holder.");

    private FightService RequireFight() =>
        m_FightService ?? throw new InvalidOperationException("The sample game's scene is not initialised.");
}

/// <summary>A scene service of the game's own, for games that load scenes of their own inside their scene.</summary>
public sealed class GameSceneService : SceneService<IContext>, IInitializeWithContext<IContext>
{
    public const int Capacity = 8;

    public void Initialize(IContext context) => Initialize(context, Capacity);

    public void DeInitialize()
    {
    }
}
