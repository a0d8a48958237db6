using Quillmar.Engine.Mathematics;

namespace Quillmar.Engine.Physics;

/// <summary>A contact that began during a step, as seen from one of its two simulation bodies.</summary>
public sealed class PhysicsContact
{
    internal PhysicsContact(PhysicsBody body, PhysicsShape shape, PhysicsBody otherBody, PhysicsShape otherShape, Vector2[] points, Vector2 normal, Vector2 relativeVelocity)
    {
        Body = body;
        Shape = shape;
        OtherBody = otherBody;
        OtherShape = otherShape;
        Points = points;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    public PhysicsBody Body { get; }

    public PhysicsShape Shape { get; }

    public PhysicsBody OtherBody { get; }

    /// <summary>The object carrying the other body.</summary>
    public object? Other => OtherBody.Owner;

    public PhysicsShape OtherShape { get; }

    /// <summary>Contact points in space units.</summary>
    public IReadOnlyList<Vector2> Points { get; }

    /// <summary>Unit normal pointing from the other body towards this one.</summary>
    public Vector2 Normal { get; }

    /// <summary>This body's velocity minus the other's when they met, in space units per second.</summary>
    public Vector2 RelativeVelocity { get; }
}
