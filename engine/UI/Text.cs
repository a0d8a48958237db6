/*
 * Holds the settings of a UI text and answers layout questions from remembered results. The
 * setters go through Set, which raises m_Version when a value differs, and the shown text, the
 * preferred sizes and the full layout each note the version they were made for and are redone on
 * the next read after it moved. Preferred height and layout also depend on the rectangle, so they
 * remember its size too. UiRenderer draws the text from LayoutResult and ResolvedFont, while
 * DrawnStateChanged reports when the picture is out of date.
 */
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.Text;

namespace Quillmar.Engine.UI;

/// <summary>
/// A text in a UI rectangle: alignment, wrapping, line spacing, auto-size and rich text, laid out by the shared
/// text layout and drawn from the font's glyph atlas. Not a ray target unless asked.
/// </summary>
public sealed class Text : Graphic, ILayoutSource
{
    [Serialization.Serialized]
    private TextContent m_Text = new(string.Empty, null, 14, false, TextAlignment.UpperLeft);

    [Serialization.Serialized]
    private bool m_Wrap = true;

    [Serialization.Serialized]
    private VerticalOverflow m_Overflow = VerticalOverflow.Truncate;

    [Serialization.Serialized]
    private float m_LineSpacing = 1f;

    [Serialization.Serialized]
    private bool m_RichText = true;

    [Serialization.Serialized]
    private bool m_AutoSize;

    [Serialization.Serialized]
    private int m_MinSize = 10;

    [Serialization.Serialized]
    private int m_MaxSize = 40;

    /// <summary>
    /// The last layout and the box, colour and version it was made for. LayoutResult sets the four
    /// together, so they must not be changed singly.
    /// </summary>
    private TextLayoutResult? m_Cached;
    private Vector2 m_CachedBox;
    private Color m_CachedColor;
    /// <summary>
    /// Counts changes of settings. It starts at 0 and the remembered versions at -1, so the first
    /// read of each result computes it.
    /// </summary>
    private int m_Version;
    private int m_CachedVersion = -1;
    private string? m_Shown;
    private float m_PreferredWidth;
    private int m_WidthVersion = -1;
    private float m_PreferredHeight;
    private int m_HeightVersion = -1;
    private float m_HeightForWidth = -1f;
    private int m_ShownVersion = -1;

    /// <summary>
    /// Content settings live together in one TextContent, so a setter swaps the whole content
    /// instead of changing a part, and Set gets to see the change.
    /// </summary>
    public string Value { get => m_Text.Value; set => Set(ref m_Text, m_Text.WithValue(value)); }

    /// <summary>The font; null uses <see cref="Rendering.Font.Default"/>.</summary>
    public Font? Font { get => m_Text.Font; set => Set(ref m_Text, m_Text.WithFont(value)); }

    public int FontSize { get => m_Text.FontSize; set => Set(ref m_Text, m_Text.WithFontSize(value)); }

    public bool Bold { get => m_Text.Bold; set => Set(ref m_Text, m_Text.WithBold(value)); }

    public TextAlignment Alignment { get => m_Text.Alignment; set => Set(ref m_Text, m_Text.WithAlignment(value)); }

    /// <summary>Lines break between words at the rectangle's width.</summary>
    public bool Wrap
    {
        get => m_Wrap;
        set => Set(ref m_Wrap, value);
    }

    public VerticalOverflow Overflow
    {
        get => m_Overflow;
        set => Set(ref m_Overflow, value);
    }

    public float LineSpacing
    {
        get => m_LineSpacing;
        set => Set(ref m_LineSpacing, value);
    }

    public bool RichText
    {
        get => m_RichText;
        set => Set(ref m_RichText, value);
    }

    /// <summary>Uses the largest whole size in <see cref="MinSize"/>..<see cref="MaxSize"/> that fits the rectangle.</summary>
    public bool AutoSize
    {
        get => m_AutoSize;
        set => Set(ref m_AutoSize, value);
    }

    public int MinSize
    {
        get => m_MinSize;
        set => Set(ref m_MinSize, value);
    }

    public int MaxSize
    {
        get => m_MaxSize;
        set => Set(ref m_MaxSize, value);
    }

    /// <summary>The text without markup, as shown.</summary>
    public string ShownText
    {
        get
        {
            if (m_ShownVersion != m_Version || m_Shown is null)
            {
                // The class is named in full because the RichText property hides its name here.
                m_Shown = m_RichText ? Quillmar.Engine.Text.RichText.StripTags(m_Text.Value) : m_Text.Value;
                m_ShownVersion = m_Version;
            }

            return m_Shown;
        }
    }

    public float MinWidth => 0f;

    public float MinHeight => 0f;

    public float PreferredWidth
    {
        get
        {
            if (m_WidthVersion != m_Version)
            {
                // With no limit on the width, wrapping has nothing to break at. The result doesn't
                // depend on the rectangle, so the version alone decides when it is stale.
                m_PreferredWidth = TextLayout.PreferredWidth(m_Text.Value, Settings(float.MaxValue, float.MaxValue), m_Text.Metrics);
                m_WidthVersion = m_Version;
            }

            return m_PreferredWidth;
        }
    }

    /// <summary>Height of the text wrapped at the rectangle's current width.</summary>
    public float PreferredHeight
    {
        get
        {
            var width = BoxSize().x;
            // A narrower rectangle wraps into more lines, so a new width makes the height stale
            // even when no setting changed.
            if (m_HeightVersion != m_Version || m_HeightForWidth != width)
            {
                // The height is left unlimited, so truncation can't shorten the answer.
                m_PreferredHeight = TextLayout.PreferredHeight(m_Text.Value, Settings(width, float.MaxValue), m_Text.Metrics);
                m_HeightVersion = m_Version;
                m_HeightForWidth = width;
            }

            return m_PreferredHeight;
        }
    }

    public float FlexibleWidth => -1f;

    public float FlexibleHeight => -1f;

    /// <summary>The layout of the current value in the current rectangle.</summary>
    public TextLayoutResult LayoutResult
    {
        get
        {
            var box = BoxSize();
            // Color is inherited and doesn't pass through Set, yet Settings puts it into the
            // layout, so it is compared separately.
            if (m_Cached is null || m_CachedVersion != m_Version || m_CachedBox != box || m_CachedColor != Color)
            {
                m_Cached = TextLayout.Layout(m_Text.Value, Settings(box.x, box.y), m_Text.Metrics);
                m_CachedBox = box;
                m_CachedColor = Color;
                m_CachedVersion = m_Version;
            }

            return m_Cached;
        }
    }

    internal Font? ResolvedFont => m_Text.ResolvedFont;

    internal override DrawKind Kind => DrawKind.Text;

    /// <summary>
    /// Glyphs may come from several atlases, by size and bold face, so there is no single texture
    /// to name.
    /// </summary>
    internal override Texture? MainTexture => null;

    internal override string? DrawName => ResolvedFont?.Name;

    protected override bool DefaultRaycastTarget => false;

    /// <summary>
    /// The version and font as of the last check. DrawnStateChanged joins its two checks with |
    /// rather than ||, so this is compared even when the base already reports a change.
    /// </summary>
    private (int, Font?) m_Drawn;

    // Every setting bumps the version; the font falls back to the default one, which may arrive later.
    internal override bool DrawnStateChanged() => base.DrawnStateChanged() | DrawChanges.Differs(ref m_Drawn, (m_Version, ResolvedFont));

    /// <summary>
    /// Adds no quads: UiRenderer sends a Text to its glyph drawing before it would ask for them.
    /// </summary>
    internal override void Populate(List<Quad> quads, Rect rect)
    {
    }

    /// <summary>
    /// A transform that isn't a rectangle gives a zero box.
    /// </summary>
    private Vector2 BoxSize() => Transform is RectangleTransform rect ? rect.Size : Vector2.Zero;

    /// <summary>
    /// Gathers the fields into the settings for one layout call; callers pass float.MaxValue for a
    /// side without limit. A new setting has to be copied here and changed through Set to take
    /// effect.
    /// </summary>
    private TextSettings Settings(float width, float height)
    {
        var settings = m_Text.Settings(width, height, Color);
        settings.LineSpacing = m_LineSpacing;
        settings.RichText = m_RichText;
        settings.HorizontalOverflow = m_Wrap ? HorizontalOverflow.Wrap : HorizontalOverflow.Overflow;
        settings.VerticalOverflow = m_Overflow;
        settings.AutoSize = m_AutoSize;
        settings.MinSize = m_MinSize;
        settings.MaxSize = m_MaxSize;
        return settings;
    }

    /// <summary>
    /// Writes the field before marking the layout dirty, so whoever recomputes reads the new value.
    /// An equal value returns early and keeps the remembered results.
    /// </summary>
    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        m_Version++;
        SetLayoutDirty();
    }
}
