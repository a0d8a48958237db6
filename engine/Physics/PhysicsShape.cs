/*
 * Ties box and circle colliders to fixtures on their body's simulation body. A concrete shape
 * checks and stores its dimensions, then calls Rebuild, which asks CreateShape for geometry in
 * metres, swaps the fixture, applies the material and has the body recompute its mass. Later size
 * or offset changes take the same path, while a material change only updates the existing fixture.
 * Dimensions must be stored before Rebuild runs, because CreateShape reads them from the fields.
 */
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using Vector2 = Quillmar.Engine.Mathematics.Vector2;

namespace Quillmar.Engine.Physics;

/// <summary>A simulation shape attached to a body. Changing its size rebuilds the shape; a new material applies at once, also to contacts already touching.</summary>
public abstract class PhysicsShape
{
    private PhysicsMaterial2D? m_Material;
    private Vector2 m_Offset;

    /// <summary>
    /// Builds no fixture here: the derived size or radius is not set yet, so each derived
    /// constructor calls Rebuild itself once it is.
    /// </summary>
    private protected PhysicsShape(PhysicsBody body, Vector2 offset, PhysicsMaterial2D? material)
    {
        Body = body;
        m_Offset = offset;
        m_Material = material;
    }

    public PhysicsBody Body { get; }

    /// <summary>The collider component this shape stands for, if any.</summary>
    public object? Owner { get; set; }

    /// <summary>Centre relative to the body, in space units.</summary>
    public Vector2 Offset
    {
        get => m_Offset;
        set
        {
            m_Offset = value;
            Rebuild();
        }
    }

    /// <summary>The surface; <see cref="PhysicsMaterial2D.Default"/> when null.</summary>
    public PhysicsMaterial2D? Material
    {
        get => m_Material;
        set
        {
            m_Material = value;
            ApplyMaterial();
        }
    }

    internal Fixture? Fixture { get; private set; }

    /// <summary>Detaches the collider from its body.</summary>
    public void Remove()
    {
        // A removed body has already left the world with its fixtures, so only the bookkeeping
        // below remains to be done.
        if (Fixture is not null && !Body.IsRemoved)
        {
            Body.Native.Remove(Fixture);
        }

        Fixture = null;
        Body.RemoveShape(this);
    }

    private protected abstract Shape CreateShape(PhysicsSpace2D space);

    private protected void Rebuild()
    {
        if (Fixture is not null)
        {
            Body.Native.Remove(Fixture);
        }

        Fixture = Body.Native.CreateFixture(CreateShape(Body.Space));
        // The space's contact callback finds the shape through this tag; a fixture without it
        // would raise no collision events.
        Fixture.Tag = this;
        ApplyMaterial();
        Body.ApplyMass();
    }

    private void ApplyMaterial()
    {
        if (Fixture is null)
        {
            return;
        }

        // The values are copied into the fixture, so editing a material's properties later has no
        // effect here until this method runs again.
        var material = m_Material ?? PhysicsMaterial2D.Default;
        Fixture.Friction = Math.Max(0f, material.Friction);
        Fixture.Restitution = Math.Max(0f, material.Bounciness);
        // A contact keeps the friction and restitution mixed when it was created, so those
        // touching this fixture must mix them again.
        for (var edge = Body.Native.ContactList; edge is not null; edge = edge.Next)
        {
            var contact = edge.Contact;
            if (contact.FixtureA == Fixture || contact.FixtureB == Fixture)
            {
                contact.ResetFriction();
                contact.ResetRestitution();
            }
        }
    }
}

/// <summary>A box of <see cref="Size"/> space units around the collider's offset.</summary>
public sealed class PhysicsBox : PhysicsShape
{
    private Vector2 m_Size;

    internal PhysicsBox(PhysicsBody body, Vector2 size, Vector2 offset, PhysicsMaterial2D? material)
        : base(body, offset, material)
    {
        m_Size = Check(size);
        Rebuild();
    }

    public Vector2 Size
    {
        get => m_Size;
        set
        {
            // Checked before the assignment, so a rejected size leaves the old value and fixture
            // in place.
            m_Size = Check(value);
            Rebuild();
        }
    }

    private protected override Shape CreateShape(PhysicsSpace2D space)
    {
        // CreateRectangle takes half extents: at 100 units per metre, a 200 by 100 box gives 1 and
        // 0.5, and density 1 makes it 2 kg under automatic mass.
        var half = space.ToMeters(m_Size * 0.5f);
        var vertices = PolygonTools.CreateRectangle(half.X, half.Y, space.ToMeters(Offset), 0f);
        return new PolygonShape(vertices, 1f);
    }

    /// <summary>
    /// Written as "greater than zero" so that NaN fails too and throws.
    /// </summary>
    private static Vector2 Check(Vector2 size) =>
        size.x > 0f && size.y > 0f ? size : throw new ArgumentOutOfRangeException(nameof(size), $"A box collider needs a positive size, not {size}.");
}

/// <summary>A circle of <see cref="Radius"/> space units around the collider's offset.</summary>
public sealed class PhysicsCircle : PhysicsShape
{
    private float m_Radius;

    internal PhysicsCircle(PhysicsBody body, float radius, Vector2 offset, PhysicsMaterial2D? material)
        : base(body, offset, material)
    {
        m_Radius = Check(radius);
        Rebuild();
    }

    public float Radius
    {
        get => m_Radius;
        set
        {
            m_Radius = Check(value);
            Rebuild();
        }
    }

    /// <summary>
    /// The offset goes into the shape's own position, in metres relative to the body, so the body's
    /// origin stays put.
    /// </summary>
    private protected override Shape CreateShape(PhysicsSpace2D space) =>
        new CircleShape(space.ToMeters(m_Radius), 1f) { Position = space.ToMeters(Offset) };

    private static float Check(float radius) =>
        radius > 0f ? radius : throw new ArgumentOutOfRangeException(nameof(radius), $"A circle collider needs a positive radius, not {radius}.");
}
