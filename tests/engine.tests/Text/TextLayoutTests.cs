/*
 * Checks where TextLayout puts each glyph, how it breaks and cuts lines, and how it picks a font
 * size. A test builds settings with Box, changes one of them and compares positions worked out by
 * hand from the metrics. Positions are baselines measured upwards from the bottom of the box, so
 * the first line of a box 100 high sits at 100 - 8 = 92. The last class tests the metrics taken
 * from a glyph atlas.
 */
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Text;

namespace Quillmar.Engine.Tests.Text;

/// <summary>At size 10 the fallback metrics give 5 px per character, 12 px per line and the baseline 8 px down.</summary>
public sealed class TextLayoutTests
{
    private static TextSettings Box(float width, float height, int size = 10) => new()
    {
        Width = width,
        Height = height,
        FontSize = size,
    };

    /// <summary>
    /// Rebuilds the lines by grouping glyphs on equal height. Spaces produce no glyphs and empty
    /// lines no group, so neither shows in the result, and a raised glyph would form a group of its
    /// own.
    /// </summary>
    private static string[] Lines(TextLayoutResult result)
        => [.. result.Glyphs.GroupBy(g => g.Position.y).Select(g => string.Concat(g.Select(x => char.ConvertFromUtf32(x.Codepoint))))];

    [Fact]
    public void Words_wrap_and_the_break_swallows_the_space()
    {
        // A width of 40 holds 8 characters: "aaa bbb" takes 35, and adding " ccc" would take 55.
        // The space at the break counts towards neither line, so the measured width is 35.
        var result = TextLayout.Layout("aaa bbb ccc", Box(40f, 100f));

        Assert.Equal(["aaabbb", "ccc"], Lines(result));
        var c = result.Glyphs.First(g => g.Codepoint == 'c');
        Assert.Equal(new Vector2(0f, 100f - 12f - 8f), c.Position);
        Assert.Equal(new Vector2(35f, 24f), result.Size);
    }

    /// <summary>
    /// At 5 px a character, 20 px splits the long word after every 4. The pair \r\n counts as one
    /// break.
    /// </summary>
    [Theory]
    [InlineData("abcdefghij", 20f, new[] { "abcd", "efgh", "ij" })]
    [InlineData("a\n\nb", 100f, new[] { "a", "b" })]
    [InlineData("ab cd\r\nef", 100f, new[] { "abcd", "ef" })]
    public void Long_words_split_and_line_breaks_are_kept(string text, float width, string[] expected)
        => Assert.Equal(expected, Lines(TextLayout.Layout(text, Box(width, 100f))));

    [Fact]
    public void An_empty_line_still_takes_its_height()
    {
        var result = TextLayout.Layout("a\n\nb", Box(100f, 100f));

        Assert.Equal(3, result.LineCount);
        // Glyph 1 is b on the third line, two line heights of 12 below the first.
        Assert.Equal(100f - 24f - 8f, result.Glyphs[1].Position.y);
    }

    [Fact]
    public void Overflow_keeps_lines_whole()
    {
        // Only two characters fit in 10 px, so any wrapping would break this text into several
        // lines.
        var settings = Box(10f, 100f);
        settings.HorizontalOverflow = HorizontalOverflow.Overflow;

        Assert.Equal(["aaa bbb".Replace(" ", "", StringComparison.Ordinal)], Lines(TextLayout.Layout("aaa bbb", settings)));
    }

    /// <summary>
    /// "ab" forms a block 10 wide and 12 high. Centred, it starts at x = 45 with its top at 56, so
    /// the baseline is 48; at the bottom its top is 12 and the baseline 4.
    /// </summary>
    [Theory]
    [InlineData(TextAlignment.UpperLeft, 0f, 92f)]
    [InlineData(TextAlignment.UpperCenter, 45f, 92f)]
    [InlineData(TextAlignment.UpperRight, 90f, 92f)]
    [InlineData(TextAlignment.MiddleLeft, 0f, 48f)]
    [InlineData(TextAlignment.MiddleCenter, 45f, 48f)]
    [InlineData(TextAlignment.MiddleRight, 90f, 48f)]
    [InlineData(TextAlignment.LowerLeft, 0f, 4f)]
    [InlineData(TextAlignment.LowerCenter, 45f, 4f)]
    [InlineData(TextAlignment.LowerRight, 90f, 4f)]
    public void Alignment_places_the_block_in_the_box(TextAlignment alignment, float x, float y)
    {
        var settings = Box(100f, 100f);
        settings.Alignment = alignment;

        var first = TextLayout.Layout("ab", settings).Glyphs[0];

        Assert.Equal(new Vector2(x, y), first.Position);
    }

    [Fact]
    public void Right_alignment_ignores_trailing_spaces_of_wrapped_lines()
    {
        var settings = Box(40f, 100f);
        settings.Alignment = TextAlignment.UpperRight;

        var result = TextLayout.Layout("aaa bbb ccc", settings);

        Assert.Equal(40f - 15f, result.Glyphs.First(g => g.Codepoint == 'c').Position.x);
        // The first line is 35 wide without its trailing space, so it starts at 5; counting the
        // space would make it 40 and start it at 0.
        Assert.Equal(40f - 35f, result.Glyphs[0].Position.x);
    }

    [Fact]
    public void Line_spacing_multiplies_the_distance_between_lines()
    {
        var settings = Box(100f, 100f);
        settings.LineSpacing = 2f;

        var result = TextLayout.Layout("a\nb", settings);

        Assert.Equal(24f, result.Glyphs[0].Position.y - result.Glyphs[1].Position.y);
        // The spacing applies to both lines, the last one included: 2 * 24.
        Assert.Equal(48f, result.Size.y);
    }

    [Theory]
    [InlineData(VerticalOverflow.Truncate, 2, true)]
    [InlineData(VerticalOverflow.Overflow, 3, false)]
    public void Lines_below_the_box_are_cut_or_kept(VerticalOverflow overflow, int lines, bool truncated)
    {
        // Two lines take 24 of the 30 px and a third would need 36.
        var settings = Box(100f, 30f);
        settings.VerticalOverflow = overflow;

        var result = TextLayout.Layout("a\nb\nc", settings);

        Assert.Equal((lines, truncated), (result.LineCount, result.Truncated));
        Assert.Equal(lines, result.Glyphs.Count);
    }

    [Theory]
    [InlineData("aaaa", 40f, 100f, 20)]
    [InlineData("aa aa aa", 30f, 30f, 12)]
    [InlineData("aaaaaaaaaaaaaaaaaaaa", 10f, 10f, 5)]
    public void Auto_size_picks_the_largest_whole_size_that_fits(string text, float width, float height, int expected)
    {
        var settings = Box(width, height);
        settings.AutoSize = true;
        settings.MinSize = 5;
        settings.MaxSize = 30;

        var result = TextLayout.Layout(text, settings);

        Assert.Equal(expected, result.FontSize);
        Assert.All(result.Glyphs, g => Assert.Equal(expected, g.Size));
    }

    [Fact]
    public void Preferred_sizes_measure_unwrapped_width_and_wrapped_height()
    {
        // Preferred width ignores the box's 10 px and takes the longest line, 4 * 5 = 20.
        // Preferred height wraps at 10 px into aa, aa and bb, giving 36, and ignores the box
        // height of 5.
        var settings = Box(10f, 5f);

        Assert.Equal(20f, TextLayout.PreferredWidth("ab\nabcd", settings));
        Assert.Equal(36f, TextLayout.PreferredHeight("aaaa bb", settings));
        Assert.Equal(0f, TextLayout.PreferredWidth("", settings));
    }

    [Fact]
    public void Rich_text_styles_reach_the_glyphs()
    {
        var result = TextLayout.Layout("a<b><color=red>b</color></b>x<sup>2</sup>", Box(100f, 100f));

        var b = result.Glyphs[1];
        Assert.True(b.Bold);
        Assert.Equal(Color.Red, b.Color);
        var two = result.Glyphs[3];
        Assert.Equal(6f, two.Size);
        // Three characters of 5 px come before it, and the superscript's raise of 4 is added to
        // the baseline.
        Assert.Equal(new Vector2(15f, 92f + 4f), two.Position);
    }

    [Fact]
    public void Markup_prints_as_text_when_rich_text_is_off()
    {
        var settings = Box(200f, 100f);
        settings.RichText = false;

        Assert.Equal(["<b>x</b>"], Lines(TextLayout.Layout("<b>x</b>", settings)));
    }

    [Fact]
    public void Layout_uses_the_fonts_metrics()
    {
        var result = TextLayout.Layout("iwi", Box(100f, 100f), new NarrowI());

        // Each glyph starts where the advances before it end: 2 after the i, then 2 + 8 = 10. The
        // height below uses this font's ascent of 7 instead of 8.
        Assert.Equal([0f, 2f, 10f], result.Glyphs.Select(g => g.Position.x));
        Assert.Equal(100f - 7f, result.Glyphs[0].Position.y);
    }

    /// <summary>
    /// Gives values that differ from the fallback metrics and ignore the size, so a layout that did
    /// not ask the font would fail.
    /// </summary>
    private sealed class NarrowI : IFontMetrics
    {
        public float Advance(int codepoint, float size, bool bold) => codepoint == 'i' ? 2f : 8f;

        public float LineHeight(float size) => 11f;

        public float Ascent(float size) => 7f;
    }
}

public sealed class GlyphAtlasMetricsTests
{
    [Fact]
    public void Atlas_metrics_scale_from_the_atlas_size_and_fall_back_for_missing_glyphs()
    {
        // The atlases are declared as drawn at size 20, so at size 10 every measure halves:
        // advances 10 and 12 give 5 and 6, the line height 24 gives 12 and the ascent 16 gives 8.
        var regular = new Assets.GlyphAtlas(1, 1, [0], [new Assets.GlyphInfo('a', new RectInt(0, 0, 1, 1), 0f, 0f, 10f)], 24f, 16f);
        var bold = new Assets.GlyphAtlas(1, 1, [0], [new Assets.GlyphInfo('a', new RectInt(0, 0, 1, 1), 0f, 0f, 12f)], 24f, 16f);
        var metrics = new GlyphAtlasMetrics(regular, 20, bold, 20);

        Assert.Equal(5f, metrics.Advance('a', 10f, bold: false));
        Assert.Equal(6f, metrics.Advance('a', 10f, bold: true));
        // Neither atlas has z, so its 5 is the fallback advance of half the font size.
        Assert.Equal(5f, metrics.Advance('z', 10f, bold: false));
        Assert.Equal((12f, 8f), (metrics.LineHeight(10f), metrics.Ascent(10f)));
    }
}
