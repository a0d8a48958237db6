/*
 * Provides 3D float arithmetic along the same lines as Vector2, plus the cross product. Quaternion
 * depends on it: AngleAxis normalises its axis here, rotating a vector uses Cross, and EulerAngles
 * returns its degrees in one. Operators return new values, while the fields and the indexer setter
 * edit in place. Equality comes in two forms, a tolerant == and an exact Equals.
 */
using System.Globalization;

namespace Quillmar.Engine.Mathematics;

/// <summary>A 3D vector of floats: transform positions, scales and Euler angles.</summary>
[Serializable]
public struct Vector3 : IEquatable<Vector3>
{
#pragma warning disable IDE1006 // lower-case fields: the serialised form is {"x":…,"y":…,"z":…}
    public float x;
    public float y;
    public float z;
#pragma warning restore IDE1006

    /// <summary>
    /// Leaving out z places the vector in the z = 0 plane, as the conversion from Vector2 does.
    /// </summary>
    public Vector3(float x, float y, float z = 0f)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public static Vector3 Zero => default;
    public static Vector3 One => new(1f, 1f, 1f);
    public static Vector3 Up => new(0f, 1f, 0f);
    public static Vector3 Right => new(1f, 0f, 0f);
    public static Vector3 Forward => new(0f, 0f, 1f);

    public readonly float Magnitude => MathF.Sqrt((x * x) + (y * y) + (z * z));
    public readonly float SqrMagnitude => (x * x) + (y * y) + (z * z);

    public readonly Vector3 Normalized
    {
        get
        {
            var m = Magnitude;
            // Below this length the direction is mostly rounding noise and dividing could blow up,
            // so Zero comes back; Quaternion.AngleAxis receives that Zero as its axis.
            return m > 1e-5f ? this / m : Zero;
        }
    }

    public float this[int index]
    {
        // The getter is readonly, so reading through a readonly reference needs no defensive copy;
        // the setter below accepts the same three indices.
        readonly get => index switch { 0 => x, 1 => y, 2 => z, _ => throw new IndexOutOfRangeException() };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                default: throw new IndexOutOfRangeException();
            }
        }
    }

    public static float Dot(Vector3 a, Vector3 b) => (a.x * b.x) + (a.y * b.y) + (a.z * b.z);
    /// <summary>
    /// Order sets the sign: Cross(Right, Up) is Forward, and swapping the arguments negates it.
    /// Parallel inputs give zero. The quaternion rotation relies on this sign convention.
    /// </summary>
    public static Vector3 Cross(Vector3 a, Vector3 b) => new((a.y * b.z) - (a.z * b.y), (a.z * b.x) - (a.x * b.z), (a.x * b.y) - (a.y * b.x));
    public static float Distance(Vector3 a, Vector3 b) => (a - b).Magnitude;
    /// <summary>
    /// Clamping t keeps the result between a and b; LerpUnclamped lets it run past either end.
    /// </summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => LerpUnclamped(a, b, Maths.Clamp01(t));
    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) => a + ((b - a) * t);
    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);
    public static Vector3 Min(Vector3 a, Vector3 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z));
    public static Vector3 Max(Vector3 a, Vector3 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z));

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vector3 operator -(Vector3 a) => new(-a.x, -a.y, -a.z);
    public static Vector3 operator *(Vector3 a, float d) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator *(float d, Vector3 a) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator /(Vector3 a, float d) => new(a.x / d, a.y / d, a.z / d);
    /// <summary>
    /// Compares squared distance, so a gap of 0.000001 on one axis is equal and 0.0001 is not. NaN
    /// in any component makes it false, even against itself.
    /// </summary>
    public static bool operator ==(Vector3 a, Vector3 b) => (a - b).SqrMagnitude < 1e-10f;
    public static bool operator !=(Vector3 a, Vector3 b) => !(a == b);

    /// <summary>
    /// Exact comparison keeps equal values and equal hashes together, which the tolerance of ==
    /// could not guarantee.
    /// </summary>
    public readonly bool Equals(Vector3 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z);
    public override readonly bool Equals(object? obj) => obj is Vector3 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "({0:F2}, {1:F2}, {2:F2})", x, y, z);
}
