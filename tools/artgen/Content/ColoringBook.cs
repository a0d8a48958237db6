using Newtonsoft.Json.Linq;
using Quillmar.Engine.Painting;
using Quillmar.Tools.Artgen.Checks;
using Quillmar.Tools.Artgen.Drawing;
using Quillmar.Tools.Artgen.Pipeline;
using SkiaSharp;

namespace Quillmar.Tools.Artgen.Content;

/// <summary>
/// The colouring book: pages drawn as shapes stacked in order, each shape's visible part one area to colour, outlined
/// in thick dark lines on transparency inside a rounded frame; plus palettes, pattern tiles, brush shapes and tools.
/// </summary>
internal static class ColoringBook
{
    public const string Game = "Coloring";
    public const string Root = "Resources/Art/Coloring/";
    public const int Size = 1024;
    public const float LineWidth = 14f;
    private const string Module = "Settings/HubGames/Coloring";

    public static void Add(Generated generated)
    {
        var files = generated.Files;
        // Pages are independent, so they are drawn at once; they are added in their fixed order below.
        var pages = new ColoringPage[WorldGames.WorldCount * WorldGames.LevelCount];
        Parallel.For(0, pages.Length, i =>
        {
            var (w, l) = (i / WorldGames.LevelCount, i % WorldGames.LevelCount);
            pages[i] = MakePage($"{Game} world {w + 1} page {l + 1}", $"{Root}World{w + 1}/Page{l + 1}.png", w, l);
        });
        // Each level keeps the id it was first shipped with (from its old name "Level<n>"), so the pages children saved
        // under it still open.
        WorldGames.AddSettings(generated, Game, Root, Art.Pink, ["PaletteSettings", "ColoringToolsSettings", "Screens"], (setting, w, l) =>
        {
            setting.AddFirst(new JProperty("$type", "ColoringWorldLevelSetting"));
            setting["ID"] = Ids.SettingId($"{Module}/Worlds/World{w + 1}/Level{l + 1}");
            var folder = $"{Root}World{w + 1}/";
            var page = pages[(w * WorldGames.LevelCount) + l];
            generated.Pages.Add(page);
            setting["LevelIcon"] = SettingsJson.Asset(files.AddPicture($"{folder}Icon{l + 1}.png", Icon(page.Outline)));
            setting["LevelOutline"] = SettingsJson.Asset(files.AddPicture(page.OutlinePath, page.Outline));
        });
        var general = SettingsJson.New($"{Module}/GeneralSettings");
        general["color"] = SettingsJson.Color(Art.White);
        generated.AddSetting($"{Module}/GeneralSettings", general);
        var screens = SettingsJson.New($"{Module}/Screens", "ColoringScreenSettings");
        screens["ColoringGameplayScreen"] = SettingsJson.Asset(files.AddCatalogEntry("Templates/Coloring/Screens/ColoringGameplayScreen", "Template"));
        generated.AddSetting($"{Module}/Screens", screens);
        Palettes.Add(generated, Module, Root);
        Tools.Add(generated, Module, Root);
    }

    private static ColoringPage MakePage(string name, string path, int world, int level)
    {
        var rng = Rng.For(path);
        var designs = Designs(world);
        var shapes = new List<SKPath> { Frame() };
        shapes.Add(Ground(rng));
        var left = rng.Chance(0.5);
        shapes.Add(Art.Circle(left ? 190 : 834, 190, 100));
        shapes.AddRange(SkyThings(world, left ? 800f : 224f, rng));
        shapes.AddRange(designs[level % designs.Length](left ? 560 : 464, 560, 700));
        using (var frame = Frame())
        {
            // Nothing crosses the frame: whatever reaches past it is cut at its line.
            for (var i = 1; i < shapes.Count; i++)
            {
                var inside = shapes[i].Op(frame, SKPathOp.Intersect) ?? new SKPath();
                shapes[i].Dispose();
                shapes[i] = inside;
            }
        }
        var (visible, seeds) = Areas(shapes);
        var outline = Image.Draw(Size, Size, c =>
        {
            using var all = new SKPath();
            foreach (var part in visible)
            {
                all.AddPath(part);
            }

            Art.Stroke(c, all, Art.Ink, LineWidth);
        });
        Seal(outline, seeds);
        foreach (var part in shapes.Concat(visible))
        {
            part.Dispose();
        }

        return new ColoringPage(name, path, outline, seeds);
    }

    /// <summary>
    /// Where two lines meet at a shallow angle, antialiasing leaves soft pixels shut in by line, and areas that meet
    /// only corner to corner: both become line, so every open pixel belongs to an area the drawing means.
    /// </summary>
    private static void Seal(Image outline, IReadOnlyList<Seed> seeds)
    {
        var (w, h) = (outline.Width, outline.Height);
        var alpha = new byte[w * h];
        for (var i = 0; i < alpha.Length; i++)
        {
            alpha[i] = outline.Rgba[(i * 4) + 3];
        }

        var regions = OutlineSegmenter.Segment(alpha, w, h, new OutlineRules().Threshold, out _);
        var meant = new HashSet<int>(seeds.Select(seed => regions[(seed.Y * w) + seed.X])) { regions[0] };
        void Ink(int i)
        {
            outline.Rgba[i * 4] = Art.Ink.Red;
            outline.Rgba[(i * 4) + 1] = Art.Ink.Green;
            outline.Rgba[(i * 4) + 2] = Art.Ink.Blue;
            outline.Rgba[(i * 4) + 3] = 255;
            regions[i] = 0;
        }

        // Only specks: a larger area no one meant is left for the page check to reject.
        const int Speck = 400;
        var sizes = new int[regions.Max() + 1];
        foreach (var region in regions)
        {
            sizes[region]++;
        }

        for (var i = 0; i < regions.Length; i++)
        {
            if (regions[i] != 0 && !meant.Contains(regions[i]) && sizes[regions[i]] <= Speck)
            {
                Ink(i);
            }
        }

        for (var y = 0; y + 1 < h; y++)
        {
            for (var x = 0; x + 1 < w; x++)
            {
                var i = (y * w) + x;
                if (regions[i] != 0 && regions[i + w + 1] != 0 && regions[i] != regions[i + w + 1])
                {
                    Ink(i);
                }

                if (regions[i + 1] != 0 && regions[i + w] != 0 && regions[i + 1] != regions[i + w])
                {
                    Ink(i + 1);
                }
            }
        }
    }

    private static SKPath Frame() => Art.RoundRect(40, 40, Size - 80, Size - 80, 80);

    /// <summary>What fills the other top corner: a cloud, two bubbles, a small planet with a moon.</summary>
    private static IEnumerable<SKPath> SkyThings(int world, float x, Rng rng)
    {
        var y = rng.Range(170f, 200f);
        switch (world)
        {
            case 0:
                yield return Art.Cloud(x, y + 80, 300);
                break;
            case 1:
                yield return Art.Circle(x - 40, y + 20, 80);
                yield return Art.Circle(x + 70, y + 130, 76);
                break;
            default:
                yield return Art.Circle(x, y, 84);
                yield return Art.Circle(x + 60, y + 150, 74);
                break;
        }
    }

    /// <summary>A rolling ground band across the bottom of the frame.</summary>
    private static SKPath Ground(Rng rng)
    {
        using var hill = new SKPath();
        var top = rng.Range(790f, 830f);
        hill.MoveTo(0, Size);
        hill.LineTo(0, top + rng.Range(-30f, 30f));
        hill.CubicTo(340, top - 70, 680, top + 70, Size, top + rng.Range(-30f, 30f));
        hill.LineTo(Size, Size);
        hill.Close();
        using var frame = Frame();
        return hill.Op(frame, SKPathOp.Intersect) ?? new SKPath();
    }

    /// <summary>
    /// The visible areas of the stacked shapes and one seed per piece. A shape with a piece too thin for a fingertip
    /// is dropped whole (its area joins what lies under it) and the stack is looked at again.
    /// </summary>
    private static (List<SKPath> Visible, List<Seed> Seeds) Areas(List<SKPath> shapes)
    {
        // The fingertip plus half a line on each side, and a little room for the line's soft edge.
        var least = (new OutlineRules().DiscDiameter / 2.0) + (LineWidth / 2) + 3;
        while (true)
        {
            var visible = Visible(shapes);
            var seeds = new List<Seed>();
            var thin = -1;
            for (var i = 0; i < visible.Count && thin < 0; i++)
            {
                foreach (var (seed, depth) in Pieces(visible[i]))
                {
                    if (depth < least)
                    {
                        // Give up the smallest shape there: the detail that cuts the sliver, not the main thing.
                        thin = SmallestShapeNear(shapes, seed, Math.Max(i, 1));
                        break;
                    }

                    seeds.Add(seed);
                }
            }

            if (thin < 0)
            {
                return (visible, seeds);
            }

            foreach (var part in visible)
            {
                part.Dispose();
            }

            shapes[thin].Dispose();
            shapes.RemoveAt(thin);
        }
    }

    /// <summary>The smallest shape whose box reaches the point: the detail to give up, not the main thing.</summary>
    private static int SmallestShapeNear(List<SKPath> shapes, Seed seed, int from)
    {
        var found = from;
        var least = float.MaxValue;
        for (var i = shapes.Count - 1; i >= from; i--)
        {
            var bounds = shapes[i].Bounds;
            bounds.Inflate(24, 24);
            if (bounds.Contains(seed.X, seed.Y) && bounds.Width * bounds.Height < least)
            {
                (found, least) = (i, bounds.Width * bounds.Height);
            }
        }

        return found;
    }

    /// <summary>Each shape minus everything stacked above it: the areas a child sees and colours.</summary>
    private static List<SKPath> Visible(List<SKPath> shapes)
    {
        var visible = new SKPath[shapes.Count];
        var covered = new SKPath();
        for (var i = shapes.Count - 1; i >= 0; i--)
        {
            visible[i] = shapes[i].Op(covered, SKPathOp.Difference) ?? new SKPath();
            var next = covered.Op(shapes[i], SKPathOp.Union) ?? new SKPath();
            covered.Dispose();
            covered = next;
        }

        covered.Dispose();
        return [.. visible];
    }

    /// <summary>
    /// The separate pieces of an area, each with its deepest point (where a child would tap it) and how deep that
    /// is, in page pixels; found on a half-size raster.
    /// </summary>
    private static IEnumerable<(Seed Seed, double Depth)> Pieces(SKPath area)
    {
        const int Half = Size / 2;
        var mask = Image.Draw(Half, Half, c =>
        {
            c.Scale(0.5f);
            using var paint = new SKPaint { Color = SKColors.White, IsAntialias = false };
            c.DrawPath(area, paint);
        });
        var blocked = new bool[Half * Half];
        for (var i = 0; i < blocked.Length; i++)
        {
            blocked[i] = mask.Rgba[(i * 4) + 3] == 0;
        }

        var depth = DistanceField.Squared(blocked, Half, Half);

        // The line will cover half its width inside the area: what is left beyond it is what a child can colour,
        // and a neck narrower than the line splits the area in two.
        var covered = ((LineWidth / 2) + 2) / 2.0;
        var outside = new byte[blocked.Length];
        for (var i = 0; i < outside.Length; i++)
        {
            outside[i] = depth[i] <= covered * covered ? (byte)255 : (byte)0;
        }

        var pieces = OutlineSegmenter.Segment(outside, Half, Half, 0.5f, out var count);
        var best = new int[count + 1];
        Array.Fill(best, -1);
        for (var i = 0; i < pieces.Length; i++)
        {
            var piece = pieces[i];
            if (piece != 0 && (best[piece] < 0 || depth[i] > depth[best[piece]]))
            {
                best[piece] = i;
            }
        }

        for (var piece = 1; piece <= count; piece++)
        {
            var i = best[piece];
            yield return (new Seed((i % Half * 2) + 1, (i / Half * 2) + 1), Math.Sqrt(depth[i]) * 2);
        }
    }

    /// <summary>An outline scaled into a 256 × 256 icon on a white card (the outline alone is invisible on dark tiles).</summary>
    // The lines alone, edge to edge: the level tile lays them over the saved painting, whose page pads the outline by
    // the same share, so the painting shows through and lines up.
    private static Image Icon(Image outline) => Image.Draw(256, 256, c =>
    {
        using var image = outline.ToSkImage();
        c.DrawImage(image, new SKRect(0, 0, 256, 256), new SKSamplingOptions(SKCubicResampler.Mitchell));
    });

    private delegate IEnumerable<SKPath> Design(float x, float y, float s);

    private static Design[] Designs(int world) => world switch
    {
        0 => [House, Flower, Tree, Kite],
        1 => [Fish, Crab, Boat, Turtle, Fish, Boat],
        _ => [Rocket, Planet, Ufo, StarDesign, Ufo, Rocket],
    };

    private static IEnumerable<SKPath> House(float x, float y, float s)
    {
        var h = s / 2;
        yield return Art.RoundRect(x - (h * 0.85f), y - (h * 0.1f), h * 1.7f, h * 1.0f, 16);
        yield return Art.Polygon(new(x - (h * 1.0f), y), new(x, y - (h * 0.85f)), new(x + (h * 1.0f), y));
        yield return Art.RoundRect(x + (h * 0.3f), y + (h * 0.28f), h * 0.42f, h * 0.62f, 14);
        yield return Art.RoundRect(x - (h * 0.7f), y + (h * 0.05f), h * 0.42f, h * 0.42f, 14);
    }

    private static IEnumerable<SKPath> Flower(float x, float y, float s)
    {
        var h = s / 2;
        yield return Art.RoundRect(x - h * 0.12f, y, h * 0.24f, h * 1.0f, 10);
        yield return Art.Oval(x + h * 0.38f, y + h * 0.6f, h * 0.34f, h * 0.17f);
        for (var i = 0; i < 5; i++)
        {
            var a = (-Math.PI / 2) + (i * 2 * Math.PI / 5);
            yield return Art.Circle(x + (float)(Math.Cos(a) * h * 0.5f), y - (h * 0.35f) + (float)(Math.Sin(a) * h * 0.5f), h * 0.33f);
        }

        yield return Art.Circle(x, y - h * 0.35f, h * 0.3f);
    }

    private static IEnumerable<SKPath> Tree(float x, float y, float s)
    {
        var h = s / 2;
        yield return Art.RoundRect(x - h * 0.2f, y, h * 0.4f, h * 0.95f, 12);
        yield return Art.Cloud(x, y + h * 0.2f, s * 0.95f);
        yield return Art.Circle(x - h * 0.35f, y - h * 0.25f, h * 0.2f);
        yield return Art.Circle(x + h * 0.4f, y - h * 0.05f, h * 0.2f);
    }

    private static IEnumerable<SKPath> Kite(float x, float y, float s)
    {
        var h = s / 2;
        SKPoint top = new(x, y - h), right = new(x + (h * 0.7f), y - (h * 0.2f)), bottom = new(x, y + (h * 0.75f)), left = new(x - (h * 0.7f), y - (h * 0.2f)), middle = new(x, y - (h * 0.2f));
        yield return Art.Polygon(top, right, middle);
        yield return Art.Polygon(right, bottom, middle);
        yield return Art.Polygon(bottom, left, middle);
        yield return Art.Polygon(left, top, middle);
        yield return Art.Circle(x + (h * 0.3f), y + (h * 0.98f), h * 0.22f);
    }

    private static IEnumerable<SKPath> Fish(float x, float y, float s)
    {
        var h = s / 2;
        yield return Art.Polygon(new(x + h * 0.45f, y), new(x + h * 1.0f, y - h * 0.55f), new(x + h * 1.0f, y + h * 0.55f));
        yield return Art.Oval(x - h * 0.15f, y, h * 0.75f, h * 0.55f);
        yield return Art.RoundRect(x - h * 0.15f, y - h * 0.5f, h * 0.28f, h * 1.0f, 20);
        yield return Art.Circle(x - h * 0.55f, y - h * 0.08f, h * 0.15f);
    }

    private static IEnumerable<SKPath> Crab(float x, float y, float s)
    {
        var h = s / 2;
        foreach (var side in new[] { -1f, 1f })
        {
            yield return Art.Circle(x + (side * h * 0.72f), y - (h * 0.55f), h * 0.3f);
        }

        yield return Art.Oval(x, y + (h * 0.2f), h * 0.85f, h * 0.5f);
        foreach (var side in new[] { -1f, 1f })
        {
            yield return Art.Circle(x + (side * h * 0.3f), y + (h * 0.05f), h * 0.21f);
        }
    }

    private static IEnumerable<SKPath> Boat(float x, float y, float s)
    {
        var h = s / 2;
        yield return Art.Polygon(new(x - h * 0.95f, y + h * 0.35f), new(x + h * 0.95f, y + h * 0.35f), new(x + h * 0.6f, y + h * 0.85f), new(x - h * 0.6f, y + h * 0.85f));
        // The two sails meet along the mast, so no thin gap opens between them.
        yield return Art.Polygon(new(x, y - (h * 0.95f)), new(x, y + (h * 0.25f)), new(x - (h * 0.8f), y + (h * 0.25f)));
        yield return Art.Polygon(new(x, y - (h * 0.75f)), new(x, y + (h * 0.25f)), new(x + (h * 0.75f), y + (h * 0.25f)));
    }

    private static IEnumerable<SKPath> Turtle(float x, float y, float s)
    {
        var h = s / 2;
        foreach (var (dx, dy) in new[] { (-0.6f, 0.45f), (0.6f, 0.45f), (-0.6f, -0.35f), (0.6f, -0.35f) })
        {
            yield return Art.Oval(x + (dx * h), y + (dy * h), h * 0.26f, h * 0.22f);
        }

        yield return Art.Circle(x + (h * 0.95f), y + (h * 0.05f), h * 0.24f);
        yield return Art.Oval(x, y + (h * 0.05f), h * 0.75f, h * 0.55f);
        yield return Art.Circle(x, y + (h * 0.05f), h * 0.25f);
    }

    private static IEnumerable<SKPath> Rocket(float x, float y, float s)
    {
        var h = s / 2;
        yield return Art.Polygon(new(x - h * 0.25f, y + h * 0.8f), new(x + h * 0.25f, y + h * 0.8f), new(x, y + h * 1.0f));
        foreach (var side in new[] { -1f, 1f })
        {
            yield return Art.Polygon(new(x + side * h * 0.2f, y + h * 0.05f), new(x + side * h * 0.7f, y + h * 0.85f), new(x + side * h * 0.2f, y + h * 0.8f));
        }

        var body = new SKPath();
        body.MoveTo(x, y - h * 0.98f);
        body.CubicTo(x + h * 0.6f, y - h * 0.5f, x + h * 0.45f, y + h * 0.5f, x + h * 0.32f, y + h * 0.82f);
        body.LineTo(x - h * 0.32f, y + h * 0.82f);
        body.CubicTo(x - h * 0.45f, y + h * 0.5f, x - h * 0.6f, y - h * 0.5f, x, y - h * 0.98f);
        body.Close();
        yield return body;
        using var low = Art.RoundRect(x - h, y + (h * 0.4f), h * 2, h * 0.6f, 0);
        yield return body.Op(low, SKPathOp.Intersect) ?? new SKPath();
        yield return Art.Circle(x, y - (h * 0.15f), h * 0.2f);
    }

    private static IEnumerable<SKPath> Planet(float x, float y, float s)
    {
        var h = s / 2;
        yield return Art.Circle(x, y, h * 0.8f);
        yield return Art.Circle(x - (h * 0.3f), y - (h * 0.3f), h * 0.24f);
        yield return Art.Circle(x + (h * 0.32f), y + (h * 0.1f), h * 0.2f);
        yield return Art.Circle(x - (h * 0.15f), y + (h * 0.45f), h * 0.2f);
    }

    private static IEnumerable<SKPath> Ufo(float x, float y, float s)
    {
        var h = s / 2;
        yield return Art.Oval(x, y - h * 0.25f, h * 0.45f, h * 0.5f);
        yield return Art.Oval(x, y + h * 0.2f, h * 1.0f, h * 0.38f);
        yield return Art.Oval(x, y + h * 0.62f, h * 0.5f, h * 0.2f);
    }

    private static IEnumerable<SKPath> StarDesign(float x, float y, float s)
    {
        var h = s / 2;
        yield return Art.Star(x, y + h * 0.08f, h * 1.0f, h * 0.5f);
        yield return Art.Circle(x, y + (h * 0.08f), h * 0.3f);
    }
}
