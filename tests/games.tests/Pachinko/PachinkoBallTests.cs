/*
 * Drives one spawner on a headless board and checks how its balls get their throw angle, throw
 * vector and bounciness, how its cache is kept or rebuilt, and what happens to a ball that flies
 * too long. Where a test needs known angles it replaces RandomFactory before Setup, because Setup
 * asks the factory for a generator and draws the cached balls' angles from it. Draws plays that
 * generator with scripted numbers, and Ball builds a config whose limits the expected numbers rely
 * on.
 */
using _App.Games.Shared.Pachinko;
using _App.Games.Shared.Pachinko.Config;
using _App.Games.Shared.Pachinko.Config.Values;
using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Timing;
using Quillmar.Framework.Randomization;

namespace _App.Games.Tests.Pachinko;

/// <summary>
/// Shares the collection that turns off parallel runs, because the tests change static engine state
/// such as FrameTime.Scale.
/// </summary>
[Collection(nameof(PachinkoDemoRun))]
public sealed class PachinkoBallTests
{
    /// <summary>
    /// The angle is limit × (1 - 2 × draw), so a draw of 0 gives the positive limit and 0.5 gives
    /// 0. With limit 30, a draw of 0.999 gives 30 × -0.998 = -29.94.
    /// </summary>
    [Theory]
    [InlineData(30f, new[] { 0f, 0.5f, 0.999f }, new[] { 30f, 0f, -29.94f })]
    [InlineData(0f, new[] { 0f, 0.7f }, new[] { 0f, 0f })]
    [InlineData(45f, new[] { 0.25f, 0.75f }, new[] { 22.5f, -22.5f })]
    public void Cached_balls_take_their_angles_from_the_draws_within_the_limit(float limit, float[] draws, float[] angles)
    {
        using var scene = BoardScene.Start(spawners: 1, collectors: 1);
        var spawner = scene.Board.m_Spawners[0];
        spawner.RandomFactory = _ => new Draws(draws);

        // One cached ball per draw, so every scripted value is used and the order of the cache
        // shows the order of the draws.
        scene.Run(() => spawner.Setup(Ball(limit), seed: 7, cacheSize: draws.Length, regenCache: true));

        Assert.Equal(angles, spawner.Cache.Select(b => MathF.Round(b.ThrowAngle, 2)));
        Assert.All(spawner.Cache, b => Assert.InRange(b.ThrowAngle, -limit, limit));
    }

    public static TheoryData<float, float, float, Vector2> Throws => new()
    {
        // A 32 × 32 ball: (32 + 32) / 2 = 32; with scale 2.5 and mass 0.5 the magnitude is 40.
        { 0f, 2.5f, 0.5f, new Vector2(0f, -40f) },
        { 90f, 2.5f, 0.5f, new Vector2(40f, 0f) },
        { -90f, 1f, 2f, new Vector2(-64f, 0f) },
        { 30f, 1f, 1f, new Vector2(16f, -27.71f) },
    };

    [Theory]
    [MemberData(nameof(Throws))]
    public void The_throw_turns_from_straight_down_towards_positive_x_with_size_scale_and_mass(float angle, float scale, float mass, Vector2 expected)
    {
        using var scene = BoardScene.Start(spawners: 1, collectors: 1);
        var spawner = scene.Board.m_Spawners[0];
        // Inverts the angle formula for a limit of 90: an angle of 30 needs the draw 0.5 - 30/180
        // = 1/3, and 90 × (1 - 2/3) is 30 again.
        spawner.RandomFactory = _ => new Draws([0.5f - (angle / 180f)]);
        scene.Run(() => spawner.Setup(Ball(90f, throwScale: scale, mass: mass), seed: 7, cacheSize: 1, regenCache: true));

        var vector = spawner.Cache[0].ThrowVector();

        Assert.Equal(expected.x, vector.x, 1);
        Assert.Equal(expected.y, vector.y, 1);
    }

    [Theory]
    // Slower than desired: half a step bouncier; as fast or faster: a full step less; both within the limits.
    [InlineData(0.5f, 100f, 0.6f)]
    [InlineData(0.5f, 400f, 0.3f)]
    [InlineData(0.85f, 100f, 0.9f)]
    [InlineData(0.15f, 400f, 0.1f)]
    [InlineData(0.5f, 300f, 0.3f)]
    public void A_hit_draws_the_bounciness_towards_the_desired_speed(float bounciness, float speed, float expected)
    {
        using var scene = BoardScene.Start(spawners: 1, collectors: 1);
        var spawner = scene.Board.m_Spawners[0];
        scene.Run(() => spawner.Setup(Ball(0f, bounciness: bounciness), seed: 7, cacheSize: 1, regenCache: true));
        var ball = spawner.Cache[0];
        // The throw comes first and the velocity is set after it, so the test's speed is the one
        // the ball adapts to. With a step of 0.2, 0.85 rises by 0.1 to 0.95 and is kept at 0.9.
        scene.Run(ball.ThrowBody);
        ball.Body!.Velocity = new Vector2(0f, -speed);

        ball.AdaptBounciness();

        Assert.Equal(expected, ball.Bounciness, 4);
    }

    [Fact]
    public void A_set_up_without_a_new_cache_keeps_the_balls_and_angles_but_reseeds_for_balls_added_later()
    {
        using var scene = BoardScene.Start(spawners: 1, collectors: 1);
        var spawner = scene.Board.m_Spawners[0];
        // The seed itself becomes the first draw, so an angle tells which Setup it came from: seed
        // 2 gives 10 × (1 - 0.4) = 6, seed 5 gives 0.
        spawner.RandomFactory = seed => new Draws([seed / 10f, 0.9f]);
        scene.Run(() => spawner.Setup(Ball(10f), seed: 2, cacheSize: 1, regenCache: true));
        var kept = spawner.Cache[0];

        scene.Run(() => spawner.Setup(Ball(10f), seed: 5, cacheSize: 1, regenCache: false));
        // The first throw uses the kept ball, the second finds none idle and adds one. Its angle
        // of 0 is the first draw of seed 5; the older generator would have gone on to 0.9, an
        // angle of -8.
        scene.Run(spawner.SpawnBall);
        scene.Run(spawner.SpawnBall);

        Assert.Same(kept, spawner.Cache[0]);
        Assert.Equal(6f, kept.ThrowAngle, 3);
        Assert.Equal(0f, spawner.Cache[1].ThrowAngle, 3);

        // Asking for three balls while the cache holds two rebuilds it even with regenCache false,
        // so the kept ball is destroyed.
        scene.Run(() => spawner.Setup(Ball(10f), seed: 5, cacheSize: 3, regenCache: false));
        scene.Host.Step();
        Assert.True(kept.IsDestroyed);
        Assert.Equal(3, spawner.Cache.Count);
    }

    [Fact]
    public void With_every_cached_ball_in_flight_the_next_throw_makes_ball_3()
    {
        using var scene = BoardScene.Start(spawners: 1, collectors: 1);
        var spawner = scene.Board.m_Spawners[0];
        scene.Run(() => spawner.Setup(Ball(10f), seed: 7, cacheSize: 3, regenCache: true));
        Assert.Equal(["Ball_0", "Ball_1", "Ball_2"], spawner.Cache.Select(b => b.Object.Name));

        // One throw more than there are cached balls: the fourth has no idle ball to take, so the
        // cache grows and the new name continues the numbering.
        for (var i = 0; i < 4; i++)
        {
            scene.Run(spawner.SpawnBall);
        }

        Assert.Equal(4, spawner.Cache.Count);
        Assert.Equal("Ball_3", spawner.Cache[3].Object.Name);
        Assert.All(spawner.Cache, b => Assert.True(b.IsActive));
    }

    [Fact]
    public void A_ball_still_in_flight_after_300_seconds_is_thrown_again_from_its_spawn_point()
    {
        // No collector handles balls: the first one rests in its pocket for good.
        using var scene = BoardScene.Start(spawners: 1, collectors: 1);
        scene.SetUp(economy: BoardScene.Economy(10));
        var spawner = scene.Board.m_Spawners[0];
        scene.Run(spawner.SpawnBall);
        var ball = spawner.Cache.Single(b => b.IsActive);
        var home = ball.Transform.Position;
        scene.Host.StepSeconds(8);
        Assert.True(ball.IsActive);
        // Proves that the ball has really left its spawn point, so that being near it later can
        // only come from a new throw.
        Assert.True(ball.Transform.Position.y < home.y - 300f);

        // At 20 times the speed the remaining 292 seconds of flight take about 14.6. ActiveTime
        // dropping below 1 marks the new throw.
        FrameTime.Scale = 20f;
        scene.Host.StepUntil(() => ball.ActiveTime < 1f, 30);
        FrameTime.Scale = 1f;

        Assert.True(ball.IsActive);
        Assert.True(Vector3.Distance(ball.Transform.Position, home) < 60f, $"The ball is at {ball.Transform.Position}, home is {home}.");
    }

    private static PachinkoBallConfig Ball(float limit, float throwScale = 4f, float mass = 1f, float bounciness = 0.5f) => new(
        new PachinkoConfigValue<float>(limit),
        new PachinkoConfigValue<float>(throwScale),
        new PachinkoConfigValue<float>(mass),
        new PachinkoConfigValue<float>(bounciness),
        new PachinkoConfigValue<float>(0.1f),
        new PachinkoConfigValue<float>(300f),
        new PachinkoConfigValue<Vector2>(new Vector2(0.1f, 0.9f)),
        new PachinkoConfigValue<float>(0.2f));

    /// <summary>A generator that draws the given values in turn, then its last one.</summary>
    private sealed class Draws(float[] values) : IRandom
    {
        private int m_Next;

        /// <summary>
        /// The index stops at the last value: { 0.5, 0.9 } yields 0.5, 0.9, 0.9 and so on. The
        /// array must hold at least one value, or the index becomes -1 and the read throws.
        /// </summary>
        public float Value => values[Math.Min(m_Next++, values.Length - 1)];

        public int Next() => 0;

        /// <summary>
        /// Returns the lower bound and leaves m_Next alone, so only Value uses up the script.
        /// </summary>
        public int Range(int from, int to) => from;

        public float Range(float from, float to) => from;
    }
}
