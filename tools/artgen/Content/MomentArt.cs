using Quillmar.Tools.Artgen.Drawing;
using Quillmar.Tools.Artgen.Pipeline;
using SkiaSharp;

namespace Quillmar.Tools.Artgen.Content;

/// <summary>
/// Pictures of the moments a child meets in the games: the colouring page's "done", tic-tac-toe's round ends and
/// spot-the-difference's "wait".
/// </summary>
internal static class MomentArt
{
    private const float Line = 10f;

    public static void Add(Generated generated)
    {
        var files = generated.Files;
        files.AddPicture($"{SharedArt.Root}Icons/Done.png", Image.Draw(256, 256, Done));
        files.AddPicture("Resources/Art/TicTacToe/DrawPair.png", Image.Draw(512, 256, DrawPair));
        files.AddPicture("Resources/Art/TicTacToe/ComputerWin.png", Image.Draw(256, 256, ComputerWin));
        files.AddPicture("Resources/Art/VoriDu/Hourglass.png", Image.Draw(256, 256, Hourglass));
    }

    /// <summary>A painted page with a big green tick over it: "my picture is finished".</summary>
    private static void Done(SKCanvas c)
    {
        using var shadow = Art.RoundRect(46, 30, 150, 196, 16);
        Art.Fill(c, shadow, Art.Darker(Art.Cream, 0.25f));
        using var page = Art.Polygon(new(34, 22), new(150, 22), new(186, 58), new(186, 216), new(34, 216));
        using var paper = Art.Rounded(page, 12);
        Art.Shape(c, paper, Art.White, Line);
        using var fold = Art.Polygon(new(150, 22), new(150, 58), new(186, 58));
        Art.Shape(c, fold, Art.Cream, 6);
        // The child's painting on the page: a sun and a hill.
        using var sun = Art.Circle(84, 84, 26);
        Art.Shape(c, sun, Art.Yellow, 6);
        using var hill = new SKPath();
        hill.MoveTo(40, 210);
        hill.LineTo(40, 168);
        hill.QuadTo(110, 120, 180, 160);
        hill.LineTo(180, 210);
        hill.Close();
        Art.Fill(c, hill, Art.Lighter(Art.Pink, 0.2f));
        using var tick = new SKPath();
        tick.MoveTo(104, 160);
        tick.LineTo(150, 206);
        tick.LineTo(234, 96);
        Art.Stroke(c, tick, Art.Ink, 62);
        Art.Stroke(c, tick, Art.Green, 42);
    }

    /// <summary>A draw: the O and the X side by side, the same size, both pleased, nobody ahead.</summary>
    private static void DrawPair(SKCanvas c)
    {
        // The X is drawn a little larger: its thin arms would otherwise read smaller than the round O.
        TicTacToeArt.O(c, 136, 128, 104);
        TicTacToeArt.X(c, 376, 128, 120);
        Smile(c, 136, 128, 40f);
        Smile(c, 376, 128, 36f);
    }

    private static void Smile(SKCanvas c, float x, float y, float r)
    {
        foreach (var side in new[] { -1f, 1f })
        {
            using var eye = Art.Circle(x + (side * r * 0.45f), y - (r * 0.25f), r * 0.16f);
            Art.Fill(c, eye, Art.Ink);
        }

        using var mouth = new SKPath();
        mouth.AddArc(new SKRect(x - (r * 0.45f), y - (r * 0.2f), x + (r * 0.45f), y + (r * 0.5f)), 20, 140);
        Art.Stroke(c, mouth, Art.Ink, r * 0.16f);
    }

    /// <summary>The computer's win, said gently: the friendly robot waves, with a soft heart, no trophy and no frown.</summary>
    private static void ComputerWin(SKCanvas c)
    {
        using var glow = Art.Circle(128, 136, 112);
        Art.Fill(c, glow, Art.Lighter(Art.Sky, 0.55f));
        TicTacToeArt.Robot(c, 120, 150, 88);
        using var arm = Art.RoundRect(190, 92, 26, 84, 13);
        using var raised = Art.Rotated(arm, 20, 203, 170);
        Art.Shape(c, raised, Art.Teal, 8);
        using var heart = Art.Heart(212, 66, 52);
        Art.Shape(c, heart, Art.Pink, 6);
    }

    /// <summary>"Wait a moment": an hourglass with sand running down.</summary>
    private static void Hourglass(SKCanvas c)
    {
        foreach (var y in new[] { 24f, 208f })
        {
            using var plate = Art.RoundRect(52, y, 152, 26, 12);
            Art.Shape(c, plate, Art.Brown, 8);
        }

        using var glass = new SKPath();
        glass.MoveTo(72, 50);
        glass.LineTo(184, 50);
        glass.CubicTo(184, 104, 140, 112, 140, 128);
        glass.CubicTo(140, 144, 184, 152, 184, 208);
        glass.LineTo(72, 208);
        glass.CubicTo(72, 152, 116, 144, 116, 128);
        glass.CubicTo(116, 112, 72, 104, 72, 50);
        glass.Close();
        Art.Shape(c, glass, Art.Lighter(Art.Sky, 0.55f), Line);
        using var top = new SKPath();
        top.MoveTo(92, 84);
        top.LineTo(164, 84);
        top.CubicTo(160, 104, 132, 112, 128, 124);
        top.CubicTo(124, 112, 96, 104, 92, 84);
        top.Close();
        Art.Fill(c, top, Art.Yellow);
        Art.Line(c, 128, 124, 128, 178, Art.Yellow, 8);
        using var pile = new SKPath();
        pile.MoveTo(84, 202);
        pile.QuadTo(128, 150, 172, 202);
        pile.Close();
        Art.Fill(c, pile, Art.Yellow);
    }
}
