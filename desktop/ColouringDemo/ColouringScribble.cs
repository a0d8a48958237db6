using _App.Games.Coloring.UI;
using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Timing;

namespace Hub.Desktop.ColouringDemo;

/// <summary>
/// The demo's script: one zigzag stroke per large region of the page, each crossing the page's lines again and
/// again, with the tools and swatches taken in turn; one hit per frame, as a finger would give them.
/// </summary>
public static class ColouringScribble
{
    private const int Strokes = 12;
    private const int HitsPerStroke = 36;

    public static async Task Play(PaintingBoard board)
    {
        ArgumentNullException.ThrowIfNull(board);
        var page = board.Page;
        var starts = Starts(board.Masker.Segments!, page.Width, page.Height);
        var random = new Random(5);
        var segments = board.Masker.Segments!;
        var painted = 0;
        var strays = 0;
        for (var i = 0; i < starts.Count; i++)
        {
            var tool = board.Tools.Tools[i % board.Tools.Tools.Count];
            board.Tools.OnToolSelected(tool);
            if (board.Palettes.Palettes.FirstOrDefault(p => p.Object.ActiveSelf) is { } palette)
            {
                palette.OnElementClicked(palette.Elements[(i * 5) % palette.Elements.Count]);
            }

            var input = tool.ScreenHitInput!;
            input.Target = board.Paintable;
            var (x, y) = starts[i];
            var region = segments[((int)y * page.Width) + (int)x];
            var before = (Color32[])page.Surface!.Pixels.Clone();
            for (var hit = 0; hit < HitsPerStroke; hit++)
            {
                // Across the page and back around the start: every few hits cross a line into other regions.
                var px = x + (MathF.Sin(hit * 0.9f) * page.Width * 0.3f) + (hit == 0 ? 0 : random.Next(-20, 20));
                var py = y + (MathF.Sin(hit * 0.37f) * page.Height * 0.15f);
                input.Feed(new Vector2(Math.Clamp(px / page.Width, 0f, 1f), Math.Clamp(py / page.Height, 0f, 1f)));
                await Frame.Next();
            }

            input.Feed(null);
            input.Target = null;
            var after = page.Surface!.Pixels;
            for (var p = 0; p < after.Length; p++)
            {
                if (after[p] != before[p])
                {
                    painted++;
                    strays += segments[p] == region ? 0 : 1;
                }
            }

            await Frame.Next();
        }

        // The smoke run fails on logged errors, so a stroke leaving its region fails CI.
        if (strays > 0 || painted == 0)
        {
            Log.Error($"Scribble: {strays} of {painted} painted pixels left the region their stroke began in.");
        }
        else
        {
            Log.Info($"Scribble: {starts.Count} strokes painted {painted} pixels, every one inside the region its stroke began in.");
        }
    }

    /// <summary>A point well inside each of the largest regions (its neighbours 12 pixels away in the same region), near its middle.</summary>
    private static List<(float X, float Y)> Starts(IReadOnlyList<int> segments, int width, int height)
    {
        var sizes = new Dictionary<int, int>();
        foreach (var s in segments)
        {
            if (s > 0)
            {
                sizes[s] = sizes.GetValueOrDefault(s) + 1;
            }
        }

        var starts = new List<(float, float)>();
        foreach (var region in sizes.OrderByDescending(p => p.Value).Take(Strokes).Select(p => p.Key))
        {
            // The inside point nearest the region's middle.
            double sumX = 0, sumY = 0;
            for (var i = 0; i < segments.Count; i++)
            {
                if (segments[i] == region)
                {
                    sumX += i % width;
                    sumY += i / width;
                }
            }

            var (midX, midY) = (sumX / sizes[region], sumY / sizes[region]);
            var best = -1;
            var bestDistance = double.MaxValue;
            for (var i = 0; i < segments.Count; i += 3)
            {
                var (x, y) = (i % width, i / width);
                var distance = ((x - midX) * (x - midX)) + ((y - midY) * (y - midY));
                if (distance < bestDistance && segments[i] == region && Inside(segments, width, height, x, y, region))
                {
                    best = i;
                    bestDistance = distance;
                }
            }

            if (best >= 0)
            {
                starts.Add(((best % width) + 0.5f, (best / width) + 0.5f));
            }
        }

        return starts;
    }

    private static bool Inside(IReadOnlyList<int> segments, int width, int height, int x, int y, int region)
    {
        const int reach = 12;
        return x >= reach && y >= reach && x < width - reach && y < height - reach
            && segments[(y * width) + x - reach] == region && segments[(y * width) + x + reach] == region
            && segments[((y - reach) * width) + x] == region && segments[((y + reach) * width) + x] == region;
    }
}
