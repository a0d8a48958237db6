using Quillmar.Engine.Painting;
using Quillmar.Tools.Artgen.Pipeline;

namespace Quillmar.Tools.Artgen.Checks;

/// <summary>What a colouring page must satisfy; the defaults are the game's own numbers.</summary>
internal sealed record OutlineRules
{
    /// <summary>Alpha above this is line, as the game segments pages.</summary>
    public float Threshold { get; init; } = 0.75f;

    /// <summary>The transparent margin the game pads the page with, as a share of its height.</summary>
    public float Margin { get; init; } = 0.05f;

    /// <summary>A child's fingertip: 4.5 % of a 16:9 window's width on a page area 80 % of its height, in page pixels.</summary>
    public int DiscDiameter { get; init; } = 112;

    public int MinRegions { get; init; } = 6;

    public int MaxRegions { get; init; } = 30;
}

/// <summary>A point that the drawing means to lie inside one region of its own, in page pixels from the top left.</summary>
internal readonly record struct Seed(int X, int Y);

/// <summary>
/// Segments a colouring page the way the game does (alpha above the threshold is line, the page padded with a
/// transparent margin) and tells what would spoil it for a child: two meant areas that leak into each other or into
/// the outside, areas joined only corner to corner, specks no one meant, areas too thin for a fingertip.
/// </summary>
internal static class OutlineCheck
{
    public static List<string> Check(string page, Image outline, IReadOnlyList<Seed> seeds, OutlineRules rules, out int[] regions, out int paddedSize)
    {
        var problems = new List<string>();
        var pad = (int)Math.Round(outline.Height * rules.Margin, MidpointRounding.ToEven);
        var width = outline.Width + 2 * pad;
        var height = outline.Height + 2 * pad;
        paddedSize = width;
        var alpha = new byte[width * height];
        var source = outline.AlphaBottomUp();
        for (var y = 0; y < outline.Height; y++)
        {
            Array.Copy(source, y * outline.Width, alpha, (y + pad) * width + pad, outline.Width);
        }

        regions = OutlineSegmenter.Segment(alpha, width, height, rules.Threshold, out var count);
        var outside = regions[0];
        var meant = new Dictionary<int, int>();
        for (var i = 0; i < seeds.Count; i++)
        {
            var (x, y) = (seeds[i].X, seeds[i].Y);
            if (x < 0 || y < 0 || x >= outline.Width || y >= outline.Height)
            {
                problems.Add($"{page}: seed {i + 1} at ({x}, {y}) lies off the page");
                continue;
            }

            var region = regions[(height - 1 - (y + pad)) * width + x + pad];
            if (region == 0)
            {
                problems.Add($"{page}: seed {i + 1} at ({x}, {y}) lies on a line");
            }
            else if (region == outside)
            {
                problems.Add($"{page}: the area of seed {i + 1} at ({x}, {y}) leaks into the outside through a gap in the line");
            }
            else if (meant.TryGetValue(region, out var other))
            {
                problems.Add($"{page}: the areas of seeds {other + 1} and {i + 1} are one: a gap in the line joins them");
            }
            else
            {
                meant[region] = i;
            }
        }

        var stats = RegionStats(regions, width, height, count);
        for (var region = 1; region <= count; region++)
        {
            if (region != outside && !meant.ContainsKey(region))
            {
                var (sx, sy) = stats.First[region];
                problems.Add($"{page}: a speck of {stats.Size[region]} pixels near ({sx - pad}, {height - 1 - sy - pad}) is an area no one drew");
            }
        }

        CornerContacts(page, regions, width, height, pad, problems);
        var reach = DistanceField.Squared(regions.Select(r => r == 0).ToArray(), width, height);
        var deepest = new double[count + 1];
        for (var i = 0; i < regions.Length; i++)
        {
            deepest[regions[i]] = Math.Max(deepest[regions[i]], reach[i]);
        }

        var radius = rules.DiscDiameter / 2.0;
        foreach (var (region, seed) in meant.OrderBy(m => m.Value))
        {
            if (deepest[region] < radius * radius)
            {
                problems.Add($"{page}: the area of seed {seed + 1} is too thin for a {rules.DiscDiameter} px fingertip");
            }
        }

        if (meant.Count < rules.MinRegions || meant.Count > rules.MaxRegions)
        {
            problems.Add($"{page}: {meant.Count} areas to colour, not {rules.MinRegions} to {rules.MaxRegions}");
        }

        return problems;
    }

    private static (int[] Size, (int X, int Y)[] First) RegionStats(int[] regions, int width, int height, int count)
    {
        var size = new int[count + 1];
        var first = new (int, int)[count + 1];
        for (var i = 0; i < regions.Length; i++)
        {
            var r = regions[i];
            if (size[r]++ == 0)
            {
                first[r] = (i % width, i / width);
            }
        }

        return (size, first);
    }

    /// <summary>Two areas whose pixels meet only at a corner look joined to the eye while the fill keeps them apart.</summary>
    private static void CornerContacts(string page, int[] regions, int width, int height, int pad, List<string> problems)
    {
        var seen = new HashSet<(int, int)>();
        for (var y = 0; y + 1 < height; y++)
        {
            for (var x = 0; x + 1 < width; x++)
            {
                var i = y * width + x;
                Touch(regions[i], regions[i + width + 1], x, y);
                Touch(regions[i + 1], regions[i + width], x, y);
            }
        }

        void Touch(int a, int b, int x, int y)
        {
            if (a != 0 && b != 0 && a != b && seen.Add((Math.Min(a, b), Math.Max(a, b))))
            {
                problems.Add($"{page}: two areas touch corner to corner near ({x - pad}, {height - 1 - y - pad}): the line between them is too thin");
            }
        }
    }
}
