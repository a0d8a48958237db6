/*
 * Tracks whole-pixel areas as a corner and a size, with exclusive far edges so that loops can run
 * from XMin while below XMax. ClampTo cuts an area down to given bounds and Union grows one to
 * take in another; BrushStroke uses them to clip each stamp and to gather the region it has
 * touched. Both rely on an empty rectangle meaning "nothing", wherever it lies.
 */
namespace Quillmar.Engine.Mathematics;

/// <summary>An axis-aligned rectangle of whole pixels: dirty regions and texture areas.</summary>
[Serializable]
public struct RectInt : IEquatable<RectInt>
{
#pragma warning disable IDE1006 // lower-case fields: the serialised form is {"x","y","width","height"}
    public int x;
    public int y;
    public int width;
    public int height;
#pragma warning restore IDE1006

    public RectInt(int x, int y, int width, int height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public readonly int XMin => x;
    public readonly int YMin => y;
    public readonly int XMax => x + width;
    public readonly int YMax => y + height;
    /// <summary>
    /// Negative sizes count as empty too, so default is a valid starting value for Union.
    /// </summary>
    public readonly bool IsEmpty => width <= 0 || height <= 0;

    public readonly bool Contains(Vector2Int p) => p.x >= x && p.x < x + width && p.y >= y && p.y < y + height;

    /// <summary>The smallest rectangle holding both; an empty side is ignored.</summary>
    public static RectInt Union(RectInt a, RectInt b)
    {
        // Skipping an empty side keeps its position out of the result; a default one would
        // otherwise stretch the union to (0, 0). When both are empty, b is returned.
        if (a.IsEmpty)
        {
            return b;
        }

        if (b.IsEmpty)
        {
            return a;
        }

        var x0 = Math.Min(a.x, b.x);
        var y0 = Math.Min(a.y, b.y);
        // Sizes come from the outermost edges: (0, 0, 2, 2) with (5, 1, 1, 1) gives (0, 0, 6, 2),
        // including the gap between.
        return new RectInt(x0, y0, Math.Max(a.XMax, b.XMax) - x0, Math.Max(a.YMax, b.YMax) - y0);
    }

    /// <summary>The part of this rectangle inside <paramref name="bounds"/>; empty when outside.</summary>
    public readonly RectInt ClampTo(RectInt bounds)
    {
        var x0 = Math.Max(x, bounds.x);
        var y0 = Math.Max(y, bounds.y);
        var x1 = Math.Min(XMax, bounds.XMax);
        var y1 = Math.Min(YMax, bounds.YMax);
        // Unlike Rect.Intersect, a miss loses its position and returns default, so all misses
        // compare equal.
        return x1 <= x0 || y1 <= y0 ? default : new RectInt(x0, y0, x1 - x0, y1 - y0);
    }

    public static bool operator ==(RectInt a, RectInt b) => a.Equals(b);
    public static bool operator !=(RectInt a, RectInt b) => !a.Equals(b);

    public readonly bool Equals(RectInt other) => x == other.x && y == other.y && width == other.width && height == other.height;
    public override readonly bool Equals(object? obj) => obj is RectInt r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public override readonly string ToString() => $"(x:{x}, y:{y}, width:{width}, height:{height})";
}
