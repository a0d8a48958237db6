/*
 * Paints a chosen object straight onto the canvas from the paths and paint calls of Art. Draw
 * works out an outline width and a half size once, then a switch picks the block that builds the
 * object from offsets in that half size, so it scales with s. Within a block the parts are painted
 * back to front, and several rely on a later part to hide their edges, so the order of calls
 * matters. Each block disposes its own paths as it ends, and nothing is kept between calls.
 */
using SkiaSharp;

namespace Quillmar.Tools.Artgen.Drawing;

/// <summary>The objects a spot-the-difference picture is made of, each drawn in a box of size s around (x, y).</summary>
internal enum Thing
{
    Balloon,
    Tree,
    House,
    Flower,
    Ball,
    Mushroom,
    Apple,
    Fish,
    Shell,
    Starfish,
    Crab,
    Jellyfish,
    Planet,
    Rocket,
    Moon,
    Ufo,
    Alien,
    /// <summary>
    /// Has no case of its own in Draw: the default branch draws it, as it would a value added here
    /// without a case.
    /// </summary>
    StarThing,
}

/// <summary>Draws one <see cref="Thing"/>; <paramref name="colour"/> is its main fill, the rest follows the house style.</summary>
internal static class Things
{
    public static void Draw(SKCanvas c, Thing thing, float x, float y, float s, SKColor colour)
    {
        // A twentieth of the size, but at least 6 so that small objects keep a bold outline: s =
        // 200 gives 10, and from s = 120 down it stays at 6.
        var line = Math.Max(6f, s * 0.05f);
        var h = s / 2;
        switch (thing)
        {
            case Thing.Balloon:
            {
                using var body = Art.Oval(x, y - h * 0.2f, h * 0.72f, h * 0.8f);
                Art.Shape(c, body, colour, line);
                // The tip at 0.58 h lies just inside the body, which ends at 0.6 h, so the knot
                // joins on without a gap.
                using var knot = Art.Polygon(new(x, y + h * 0.58f), new(x - h * 0.12f, y + h * 0.74f), new(x + h * 0.12f, y + h * 0.74f));
                Art.Shape(c, knot, colour, line * 0.7f);
                using var shine = Art.Oval(x - h * 0.3f, y - h * 0.45f, h * 0.12f, h * 0.2f);
                Art.Fill(c, shine, Art.Lighter(colour, 0.6f));
                break;
            }

            case Thing.Tree:
            {
                using var trunk = Art.RoundRect(x - h * 0.16f, y + h * 0.1f, h * 0.32f, h * 0.85f, h * 0.08f);
                Art.Shape(c, trunk, Art.Brown, line);
                // Cloud takes the y of its base, not its centre. The base at 0.3 h hides the top
                // of the trunk, which starts at 0.1 h, so the crown must come second.
                using var crown = Art.Cloud(x, y + h * 0.3f, s * 0.95f);
                Art.Shape(c, crown, colour, line);
                break;
            }

            case Thing.House:
            {
                using var body = Art.RoundRect(x - h * 0.7f, y - h * 0.1f, h * 1.4f, h * 1.0f, h * 0.08f);
                Art.Shape(c, body, colour, line);
                // The body starts 0.1 h above the foot of the roof, so the roof has to be drawn
                // after it to cover its top edge.
                using var roof = Art.Polygon(new(x - h * 0.92f, y), new(x, y - h * 0.9f), new(x + h * 0.92f, y));
                Art.Shape(c, roof, Art.Red, line);
                using var door = Art.RoundRect(x - h * 0.18f, y + h * 0.42f, h * 0.36f, h * 0.48f, h * 0.16f);
                Art.Shape(c, door, Art.Brown, line * 0.8f);
                using var window = Art.RoundRect(x + h * 0.3f, y + h * 0.1f, h * 0.28f, h * 0.28f, h * 0.06f);
                Art.Shape(c, window, Art.Sky, line * 0.7f);
                break;
            }

            case Thing.Flower:
            {
                // Line adds no outline, so a wide ink line goes under a narrower green one with
                // the same ends. At s = 200 they are 22 and 10 wide, which leaves a 6 wide edge on
                // each side.
                Art.Line(c, x, y, x, y + h * 0.95f, Art.Ink, line * 2.2f);
                Art.Line(c, x, y, x, y + h * 0.95f, Art.Green, line);
                using var petals = new SKPath();
                for (var i = 0; i < 6; i++)
                {
                    var a = i * Math.PI / 3;
                    petals.AddCircle(x + (float)(Math.Cos(a) * h * 0.42f), y - h * 0.2f + (float)(Math.Sin(a) * h * 0.42f), h * 0.3f);
                }

                // Neighbouring petals overlap, their centres being 0.42 h apart with a radius of
                // 0.3 h. Simplify merges them into one outline; the gap left in the middle reaches
                // about 0.15 h and is covered by the yellow circle of 0.24 h.
                using var simple = petals.Simplify();
                Art.Shape(c, simple, colour, line);
                using var middle = Art.Circle(x, y - h * 0.2f, h * 0.24f);
                Art.Shape(c, middle, Art.Yellow, line);
                break;
            }

            case Thing.Ball:
            {
                using var ball = Art.Circle(x, y, h * 0.85f);
                Art.Shape(c, ball, colour, line);
                using var band = new SKPath();
                // Angle 0 is the right end and a positive sweep runs clockwise, so this is the
                // lower half of the oval, which makes the band look curved towards the viewer.
                band.AddArc(new SKRect(x - h * 0.85f, y - h * 0.35f, x + h * 0.85f, y + h * 0.35f), 0, 180);
                Art.Stroke(c, band, Art.White, line * 1.6f);
                // The white band ends on the rim and paints over the outline there, so the outline
                // is drawn again.
                Art.Stroke(c, ball, Art.Ink, line);
                break;
            }

            case Thing.Mushroom:
            {
                using var stem = Art.RoundRect(x - h * 0.28f, y, h * 0.56f, h * 0.85f, h * 0.2f);
                Art.Shape(c, stem, Art.Cream, line);
                using var cap = new SKPath();
                // From 180 degrees a sweep of 180 goes from the left over the top to the right.
                // Close adds the straight underside, so the outline follows that too.
                cap.AddArc(new SKRect(x - h * 0.9f, y - h * 0.85f, x + h * 0.9f, y + h * 0.55f), 180, 180);
                cap.Close();
                Art.Shape(c, cap, colour, line);
                foreach (var (dx, dy) in new[] { (-0.4f, -0.25f), (0.2f, -0.5f), (0.5f, -0.1f) })
                {
                    using var spot = Art.Circle(x + dx * h, y + dy * h, h * 0.12f);
                    Art.Fill(c, spot, Art.White);
                }

                break;
            }

            case Thing.Apple:
            {
                using var left = Art.Circle(x - h * 0.3f, y + h * 0.05f, h * 0.6f);
                using var right = Art.Circle(x + h * 0.3f, y + h * 0.05f, h * 0.6f);
                // The circles cross about 0.47 h above y, which gives the dip where the stalk
                // starts. Without the union the outline would also show inside the apple.
                using var apple = left.Op(right, SKPathOp.Union);
                Art.Shape(c, apple, colour, line);
                Art.Line(c, x, y - h * 0.5f, x + h * 0.1f, y - h * 0.85f, Art.Brown, line * 1.3f);
                using var leaf = Art.Oval(x + h * 0.35f, y - h * 0.72f, h * 0.25f, h * 0.12f);
                Art.Shape(c, leaf, Art.Green, line * 0.6f);
                break;
            }

            case Thing.Fish:
            {
                // The tip lies inside the body, which reaches 0.6 h to the right, so the body
                // drawn next hides the join.
                using var tail = Art.Polygon(new(x + h * 0.45f, y), new(x + h * 0.95f, y - h * 0.5f), new(x + h * 0.95f, y + h * 0.5f));
                Art.Shape(c, tail, Art.Darker(colour, 0.15f), line);
                using var body = Art.Oval(x - h * 0.1f, y, h * 0.7f, h * 0.5f);
                Art.Shape(c, body, colour, line);
                using var eye = Art.Circle(x - h * 0.45f, y - h * 0.1f, h * 0.1f);
                Art.Fill(c, eye, Art.Ink);
                break;
            }

            case Thing.Shell:
            {
                using var shell = new SKPath();
                shell.MoveTo(x, y + h * 0.75f);
                shell.LineTo(x - h * 0.9f, y - h * 0.05f);
                // The arc starts exactly where the line to the left ended, and false keeps it in
                // the same contour. Close then runs from the right end back to the bottom point; a
                // new contour would lose that edge.
                shell.ArcTo(new SKRect(x - h * 0.9f, y - h * 0.85f, x + h * 0.9f, y + h * 0.75f), 180, 180, false);
                shell.Close();
                Art.Shape(c, shell, colour, line);
                for (var i = -2; i <= 2; i++)
                {
                    Art.Line(c, x, y + h * 0.7f, x + i * h * 0.32f, y - h * 0.55f, Art.Darker(colour, 0.3f), line * 0.7f);
                }

                break;
            }

            case Thing.Starfish:
            {
                // A five-pointed star reaches 0.95 h up but only about 0.77 h down, so the centre
                // is moved down by 0.08 h to balance it in the box.
                using var star = Art.Star(x, y + h * 0.08f, h * 0.95f, h * 0.45f);
                using var round = Art.Rounded(star, h * 0.2f);
                Art.Shape(c, round, colour, line);
                break;
            }

            case Thing.Crab:
            {
                foreach (var side in new[] { -1f, 1f })
                {
                    // The claws stop about 0.01 h short of the body and only the outlines bridge
                    // the gap, so a small shift here can detach them.
                    using var claw = Art.Circle(x + side * h * 0.7f, y - h * 0.45f, h * 0.25f);
                    Art.Shape(c, claw, colour, line);
                }

                using var body = Art.Oval(x, y + h * 0.1f, h * 0.75f, h * 0.5f);
                Art.Shape(c, body, colour, line);
                foreach (var side in new[] { -1f, 1f })
                {
                    using var eye = Art.Circle(x + side * h * 0.22f, y - h * 0.05f, h * 0.1f);
                    Art.Fill(c, eye, Art.Ink);
                }

                break;
            }

            case Thing.Jellyfish:
            {
                for (var i = -1; i <= 1; i++)
                {
                    // Ink under a lighter line gives the edge, as on the flower stem; both calls
                    // need the same end points to keep it even.
                    Art.Line(c, x + i * h * 0.35f, y, x + i * h * 0.45f, y + h * 0.85f, Art.Ink, line * 2.2f);
                    Art.Line(c, x + i * h * 0.35f, y, x + i * h * 0.45f, y + h * 0.85f, Art.Lighter(colour, 0.3f), line);
                }

                using var dome = new SKPath();
                dome.AddArc(new SKRect(x - h * 0.85f, y - h * 0.85f, x + h * 0.85f, y + h * 0.55f), 180, 180);
                dome.Close();
                Art.Shape(c, dome, colour, line);
                break;
            }

            case Thing.Planet:
            {
                using var ball = Art.Circle(x, y, h * 0.62f);
                Art.Shape(c, ball, colour, line);
                using var ring = Art.Oval(x, y, h * 0.95f, h * 0.25f);
                using var inner = Art.Oval(x, y, h * 0.7f, h * 0.12f);
                using var band = ring.Op(inner, SKPathOp.Difference);
                using var front = new SKPath();
                front.AddRect(new SKRect(x - h, y, x + h, y + h));
                // Keeps only the half of the ring below y, so it seems to pass in front of the
                // ball while its far side stays unseen.
                using var lower = band.Op(front, SKPathOp.Intersect);
                Art.Shape(c, lower, Art.Yellow, line * 0.8f);
                break;
            }

            case Thing.Rocket:
            {
                foreach (var side in new[] { -1f, 1f })
                {
                    // The inner edge at 0.3 h is hidden by the body, about 0.4 h wide to each side
                    // there, so the fins come first.
                    using var fin = Art.Polygon(new(x + side * h * 0.3f, y + h * 0.2f), new(x + side * h * 0.75f, y + h * 0.85f), new(x + side * h * 0.3f, y + h * 0.75f));
                    Art.Shape(c, fin, Art.Red, line);
                }

                using var body = new SKPath();
                body.MoveTo(x, y - h * 0.95f);
                body.CubicTo(x + h * 0.55f, y - h * 0.5f, x + h * 0.4f, y + h * 0.5f, x + h * 0.3f, y + h * 0.8f);
                body.LineTo(x - h * 0.3f, y + h * 0.8f);
                body.CubicTo(x - h * 0.4f, y + h * 0.5f, x - h * 0.55f, y - h * 0.5f, x, y - h * 0.95f);
                body.Close();
                Art.Shape(c, body, colour, line);
                using var window = Art.Circle(x, y - h * 0.2f, h * 0.18f);
                Art.Shape(c, window, Art.Sky, line * 0.8f);
                break;
            }

            case Thing.Moon:
            {
                using var full = Art.Circle(x, y, h * 0.85f);
                using var bite = Art.Circle(x + h * 0.45f, y - h * 0.25f, h * 0.7f);
                // The bite reaches past the rim at the upper right, as its centre is about 0.51 h
                // away and 0.51 + 0.7 exceeds 0.85. That opens a crescent; a smaller bite could
                // leave a hole instead.
                using var moon = full.Op(bite, SKPathOp.Difference);
                Art.Shape(c, moon, colour, line);
                break;
            }

            case Thing.Ufo:
            {
                // A whole oval is enough, since the saucer painted next hides its lower part.
                using var dome = Art.Oval(x, y - h * 0.2f, h * 0.42f, h * 0.42f);
                Art.Shape(c, dome, Art.Lighter(Art.Sky, 0.3f), line);
                using var saucer = Art.Oval(x, y + h * 0.15f, h * 0.95f, h * 0.35f);
                Art.Shape(c, saucer, colour, line);
                for (var i = -1; i <= 1; i++)
                {
                    using var light = Art.Circle(x + i * h * 0.45f, y + h * 0.18f, h * 0.08f);
                    Art.Fill(c, light, Art.Yellow);
                }

                break;
            }

            case Thing.Alien:
            {
                foreach (var side in new[] { -1f, 1f })
                {
                    // The stalk begins inside the head, whose edge is at about -0.56 h here, so
                    // the head drawn later covers its lower end.
                    Art.Line(c, x + side * h * 0.25f, y - h * 0.5f, x + side * h * 0.45f, y - h * 0.85f, Art.Ink, line * 1.5f);
                    using var tip = Art.Circle(x + side * h * 0.45f, y - h * 0.85f, h * 0.1f);
                    Art.Shape(c, tip, colour, line * 0.6f);
                }

                using var head = Art.Oval(x, y + h * 0.1f, h * 0.75f, h * 0.7f);
                Art.Shape(c, head, colour, line);
                using var eye = Art.Circle(x, y, h * 0.26f);
                Art.Shape(c, eye, Art.White, line * 0.7f);
                using var pupil = Art.Circle(x, y, h * 0.11f);
                Art.Fill(c, pupil, Art.Ink);
                break;
            }

            default:
            {
                // Moved down for the same reason as the starfish, but not passed through Rounded,
                // so its points stay crisper.
                using var star = Art.Star(x, y + h * 0.06f, h * 0.95f, h * 0.48f);
                Art.Shape(c, star, colour, line);
                break;
            }
        }
    }
}
