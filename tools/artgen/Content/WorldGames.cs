using Newtonsoft.Json.Linq;
using Quillmar.Tools.Artgen.Drawing;
using Quillmar.Tools.Artgen.Pipeline;
using SkiaSharp;

namespace Quillmar.Tools.Artgen.Content;

/// <summary>One world's look: its sky and ground, the things its pictures hold and their colours.</summary>
internal sealed record Theme(string Name, SKColor SkyTop, SKColor SkyBottom, SKColor Ground, Thing[] Things, SKColor[] Colours, bool Night);

/// <summary>
/// What spot-the-difference and the colouring book share: world tiles, world and game backgrounds, and the settings of
/// the game module, its world collection and its worlds, with every id derived from the setting's path.
/// </summary>
internal static class WorldGames
{
    public const int WorldCount = 3;
    public const int LevelCount = 6;

    public static readonly Theme[] Themes =
    [
        new("Meadow", Art.Sky, Art.Lighter(Art.Sky, 0.6f), Art.Green,
            [Thing.Balloon, Thing.Tree, Thing.House, Thing.Flower, Thing.Ball, Thing.Mushroom, Thing.Apple],
            [Art.Red, Art.Blue, Art.Yellow, Art.Purple, Art.Orange, Art.Pink], Night: false),
        new("Sea", new SKColor(0x4F, 0xC3, 0xF7), new SKColor(0x1E, 0x6F, 0xC9), new SKColor(0xF4, 0xD9, 0x8C),
            [Thing.Fish, Thing.Shell, Thing.Starfish, Thing.Crab, Thing.Jellyfish, Thing.Ball],
            [Art.Orange, Art.Yellow, Art.Pink, Art.Red, Art.Purple, Art.Green], Night: false),
        new("Space", new SKColor(0x14, 0x12, 0x3A), new SKColor(0x3B, 0x2A, 0x7A), Art.Grey,
            [Thing.Planet, Thing.Rocket, Thing.Moon, Thing.Ufo, Thing.Alien, Thing.StarThing],
            [Art.Orange, Art.Teal, Art.Pink, Art.Yellow, Art.Green, Art.Red], Night: true),
    ];

    /// <summary>The pictures both world games' lists share: the round badge a level tile's number sits in.</summary>
    public static void AddShared(Generated generated)
    {
        generated.Files.AddPicture("Resources/Art/Shared/Icons/Badge.png", Image.Draw(256, 256, c =>
        {
            using var badge = Art.Circle(128, 128, 112);
            Art.Shape(c, badge, Art.Lighter(Art.Yellow, 0.55f), 16);
        }));
    }

    /// <summary>The sky, the ground and a few quiet details of a theme, filling a w × h picture.</summary>
    public static void Scenery(SKCanvas c, Theme theme, int w, int h, Rng rng)
    {
        Art.Gradient(c, new SKRect(0, 0, w, h), theme.SkyTop, theme.SkyBottom);
        var scale = w / 1024f;
        if (theme.Night)
        {
            for (var i = 0; i < 40; i++)
            {
                using var star = Art.Star(rng.Range(0f, w), rng.Range(0f, h * 0.7f), 7 * scale, 3 * scale, 4);
                Art.Fill(c, star, Art.Lighter(Art.Yellow, 0.6f));
            }
        }
        else if (theme.Name == "Sea")
        {
            for (var i = 0; i < 14; i++)
            {
                using var bubble = Art.Circle(rng.Range(0f, w), rng.Range(0f, h * 0.75f), rng.Range(5f, 12f) * scale);
                Art.Stroke(c, bubble, Art.Lighter(theme.SkyTop, 0.5f), 3 * scale);
            }
        }
        else
        {
            for (var i = 0; i < 3; i++)
            {
                using var cloud = Art.Cloud(rng.Range(0.1f, 0.9f) * w, rng.Range(0.12f, 0.3f) * h, rng.Range(120f, 180f) * scale);
                Art.Fill(c, cloud, Art.Lighter(Art.White, 0f).WithAlpha(200));
            }
        }

        using var ground = new SKPath();
        var top = h * 0.72f;
        ground.MoveTo(-10, h + 10);
        ground.LineTo(-10, top + rng.Range(-20f, 20f) * scale);
        ground.CubicTo(w * 0.3f, top - 40 * scale, w * 0.6f, top + 40 * scale, w + 10, top + rng.Range(-20f, 20f) * scale);
        ground.LineTo(w + 10, h + 10);
        ground.Close();
        Art.Shape(c, ground, theme.Ground, 8 * scale);
    }

    /// <summary>A world's tile for the world list: its scenery in a round frame with its main things on it.</summary>
    public static Image Tile(Theme theme, string path)
    {
        var rng = Rng.For(path);
        return Image.Draw(512, 512, c =>
        {
            using var frame = Art.RoundRect(14, 14, 484, 484, 72);
            c.Save();
            c.ClipPath(frame, antialias: true);
            Scenery(c, theme, 512, 512, rng);
            Things.Draw(c, theme.Things[0], 150, 300, 170, theme.Colours[0]);
            Things.Draw(c, theme.Things[1], 350, 250, 190, theme.Colours[1]);
            c.Restore();
            Art.Stroke(c, frame, Art.Ink, 14);
        });
    }

    /// <summary>A world's background behind its level list: scenery with things spread along the ground.</summary>
    public static Image Background(Theme theme, string path)
    {
        var rng = Rng.For(path);
        return Image.Background(c =>
        {
            Scenery(c, theme, 1920, 1080, rng);
            for (var i = 0; i < 5; i++)
            {
                var thing = theme.Things[(i + 2) % theme.Things.Length];
                Things.Draw(c, thing, 180 + i * 390, 930 + rng.Range(-20f, 20f), 150, Art.Lighter(theme.Colours[i % theme.Colours.Length], 0.25f));
            }
        });
    }

    /// <summary>A game's background behind its world list: the three worlds' skies side by side in soft bands.</summary>
    public static Image GameBackground(string path, SKColor accent)
    {
        var rng = Rng.For(path);
        return Image.Background(c =>
        {
            Art.Gradient(c, new SKRect(0, 0, 1920, 1080), Art.Lighter(accent, 0.6f), Art.Lighter(accent, 0.3f));
            for (var i = 0; i < 14; i++)
            {
                using var dot = Art.Circle(rng.Range(0f, 1920f), rng.Range(0f, 1080f), rng.Range(30f, 90f));
                Art.Fill(c, dot, Art.Lighter(accent, 0.75f).WithAlpha(150));
            }

            // Up in the corner band the world tiles never reach, so no tile has a point peeking out behind it.
            using var star = Art.Star(1780, 86, 56, 26);
            Art.Shape(c, star, Art.Yellow, 8);
        });
    }

    /// <summary>
    /// Writes the module's settings, its world collection and its worlds; <paramref name="level"/> fills each level's
    /// own fields (world and level index from 0). The module's other children are written by the game.
    /// </summary>
    public static void AddSettings(Generated generated, string game, string artRoot, SKColor accent, string[] otherChildren, Action<JObject, int, int> level)
    {
        // Levels are named by their numbers, which their tiles show.
        static string LevelName(int l) => (l + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var files = generated.Files;
        var module = $"Settings/HubGames/{game}";
        var setting = HubGames.Module(game);
        setting["K"] = SettingsJson.Children(["GeneralSettings", "Worlds", .. otherChildren]);
        setting["IconTemplate"] = SettingsJson.Asset(files.AddCatalogEntry($"Templates/Hub/Thumbnails/{game}", "Template"));
        HubGames.AddPreview(setting, game);
        generated.AddSetting(module, setting);

        files.AddPicture($"{artRoot}GameBackground.png", GameBackground($"{artRoot}GameBackground.png", accent));
        var worlds = SettingsJson.New($"{module}/Worlds");
        var names = Enumerable.Range(1, WorldCount).Select(w => $"World{w}").ToArray();
        worlds["K"] = SettingsJson.Children(names);
        worlds["Game"] = SettingsJson.Ref(module);
        worlds["GameBackground"] = SettingsJson.Asset(files.AddCatalogEntry($"Templates/{game}/GameBackground", "Template"));
        generated.AddSetting($"{module}/Worlds", worlds);
        for (var w = 0; w < WorldCount; w++)
        {
            var theme = Themes[w];
            var worldPath = $"{module}/Worlds/{names[w]}";
            var folder = $"{artRoot}{names[w]}/";
            files.AddPicture($"{folder}Tile.png", Tile(theme, $"{folder}Tile.png"));
            files.AddPicture($"{folder}Background.png", Background(theme, $"{folder}Background.png"));
            var world = SettingsJson.New(worldPath);
            world["K"] = SettingsJson.Children(Enumerable.Range(0, LevelCount).Select(LevelName));
            world["Name"] = new JObject { ["m_TermId"] = $"{game}/{names[w]}", ["m_DefaultValue"] = theme.Name };
            world["WorldTemplate"] = SettingsJson.Asset(files.AddCatalogEntry($"Templates/{game}/{names[w]}/Tile", "Template"));
            world["Background"] = SettingsJson.Asset(files.AddCatalogEntry($"Templates/{game}/{names[w]}/Background", "Template"));
            world["Game"] = SettingsJson.Ref(module);
            generated.AddSetting(worldPath, world);
            for (var l = 0; l < LevelCount; l++)
            {
                var levelPath = $"{worldPath}/{LevelName(l)}";
                var levelSetting = SettingsJson.New(levelPath);
                level(levelSetting, w, l);
                generated.AddSetting(levelPath, levelSetting);
            }
        }
    }
}
