using Quillmar.Engine.Mathematics;

namespace Quillmar.Engine.Painting;

/// <summary>Changes each stamp of a stroke; the random source is the stroke's, so a seeded stroke repeats exactly.</summary>
public abstract class BrushModifier
{
    /// <summary>The stamp's rotation in degrees, given the rotation so far.</summary>
    public virtual float ModifyRotation(float rotation, Random random) => rotation;
}

/// <summary>Turns each stamp by a random angle between <see cref="Min"/> and <see cref="Max"/> degrees.</summary>
public sealed class RandomRotation : BrushModifier
{
    public RandomRotation(float min, float max)
    {
        Min = min;
        Max = max;
    }

    public float Min { get; set; }

    public float Max { get; set; }

    public override float ModifyRotation(float rotation, Random random) =>
        rotation + Min + (Max - Min) * (float)random.NextDouble();
}

/// <summary>A tiling texture a brush can paint with instead of a flat colour (a pattern or a texture pen).</summary>
public sealed class BrushTile
{
    public BrushTile(int width, int height, Color32[] pixels)
    {
        if (width <= 0 || height <= 0 || pixels is null || pixels.Length != width * height)
        {
            throw new ArgumentException($"A brush tile of {width} × {height} needs {width * height} pixels.");
        }

        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public Color32[] Pixels { get; }
}

/// <summary>What one painting tool lays down: a stamp shape, its size and strength, and a colour or a tiled texture.</summary>
public sealed class Brush
{
    public Brush(AlphaMap shape)
    {
        Shape = shape ?? throw new ArgumentNullException(nameof(shape));
    }

    /// <summary>The stamp's alpha, stretched over a square of side 2 × <see cref="Radius"/>; assign a new map rather than editing one in place.</summary>
    public AlphaMap Shape { get; set; }

    /// <summary>In page pixels.</summary>
    public float Radius { get; set; } = 8f;

    /// <summary>0..1.</summary>
    public float Opacity { get; set; } = 1f;

    public Color32 Color { get; set; } = new(0, 0, 0, 255);

    /// <summary>When set, paints the tile's colours instead of <see cref="Color"/>.</summary>
    public BrushTile? Tile { get; set; }

    /// <summary>Page pixels per tile pixel, across and up (a pattern may be stretched on one axis).</summary>
    public Vector2 TileScale { get; set; } = Vector2.One;

    public List<BrushModifier> Modifiers { get; } = [];

    /// <summary>A brush with the same values and its own modifier list (the modifiers themselves are shared).</summary>
    public Brush Copy()
    {
        var copy = new Brush(Shape) { Radius = Radius, Opacity = Opacity, Color = Color, Tile = Tile, TileScale = TileScale };
        copy.Modifiers.AddRange(Modifiers);
        return copy;
    }

    /// <summary>Distance between stamps along a stroke: a quarter of the radius, at least one pixel.</summary>
    public float Spacing => MathF.Max(1f, Radius / 4f);
}
