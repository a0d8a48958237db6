using Quillmar.Tools.Artgen.Pipeline;

namespace Quillmar.Tools.Artgen.Checks;

/// <summary>What a spot-the-difference level must satisfy; the defaults are the game's own numbers.</summary>
internal sealed record DifferenceRules
{
    /// <summary>A tap rectangle's least width and height as a share of the picture's width (4.5 % of the window while a copy is 45 % of it wide).</summary>
    public double MinTap { get; init; } = 0.10;

    /// <summary>Pixels a tap rectangle keeps from the picture's edge, so it never hangs over the copy's frame.</summary>
    public int EdgeMargin { get; init; } = 4;

    /// <summary>Share of its rectangle a patch must visibly change.</summary>
    public double MinChanged { get; init; } = 1.0 / 3.0;

    /// <summary>RGB distance from which a child sees a change.</summary>
    public double ClearDistance { get; init; } = 80;
}

/// <summary>One difference: the opaque patch laid over the picture at <see cref="Rect"/>, and where a tap finds it.</summary>
internal sealed record Difference(PixelRect Rect, PixelRect Tap, Image Patch);

/// <summary>Tells what would make a level unfair: tap areas too small, on the edge, overlapping or missing their patch, or patches a child cannot see.</summary>
internal static class DifferenceCheck
{
    public static List<string> Check(string level, Image picture, IReadOnlyList<Difference> differences, DifferenceRules rules)
    {
        var problems = new List<string>();
        var least = (int)Math.Ceiling(picture.Width * rules.MinTap);
        for (var i = 0; i < differences.Count; i++)
        {
            var (rect, tap, patch) = differences[i];
            var name = $"{level}: difference {i + 1}";
            if (tap.Width < least || tap.Height < least)
            {
                problems.Add($"{name}: tap rectangle {tap} is smaller than {least} × {least} (10 % of the picture's width)");
            }

            if (tap.X < rules.EdgeMargin || tap.Y < rules.EdgeMargin || tap.Right > picture.Width - rules.EdgeMargin || tap.Bottom > picture.Height - rules.EdgeMargin)
            {
                problems.Add($"{name}: tap rectangle {tap} is on the picture's edge");
            }

            if (!tap.Contains(rect))
            {
                problems.Add($"{name}: tap rectangle {tap} does not contain its patch {rect}");
            }

            for (var j = 0; j < i; j++)
            {
                if (tap.Overlaps(differences[j].Tap))
                {
                    problems.Add($"{name}: tap rectangle {tap} overlaps that of difference {j + 1}");
                }
            }

            if (patch.Width != rect.Width || patch.Height != rect.Height)
            {
                problems.Add($"{name}: patch is {patch.Width} × {patch.Height}, its rectangle {rect.Width} × {rect.Height}");
                continue;
            }

            if (rect.X < 0 || rect.Y < 0 || rect.Right > picture.Width || rect.Bottom > picture.Height)
            {
                problems.Add($"{name}: patch {rect} lies outside the picture");
                continue;
            }

            var changed = ChangedShare(picture, rect, patch, rules.ClearDistance, out var seeThrough);
            if (seeThrough)
            {
                problems.Add($"{name}: patch is not opaque");
            }

            if (changed < rules.MinChanged)
            {
                problems.Add($"{name}: patch changes {changed:P0} of its rectangle, under {rules.MinChanged:P0}");
            }
        }

        return problems;
    }

    /// <summary>The share of the rectangle's pixels whose colour the patch moves by at least <paramref name="distance"/>.</summary>
    public static double ChangedShare(Image picture, PixelRect rect, Image patch, double distance, out bool seeThrough)
    {
        var changed = 0;
        seeThrough = false;
        for (var y = 0; y < rect.Height; y++)
        {
            for (var x = 0; x < rect.Width; x++)
            {
                var a = picture.Offset(rect.X + x, rect.Y + y);
                var b = patch.Offset(x, y);
                seeThrough |= patch.Rgba[b + 3] != 255;
                var dr = picture.Rgba[a] - patch.Rgba[b];
                var dg = picture.Rgba[a + 1] - patch.Rgba[b + 1];
                var db = picture.Rgba[a + 2] - patch.Rgba[b + 2];
                if (dr * dr + dg * dg + db * db >= distance * distance)
                {
                    changed++;
                }
            }
        }

        return (double)changed / (rect.Width * rect.Height);
    }
}
