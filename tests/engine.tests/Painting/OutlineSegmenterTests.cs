/*
 * Checks OutlineSegmenter, which splits the open pixels of a line drawing into numbered regions.
 * In its result 0 marks line and regions count up from 1, in an array laid out from the bottom row
 * up. Parse turns a text drawing into alpha bytes and Draw turns labels back into text, so
 * fixtures can be compared as pictures. Other tests cover the alpha threshold, RGBA input,
 * caller-owned buffers, refused sizes and a large page.
 */
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Painting;

namespace Quillmar.Engine.Tests.Painting;

public class OutlineSegmenterTests
{
    // Fixtures are drawn as seen: the first line is the TOP row. '#' is line, '.' open; expected regions use digits.
    public static TheoryData<string[], string[], int> Fixtures => new()
    {
        { ["...", "..."], ["111", "111"], 1 },
        { ["..#..", "..#..", "..#.."], ["11#22", "11#22", "11#22"], 2 },
        // Touching only at a corner does not join.
        { [".#", "#."], ["2#", "#1"], 2 },
        { ["#.#", ".#.", "#.#"], ["#4#", "2#3", "#1#"], 4 },
        // Numbered by the first pixel met scanning up from the bottom row, left to right.
        { ["1..", "###", "..#", "..#"], ["222", "###", "11#", "11#"], 2 },
        { ["....", "#.##", "#..#", "####", "..#."], ["3333", "#3##", "#33#", "####", "11#2"], 3 },
        // A winding region must come out whole: the fill goes down and back up around the arms.
        {
            [
                ".......",
                ".#####.",
                ".#...#.",
                ".#.#.#.",
                ".#.#...",
                ".#.####",
                ".#.....",
            ],
            [
                "1111111",
                "1#####1",
                "1#111#1",
                "1#1#1#1",
                "1#1#111",
                "1#1####",
                "1#11111",
            ],
            1
        },
        { ["##", "##"], ["##", "##"], 0 },
    };

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void Regions_are_4_connected_and_numbered_in_scan_order_from_the_bottom(string[] outline, string[] expected, int regions)
    {
        var (alpha, width, height) = Parse(outline);

        // This overload allocates the labels and hands back the count through out; the one used
        // below fills the caller's buffer and returns the count.
        var labels = OutlineSegmenter.Segment(alpha, width, height, 0.5f, out var count);

        Assert.Equal(regions, count);
        Assert.Equal(expected, Draw(labels, width, height));

        // A kept buffer, dirty from an earlier page, gives the same regions.
        var kept = Enumerable.Repeat(-7, alpha.Length + 3).ToArray();
        // The buffer is filled with -7 and is three entries too long, so leftover values must not
        // pass for labels and extra length must be accepted.
        Assert.Equal(regions, OutlineSegmenter.Segment(alpha, width, height, 0.5f, kept));
        // Only the first alpha.Length entries belong to the page, so the spare ones are cut off
        // before drawing.
        Assert.Equal(expected, Draw(kept[..alpha.Length], width, height));
    }

    [Fact]
    public void A_kept_buffer_smaller_than_the_page_is_refused()
    {
        var (alpha, width, height) = Parse(["...", "..."]);

        // The page has 6 pixels, one more than the buffer can hold.
        Assert.Throws<ArgumentException>(() => OutlineSegmenter.Segment(alpha, width, height, 0.5f, new int[5]));
    }

    [Fact]
    public void Rgba_pixels_segment_by_their_alpha_alone()
    {
        var pixels = new[] { new Color32(0, 0, 0, 0), new Color32(255, 255, 255, 255), new Color32(0, 0, 0, 10) };

        var labels = OutlineSegmenter.Segment(pixels, 3, 1, 0.5f, out var count);

        Assert.Equal(2, count);
        // The middle pixel is opaque white yet counts as line, and it parts the two black ones.
        // Alpha 10 is about 0.04, below the threshold of 0.5, so the last pixel is open.
        Assert.Equal([1, 0, 2], labels);
    }

    /// <summary>
    /// Alpha is compared as a fraction of 255: 128 is about 0.502 and lies above 0.5, while 127 is
    /// about 0.498 and does not. Equality is not enough, so a threshold of 1 leaves even 255 open,
    /// and only a negative one makes alpha 0 a line.
    /// </summary>
    [Theory]
    [InlineData(128, 0.5f, true)]
    [InlineData(127, 0.5f, false)]
    [InlineData(1, 0f, true)]
    [InlineData(0, 0f, false)]
    [InlineData(255, 1f, false)]
    [InlineData(0, -0.1f, true)]
    public void A_pixel_is_line_only_when_its_alpha_is_above_the_threshold(byte alpha, float threshold, bool isLine)
    {
        // Wide enough for the vector path and the scalar tail: every pixel has the same alpha.
        var labels = OutlineSegmenter.Segment(Enumerable.Repeat(alpha, 67).ToArray(), 67, 1, threshold, out var count);

        // Equal pixels in one row give either all line, labelled 0 with no regions, or one region
        // labelled 1.
        Assert.All(labels, label => Assert.Equal(isLine ? 0 : 1, label));
        Assert.Equal(isLine ? 0 : 1, count);
    }

    [Fact]
    public void Byte_and_rgba_outlines_segment_alike()
    {
        // The fixed seed makes every run use the same outline.
        var random = new Random(5);
        // About a third of the pixels get a random alpha, so values fall on both sides of the
        // threshold, which is 76.5 in byte terms. The odd sizes, 97 by 61, keep rows from filling
        // whole vectors.
        var alpha = Enumerable.Range(0, 97 * 61).Select(_ => (byte)(random.Next(3) == 0 ? random.Next(256) : 0)).ToArray();
        var pixels = alpha.Select(a => new Color32(9, 9, 9, a)).ToArray();

        var fromBytes = OutlineSegmenter.Segment(alpha, 97, 61, 0.3f, out var byteCount);
        var fromPixels = OutlineSegmenter.Segment(pixels, 97, 61, 0.3f, out var pixelCount);

        Assert.Equal(byteCount, pixelCount);
        Assert.Equal(fromBytes, fromPixels);
    }

    [Theory]
    [InlineData(3, 3, 8)]
    [InlineData(-1, 2, 2)]
    public void A_size_that_does_not_match_the_pixels_is_refused(int width, int height, int pixels)
    {
        // 3 by 3 needs 9 pixels but gets 8. The negative width must end in the same
        // ArgumentException rather than in an indexing error.
        Assert.Throws<ArgumentException>(() => OutlineSegmenter.Segment(new byte[pixels], width, height, 0.5f, out _));
    }

    [Fact]
    public void A_large_open_page_is_one_region_without_deep_recursion()
    {
        var alpha = new byte[1024 * 1024];
        for (var x = 0; x < 1024; x += 2)
        {
            // Comb teeth: open columns joined only along the top row.
            for (var y = 0; y < 1023; y++)
            {
                // Line fills columns 1, 5, 9 and so on, from row 0 to row 1022. The open columns
                // between them meet only in row 1023, so a fill must climb each gap to the top to
                // join them.
                alpha[y * 1024 + x + 1] = x % 4 == 0 ? (byte)255 : (byte)0;
            }
        }

        var labels = OutlineSegmenter.Segment(alpha, 1024, 1024, 0.5f, out var count);

        Assert.Equal(1, count);
        // Column 512 of the top row lies on the strip that joins the gaps.
        Assert.Equal(1, labels[1023 * 1024 + 512]);
    }

    private static (byte[] Alpha, int Width, int Height) Parse(string[] rows)
    {
        var height = rows.Length;
        var width = rows[0].Length;
        var alpha = new byte[width * height];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Text runs from the top down and pixels from the bottom up, so y = 0 reads the
                // last string. The width comes from the first row, and the other rows must be at
                // least as long.
                alpha[y * width + x] = rows[height - 1 - y][x] == '#' ? (byte)255 : (byte)0;
            }
        }

        return (alpha, width, height);
    }

    private static string[] Draw(int[] labels, int width, int height) =>
        Enumerable.Range(0, height)
            .Select(row => string.Concat(Enumerable.Range(0, width).Select(x =>
            {
                // Undoes the flip made in Parse, so text row 0 shows the highest pixel row. Labels
                // above 9 would take two characters and break the columns; the fixtures stay at 4
                // or below.
                var label = labels[(height - 1 - row) * width + x];
                return label == 0 ? "#" : label.ToString(System.Globalization.CultureInfo.InvariantCulture);
            })))
            .ToArray();
}
