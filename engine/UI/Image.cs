/*
 * Turns a sprite and a rectangle into textured quads, drawn whole, as nine slices or as a partial
 * fill. Populate chooses the path from the image type; sizes and drawing both read the sprite
 * through OverrideSprite, so a swapped sprite also changes the measured size. Fills are worked out
 * in normalised 0..1 coordinates and then applied alike to the rectangle and to the texture area,
 * so a partial fill reveals the picture instead of squeezing it. The three radial methods differ
 * only in their pivot and directions and share AddSector for the geometry.
 */
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;

namespace Quillmar.Engine.UI;

/// <summary>How an image covers its rectangle.</summary>
public enum ImageType
{
    Simple,

    /// <summary>Nine slices: the sprite's borders keep their size, the middle stretches.</summary>
    Sliced,

    /// <summary>Only a part of the image shows, by <see cref="Image.FillAmount"/>.</summary>
    Filled,
}

/// <summary>Which way a filled image grows.</summary>
public enum FillMethod
{
    Horizontal,
    Vertical,
    /// <summary>
    /// A quarter turn around one corner of the rectangle.
    /// </summary>
    Radial90,
    /// <summary>
    /// A half turn around the middle of one side, built from two quarter sectors.
    /// </summary>
    Radial180,
    /// <summary>
    /// A full turn around the centre, built from four quarter sectors.
    /// </summary>
    Radial360,
}

/// <summary>
/// Where a fill starts: for horizontal 0 left, 1 right; vertical 0 bottom, 1 top; radial 90 0 bottom-left, 1 top-left,
/// 2 top-right, 3 bottom-right; radial 180 0 bottom, 1 left, 2 top, 3 right; radial 360 0 bottom, 1 right, 2 top,
/// 3 left.
/// </summary>
public static class FillOrigins
{
    /// <summary>
    /// Values repeat across the two axes, so an origin means something only together with the fill
    /// method: 1 is right for a horizontal fill and top for a vertical one.
    /// </summary>
    public const int Left = 0;
    public const int Right = 1;
    public const int Bottom = 0;
    public const int Top = 1;
}

/// <summary>A sprite drawn in a UI rectangle: simple, nine-sliced or partly filled.</summary>
public sealed class Image : Graphic, ILayoutSource
{
    [Serialization.Serialized]
    private Sprite? m_Sprite;

    [Serialization.Serialized]
    private Sprite? m_OverrideSprite;

    [Serialization.Serialized]
    private ImageType m_Type;

    [Serialization.Serialized]
    private FillMethod m_FillMethod = FillMethod.Radial360;

    /// <summary>
    /// Stored as given and interpreted at drawing time: radial fills clamp it to 0..3, while
    /// horizontal and vertical fills treat every value but 1 as 0.
    /// </summary>
    [Serialization.Serialized]
    private int m_FillOrigin;

    [Serialization.Serialized]
    private float m_FillAmount = 1f;

    /// <summary>
    /// Read by the radial fills only.
    /// </summary>
    [Serialization.Serialized]
    private bool m_FillClockwise = true;

    [Serialization.Serialized]
    private bool m_PreserveAspect;

    [Serialization.Serialized]
    private float m_PixelsPerUnitMultiplier = 1f;

    /// <summary>
    /// What DrawnStateChanged last compared. It carries no Serialized attribute, so ComponentCopy
    /// leaves it out of a copy; a new field that affects drawing belongs both here and in the tuple
    /// built there, in the same order.
    /// </summary>
    private (Sprite?, Sprite?, ImageType, FillMethod, int, float, bool, bool, float) m_DrawnImage;

    public Sprite? Sprite
    {
        get => m_Sprite;
        set
        {
            m_Sprite = value;
            SetLayoutDirty();
        }
    }

    /// <summary>Drawn instead of <see cref="Sprite"/> while set (controls swap sprites without losing the original).</summary>
    public Sprite? OverrideSprite
    {
        // Falls back to the normal sprite, so a non-null result does not show that an override is
        // set. Assigning null ends the override.
        get => m_OverrideSprite ?? m_Sprite;
        set
        {
            m_OverrideSprite = value;
            SetLayoutDirty();
        }
    }

    public ImageType Type
    {
        get => m_Type;
        set => m_Type = value;
    }

    public FillMethod FillMethod
    {
        get => m_FillMethod;
        set => m_FillMethod = value;
    }

    public int FillOrigin
    {
        get => m_FillOrigin;
        set => m_FillOrigin = value;
    }

    /// <summary>0..1, clamped.</summary>
    public float FillAmount
    {
        get => m_FillAmount;
        set => m_FillAmount = Maths.Clamp01(value);
    }

    public bool FillClockwise
    {
        get => m_FillClockwise;
        set => m_FillClockwise = value;
    }

    /// <summary>Simple and filled images keep the sprite's aspect, centred in the rectangle.</summary>
    public bool PreserveAspect
    {
        get => m_PreserveAspect;
        set => m_PreserveAspect = value;
    }

    /// <summary>Divides the sliced borders' size: 2 draws borders at half size.</summary>
    public float PixelsPerUnitMultiplier
    {
        get => m_PixelsPerUnitMultiplier;
        // The floor keeps the border scale from becoming zero through this setter, as border sizes
        // are divided by it; setting 0 stores 0.01.
        set => m_PixelsPerUnitMultiplier = MathF.Max(0.01f, value);
    }

    /// <summary>Sprite pixels per canvas unit: sprite ppu ÷ canvas reference ppu.</summary>
    public float PixelsPerUnit
    {
        // Looks up the canvas on each read and assumes a reference of 100 when there is none. A
        // sprite of 200 pixels per unit on a reference of 100 gives 2, so 64 sprite pixels span 32
        // canvas units. No sprite or a reference of zero or less gives 1, which avoids a bad
        // division.
        get
        {
            var sprite = OverrideSprite;
            var reference = Canvas?.ReferencePixelsPerUnit ?? 100f;
            return sprite is null || reference <= 0 ? 1f : sprite.PixelsPerUnit / reference;
        }
    }

    /// <summary>The sprite's size in canvas units; zero without a sprite.</summary>
    public Vector2 NativeSize
    {
        get
        {
            var sprite = OverrideSprite;
            return sprite is null ? Vector2.Zero : new Vector2(sprite.Rect.width / PixelsPerUnit, sprite.Rect.height / PixelsPerUnit);
        }
    }

    /// <summary>
    /// Without a sprite the rectangle keeps its size, where NativeSize would have collapsed it to
    /// zero. The anchors are brought together first so that SizeDelta stands for the whole size and
    /// not for a difference from a stretched span.
    /// </summary>
    public void SetNativeSize()
    {
        if (OverrideSprite is null)
        {
            return;
        }

        var size = NativeSize;
        var rect = Rectangle;
        rect.AnchorMax = rect.AnchorMin;
        rect.SizeDelta = size;
    }

    public float MinWidth => 0f;

    public float MinHeight => 0f;

    /// <summary>
    /// A sliced image asks only for room for its borders, since its middle can stretch; the other
    /// types ask for the sprite's native size.
    /// </summary>
    public float PreferredWidth => m_Type == ImageType.Sliced ? SlicedMinimum().x : NativeSize.x;

    public float PreferredHeight => m_Type == ImageType.Sliced ? SlicedMinimum().y : NativeSize.y;

    public float FlexibleWidth => -1f;

    public float FlexibleHeight => -1f;

    internal override DrawKind Kind => DrawKind.Image;

    internal override Texture? MainTexture => OverrideSprite?.Texture;

    internal override string? DrawName => OverrideSprite?.Name;

    /// <summary>
    /// The single | makes both comparisons run every time. With || a change found by the base would
    /// skip the second one, leaving m_DrawnImage out of date and reporting the same change again on
    /// the next call.
    /// </summary>
    internal override bool DrawnStateChanged() =>
        base.DrawnStateChanged() | DrawChanges.Differs(ref m_DrawnImage, (m_Sprite, m_OverrideSprite, m_Type, m_FillMethod, m_FillOrigin, m_FillAmount, m_FillClockwise, m_PreserveAspect, m_PixelsPerUnitMultiplier));

    /// <summary>
    /// A missing sprite still draws: the texture area becomes the full 0..1 square and the quad
    /// covers the rectangle.
    /// </summary>
    internal override void Populate(List<Quad> quads, Rect rect)
    {
        var sprite = OverrideSprite;
        var uv = sprite?.UvRect ?? new Rect(0f, 0f, 1f, 1f);
        switch (m_Type)
        {
            // A sliced image with no sprite or no borders has nothing to slice and falls through
            // to the default case, where it is drawn as a simple one.
            case ImageType.Sliced when sprite is not null && sprite.Border != Vector4.Zero:
                AddSliced(quads, rect, uv, sprite);
                break;
            case ImageType.Filled:
                // The rectangle is fitted before filling, so the amount is a share of the visible
                // picture and not of the empty margins around it.
                AddFilled(quads, Fit(rect, sprite), uv);
                break;
            default:
                quads.Add(Quad.FromRect(Fit(rect, sprite), uv));
                break;
        }
    }

    /// <summary>
    /// Left plus right and bottom plus top borders in canvas units, using the same scale as
    /// AddSliced. Borders of 20 and 20 pixels at a scale of 2 give 20 units.
    /// </summary>
    private Vector2 SlicedMinimum()
    {
        var sprite = OverrideSprite;
        if (sprite is null)
        {
            return Vector2.Zero;
        }

        var scale = PixelsPerUnit * m_PixelsPerUnitMultiplier;
        return new Vector2((sprite.Border.x + sprite.Border.z) / scale, (sprite.Border.y + sprite.Border.w) / scale);
    }

    /// <summary>
    /// Finds the largest centred rectangle with the sprite's aspect. The height checks protect the
    /// two divisions below.
    /// </summary>
    private Rect Fit(Rect rect, Sprite? sprite)
    {
        if (!m_PreserveAspect || sprite is null || sprite.Rect.height <= 0 || rect.height <= 0)
        {
            return rect;
        }

        var spriteAspect = sprite.Rect.width / sprite.Rect.height;
        var rectAspect = rect.width / rect.height;
        if (spriteAspect > rectAspect)
        {
            // The sprite is relatively wider, so the width is kept: a 200 by 100 sprite in a 100
            // by 100 rectangle becomes 100 by 50, moved up by 25.
            var height = rect.width / spriteAspect;
            return new Rect(rect.x, rect.y + ((rect.height - height) / 2f), rect.width, height);
        }

        var width = rect.height * spriteAspect;
        return new Rect(rect.x + ((rect.width - width) / 2f), rect.y, width, rect.height);
    }

    /// <summary>
    /// Cuts the rectangle and the texture area along four vertical and four horizontal lines each,
    /// then pairs the cells of the two grids.
    /// </summary>
    private void AddSliced(List<Quad> quads, Rect rect, Rect uv, Sprite sprite)
    {
        var border = sprite.Border;
        var scale = PixelsPerUnit * m_PixelsPerUnitMultiplier;
        var left = border.x / scale;
        var bottom = border.y / scale;
        var right = border.z / scale;
        var top = border.w / scale;

        // Borders wider than the rectangle shrink together, keeping their ratio.
        if (left + right > rect.width && left + right > 0)
        {
            // Borders of 30 and 10 in a width of 20 give k = 0.5, so they become 15 and 5 and the
            // middle column vanishes. The second test above prevents a division by zero when the
            // width is negative and there are no borders.
            var k = rect.width / (left + right);
            left *= k;
            right *= k;
        }

        if (bottom + top > rect.height && bottom + top > 0)
        {
            var k = rect.height / (bottom + top);
            bottom *= k;
            top *= k;
        }

        ReadOnlySpan<float> xs = [rect.XMin, rect.XMin + left, rect.XMax - right, rect.XMax];
        ReadOnlySpan<float> ys = [rect.YMin, rect.YMin + bottom, rect.YMax - top, rect.YMax];
        var tw = sprite.Texture.Width;
        var th = sprite.Texture.Height;
        // Texture cuts use the border in sprite pixels over the whole texture's size, untouched by
        // the scale or by shrinking, so a shrunk border still shows all of its artwork.
        ReadOnlySpan<float> us = [uv.XMin, uv.XMin + (border.x / tw), uv.XMax - (border.z / tw), uv.XMax];
        ReadOnlySpan<float> vs = [uv.YMin, uv.YMin + (border.y / th), uv.YMax - (border.w / th), uv.YMax];
        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                var piece = Rect.MinMax(xs[column], ys[row], xs[column + 1], ys[row + 1]);
                // Skips empty cells, such as those of a missing border: a sprite with only left
                // and right borders yields three quads, not nine.
                if (piece.width <= 0 || piece.height <= 0)
                {
                    continue;
                }

                quads.Add(Quad.FromRect(piece, Rect.MinMax(us[column], vs[row], us[column + 1], vs[row + 1])));
            }
        }
    }

    private void AddFilled(List<Quad> quads, Rect rect, Rect uv)
    {
        var amount = m_FillAmount;
        if (amount <= 0f)
        {
            return;
        }

        switch (m_FillMethod)
        {
            case FillMethod.Horizontal:
                var fromRight = m_FillOrigin == FillOrigins.Right;
                // The kept part in normalised coordinates: an amount of 0.25 from the right keeps
                // x from 0.75 to 1.
                var part = fromRight ? Rect.MinMax(1f - amount, 0f, 1f, 1f) : Rect.MinMax(0f, 0f, amount, 1f);
                quads.Add(Map(rect, uv, part));
                return;
            case FillMethod.Vertical:
                var fromTop = m_FillOrigin == FillOrigins.Top;
                var band = fromTop ? Rect.MinMax(0f, 1f - amount, 1f, 1f) : Rect.MinMax(0f, 0f, 1f, amount);
                quads.Add(Map(rect, uv, band));
                return;
            case FillMethod.Radial90:
                AddRadial90(quads, rect, uv, amount);
                return;
            case FillMethod.Radial180:
                AddRadial180(quads, rect, uv, amount);
                return;
            default:
                AddRadial360(quads, rect, uv, amount);
                return;
        }
    }

    // The fills run every frame for a filled image, so their tables live on the stack.
    private void AddRadial90(List<Quad> quads, Rect rect, Rect uv, float amount)
    {
        // Corners in origin order. Each origin pairs with the two full edges leaving its corner,
        // listed clockwise, so swapping them reverses the sweep.
        ReadOnlySpan<Vector2> corners = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
        var origin = Math.Clamp(m_FillOrigin, 0, 3);
        var (first, second) = origin switch
        {
            0 => (new Vector2(0, 1), new Vector2(1, 0)),
            1 => (new Vector2(1, 0), new Vector2(0, -1)),
            2 => (new Vector2(0, -1), new Vector2(-1, 0)),
            _ => (new Vector2(-1, 0), new Vector2(0, 1)),
        };
        var (a, b) = m_FillClockwise ? (first, second) : (second, first);
        AddSector(quads, rect, uv, corners[origin], a, b, amount);
    }

    private void AddRadial180(List<Quad> quads, Rect rect, Rect uv, float amount)
    {
        // Pivots in origin order, each with three directions in clockwise order. The middle one
        // spans the whole rectangle and the outer ones half a side, so each sector covers one
        // half.
        ReadOnlySpan<Vector2> centres = [new(0.5f, 0), new(0, 0.5f), new(0.5f, 1), new(1, 0.5f)];
        var origin = Math.Clamp(m_FillOrigin, 0, 3);
        var (d0, d1, d2) = origin switch
        {
            0 => (new Vector2(-0.5f, 0), new Vector2(0, 1), new Vector2(0.5f, 0)),
            1 => (new Vector2(0, 0.5f), new Vector2(1, 0), new Vector2(0, -0.5f)),
            2 => (new Vector2(0.5f, 0), new Vector2(0, -1), new Vector2(-0.5f, 0)),
            _ => (new Vector2(0, -0.5f), new Vector2(-1, 0), new Vector2(0, 0.5f)),
        };
        if (!m_FillClockwise)
        {
            (d0, d2) = (d2, d0);
        }

        // Each half takes its share in turn: an amount of 0.75 fills the first sector fully and
        // the second to 0.5.
        AddSector(quads, rect, uv, centres[origin], d0, d1, Maths.Clamp01(amount * 2f));
        AddSector(quads, rect, uv, centres[origin], d1, d2, Maths.Clamp01((amount * 2f) - 1));
    }

    private void AddRadial360(List<Quad> quads, Rect rect, Rect uv, float amount)
    {
        // Directions from the centre in clockwise order starting downwards; the origin picks the first.
        ReadOnlySpan<Vector2> clockwise = [new(0, -0.5f), new(-0.5f, 0), new(0, 0.5f), new(0.5f, 0)];
        // Maps an origin (bottom, right, top, left) to its index in the clockwise table, which
        // runs down, left, up, right.
        ReadOnlySpan<int> start = [0, 3, 2, 1];
        var first = start[Math.Clamp(m_FillOrigin, 0, 3)];
        var centre = new Vector2(0.5f, 0.5f);
        for (var i = 0; i < 4; i++)
        {
            var step = m_FillClockwise ? i : -i;
            var next = m_FillClockwise ? i + 1 : -(i + 1);
            var a = clockwise[Mod(first + step, 4)];
            var b = clockwise[Mod(first + next, 4)];
            // Quarters fill one after another: an amount of 0.625 gives 1, 1, 0.5 and 0, and
            // AddSector draws nothing for the last.
            AddSector(quads, rect, uv, centre, a, b, Maths.Clamp01((amount * 4f) - i));
        }
    }

    /// <summary>
    /// The part of the parallelogram corner + s·a + t·b (s, t in 0..1) swept from a towards b by amount × 90°, in
    /// normalised rectangle coordinates, as one or two quads.
    /// </summary>
    private static void AddSector(List<Quad> quads, Rect rect, Rect uv, Vector2 corner, Vector2 a, Vector2 b, float amount)
    {
        if (amount <= 0f)
        {
            return;
        }

        Vector2 At(float s, float t) => corner + (a * s) + (b * t);
        // A full sector must be handled before the tangent, which has no usable value at 90°.
        if (amount >= 1f)
        {
            quads.Add(Polygon(rect, uv, At(0, 0), At(1, 0), At(1, 1), At(0, 1)));
            return;
        }

        // The sweeping edge leaves the parallelogram on the far side of a while the tangent is at
        // most 1, giving a triangle whose last point is repeated to make four. Beyond that it
        // crosses the far side of b at s = 1 / tan: an amount of 2/3 is 60°, with a tangent of
        // about 1.73, so s is about 0.58. At 0.5 it meets the opposite corner exactly, whatever
        // the rectangle's proportions.
        var tan = MathF.Tan(amount * MathF.PI / 2f);
        quads.Add(tan <= 1f
            ? Polygon(rect, uv, At(0, 0), At(1, 0), At(1, tan), At(1, tan))
            : Polygon(rect, uv, At(0, 0), At(1, 0), At(1, 1), At(1f / tan, 1)));
    }

    /// <summary>
    /// The % operator keeps the sign of a negative value, so counterclockwise steps need the extra
    /// addition: -1 with 4 becomes 3.
    /// </summary>
    private static int Mod(int value, int m) => ((value % m) + m) % m;

    private static Quad Map(Rect rect, Rect uv, Rect part)
    {
        var positions = Rect.MinMax(
            rect.x + (part.XMin * rect.width), rect.y + (part.YMin * rect.height),
            rect.x + (part.XMax * rect.width), rect.y + (part.YMax * rect.height));
        var uvs = Rect.MinMax(
            uv.x + (part.XMin * uv.width), uv.y + (part.YMin * uv.height),
            uv.x + (part.XMax * uv.width), uv.y + (part.YMax * uv.height));
        return Quad.FromRect(positions, uvs);
    }

    /// <summary>
    /// Uses the same normalised points for positions and texture coordinates, which keeps the
    /// picture in place as the shape grows.
    /// </summary>
    private static Quad Polygon(Rect rect, Rect uv, Vector2 n0, Vector2 n1, Vector2 n2, Vector2 n3) => new()
    {
        p0 = Point(rect, n0),
        p1 = Point(rect, n1),
        p2 = Point(rect, n2),
        p3 = Point(rect, n3),
        uv0 = Point(uv, n0),
        uv1 = Point(uv, n1),
        uv2 = Point(uv, n2),
        uv3 = Point(uv, n3),
    };

    private static Vector2 Point(Rect rect, Vector2 normalised) =>
        new(rect.x + (normalised.x * rect.width), rect.y + (normalised.y * rect.height));
}
