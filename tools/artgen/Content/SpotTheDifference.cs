using Newtonsoft.Json.Linq;
using Quillmar.Tools.Artgen.Checks;
using Quillmar.Tools.Artgen.Drawing;
using Quillmar.Tools.Artgen.Pipeline;
using SkiaSharp;

namespace Quillmar.Tools.Artgen.Content;

/// <summary>
/// Spot-the-difference: per level a picture of things on a 4 × 3 grid of cells; each difference changes one thing
/// (a far hue, another shape, or the thing gone) and ships as an opaque patch with its rectangle and tap rectangle.
/// A tap rectangle stays inside its thing's cell, so two never overlap.
/// </summary>
internal static class SpotTheDifference
{
    public const string Game = "VoriDu";
    public const string Root = "Resources/Art/VoriDu/";
    public const int Width = 1024;
    public const int Height = 768;
    private const int Columns = 4;
    private const int Rows = 3;
    private const int Pad = 6;
    private const int Grid = 8;

    private enum Change
    {
        Hue,
        Shape,
        Gone,
    }

    private sealed record Placed(Thing Thing, float X, float Y, float Size, SKColor Colour, PixelRect Cell);

    public static void Add(Generated generated)
    {
        var files = generated.Files;
        var rules = new DifferenceRules();
        files.AddPicture($"{Root}FoundRing.png", Image.Draw(256, 256, FoundRing));
        files.AddPicture($"{Root}Hint.png", Image.Draw(256, 256, HintMarker));
        files.AddPicture($"{Root}Miss.png", Image.Draw(128, 128, MissMark));
        // Levels are independent, so they are drawn at once; they are added in their fixed order below.
        var levels = new SpotLevel[WorldGames.WorldCount * WorldGames.LevelCount];
        Parallel.For(0, levels.Length, i =>
        {
            var (w, l) = (i / WorldGames.LevelCount, i % WorldGames.LevelCount);
            levels[i] = MakeLevel($"{Game} world {w + 1} level {l + 1}", $"{Root}World{w + 1}/Level{l + 1}/", WorldGames.Themes[w], 3 + w, rules);
        });
        generated.AddSetting($"Settings/HubGames/{Game}/GeneralSettings", SettingsJson.New($"Settings/HubGames/{Game}/GeneralSettings"));
        var screens = SettingsJson.New($"Settings/HubGames/{Game}/Screens");
        screens["GameScreen"] = SettingsJson.Asset(files.AddCatalogEntry($"Templates/{Game}/Screens/GameScreen", "Template"));
        generated.AddSetting($"Settings/HubGames/{Game}/Screens", screens);
        WorldGames.AddSettings(generated, Game, Root, Art.Green, ["Screens"], (setting, w, l) =>
        {
            setting.AddFirst(new JProperty("$type", "VoriDuWorldLevelSettings"));
            var folder = $"{Root}World{w + 1}/Level{l + 1}/";
            var level = levels[(w * WorldGames.LevelCount) + l];
            generated.Levels.Add(level);
            var pictureKey = files.AddPicture(level.PicturePath, level.Picture);
            var icon = Icon(level.Picture);
            setting["LevelIcon"] = SettingsJson.Asset(files.AddPicture($"{folder}Icon.png", icon));
            setting["PictureTemplate"] = SettingsJson.Asset(files.AddCatalogEntry($"Templates/{Game}/World{w + 1}/Level{l + 1}", "Template"));
            setting["Picture"] = SettingsJson.Asset(pictureKey);
            setting["PictureSize"] = SettingsJson.Vector(Width, Height);
            var differences = new JArray();
            for (var i = 0; i < level.Differences.Count; i++)
            {
                var difference = level.Differences[i];
                differences.Add(new JObject
                {
                    ["Patch"] = SettingsJson.Asset(files.AddPicture($"{folder}Patch{i + 1}.png", difference.Patch)),
                    ["Rect"] = Relative(difference.Rect),
                    ["TapRect"] = Relative(difference.Tap),
                });
            }

            setting["Differences"] = differences;
        });
    }

    /// <summary>A rectangle as shares of the picture, row 0 at the bottom, as the game places its tap areas.</summary>
    private static JObject Relative(PixelRect r) =>
        SettingsJson.Rect((double)r.X / Width, (double)(Height - r.Bottom) / Height, (double)r.Width / Width, (double)r.Height / Height);

    private static SpotLevel MakeLevel(string name, string folder, Theme theme, int count, DifferenceRules rules)
    {
        var rng = Rng.For(folder);
        var cellW = Width / Columns;
        var cellH = Height / Rows;
        var placed = new List<Placed>();
        // Things are dealt from shuffled decks, so a picture holds a mix rather than five houses.
        var deck = new Queue<Thing>();
        foreach (var cell in rng.Shuffle(Enumerable.Range(0, Columns * Rows)).Take(10).Order())
        {
            var rect = new PixelRect(cell % Columns * cellW, cell / Columns * cellH, cellW, cellH);
            if (deck.Count == 0)
            {
                deck = new Queue<Thing>(rng.Shuffle(theme.Things));
            }

            var thing = deck.Dequeue();
            var size = rng.Range(150f, 185f);
            var colour = rng.Pick(theme.Colours);
            placed.Add(Fit(new Placed(thing, 0, 0, size, colour, rect), rng));
        }

        var scenery = rng.NextULong();
        Image Render(IReadOnlyDictionary<int, Change> changes) => Image.Draw(Width, Height, c =>
        {
            WorldGames.Scenery(c, theme, Width, Height, new Rng(scenery));
            for (var i = 0; i < placed.Count; i++)
            {
                DrawPlaced(c, placed[i], changes.TryGetValue(i, out var change) ? change : null, theme);
            }
        });

        var clean = Render(new Dictionary<int, Change>());
        var chosen = new Dictionary<int, Change>();
        var differences = new List<Difference>();
        var kinds = new[] { Change.Hue, Change.Shape, Change.Gone };
        foreach (var index in rng.Shuffle(Enumerable.Range(0, placed.Count)))
        {
            if (differences.Count == count)
            {
                break;
            }

            foreach (var change in rng.Shuffle(kinds))
            {
                var alone = Render(new Dictionary<int, Change> { [index] = change });
                var rect = ChangedBounds(clean, alone);
                if (rect is not { } r)
                {
                    continue;
                }

                var tap = TapRect(r, placed[index].Cell);
                var difference = new Difference(r, tap, alone.Crop(r));
                if (DifferenceCheck.Check(name, clean, [difference], rules).Count == 0)
                {
                    chosen[index] = change;
                    differences.Add(difference);
                    break;
                }
            }
        }

        // Patches are taken from the picture with every change at once; cells keep them apart, so each is its own.
        var changed = Render(chosen);
        var ordered = differences.Select(d => d with { Patch = changed.Crop(d.Rect) }).OrderBy(d => d.Rect.Y / cellH).ThenBy(d => d.Rect.X).ToList();
        return new SpotLevel(name, $"{folder}Picture.png", clean, ordered);
    }

    /// <summary>Places a thing at a seeded spot of its cell where its whole drawing, padded, stays inside the cell.</summary>
    private static Placed Fit(Placed thing, Rng rng)
    {
        var probe = Image.Draw(384, 384, c => Things.Draw(c, thing.Thing, 192, 192, thing.Size, thing.Colour));
        var bounds = AlphaBounds(probe) ?? new PixelRect(0, 0, 384, 384);
        var cell = thing.Cell;
        var margin = Pad + 14;
        var minX = cell.X + margin - (bounds.X - 192);
        var maxX = cell.Right - margin - (bounds.Right - 192);
        var minY = cell.Y + margin - (bounds.Y - 192);
        var maxY = cell.Bottom - margin - (bounds.Bottom - 192);
        if (maxX < minX || maxY < minY)
        {
            return Fit(thing with { Size = thing.Size * 0.9f }, rng);
        }

        return thing with { X = rng.Range(minX, maxX), Y = rng.Range(minY, maxY) };
    }

    private static void DrawPlaced(SKCanvas c, Placed p, Change? change, Theme theme)
    {
        switch (change)
        {
            case Change.Gone:
                return;
            case Change.Hue:
                Things.Draw(c, p.Thing, p.X, p.Y, p.Size, Art.TurnHue(p.Colour, 150));
                return;
            case Change.Shape:
                var other = theme.Things[(Array.IndexOf(theme.Things, p.Thing) + 2) % theme.Things.Length];
                Things.Draw(c, other, p.X, p.Y, p.Size, p.Colour);
                return;
            default:
                Things.Draw(c, p.Thing, p.X, p.Y, p.Size, p.Colour);
                return;
        }
    }

    private static PixelRect? AlphaBounds(Image image) => Bounds(image.Width, image.Height, (x, y) => image.Alpha(x, y) != 0);

    /// <summary>The padded box of every pixel that differs between the two pictures.</summary>
    private static PixelRect? ChangedBounds(Image a, Image b)
    {
        if (Bounds(a.Width, a.Height, (x, y) => Differs(a, b, a.Offset(x, y))) is not { } changed)
        {
            return null;
        }

        // Snapped out to a grid, so a rasteriser that rounds one edge pixel differently still finds the same rectangle.
        var (minX, minY) = (Math.Max(0, Snap(changed.X - Pad)), Math.Max(0, Snap(changed.Y - Pad)));
        var (maxX, maxY) = (Math.Min(a.Width, Snap(changed.Right + Pad + Grid - 1)), Math.Min(a.Height, Snap(changed.Bottom + Pad + Grid - 1)));
        return new PixelRect(minX, minY, maxX - minX, maxY - minY);
    }

    private static int Snap(int value) => value / Grid * Grid;

    private static bool Differs(Image a, Image b, int o)
    {
        // Faint antialiasing noise is no change; the padding covers the soft edge.
        const int Faint = 8;
        return Math.Abs(a.Rgba[o] - b.Rgba[o]) > Faint || Math.Abs(a.Rgba[o + 1] - b.Rgba[o + 1]) > Faint || Math.Abs(a.Rgba[o + 2] - b.Rgba[o + 2]) > Faint;
    }

    /// <summary>The box of the pixels for which <paramref name="hit"/> holds, or null when none does.</summary>
    private static PixelRect? Bounds(int width, int height, Func<int, int, bool> hit)
    {
        int minX = width, minY = height, maxX = -1, maxY = -1;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                if (hit(x, y))
                {
                    (minX, maxX, minY, maxY) = (Math.Min(minX, x), Math.Max(maxX, x), Math.Min(minY, y), Math.Max(maxY, y));
                }
            }
        }

        return maxX < 0 ? null : new PixelRect(minX, minY, maxX - minX + 1, maxY - minY + 1);
    }

    /// <summary>The patch grown to at least a tenth of the picture's width each way, kept inside the cell.</summary>
    private static PixelRect TapRect(PixelRect patch, PixelRect cell)
    {
        var least = (int)Math.Ceiling(Width * 0.1) + 8;
        var w = Math.Min(cell.Width - 8, Math.Max(least, patch.Width + 16));
        var h = Math.Min(cell.Height - 8, Math.Max(least, patch.Height + 16));
        var x = Math.Clamp(patch.X + patch.Width / 2 - w / 2, cell.X + 4, cell.Right - 4 - w);
        var y = Math.Clamp(patch.Y + patch.Height / 2 - h / 2, cell.Y + 4, cell.Bottom - 4 - h);
        return new PixelRect(x, y, w, h);
    }

    /// <summary>The level's icon: the picture scaled into a 256 × 192 rounded frame.</summary>
    private static Image Icon(Image picture) => Image.Draw(256, 192, c =>
    {
        using var frame = Art.RoundRect(6, 6, 244, 180, 28);
        c.Save();
        c.ClipPath(frame, antialias: true);
        using (var image = picture.ToSkImage())
        {
            c.DrawImage(image, new SKRect(6, 6, 250, 186), new SKSamplingOptions(SKCubicResampler.Mitchell));
        }

        c.Restore();
        Art.Stroke(c, frame, Art.Ink, 8);
    });

    /// <summary>The found ring: a thick ring the game fills round from the top (radial fill).</summary>
    private static void FoundRing(SKCanvas c)
    {
        using var ring = Art.Circle(128, 128, 104);
        Art.Stroke(c, ring, Art.Ink, 40);
        Art.Stroke(c, ring, Art.Orange, 24);
        Art.Stroke(c, ring, Art.Lighter(Art.Yellow, 0.3f), 6);
    }

    /// <summary>The hint marker: a soft glowing halo with sparkles, unlike the found ring.</summary>
    private static void HintMarker(SKCanvas c)
    {
        using var shader = SKShader.CreateRadialGradient(new SKPoint(128, 128), 124, [Art.Yellow.WithAlpha(0), Art.Yellow.WithAlpha(0), Art.Yellow.WithAlpha(200), Art.Yellow.WithAlpha(0)], [0f, 0.55f, 0.8f, 1f], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader, IsAntialias = true };
        c.DrawCircle(128, 128, 124, paint);
        foreach (var (x, y) in new[] { (40f, 40f), (216f, 56f), (200f, 212f) })
        {
            using var sparkle = Art.Star(x, y, 30, 9, 4);
            Art.Shape(c, sparkle, Art.White, 5);
        }
    }

    /// <summary>The miss mark: a small grey puff, round so it never reads as the tic-tac-toe X.</summary>
    private static void MissMark(SKCanvas c)
    {
        using var puff = Art.Cloud(64, 92, 104);
        Art.Shape(c, puff, Art.Lighter(Art.Grey, 0.3f), 7);
        foreach (var (x0, y0, x1, y1) in new[] { (20f, 24f, 30f, 36f), (64f, 8f, 64f, 22f), (108f, 24f, 98f, 36f) })
        {
            Art.Line(c, x0, y0, x1, y1, Art.Ink, 7);
        }
    }
}
