/*
 * Makes the pictures and settings of the four drawing tools. Add first draws the brush textures
 * and keeps what the output set returns for each, then writes the collection setting, and last
 * gives every tool its body picture, its tip picture and a setting that refers to all of these.
 * Body and Tip turn the canvas alike and share TipPath, which is what makes the tip fit exactly
 * over the pale part of the body.
 */
using Newtonsoft.Json.Linq;
using Quillmar.Tools.Artgen.Drawing;
using Quillmar.Tools.Artgen.Pipeline;
using SkiaSharp;

namespace Quillmar.Tools.Artgen.Content;

/// <summary>
/// The colouring book's drawing tools: brush shapes as white alpha, the tool pictures with their painted part left
/// pale, and white tip pictures laid over that part and tinted with the chosen colour.
/// </summary>
internal static class Tools
{
    /// <summary>
    /// Name selects the drawing in Body and TipPath and ends the file and setting paths. Shape has
    /// to be one of the four names drawn in Add, or the lookup in shapes throws.
    /// </summary>
    private sealed record Tool(string Name, string Shape, float Radius, float Opacity, float AngleMin, float AngleMax, string Palette);

    /// <summary>
    /// Spray is the one tool here with an opacity below 1 and with an angle range, the full turn
    /// from 0 to 360.
    /// </summary>
    private static readonly Tool[] s_Tools =
    [
        new("Brush", "Soft", 40, 1f, 0, 0, "Colours"),
        new("Pencil", "Hard", 14, 1f, 0, 0, "Colours"),
        new("Spray", "Spray", 60, 0.7f, 0, 360, "SoftColours"),
        new("Roller", "Roller", 70, 1f, 0, 0, "Patterns"),
    ];

    public static void Add(Generated generated, string module, string artRoot)
    {
        var files = generated.Files;
        var shapes = new Dictionary<string, string>();
        foreach (var shape in new[] { "Soft", "Hard", "Spray", "Roller" })
        {
            var path = $"{artRoot}Brushes/{shape}.png";
            // The generator is made from the picture's path, and only the Spray shape draws
            // numbers from it.
            shapes[shape] = files.AddPicture(path, Image.Draw(128, 128, c => BrushShape(c, shape, Rng.For(path))), "Texture");
        }

        var collection = $"{module}/ColoringToolsSettings";
        var settings = SettingsJson.New(collection);
        // The child names come from the same table as the setting paths below, so a tool added to
        // s_Tools appears in both.
        settings["K"] = SettingsJson.Children(s_Tools.Select(t => t.Name));
        generated.AddSetting(collection, settings);
        foreach (var tool in s_Tools)
        {
            var sprite = files.AddPicture($"{artRoot}Tools/{tool.Name}.png", Image.Draw(256, 256, c => Body(c, tool.Name)));
            var tip = files.AddPicture($"{artRoot}Tools/{tool.Name}Tip.png", Image.Draw(256, 256, c => Tip(c, tool.Name)));
            var setting = SettingsJson.New($"{collection}/{tool.Name}");
            setting["ToolSprite"] = SettingsJson.Asset(sprite);
            setting["ToolTipSprite"] = SettingsJson.Asset(tip);
            setting["Radius"] = tool.Radius;
            setting["Opacity"] = SettingsJson.Round(tool.Opacity);
            setting["BrushTexture"] = SettingsJson.Asset(shapes[tool.Shape]);
            // The palette is referred to by path alone, so the name in s_Tools must be the last
            // part of that palette setting's path.
            setting["Palette"] = SettingsJson.Ref($"{module}/PaletteSettings/{tool.Palette}");
            setting["AngleMinMax"] = SettingsJson.Vector(tool.AngleMin, tool.AngleMax);
            generated.AddSetting($"{collection}/{tool.Name}", setting);
        }
    }

    private static void BrushShape(SKCanvas c, string shape, Rng rng)
    {
        switch (shape)
        {
            case "Soft":
            {
                // Solid white up to 45% of the radius (about 28 of 62), then fading to nothing at
                // the circle's edge, so no rim shows. The last stop is white with zero alpha,
                // which keeps the fading part white instead of greying it.
                using var shader = SKShader.CreateRadialGradient(new SKPoint(64, 64), 62, [SKColors.White, SKColors.White, SKColors.White.WithAlpha(0)], [0f, 0.45f, 1f], SKShaderTileMode.Clamp);
                using var paint = new SKPaint { Shader = shader, IsAntialias = true };
                c.DrawCircle(64, 64, 62, paint);
                break;
            }

            case "Hard":
            {
                using var disc = Art.Circle(64, 64, 60);
                Art.Fill(c, disc, SKColors.White);
                break;
            }

            case "Spray":
                for (var i = 0; i < 160; i++)
                {
                    // The square root spreads the dots evenly over the disc; without it they would
                    // crowd the centre. A draw of 0.25 gives r = 29, half the radius, within which
                    // lies a quarter of the area. The farthest dot ends at 58 + 3.5 = 61.5, inside
                    // the 64 available.
                    var r = 58 * Math.Sqrt(rng.NextDouble());
                    var a = rng.NextDouble() * 2 * Math.PI;
                    using var dot = Art.Circle(64 + (float)(r * Math.Cos(a)), 64 + (float)(r * Math.Sin(a)), rng.Range(1.5f, 3.5f));
                    Art.Fill(c, dot, SKColors.White);
                }

                break;
            // Roller comes here, as would any name without a case of its own.
            default:
            {
                using var band = Art.RoundRect(4, 40, 120, 48, 14);
                Art.Fill(c, band, SKColors.White);
                break;
            }
        }
    }

    private static readonly SKColor s_Pale = new(0xF2, 0xF2, 0xF2);

    /// <summary>The tool drawn pointing up-left; its painted part pale, for the tinted tip above it.</summary>
    private static void Body(SKCanvas c, string tool)
    {
        c.Save();
        // The tool is laid out upright and turned about the middle of the picture. Tip has to use
        // the same angle and centre, or the tinted part would no longer cover the pale one.
        c.RotateDegrees(-35, 128, 128);
        switch (tool)
        {
            case "Brush":
            {
                using var handle = Art.RoundRect(108, 120, 40, 124, 20);
                Art.Shape(c, handle, Art.Brown, 8);
                // Spans y 92 to 128 and so covers the handle's top at 120. The bristles start at y
                // 94 and are painted over it in turn.
                using var ferrule = Art.RoundRect(102, 92, 52, 36, 6);
                Art.Shape(c, ferrule, Art.Grey, 8);
                break;
            }

            case "Pencil":
            {
                using var body = Art.RoundRect(100, 80, 56, 164, 10);
                Art.Shape(c, body, Art.Yellow, 8);
                // The cone is about 23 wide at y 46, where the 24-wide lead from TipPath begins
                // and covers its point.
                using var wood = Art.Polygon(new(100, 84), new(156, 84), new(128, 20));
                Art.Shape(c, wood, new SKColor(0xF5, 0xD3, 0xA6), 8);
                break;
            }

            case "Spray":
            {
                using var can = Art.RoundRect(84, 84, 88, 156, 22);
                Art.Shape(c, can, s_Pale, 8);
                using var nozzle = Art.RoundRect(112, 36, 32, 52, 8);
                Art.Shape(c, nozzle, Art.Grey, 8);
                break;
            }

            default:
            {
                using var stick = Art.RoundRect(118, 104, 20, 100, 8);
                Art.Shape(c, stick, Art.Grey, 8);
                using var grip = Art.RoundRect(108, 196, 40, 52, 16);
                Art.Shape(c, grip, Art.Red, 8);
                break;
            }
        }

        // Comes last so that the pale part lies over the rest of the tool, and before Restore so
        // that it is turned with it.
        TipPath(c, tool, s_Pale, 8);
        c.Restore();
    }

    private static void Tip(SKCanvas c, string tool)
    {
        c.Save();
        c.RotateDegrees(-35, 128, 128);
        // An outline of 0 asks for the bare white fill. An outline drawn here would be tinted
        // along with it.
        TipPath(c, tool, SKColors.White, 0);
        c.Restore();
    }

    /// <summary>The part of the tool that shows the chosen colour: bristles, lead, the can's band, the roller.</summary>
    private static void TipPath(SKCanvas c, string tool, SKColor colour, float outline)
    {
        using var path = tool switch
        {
            "Brush" => Art.Polygon(new(104, 94), new(152, 94), new(140, 40), new(128, 14), new(116, 40)),
            "Pencil" => Art.Polygon(new(116, 46), new(140, 46), new(128, 18)),
            "Spray" => Art.RoundRect(84, 130, 88, 56, 4),
            _ => Art.RoundRect(60, 48, 136, 60, 24),
        };
        if (outline > 0)
        {
            Art.Shape(c, path, colour, outline);
        }
        else
        {
            Art.Fill(c, path, colour);
        }
    }
}
