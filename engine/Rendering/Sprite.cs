using Quillmar.Engine.Mathematics;

namespace Quillmar.Engine.Rendering;

/// <summary>
/// A rectangle of a texture with a pivot, a pixels-per-unit scale and nine-slice borders: what images and sprite
/// renderers draw. Sprites never pack into atlases.
/// </summary>
public sealed class Sprite : EngineObject
{
    private Sprite(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
        : base(texture.Name)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
    }

    public Texture Texture { get; }

    /// <summary>Area of the texture in pixels.</summary>
    public Rect Rect { get; }

    public Rect TextureRect => Rect;

    public bool Packed => false;

    /// <summary>Pivot in pixels from the rectangle's bottom-left corner.</summary>
    public Vector2 Pivot { get; }

    /// <summary>Pivot as a fraction of the rectangle.</summary>
    public Vector2 NormalizedPivot => new(Rect.width == 0 ? 0 : Pivot.x / Rect.width, Rect.height == 0 ? 0 : Pivot.y / Rect.height);

    public float PixelsPerUnit { get; }

    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    /// <summary>The sprite's box in its own units, around the pivot.</summary>
    public Rect Bounds => new(-Pivot.x / PixelsPerUnit, -Pivot.y / PixelsPerUnit, Rect.width / PixelsPerUnit, Rect.height / PixelsPerUnit);

    /// <summary>The texture coordinates of <see cref="Rect"/>: min and max corners, 0..1, bottom-left origin.</summary>
    public Rect UvRect => new(Rect.x / Texture.Width, Rect.y / Texture.Height, Rect.width / Texture.Width, Rect.height / Texture.Height);

    /// <summary>
    /// Makes a sprite from <paramref name="rect"/> of <paramref name="texture"/>; <paramref name="pivot"/> is normalised.
    /// </summary>
    public static Sprite Create(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.x < 0 || rect.y < 0 || rect.XMax > texture.Width || rect.YMax > texture.Height || rect.width <= 0 || rect.height <= 0)
        {
            throw new ArgumentException($"Could not create sprite ({rect.x}, {rect.y}, {rect.width}, {rect.height}) from a texture of {texture.Width}x{texture.Height}.", nameof(rect));
        }

        if (pixelsPerUnit <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "Pixels per unit must be positive.");
        }

        return new Sprite(texture, rect, new Vector2(pivot.x * rect.width, pivot.y * rect.height), pixelsPerUnit, border);
    }

    /// <summary>The whole texture, centred pivot.</summary>
    public static Sprite Create(Texture texture) =>
        Create(texture, new Rect(0, 0, texture.Width, texture.Height), Vector2.Half);
}
