using Quillmar.Engine.Mathematics;

namespace Quillmar.Engine.Physics;

/// <summary>
/// A collision shape on an object, scaled by its transform. It joins the body on its object or nearest ancestor, or a
/// static body of its own when there is none. Changing its size or offset rebuilds the shape at once.
/// </summary>
public abstract class Collider2D : Component, IPhysicsSync
{
    private Vector2 m_BuiltOffset;
    private Vector2 m_BuiltScale;
    private PhysicsMaterial2D? m_Material;
    private Vector2 m_Offset;
    private PhysicsShape? m_Shape;
    private PhysicsBody? m_OwnBody;
    private int m_PlacedChange = -1;

    /// <summary>Centre relative to the object, in its local units.</summary>
    public Vector2 Offset
    {
        get => m_Offset;
        set
        {
            m_Offset = value;
            Rebuild();
        }
    }

    /// <summary>The surface; a new one applies at once, also to contacts already touching.</summary>
    public PhysicsMaterial2D? Material
    {
        get => m_Material;
        set
        {
            m_Material = value;
            if (m_Shape is not null)
            {
                m_Shape.Material = value;
            }
        }
    }

    /// <summary>The simulation body the shape is on, while enabled.</summary>
    public PhysicsBody? AttachedTo => m_Shape?.Body;

    internal Body2D? FindBody()
    {
        for (var transform = Transform; transform is not null; transform = transform.Parent)
        {
            var body = transform.Object.GetComponent<Body2D>();
            if (body is not null && body.IsActiveAndEnabled)
            {
                return body;
            }
        }

        return null;
    }

    /// <summary>Drops the shape and builds it again on the right body.</summary>
    internal void Reattach()
    {
        Detach();
        if (!IsActiveAndEnabled)
        {
            return;
        }

        var body = FindBody()?.Simulation;
        if (body is null)
        {
            var space = Physics2D.SpaceFor(Transform);
            m_OwnBody = space.CreateBody(space.PointOf(Transform), space.AngleOf(Transform), BodyType2D.Static, this);
            m_OwnBody.CollisionStarted += Collision2D.Deliver;
            m_OwnBody.Sync = this;
            m_PlacedChange = Transform.ChangeCount;
            body = m_OwnBody;
        }

        BuildShape(body, ShapeOffset(body), Scale2D(body.Space));
    }

    /// <summary>
    /// Builds the shape again, on the same body, when a later scale or placement change made the one in the simulation
    /// stale. Runs before a step, so it never adds or removes bodies.
    /// </summary>
    internal void RefreshIfReshaped()
    {
        if (m_Shape is null || (m_OwnBody ?? FindBody()?.Simulation) is not { } body)
        {
            return;
        }

        var offset = ShapeOffset(body);
        var scale = Scale2D(body.Space);
        if (scale != m_BuiltScale || offset != m_BuiltOffset)
        {
            m_Shape.Remove();
            BuildShape(body, offset, scale);
        }
    }

    private void BuildShape(PhysicsBody body, Vector2 offset, Vector2 scale)
    {
        m_BuiltOffset = offset;
        m_BuiltScale = scale;
        m_Shape = CreateShape(body, offset, scale);
        m_Shape.Owner = this;
        m_Shape.Material = m_Material;
    }

    // On a body of its own the offset scales with the transform; on another object's body the shape sits in that
    // body's frame: where this object is relative to the body's object, plus the offset.
    private Vector2 ShapeOffset(PhysicsBody body)
    {
        if (body == m_OwnBody)
        {
            return Vector2.Scale(m_Offset, Scale2D(body.Space));
        }

        var owner = (Body2D)body.Owner!;
        var local = owner.Transform.WorldToLocal(Transform.LocalToWorld(new Vector3(m_Offset.x, m_Offset.y, 0f)));
        var ownerScale = RelativeScale(owner.Transform, body.Space);
        return new Vector2(local.x * ownerScale.x, local.y * ownerScale.y);
    }

    // A collider on a static body of its own follows its transform (layout may place it after it was made).
    void IPhysicsSync.BeforeStep()
    {
        if (m_OwnBody is null || Transform.ChangeCount == m_PlacedChange)
        {
            return;
        }

        m_OwnBody.Position = m_OwnBody.Space.PointOf(Transform);
        m_OwnBody.Rotation = m_OwnBody.Space.AngleOf(Transform);
        m_PlacedChange = Transform.ChangeCount;
        RefreshIfReshaped();
    }

    void IPhysicsSync.AfterStep()
    {
    }

    private protected abstract PhysicsShape CreateShape(PhysicsBody body, Vector2 offset, Vector2 scale);

    private protected void Rebuild()
    {
        if (m_Shape is not null)
        {
            Reattach();
        }
    }

    protected internal override void OnEnabled() => Reattach();

    protected internal override void OnDisabled() => Detach();

    protected internal override void OnDestroyed() => Detach();

    protected internal override void CopyStateFrom(Component source, ObjectCopier copier)
    {
        var other = (Collider2D)source;
        m_Material = other.m_Material;
        m_Offset = other.m_Offset;
    }

    private Vector2 Scale2D(PhysicsSpace2D space)
    {
        var scale = RelativeScale(Transform, space);
        return new Vector2(MathF.Abs(scale.x), MathF.Abs(scale.y));
    }

    // Sizes are in the space's units: a canvas's own scale (the scaler's, a world canvas's) is not the shape's.
    private static Vector2 RelativeScale(Transform transform, PhysicsSpace2D space)
    {
        var scale = transform.LossyScale;
        if (space.Frame?.LossyScale is { } frame && frame.x != 0f && frame.y != 0f)
        {
            return new Vector2(scale.x / frame.x, scale.y / frame.y);
        }

        return new Vector2(scale.x, scale.y);
    }

    private void Detach()
    {
        m_Shape?.Remove();
        m_Shape = null;
        if (m_OwnBody is not null)
        {
            m_OwnBody.CollisionStarted -= Collision2D.Deliver;
            m_OwnBody.Sync = null;
            m_OwnBody.Remove();
            m_OwnBody = null;
        }
    }
}

/// <summary>A box collider of <see cref="Size"/> local units.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 m_Size = Vector2.One;

    public Vector2 Size
    {
        get => m_Size;
        set
        {
            if (!(value.x > 0f && value.y > 0f))
            {
                throw new ArgumentOutOfRangeException(nameof(value), $"A box collider needs a positive size, not {value}.");
            }

            m_Size = value;
            Rebuild();
        }
    }

    private protected override PhysicsShape CreateShape(PhysicsBody body, Vector2 offset, Vector2 scale) =>
        body.AddBox(Vector2.Scale(m_Size, scale), offset);

    protected internal override void CopyStateFrom(Component source, ObjectCopier copier)
    {
        base.CopyStateFrom(source, copier);
        m_Size = ((BoxCollider2D)source).m_Size;
    }
}

/// <summary>A circle collider of <see cref="Radius"/> local units (scaled by the larger axis).</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float m_Radius = 0.5f;

    public float Radius
    {
        get => m_Radius;
        set
        {
            if (!(value > 0f))
            {
                throw new ArgumentOutOfRangeException(nameof(value), $"A circle collider needs a positive radius, not {value}.");
            }

            m_Radius = value;
            Rebuild();
        }
    }

    private protected override PhysicsShape CreateShape(PhysicsBody body, Vector2 offset, Vector2 scale) =>
        body.AddCircle(m_Radius * MathF.Max(scale.x, scale.y), offset);

    protected internal override void CopyStateFrom(Component source, ObjectCopier copier)
    {
        base.CopyStateFrom(source, copier);
        m_Radius = ((CircleCollider2D)source).m_Radius;
    }
}
