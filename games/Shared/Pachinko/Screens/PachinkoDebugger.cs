using System.Globalization;
using System.Text;
using _App.Games.Shared.Pachinko.Config;
using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Platform;
using Quillmar.Engine.Timing;
using Quillmar.Engine.UI;

namespace _App.Games.Shared.Pachinko.Screens;

/// <summary>
/// The testers' tuning tool for a board: from one button it runs series of stress tests, each regenerating the pegs,
/// rebuilding the balls and throwing many balls from one spawner at a time, counting where they land. After each
/// series the randomized configuration values roll. Its <see cref="Setup"/> takes the board's collectors over for
/// good, so it drives a board of its own.
/// </summary>
public sealed class PachinkoDebugger : Component
{
    /// <summary>The phase the tool's waits resume in.</summary>
    public const FramePhase LOOP_TIMING = FramePhase.FixedStep;

    /// <summary>Tests per series: one per spawner index, whatever the number of spawners.</summary>
    public const int PassesPerSequence = 5;

    public PachinkoGridGenerator? m_Generator;

    public Button? m_StressTestButton;

    private PachinkoWidget? m_Pachinko;
    private PachinkoWorldConfig? m_World;
    private PachinkoBallConfig? m_Ball;
    private PachinkoGridConfig? m_Grid;
    private int m_RollingBalls;
    private int m_TotalBalls;
    private int m_StressRun;
    private int m_BallsPerRun;
    private int m_Sequences;
    private List<PachinkoDebugCollector> m_Collectors = [];

    public IReadOnlyList<PachinkoDebugCollector> DebugCollectors => m_Collectors;

    public int RollingBalls => m_RollingBalls;

    /// <summary>The greatest number of balls rolling at once since the button was pressed.</summary>
    public int MostRollingBalls { get; private set; }

    public int StressRun => m_StressRun;

    /// <summary>The series running, or the last one, from the last press.</summary>
    public Task? Running { get; private set; }

    /// <summary>The report of each finished series, also written to the log.</summary>
    public List<string> Reports { get; } = [];

    /// <summary>Only the first call counts; it wraps every collector of the board, whose own collection is no longer called.</summary>
    public void Setup(PachinkoWidget pachinko, int ballsPerRun, int sequences, PachinkoWorldConfig world, PachinkoBallConfig ball, PachinkoGridConfig? grid)
    {
        if (m_Pachinko is not null)
        {
            return;
        }

        ArgumentNullException.ThrowIfNull(pachinko);
        m_Pachinko = pachinko;
        m_BallsPerRun = ballsPerRun;
        m_Sequences = sequences;
        m_World = world;
        m_Ball = ball;
        m_Grid = grid;
        m_Collectors = [.. pachinko.Collectors.Select(c => new PachinkoDebugCollector(c, OnBallCollision))];
    }

    /// <summary>Starts the series as the button does.</summary>
    public void StartStressTests() => Running = Flows.Run("Pachinko stress test", SpawnRandomizedStressTests);

    protected override void OnCreate() => m_StressTestButton?.Clicked.AddListener(StartStressTests);

    private async Task SpawnRandomizedStressTests()
    {
        m_StressRun = 0;
        MostRollingBalls = 0;
        SetButton(false);
        var world = m_World ?? throw new InvalidOperationException("The stress test has no board: its Setup was never called!!!");
        for (var i = 0; i < m_Sequences; i++)
        {
            await SpawnStressTestSequence(m_BallsPerRun, world.CacheSize);
            await Frame.Delay(1.0);
            m_World?.RollValues();
            m_Ball?.RollValues();
            m_Grid?.RollValues();
        }

        SetButton(true);
    }

    private async Task SpawnStressTestSequence(int ballsToSpawn, int maxBallsTotal)
    {
        var report = new StringBuilder(string.Format(
            CultureInfo.InvariantCulture, "[{0}]:{1}x{2} balls, wait until balls<={3}", m_StressRun, Board.Spawners.Length, ballsToSpawn, maxBallsTotal));
        report.Append(m_World).Append(m_Ball).Append(m_Grid);
        for (var index = 0; index < PassesPerSequence; index++)
        {
            await SpawnStressTest(ballsToSpawn, maxBallsTotal, 0, index);
            await Frame.Delay(1.0);
            report.Append(CultureInfo.InvariantCulture, $"\n[{index}] = ");
            report.AppendJoin(",", m_Collectors.Select(c => c.Collected.ToString(CultureInfo.InvariantCulture)));
        }

        var text = report.ToString();
        Reports.Add(text);
        Log.Info("Pachinko stress test " + text);
    }

    private async Task SpawnStressTest(int ballsToSpawn, int maxBallsTotal, int waitUntilBalls, int spawnerIndex)
    {
        m_RollingBalls = 0;
        m_TotalBalls = 0;
        Screen.TargetFrameRate = 60;
        var spawners = Board.Spawners;
        if (m_Grid is { } grid)
        {
            m_Generator?.GenerateGrid(grid);
        }

        await Board.SetupPhysics(m_World!, m_Ball!, forceRegenCache: true);
        foreach (var collector in m_Collectors)
        {
            collector.ResetStats();
        }

        m_StressRun++;
        if (spawnerIndex < spawners.Length)
        {
            var spawner = spawners[spawnerIndex];
            for (var i = 0; i < ballsToSpawn; i++)
            {
                await Frame.WaitUntil(() => m_RollingBalls < maxBallsTotal, LOOP_TIMING);
                await spawner.SpawnBall();
                m_RollingBalls++;
                m_TotalBalls++;
                MostRollingBalls = Math.Max(MostRollingBalls, m_RollingBalls);
            }
        }

        await Frame.WaitUntil(() => m_RollingBalls <= waitUntilBalls, LOOP_TIMING);
    }

    private void OnBallCollision(IPachinkoCollector collector, PachinkoBall ball)
    {
        m_RollingBalls--;
        foreach (var debugCollector in m_Collectors)
        {
            debugCollector.UpdateStats(m_TotalBalls);
        }

        ball.ResetBody().Forget("Pachinko stress ball reset");
    }

    private PachinkoWidget Board => m_Pachinko ?? throw new InvalidOperationException("The stress test has no board: its Setup was never called!!!");

    private void SetButton(bool interactable)
    {
        if (m_StressTestButton is { } button)
        {
            button.Interactable = interactable;
        }
    }
}
