/*
 * Provides 2D float arithmetic, interpolation and comparison as a small mutable value type.
 * Methods and operators return new vectors, and only the fields and the indexer setter change one
 * in place. Distance, Normalized and MoveTowards all build on Magnitude, and Lerp clamps t before
 * handing over to LerpUnclamped. Conversions to and from Vector3 are implicit, so the two types
 * mix freely in expressions.
 */
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Quillmar.Engine.Mathematics;

/// <summary>A 2D vector of floats; the basic unit of UI and world placement (y up).</summary>
[Serializable]
public struct Vector2 : IEquatable<Vector2>
{
#pragma warning disable IDE1006 // lower-case fields: the serialised form is {"x":…,"y":…}
    public float x;
    public float y;
#pragma warning restore IDE1006

    public Vector2(float x, float y)
    {
        this.x = x;
        this.y = y;
    }

    public static Vector2 Zero => default;
    public static Vector2 One => new(1f, 1f);
    public static Vector2 Half => new(0.5f, 0.5f);
    public static Vector2 Up => new(0f, 1f);
    public static Vector2 Down => new(0f, -1f);
    public static Vector2 Left => new(-1f, 0f);
    public static Vector2 Right => new(1f, 0f);

    public readonly float Magnitude => MathF.Sqrt((x * x) + (y * y));
    /// <summary>
    /// Skips the square root, which is enough for comparing lengths; compare it with a squared
    /// limit.
    /// </summary>
    public readonly float SqrMagnitude => (x * x) + (y * y);

    public readonly Vector2 Normalized
    {
        get
        {
            var m = Magnitude;
            // Too short a vector has no reliable direction, so the result is Zero and not a unit
            // vector; callers that need a direction must allow for that.
            return m > 1e-5f ? new Vector2(x / m, y / m) : Zero;
        }
    }

    /// <summary>
    /// Index 0 is x and 1 is y; anything else throws, on reading and writing alike.
    /// </summary>
    public float this[int index]
    {
        readonly get => index switch { 0 => x, 1 => y, _ => throw new IndexOutOfRangeException() };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                default: throw new IndexOutOfRangeException();
            }
        }
    }

    public static float Dot(Vector2 a, Vector2 b) => (a.x * b.x) + (a.y * b.y);
    public static float Distance(Vector2 a, Vector2 b) => (a - b).Magnitude;
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => LerpUnclamped(a, b, Maths.Clamp01(t));
    /// <summary>
    /// With t outside 0 to 1 this extrapolates: from (0, 0) to (2, 4), t = 1.5 gives (3, 6).
    /// </summary>
    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => new(a.x + ((b.x - a.x) * t), a.y + ((b.y - a.y) * t));
    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);
    public static Vector2 Min(Vector2 a, Vector2 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y));
    public static Vector2 Max(Vector2 a, Vector2 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));

    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDelta)
    {
        var d = target - current;
        var m = d.Magnitude;
        // Landing exactly on the target prevents overshoot, and the zero test avoids 0 / 0 when
        // maxDelta is negative. From (0, 0) towards (3, 4) with maxDelta 1, m is 5 and the step is
        // (0.6, 0.8).
        return m <= maxDelta || m == 0f ? target : current + (d / m * maxDelta);
    }

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);
    public static Vector2 operator -(Vector2 a) => new(-a.x, -a.y);
    public static Vector2 operator *(Vector2 a, float d) => new(a.x * d, a.y * d);
    public static Vector2 operator *(float d, Vector2 a) => new(a.x * d, a.y * d);
    public static Vector2 operator *(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);
    public static Vector2 operator /(Vector2 a, float d) => new(a.x / d, a.y / d);
    /// <summary>
    /// Divides per component; as this is float division, a zero divisor gives infinity or NaN and
    /// doesn't throw.
    /// </summary>
    public static Vector2 operator /(Vector2 a, Vector2 b) => new(a.x / b.x, a.y / b.y);
    /// <summary>
    /// The limit is on the squared length, so vectors closer than about 0.00001 are equal. Such
    /// equality isn't transitive, and far from the origin float spacing exceeds it.
    /// </summary>
    public static bool operator ==(Vector2 a, Vector2 b) => (a - b).SqrMagnitude < 1e-10f;
    public static bool operator !=(Vector2 a, Vector2 b) => !(a == b);

    /// <summary>
    /// Drops z silently, so a round trip through Vector2 resets it to 0.
    /// </summary>
    public static implicit operator Vector2(Vector3 v) => new(v.x, v.y);
    public static implicit operator Vector3(Vector2 v) => new(v.x, v.y, 0f);

    /// <summary>
    /// Exact, unlike ==, so it agrees with GetHashCode; two vectors that are == can still be
    /// separate dictionary keys. NaN equals NaN here but not under ==.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool Equals(Vector2 other) => x.Equals(other.x) && y.Equals(other.y);
    public override readonly bool Equals(object? obj) => obj is Vector2 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "({0:F2}, {1:F2})", x, y);
}
