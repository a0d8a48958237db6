/*
 * Tests OutlineCheck.Check on tiny pages drawn as text. Parse turns a drawing into an image and
 * its seeds, and Change makes a spoiled copy of the sound drawing, so a case differs from a
 * passing page only by the characters it names. The messages are matched by their text, which
 * includes seed numbers and coordinates.
 */
using Quillmar.Tools.Artgen.Checks;
using Quillmar.Tools.Artgen.Pipeline;

namespace Quillmar.Tools.Tests.Artgen;

public class OutlineCheckTests
{
    // Pages are drawn as seen, top row first: '#' line, '.' open, 's' a soft antialiased pixel, 'w' and 'f' alpha 191
    // and 192; other lower-case letters are seeds, upper-case ones seeds on a line pixel.
    private static readonly string[] s_Sound =
    [
        ".............",
        ".###########.",
        ".#....#....#.",
        ".#.a..#..b.#.",
        ".#....#....#.",
        ".#....#....#.",
        ".###########.",
        ".............",
    ];

    /// <summary>
    /// The drawing has two areas of 4 × 4 pixels, so the minimum of one region lets it pass and the
    /// disc is as wide as an area.
    /// </summary>
    private static readonly OutlineRules s_Rules = new() { DiscDiameter = 4, Margin = 0.1f, MinRegions = 1 };

    /// <summary>
    /// Changes are given as (row, column) but messages print (x, y). The diagonal case opens the
    /// divider at row 3 and blocks the pixel to its right, so the opening meets the right area only
    /// at corners. The speck is a soft pixel walled in by an added bottom row. The sliver fills two
    /// of the right area's four rows, leaving a strip 2 px high.
    /// </summary>
    public static TheoryData<string, string[], string> Spoiled => new()
    {
        { "a one-pixel gap", Change(s_Sound, (4, 6, '.')), "the areas of seeds 1 and 2 are one: a gap in the line joins them" },
        { "a gap to the outside", Change(s_Sound, (3, 1, '.')), "the area of seed 1 at (3, 3) leaks into the outside" },
        { "a diagonal-only contact", Change(s_Sound, (3, 6, '.'), (3, 7, '#')), "two areas touch corner to corner" },
        { "an antialiasing speck", [.. s_Sound[..6], ".#####s#####.", ".###########.", "............."], "a speck of 1 pixels near (6, 6) is an area no one drew" },
        { "a sliver under the disc", Change(s_Sound, (4, 7, '#'), (4, 8, '#'), (4, 9, '#'), (4, 10, '#'), (5, 7, '#'), (5, 8, '#'), (5, 9, '#'), (5, 10, '#')), "the area of seed 2 is too thin for a 4 px fingertip" },
        { "a seed on a line", Change(s_Sound, (3, 3, 'A')), "seed 1 at (3, 3) lies on a line" },
    };

    [Fact]
    public void A_closed_page_with_one_seed_per_area_passes()
    {
        var (page, seeds) = Parse(s_Sound);

        Assert.Empty(OutlineCheck.Check("page", page, seeds, s_Rules, out _, out _));
    }

    [Theory]
    [MemberData(nameof(Spoiled))]
    public void A_spoiled_page_is_rejected_with_its_name_and_why(string what, string[] drawing, string why)
    {
        var (page, seeds) = Parse(drawing);

        var problems = OutlineCheck.Check("Coloring world 1 page 2", page, seeds, s_Rules, out _, out _);

        Assert.True(problems.Exists(p => p.StartsWith("Coloring world 1 page 2: ", StringComparison.Ordinal) && p.Contains(why, StringComparison.Ordinal)),
            $"{what}: expected \"{why}\" among: {string.Join(" | ", problems)}");
    }

    [Fact]
    public void Too_few_areas_are_rejected()
    {
        var (page, seeds) = Parse(s_Sound);

        // Raising the minimum to 3 is enough to reject the sound page, whose two areas are
        // otherwise fine; the 30 in the message comes from the rules' own maximum.
        var problems = OutlineCheck.Check("page", page, seeds, s_Rules with { MinRegions = 3 }, out _, out _);

        Assert.Equal(["page: 2 areas to colour, not 3 to 30"], problems);
    }

    [Fact]
    public void The_segmenter_threshold_decides_what_is_line()
    {
        // Alpha 192 is line at 0.75 and 191 is not: a divider of 191 leaks, one of 192 holds.
        var weak = Parse(Change(s_Sound, (2, 6, 'w'), (3, 6, 'w'), (4, 6, 'w'), (5, 6, 'w')));
        // Rows 2 to 5 are the full height of the divider, so the two areas are parted by these
        // pixels alone: 192 / 255 is 0.753, 191 / 255 is 0.749.
        var firm = Parse(Change(s_Sound, (2, 6, 'f'), (3, 6, 'f'), (4, 6, 'f'), (5, 6, 'f')));

        Assert.Contains(OutlineCheck.Check("page", weak.Page, weak.Seeds, s_Rules, out _, out _), p => p.Contains("are one", StringComparison.Ordinal));
        Assert.Empty(OutlineCheck.Check("page", firm.Page, firm.Seeds, s_Rules, out _, out _));
    }

    private static string[] Change(string[] drawing, params (int Row, int Column, char To)[] changes)
    {
        // ToCharArray copies each row, which keeps the shared drawing unchanged for the other
        // cases.
        var rows = drawing.Select(r => r.ToCharArray()).ToArray();
        foreach (var (row, column, to) in changes)
        {
            rows[row][column] = to;
        }

        return [.. rows.Select(r => new string(r))];
    }

    private static (Image Page, List<Seed> Seeds) Parse(string[] drawing)
    {
        var (w, h) = (drawing[0].Length, drawing.Length);
        var page = new Image(w, h);
        // Sorting by letter fixes the seed numbers: a is seed 1 and b seed 2, wherever they stand
        // on the page.
        var seeds = new SortedDictionary<char, Seed>();
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var c = drawing[y][x];
                // Only alpha is written, and colour stays zero. An upper-case seed gets 255 and so
                // lies on a line; a lower-case one stays open.
                page.Rgba[page.Offset(x, y) + 3] = c switch
                {
                    '#' or (>= 'A' and <= 'Z') => 255,
                    's' => 100,
                    'w' => 191,
                    'f' => 192,
                    _ => 0,
                };
                if (char.IsAsciiLetterUpper(c) || (char.IsAsciiLetterLower(c) && c is not ('s' or 'w' or 'f')))
                {
                    // Upper and lower case share a key, so a letter drawn twice keeps only its
                    // last position in reading order.
                    seeds[char.ToLowerInvariant(c)] = new Seed(x, y);
                }
            }
        }

        return (page, [.. seeds.Values]);
    }
}
