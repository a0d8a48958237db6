/*
 * Represents rotations as quaternions and converts them to and from Euler degrees. Each Euler
 * overload ends in three AngleAxis turns multiplied together, and EulerAngles reads the angles
 * back out of such a product. Inverse, Slerp and rotating a vector expect unit length, which
 * Normalize restores; a default value is all zeros, not Identity. The == operator compares
 * rotations with a tolerance, while Equals and GetHashCode use the exact components.
 */
using System.Globalization;

namespace Quillmar.Engine.Mathematics;

/// <summary>A rotation; transforms store one, 2D content mostly rotates about z.</summary>
[Serializable]
public struct Quaternion : IEquatable<Quaternion>
{
#pragma warning disable IDE1006 // lower-case fields: the serialised form is {"x","y","z","w"}
    public float x;
    public float y;
    public float z;
    public float w;
#pragma warning restore IDE1006

    public Quaternion(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    public static Quaternion Identity => new(0f, 0f, 0f, 1f);

    /// <summary>Rotation by Euler angles in degrees, applied z first, then x, then y.</summary>
    public static Quaternion Euler(float xDegrees, float yDegrees, float zDegrees)
    {
        var qx = AngleAxis(xDegrees, Vector3.Right);
        var qy = AngleAxis(yDegrees, Vector3.Up);
        var qz = AngleAxis(zDegrees, Vector3.Forward);
        // The rightmost factor acts first, so reordering this product changes the result and
        // breaks the formulas in EulerAngles.
        return qy * qx * qz;
    }

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.x, degrees.y, degrees.z);

    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        var n = axis.Normalized;
        // A quaternion stores half the angle: 90 degrees about z gives z and w of about 0.707
        // each.
        var half = degrees * Maths.Deg2Rad * 0.5f;
        var s = MathF.Sin(half);
        return new Quaternion(n.x * s, n.y * s, n.z * s, MathF.Cos(half));
    }

    /// <summary>Euler angles in degrees, each in [0, 360), inverse of <see cref="Euler(float, float, float)"/>.</summary>
    public readonly Vector3 EulerAngles
    {
        get
        {
            // The formulas below hold only for unit length; an all-zero value becomes Identity and
            // reads as zero angles.
            var q = Normalize(this);
            // Rotation matrix entries for q = qy * qx * qz.
            var sinX = 2f * ((q.w * q.x) - (q.y * q.z));
            float ex, ey, ez;
            // Within about 0.26 degrees of x = ±90, y and z turn about the same axis and can't be
            // told apart. All of that turn goes to y: Euler(90, 30, 10) reads back as about (90,
            // 20, 0).
            if (MathF.Abs(sinX) >= 0.99999f)
            {
                ex = MathF.CopySign(MathF.PI / 2f, sinX);
                ey = 2f * MathF.Atan2(q.y, q.w);
                ez = 0f;
            }
            else
            {
                // Asin yields only -90 to 90, so Euler(100, 0, 0) reads back as the equal rotation
                // (80, 180, 180).
                ex = MathF.Asin(sinX);
                ey = MathF.Atan2(2f * ((q.x * q.z) + (q.w * q.y)), 1f - (2f * ((q.x * q.x) + (q.y * q.y))));
                ez = MathF.Atan2(2f * ((q.x * q.y) + (q.w * q.z)), 1f - (2f * ((q.x * q.x) + (q.z * q.z))));
            }

            return new Vector3(Wrap(ex * Maths.Rad2Deg), Wrap(ey * Maths.Rad2Deg), Wrap(ez * Maths.Rad2Deg));
        }
    }

    /// <summary>
    /// Negating the vector part undoes the rotation only at unit length, as there is no division by
    /// the squared length.
    /// </summary>
    public readonly Quaternion Inverse => new(-x, -y, -z, w);

    public static Quaternion Normalize(Quaternion q)
    {
        var m = MathF.Sqrt((q.x * q.x) + (q.y * q.y) + (q.z * q.z) + (q.w * q.w));
        // Near-zero length has no direction to keep, so Identity avoids dividing by zero.
        return m < 1e-8f ? Identity : new Quaternion(q.x / m, q.y / m, q.z / m, q.w / m);
    }

    public static float Dot(Quaternion a, Quaternion b) => (a.x * b.x) + (a.y * b.y) + (a.z * b.z) + (a.w * b.w);

    public static float Angle(Quaternion a, Quaternion b)
    {
        // q and -q are the same rotation, hence Abs; Min stops rounding above 1 from making Acos
        // return NaN.
        var d = MathF.Min(MathF.Abs(Dot(a, b)), 1f);
        return d > 0.999999f ? 0f : MathF.Acos(d) * 2f * Maths.Rad2Deg;
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t)
    {
        t = Maths.Clamp01(t);
        var d = Dot(a, b);
        // A negative dot means the long way round; flipping b's sign keeps its rotation and takes
        // the short arc.
        if (d < 0f)
        {
            b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
            d = -d;
        }

        // For nearly equal inputs s below nears zero, so a straight blend, renormalised, replaces
        // the division.
        if (d > 0.9995f)
        {
            return Normalize(new Quaternion(a.x + ((b.x - a.x) * t), a.y + ((b.y - a.y) * t), a.z + ((b.z - a.z) * t), a.w + ((b.w - a.w) * t)));
        }

        var theta = MathF.Acos(d);
        var s = MathF.Sin(theta);
        // At t = 0 the weights are 1 and 0; with theta at 45 degrees and t = 0.5 both are about
        // 0.541.
        var wa = MathF.Sin((1f - t) * theta) / s;
        var wb = MathF.Sin(t * theta) / s;
        return new Quaternion((a.x * wa) + (b.x * wb), (a.y * wa) + (b.y * wb), (a.z * wa) + (b.z * wb), (a.w * wa) + (b.w * wb));
    }

    /// <summary>
    /// Not commutative: a * b applies b first, then a.
    /// </summary>
    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        (a.w * b.x) + (a.x * b.w) + (a.y * b.z) - (a.z * b.y),
        (a.w * b.y) + (a.y * b.w) + (a.z * b.x) - (a.x * b.z),
        (a.w * b.z) + (a.z * b.w) + (a.x * b.y) - (a.y * b.x),
        (a.w * b.w) - (a.x * b.x) - (a.y * b.y) - (a.z * b.z));

    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        var u = new Vector3(q.x, q.y, q.z);
        // Rotates with two cross products instead of a matrix; q must have unit length. For 90
        // degrees about z and v = (1, 0, 0), t is about (0, 1.414, 0) and the result (0, 1, 0).
        var t = 2f * Vector3.Cross(u, v);
        return v + (q.w * t) + Vector3.Cross(u, t);
    }

    /// <summary>
    /// Accepts q and -q as equal and presumes unit length; collections that use Equals see those
    /// two as different.
    /// </summary>
    public static bool operator ==(Quaternion a, Quaternion b) => MathF.Abs(Dot(a, b)) > 0.999999f;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    private static float Wrap(float degrees)
    {
        // The remainder keeps the sign of its input, so -90 stays -90 here and becomes 270 below.
        var r = degrees % 360f;
        if (r < 0f)
        {
            r += 360f;
        }

        // A tiny negative angle plus 360 can round to 360 itself; snapping to 0 keeps the result
        // below 360.
        return r >= 359.9999f ? 0f : r;
    }

    public readonly bool Equals(Quaternion other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);
    public override readonly bool Equals(object? obj) => obj is Quaternion q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "({0:F3}, {1:F3}, {2:F3}, {3:F3})", x, y, z, w);
}
