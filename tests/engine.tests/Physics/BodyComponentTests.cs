/*
 * Runs Body2D and the box and circle colliders as components on scene objects inside a headless
 * host, and checks that transforms, shapes and collision messages agree with the simulation. A
 * test calls Start first, builds its scene with Ground, Ball or objects of its own, advances time
 * with host.Step, then reads transforms, bodies and the hits a HitRecorder collected. One frame
 * lasts 0.02 s, so step counts read as time: 50 steps are one second. Physics2D is static state
 * shared by the tests, so it is reset before and after every one.
 */
using Quillmar.Engine.Headless;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Physics;

namespace Quillmar.Engine.Tests.Physics;

[Collection("Engine")]
public sealed class BodyComponentTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the reset also runs between the rows of a
    /// theory.
    /// </summary>
    public BodyComponentTests() => Physics2D.Reset();

    public void Dispose() => Physics2D.Reset();

    /// <summary>
    /// Hits pile up in order of arrival and are not cleared, so Assert.Single on the list proves
    /// both that a contact began and that it was not reported a second time.
    /// </summary>
    private sealed class HitRecorder : Component, ICollisionStartedHandler
    {
        public List<Collision2D> Hits { get; } = [];

        public void OnCollisionStarted(Collision2D collision) => Hits.Add(collision);
    }

    /// <summary>
    /// The caller owns the returned host and must dispose it; the tests do so with a using
    /// declaration.
    /// </summary>
    private static HeadlessHost Start()
    {
        var options = new HeadlessOptions { FrameTime = 0.02f };
        options.Systems.Add(new PhysicsSystem());
        return HeadlessHost.Start(options);
    }

    /// <summary>
    /// The box is 20 high and centred at y -10, so its top lies at y 0 and a ball of radius 10
    /// rests with its centre at y 10. There is no Body2D here on purpose: the collider has to work
    /// alone.
    /// </summary>
    private static SceneObject Ground(PhysicsMaterial2D? material = null)
    {
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0, -10, 0);
        var box = ground.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(2000, 20);
        box.Material = material;
        ground.AddComponent<HitRecorder>();
        return ground;
    }

    private static SceneObject Ball(Vector2 at, float radius = 10, PhysicsMaterial2D? material = null)
    {
        var ball = new SceneObject("Ball");
        // The depth of 5 is no physics value; it lets a test check that the simulation leaves z
        // alone.
        ball.Transform.Position = new Vector3(at.x, at.y, 5);
        ball.AddComponent<Body2D>();
        var circle = ball.AddComponent<CircleCollider2D>();
        circle.Radius = radius;
        circle.Material = material;
        ball.AddComponent<HitRecorder>();
        return ball;
    }

    /// <summary>
    /// The ball's underside starts 90 units up and lands after about 0.43 s at some 420 units/s. At
    /// bounciness 0.6 it leaves at about 250 units/s and would land again near 0.94 s, so 35 steps
    /// (0.7 s) end between the two landings. A longer run could record a second hit.
    /// </summary>
    [Fact]
    public void A_ball_falls_bounces_on_a_collider_without_a_body_and_both_objects_hear_it_once()
    {
        using var host = Start();
        var ground = Ground();
        var ball = Ball(new Vector2(0, 100), material: new PhysicsMaterial2D("Bouncy", 0.6f));

        // Down in about 0.45 s, then on the way up again at 0.7 s.
        host.Step(35);

        var ballHit = Assert.Single(ball.GetComponent<HitRecorder>()!.Hits);
        var groundHit = Assert.Single(ground.GetComponent<HitRecorder>()!.Hits);
        Assert.Same(ground, ballHit.Other);
        Assert.Same(ball, groundHit.Other);
        Assert.Same(ball.GetComponent<Body2D>(), groundHit.OtherBody);
        Assert.Same(ground.GetComponent<BoxCollider2D>(), ballHit.OtherCollider);
        Assert.Equal(5f, ball.Transform.Position.z);
        Assert.True(ball.Transform.Position.y > 10f, "a bouncy ball is back in the air after its first bounce");
    }

    /// <summary>
    /// Ten steps give the ball a fall speed of roughly 196 units/s. The one step after the teleport
    /// therefore costs about 4 units, or 0.4 if the speed were dropped, and the range of 790 to 800
    /// accepts both.
    /// </summary>
    [Fact]
    public void The_transform_follows_the_body_and_an_edited_transform_teleports_it()
    {
        using var host = Start();
        var ball = Ball(new Vector2(0, 500));
        host.Step(10);
        Assert.True(ball.Transform.Position.y < 500f);

        ball.Transform.Position = new Vector3(300, 800, 0);
        host.Step(1);

        var body = ball.GetComponent<Body2D>()!;
        Assert.InRange(body.Position.x, 299.9f, 300.1f);
        Assert.InRange(body.Position.y, 790f, 800f);
    }

    /// <summary>
    /// At first the ground covers x -50 to 50 and the ball at x 150 would miss it; at scale 4 it
    /// covers -200 to 200. The first step runs before the scaling so that the shape already exists
    /// when its transform changes. A ball that missed would be near y -150 by the end, far below
    /// the limit of -20.
    /// </summary>
    [Fact]
    public void A_collider_rebuilds_its_shape_when_its_transform_is_scaled_later()
    {
        using var host = Start();
        var ground = Ground();
        ground.GetComponent<BoxCollider2D>()!.Size = new Vector2(100, 20);
        var ball = Ball(new Vector2(150, 100));
        host.Step(1);

        // Widened after it was made (a fitter or a tween scaling it): 100 units become 400, under the ball.
        ground.Transform.LocalScale = new Vector3(4, 1, 1);
        host.Step(35);

        Assert.Single(ball.GetComponent<HitRecorder>()!.Hits);
        Assert.True(ball.Transform.Position.y > -20f, "the ball rests on the widened ground instead of falling past it");
    }

    /// <summary>
    /// The cart has a body but no collider of its own, so the wheel's circle is all that can hold
    /// it up. If the later move of the wheel were ignored, the cart would come to rest at y 10
    /// instead of about 50.
    /// </summary>
    [Fact]
    public void A_collider_on_a_child_follows_a_later_move_on_its_body()
    {
        using var host = Start();
        Ground().GetComponent<BoxCollider2D>()!.Size = new Vector2(2000, 20);
        var cart = new SceneObject("Cart");
        cart.Transform.Position = new Vector3(0, 100, 0);
        cart.AddComponent<Body2D>();
        var wheel = new SceneObject("Wheel");
        wheel.Transform.SetParent(cart.Transform, false);
        wheel.AddComponent<CircleCollider2D>().Radius = 10;
        host.Step(1);

        // The wheel drops 40 units below the cart's centre after the shape was made.
        wheel.Transform.LocalPosition = new Vector3(0, -40, 0);
        host.Step(60);

        // Resting on the ground top (y 0) with the wheel 40 + 10 below the body's centre.
        Assert.InRange(cart.Transform.Position.y, 45f, 55f);
    }

    /// <summary>
    /// Same idea as the scaling test, but with a move: the ground spans x -50 to 50 when its shape
    /// is made and 450 to 550 afterwards, where the ball at x 500 can land on it.
    /// </summary>
    [Fact]
    public void A_collider_without_a_body_follows_its_transform_when_moved_by_other_code()
    {
        using var host = Start();
        var ground = Ground();
        ground.GetComponent<BoxCollider2D>()!.Size = new Vector2(100, 20);
        var ball = Ball(new Vector2(500, 100));
        host.Step(1);

        // Moved under the falling ball after it was made, as a layout pass would.
        ground.Transform.Position = new Vector3(500, -10, 0);
        host.Step(35);

        Assert.Single(ball.GetComponent<HitRecorder>()!.Hits);
        Assert.True(ball.Transform.Position.y > -20f, "the ball landed on the moved ground");
    }

    /// <summary>
    /// A canvas gives the bodies below it a separate simulation space, so Body2D.Position is
    /// measured in canvas units while Transform.Position stays in world units. Gravity acts on the
    /// canvas units too, whatever the scale. The 5% margins leave room for the error of stepping in
    /// 0.02 s slices.
    /// </summary>
    [Fact]
    public void Bodies_under_a_canvas_live_in_its_own_space_in_canvas_units()
    {
        using var host = Start();
        var canvasObject = SceneObject.CreateUi("Board");
        var canvas = canvasObject.AddComponent<Quillmar.Engine.UI.Canvas>();
        canvas.Mode = Quillmar.Engine.UI.CanvasMode.World;
        canvasObject.Transform.Position = new Vector3(1000, 0, 0);
        canvasObject.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        Ground(); // in world space: it must not stop a ball on the board
        var ball = SceneObject.CreateUi("Ball", canvasObject.Transform);
        ball.Transform.LocalPosition = new Vector3(0, 0, 0);
        var body = ball.AddComponent<Body2D>();
        ball.AddComponent<CircleCollider2D>().Radius = 10;

        host.Step(50);

        Assert.NotSame(Physics2D.WorldSpace, body.Simulation!.Space);
        // One second of free fall is 490 canvas units, which this half-scale board shows as 245 world units.
        Assert.InRange(body.Position.y, -490f * 1.05f, -490f * 0.95f);
        Assert.InRange(ball.Transform.LocalPosition.y, -490f * 1.05f, -490f * 0.95f);
        Assert.InRange(ball.Transform.Position.y, -245f * 1.05f, -245f * 0.95f);
        Assert.Equal(1000f, ball.Transform.Position.x, 2);
    }

    /// <summary>
    /// Sizes must not be scaled a second time by the canvas. If they were, at 0.5 the ground's top
    /// would sit at -5 and the radius would be 5, resting the ball at 0; at 1.5 it would rest at
    /// 20. Both fall outside 9 to 11. Landing takes under half a second, so the 150 steps leave
    /// over two seconds to settle.
    /// </summary>
    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(1.5f)]
    public void A_ball_on_a_scaled_canvas_rests_on_the_ground_as_it_is_drawn_in_canvas_units(float canvasScale)
    {
        using var host = Start();
        var canvasObject = SceneObject.CreateUi("Board");
        canvasObject.AddComponent<Quillmar.Engine.UI.Canvas>().Mode = Quillmar.Engine.UI.CanvasMode.World;
        canvasObject.Transform.LocalScale = new Vector3(canvasScale, canvasScale, 1);
        var ground = SceneObject.CreateUi("Ground", canvasObject.Transform);
        ground.Transform.LocalPosition = new Vector3(0, -10, 0);
        ground.AddComponent<BoxCollider2D>().Size = new Vector2(2000, 20);
        var ball = SceneObject.CreateUi("Ball", canvasObject.Transform);
        ball.Transform.LocalPosition = new Vector3(0, 100, 0);
        var body = ball.AddComponent<Body2D>();
        body.FreezeRotation = true;
        ball.AddComponent<CircleCollider2D>().Radius = 10;

        host.Step(150);

        // The ground's top is at 0 and the ball's radius is 10, both in the canvas's own units.
        Assert.InRange(body.Position.y, 9f, 11f);
        Assert.InRange(ball.Transform.LocalPosition.y, 9f, 11f);
    }

    /// <summary>
    /// MovePosition stores a target that the next step carries out, so the position read straight
    /// after the call is still the old one. The body is kinematic, which keeps gravity out of the
    /// result and allows a margin of 0.01.
    /// </summary>
    [Fact]
    public void Move_position_on_the_component_takes_effect_at_the_next_step()
    {
        using var host = Start();
        var ball = Ball(new Vector2(0, 0));
        var body = ball.GetComponent<Body2D>()!;
        body.Type = BodyType2D.Kinematic;

        body.MovePosition(new Vector2(50, 60));
        Assert.Equal(Vector2.Zero, body.Position);
        host.Step(1);

        Assert.InRange(ball.Transform.Position.x, 49.99f, 50.01f);
        Assert.InRange(ball.Transform.Position.y, 59.99f, 60.01f);
    }

    /// <summary>
    /// While disabled the body has no simulation object at all, so the transform keeps exactly 500
    /// through ten steps. On enabling, the body is made from the transform as it is then: one step
    /// from 700 loses about 0.4 units, whereas a remembered position would give about 500.
    /// </summary>
    [Fact]
    public void A_disabled_body_leaves_the_simulation_and_comes_back_where_its_transform_is()
    {
        using var host = Start();
        var ball = Ball(new Vector2(0, 500));
        var body = ball.GetComponent<Body2D>()!;

        body.Enabled = false;
        host.Step(10);
        Assert.Equal(500f, ball.Transform.Position.y);
        Assert.Null(body.Simulation);

        ball.Transform.Position = new Vector3(40, 700, 0);
        body.Enabled = true;
        host.Step(1);
        Assert.InRange(body.Position.y, 690f, 700f);
        Assert.Equal(40f, body.Position.x, 2);
    }

    /// <summary>
    /// No step is run: adding the collider and setting its radius must update the parent's body
    /// straight away. The radius of 5 is doubled by the child's scale to 10 units, which is 0.1 m
    /// at 100 units per metre.
    /// </summary>
    [Fact]
    public void A_collider_on_a_child_joins_the_parents_body_at_its_place_and_scale()
    {
        using var host = Start();
        Physics2D.Gravity = Vector2.Zero;
        var parent = new SceneObject("Parent");
        var body = parent.AddComponent<Body2D>();
        var child = new SceneObject("Child");
        child.Transform.SetParent(parent.Transform);
        child.Transform.LocalPosition = new Vector3(30, 0, 0);
        child.Transform.LocalScale = new Vector3(2, 2, 1);
        var circle = child.AddComponent<CircleCollider2D>();
        circle.Radius = 5;

        var shape = Assert.Single(body.Simulation!.Shapes);
        Assert.Same(body.Simulation, circle.AttachedTo);
        var space = Physics2D.WorldSpace;
        Assert.Same(shape.Owner, circle);
        // Mass from area: a circle of radius 10 units is π × 0.1² m².
        Assert.Equal(MathF.PI * 0.01f, body.Mass, 4);
        Assert.Contains(space.Bodies, b => b == body.Simulation);
    }

    /// <summary>
    /// Doubling the radius quadruples the area and so the automatic mass. The absence of a step
    /// shows that the rebuild happens in the setter, and the single shape shows that the old one
    /// was replaced, not joined by a second.
    /// </summary>
    [Fact]
    public void A_resized_collider_rebuilds_its_shape_at_once()
    {
        using var host = Start();
        var ball = Ball(new Vector2(0, 0), radius: 10);
        var body = ball.GetComponent<Body2D>()!;
        var before = body.Mass;

        ball.GetComponent<CircleCollider2D>()!.Radius = 20;

        Assert.Equal(before * 4, body.Mass, 4);
        Assert.Single(body.Simulation!.Shapes);
    }
}
