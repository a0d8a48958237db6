/*
 * Writes the palette settings and draws the pattern art they point to. Add writes a parent setting
 * that names three children, then the two colour palettes, then a tile and a swatch for each
 * pattern, and last the pattern setting built from the keys those pictures were given. Tile paints
 * one pattern by its index, using Repeat for motifs that sit on a grid. The swatch is made from
 * the finished tile, so it follows a change to the tile by itself.
 */
using Newtonsoft.Json.Linq;
using Quillmar.Tools.Artgen.Drawing;
using Quillmar.Tools.Artgen.Pipeline;
using SkiaSharp;

namespace Quillmar.Tools.Artgen.Content;

/// <summary>The colouring book's palettes: two rows of twelve colours and six seamless pattern tiles with their swatches.</summary>
internal static class Palettes
{
    /// <summary>
    /// Side of a tile in pixels. The periods in Tile (32 and 64) must divide it, or the edges stop
    /// meeting.
    /// </summary>
    public const int TileSize = 128;

    /// <summary>
    /// The order here is the order written to the setting.
    /// </summary>
    public static readonly SKColor[] Bright =
    [
        Art.Red, Art.Orange, Art.Yellow, new(0xA6, 0xD9, 0x2E), Art.Green, Art.Teal,
        Art.Sky, Art.Blue, Art.Purple, Art.Pink, Art.Brown, new(0x3A, 0x34, 0x48),
    ];

    public static readonly SKColor[] Soft =
    [
        new(0xFF, 0xB3, 0xB3), new(0xFF, 0xD0, 0xA0), new(0xFF, 0xF1, 0x9E), new(0xC8, 0xF0, 0xA8), new(0xA8, 0xE6, 0xCF), new(0xB3, 0xE5, 0xFC),
        new(0xB8, 0xC6, 0xFF), new(0xD9, 0xB8, 0xFF), new(0xFF, 0xC6, 0xE6), new(0xFF, 0xD1, 0xA8), new(0xD7, 0xB4, 0x94), Art.White,
    ];

    /// <summary>
    /// The position picks the drawing in Tile, so reordering the names puts them on the wrong art,
    /// and a seventh name would get hearts. The names also become file names.
    /// </summary>
    public static readonly string[] Patterns = ["Stripes", "Dots", "Stars", "Checks", "Waves", "Hearts"];

    /// <summary>
    /// The module path has no slash at its end, while artRoot must end in one, because "Patterns/"
    /// is joined straight to it.
    /// </summary>
    public static void Add(Generated generated, string module, string artRoot)
    {
        var path = $"{module}/PaletteSettings";
        var collection = SettingsJson.New(path);
        // These names must match the last part of the paths written below, since the parent lists
        // its children by name alone.
        collection["K"] = SettingsJson.Children(["Colours", "SoftColours", "Patterns"]);
        generated.AddSetting(path, collection);
        foreach (var (name, colours) in new[] { ("Colours", Bright), ("SoftColours", Soft) })
        {
            var palette = SettingsJson.New($"{path}/{name}", "ColorPaletteSettings");
            // Channels are written as fractions of 255, rounded to five places: 0xA6 becomes
            // 0.65098.
            palette["Colors"] = new JArray(colours.Select(SettingsJson.Color));
            generated.AddSetting($"{path}/{name}", palette);
        }

        var textures = new JArray();
        for (var i = 0; i < Patterns.Length; i++)
        {
            var tile = Image.Draw(TileSize, TileSize, c => Tile(c, i));
            // Registered as a "Texture", unlike the swatch, which takes AddPicture's default kind.
            // The returned key is what the setting stores.
            var tileKey = generated.Files.AddPicture($"{artRoot}Patterns/{Patterns[i]}.png", tile, "Texture");
            var swatch = Image.Draw(128, 128, c =>
            {
                using var disc = Art.Circle(64, 64, 56);
                using var image = tile.ToSkImage();
                // Half scale makes the tile 64 pixels wide, so the swatch shows two repeats each
                // way.
                using var shader = image.ToShader(SKShaderTileMode.Repeat, SKShaderTileMode.Repeat, SKMatrix.CreateScale(0.5f, 0.5f));
                using var paint = new SKPaint { Shader = shader, IsAntialias = true };
                c.DrawPath(disc, paint);
                // Drawn after the pattern so the outline covers the disc's edge; at width 8 it
                // reaches radius 60, inside the 64 available.
                Art.Stroke(c, disc, Art.Ink, 8);
            });
            var swatchKey = generated.Files.AddPicture($"{artRoot}Patterns/{Patterns[i]}Swatch.png", swatch);
            textures.Add(new JObject
            {
                ["Texture"] = SettingsJson.Asset(tileKey),
                ["Scale"] = SettingsJson.Vector(2, 2),
                ["Sprite"] = SettingsJson.Asset(swatchKey),
            });
        }

        var patterns = SettingsJson.New($"{path}/Patterns", "TexturePaletteSettings");
        patterns["Textures"] = textures;
        generated.AddSetting($"{path}/Patterns", patterns);
    }

    /// <summary>One seamless tile: every motif repeats on a period that divides the tile, so edges meet.</summary>
    private static void Tile(SKCanvas c, int pattern)
    {
        var (back, front) = pattern switch
        {
            0 => (Art.Yellow, Art.Orange),
            1 => (Art.Sky, Art.White),
            2 => (Art.Navy, Art.Yellow),
            3 => (Art.White, Art.Red),
            4 => (Art.Lighter(Art.Blue, 0.4f), Art.Blue),
            _ => (Art.Lighter(Art.Pink, 0.55f), Art.Pink),
        };
        c.Clear(back);
        const int S = TileSize;
        switch (pattern)
        {
            case 0:
                // Each band moves left by a whole tile on its way down, which is four periods, so
                // top and bottom edges match. The loop runs past the right edge to fill the
                // bottom: the band at k = 224 ends at 96 to 112 there.
                for (var k = -S; k < 2 * S; k += 32)
                {
                    using var band = Art.Polygon(new(k, 0), new(k + 16, 0), new(k + 16 - S, S), new(k - S, S));
                    Art.Fill(c, band, front);
                }

                break;
            case 1:
                Repeat(c, 32, (x, y) => Art.Circle(x + 16, y + 16, 9), front);
                break;
            case 2:
                Repeat(c, 64, (x, y) => Art.Star(x + 32, y + 33, 20, 9), front);
                break;
            case 3:
                // Two squares on the diagonal of each 64 pixel cell make the checks; the other two
                // quarters stay the back colour.
                Repeat(c, 64, (x, y) => Art.RoundRect(x, y, 32, 32, 0), front);
                Repeat(c, 64, (x, y) => Art.RoundRect(x + 32, y + 32, 32, 32, 0), front);
                break;
            case 4:
                for (var row = 0; row < S; row += 32)
                {
                    using var wave = new SKPath();
                    // Starts just outside the tile so the end of the stroke does not show at the
                    // left edge.
                    wave.MoveTo(-1, row + 16);
                    for (var x = 0; x <= S + 1; x += 2)
                    {
                        // One wave is 64 pixels long, so two fit and the height at x = 128 equals
                        // that at x = 0. A swing of 7 plus half the stroke reaches 10.5 from the
                        // middle, inside the 32 pixel row.
                        wave.LineTo(x, row + 16 + (float)(7 * Math.Sin(x * 2 * Math.PI / 64)));
                    }

                    Art.Stroke(c, wave, front, 7);
                }

                break;
            default:
                Repeat(c, 64, (x, y) => Art.Heart(x + 32, y + 32, 34), front);
                break;
        }
    }

    /// <summary>
    /// Calls motif with the top left corner of each cell and disposes the path it returns. Nothing
    /// is wrapped round the tile's edges, so a motif must stay inside its cell: a dot of radius 9
    /// centred at 16 covers 7 to 25 of 32.
    /// </summary>
    private static void Repeat(SKCanvas c, int period, Func<float, float, SKPath> motif, SKColor colour)
    {
        for (var y = 0; y < TileSize; y += period)
        {
            for (var x = 0; x < TileSize; x += period)
            {
                using var path = motif(x, y);
                Art.Fill(c, path, colour);
            }
        }
    }
}
