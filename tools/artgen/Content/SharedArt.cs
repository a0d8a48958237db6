/*
 * Draws the shared pictures and hands them to the output set of the Generated object passed in.
 * Add is the entry point: it walks the name and drawing pairs from Icons, then the panels,
 * buttons, thumbnails and scenes. A drawing is a callback that paints on an SKCanvas at fixed
 * coordinates, and AddSliced wraps such a callback to write border data beside the PNG. Drawers
 * paint back to front, so the order of statements is the order of layers, and parts that must
 * share one outline are merged into one path first. The class holds only constants; a drawer that
 * flips or turns the canvas restores it before returning.
 */
using Newtonsoft.Json.Linq;
using Quillmar.Tools.Artgen.Drawing;
using Quillmar.Tools.Artgen.Pipeline;
using SkiaSharp;

namespace Quillmar.Tools.Artgen.Content;

/// <summary>The hub's and every game's shared pictures: icons, sliced panels and buttons, thumbnails, the loading scene.</summary>
internal static class SharedArt
{
    /// <summary>
    /// Paths are built by plain concatenation, so the trailing slash is required. LoadingBackground
    /// also puts this text in its random seed, so changing it can move the clouds as well as the
    /// files.
    /// </summary>
    public const string Root = "Resources/Art/Shared/";
    /// <summary>
    /// The icon drawers have coordinates written for a 256 square, with 128 as the middle, so
    /// changing this alone would crop or misplace them instead of resizing them.
    /// </summary>
    private const int IconSize = 256;
    /// <summary>
    /// Outline width handed to Art.Shape for main forms; small details pass 6 or 8 so that the
    /// outline does not swamp them.
    /// </summary>
    private const float Line = 10f;

    /// <summary>Pixels a unit of the shared panels and buttons: sharp up to a window twice the reference size.</summary>
    private const int Sharp = 2;

    /// <summary>
    /// Everything goes into generated.Files, in the order written here.
    /// </summary>
    public static void Add(Generated generated)
    {
        var files = generated.Files;
        // The name becomes the file name, so two entries with the same name would ask for the same
        // path.
        foreach (var (name, draw) in Icons())
        {
            files.AddPicture($"{Root}Icons/{name}.png", Image.Draw(IconSize, IconSize, draw));
        }

        // Panels and buttons are drawn at twice their size in units, so a large window shrinks them rather than
        // blurring them; their borders keep their size in units (the pixels per unit double too).
        AddSliced(files, $"{Root}Panels/Panel.png", 192, 192, 56, c => Panel(c, 192, 192, Art.Cream), Sharp);
        AddSliced(files, $"{Root}Panels/PanelBlue.png", 192, 192, 56, c => Panel(c, 192, 192, Art.Lighter(Art.Blue, 0.55f)), Sharp);
        foreach (var (name, colour) in new[] { ("Green", Art.Green), ("Orange", Art.Orange), ("Blue", Art.Blue), ("Grey", Art.Grey) })
        {
            // A border of 52 on 192 × 128 units leaves a middle of 88 × 24 to stretch, so the
            // border must stay below half the height, 64.
            AddSliced(files, $"{Root}Buttons/Button{name}.png", 192, 128, 52, c => Button(c, 192, 128, colour), Sharp);
        }

        // Thumbnails adds its own pictures to the same output set.
        Thumbnails.Add(files);
        files.AddPicture($"{Root}Loading/Background.png", Image.Background(LoadingBackground));
        files.AddPicture($"{Root}Backdrops/Meadow.png", Image.Background(Meadow));
        // No scale is passed, so one unit is one pixel here. The radius of 27 is half the bar's
        // height of 54, which makes the ends full half circles.
        AddSliced(files, $"{Root}Loading/ProgressFrame.png", 128, 64, 30, c =>
        {
            using var path = Art.RoundRect(5, 5, 118, 54, 27);
            Art.Shape(c, path, Art.Lighter(Art.Navy, 0.75f), Line);
        });
        // Inset by only 2 where the frame is inset by 5; the radius of 30 is again half the
        // height, 60, so the ends match the frame's rounded form.
        AddSliced(files, $"{Root}Loading/ProgressFill.png", 128, 64, 30, c =>
        {
            using var path = Art.RoundRect(2, 2, 124, 60, 30);
            Art.Fill(c, path, Art.Green);
            using var shine = Art.RoundRect(14, 10, 100, 14, 7);
            Art.Fill(c, shine, Art.Lighter(Art.Green, 0.45f));
        });
        // A plain picture without border data, because a round marker would be distorted by
        // slicing.
        files.AddPicture($"{Root}Loading/ProgressMarker.png", Image.Draw(96, 96, c =>
        {
            using var ring = Art.Circle(48, 48, 40);
            Art.Shape(c, ring, Art.Yellow, Line);
            using var star = Art.Star(48, 49, 24, 11);
            Art.Shape(c, star, Art.White, 6);
        }));
    }

    /// <summary>
    /// A nine-slice picture: the PNG and a ".sprite.json" naming equal borders on all four sides. <paramref name="draw"/>
    /// works in <paramref name="width"/> × <paramref name="height"/> units; the picture has <paramref name="scale"/>
    /// pixels a unit, and its pixels per unit grow with it, so it is drawn at the same size, only sharper.
    /// </summary>
    public static void AddSliced(OutputSet files, string path, int width, int height, int border, Action<SKCanvas> draw, int scale = 1)
    {
        // The canvas grows with the scale: 192 × 192 units at scale 2 become 384 × 384 pixels.
        files.AddPicture(path, Image.Draw(width * scale, height * scale, c =>
        {
            // Must come before the callback, which knows only units; without it the drawing would
            // fill just the top left quarter at scale 2.
            c.Scale(scale);
            draw(c);
        }));
        // Borders are given in pixels, so they are multiplied too. A border of 56 at scale 2
        // becomes 112 at 200 pixels per unit, the same 0.56 as 56 at 100.
        var sprite = new JObject
        {
            ["border"] = new JObject { ["x"] = border * scale, ["y"] = border * scale, ["z"] = border * scale, ["w"] = border * scale },
            ["ppu"] = 100 * scale,
        };
        // Cuts the last four characters, so the path must end in ".png" or another extension of
        // that length: "Panel.png" gives "Panel.sprite.json".
        files.AddJson(path[..^4] + ".sprite.json", sprite);
    }

    /// <summary>
    /// The shadow has the body's size but sits 8 units lower, so only a strip along the bottom
    /// shows. At a height of 192 the body ends at 178 and the shadow at 186. The rounding ends by
    /// 54 units from the top left corner, inside the border of 56 that Add passes, so stretching
    /// leaves the corners alone.
    /// </summary>
    public static void Panel(SKCanvas c, float w, float h, SKColor fill)
    {
        using var shadow = Art.RoundRect(8, 14, w - 16, h - 20, 40);
        Art.Fill(c, shadow, Art.Darker(fill, 0.35f));
        using var body = Art.RoundRect(8, 6, w - 16, h - 20, 40);
        Art.Shape(c, body, fill, Line);
    }

    /// <summary>
    /// Two stacked plates give the raised look: at a height of 128 the upper one ends at 109 and
    /// the darker one below it at 122, leaving a lip of 13 units. The shine is w - 56 wide, so the
    /// width must be well above 56.
    /// </summary>
    public static void Button(SKCanvas c, float w, float h, SKColor fill)
    {
        using var under = Art.RoundRect(7, 16, w - 14, h - 22, 36);
        Art.Shape(c, under, Art.Darker(fill, 0.35f), Line);
        using var top = Art.RoundRect(7, 7, w - 14, h - 26, 36);
        Art.Shape(c, top, fill, Line);
        using var shine = Art.RoundRect(28, 18, w - 56, 14, 7);
        Art.Fill(c, shine, Art.Lighter(fill, 0.45f));
    }

    /// <summary>
    /// The hub's and the games' menus' own backdrop: sky, sun, clouds and hills, nothing to play with. The sun sits at
    /// the left of the part every window shape shows, clear of the title over the middle and of the switches at the
    /// top right; the clouds keep out of the title's row.
    /// </summary>
    private static void Meadow(SKCanvas c)
    {
        // The sky fills the frame, so it has to come first; the hills come last and cover whatever
        // reaches down to them.
        Sky(c);
        using (var sun = Art.Circle(680, 115, 56))
        {
            Art.Shape(c, sun, Art.Yellow, Line);
        }

        // Fixed positions, unlike the loading scene's seeded ones, because the clouds must stay
        // clear of the title.
        foreach (var (x, y, w) in new[] { (330f, 250f, 300f), (1000f, 400f, 280f) })
        {
            using var cloud = Art.Cloud(x, y, w);
            Art.Shape(c, cloud, Art.White, Line);
        }

        Hills(c);
    }

    /// <summary>
    /// Both scenes start with this; its 1920 × 1080 rectangle is the frame in which their shapes
    /// and the hills are placed.
    /// </summary>
    private static void Sky(SKCanvas c) =>
        Art.Gradient(c, new SKRect(0, 0, 1920, 1080), Art.Lighter(Art.Blue, 0.45f), Art.Lighter(Art.Sky, 0.5f));

    /// <summary>
    /// Shared by both scenes. The paths run from -20 to 1940 across and down to 1100, past the 1920
    /// × 1080 frame, so the outline along the sides and the bottom falls outside and only the
    /// crests show it.
    /// </summary>
    private static void Hills(SKCanvas c)
    {
        using (var hill = new SKPath())
        {
            hill.MoveTo(-20, 1100);
            hill.LineTo(-20, 820);
            hill.CubicTo(400, 640, 800, 940, 1100, 800);
            hill.CubicTo(1400, 660, 1700, 760, 1940, 700);
            hill.LineTo(1940, 1100);
            hill.Close();
            Art.Shape(c, hill, Art.Green, Line);
        }

        // The nearer hill is painted second, over the foot of the first, and is darker so that the
        // two stay apart.
        using var front = new SKPath();
        front.MoveTo(-20, 1100);
        front.LineTo(-20, 960);
        front.CubicTo(500, 860, 1300, 1040, 1940, 900);
        front.LineTo(1940, 1100);
        front.Close();
        Art.Shape(c, front, Art.Darker(Art.Green, 0.15f), Line);
    }

    private static void LoadingBackground(SKCanvas c)
    {
        Sky(c);
        // Seeded from the picture's path, so the clouds do not depend on what was drawn before.
        var rng = Rng.For(Root + "Loading/Background.png");
        using (var sun = Art.Circle(1600, 220, 120))
        {
            Art.Shape(c, sun, Art.Yellow, Line);
        }

        // Clouds keep to the left, clear of the sun and of the title over the middle.
        for (var i = 0; i < 2; i++)
        {
            // Arguments are evaluated left to right, so the draws are x, y, then width; reordering
            // them changes the picture. The first cloud's x lies within 210 to 310 and the
            // second's within 630 to 730.
            using var cloud = Art.Cloud(260 + (i * 420) + rng.Range(-50f, 50f), 260 + rng.Range(-80f, 80f), rng.Range(240f, 320f));
            Art.Shape(c, cloud, Art.White, Line);
        }

        Hills(c);

        // Three toy blocks in the games' colours, so the loading picture already hints at play.
        var blocks = new[] { (Art.Blue, 760f), (Art.Orange, 900f), (Art.Pink, 1040f) };
        // Blocks of 120 at a step of 140 leave gaps of 20 and span 760 to 1160, which centres the
        // row on 960, half the frame's width.
        foreach (var (colour, x) in blocks)
        {
            using var block = Art.RoundRect(x, 760, 120, 120, 24);
            Art.Shape(c, block, colour, Line);
        }

        // Rests on the row, since 640 + 120 is the row's top of 760. Its middle, 890, is also the
        // middle of the gap between the first two blocks, 880 to 900.
        using var top = Art.RoundRect(830, 640, 120, 120, 24);
        Art.Shape(c, top, Art.Yellow, Line);
        using var star = Art.Star(890, 702, 40, 18);
        Art.Shape(c, star, Art.White, 6);
    }

    /// <summary>
    /// An iterator: a pair is produced when Add asks for it, so this order is the order in which
    /// the icons are added. Drawers with two states are bound to one here, which makes a separate
    /// picture for either state.
    /// </summary>
    private static IEnumerable<(string Name, Action<SKCanvas> Draw)> Icons()
    {
        yield return ("Back", c => Arrow(c, Art.Orange, left: true));
        yield return ("Close", c => Cross(c, Art.Red));
        yield return ("Home", Home);
        yield return ("Settings", Gear);
        yield return ("SoundOn", c => Speaker(c, on: true));
        yield return ("SoundOff", c => Speaker(c, on: false));
        yield return ("MusicOn", c => Note(c, on: true));
        yield return ("MusicOff", c => Note(c, on: false));
        yield return ("Undo", c => CurvedArrow(c, Art.Blue, back: true));
        yield return ("Retry", c => CurvedArrow(c, Art.Green, back: false));
        yield return ("Hint", Bulb);
        yield return ("Lock", Padlock);
        yield return ("StarEmpty", c => StarIcon(c, full: false));
        yield return ("StarFull", c => StarIcon(c, full: true));
        yield return ("Coin", Coin);
        yield return ("Download", c => Download(c));
        yield return ("Error", ErrorIcon);
        yield return ("Exit", Exit);
        yield return ("Ok", Tick);
        yield return ("Save", Save);
        yield return ("ClearIdle", c => Bin(c, armed: false));
        yield return ("ClearArmed", c => Bin(c, armed: true));
        yield return ("Zoom", c => Magnifier(c, reset: false));
        yield return ("ZoomReset", c => Magnifier(c, reset: true));
        yield return ("NoInternet", NoInternet);
        yield return ("WatchVideo", WatchVideo);
        yield return ("Hand", Hand);
    }

    /// <summary>
    /// The points describe a left arrow only. For a right one the canvas is mirrored about x = 128,
    /// so the tip at 40 lands on 216.
    /// </summary>
    private static void Arrow(SKCanvas c, SKColor colour, bool left)
    {
        using var path = Art.Polygon(
            new(40, 128), new(124, 44), new(124, 92), new(216, 92), new(216, 164), new(124, 164), new(124, 212));
        if (!left)
        {
            // Save and Restore keep the flip from leaking into later drawing; Exit calls this
            // inside a transform of its own.
            c.Save();
            c.Scale(-1, 1, 128, 128);
        }

        Art.Shape(c, path, colour, Line);
        if (!left)
        {
            c.Restore();
        }
    }

    private static void Cross(SKCanvas c, SKColor colour)
    {
        using var x = Art.Cross(128, 128, 200, 60);
        Art.Shape(c, x, colour, Line);
    }

    /// <summary>The tutorial's pointing hand: the fingertip sits at the top, 40 % from the left.</summary>
    private static void Hand(SKCanvas c)
    {
        var skin = new SKColor(0xFF, 0xD3, 0xA8);
        using var finger = Art.RoundRect(82, 14, 44, 140, 22);
        using var palm = Art.RoundRect(66, 108, 136, 112, 40);
        using var knuckles = new SKPath();
        knuckles.AddCircle(146, 118, 22);
        knuckles.AddCircle(180, 126, 20);
        using var thumbBar = Art.RoundRect(26, 130, 92, 38, 19);
        using var thumb = Art.Rotated(thumbBar, 35, 70, 150);
        // Finger, knuckles, palm and thumb become one silhouette, so the outline runs round the
        // whole hand and not across the joints.
        using var upper = finger.Op(knuckles, SKPathOp.Union);
        using var hand = upper.Op(palm, SKPathOp.Union);
        using var whole = hand.Op(thumb, SKPathOp.Union);
        Art.Shape(c, whole, skin, Line);
        // Painted after the hand, because it has to cover the palm's lower edge: the cuff starts
        // at 206 and the palm ends at 220.
        using var cuff = Art.RoundRect(78, 206, 116, 42, 14);
        Art.Shape(c, cuff, Art.Blue, Line);
        using var nail = Art.RoundRect(94, 26, 20, 22, 9);
        Art.Fill(c, nail, Art.Lighter(skin, 0.6f));
    }

    private static void Home(SKCanvas c)
    {
        using var body = Art.RoundRect(56, 116, 144, 104, 16);
        Art.Shape(c, body, Art.Yellow, Line);
        // The roof's base at 128 overlaps the walls' top at 116, so no gap shows between them; the
        // door comes last and ends level with the walls at 220.
        using var roof = Art.Polygon(new(28, 128), new(128, 36), new(228, 128));
        Art.Shape(c, roof, Art.Red, Line);
        using var door = Art.RoundRect(106, 150, 44, 70, 18);
        Art.Shape(c, door, Art.Brown, Line);
    }

    private static void Gear(SKCanvas c)
    {
        using var gear = new SKPath();
        // One tooth at the top is turned in eight steps of 45 degrees, a full circle. AddPath
        // copies the geometry, so the tooth may be disposed at the end of the step.
        for (var i = 0; i < 8; i++)
        {
            using var tooth = Art.RoundRect(108, 24, 40, 60, 10);
            gear.AddPath(tooth, SKMatrix.CreateRotationDegrees(i * 45, 128, 128));
        }

        // The ring's top is at 52 and a tooth runs from 24 to 84, so the teeth are rooted in the
        // ring and stick out by 28.
        using var ring = Art.Circle(128, 128, 76);
        using var all = gear.Op(ring, SKPathOp.Union);
        using var hole = Art.Circle(128, 128, 28);
        // The hole is cut out of the path and not painted over, so the middle stays unpainted and
        // gets an outline too.
        using var shape = all.Op(hole, SKPathOp.Difference);
        Art.Shape(c, shape, Art.Grey, Line);
    }

    private static void Speaker(SKCanvas c, bool on)
    {
        using var box = Art.Polygon(new(32, 100), new(72, 100), new(128, 52), new(128, 204), new(72, 156), new(32, 156));
        Art.Shape(c, box, on ? Art.Blue : Art.Grey, Line);
        // The two states differ by waves or a cross as well as by colour, so the icon can be read
        // without colour.
        if (on)
        {
            Wave(c, 56);
            Wave(c, 92);
        }
        else
        {
            SmallCross(c, 188, 128, Art.Red);
        }
    }

    /// <summary>
    /// A quarter circle facing right, from -45 to 45 degrees about (148, 128). An open arc has no
    /// area to fill, so a wide ink stroke under a narrower blue one makes the outline, 7 on either
    /// side. With r = 92 the ink reaches 253, just inside the 256 icon.
    /// </summary>
    private static void Wave(SKCanvas c, float r)
    {
        using var path = new SKPath();
        path.AddArc(new SKRect(128 - r + 20, 128 - r, 128 + r + 20, 128 + r), -45, 90);
        Art.Stroke(c, path, Art.Ink, 26);
        Art.Stroke(c, path, Art.Blue, 12);
    }

    private static void SmallCross(SKCanvas c, float x, float y, SKColor colour)
    {
        using var cross = Art.Cross(x, y, 88, 34);
        Art.Shape(c, cross, colour, 8);
    }

    private static void Note(SKCanvas c, bool on)
    {
        var colour = on ? Art.Purple : Art.Grey;
        using var stems = new SKPath();
        stems.AddRect(new SKRect(84, 60, 104, 184));
        stems.AddRect(new SKRect(176, 44, 196, 168));
        using var beam = Art.Polygon(new(84, 60), new(196, 30), new(196, 70), new(84, 100));
        using var heads = new SKPath();
        heads.AddOval(new SKRect(40, 160, 104, 212));
        heads.AddOval(new SKRect(132, 144, 196, 196));
        // Stems, beam and heads overlap, so they are merged before drawing to avoid outlines
        // across the joints.
        using var a = stems.Op(beam, SKPathOp.Union);
        using var note = a.Op(heads, SKPathOp.Union);
        Art.Shape(c, note, colour, Line);
        if (!on)
        {
            // The bar is centred on (128, 128) before it is turned about that point, so it stays
            // in the middle of the icon.
            using var slash = Art.RoundRect(20, 112, 216, 32, 16);
            using var turned = Art.Rotated(slash, 45, 128, 128);
            Art.Shape(c, turned, Art.Red, 8);
        }
    }

    /// <summary>
    /// Drawn once as the backward arrow; the forward one is the same drawing mirrored about x =
    /// 128, as in Arrow.
    /// </summary>
    private static void CurvedArrow(SKCanvas c, SKColor colour, bool back)
    {
        if (!back)
        {
            c.Save();
            c.Scale(-1, 1, 128, 128);
        }

        using var arc = new SKPath();
        // The circle has its centre at (132, 140) and a radius of 80. The arc starts at about (63,
        // 100), where the head is placed, and sweeps 270 degrees clockwise from there.
        arc.AddArc(new SKRect(52, 60, 212, 220), -150, 270);
        using var stroke = new SKPaint { Style = SKPaintStyle.Stroke, StrokeWidth = 40, StrokeCap = SKStrokeCap.Butt, IsAntialias = true };
        // Turns the 40 wide stroke into a closed area, because a union with the head works on
        // areas and not on a bare line.
        using var band = stroke.GetFillPath(arc);
        using var head = Art.Polygon(new(20, 84), new(120, 52), new(82, 152));
        using var arrow = band.Op(head, SKPathOp.Union);
        Art.Shape(c, arrow, colour, Line);
        if (!back)
        {
            c.Restore();
        }
    }

    private static void Bulb(SKCanvas c)
    {
        using var glass = Art.Circle(128, 104, 68);
        using var neck = Art.RoundRect(96, 140, 64, 56, 10);
        using var bulb = glass.Op(neck, SKPathOp.Union);
        Art.Shape(c, bulb, Art.Yellow, Line);
        // Covers the neck's lower end, 188 to 196, so it must be drawn after the bulb.
        using var cap = Art.RoundRect(92, 188, 72, 40, 14);
        Art.Shape(c, cap, Art.Grey, Line);
        using var shine = Art.Oval(104, 86, 14, 22);
        Art.Fill(c, shine, Art.White);
    }

    private static void Padlock(SKCanvas c)
    {
        using var shackle = new SKPath();
        // A half circle from (72, 92) over the top to (184, 92). The right leg continues it, and
        // the left leg is a contour of its own. Both legs end at 120, below the body's top at 112,
        // so the body drawn later hides their open ends.
        shackle.AddArc(new SKRect(72, 36, 184, 148), 180, 180);
        shackle.LineTo(184, 120);
        shackle.MoveTo(72, 120);
        shackle.LineTo(72, 92);
        Art.Stroke(c, shackle, Art.Ink, 38);
        Art.Stroke(c, shackle, Art.Grey, 20);
        using var body = Art.RoundRect(44, 112, 168, 124, 28);
        Art.Shape(c, body, Art.Yellow, Line);
        using var hole = Art.Circle(128, 164, 16);
        Art.Fill(c, hole, Art.Ink);
        using var slot = Art.RoundRect(120, 166, 16, 40, 8);
        Art.Fill(c, slot, Art.Ink);
    }

    /// <summary>
    /// Both states start from the same outer star, so the full and the empty icon have the same
    /// size and can take each other's place.
    /// </summary>
    private static void StarIcon(SKCanvas c, bool full)
    {
        using var star = Art.Star(128, 136, 112, 50);
        if (full)
        {
            Art.Shape(c, star, Art.Yellow, Line);
            using var shine = Art.Star(128, 136, 54, 24);
            Art.Fill(c, shine, Art.Lighter(Art.Yellow, 0.5f));
        }
        else
        {
            // An empty star is a hollow frame, not a grey star, so it reads as "not yet" without colour.
            using var inner = Art.Star(128, 136, 66, 29);
            using var frame = star.Op(inner, SKPathOp.Difference);
            Art.Shape(c, frame, Art.Lighter(Art.Grey, 0.3f), Line);
        }
    }

    private static void Coin(SKCanvas c)
    {
        using var edge = Art.Circle(128, 136, 100);
        Art.Shape(c, edge, Art.Darker(Art.Yellow, 0.15f), Line);
        // The face is a little smaller and 12 higher than the edge, so the darker edge shows as a
        // rim below: it ends at 236 and the face at 220.
        using var face = Art.Circle(128, 124, 96);
        Art.Shape(c, face, Art.Yellow, Line);
        using var star = Art.Star(128, 128, 52, 24);
        Art.Shape(c, star, Art.Lighter(Art.Yellow, 0.5f), 8);
    }

    private static void Download(SKCanvas c)
    {
        using var tray = Art.RoundRect(36, 176, 184, 48, 20);
        Art.Shape(c, tray, Art.Grey, Line);
        c.Save();
        // The points describe a left arrow; a turn of -90 degrees makes it point down. The tip at
        // (40, 112) lands on (128, 200), inside the tray that spans 176 to 224, so the arrow has
        // to be drawn after the tray.
        c.RotateDegrees(-90, 128, 112);
        using var arrow = Art.Polygon(
            new(40, 112), new(116, 40), new(116, 82), new(200, 82), new(200, 142), new(116, 142), new(116, 184));
        Art.Shape(c, arrow, Art.Green, Line);
        c.Restore();
    }

    private static void ErrorIcon(SKCanvas c)
    {
        using var sign = Art.Polygon(new(128, 24), new(236, 220), new(20, 220));
        // Only the corners are softened here; the bar and the dot are centred on x = 128, in line
        // with the sign's tip.
        using var round = Art.Rounded(sign, 24);
        Art.Shape(c, round, Art.Yellow, Line);
        using var bar = Art.RoundRect(112, 82, 32, 84, 16);
        Art.Fill(c, bar, Art.Ink);
        using var dot = Art.Circle(128, 192, 17);
        Art.Fill(c, dot, Art.Ink);
    }

    private static void Exit(SKCanvas c)
    {
        using var door = Art.RoundRect(40, 28, 120, 200, 16);
        Art.Shape(c, door, Art.Brown, Line);
        using var knob = Art.Circle(136, 132, 12);
        Art.Shape(c, knob, Art.Yellow, 6);
        c.Save();
        // The later call applies first, so the arrow is shrunk about the icon's middle and then
        // moved. Its tip goes from 216 to about 190 and then 234, while its tail lies near 110, so
        // it leads out of the door, whose right edge is at 160.
        c.Translate(44, 40);
        c.Scale(0.7f, 0.7f, 128, 128);
        Arrow(c, Art.Red, left: false);
        c.Restore();
    }

    private static void Tick(SKCanvas c)
    {
        using var tick = new SKPath();
        tick.MoveTo(48, 136);
        tick.LineTo(104, 192);
        tick.LineTo(212, 72);
        // Two strokes make the outline, as in Wave: 64 under 44 leaves 10 of ink on either side,
        // the same as Line.
        Art.Stroke(c, tick, Art.Ink, 64);
        Art.Stroke(c, tick, Art.Green, 44);
    }

    private static void Save(SKCanvas c)
    {
        using var frame = Art.RoundRect(36, 36, 184, 184, 24);
        Art.Shape(c, frame, Art.Blue, Line);
        // The paper starts at the frame's top edge, 36, and the label ends at its bottom edge,
        // 220, so both seem to run into the frame.
        using var paper = Art.RoundRect(72, 36, 112, 72, 8);
        Art.Shape(c, paper, Art.White, Line);
        using var label = Art.RoundRect(68, 140, 120, 80, 12);
        Art.Shape(c, label, Art.Cream, Line);
        using var heart = Art.Heart(128, 182, 48);
        Art.Shape(c, heart, Art.Pink, 6);
    }

    private static void Bin(SKCanvas c, bool armed)
    {
        var colour = armed ? Art.Red : Art.Grey;
        if (armed)
        {
            c.Save();
            // The pivot lies close to the bin's foot, so the top swings to the side while the base
            // stays nearly in place.
            c.RotateDegrees(-12, 128, 220);
        }

        using var body = Art.Polygon(new(60, 84), new(196, 84), new(180, 228), new(76, 228));
        Art.Shape(c, body, colour, Line);
        foreach (var x in new[] { 100f, 128f, 156f })
        {
            Art.Line(c, x, 112, x, 200, Art.Darker(colour, 0.45f), 10);
        }

        using var lid = Art.RoundRect(40, 56, 176, 28, 12);
        Art.Shape(c, lid, colour, Line);
        using var handle = Art.RoundRect(100, 32, 56, 28, 10);
        Art.Shape(c, handle, colour, Line);
        if (armed)
        {
            // Restored before the marks are drawn, so their coordinates are plain icon ones and do
            // not tilt with the bin.
            c.Restore();
            // Shake marks: the armed bin is about to empty the page.
            Art.Line(c, 222, 112, 240, 100, Art.Ink, 10);
            Art.Line(c, 226, 148, 246, 148, Art.Ink, 10);
            Art.Line(c, 20, 150, 36, 138, Art.Ink, 10);
        }
    }

    private static void Magnifier(SKCanvas c, bool reset)
    {
        using var handle = Art.RoundRect(150, 140, 96, 40, 20);
        // After the turn the near end lies at about (169, 146), some 72 from the glass's centre
        // and so within its radius of 80. The glass must therefore be drawn afterwards, to cover
        // that end.
        using var turned = Art.Rotated(handle, 45, 176, 176);
        Art.Shape(c, turned, Art.Brown, Line);
        using var glass = Art.Circle(108, 108, 80);
        Art.Shape(c, glass, Art.Lighter(Art.Sky, 0.3f), Line);
        if (reset)
        {
            // Reset: the glass holds a small square back at its home size.
            using var box = Art.RoundRect(74, 74, 68, 68, 12);
            Art.Shape(c, box, Art.Orange, 8);
        }
        else
        {
            using var plus = new SKPath();
            plus.AddRect(new SKRect(96, 64, 120, 152));
            plus.AddRect(new SKRect(64, 96, 152, 120));
            // Merges the two crossing bars into one outline; otherwise the edges inside the
            // crossing would be outlined too.
            using var simple = plus.Simplify();
            Art.Shape(c, simple, Art.Green, 8);
        }
    }

    private static void NoInternet(SKCanvas c)
    {
        // Upward quarter circles about (128, 196), the dot's centre. The radii differ by 46 and
        // the ink is 34 wide, which leaves 12 clear between neighbours.
        foreach (var r in new[] { 150f, 104f, 58f })
        {
            using var arc = new SKPath();
            arc.AddArc(new SKRect(128 - r, 196 - r, 128 + r, 196 + r), -135, 90);
            Art.Stroke(c, arc, Art.Ink, 34);
            Art.Stroke(c, arc, Art.Grey, 18);
        }

        using var dot = Art.Circle(128, 196, 22);
        Art.Shape(c, dot, Art.Grey, 8);
        // Drawn last so that it lies over the arcs and the dot.
        SmallCross(c, 196, 196, Art.Red);
    }

    private static void WatchVideo(SKCanvas c)
    {
        using var screen = Art.RoundRect(24, 48, 208, 152, 28);
        Art.Shape(c, screen, Art.Purple, Line);
        // The triangle's tip is level with the screen's middle, 124, which is 48 plus half of 152;
        // move both together.
        using var play = Art.Polygon(new(104, 84), new(172, 124), new(104, 164));
        using var round = Art.Rounded(play, 10);
        Art.Shape(c, round, Art.White, 8);
        using var stand = Art.RoundRect(96, 200, 64, 28, 10);
        Art.Shape(c, stand, Art.Grey, 8);
    }
}
