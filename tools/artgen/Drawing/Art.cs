/*
 * Provides the shared palette, the path builders and the calls that paint them. A builder such as
 * Star or Cloud returns a path in canvas coordinates; Shape then fills and outlines it, while Fill
 * and Stroke do only one of the two. The caller owns the path a builder returns and must dispose
 * it; the paint calls only borrow it. No drawing state is kept between calls, so the order of
 * calls alone decides what covers what.
 */
using SkiaSharp;

namespace Quillmar.Tools.Artgen.Drawing;

/// <summary>
/// The house style: flat bright fills with a dark round-joined outline, soft round shapes. Every picture is built from
/// these calls so the whole set looks like one hand drew it.
/// </summary>
internal static class Art
{
    public static readonly SKColor Ink = new(0x2B, 0x23, 0x40);
    public static readonly SKColor White = new(0xFF, 0xFF, 0xFF);
    public static readonly SKColor Cream = new(0xFF, 0xF6, 0xE0);
    public static readonly SKColor Red = new(0xF0, 0x4A, 0x4A);
    public static readonly SKColor Orange = new(0xFF, 0x8C, 0x1A);
    public static readonly SKColor Yellow = new(0xFF, 0xD2, 0x2E);
    public static readonly SKColor Green = new(0x4C, 0xC2, 0x4A);
    public static readonly SKColor Teal = new(0x1E, 0xB8, 0xA6);
    public static readonly SKColor Blue = new(0x2F, 0x8C, 0xFF);
    public static readonly SKColor Navy = new(0x1F, 0x3C, 0x88);
    public static readonly SKColor Purple = new(0x9B, 0x5C, 0xE6);
    public static readonly SKColor Pink = new(0xFF, 0x7E, 0xB6);
    public static readonly SKColor Brown = new(0xA8, 0x6B, 0x3C);
    public static readonly SKColor Grey = new(0xA9, 0xAE, 0xBB);
    public static readonly SKColor Sky = new(0x9E, 0xDB, 0xFF);

    /// <summary>Fills a path and draws its dark outline over the edge.</summary>
    public static void Shape(SKCanvas canvas, SKPath path, SKColor fill, float outline = 8f)
    {
        // The fill must come first: the outline is centred on the path, so a later fill would hide
        // its inner half.
        using (var paint = FillPaint(fill))
        {
            canvas.DrawPath(path, paint);
        }

        if (outline > 0)
        {
            Stroke(canvas, path, Ink, outline);
        }
    }

    public static void Stroke(SKCanvas canvas, SKPath path, SKColor color, float width)
    {
        // The stroke reaches width / 2 to each side of the path and, through its round caps, as
        // far past the ends of an open one.
        using var paint = new SKPaint
        {
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            StrokeWidth = width,
            StrokeJoin = SKStrokeJoin.Round,
            StrokeCap = SKStrokeCap.Round,
            Color = color,
        };
        canvas.DrawPath(path, paint);
    }

    public static SKPaint FillPaint(SKColor color) => new() { IsAntialias = true, Style = SKPaintStyle.Fill, Color = color };

    public static void Fill(SKCanvas canvas, SKPath path, SKColor color)
    {
        using var paint = FillPaint(color);
        canvas.DrawPath(path, paint);
    }

    public static SKPath Circle(float x, float y, float r)
    {
        var path = new SKPath();
        path.AddCircle(x, y, r);
        return path;
    }

    public static SKPath Oval(float x, float y, float rx, float ry)
    {
        var path = new SKPath();
        path.AddOval(new SKRect(x - rx, y - ry, x + rx, y + ry));
        return path;
    }

    /// <summary>
    /// Here x and y are the top left corner, whereas Circle and Oval take the centre.
    /// </summary>
    public static SKPath RoundRect(float x, float y, float w, float h, float r)
    {
        var path = new SKPath();
        path.AddRoundRect(new SKRect(x, y, x + w, y + h), r, r);
        return path;
    }

    public static SKPath Polygon(params SKPoint[] points)
    {
        var path = new SKPath();
        path.AddPoly(points, close: true);
        return path;
    }

    /// <summary>A star with rounded tips, point up.</summary>
    public static SKPath Star(float x, float y, float outer, float inner, int points = 5)
    {
        var corners = new SKPoint[points * 2];
        for (var i = 0; i < corners.Length; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            // Starts straight up, as y grows downwards, and goes round in equal steps. With 5
            // points a step is 36 degrees: corner 0 is (x, y - outer), corner 1 lies on the inner
            // radius at -54 degrees.
            var angle = -Math.PI / 2 + i * Math.PI / points;
            corners[i] = new SKPoint(x + (float)(r * Math.Cos(angle)), y + (float)(r * Math.Sin(angle)));
        }

        // The path itself has sharp corners; the round tips come from the joins in Stroke, or from
        // Rounded.
        return Polygon(corners);
    }

    /// <summary>The path turned by <paramref name="degrees"/> about (x, y).</summary>
    public static SKPath Rotated(SKPath path, float degrees, float x, float y)
    {
        var turned = new SKPath();
        // Positive degrees turn clockwise on screen. The given path stays unchanged, so Cross can
        // turn the same bar twice.
        turned.AddPath(path, SKMatrix.CreateRotationDegrees(degrees, x, y));
        return turned;
    }

    /// <summary>A diagonal cross of two round-ended bars, <paramref name="length"/> long and <paramref name="width"/> thick.</summary>
    public static SKPath Cross(float x, float y, float length, float width)
    {
        using var bar = RoundRect(x - (length / 2), y - (width / 2), length, width, width / 2);
        using var a = Rotated(bar, 45, x, y);
        using var b = Rotated(bar, -45, x, y);
        // The union leaves one silhouette, so no outline runs across the middle. Op returns null
        // on failure; the empty path keeps the result usable.
        return a.Op(b, SKPathOp.Union) ?? new SKPath();
    }

    /// <summary>The path with its corners rounded by <paramref name="radius"/>.</summary>
    public static SKPath Rounded(SKPath path, float radius)
    {
        using var corner = SKPathEffect.CreateCorner(radius);
        // With the fill style GetFillPath returns the path as the corner effect bends it; a stroke
        // style would return the area of a line around it.
        using var paint = new SKPaint { PathEffect = corner, Style = SKPaintStyle.Fill };
        var round = new SKPath();
        paint.GetFillPath(path, round);
        return round;
    }

    /// <summary>A heart fitting a box of <paramref name="size"/> centred on (x, y).</summary>
    public static SKPath Heart(float x, float y, float size)
    {
        var s = size / 2;
        var path = new SKPath();
        path.MoveTo(x, y + s * 0.95f);
        // The left half, from the bottom tip up to the notch; the next curve mirrors it. The
        // control points lie outside the box, but the curve stays inside: at size 100 it reaches
        // about 41 sideways.
        path.CubicTo(x - s * 1.25f, y + s * 0.05f, x - s * 0.95f, y - s * 1.05f, x, y - s * 0.45f);
        path.CubicTo(x + s * 0.95f, y - s * 1.05f, x + s * 1.25f, y + s * 0.05f, x, y + s * 0.95f);
        path.Close();
        return path;
    }

    /// <summary>A puffy cloud of overlapping circles, its base on y.</summary>
    public static SKPath Cloud(float x, float y, float w)
    {
        var path = new SKPath();
        var h = w * 0.45f;
        // This bar makes the flat base. At w = 100 it is 24.75 high, and the three circles end at
        // least 5 above y, so none bulges through the base.
        path.AddRoundRect(new SKRect(x - w / 2, y - h * 0.55f, x + w / 2, y), h * 0.27f, h * 0.27f);
        using var a = Circle(x - w * 0.22f, y - h * 0.55f, h * 0.42f);
        using var b = Circle(x + w * 0.05f, y - h * 0.7f, h * 0.55f);
        using var c = Circle(x + w * 0.28f, y - h * 0.5f, h * 0.38f);
        using var ab = path.Op(a, SKPathOp.Union);
        using var abc = ab.Op(b, SKPathOp.Union);
        var all = abc.Op(c, SKPathOp.Union);
        path.Dispose();
        return all;
    }

    /// <summary>A linear vertical gradient fill over a rectangle (for skies and backgrounds).</summary>
    public static void Gradient(SKCanvas canvas, SKRect rect, SKColor top, SKColor bottom)
    {
        using var shader = SKShader.CreateLinearGradient(new SKPoint(rect.Left, rect.Top), new SKPoint(rect.Left, rect.Bottom), [top, bottom], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader, IsAntialias = true };
        canvas.DrawRect(rect, paint);
    }

    /// <summary>
    /// A t of 0 gives a, 1 gives b, alpha included. Keep t in that range, as the byte cast does not
    /// clamp. Lighter turns the red of Ink from 43 into 43 + 212 × 0.35, rounded to 117.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)Math.Round(a.Red + (b.Red - a.Red) * t),
        (byte)Math.Round(a.Green + (b.Green - a.Green) * t),
        (byte)Math.Round(a.Blue + (b.Blue - a.Blue) * t),
        (byte)Math.Round(a.Alpha + (b.Alpha - a.Alpha) * t));

    public static SKColor Lighter(SKColor c, float t = 0.35f) => Mix(c, White, t);

    public static SKColor Darker(SKColor c, float t = 0.3f) => Mix(c, Ink, t);

    /// <summary>A colour with its hue turned by <paramref name="degrees"/>, same lightness and saturation.</summary>
    public static SKColor TurnHue(SKColor c, float degrees)
    {
        c.ToHsl(out var h, out var s, out var l);
        // The hue wraps, so 300 + 90 gives 30. Saturation is raised to at least 60 and lightness
        // held within 35 to 65, so White (0 and 100) comes out at 60 and 65. The result is opaque.
        return SKColor.FromHsl((h + degrees) % 360f, Math.Max(s, 60f), Math.Clamp(l, 35f, 65f));
    }

    public static void Line(SKCanvas canvas, float x0, float y0, float x1, float y1, SKColor color, float width)
    {
        using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = SKStrokeCap.Round, Color = color };
        canvas.DrawLine(x0, y0, x1, y1, paint);
    }
}
