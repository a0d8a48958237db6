using BenchmarkDotNet.Attributes;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Physics;

namespace Hub.Bench.Engine;

/// <summary>
/// One 20 ms step of a pachinko-like board: 200 balls falling through 80 pegs between two walls. A ball that leaves
/// through the bottom drops in again from the top, so the board never comes to rest and never speeds up.
/// </summary>
public class PhysicsBenchmarks
{
    private readonly List<PhysicsBody> m_Balls = [];
    private PhysicsSpace2D m_Space = null!;
    private int m_Recycled;

    [GlobalSetup]
    public void Setup()
    {
        m_Space = new PhysicsSpace2D("Bench");
        var peg = new PhysicsMaterial2D("Peg", bounciness: 0.5f, friction: 0.1f);
        var walls = m_Space.CreateBody(Vector2.Zero, type: BodyType2D.Static);
        walls.AddBox(new Vector2(20, 1400), new Vector2(-610, 0), peg);
        walls.AddBox(new Vector2(20, 1400), new Vector2(610, 0), peg);
        for (var row = 0; row < 8; row++)
        {
            for (var column = 0; column < 10; column++)
            {
                var pin = m_Space.CreateBody(new Vector2(-540 + column * 120 + (row % 2) * 60, -500 + row * 90), type: BodyType2D.Static);
                pin.AddCircle(8, material: peg);
            }
        }

        for (var i = 0; i < 200; i++)
        {
            var ball = m_Space.CreateBody(new Vector2(-570 + (i % 20) * 60, 300 + (i / 20) * 40));
            ball.AddCircle(12, material: peg);
            ball.SleepMode = SleepMode2D.NeverSleep;
            m_Balls.Add(ball);
        }

        for (var i = 0; i < 100; i++)
        {
            Step200Bodies();
        }
    }

    [Benchmark]
    public void Step200Bodies()
    {
        m_Space.Step(0.02f);
        foreach (var ball in m_Balls)
        {
            if (ball.Position.y < -700f)
            {
                m_Recycled++;
                ball.Position = new Vector2(-570 + (m_Recycled * 37 % 1140), 700);
                ball.Velocity = Vector2.Zero;
            }
        }
    }
}
