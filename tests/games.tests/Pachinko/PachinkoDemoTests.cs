using _App.Games.Shared.Pachinko;
using Quillmar.Engine;

namespace _App.Games.Tests.Pachinko;

[Collection(nameof(PachinkoDemoRun))]
public sealed class PachinkoDemoTests
{
    [Fact]
    public void Probe()
    {
        using var run = new PachinkoDemoRun();
        run.Drop(2);
        run.Host.Step(2);
        var b = run.Board.m_Spawners[2].Cache[0];
        b.Body!.CollisionStarted += c => Console.WriteLine($"  hit {c.Other?.Name} at {b.Body.Position} v {b.Body.Velocity} b {b.Bounciness} g {Quillmar.Engine.Physics.Physics2D.Gravity}");
        for (var i = 0; i < 40; i++)
        {
            run.Host.StepSeconds(0.5);
            var ball = run.Board.m_Spawners[2].Cache[0];
            Console.WriteLine($"{i}: active {ball.IsActive} pos {ball.Body!.Position} vel {ball.Body.Velocity} total {run.Board.WinReward} activeBalls {run.Board.ActiveBalls}");
        }
    }
}
