/*
 * Stores a colour in four bytes and leaves blending to Color through the implicit conversions
 * declared there. Equality is exact, and both operators and GetHashCode agree with Equals.
 */
namespace Quillmar.Engine.Mathematics;

/// <summary>A colour of four bytes: texture pixels and particle colours.</summary>
[Serializable]
public struct Color32 : IEquatable<Color32>
{
#pragma warning disable IDE1006 // lower-case fields: the serialised form is {"r","g","b","a"}
    public byte r;
    public byte g;
    public byte b;
    public byte a;
#pragma warning restore IDE1006

    public Color32(byte r, byte g, byte b, byte a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    /// <summary>
    /// Both ends widen to floats, t is clamped to 0..1, and the result is rounded back to bytes:
    /// halfway from 0 to 255 is 127.5, stored as 128.
    /// </summary>
    public static Color32 Lerp(Color32 a, Color32 b, float t) => Color.Lerp(a, b, t);

    public static bool operator ==(Color32 a, Color32 b) => a.Equals(b);
    public static bool operator !=(Color32 a, Color32 b) => !a.Equals(b);

    public readonly bool Equals(Color32 other) => r == other.r && g == other.g && b == other.b && a == other.a;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() => $"RGBA({r}, {g}, {b}, {a})";
}
