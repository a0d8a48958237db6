/*
 * Carries four floats with component-wise arithmetic, a clamped blend and exact comparison. It has
 * no length, dot product or normalisation, so the four values are treated as independent numbers
 * and not as a direction or a rotation.
 */
using System.Globalization;

namespace Quillmar.Engine.Mathematics;

/// <summary>A 4D vector of floats: shader vectors, paddings and texture offset-scale pairs.</summary>
[Serializable]
public struct Vector4 : IEquatable<Vector4>
{
#pragma warning disable IDE1006 // lower-case fields: the serialised form is {"x","y","z","w"}
    public float x;
    public float y;
    public float z;
    public float w;
#pragma warning restore IDE1006

    public Vector4(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    public static Vector4 Zero => default;
    public static Vector4 One => new(1f, 1f, 1f, 1f);

    public static Vector4 operator +(Vector4 a, Vector4 b) => new(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w);
    public static Vector4 operator -(Vector4 a, Vector4 b) => new(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w);
    public static Vector4 operator *(Vector4 a, float d) => new(a.x * d, a.y * d, a.z * d, a.w * d);
    /// <summary>
    /// Exact, unlike == on Vector2 and Vector3: a difference in the last bit makes two values
    /// unequal, so computed results may need their own tolerance.
    /// </summary>
    public static bool operator ==(Vector4 a, Vector4 b) => a.Equals(b);
    public static bool operator !=(Vector4 a, Vector4 b) => !a.Equals(b);
    /// <summary>
    /// Clamps t, so 1.5 acts as 1 and ends at b, up to rounding. There is no unclamped form here.
    /// </summary>
    public static Vector4 Lerp(Vector4 a, Vector4 b, float t) => a + ((b - a) * Maths.Clamp01(t));

    /// <summary>
    /// float.Equals treats NaN as equal to NaN, and == inherits that by calling this method.
    /// </summary>
    public readonly bool Equals(Vector4 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);
    public override readonly bool Equals(object? obj) => obj is Vector4 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    /// <summary>
    /// The invariant culture keeps the decimal point a dot, so it can't be confused with the
    /// separating commas; two decimals make this unfit for restoring exact values.
    /// </summary>
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "({0:F2}, {1:F2}, {2:F2}, {3:F2})", x, y, z, w);
}
