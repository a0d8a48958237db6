using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using Quillmar.Engine.Mathematics;
using AetherWorld = nkast.Aether.Physics2D.Dynamics.World;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Quillmar.Engine.Physics;

/// <summary>
/// One simulation world: a canvas (canvas units) or the scene's world space. A step applies pending moves, advances
/// the world, then reports the contacts that began, to both sides, in the order they began.
/// </summary>
public sealed class PhysicsSpace2D
{
    private readonly AetherWorld m_World = new();
    private readonly List<PhysicsBody> m_Bodies = [];
    private readonly List<Began> m_Began = [];

    public PhysicsSpace2D(string name = "Space")
    {
        Name = name;
        UnitsPerMeter = Physics2D.UnitsPerMeter;
        m_World.ContactManager.BeginContact = OnBeginContact;
    }

    public string Name { get; }

    /// <summary>The transform whose local units this space works in (a canvas); world space when null.</summary>
    public Transform? Frame { get; init; }

    /// <summary>Fixed when the space is created.</summary>
    public float UnitsPerMeter { get; }

    public IReadOnlyList<PhysicsBody> Bodies => m_Bodies;

    /// <summary>True while a step runs (bodies cannot be added or removed then).</summary>
    public bool IsStepping { get; private set; }

    internal AetherWorld World => m_World;

    public PhysicsBody CreateBody(Vector2 position, float rotationDegrees = 0f, BodyType2D type = BodyType2D.Dynamic, object? owner = null)
    {
        CheckNotStepping();
        var body = new PhysicsBody(this, position, rotationDegrees, type, owner);
        m_Bodies.Add(body);
        return body;
    }

    /// <summary>Advances the simulation by <paramref name="seconds"/>, then raises collision starts.</summary>
    public void Step(float seconds)
    {
        CheckNotStepping();
        if (!(seconds > 0f))
        {
            return;
        }

        IsStepping = true;
        try
        {
            var gravity = Physics2D.Gravity;
            m_World.Gravity = new AVector2(gravity.x, gravity.y);
            foreach (var body in m_Bodies)
            {
                body.BeforeStep(seconds);
            }

            var iterations = new SolverIterations
            {
                VelocityIterations = Physics2D.VelocityIterations,
                PositionIterations = Physics2D.PositionIterations,
                TOIVelocityIterations = Physics2D.VelocityIterations,
                TOIPositionIterations = 20,
                AutoClearForces = true,
            };
            m_World.Step(seconds, ref iterations);
            foreach (var body in m_Bodies)
            {
                body.AfterStep();
            }
        }
        finally
        {
            IsStepping = false;
        }

        DispatchCollisions();
    }

    internal void Remove(PhysicsBody body)
    {
        CheckNotStepping();
        if (m_Bodies.Remove(body))
        {
            m_World.Remove(body.Native);
        }
    }

    /// <summary>Where a transform sits in this space's units.</summary>
    internal Vector2 PointOf(Transform transform)
    {
        var world = transform.Position;
        var local = Frame is null ? world : Frame.WorldToLocal(world);
        return new Vector2(local.x, local.y);
    }

    /// <summary>A transform's z rotation relative to this space, in degrees.</summary>
    internal float AngleOf(Transform transform) => transform.Euler.z - (Frame?.Euler.z ?? 0f);

    /// <summary>Moves a transform to a point of this space, keeping its depth.</summary>
    internal void Place(Transform transform, Vector2 point)
    {
        var world = transform.Position;
        if (Frame is null)
        {
            transform.Position = new Vector3(point.x, point.y, world.z);
            return;
        }

        var local = Frame.WorldToLocal(world);
        transform.Position = Frame.LocalToWorld(new Vector3(point.x, point.y, local.z));
    }

    internal void Turn(Transform transform, float degrees)
    {
        var euler = transform.Euler;
        transform.Euler = new Vector3(euler.x, euler.y, degrees + (Frame?.Euler.z ?? 0f));
    }

    internal float ToMeters(float units) => units / UnitsPerMeter;

    internal AVector2 ToMeters(Vector2 units) => new(units.x / UnitsPerMeter, units.y / UnitsPerMeter);

    internal Vector2 ToUnits(AVector2 meters) => new(meters.X * UnitsPerMeter, meters.Y * UnitsPerMeter);

    private bool OnBeginContact(Contact contact)
    {
        if (contact.FixtureA.Tag is PhysicsShape a && contact.FixtureB.Tag is PhysicsShape b)
        {
            contact.GetWorldManifold(out var normal, out var points);
            var count = Math.Clamp(contact.Manifold.PointCount, 0, 2);
            var world = new Vector2[count];
            for (var i = 0; i < count; i++)
            {
                world[i] = ToUnits(points[i]);
            }

            var velocityA = ToUnits(a.Body.Native.LinearVelocity);
            var velocityB = ToUnits(b.Body.Native.LinearVelocity);
            m_Began.Add(new Began(a, b, world, new Vector2(normal.X, normal.Y), velocityA - velocityB));
        }

        return true;
    }

    private void DispatchCollisions()
    {
        if (m_Began.Count == 0)
        {
            return;
        }

        var began = m_Began.ToArray();
        m_Began.Clear();
        foreach (var contact in began)
        {
            // The world's normal points from A to B.
            var a = contact.A;
            var b = contact.B;
            a.Body.RaiseCollisionStarted(new PhysicsContact(a.Body, a, b.Body, b, contact.Points, -contact.NormalAToB, contact.RelativeAToB));
            b.Body.RaiseCollisionStarted(new PhysicsContact(b.Body, b, a.Body, a, contact.Points, contact.NormalAToB, -contact.RelativeAToB));
        }
    }

    private void CheckNotStepping()
    {
        if (IsStepping)
        {
            throw new InvalidOperationException("Bodies cannot change while the physics step runs.");
        }
    }

    private readonly record struct Began(PhysicsShape A, PhysicsShape B, Vector2[] Points, Vector2 NormalAToB, Vector2 RelativeAToB);
}
