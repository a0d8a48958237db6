using _App.Games.Shared.MiniGames;
using _App.Games.Shared.Pachinko;
using _App.Games.Shared.Pachinko.Config;
using _App.Games.Shared.Pachinko.Config.Values;
using _App.Games.Shared.Pachinko.Demo;
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Physics;
using Quillmar.Engine.Raylib;
using Quillmar.Engine.Timing;
using Quillmar.Engine.UI;

namespace _App.Games.Tests.Pachinko;

/// <summary>
/// A board built by the demo's builder on a canvas of the headless host, physics in script mode. Tests set it up
/// with the configurations they need; disposing fails the test on logged errors or failed flows.
/// </summary>
internal sealed class BoardScene : IDisposable
{
    private BoardScene(int spawners, int collectors, float frameTime)
    {
        Host = HeadlessHost.Start(new HeadlessOptions { Codecs = RaylibCodecs.Instance, FrameTime = frameTime, Seed = 7 });
        Physics2D.SimulationMode = SimulationMode.Script;
        var canvas = SceneObject.CreateUi("Canvas").AddComponent<Canvas>();
        Canvas = canvas;
        Parts = PachinkoBoardBuilder.Build(canvas.Transform, "Board", spawners, collectors);
        Parts.Root.Object.SetActive(true);
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public Canvas Canvas { get; }

    public PachinkoBoardParts Parts { get; }

    public PachinkoWidget Board => Parts.Widget;

    public static BoardScene Start(int spawners = 5, int collectors = 5, float frameTime = 1f / 30f) => new(spawners, collectors, frameTime);

    /// <summary>The shipped-like physics: gravity 9.8, seed 7, step 0.02, cache 10.</summary>
    public static PachinkoPhysicsSettings Physics(float throwAngleLimit = 25f) => new()
    {
        Seed = 7,
        Gravity = 9.8f,
        ThrowAngleLimit = throwAngleLimit,
        ThrowScale = 4f,
        Mass = 1f,
        Bounciness = 0.4f,
        Friction = 0.1f,
        DesiredVelocity = 300f,
        BouncinessRange = new Vector2(0.2f, 0.6f),
        BouncinessDelta = 0.1f,
    };

    public static PachinkoEconomySettings Economy(long baseValue, params (float Multiplier, EPachinkoCollectorVariant Variant)[] collectors) => new()
    {
        BaseValue = baseValue,
        CollectorSettings = [.. collectors.Select(c => new PachinkoCollectorSettings { RewardMultiplier = c.Multiplier, Variant = c.Variant })],
    };

    /// <summary>One setting per collector of the board: multipliers 1, 2, 3… on a base of 10, all Low.</summary>
    public PachinkoEconomySettings FullEconomy() =>
        Economy(10, [.. Enumerable.Range(1, Board.m_Collectors.Length).Select(i => ((float)i, EPachinkoCollectorVariant.Low))]);

    public static PachinkoGridConfig Grid(int rows = 5, int columns = 6) => new(
        new PachinkoConfigValue<int>(rows),
        new PachinkoConfigValue<int>(columns),
        new PachinkoConfigValue<Vector2>(Vector2.Zero),
        new PachinkoConfigValue<Vector2>(new Vector2(2, 2)),
        new PachinkoConfigValue<Vector2>(Vector2.Zero));

    /// <summary>Generates the field, sets the physics up and gives every collector its setting, as the demo does.</summary>
    public void SetUp(PachinkoPhysicsSettings? physics = null, PachinkoEconomySettings? economy = null, int rows = 5, int columns = 6)
    {
        Parts.Generator.GenerateGrid(rows, columns, Vector2.Zero, new Vector2Int(2, 2), Vector2.Zero);
        var settings = physics ?? Physics();
        Run(() => Board.SetupPhysics(settings.GetWorldConfig(), settings.GetBallConfig(), forceRegenCache: false));
        Board.SetupRewards(economy ?? FullEconomy());
    }

    /// <summary>Runs a flow on the host's thread and steps until it ends.</summary>
    public void Run(Func<Task> flow, double maxSeconds = 30) => Host.RunFlow(flow, maxSeconds);

    public string SpawnerPath(int index) => $"{Parts.Root.Object.Scene!.Name}/Canvas/Board/Board/Spawner{index}";

    /// <summary>Taps spawner <paramref name="index"/> once its buttons take taps again.</summary>
    public void Drop(int index)
    {
        Host.StepUntil(() => Board.m_Spawners[index].SpawnButton!.Interactable, 10);
        Host.Tap(SpawnerPath(index));
    }

    public void Dispose() => Host.Dispose();
}
