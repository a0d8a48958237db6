/*
 * Stores a rectangle as a corner and a size, and derives its far edges, centre and corners on each
 * read. Moving x or y therefore shifts the whole rectangle, while changing width or height moves
 * only the far edge. Tests and Intersect assume sizes that aren't negative, and nothing here
 * enforces that.
 */
using System.Globalization;

namespace Quillmar.Engine.Mathematics;

/// <summary>An axis-aligned rectangle of floats; x and y are its left and bottom edges.</summary>
[Serializable]
public struct Rect : IEquatable<Rect>
{
#pragma warning disable IDE1006 // lower-case fields: the serialised form is {"x","y","width","height"}
    public float x;
    public float y;
    public float width;
    public float height;
#pragma warning restore IDE1006

    public Rect(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public Rect(Vector2 position, Vector2 size)
        : this(position.x, position.y, size.x, size.y)
    {
    }

    public static Rect Zero => default;

    /// <summary>
    /// Takes edges, not sizes: MinMax(2, 3, 5, 7) has width 3 and height 4. Swapped edges give a
    /// negative size.
    /// </summary>
    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    public readonly float XMin => x;
    public readonly float YMin => y;
    public readonly float XMax => x + width;
    public readonly float YMax => y + height;
    public readonly Vector2 Min => new(x, y);
    public readonly Vector2 Max => new(x + width, y + height);
    public readonly Vector2 Position => new(x, y);
    public readonly Vector2 Size => new(width, height);
    public readonly Vector2 Center => new(x + (width / 2f), y + (height / 2f));

    /// <summary>
    /// Left and bottom edges count as inside, right and top don't, so a point on the edge shared by
    /// two neighbours belongs to just one.
    /// </summary>
    public readonly bool Contains(Vector2 point) => point.x >= x && point.x < x + width && point.y >= y && point.y < y + height;

    /// <summary>
    /// Strict comparisons mean that touching isn't overlapping: x spans 0 to 10 and 10 to 15 give
    /// false.
    /// </summary>
    public readonly bool Overlaps(Rect other) => other.XMax > XMin && other.XMin < XMax && other.YMax > YMin && other.YMin < YMax;

    /// <summary>The common part of two rectangles; zero-sized when they do not meet.</summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        var x0 = MathF.Max(a.XMin, b.XMin);
        var y0 = MathF.Max(a.YMin, b.YMin);
        var x1 = MathF.Min(a.XMax, b.XMax);
        var y1 = MathF.Min(a.YMax, b.YMax);
        // Without this test a gap would yield a negative size. The empty result keeps the computed
        // corner: (0, 0, 2, 2) and (5, 5, 1, 1) give (5, 5, 0, 0).
        return x1 <= x0 || y1 <= y0 ? new Rect(x0, y0, 0f, 0f) : MinMax(x0, y0, x1, y1);
    }

    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);

    public readonly bool Equals(Rect other) => x.Equals(other.x) && y.Equals(other.y) && width.Equals(other.width) && height.Equals(other.height);
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "(x:{0:F2}, y:{1:F2}, width:{2:F2}, height:{3:F2})", x, y, width, height);
}
