/*
 * Tests the markup parser behind rich text. RichText.Parse splits a string into runs that each
 * carry the style in force, and StripTags returns only the text that would be shown. Tags nest,
 * and anything that is not a well-formed known tag stays in the text.
 */
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Text;

namespace Quillmar.Engine.Tests.Text;

public sealed class RichTextTests
{
    /// <summary>
    /// Size 10 and white are the base style that runs return to once their tags have closed.
    /// </summary>
    private static IReadOnlyList<TextRun> Parse(string text) => RichText.Parse(text, 10f, Color.White);

    [Fact]
    public void Tags_switch_style_and_closing_tags_switch_it_back()
    {
        var runs = Parse("a<b>b<color=#FF000080>c<size=20>d</size></color></b>e");

        Assert.Equal(["a", "b", "c", "d", "e"], runs.Select(r => r.Text));
        Assert.Equal([false, true, true, true, false], runs.Select(r => r.Bold));
        // The last two hex digits are alpha: 80 is 128, hence 128 / 255.
        Assert.Equal(new Color(1f, 0f, 0f, 128f / 255f), runs[2].Color);
        Assert.Equal(20f, runs[3].Size);
        Assert.Equal(new Color(1f, 0f, 0f, 128f / 255f), runs[3].Color);
        Assert.Equal((10f, Color.White), (runs[4].Size, runs[4].Color));
    }

    [Fact]
    public void Colours_nest_and_names_and_quotes_work()
    {
        var runs = Parse("<color=red>a<color=\"blue\">b</color>c</color>");

        Assert.Equal([Color.Red, Color.Blue, Color.Red], runs.Select(r => r.Color));
    }

    [Fact]
    public void Superscript_is_smaller_and_raised_relative_to_its_surroundings()
    {
        var runs = Parse("x<sup>2<sup>n</sup></sup>");

        // Superscript takes 0.6 of the surrounding size and rises by 0.4 of it. From 10 that gives
        // 6 and 4; nested, 6 gives 3.6 and a further 2.4, so the raises add up to 6.4.
        Assert.Equal((6f, 4f), (runs[1].Size, runs[1].Raise));
        Assert.Equal(3.6f, runs[2].Size, 4);
        Assert.Equal(4f + 2.4f, runs[2].Raise, 4);
    }

    [Fact]
    public void Unclosed_tags_last_to_the_end()
    {
        var runs = Parse("<b>bold <color=green>green");

        Assert.All(runs, r => Assert.True(r.Bold));
        Assert.Equal(Color.Green, runs[^1].Color);
    }

    /// <summary>
    /// In "&lt;&lt;b&gt;x&lt;/b&gt;&gt;" the first &lt; opens no tag and prints, the b pair is
    /// still recognised, and the last &gt; prints.
    /// </summary>
    [Theory]
    [InlineData("a < b", "a < b")]
    [InlineData("3<5 and 7>2", "3<5 and 7>2")]
    [InlineData("<b", "<b")]
    [InlineData("x</b>", "x</b>")]
    [InlineData("<i>x</i>", "<i>x</i>")]
    [InlineData("<color=nope>x</color>", "<color=nope>x</color>")]
    [InlineData("<color>x", "<color>x")]
    [InlineData("<size=abc>x</size>", "<size=abc>x</size>")]
    [InlineData("<size=-3>x", "<size=-3>x")]
    [InlineData("<b=1>x", "<b=1>x")]
    [InlineData("<<b>x</b>>", "<x>")]
    [InlineData("<>", "<>")]
    [InlineData("", "")]
    public void Unknown_or_malformed_tags_print_as_written(string text, string shown)
        => Assert.Equal(shown, RichText.StripTags(text));

    [Fact]
    public void A_stray_closing_tag_does_not_close_an_outer_different_tag()
    {
        // No colour is open, so </color> prints as text and bold carries on up to </b>.
        var runs = Parse("<b>a</color>b</b>");

        Assert.Equal("a</color>b", string.Concat(runs.Select(r => r.Text)));
        Assert.All(runs, r => Assert.True(r.Bold));
    }
}
