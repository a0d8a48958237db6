using Quillmar.Engine.Mathematics;

namespace Quillmar.Engine.Physics;

/// <summary>A contact between two objects' colliders that began in the last step, seen from one side.</summary>
public sealed class Collision2D
{
    internal Collision2D(SceneObject? other, Body2D? otherBody, Collider2D? collider, Collider2D? otherCollider, PhysicsContact contact)
    {
        Other = other;
        OtherBody = otherBody;
        Collider = collider;
        OtherCollider = otherCollider;
        Points = contact.Points;
        Normal = contact.Normal;
        RelativeVelocity = contact.RelativeVelocity;
    }

    /// <summary>The object carrying the other body (or the other collider, when it has no body of its own).</summary>
    public SceneObject? Other { get; }

    public Body2D? OtherBody { get; }

    /// <summary>This side's collider.</summary>
    public Collider2D? Collider { get; }

    public Collider2D? OtherCollider { get; }

    /// <summary>Contact points in space units.</summary>
    public IReadOnlyList<Vector2> Points { get; }

    /// <summary>Unit normal pointing from the other side towards this one.</summary>
    public Vector2 Normal { get; }

    /// <summary>This side's velocity minus the other's when they met, in space units per second.</summary>
    public Vector2 RelativeVelocity { get; }

    internal static Collision2D From(PhysicsContact contact) => new(
        ObjectOf(contact.OtherBody, contact.OtherShape),
        contact.OtherBody.Owner as Body2D,
        contact.Shape.Owner as Collider2D,
        contact.OtherShape.Owner as Collider2D,
        contact);

    /// <summary>Delivers a contact to every handler on the object of this side.</summary>
    internal static void Deliver(PhysicsContact contact)
    {
        var self = ObjectOf(contact.Body, contact.Shape);
        if (self is null || self.IsDestroyed)
        {
            return;
        }

        var collision = From(contact);
        foreach (var handler in self.GetComponents<ICollisionStartedHandler>())
        {
            if (handler is Component { IsActiveAndEnabled: false })
            {
                continue;
            }

            try
            {
                handler.OnCollisionStarted(collision);
            }
            catch (Exception e)
            {
                Log.Exception(e, handler);
            }
        }
    }

    private static SceneObject? ObjectOf(PhysicsBody body, PhysicsShape shape) =>
        (body.Owner as Component)?.Object ?? (shape.Owner as Component)?.Object;
}

/// <summary>Implemented by components that want to hear when their object's body starts touching another.</summary>
public interface ICollisionStartedHandler
{
    void OnCollisionStarted(Collision2D collision);
}
