/*
 * Holds exact integer pairs for positions and sizes. Since no rounding is involved, == simply
 * calls Equals and agrees with the hash, unlike in Vector2. Arithmetic stays in integers until a
 * value is converted to Vector2.
 */
namespace Quillmar.Engine.Mathematics;

/// <summary>A 2D vector of integers: grid cells, pixel coordinates and sizes.</summary>
[Serializable]
public struct Vector2Int : IEquatable<Vector2Int>
{
#pragma warning disable IDE1006 // lower-case fields: the serialised form is {"x":…,"y":…}
    public int x;
    public int y;
#pragma warning restore IDE1006

    public Vector2Int(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    public static Vector2Int Zero => default;
    public static Vector2Int One => new(1, 1);

    public static Vector2Int operator +(Vector2Int a, Vector2Int b) => new(a.x + b.x, a.y + b.y);
    public static Vector2Int operator -(Vector2Int a, Vector2Int b) => new(a.x - b.x, a.y - b.y);
    public static Vector2Int operator *(Vector2Int a, int d) => new(a.x * d, a.y * d);
    public static bool operator ==(Vector2Int a, Vector2Int b) => a.Equals(b);
    public static bool operator !=(Vector2Int a, Vector2Int b) => !a.Equals(b);
    /// <summary>
    /// Implicit because each int has a float value near it, though beyond 16,777,216 neighbouring
    /// integers can round to the same float. There is no conversion back here, so callers must
    /// choose how to round.
    /// </summary>
    public static implicit operator Vector2(Vector2Int v) => new(v.x, v.y);

    public readonly bool Equals(Vector2Int other) => x == other.x && y == other.y;
    public override readonly bool Equals(object? obj) => obj is Vector2Int v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    public override readonly string ToString() => $"({x}, {y})";
}
