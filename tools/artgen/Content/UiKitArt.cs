/*
 * Draws the reward wheel's disc, a single sector, its pointer and the slash for muted sounds, and
 * adds all four to the output files. Disc and Wedge both take the sector angle from Sectors, so
 * the loose sector keeps the angle of those on the disc.
 */
using Quillmar.Tools.Artgen.Drawing;
using Quillmar.Tools.Artgen.Pipeline;
using SkiaSharp;

namespace Quillmar.Tools.Artgen.Content;

/// <summary>The reward wheel (a disc of sixteen sectors, one loose sector, the pointer) and the crossed-out mark of the sound toggles.</summary>
internal static class UiKitArt
{
    public const string Root = "Resources/Art/Shared/Wheel/";
    public const int Sectors = 16;
    private const int DiscSize = 512;
    private const float Line = 10f;

    /// <summary>
    /// Eight colours over sixteen sectors put each colour on the disc twice, on opposite sides (k
    /// and k + 8). With nine sectors the last would be red, right beside the red first one.
    /// </summary>
    private static readonly SKColor[] s_Colours = [Art.Red, Art.Orange, Art.Yellow, Art.Green, Art.Teal, Art.Blue, Art.Purple, Art.Pink];

    public static void Add(Generated generated)
    {
        var files = generated.Files;
        files.AddPicture($"{Root}Disc.png", Image.Draw(DiscSize, DiscSize, Disc));
        files.AddPicture($"{Root}Sector.png", Image.Draw(256, 256, c => Wedge(c, 128, 250, 236, Art.Yellow)));
        files.AddPicture($"{Root}Pointer.png", Image.Draw(128, 192, Pointer));
        files.AddPicture($"{SharedArt.Root}Icons/Crossed.png", Image.Draw(256, 256, Crossed));
    }

    /// <summary>Sixteen sectors with item 0 centred at the top, a rim with studs between sectors and a centre cap.</summary>
    private static void Disc(SKCanvas c)
    {
        const float centre = DiscSize / 2f;
        using var rim = Art.Circle(centre, centre, 250);
        Art.Shape(c, rim, Art.Navy, Line);
        var sweep = 360f / Sectors;
        for (var k = 0; k < Sectors; k++)
        {
            // Skia measures angles clockwise from the right, so -90 is the top. Going back half a
            // sweep centres sector 0 there: it runs from -101.25 to -78.75 degrees.
            var start = -90f - (sweep / 2f) + (k * sweep);
            using var wedge = new SKPath();
            wedge.MoveTo(centre, centre);
            wedge.ArcTo(new SKRect(centre - 222, centre - 222, centre + 222, centre + 222), start, sweep, false);
            wedge.Close();
            Art.Shape(c, wedge, s_Colours[k % s_Colours.Length], 6);
        }

        for (var k = 0; k < Sectors; k++)
        {
            // The same angle as the start of sector k, in radians, so each stud sits on a border
            // between sectors. Its distance of 236 is halfway between the wedges' edge at 222 and
            // the rim's at 250.
            var angle = (-90f - (sweep / 2f) + (k * sweep)) * MathF.PI / 180f;
            using var stud = Art.Circle(centre + (236 * MathF.Cos(angle)), centre + (236 * MathF.Sin(angle)), 9);
            Art.Shape(c, stud, Art.Yellow, 4);
        }

        using var cap = Art.Circle(centre, centre, 46);
        Art.Shape(c, cap, Art.Cream, Line);
        using var star = Art.Star(centre, centre + 2, 28, 12);
        Art.Shape(c, star, Art.Yellow, 5);
    }

    private static void Wedge(SKCanvas c, float x, float y, float radius, SKColor colour)
    {
        var sweep = 360f / Sectors;
        using var wedge = new SKPath();
        wedge.MoveTo(x, y);
        wedge.ArcTo(new SKRect(x - radius, y - radius, x + radius, y + radius), -90f - (sweep / 2f), sweep, false);
        wedge.Close();
        Art.Shape(c, wedge, colour, 6);
    }

    /// <summary>A drop pointing down at the disc, pinned at its round top.</summary>
    private static void Pointer(SKCanvas c)
    {
        using var body = new SKPath();
        body.MoveTo(64, 184);
        body.CubicTo(10, 110, 8, 70, 16, 54);
        // Passing false joins the arc to the curve before it with a line, which keeps the drop one
        // closed outline. The arc's centre is (64, 58), where the pin goes.
        body.ArcTo(new SKRect(14, 8, 114, 108), 180, 180, false);
        body.CubicTo(120, 70, 118, 110, 64, 184);
        body.Close();
        Art.Shape(c, body, Art.Red, Line);
        using var pin = Art.Circle(64, 58, 18);
        Art.Shape(c, pin, Art.Cream, 6);
    }

    /// <summary>A bold red slash laid over an icon while its sound is off.</summary>
    private static void Crossed(SKCanvas c)
    {
        using var bar = Art.RoundRect(20, 108, 216, 40, 20);
        // (128, 128) is the centre of both the bar and the picture, so the slash stays centred and
        // rises from lower left to upper right.
        using var slash = Art.Rotated(bar, -45, 128, 128);
        Art.Shape(c, slash, Art.Red, Line);
    }
}
