/*
 * Ties a component's stored settings and its transform to a body in a physics space. Settings are
 * kept in fields, so they can be changed at any time; enabling creates the body from them, and
 * disabling or destroying removes it. Around each step the body calls back through IPhysicsSync:
 * before it, outside transform edits are pushed into the body, and after it the result is written
 * to the transform. A stored transform change count tells the two directions apart. Colliders find
 * their body through this component, so they are reattached whenever it enters or leaves the
 * simulation.
 */
using Quillmar.Engine.Mathematics;

namespace Quillmar.Engine.Physics;

/// <summary>
/// Puts an object under physics. While enabled and active it lives in the simulation at its transform's place; after
/// each step a moving body writes its position and z rotation back, and a transform edited by other code teleports it.
/// </summary>
public sealed class Body2D : Component, IPhysicsSync
{
    /// <summary>
    /// Reused copy of the body's shapes, so that walking them before each step needs no new list.
    /// </summary>
    private readonly List<PhysicsShape> m_ShapeScratch = [];
    /// <summary>
    /// Null outside the simulation. Setters store their value first and forward it only when this
    /// is set; OnEnabled hands the stored values to the next body.
    /// </summary>
    private PhysicsBody? m_Body;
    private BodyType2D m_Type = BodyType2D.Dynamic;
    private bool m_UseAutoMass = true;
    private float m_Mass = 1f;
    private float m_LinearDrag;
    private float m_AngularDrag = 0.05f;
    private bool m_FreezeRotation;
    private SleepMode2D m_SleepMode = SleepMode2D.StartAwake;
    /// <summary>
    /// The transform's ChangeCount when body and transform last agreed. Every path here that writes
    /// the transform must refresh it afterwards, or the next BeforeStep takes that write for an
    /// outside edit.
    /// </summary>
    private int m_WrittenChange = -1;

    /// <summary>The simulation body while in the simulation.</summary>
    public PhysicsBody? Simulation => m_Body;

    public BodyType2D Type
    {
        get => m_Type;
        set
        {
            m_Type = value;
            if (m_Body is not null)
            {
                m_Body.Type = value;
            }
        }
    }

    public bool IsKinematic
    {
        get => m_Type == BodyType2D.Kinematic;
        // Clearing this selects Dynamic whatever the type was, so assigning false to a Static body
        // makes it Dynamic.
        set => Type = value ? BodyType2D.Kinematic : BodyType2D.Dynamic;
    }

    public bool UseAutoMass
    {
        get => m_UseAutoMass;
        set
        {
            m_UseAutoMass = value;
            if (m_Body is not null)
            {
                m_Body.UseAutoMass = value;
                if (!value)
                {
                    // The last explicit mass comes back: with Mass set to 3, turning automatic
                    // mass on and off again gives the body 3.
                    m_Body.Mass = m_Mass;
                }
            }
        }
    }

    /// <summary>Kilograms; setting it turns automatic mass off.</summary>
    public float Mass
    {
        // Inside the simulation this is the body's own figure, which under automatic mass can
        // differ from m_Mass.
        get => m_Body?.Mass ?? m_Mass;
        set
        {
            // Written as a negation so that NaN, which fails every comparison, is rejected along
            // with zero and negatives.
            if (!(value > 0f))
            {
                throw new ArgumentOutOfRangeException(nameof(value), "A body's mass must be positive.");
            }

            m_Mass = value;
            m_UseAutoMass = false;
            if (m_Body is not null)
            {
                m_Body.Mass = value;
            }
        }
    }

    public float LinearDrag
    {
        get => m_LinearDrag;
        set
        {
            m_LinearDrag = Math.Max(0f, value);
            if (m_Body is not null)
            {
                m_Body.LinearDrag = m_LinearDrag;
            }
        }
    }

    public float AngularDrag
    {
        get => m_AngularDrag;
        set
        {
            m_AngularDrag = Math.Max(0f, value);
            if (m_Body is not null)
            {
                m_Body.AngularDrag = m_AngularDrag;
            }
        }
    }

    public bool FreezeRotation
    {
        get => m_FreezeRotation;
        set
        {
            m_FreezeRotation = value;
            if (m_Body is not null)
            {
                m_Body.FreezeRotation = value;
            }
        }
    }

    public SleepMode2D SleepMode
    {
        get => m_SleepMode;
        set
        {
            m_SleepMode = value;
            if (m_Body is not null)
            {
                m_Body.SleepMode = value;
            }
        }
    }

    public bool IsAwake => m_Body?.IsAwake ?? false;

    /// <summary>Space units per second (zero outside the simulation).</summary>
    public Vector2 Velocity
    {
        get => m_Body?.Velocity ?? Vector2.Zero;
        // Velocities have no stored copy, so setting one outside the simulation throws through
        // Live.
        set => Live().Velocity = value;
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => m_Body?.AngularVelocity ?? 0f;
        set => Live().AngularVelocity = value;
    }

    /// <summary>Space units; the transform's place outside the simulation.</summary>
    public Vector2 Position
    {
        get => m_Body?.Position ?? Physics2D.SpaceFor(Transform).PointOf(Transform);
        set
        {
            (m_Body?.Space ?? Physics2D.SpaceFor(Transform)).Place(Transform, value);
            m_Body?.Position = value;
            // Taken after Place has moved the transform, so BeforeStep does not read this write
            // back as an outside edit.
            m_WrittenChange = Transform.ChangeCount;
        }
    }

    /// <summary>Degrees about z.</summary>
    public float Rotation
    {
        get => m_Body?.Rotation ?? Physics2D.SpaceFor(Transform).AngleOf(Transform);
        set
        {
            (m_Body?.Space ?? Physics2D.SpaceFor(Transform)).Turn(Transform, value);
            m_Body?.Rotation = value;
            m_WrittenChange = Transform.ChangeCount;
        }
    }

    /// <summary>Raised, besides the object's collision handlers, after a step in which a contact began.</summary>
    public event Action<Collision2D>? CollisionStarted;

    /// <summary>
    /// Does nothing outside the simulation, unlike the impulse and force calls, which throw.
    /// </summary>
    public void WakeUp() => m_Body?.WakeUp();

    /// <summary>At the next step: a kinematic body gets the velocity that reaches the point, a dynamic one is placed.</summary>
    public void MovePosition(Vector2 position) => Live().MovePosition(position);

    public void AddImpulse(Vector2 impulse) => Live().AddImpulse(impulse);

    public void AddForce(Vector2 force) => Live().AddForce(force);

    void IPhysicsSync.BeforeStep()
    {
        if (m_Body is null)
        {
            return;
        }

        // Colliders on this body rebuild when their scale or place on it changed; the list changes as they do.
        m_ShapeScratch.Clear();
        // A collider that refreshes removes its shape and adds a new one, so the loop runs over a
        // copy instead of the live list.
        m_ShapeScratch.AddRange(m_Body.Shapes);
        foreach (var shape in m_ShapeScratch)
        {
            (shape.Owner as Collider2D)?.RefreshIfReshaped();
        }

        // If the last sync stored 7 and other code's move brings the count to 8, the body is
        // teleported and 8 is stored; at 7 the body keeps its simulated place.
        if (Transform.ChangeCount == m_WrittenChange)
        {
            return;
        }

        // Moved by other code since the last step: the body follows.
        m_Body.Position = m_Body.Space.PointOf(Transform);
        m_Body.Rotation = m_Body.Space.AngleOf(Transform);
        m_WrittenChange = Transform.ChangeCount;
    }

    void IPhysicsSync.AfterStep()
    {
        // A static body never writes back; its transform stays the authority and reaches it
        // through BeforeStep.
        if (m_Body is null || m_Type == BodyType2D.Static)
        {
            return;
        }

        m_Body.Space.Place(Transform, m_Body.Position);
        // With rotation frozen, the transform's own angle is left untouched.
        if (!m_FreezeRotation)
        {
            m_Body.Space.Turn(Transform, m_Body.Rotation);
        }

        // Must follow both writes above, since either may change the count.
        m_WrittenChange = Transform.ChangeCount;
    }

    protected internal override void OnEnabled()
    {
        var space = Physics2D.SpaceFor(Transform);
        // m_Body has to be assigned before the colliders reattach, because they reach it through
        // Simulation.
        m_Body = space.CreateBody(space.PointOf(Transform), space.AngleOf(Transform), m_Type, this);
        m_Body.LinearDrag = m_LinearDrag;
        m_Body.AngularDrag = m_AngularDrag;
        m_Body.FreezeRotation = m_FreezeRotation;
        m_Body.SleepMode = m_SleepMode;
        m_Body.Sync = this;
        m_Body.CollisionStarted += OnContact;
        m_WrittenChange = Transform.ChangeCount;
        foreach (var collider in Object.GetComponentsInChildren<Collider2D>())
        {
            // FindBody returns the nearest enabled body going up, so colliders under a nested
            // enabled Body2D stay with that one.
            if (collider.IsActiveAndEnabled && collider.FindBody() == this)
            {
                collider.Reattach();
            }
        }

        m_Body.UseAutoMass = m_UseAutoMass;
        if (!m_UseAutoMass)
        {
            m_Body.Mass = m_Mass;
        }
    }

    protected internal override void OnDisabled() => Leave();

    protected internal override void OnDestroyed() => Leave();

    /// <summary>
    /// Copies settings only, straight into the fields. The simulation body and the change count
    /// belong to one instance, and the copy gets its own in OnEnabled.
    /// </summary>
    protected internal override void CopyStateFrom(Component source, ObjectCopier copier)
    {
        var other = (Body2D)source;
        m_Type = other.m_Type;
        m_UseAutoMass = other.m_UseAutoMass;
        m_Mass = other.m_Mass;
        m_LinearDrag = other.m_LinearDrag;
        m_AngularDrag = other.m_AngularDrag;
        m_FreezeRotation = other.m_FreezeRotation;
        m_SleepMode = other.m_SleepMode;
    }

    /// <summary>
    /// Reached from both disabling and destroying; the null check makes a second call harmless.
    /// </summary>
    private void Leave()
    {
        if (m_Body is null)
        {
            return;
        }

        // The local keeps the body at hand for unsubscribing and for recognising its colliders
        // once the field is cleared. Clearing comes first so that a reattaching collider cannot
        // get this body from Simulation.
        var body = m_Body;
        m_Body = null;
        body.CollisionStarted -= OnContact;
        body.Sync = null;
        body.Remove();
        // Colliders that stay enabled keep colliding, on static bodies of their own.
        foreach (var collider in Object.GetComponentsInChildren<Collider2D>())
        {
            if (collider.IsActiveAndEnabled && collider.AttachedTo == body)
            {
                collider.Reattach();
            }
        }
    }

    /// <summary>
    /// Guards the members that act only on a live body and have no stored value to fall back on.
    /// </summary>
    private PhysicsBody Live() =>
        m_Body ?? throw new InvalidOperationException($"Body \"{Name}\" is not in the simulation (its object is inactive or the body disabled).");

    private void OnContact(PhysicsContact contact)
    {
        // The object's handlers hear of the contact before this component's own event. An
        // exception from the event is logged, so it does not escape into the code raising the
        // contact.
        Collision2D.Deliver(contact);
        if (CollisionStarted is { } handler)
        {
            try
            {
                handler(Collision2D.From(contact));
            }
            catch (Exception e)
            {
                Log.Exception(e, this);
            }
        }
    }
}
