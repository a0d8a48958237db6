using Quillmar.Engine.Mathematics;

namespace Quillmar.Engine.Physics;

/// <summary>A contact that began during a step, as seen from one of its two bodies.</summary>
public sealed class Collision2D
{
    internal Collision2D(Body2D body, Collider2D collider, Body2D otherBody, Collider2D otherCollider, Vector2[] points, Vector2 normal, Vector2 relativeVelocity)
    {
        Body = body;
        Collider = collider;
        OtherBody = otherBody;
        OtherCollider = otherCollider;
        Points = points;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    public Body2D Body { get; }

    public Collider2D Collider { get; }

    public Body2D OtherBody { get; }

    /// <summary>The object carrying the other body.</summary>
    public object? Other => OtherBody.Owner;

    public Collider2D OtherCollider { get; }

    /// <summary>Contact points in space units.</summary>
    public IReadOnlyList<Vector2> Points { get; }

    /// <summary>Unit normal pointing from the other body towards this one.</summary>
    public Vector2 Normal { get; }

    /// <summary>This body's velocity minus the other's when they met, in space units per second.</summary>
    public Vector2 RelativeVelocity { get; }
}
