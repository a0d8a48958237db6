using Quillmar.Engine.Mathematics;

namespace Quillmar.Engine.Painting;

/// <summary>
/// Paints one stroke (finger down to finger up) onto a surface. Each pixel keeps the highest coverage any stamp of the
/// stroke gave it and shows lerp(its colour at stroke start, brush colour, coverage), so overlapping stamps never build
/// up into a darker line. A region mask limits where paint lands.
/// </summary>
public sealed class BrushStroke
{
    private readonly PaintSurface m_Surface;
    private readonly StrokeConnector m_Connector = new();
    private readonly List<Vector2> m_Stamps = [];
    private readonly float[] m_Coverage;
    private readonly Color32[] m_StartColors;
    private RectInt m_Touched;
    private Random m_Random;
    private float[] m_Tip = [];
    private int m_TipSize;
    private AlphaMap? m_TipShape;
    private float m_TipRadius;

    public BrushStroke(PaintSurface surface, Brush brush)
    {
        m_Surface = surface ?? throw new ArgumentNullException(nameof(surface));
        Brush = brush ?? throw new ArgumentNullException(nameof(brush));
        m_Coverage = new float[surface.Width * surface.Height];
        m_StartColors = new Color32[m_Coverage.Length];
        m_Random = new Random(0);
    }

    public Brush Brush { get; set; }

    /// <summary>Where paint may land, sampled over the whole page (any size); 255 = fully, 0 = never. Null: everywhere.</summary>
    public AlphaMap? Mask { get; set; }

    public bool IsStroking => m_Connector.IsStroking;

    /// <summary>Starts a new stroke; pixels painted before now count as the colour under it.</summary>
    public void Begin(int seed = 0)
    {
        ForgetCoverage();
        m_Connector.End();
        m_Random = new Random(seed);
    }

    /// <summary>The finger's next position in page pixels: paints the stamps from the previous hit to here.</summary>
    public void Hit(Vector2 point)
    {
        m_Stamps.Clear();
        m_Connector.Hit(point, Brush.Spacing, m_Stamps);
        foreach (var stamp in m_Stamps)
        {
            Stamp(stamp);
        }
    }

    /// <summary>The finger lifted.</summary>
    public void End()
    {
        m_Connector.End();
        ForgetCoverage();
    }

    /// <summary>One stamp centred at <paramref name="centre"/> (page pixels), rotated by the brush's modifiers.</summary>
    public void Stamp(Vector2 centre)
    {
        var brush = Brush;
        var radius = brush.Radius;
        if (!(radius > 0f) || !(brush.Opacity > 0f))
        {
            return;
        }

        var rotation = 0f;
        foreach (var modifier in brush.Modifiers)
        {
            rotation = modifier.ModifyRotation(rotation, m_Random);
        }

        var radians = rotation * (MathF.PI / 180f);
        var cos = MathF.Cos(radians);
        var sin = MathF.Sin(radians);
        var extent = radius * (MathF.Abs(cos) + MathF.Abs(sin));
        var area = new RectInt(
            (int)MathF.Floor(centre.x - extent),
            (int)MathF.Floor(centre.y - extent),
            (int)MathF.Ceiling(2 * extent) + 2,
            (int)MathF.Ceiling(2 * extent) + 2).ClampTo(m_Surface.Bounds);
        if (area.IsEmpty)
        {
            return;
        }

        var width = m_Surface.Width;
        var height = m_Surface.Height;
        var pixels = m_Surface.Pixels;
        var tip = Tip(brush);
        var tipSize = m_TipSize;
        var mask = Mask;
        var sameSizeMask = mask is not null && mask.Width == width && mask.Height == height;
        var opacity = Maths.Clamp01(brush.Opacity);
        var inverseSize = 1f / (2f * radius);
        var painted = false;
        var stepU = cos * inverseSize;
        var stepV = -sin * inverseSize;
        for (var y = area.YMin; y < area.YMax; y++)
        {
            var dy = y + 0.5f - centre.y;
            var baseU = dy * sin * inverseSize + 0.5f;
            var baseV = dy * cos * inverseSize + 0.5f;
            // u and v are linear along the row: only the x range inside the stamp's square is walked.
            var (fromDx, toDx) = Inside(baseU, stepU, float.NegativeInfinity, float.PositiveInfinity);
            (fromDx, toDx) = Inside(baseV, stepV, fromDx, toDx);
            if (fromDx > toDx)
            {
                continue;
            }

            var xFrom = Math.Max(area.XMin, (int)MathF.Floor(fromDx + centre.x - 0.5f));
            var xTo = Math.Min(area.XMax - 1, (int)MathF.Ceiling(toDx + centre.x - 0.5f));
            var row = y * width;
            var maskRow = mask is null || sameSizeMask ? 0 : (y * mask.Height / height) * mask.Width;
            // An unturned stamp reads one row of the tip along the whole row of pixels.
            var level = stepV == 0f;
            var tipRow = level && baseV >= 0f && baseV < 1f ? Math.Min((int)(baseV * tipSize), tipSize - 1) * tipSize : 0;
            for (var x = xFrom; x <= xTo; x++)
            {
                var dx = x + 0.5f - centre.x;
                var u = baseU + dx * stepU;
                var v = level ? baseV : baseV + dx * stepV;
                if (u < 0f || u >= 1f || v < 0f || v >= 1f)
                {
                    continue;
                }

                var index = row + x;
                var maskValue = mask is null ? 255
                    : sameSizeMask ? mask.Values[index]
                    : mask.Values[maskRow + x * mask.Width / width];
                if (maskValue == 0)
                {
                    continue;
                }

                var tipIndex = (level ? tipRow : Math.Min((int)(v * tipSize), tipSize - 1) * tipSize) + Math.Min((int)(u * tipSize), tipSize - 1);
                var coverage = tip[tipIndex] * opacity * (maskValue == 255 ? 1f : maskValue / 255f);
                var previous = m_Coverage[index];
                if (coverage <= previous)
                {
                    continue;
                }

                if (previous == 0f)
                {
                    m_StartColors[index] = pixels[index];
                }

                m_Coverage[index] = coverage;
                pixels[index] = Mix(m_StartColors[index], BrushColor(brush, x, y), coverage);
                painted = true;
            }
        }

        if (painted)
        {
            m_Touched = m_Touched.IsEmpty ? area : RectInt.Union(m_Touched, area);
            m_Surface.MarkDirty(area);
        }
    }

    /// <summary>
    /// The shape resampled once to the stamp's own pixel size (0..1 per cell), so a stamp reads one value per pixel
    /// instead of filtering the shape texture each time.
    /// </summary>
    private float[] Tip(Brush brush)
    {
        if (brush.Shape == m_TipShape && brush.Radius == m_TipRadius)
        {
            return m_Tip;
        }

        var shape = brush.Shape;
        var size = Math.Clamp((int)MathF.Ceiling(brush.Radius * 2f), 1, 4096);
        var tip = new float[size * size];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                tip[y * size + x] = shape.Sample((x + 0.5f) / size, (y + 0.5f) / size) / 255f;
            }
        }

        m_Tip = tip;
        m_TipSize = size;
        m_TipShape = shape;
        m_TipRadius = brush.Radius;
        return tip;
    }

    /// <summary>Narrows [from, to] to the dx where 0 ≤ value + dx × step &lt; 1 (with a pixel of slack for rounding).</summary>
    private static (float From, float To) Inside(float value, float step, float from, float to)
    {
        if (MathF.Abs(step) < 1e-9f)
        {
            return value >= 0f && value < 1f ? (from, to) : (1f, 0f);
        }

        var a = (0f - value) / step;
        var b = (1f - value) / step;
        if (a > b)
        {
            (a, b) = (b, a);
        }

        return (MathF.Max(from, a - 1f), MathF.Min(to, b + 1f));
    }

    private static Color32 BrushColor(Brush brush, int x, int y)
    {
        var tile = brush.Tile;
        if (tile is null)
        {
            return brush.Color;
        }

        var scaleX = brush.TileScale.x > 0f ? brush.TileScale.x : 1f;
        var scaleY = brush.TileScale.y > 0f ? brush.TileScale.y : 1f;
        var tx = (int)MathF.Floor(x / scaleX) % tile.Width;
        var ty = (int)MathF.Floor(y / scaleY) % tile.Height;
        return tile.Pixels[(ty < 0 ? ty + tile.Height : ty) * tile.Width + (tx < 0 ? tx + tile.Width : tx)];
    }

    private static Color32 Mix(Color32 from, Color32 to, float t) => new(
        (byte)(from.r + (to.r - from.r) * t + 0.5f),
        (byte)(from.g + (to.g - from.g) * t + 0.5f),
        (byte)(from.b + (to.b - from.b) * t + 0.5f),
        (byte)(from.a + (to.a - from.a) * t + 0.5f));

    private void ForgetCoverage()
    {
        if (m_Touched.IsEmpty)
        {
            return;
        }

        var width = m_Surface.Width;
        for (var y = m_Touched.YMin; y < m_Touched.YMax; y++)
        {
            Array.Clear(m_Coverage, y * width + m_Touched.XMin, m_Touched.width);
        }

        m_Touched = default;
    }
}
