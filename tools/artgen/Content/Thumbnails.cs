/*
 * Draws three 512-pixel pictures for each hub game and puts them in the output set: the coloured
 * one, a grey copy and a grey copy with a download badge. Add runs the loop, Draw paints the
 * coloured picture by game name, and Grey works on its finished pixels. Both muted pictures
 * therefore follow any change to the coloured one without drawing code of their own.
 */
using Quillmar.Tools.Artgen.Drawing;
using Quillmar.Tools.Artgen.Pipeline;
using SkiaSharp;

namespace Quillmar.Tools.Artgen.Content;

/// <summary>
/// The hub's game thumbnails: each shows its game at a glance (a board with X and O, two pictures and a magnifier, a
/// crayon on an outline). The grey copy is the not-downloaded look; the downloading copy adds the download badge.
/// </summary>
internal static class Thumbnails
{
    public const string Root = SharedArt.Root + "Thumbnails/";
    private const int Size = 512;

    /// <summary>
    /// Each name is both the file name stem and the key that Draw switches on. A name without a
    /// case there still gets a picture: the pink frame with the crayon.
    /// </summary>
    public static readonly string[] Games = ["TicTacToe", "VoriDu", "Coloring"];

    public static void Add(OutputSet files)
    {
        foreach (var game in Games)
        {
            var picture = Image.Draw(Size, Size, c => Draw(c, game));
            files.AddPicture($"{Root}{game}.png", picture);
            var grey = Grey(picture);
            files.AddPicture($"{Root}{game}Grey.png", grey);
            files.AddPicture($"{Root}{game}Downloading.png", Image.Draw(Size, Size, c =>
            {
                // The grey picture goes down first so that the badge lies over it, and its Skia
                // copy is released as soon as it is drawn.
                using (var image = grey.ToSkImage())
                {
                    c.DrawImage(image, 0, 0);
                }

                using var badge = Art.Circle(408, 408, 76);
                Art.Shape(c, badge, Art.White, 10);
                using var tray = Art.RoundRect(366, 430, 84, 22, 10);
                Art.Shape(c, tray, Art.Grey, 8);
                // The arrow's tip at y 440 reaches 10 into the tray, whose top is at 430, so the
                // tray has to be drawn before it.
                using var arrow = Art.Polygon(new(408, 440), new(368, 398), new(392, 398), new(392, 356), new(424, 356), new(424, 398), new(448, 398));
                Art.Shape(c, arrow, Art.Green, 8);
            }));
        }
    }

    /// <summary>The picture in light greys (luminance, lifted), alpha kept.</summary>
    public static Image Grey(Image picture)
    {
        // The pixel bytes are cloned because the coloured picture has already been handed to the
        // output set and must keep its colours.
        var grey = new Image(picture.Width, picture.Height, (byte[])picture.Rgba.Clone());
        for (var i = 0; i < grey.Rgba.Length; i += 4)
        {
            var l = (0.299 * grey.Rgba[i]) + (0.587 * grey.Rgba[i + 1]) + (0.114 * grey.Rgba[i + 2]);
            // Maps luminance 0 to 255 onto 60 to about 238, so the cast cannot overflow. Pure red
            // has l = 76.2 and becomes 113. The fourth byte of each pixel is not written, which
            // keeps the alpha.
            var v = (byte)Math.Round(60 + (l * 0.7));
            grey.Rgba[i] = grey.Rgba[i + 1] = grey.Rgba[i + 2] = v;
        }

        return grey;
    }

    private static void Draw(SKCanvas c, string game)
    {
        var back = game switch
        {
            "TicTacToe" => Art.Lighter(Art.Blue, 0.45f),
            "VoriDu" => Art.Lighter(Art.Green, 0.45f),
            _ => Art.Lighter(Art.Pink, 0.45f),
        };
        using (var frame = Art.RoundRect(12, 12, 488, 488, 72))
        {
            Art.Shape(c, frame, back, 14);
        }

        switch (game)
        {
            case "TicTacToe":
                TicTacToeArt.MiniBoard(c, 256, 256, 360);
                break;
            case "VoriDu":
                TwoPictures(c);
                break;
            default:
                Crayon(c);
                break;
        }
    }

    private static void TwoPictures(SKCanvas c)
    {
        // The cards span x 52 to 248 and 264 to 460, which leaves 52 free on either side and a gap
        // of 16 between them.
        foreach (var (x, changed) in new[] { (52f, false), (264f, true) })
        {
            using var card = Art.RoundRect(x, 120, 196, 220, 24);
            Art.Shape(c, card, Art.White, 10);
            using var sun = Art.Circle(x + 160, 158, 22);
            c.Save();
            using var clip = Art.RoundRect(x, 120, 196, 220, 24);
            // The clip cuts the hill at the card's edge, since its centre at y 350 lies below the
            // card's bottom at 340. The flower comes after Restore and is not clipped.
            c.ClipPath(clip, antialias: true);
            Art.Shape(c, sun, Art.Yellow, 6);
            using var hill = Art.Oval(x + 98, 350, 120, 40);
            Art.Shape(c, hill, Art.Green, 8);
            c.Restore();
            // The same flower twice, its petals changed in the second card: the game in one look.
            Things.Draw(c, Thing.Flower, x + 90, 240, 150, changed ? Art.Blue : Art.Red);
            // The sun and hill can paint over the inner part of the card's outline, so the border
            // is stroked again on top.
            using var border = Art.RoundRect(x, 120, 196, 220, 24);
            Art.Stroke(c, border, Art.Ink, 10);
        }

        // The found ring on the changed sun, and the magnifier that finds it.
        using var ring = Art.Circle(354, 225, 70);
        Art.Stroke(c, ring, Art.Ink, 22);
        Art.Stroke(c, ring, Art.Orange, 12);
        using var handle = Art.RoundRect(330, 380, 120, 40, 20);
        // Turned about the handle's own centre (330 + 60, 380 + 20). The glass is drawn afterwards
        // and hides the upper end.
        using var turned = Art.Rotated(handle, 45, 390, 400);
        Art.Shape(c, turned, Art.Brown, 10);
        using var glass = Art.Circle(330, 360, 56);
        Art.Shape(c, glass, Art.Lighter(Art.Sky, 0.3f), 10);
    }

    private static void Crayon(SKCanvas c)
    {
        using var heart = Art.Heart(220, 250, 300);
        c.Save();
        // The clip keeps the red rectangle, which covers all x below 220, inside the heart. It is
        // lifted before the outline is stroked, or the outer half of that line would be lost.
        c.ClipPath(heart, antialias: true);
        Art.Fill(c, heart, Art.White);
        using var painted = new SKPath();
        painted.AddRect(new SKRect(0, 0, 220, 512));
        Art.Fill(c, painted, Art.Red);
        c.Restore();
        Art.Stroke(c, heart, Art.Ink, 18);
        c.Save();
        // The crayon is laid out level with its tip on the left, then turned as a whole about
        // (360, 330). The tip at (230, 332) lands near (262, 415), pointing down and left.
        c.RotateDegrees(-40, 360, 330);
        using var body = Art.RoundRect(300, 300, 200, 64, 14);
        Art.Shape(c, body, Art.Blue, 10);
        using var tip = Art.Polygon(new(300, 302), new(230, 332), new(300, 362));
        Art.Shape(c, tip, Art.Lighter(Art.Blue, 0.4f), 10);
        using var band = Art.RoundRect(340, 300, 24, 64, 4);
        Art.Shape(c, band, Art.Navy, 6);
        c.Restore();
    }
}
