using BenchmarkDotNet.Attributes;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Physics;

namespace Hub.Bench.Engine;

/// <summary>One 20 ms step of 200 balls bouncing among pegs in a closed box (they never come to rest).</summary>
public class PhysicsBenchmarks
{
    private PhysicsSpace2D m_Space = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_Space = new PhysicsSpace2D("Bench");
        var elastic = new PhysicsMaterial2D("Elastic", bounciness: 1f, friction: 0f);
        var walls = m_Space.CreateBody(Vector2.Zero, type: BodyType2D.Static);
        walls.AddBox(new Vector2(1200, 20), new Vector2(0, -610), elastic);
        walls.AddBox(new Vector2(1200, 20), new Vector2(0, 610), elastic);
        walls.AddBox(new Vector2(20, 1200), new Vector2(-610, 0), elastic);
        walls.AddBox(new Vector2(20, 1200), new Vector2(610, 0), elastic);
        for (var row = 0; row < 8; row++)
        {
            for (var column = 0; column < 10; column++)
            {
                var peg = m_Space.CreateBody(new Vector2(-540 + column * 120 + (row % 2) * 60, -500 + row * 90), type: BodyType2D.Static);
                peg.AddCircle(8, material: elastic);
            }
        }

        for (var i = 0; i < 200; i++)
        {
            var ball = m_Space.CreateBody(new Vector2(-570 + (i % 20) * 60, 250 + (i / 20) * 32));
            ball.AddCircle(12, material: elastic);
            ball.SleepMode = SleepMode2D.NeverSleep;
            ball.Velocity = new Vector2((i * 37 % 200) - 100, 0);
        }

        for (var i = 0; i < 50; i++)
        {
            m_Space.Step(0.02f);
        }
    }

    [Benchmark]
    public void Step200Bodies() => m_Space.Step(0.02f);
}
