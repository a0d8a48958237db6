/*
 * Drives PhysicsSpace2D and PhysicsBody directly, without scene objects or a host, to pin down
 * units, materials, contacts, sleep, mass and the two simulation modes. Most tests make a private
 * space, add bodies with shapes and call Step in slices of 0.02 s; the mode tests go through
 * Physics2D.WorldSpace, PhysicsSystem and Simulate instead. Expected numbers follow from a gravity
 * of 981 units/s² and 100 units to the metre. Some tests change the global gravity or mode and
 * leave it to the reset in Dispose to undo that.
 */
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Physics;

namespace Quillmar.Engine.Tests.Physics;

// Physics settings are global: these tests share the engine collection so none runs alongside another.
[Collection("Engine")]
public sealed class PhysicsSpaceTests : IDisposable
{
    private const float Step = 0.02f;

    public PhysicsSpaceTests() => Physics2D.Reset();

    public void Dispose() => Physics2D.Reset();

    /// <summary>
    /// The top surface is at y 0. The owner passed here is what the other side of a contact
    /// receives as Other, which lets tests name the body they expect.
    /// </summary>
    private static PhysicsBody Ground(PhysicsSpace2D space, PhysicsMaterial2D? material = null, string owner = "ground")
    {
        var ground = space.CreateBody(new Vector2(0, -10), type: BodyType2D.Static, owner: owner);
        ground.AddBox(new Vector2(2000, 20), material: material);
        return ground;
    }

    /// <summary>
    /// From 200 the ball falls 190 units and hits at about 610 units/s after some 0.62 s, well
    /// inside the cap of 200 steps. The cap stops the loop if no contact comes, and Single then
    /// fails the test.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(0.8f)]
    public void A_dropped_ball_bounces_with_its_material_and_each_side_hears_one_collision_start(float bounciness)
    {
        var space = new PhysicsSpace2D();
        var ground = Ground(space);
        var ball = space.CreateBody(new Vector2(0, 200), owner: "ball");
        ball.AddCircle(10, material: new PhysicsMaterial2D("Bouncy", bounciness));
        var ballHits = new List<PhysicsContact>();
        var groundHits = new List<PhysicsContact>();
        ball.CollisionStarted += ballHits.Add;
        ground.CollisionStarted += groundHits.Add;

        var steps = 0;
        while (ballHits.Count == 0 && steps++ < 200)
        {
            space.Step(Step);
        }

        var impact = ballHits.Single().RelativeVelocity.y;
        // Read before the extra steps, because gravity takes about 98 units/s off the speed in
        // those 0.1 s. They check that a ball at rest or on its way up does not report the same
        // collision start again.
        var rebound = ball.Velocity.y;
        for (var i = 0; i < 5; i++)
        {
            space.Step(Step);
        }

        Assert.True(impact < -500f, $"impact speed {impact}");
        Assert.InRange(rebound / -impact, bounciness - 0.06f, bounciness + 0.06f);
        Assert.Equal("ground", Assert.Single(ballHits).Other);
        var groundHit = Assert.Single(groundHits);
        Assert.Equal("ball", groundHit.Other);
        Assert.True(groundHit.Normal.y < -0.99f, "the ground's normal points from the ball to the ground");
        Assert.True(ballHits[0].Normal.y > 0.99f, "the ball's normal points from the ground to the ball");
    }

    /// <summary>
    /// The box starts with its underside exactly on the ground, and ten steps let the contact
    /// settle. With friction 1 a step takes about 19.6 units/s (981 × 0.02), so 300 drops to about
    /// 280.
    /// </summary>
    [Fact]
    public void A_new_material_applies_at_once_even_to_a_contact_already_touching()
    {
        var space = new PhysicsSpace2D();
        var rough = new PhysicsMaterial2D("Rough", friction: 1f);
        var ground = Ground(space, rough);
        var box = space.CreateBody(new Vector2(0, 10));
        var boxCollider = box.AddBox(new Vector2(20, 20), material: rough);
        for (var i = 0; i < 10; i++)
        {
            space.Step(Step);
        }

        box.Velocity = new Vector2(300, 0);
        space.Step(Step);
        Assert.True(box.Velocity.x < 290f, $"friction slows the box ({box.Velocity.x})");

        var ice = new PhysicsMaterial2D("Ice", friction: 0f);
        // Both surfaces change, so the result does not depend on how two frictions are combined.
        // Had the live contact kept the old friction, ten steps would cost nearly 200 units/s.
        boxCollider.Material = ice;
        ground.Shapes[0].Material = ice;
        var speed = box.Velocity.x;
        for (var i = 0; i < 10; i++)
        {
            space.Step(Step);
        }

        Assert.Equal(speed, box.Velocity.x, 1);
    }

    /// <summary>
    /// A dynamic body also falls during the step that moves it, by about 0.4 units (981 × 0.02²),
    /// so the tolerance widens the lower bound alone.
    /// </summary>
    [Theory]
    [InlineData(BodyType2D.Kinematic, 0f)]
    [InlineData(BodyType2D.Dynamic, 0.5f)]
    public void Move_position_takes_effect_at_the_next_step(BodyType2D type, float tolerance)
    {
        var space = new PhysicsSpace2D();
        var body = space.CreateBody(new Vector2(10, 20), type: type);
        body.AddCircle(5);

        body.MovePosition(new Vector2(110, -30));
        Assert.Equal(new Vector2(10, 20), body.Position);
        space.Step(Step);

        Assert.InRange(body.Position.x, 110 - 0.01f, 110 + 0.01f);
        Assert.InRange(body.Position.y, -30 - tolerance - 0.01f, -30 + 0.01f);
        if (type == BodyType2D.Kinematic)
        {
            // The jump must not stay behind as speed, or the kinematic body would keep drifting
            // after reaching its target.
            Assert.Equal(Vector2.Zero, body.Velocity);
        }
    }

    /// <summary>
    /// In script mode the fixed step leaves the world space alone, so the position is compared
    /// exactly; an explicit Simulate call is what advances it.
    /// </summary>
    [Fact]
    public void The_scripted_mode_moves_nothing_until_stepped_by_hand()
    {
        Physics2D.SimulationMode = SimulationMode.Script;
        var body = Physics2D.WorldSpace.CreateBody(new Vector2(0, 100));
        body.AddCircle(5);
        var system = new PhysicsSystem();

        for (var i = 0; i < 10; i++)
        {
            system.FixedStep();
        }

        Assert.Equal(new Vector2(0, 100), body.Position);
        Physics2D.Simulate(0.1f);
        Assert.True(body.Position.y < 100f);
    }

    /// <summary>
    /// No mode is set here, so the test relies on the constructor's reset having left the automatic
    /// mode in place.
    /// </summary>
    [Fact]
    public void The_automatic_mode_steps_on_each_fixed_step()
    {
        var body = Physics2D.WorldSpace.CreateBody(new Vector2(0, 100));
        body.AddCircle(5);

        new PhysicsSystem().FixedStep();

        Assert.True(body.Position.y < 100f);
    }

    /// <summary>
    /// The box of 100 by 100 units is one square metre and weighs 1 at the default density. After
    /// 50 steps, one second of free fall, it should move at 981 units/s and have dropped about 490
    /// units.
    /// </summary>
    [Fact]
    public void Space_units_convert_to_metres_by_units_per_metre()
    {
        var space = new PhysicsSpace2D();
        var body = space.CreateBody(Vector2.Zero);
        body.AddBox(new Vector2(100, 100));

        for (var i = 0; i < 50; i++)
        {
            space.Step(Step);
        }

        Assert.Equal(1f, body.Mass, 3);
        Assert.InRange(body.Velocity.y, -981f * 1.01f, -981f * 0.99f);
        Assert.InRange(body.Position.y, -0.5f * 981f * 1.05f, -0.5f * 981f * 0.95f);
    }

    /// <summary>
    /// Starting at 30 degrees, one second at 90 degrees per second ends at 120, and the spin has to
    /// come through without any damping.
    /// </summary>
    [Fact]
    public void Angles_and_spins_are_in_degrees()
    {
        Physics2D.Gravity = Vector2.Zero;
        var space = new PhysicsSpace2D();
        var body = space.CreateBody(Vector2.Zero, 30f);
        body.AddBox(new Vector2(10, 10));
        body.AngularVelocity = 90f;

        for (var i = 0; i < 50; i++)
        {
            space.Step(Step);
        }

        Assert.Equal(120f, body.Rotation, 1);
        Assert.Equal(90f, body.AngularVelocity, 2);
    }

    /// <summary>
    /// The sleep mode is set before the first step. A sleeping body is skipped by gravity, hence
    /// the exact comparison with 100.
    /// </summary>
    [Fact]
    public void A_body_that_starts_asleep_stays_put_until_woken()
    {
        var space = new PhysicsSpace2D();
        var body = space.CreateBody(new Vector2(0, 100));
        body.AddCircle(5);
        body.SleepMode = SleepMode2D.StartAsleep;

        space.Step(Step);
        Assert.False(body.IsAwake);
        Assert.Equal(100f, body.Position.y);

        body.WakeUp();
        space.Step(Step);
        Assert.True(body.Position.y < 100f);
    }

    /// <summary>
    /// Assigning Mass also switches UseAutoMass off. The area alone would give a mass of 1 and a
    /// speed of 400; with 4 the impulse gives 400 / 4 = 100, visible at once without a step.
    /// </summary>
    [Fact]
    public void A_set_mass_overrides_the_mass_from_area_and_an_impulse_divides_by_it()
    {
        Physics2D.Gravity = Vector2.Zero;
        var space = new PhysicsSpace2D();
        var body = space.CreateBody(Vector2.Zero);
        body.AddBox(new Vector2(100, 100));

        body.Mass = 4f;
        body.AddImpulse(new Vector2(400, 0));

        Assert.False(body.UseAutoMass);
        Assert.Equal(4f, body.Mass);
        Assert.Equal(100f, body.Velocity.x, 2);
    }

    /// <summary>
    /// The ball starts 5 units above the ground and touches it after about 0.1 s, so 20 steps are
    /// ample. The exception must not escape Step, or the loop would end the test there.
    /// </summary>
    [Fact]
    public void A_failing_collision_handler_is_logged_and_the_other_side_still_hears()
    {
        var space = new PhysicsSpace2D();
        var ground = Ground(space);
        var ball = space.CreateBody(new Vector2(0, 15));
        ball.AddCircle(10);
        ball.CollisionStarted += _ => throw new InvalidOperationException("handler failed");
        var heard = 0;
        ground.CollisionStarted += _ => heard++;
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            for (var i = 0; i < 20; i++)
            {
                space.Step(Step);
            }
        }
        finally
        {
            // The log is global, so the sink is taken out even when a step throws; otherwise it
            // would go on collecting messages from later tests.
            Log.RemoveSink(sink);
        }

        Assert.Equal(1, heard);
        Assert.Contains(sink.Errors, e => e.Message.Contains("handler failed", StringComparison.Ordinal));
    }
}
