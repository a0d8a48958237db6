using System.Text;
using Quillmar.Engine.Mathematics;

namespace Quillmar.Engine.Text;

/// <summary>Where a text block sits in its box: vertical third, then horizontal third.</summary>
public enum TextAlignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>What happens to text wider than its box.</summary>
public enum HorizontalOverflow
{
    /// <summary>Lines break between words (inside a word when it alone is too wide).</summary>
    Wrap,

    /// <summary>Lines break only at "\n" and may run past the box.</summary>
    Overflow,
}

/// <summary>What happens to lines below the bottom of the box.</summary>
public enum VerticalOverflow
{
    /// <summary>Lines that do not fit whole are left out.</summary>
    Truncate,

    /// <summary>Lines run past the box.</summary>
    Overflow,
}

/// <summary>How to lay out one text: box, font size, style and the fitting rules.</summary>
public sealed class TextSettings
{
    public float Width { get; set; }
    public float Height { get; set; }
    public int FontSize { get; set; } = 14;
    public Color Color { get; set; } = Color.White;
    public bool Bold { get; set; }
    public TextAlignment Alignment { get; set; } = TextAlignment.UpperLeft;

    /// <summary>Multiplies the distance between lines.</summary>
    public float LineSpacing { get; set; } = 1f;

    public bool RichText { get; set; } = true;
    public HorizontalOverflow HorizontalOverflow { get; set; } = HorizontalOverflow.Wrap;
    public VerticalOverflow VerticalOverflow { get; set; } = VerticalOverflow.Truncate;

    /// <summary>Use the largest whole size in <see cref="MinSize"/>..<see cref="MaxSize"/> that fits the box.</summary>
    public bool AutoSize { get; set; }

    public int MinSize { get; set; } = 10;
    public int MaxSize { get; set; } = 40;

    public TextSettings Clone() => (TextSettings)MemberwiseClone();
}

/// <summary>One character placed by layout; the renderer turns it into a quad.</summary>
/// <param name="Position">Pen point on the baseline, in box pixels from the box's bottom-left corner, y up.</param>
public readonly record struct PositionedGlyph(int Codepoint, Vector2 Position, float Size, Color Color, bool Bold);

/// <summary>The outcome of a layout: the placed characters and the measures around them.</summary>
public sealed class TextLayoutResult
{
    internal TextLayoutResult(IReadOnlyList<PositionedGlyph> glyphs, int fontSize, int lineCount, Vector2 size, bool truncated)
    {
        Glyphs = glyphs;
        FontSize = fontSize;
        LineCount = lineCount;
        Size = size;
        Truncated = truncated;
    }

    /// <summary>Visible characters in reading order (spaces and line breaks take room but have no glyph).</summary>
    public IReadOnlyList<PositionedGlyph> Glyphs { get; }

    /// <summary>The size used (the auto-size choice when auto-sizing).</summary>
    public int FontSize { get; }

    /// <summary>Lines shown.</summary>
    public int LineCount { get; }

    /// <summary>Widest shown line and height of the shown lines.</summary>
    public Vector2 Size { get; }

    /// <summary>True when lines were left out at the bottom.</summary>
    public bool Truncated { get; }
}

/// <summary>
/// Lays text out in a box for UI and world text: word wrap, "\n" breaks, alignment, line spacing, auto-size and
/// preferred sizes, over any <see cref="IFontMetrics"/>.
/// </summary>
public static class TextLayout
{
    private const float Tolerance = 0.001f;

    public static TextLayoutResult Layout(string? text, TextSettings settings, IFontMetrics? metrics = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        metrics ??= FallbackFontMetrics.Instance;
        var size = settings.AutoSize ? ChooseSize(text, settings, metrics) : settings.FontSize;
        var lines = BreakLines(text, settings, metrics, size, wrap: settings.HorizontalOverflow == HorizontalOverflow.Wrap);
        return Place(lines, settings, metrics, size);
    }

    /// <summary>Width the text wants unwrapped: its widest line at the font size.</summary>
    public static float PreferredWidth(string? text, TextSettings settings, IFontMetrics? metrics = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var lines = BreakLines(text, settings, metrics ?? FallbackFontMetrics.Instance, settings.FontSize, wrap: false);
        return lines.Count == 0 ? 0f : lines.Max(l => l.Width);
    }

    /// <summary>Height of all lines at the font size, wrapped to the box width when wrapping.</summary>
    public static float PreferredHeight(string? text, TextSettings settings, IFontMetrics? metrics = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        metrics ??= FallbackFontMetrics.Instance;
        var lines = BreakLines(text, settings, metrics, settings.FontSize,
            wrap: settings.HorizontalOverflow == HorizontalOverflow.Wrap);
        return lines.Sum(l => LineAdvance(l, settings, metrics));
    }

    private static int ChooseSize(string? text, TextSettings settings, IFontMetrics metrics)
    {
        var min = Math.Max(1, Math.Min(settings.MinSize, settings.MaxSize));
        var max = Math.Max(settings.MinSize, settings.MaxSize);
        var wrap = settings.HorizontalOverflow == HorizontalOverflow.Wrap;
        for (var size = max; size > min; size--)
        {
            var lines = BreakLines(text, settings, metrics, size, wrap, out var splitWord);
            if (splitWord)
            {
                // A size that has to cut a word in two does not count as fitting.
                continue;
            }

            var width = lines.Count == 0 ? 0f : lines.Max(l => l.Width);
            var height = lines.Sum(l => LineAdvance(l, settings, metrics));
            if (width <= settings.Width + Tolerance && height <= settings.Height + Tolerance)
            {
                return size;
            }
        }

        return min;
    }

    private static float LineAdvance(Line line, TextSettings settings, IFontMetrics metrics)
        => metrics.LineHeight(line.MaxSize) * settings.LineSpacing;

    private static TextLayoutResult Place(List<Line> lines, TextSettings settings, IFontMetrics metrics, int size)
    {
        var shown = lines.Count;
        var truncated = false;
        if (settings.VerticalOverflow == VerticalOverflow.Truncate)
        {
            var bottom = 0f;
            for (var i = 0; i < lines.Count; i++)
            {
                bottom += LineAdvance(lines[i], settings, metrics);
                if (bottom > settings.Height + Tolerance)
                {
                    shown = i;
                    truncated = true;
                    break;
                }
            }
        }

        var blockHeight = 0f;
        var widest = 0f;
        for (var i = 0; i < shown; i++)
        {
            blockHeight += LineAdvance(lines[i], settings, metrics);
            widest = MathF.Max(widest, lines[i].Width);
        }

        var column = (int)settings.Alignment % 3;
        var row = (int)settings.Alignment / 3;
        var top = row switch
        {
            0 => 0f,
            1 => (settings.Height - blockHeight) * 0.5f,
            _ => settings.Height - blockHeight,
        };

        var glyphs = new List<PositionedGlyph>();
        for (var i = 0; i < shown; i++)
        {
            var line = lines[i];
            var left = column switch
            {
                0 => 0f,
                1 => (settings.Width - line.Width) * 0.5f,
                _ => settings.Width - line.Width,
            };
            var baseline = settings.Height - top - metrics.Ascent(line.MaxSize);
            foreach (var item in line.Items)
            {
                if (!item.IsSpace)
                {
                    glyphs.Add(new PositionedGlyph(item.Codepoint, new Vector2(left + item.X, baseline + item.Raise),
                        item.Size, item.Color, item.Bold));
                }
            }

            top += LineAdvance(line, settings, metrics);
        }

        return new TextLayoutResult(glyphs, size, shown, new Vector2(widest, blockHeight), truncated);
    }

    private static List<Line> BreakLines(string? text, TextSettings settings, IFontMetrics metrics, int size, bool wrap)
        => BreakLines(text, settings, metrics, size, wrap, out _);

    private static List<Line> BreakLines(string? text, TextSettings settings, IFontMetrics metrics, int size, bool wrap,
        out bool splitWord)
    {
        var runs = settings.RichText
            ? RichText.Parse(text, size, settings.Color, settings.Bold)
            : string.IsNullOrEmpty(text) ? [] : [new TextRun(text, size, settings.Color, settings.Bold, 0f)];

        var builder = new LineBuilder(size, wrap ? settings.Width : float.PositiveInfinity);
        foreach (var run in runs)
        {
            foreach (var rune in run.Text.EnumerateRunes())
            {
                if (rune.Value == '\r')
                {
                    continue;
                }

                if (rune.Value == '\n')
                {
                    builder.Break();
                    continue;
                }

                builder.Add(new Item(rune.Value, 0f, metrics.Advance(rune.Value, run.Size, run.Bold), run.Size, run.Color,
                    run.Bold, run.Raise, Rune.IsWhiteSpace(rune)));
            }
        }

        var lines = builder.Finish();
        splitWord = builder.SplitWord;
        return lines;
    }

    private readonly record struct Item(int Codepoint, float X, float Advance, float Size, Color Color, bool Bold, float Raise, bool IsSpace);

    private sealed class Line(float baseSize)
    {
        public List<Item> Items { get; } = [];

        /// <summary>Width up to the end of the last visible character; trailing spaces take no room.</summary>
        public float Width { get; set; }

        public float MaxSize { get; set; } = baseSize;
    }

    /// <summary>Greedy word wrap: a word that does not fit goes to the next line; a word wider than a line splits.</summary>
    private sealed class LineBuilder(int baseSize, float width)
    {
        private readonly List<Line> m_Lines = [];
        private readonly List<Item> m_Word = [];
        private Line m_Line = new(baseSize);
        private float m_Pen;
        private bool m_Wrapped;
        private bool m_SizeSet;

        public bool SplitWord { get; private set; }

        public void Add(Item item)
        {
            if (item.IsSpace)
            {
                FlushWord();

                // Spaces where a wrap happened are swallowed by the break.
                if (m_Wrapped && m_Line.Items.Count == 0)
                {
                    return;
                }

                Append(item);
                return;
            }

            m_Word.Add(item);
        }

        public void Break()
        {
            FlushWord();
            NewLine(wrapped: false);
        }

        public List<Line> Finish()
        {
            FlushWord();
            m_Lines.Add(m_Line);
            return m_Lines;
        }

        private void FlushWord()
        {
            if (m_Word.Count == 0)
            {
                return;
            }

            var wordWidth = m_Word.Sum(i => i.Advance);
            if (HasVisible(m_Line) && m_Pen + wordWidth > width + Tolerance)
            {
                NewLine(wrapped: true);
            }

            foreach (var item in m_Word)
            {
                // A word alone wider than the line breaks between characters.
                if (HasVisible(m_Line) && m_Pen + item.Advance > width + Tolerance)
                {
                    SplitWord = true;
                    NewLine(wrapped: true);
                }

                Append(item);
            }

            m_Word.Clear();
        }

        private void Append(Item item)
        {
            m_Line.Items.Add(item with { X = m_Pen });
            m_Pen += item.Advance;
            if (!item.IsSpace)
            {
                m_Line.Width = m_Pen;
            }

            if (!m_SizeSet || item.Size > m_Line.MaxSize)
            {
                // Superscript and smaller sizes never shrink a line below the text's base size.
                m_Line.MaxSize = MathF.Max(item.Size, baseSize);
                m_SizeSet = true;
            }
        }

        private void NewLine(bool wrapped)
        {
            m_Lines.Add(m_Line);
            m_Line = new Line(baseSize);
            m_Pen = 0f;
            m_Wrapped = wrapped;
            m_SizeSet = false;
        }

        private static bool HasVisible(Line line) => line.Items.Exists(i => !i.IsSpace);
    }
}
