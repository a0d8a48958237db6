using _App.Games.Shared.Pachinko;
using _App.Games.Shared.Pachinko.Demo;
using BenchmarkDotNet.Attributes;
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Physics;
using Quillmar.Engine.Raylib;

namespace Hub.Bench.Games;

/// <summary>
/// The demo's board with its shipped settings and generated pegs, five balls in flight: one scripted 0.02 s step
/// (the physics with its collision callbacks), and one whole headless frame that runs such a step. A ball that
/// reaches a pocket drops in again from the top, so five are always falling.
/// </summary>
[MemoryDiagnoser]
public class PachinkoBenchmarks
{
    private HeadlessHost? m_Host;

    [GlobalSetup(Target = nameof(ScriptedStep))]
    public void SetupStep() => Setup(pulses: false);

    [GlobalSetup(Target = nameof(FrameWithStep))]
    public void SetupFrame() => Setup(pulses: true);

    [GlobalCleanup]
    public void Cleanup() => m_Host?.Dispose();

    /// <summary>
    /// The step alone. The pegs' and pockets' pulses are off here: a pulse is a tween that only a frame plays, and
    /// without frames they would pile up.
    /// </summary>
    [Benchmark]
    public void ScriptedStep() => Physics2D.Simulate(0.02f);

    [Benchmark]
    public void FrameWithStep() => m_Host!.Step();

    private void Setup(bool pulses)
    {
        m_Host = HeadlessHost.Start(
            new HeadlessOptions { StartScene = PachinkoDemoScene.SceneName, Codecs = RaylibCodecs.Instance, FrameTime = 0.02f, Seed = 7 },
            () => PachinkoDemoScene.Register(returnScene: null, stressTest: false));
        m_Host.StepUntil(() => Board is { FixedDeltaTime: > 0f } board && board.m_Collectors[0].RewardValue > 0, 10);
        var board = Board ?? throw new InvalidOperationException("The demo board did not set up.");
        var tops = board.m_Spawners.Select(s => ((RectangleTransform)s.SpawnAt!).Transform.Position).ToArray();
        var drops = 0;
        foreach (var collector in board.m_Collectors)
        {
            collector.SetCollisionAction((_, ball) =>
            {
                var top = tops[drops++ % tops.Length];
                ball.Transform.Position = top;
                ball.Body!.Velocity = new Vector2(((drops * 37) % 120) - 60, 0f);
            });
        }

        if (!pulses)
        {
            foreach (var peg in Objects.FindAll<PachinkoStaticCollider>())
            {
                peg.OnCollisionAnimator = null;
            }

            foreach (var looks in board.m_Collectors.Select(c => c.m_CollectorVariants))
            {
                for (var i = 0; i < looks.Count; i++)
                {
                    looks[i] = looks[i] with { CollectAnimations = [] };
                }
            }
        }

        for (var i = 0; i < board.m_Spawners.Length; i++)
        {
            m_Host.StepUntil(() => board.m_Spawners[i].SpawnButton!.Interactable, 10);
            m_Host.Tap($"{PachinkoDemoScene.SceneName}/Canvas/Play/Board/Spawner{i}");
        }

        m_Host.StepUntil(() => board.ActiveBalls == 5, 10);
        m_Host.Step(100);
        if (board.m_Spawners.SelectMany(s => s.Cache).Count(b => b.IsActive) != 5)
        {
            throw new InvalidOperationException("Five balls should be in flight.");
        }
    }

    private static PachinkoWidget? Board => Objects.FindFirst<PachinkoDemoScene>()?.Board?.Widget;
}
