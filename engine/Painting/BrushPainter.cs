using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;

namespace Quillmar.Engine.Painting;

/// <summary>
/// A painting tool's brush as a component, so a tool object carries its tip, size, strength and colour or pattern
/// beside its <see cref="ScreenHitInput"/>.
/// </summary>
public sealed class BrushPainter : Component
{
    private Brush? m_Brush;
    private Texture? m_ShapeSource;
    private int m_ShapeRevision = -1;
    private Texture? m_TileSource;
    private int m_TileRevision = -1;

    /// <summary>The stamp's alpha; null paints a round tip.</summary>
    public Texture? Shape { get; set; }

    /// <summary>In page pixels.</summary>
    public float Radius { get; set; } = 8f;

    /// <summary>0..1.</summary>
    public float Opacity { get; set; } = 1f;

    public Color Color { get; set; } = Color.Black;

    /// <summary>When set, paints this texture's colours instead of <see cref="Color"/>.</summary>
    public Texture? TileTexture { get; set; }

    /// <summary>Page pixels per tile pixel.</summary>
    public float TileScale { get; set; } = 1f;

    public List<BrushModifier> Modifiers { get; } = [];

    /// <summary>The brush as it stands now; the shape and tile are re-read only when their textures change.</summary>
    public Brush CurrentBrush()
    {
        if (m_Brush is null || Shape != m_ShapeSource || (Shape is not null && Shape.Revision != m_ShapeRevision))
        {
            var shape = Shape is { } texture ? ReadAlpha(texture) : AlphaMap.Disc(64);
            m_ShapeSource = Shape;
            m_ShapeRevision = Shape?.Revision ?? -1;
            if (m_Brush is null)
            {
                m_Brush = new Brush(shape);
            }
            else
            {
                m_Brush.Shape = shape;
            }
        }

        var brush = m_Brush;
        if (TileTexture != m_TileSource || (TileTexture is not null && TileTexture.Revision != m_TileRevision))
        {
            brush.Tile = TileTexture is { } tile ? new BrushTile(tile.Width, tile.Height, Readable(tile).GetPixels32()) : null;
            m_TileSource = TileTexture;
            m_TileRevision = TileTexture?.Revision ?? -1;
        }

        brush.Radius = Radius;
        brush.Opacity = Maths.Clamp01(Opacity);
        brush.Color = Color;
        brush.TileScale = TileScale;
        brush.Modifiers.Clear();
        brush.Modifiers.AddRange(Modifiers);
        return brush;
    }

    private static AlphaMap ReadAlpha(Texture texture)
    {
        var pixels = Readable(texture).GetPixels32();
        var values = new byte[pixels.Length];
        for (var i = 0; i < pixels.Length; i++)
        {
            values[i] = pixels[i].a;
        }

        return new AlphaMap(texture.Width, texture.Height, values);
    }

    private static Texture Readable(Texture texture) =>
        texture.IsReadable ? texture : throw new TextureNotReadableException(texture.Name);
}
