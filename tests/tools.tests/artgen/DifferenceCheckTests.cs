/*
 * Exercises DifferenceCheck.Check on a plain grey picture with hand-placed differences, both fair
 * and unfair. The unfair table pairs a case name with the start of its message; the theory builds
 * the differences for that name and looks for the message among the problems. Helpers at the end
 * paint the patches.
 */
using Quillmar.Tools.Artgen.Checks;
using Quillmar.Tools.Artgen.Pipeline;

namespace Quillmar.Tools.Tests.Artgen;

public class DifferenceCheckTests
{
    // A 200 × 150 grey picture: a tenth of its width is 20 px.
    private static readonly Image s_Picture = Solid(200, 150, 128);

    /// <summary>
    /// Each key must have its arm in the switch of the theory below; an unknown one would silently
    /// fall into the see-through case.
    /// </summary>
    public static TheoryData<string, string> Unfair => new()
    {
        { "small", "difference 1: tap rectangle (55, 40, 19 × 40) is smaller than 20 × 20" },
        { "edge", "difference 1: tap rectangle (0, 40, 80 × 40) is on the picture's edge" },
        { "overlap", "difference 2: tap rectangle (70, 40, 40 × 40) overlaps that of difference 1" },
        { "outside", "difference 1: tap rectangle (55, 40, 40 × 40) does not contain its patch (50, 50, 20 × 20)" },
        { "faint", "difference 1: patch changes 6" },
        { "see-through", "difference 1: patch is not opaque" },
    };

    [Fact]
    public void Fair_differences_pass()
    {
        // The tap rectangles span x 40 to 80 and 110 to 140, so they stay apart, and each leaves
        // 10 px around its patch.
        Difference[] differences = [Red(new(50, 50, 20, 20), new(40, 40, 40, 40)), Red(new(120, 60, 10, 10), new(110, 50, 30, 30))];

        Assert.Empty(DifferenceCheck.Check("level", s_Picture, differences, new DifferenceRules()));
    }

    [Theory]
    [MemberData(nameof(Unfair))]
    public void An_unfair_difference_is_rejected_with_its_level_and_why(string what, string why)
    {
        var patch = new PixelRect(50, 50, 20, 20);
        // The small case keeps its patch inside the tap rectangle, so only the 19 px width is
        // short. In the overlap case the rectangles span x 40 to 80 and 70 to 110, sharing 10 px.
        Difference[] differences = what switch
        {
            "small" => [Red(new(60, 50, 10, 20), new(55, 40, 19, 40))],
            "edge" => [Red(patch, new(0, 40, 80, 40))],
            "overlap" => [Red(patch, new(40, 40, 40, 40)), Red(new(80, 50, 20, 20), new(70, 40, 40, 40))],
            "outside" => [Red(patch, new(55, 40, 40, 40))],
            "faint" => [Faint(patch, new(40, 40, 40, 40))],
            _ => [new Difference(patch, new(40, 40, 40, 40), Solid(20, 20, 0, alpha: 128))],
        };

        var problems = DifferenceCheck.Check("VoriDu world 2 level 3", s_Picture, differences, new DifferenceRules());

        // Only the start is matched, since a message may go on: the faint patch changes 25 / 400 =
        // 6.25 %, of which the table holds just the 6.
        Assert.Contains(problems, p => p.StartsWith("VoriDu world 2 level 3: " + why, StringComparison.Ordinal));
    }

    /// <summary>
    /// New pixels start at zero, so setting red and alpha alone gives opaque pure red, far from the
    /// grey picture.
    /// </summary>
    private static Difference Red(PixelRect rect, PixelRect tap)
    {
        var patch = new Image(rect.Width, rect.Height);
        for (var i = 0; i < patch.Rgba.Length; i += 4)
        {
            (patch.Rgba[i], patch.Rgba[i + 3]) = (255, 255);
        }

        return new Difference(rect, tap, patch);
    }

    /// <summary>The picture's own grey with a 5 × 5 red spot: 25 of 400 pixels change.</summary>
    private static Difference Faint(PixelRect rect, PixelRect tap)
    {
        var patch = Solid(rect.Width, rect.Height, 128);
        for (var y = 0; y < 5; y++)
        {
            for (var x = 0; x < 5; x++)
            {
                patch.Rgba[patch.Offset(x, y)] = 255;
                patch.Rgba[patch.Offset(x, y) + 1] = 0;
            }
        }

        return new Difference(rect, tap, patch);
    }

    private static Image Solid(int w, int h, byte grey, byte alpha = 255)
    {
        var image = new Image(w, h);
        for (var i = 0; i < image.Rgba.Length; i += 4)
        {
            (image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2], image.Rgba[i + 3]) = (grey, grey, grey, alpha);
        }

        return image;
    }
}
