using System.Text;
using Newtonsoft.Json.Linq;
using Quillmar.Tools.Artgen.Drawing;
using Quillmar.Tools.Artgen.Pipeline;
using SkiaSharp;

namespace Quillmar.Tools.Artgen.Content;

/// <summary>
/// The sample game: its target (a smiling bullseye), its hub thumbnail, its settings, and the developer game list that
/// shows it after the three games.
/// </summary>
internal static class SampleGameArt
{
    public const string Game = "Sample";
    public const string Root = "Resources/Art/Sample/";
    public const string Settings = "Settings/HubGames/" + Game;
    public const string DeveloperGames = "Settings/DeveloperGames";

    /// <summary>The scene setting "Settings/Scenes/Sample", written by hand beside the other scene settings.</summary>
    private const string SceneId = "VdVu1zTBQh6MThd2LuHiDA";

    private const int Size = 512;

    public static void Add(Generated generated)
    {
        var files = generated.Files;
        files.AddPicture($"{Root}Target.png", Image.Draw(Size, Size, c => Target(c, Size / 2f, Size / 2f, 240)));
        files.AddPicture($"{Thumbnails.Root}{Game}.png", Image.Draw(Size, Size, Thumbnail));

        var module = SettingsJson.New(Settings, "SampleGameSettings");
        module["K"] = SettingsJson.Children(["FightSettings"]);
        module["IconTemplate"] = SettingsJson.Asset(files.AddCatalogEntry($"Templates/Hub/Thumbnails/{Game}", "Template"));
        module["MainGameScene"] = new JObject { ["I"] = SceneId };
        module["LoadingType"] = 1;
        generated.AddSetting(Settings, module);
        var fight = SettingsJson.New($"{Settings}/FightSettings", "FightSettings");
        fight["MaxHealth"] = 25;
        fight["HitDamage"] = 1;
        generated.AddSetting($"{Settings}/FightSettings", fight);

        // The hub's own list as drawn, then the sample game: a change to the three reaches both lists.
        var hubGames = JObject.Parse(Encoding.UTF8.GetString(files.Files["Resources/Settings/HubGames.json"]));
        var list = SettingsJson.New(DeveloperGames, "HubGameModuleSettingsCollection");
        var games = (JArray)hubGames["ActiveGames"]!.DeepClone();
        games.Add(new JObject { ["Game"] = SettingsJson.Ref(Settings), ["DeliveryType"] = 0 });
        list["ActiveGames"] = games;
        generated.AddSetting(DeveloperGames, list);
    }

    /// <summary>Red and white rings round a yellow middle with a happy face: something a child wants to tap.</summary>
    private static void Target(SKCanvas c, float x, float y, float r)
    {
        var rings = new[] { Art.Red, Art.White, Art.Red, Art.White };
        for (var i = 0; i < rings.Length; i++)
        {
            using var ring = Art.Circle(x, y, r * (1f - (i * 0.17f)));
            Art.Shape(c, ring, rings[i], r * 0.04f);
        }

        var face = r * 0.32f;
        using var middle = Art.Circle(x, y, face);
        Art.Shape(c, middle, Art.Yellow, r * 0.04f);
        foreach (var side in new[] { -1f, 1f })
        {
            using var eye = Art.Oval(x + (side * face * 0.36f), y - (face * 0.2f), face * 0.11f, face * 0.16f);
            Art.Fill(c, eye, Art.Ink);
            using var shine = Art.Circle(x + (side * face * 0.36f) + (face * 0.03f), y - (face * 0.27f), face * 0.04f);
            Art.Fill(c, shine, Art.White);
            using var cheek = Art.Oval(x + (side * face * 0.62f), y + (face * 0.2f), face * 0.14f, face * 0.09f);
            Art.Fill(c, cheek, Art.Lighter(Art.Pink, 0.2f));
        }

        using var smile = new SKPath();
        smile.AddArc(new SKRect(x - (face * 0.42f), y - (face * 0.1f), x + (face * 0.42f), y + (face * 0.55f)), 20, 140);
        Art.Stroke(c, smile, Art.Ink, face * 0.1f);
    }

    /// <summary>The target with a health bar over it and a tap burst on its edge: the game in one look.</summary>
    private static void Thumbnail(SKCanvas c)
    {
        using (var frame = Art.RoundRect(12, 12, 488, 488, 72))
        {
            Art.Shape(c, frame, Art.Lighter(Art.Orange, 0.5f), 14);
        }

        using (var track = Art.RoundRect(96, 64, 320, 44, 22))
        {
            Art.Shape(c, track, Art.Lighter(Art.Ink, 0.7f), 8);
        }

        using (var health = Art.RoundRect(100, 68, 220, 36, 18))
        {
            Art.Fill(c, health, Art.Green);
        }

        Target(c, 256, 300, 170);
        using var burst = Art.Star(396, 404, 70, 34, 8);
        Art.Shape(c, burst, Art.Yellow, 8);
        using var spark = Art.Star(396, 404, 30, 14, 4);
        Art.Fill(c, spark, Art.White);
    }
}
