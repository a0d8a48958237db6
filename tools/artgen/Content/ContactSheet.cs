/*
 * Lays a finished run out on one image that a person can check by eye. Draw first works out the
 * sheet's size from the counts, then fills two bands: small cells for the picture files at the
 * top, and double-width slots below for levels and then pages. Place scales and draws the images
 * and Caption labels them, while Changed and Regions build the right-hand image of a pair. The
 * sheet is returned to the caller and is not added to the run's files.
 */
using Quillmar.Tools.Artgen.Checks;
using Quillmar.Tools.Artgen.Drawing;
using Quillmar.Tools.Artgen.Pipeline;
using SkiaSharp;

namespace Quillmar.Tools.Artgen.Content;

/// <summary>
/// Every picture on one grid, labelled by file name, for a person to look over: then each level's two copies with the
/// tap rectangles outlined, and each page beside its areas coloured by the segmenter's numbers.
/// </summary>
internal static class ContactSheet
{
    private const int Cell = 128;
    private const int Label = 22;
    private const int Columns = 20;
    private const int Wide = Cell * 3;

    public static Image Draw(Generated generated, string repository)
    {
        using var typeface = SKTypeface.FromFile(Path.Combine(repository, "assets/Resources/Fonts/Main.ttf"));
        using var font = new SKFont(typeface, 11);
        var pictures = generated.Files.Pictures.ToList();
        // Rounds up so a part-filled last row still gets its height: 41 pictures give (41 + 19) /
        // 20 = 3 rows.
        var pictureRows = (pictures.Count + Columns - 1) / Columns;
        // Whole pairs that fit across the sheet: 2560 / 768 = 3, which leaves 256 pixels empty at
        // the right.
        var wideColumns = Columns * Cell / (Wide * 2);
        var pairs = generated.Levels.Count + generated.Pages.Count;
        var pairRows = (pairs + wideColumns - 1) / wideColumns;
        var width = Columns * Cell;
        // Must match the steps used below: 150 a row for cells, and 310 a row for pairs (288 of
        // picture plus the label).
        var height = (pictureRows * (Cell + Label)) + (pairRows * ((Wide * 3 / 4) + Label));
        return Image.Draw(width, height, c =>
        {
            c.Clear(new SKColor(0xEE, 0xEE, 0xF2));
            for (var i = 0; i < pictures.Count; i++)
            {
                var (path, image) = pictures[i];
                var x = i % Columns * Cell;
                var y = i / Columns * (Cell + Label);
                Place(c, image, new SKRect(x + 6, y + 6, x + Cell - 6, y + Cell - 6));
                // Cuts the first 14 characters without checking them, so a path must start with
                // that prefix; "Resources/Art/Pachinko/Ball.png" is labelled "Pachinko/Ball.png".
                Caption(c, font, path["Resources/Art/".Length..], x, y + Cell, Cell);
            }

            var top = pictureRows * (Cell + Label);
            // Runs on from the levels into the pages, so the two kinds share rows and fill exactly
            // the pairs counted above.
            var slot = 0;
            foreach (var level in generated.Levels)
            {
                var (x, y) = Slot(slot++, top, wideColumns);
                var changed = Changed(level);
                // Both boxes are 375 by 276, so the two copies get the same scale and their
                // outlines can be compared side by side.
                Place(c, level.Picture, new SKRect(x + 6, y + 6, x + Wide - 3, y + (Wide * 3 / 4) - 6), level.Differences);
                Place(c, changed, new SKRect(x + Wide + 3, y + 6, x + (2 * Wide) - 6, y + (Wide * 3 / 4) - 6), level.Differences);
                Caption(c, font, level.PicturePath["Resources/Art/".Length..] + " with its patches", x, y + (Wide * 3 / 4), 2 * Wide);
            }

            foreach (var page in generated.Pages)
            {
                var (x, y) = Slot(slot++, top, wideColumns);
                var side = (Wide * 3 / 4) - 12;
                Place(c, page.Outline, new SKRect(x + 6, y + 6, x + 6 + side, y + 6 + side));
                Place(c, Regions(page), new SKRect(x + Wide + 3, y + 6, x + Wide + 3 + side, y + 6 + side));
                Caption(c, font, page.OutlinePath["Resources/Art/".Length..] + " and its areas", x, y + (Wide * 3 / 4), 2 * Wide);
            }
        });
    }

    /// <summary>
    /// Top left corner of a pair, filled left to right and then down: with 3 columns, slot 4 lies
    /// at x = 768 and one row (310) below top.
    /// </summary>
    private static (int X, int Y) Slot(int slot, int top, int columns) =>
        (slot % columns * Wide * 2, top + (slot / columns * ((Wide * 3 / 4) + Label)));

    /// <summary>The picture scaled into the box on a checkerboard, so white and transparent parts show.</summary>
    private static void Place(SKCanvas c, Image image, SKRect box, IReadOnlyList<Difference>? taps = null)
    {
        // The smaller ratio keeps the proportions and fits both sides: a 512 by 256 picture in a
        // 116 by 116 box becomes 116 by 58, centred. Pictures smaller than the box are enlarged.
        var scale = Math.Min(box.Width / image.Width, box.Height / image.Height);
        var w = image.Width * scale;
        var h = image.Height * scale;
        var target = SKRect.Create(box.MidX - (w / 2), box.MidY - (h / 2), w, h);
        c.Save();
        // The clip confines the white Clear and the squares that overrun the right and bottom
        // edges; without it Clear would wipe the whole sheet.
        c.ClipRect(target);
        using (var dark = new SKPaint { Color = new SKColor(0xC8, 0xC8, 0xD0) })
        {
            c.Clear(SKColors.White);
            for (var y = target.Top; y < target.Bottom; y += 8)
            {
                // Odd rows start 8 pixels further right, which turns columns of squares into a
                // checkerboard.
                for (var x = target.Left + ((int)((y - target.Top) / 8) % 2 * 8); x < target.Right; x += 16)
                {
                    c.DrawRect(x, y, 8, 8, dark);
                }
            }
        }

        using (var picture = image.ToSkImage())
        {
            c.DrawImage(picture, target, new SKSamplingOptions(SKCubicResampler.Mitchell));
        }

        foreach (var tap in taps ?? [])
        {
            var r = tap.Tap.ToSk();
            using var paint = new SKPaint { Style = SKPaintStyle.Stroke, StrokeWidth = 2, Color = Art.Red, IsAntialias = true };
            // Tap rectangles are in the picture's own pixels, so they take the same scale and
            // offset as the picture. The line width is in sheet pixels and stays 2 at any scale.
            c.DrawRect(SKRect.Create(target.Left + (r.Left * scale), target.Top + (r.Top * scale), r.Width * scale, r.Height * scale), paint);
        }

        c.Restore();
    }

    private static void Caption(SKCanvas c, SKFont font, string text, float x, float y, float width)
    {
        using var paint = new SKPaint { Color = Art.Ink, IsAntialias = true };
        // Shortens from the front, because the end of a path tells files apart. Each pass swaps
        // two characters for an ellipsis, so the text loses one: "abcdef" becomes "…cdef", then
        // "…def". It stops at 4 characters even if they are still too wide.
        while (text.Length > 4 && font.MeasureText(text) > width - 8)
        {
            text = "…" + text[2..];
        }

        c.DrawText(text, x + 4, y + 14, SKTextAlign.Left, font, paint);
    }

    /// <summary>The level's picture with every patch laid on, as the changed copy shows it.</summary>
    private static Image Changed(SpotLevel level) => Image.Draw(level.Picture.Width, level.Picture.Height, c =>
    {
        using (var clean = level.Picture.ToSkImage())
        {
            c.DrawImage(clean, 0, 0);
        }

        foreach (var difference in level.Differences)
        {
            using var patch = difference.Patch.ToSkImage();
            // Only the corner of Rect is used: a patch is drawn at its own pixel size, and a later
            // one covers an earlier one where they overlap.
            c.DrawImage(patch, difference.Rect.X, difference.Rect.Y);
        }
    });

    /// <summary>The page's areas in the segmenter's numbers, one colour each, lines dark and the outside white.</summary>
    private static Image Regions(ColoringPage page)
    {
        // Called here for the region numbers and the size; its return value is not used.
        OutlineCheck.Check(page.Name, page.Outline, page.Seeds, new OutlineRules(), out var regions, out var size);
        var image = new Image(size, size);
        // The first entry is the bottom left pixel, and its number is taken as the outside.
        var outside = regions[0];
        for (var i = 0; i < regions.Length; i++)
        {
            var r = regions[i];
            // The line test comes first, so 0 is dark even if the corner itself is 0. Other
            // numbers step the hue by 137.508 degrees, so consecutive areas differ clearly: 1
            // gives 137.5 and 3 gives 412.5 - 360 = 52.5.
            var colour = r == 0 ? Art.Ink : r == outside ? Art.White : SKColor.FromHsl(r * 137.508f % 360, 75, 65);
            // Region rows run from the bottom up and image rows from the top down: with size 4,
            // entry 5 is column 1, row 4 - 1 - 1 = 2.
            var row = size - 1 - (i / size);
            var o = image.Offset(i % size, row);
            (image.Rgba[o], image.Rgba[o + 1], image.Rgba[o + 2], image.Rgba[o + 3]) = (colour.Red, colour.Green, colour.Blue, 255);
        }

        return image;
    }
}
