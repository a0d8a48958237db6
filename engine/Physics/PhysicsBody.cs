using nkast.Aether.Physics2D.Dynamics;
using Quillmar.Engine.Mathematics;

namespace Quillmar.Engine.Physics;

/// <summary>How a body takes part: moved by forces, moved only by code, or never moved.</summary>
public enum BodyType2D
{
    Dynamic,
    Kinematic,
    Static,
}

/// <summary>Whether a body may fall asleep when it comes to rest, and how it starts.</summary>
public enum SleepMode2D
{
    NeverSleep,
    StartAwake,
    StartAsleep,
}

/// <summary>
/// A rigid body in one physics space (the simulation side of a body component; also usable alone). Every value is in space units (and degrees) on the way in and out; the space
/// converts to metres and radians for the simulation.
/// </summary>
public sealed class PhysicsBody
{
    private readonly List<PhysicsShape> m_Shapes = [];
    private Vector2? m_MoveTarget;
    private bool m_MovedKinematic;
    private Vector2 m_KinematicTarget;
    private bool m_UseAutoMass = true;
    private float m_Mass = 1f;
    private SleepMode2D m_SleepMode = SleepMode2D.StartAwake;

    internal PhysicsBody(PhysicsSpace2D space, Vector2 position, float rotationDegrees, BodyType2D type, object? owner)
    {
        Space = space;
        Owner = owner;
        Native = space.World.CreateBody(space.ToMeters(position), rotationDegrees * Maths.Deg2Rad, ToNative(type));
        Native.Tag = this;
    }

    public PhysicsSpace2D Space { get; }

    /// <summary>The object that carries this body; what the other side of a collision sees.</summary>
    public object? Owner { get; set; }

    public IReadOnlyList<PhysicsShape> Shapes => m_Shapes;

    public bool IsRemoved { get; private set; }

    public BodyType2D Type
    {
        get => FromNative(Native.BodyType);
        set
        {
            Native.BodyType = ToNative(value);
            ApplyMass();
        }
    }

    public bool IsKinematic
    {
        get => Type == BodyType2D.Kinematic;
        set => Type = value ? BodyType2D.Kinematic : BodyType2D.Dynamic;
    }

    /// <summary>True: mass comes from the colliders' areas (1 kg per square metre).</summary>
    public bool UseAutoMass
    {
        get => m_UseAutoMass;
        set
        {
            m_UseAutoMass = value;
            ApplyMass();
        }
    }

    /// <summary>Kilograms; setting it turns automatic mass off.</summary>
    public float Mass
    {
        get => Native.Mass;
        set
        {
            if (!(value > 0f))
            {
                throw new ArgumentOutOfRangeException(nameof(value), "A body's mass must be positive.");
            }

            m_Mass = value;
            m_UseAutoMass = false;
            ApplyMass();
        }
    }

    public float LinearDrag
    {
        get => Native.LinearDamping;
        set => Native.LinearDamping = Math.Max(0f, value);
    }

    public float AngularDrag
    {
        get => Native.AngularDamping;
        set => Native.AngularDamping = Math.Max(0f, value);
    }

    public bool FreezeRotation
    {
        get => Native.FixedRotation;
        set => Native.FixedRotation = value;
    }

    public SleepMode2D SleepMode
    {
        get => m_SleepMode;
        set
        {
            m_SleepMode = value;
            Native.SleepingAllowed = value != SleepMode2D.NeverSleep;
            if (value == SleepMode2D.StartAsleep)
            {
                Native.Awake = false;
            }
        }
    }

    public bool IsAwake => Native.Awake;

    /// <summary>False takes the body out of the simulation; true puts it back where it is.</summary>
    public bool Simulated
    {
        get => Native.Enabled;
        set => Native.Enabled = value;
    }

    /// <summary>Space units per second.</summary>
    public Vector2 Velocity
    {
        get => Space.ToUnits(Native.LinearVelocity);
        set => Native.LinearVelocity = Space.ToMeters(value);
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => Native.AngularVelocity * Maths.Rad2Deg;
        set => Native.AngularVelocity = value * Maths.Deg2Rad;
    }

    /// <summary>Space units; setting it teleports the body now.</summary>
    public Vector2 Position
    {
        get => Space.ToUnits(Native.Position);
        set => Native.SetTransform(Space.ToMeters(value), Native.Rotation);
    }

    /// <summary>Degrees, counter-clockwise.</summary>
    public float Rotation
    {
        get => Native.Rotation * Maths.Rad2Deg;
        set => Native.SetTransform(Native.Position, value * Maths.Deg2Rad);
    }

    internal Body Native { get; }

    /// <summary>Raised after the step in which a contact with another body began.</summary>
    public event Action<PhysicsContact>? CollisionStarted;

    public void WakeUp() => Native.Awake = true;

    /// <summary>Takes effect at the next step: a kinematic body gets the velocity that reaches the point, a dynamic one is placed there.</summary>
    public void MovePosition(Vector2 position) => m_MoveTarget = position;

    /// <summary>An instant push, in kilogram space units per second.</summary>
    public void AddImpulse(Vector2 impulse)
    {
        Native.ApplyLinearImpulse(Space.ToMeters(impulse));
        Native.Awake = true;
    }

    /// <summary>A force for the next step, in kilogram space units per second squared.</summary>
    public void AddForce(Vector2 force)
    {
        Native.ApplyForce(Space.ToMeters(force));
        Native.Awake = true;
    }

    public PhysicsBox AddBox(Vector2 size, Vector2 offset = default, PhysicsMaterial2D? material = null)
    {
        var collider = new PhysicsBox(this, size, offset, material);
        m_Shapes.Add(collider);
        ApplyMass();
        return collider;
    }

    public PhysicsCircle AddCircle(float radius, Vector2 offset = default, PhysicsMaterial2D? material = null)
    {
        var collider = new PhysicsCircle(this, radius, offset, material);
        m_Shapes.Add(collider);
        ApplyMass();
        return collider;
    }

    /// <summary>Takes the body and its colliders out of the space for good.</summary>
    public void Remove()
    {
        if (IsRemoved)
        {
            return;
        }

        Space.Remove(this);
        IsRemoved = true;
    }

    internal void RemoveShape(PhysicsShape collider)
    {
        m_Shapes.Remove(collider);
        ApplyMass();
    }

    internal void ApplyMass()
    {
        if (IsRemoved || Native.BodyType != BodyType.Dynamic)
        {
            return;
        }

        Native.ResetMassData();
        if (!m_UseAutoMass)
        {
            Native.Mass = m_Mass;
        }
    }

    /// <summary>Called before and after each step of the space, so an owner can keep its transform in line.</summary>
    internal IPhysicsSync? Sync { get; set; }

    internal void BeforeStep(float seconds)
    {
        Sync?.BeforeStep();
        if (m_MoveTarget is not { } target)
        {
            return;
        }

        m_MoveTarget = null;
        if (Native.BodyType == BodyType.Kinematic)
        {
            Native.LinearVelocity = Space.ToMeters((target - Position) * (1f / seconds));
            m_MovedKinematic = true;
            m_KinematicTarget = target;
        }
        else
        {
            Native.SetTransform(Space.ToMeters(target), Native.Rotation);
        }

        Native.Awake = true;
    }

    internal void AfterStep()
    {
        if (m_MovedKinematic)
        {
            // A kinematic move lasts one step and lands exactly on its target.
            m_MovedKinematic = false;
            Native.LinearVelocity = default;
            Native.SetTransform(Space.ToMeters(m_KinematicTarget), Native.Rotation);
        }

        Sync?.AfterStep();
    }

    internal void RaiseCollisionStarted(PhysicsContact collision)
    {
        if (IsRemoved)
        {
            return;
        }

        try
        {
            CollisionStarted?.Invoke(collision);
        }
        catch (Exception e)
        {
            Log.Exception(e, Owner);
        }
    }

    private static BodyType ToNative(BodyType2D type) => type switch
    {
        BodyType2D.Kinematic => BodyType.Kinematic,
        BodyType2D.Static => BodyType.Static,
        _ => BodyType.Dynamic,
    };

    private static BodyType2D FromNative(BodyType type) => type switch
    {
        BodyType.Kinematic => BodyType2D.Kinematic,
        BodyType.Static => BodyType2D.Static,
        _ => BodyType2D.Dynamic,
    };
}

/// <summary>An owner that keeps a transform and a simulation body in line around each step.</summary>
internal interface IPhysicsSync
{
    void BeforeStep();

    void AfterStep();
}
