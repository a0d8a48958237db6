/*
 * Lays out a world-space text lazily and detects when its drawn state changes. The text, font,
 * size, weight and alignment sit together in one TextContent value, which the property setters
 * replace through Set. Set also drops the cached layout, and the next read of LayoutResult
 * rebuilds it from BoxSize and Settings. Box uses the same BoxSize, so the rectangle and the
 * layout agree on dimensions.
 */
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Text;

namespace Quillmar.Engine.Rendering;

/// <summary>
/// A text in the world, drawn by the cameras among the sprites: laid out in pixels of a box (or on one line when the
/// box has no width) and scaled to world units by <see cref="PixelsPerUnit"/>.
/// </summary>
public sealed class TextRenderer : Component
{
    [Serialization.Serialized]
    private TextContent m_Text = new(string.Empty, null, 32, false, TextAlignment.MiddleCenter);

    [Serialization.Serialized]
    private Color m_Color = Color.White;

    /// <summary>
    /// Zero by default, so BoxSize measures both dimensions from the text until a size is set.
    /// </summary>
    [Serialization.Serialized]
    private Vector2 m_Size;

    [Serialization.Serialized]
    private Vector2 m_Pivot = Vector2.Half;

    /// <summary>
    /// Neither BoxSize nor Settings reads this, so writing the field directly leaves m_Layout
    /// valid.
    /// </summary>
    [Serialization.Serialized]
    public float PixelsPerUnit = 100f;

    [Serialization.Serialized]
    public int SortingLayer;

    [Serialization.Serialized]
    public int SortingOrder;

    [Serialization.Serialized]
    public Material? SharedMaterial;

    /// <summary>
    /// Null means stale: LayoutResult fills it on demand.
    /// </summary>
    private TextLayoutResult? m_Layout;
    private (TextContent, Font?, Color, Vector2, Vector2, float, int, int, Material?) m_Drawn;

    /// <summary>
    /// The resolved font is compared beside m_Text, so a different resolution counts as a change
    /// even when the content is equal.
    /// </summary>
    internal override bool DrawnStateChanged() =>
        DrawChanges.Differs(ref m_Drawn, (m_Text, m_Text.ResolvedFont, m_Color, m_Size, m_Pivot, PixelsPerUnit, SortingLayer, SortingOrder, SharedMaterial));

    public string Value { get => m_Text.Value; set => Set(ref m_Text, m_Text.WithValue(value)); }

    public Font? Font { get => m_Text.Font; set => Set(ref m_Text, m_Text.WithFont(value)); }

    public int FontSize { get => m_Text.FontSize; set => Set(ref m_Text, m_Text.WithFontSize(value)); }

    public bool Bold { get => m_Text.Bold; set => Set(ref m_Text, m_Text.WithBold(value)); }

    public TextAlignment Alignment { get => m_Text.Alignment; set => Set(ref m_Text, m_Text.WithAlignment(value)); }

    public Color Color
    {
        get => m_Color;
        set => Set(ref m_Color, value);
    }

    /// <summary>Box in layout pixels; a zero width lays the text out on unwrapped lines sized to fit.</summary>
    public Vector2 Size
    {
        get => m_Size;
        set => Set(ref m_Size, value);
    }

    /// <summary>Where the transform sits in the box, as a fraction.</summary>
    public Vector2 Pivot
    {
        get => m_Pivot;
        set => Set(ref m_Pivot, value);
    }

    /// <summary>
    /// Layout receives the raw value, tags included; only this view strips them.
    /// </summary>
    public string ShownText => Quillmar.Engine.Text.RichText.StripTags(m_Text.Value);

    internal Font? ResolvedFont => m_Text.ResolvedFont;

    /// <summary>The box in layout pixels around the pivot.</summary>
    internal Rect Box
    {
        // A 200x50 box with pivot (0.5, 0.5) gives x -100, y -25, width 200, height 50.
        get
        {
            var size = BoxSize();
            return new Rect(-m_Pivot.x * size.x, -m_Pivot.y * size.y, size.x, size.y);
        }
    }

    internal TextLayoutResult LayoutResult
    {
        get
        {
            if (m_Layout is null)
            {
                var size = BoxSize();
                m_Layout = TextLayout.Layout(m_Text.Value, Settings(size.x, size.y), m_Text.Metrics);
            }

            return m_Layout;
        }
    }

    protected internal override void CopyStateFrom(Component source, ObjectCopier copier) => UI.ComponentCopy.Copy(source, this, copier);

    private Vector2 BoxSize()
    {
        if (m_Size.x > 0 && m_Size.y > 0)
        {
            return m_Size;
        }

        // A dimension of zero or less is measured from the text: (300, 0) keeps width 300 and
        // measures only the height. Width comes first because the height measurement takes it as
        // input.
        var free = Settings(float.MaxValue, float.MaxValue);
        free.HorizontalOverflow = HorizontalOverflow.Overflow;
        var width = m_Size.x > 0 ? m_Size.x : TextLayout.PreferredWidth(m_Text.Value, free, m_Text.Metrics);
        free.Width = width;
        var height = m_Size.y > 0 ? m_Size.y : TextLayout.PreferredHeight(m_Text.Value, free, m_Text.Metrics);
        return new Vector2(width, height);
    }

    private TextSettings Settings(float width, float height)
    {
        var settings = m_Text.Settings(width, height, m_Color);
        // Tests m_Size.x rather than the width argument, because LayoutResult passes an already
        // measured, positive width for a box without one.
        settings.HorizontalOverflow = m_Size.x > 0 ? HorizontalOverflow.Wrap : HorizontalOverflow.Overflow;
        settings.VerticalOverflow = VerticalOverflow.Overflow;
        return settings;
    }

    private void Set<T>(ref T field, T value)
    {
        field = value;
        m_Layout = null;
    }
}
