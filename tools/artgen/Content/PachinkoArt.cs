using Newtonsoft.Json.Linq;
using Quillmar.Tools.Artgen.Drawing;
using Quillmar.Tools.Artgen.Pipeline;
using SkiaSharp;

namespace Quillmar.Tools.Artgen.Content;

/// <summary>
/// The pachinko board's pictures (ball, peg, spawner chute, the three pocket looks, the board and its backdrop), the
/// catalogue entry of its reward screen template and its two settings: the physics and rewards, and the demo's field.
/// </summary>
internal static class PachinkoArt
{
    public const string Root = "Resources/Art/Pachinko/";
    public const string Settings = "Settings/MiniGames";
    private const float Line = 8f;

    public static void Add(Generated generated)
    {
        var files = generated.Files;
        files.AddPicture($"{Root}Ball.png", Image.Draw(96, 96, Ball));
        files.AddPicture($"{Root}Peg.png", Image.Draw(64, 64, Peg));
        files.AddPicture($"{Root}Spawner.png", Image.Draw(232, 168, Spawner));
        files.AddPicture($"{Root}CollectorLow.png", Image.Draw(272, 168, c => Pocket(c, Art.Blue, 1)));
        files.AddPicture($"{Root}CollectorMid.png", Image.Draw(272, 168, c => Pocket(c, Art.Green, 2)));
        files.AddPicture($"{Root}CollectorHigh.png", Image.Draw(272, 168, c => Pocket(c, Art.Orange, 3)));
        files.AddPicture($"{Root}Board.png", Image.Draw(720, 600, Board));
        files.AddPicture($"{Root}Background.png", Image.Draw(960, 540, Background));
        files.AddCatalogEntry("Templates/Pachinko/Screens/CoinRewardClaimScreen", "Template");
        AddSettings(generated);
    }

    private static void AddSettings(Generated generated)
    {
        var pachinko = SettingsJson.New($"{Settings}/Pachinko", "MiniGamePachinkoSettings");
        // Gravity in m/s² (100 canvas units a metre); throws, speeds and sizes in canvas units.
        pachinko["PhysicsSettings"] = new JObject
        {
            ["Seed"] = 7,
            ["Gravity"] = 9.8,
            ["ThrowAngleLimit"] = 25,
            ["ThrowScale"] = 4,
            ["Mass"] = 1,
            ["Bounciness"] = 0.4,
            ["Friction"] = 0.1,
            ["DesiredVelocity"] = 300,
            ["BouncinessRange"] = SettingsJson.Vector(0.2, 0.6),
            ["BouncinessDelta"] = 0.1,
        };
        // Whole multipliers and halves of a base of 10: each product is exact in single precision.
        pachinko["EconomySettings"] = new JObject
        {
            ["BaseValue"] = 10,
            ["CollectorSettings"] = new JArray(
                Collector(1, 0),
                Collector(2.5, 1),
                Collector(5, 2),
                Collector(2.5, 1),
                Collector(1, 0)),
        };
        generated.AddSetting($"{Settings}/Pachinko", pachinko);

        var demo = SettingsJson.New($"{Settings}/PachinkoDemo", "PachinkoDemoSettings");
        demo["Rows"] = 5;
        demo["Columns"] = 6;
        demo["GridScaleOffset"] = SettingsJson.Vector(0.04, 0.03);
        demo["GridScalePower"] = SettingsJson.Vector(2, 2);
        demo["GridCenterOffset"] = SettingsJson.Vector(0, 0);
        demo["StressBallsPerRun"] = 20;
        demo["StressSequences"] = 3;
        demo["StressThrowAngleLimit"] = Range(0, 45, 20);
        demo["StressBounciness"] = Range(0.1, 0.8, 0.3);
        demo["StressRows"] = Range(3, 8, 4);
        demo["StressColumns"] = Range(3, 9, 4);
        generated.AddSetting($"{Settings}/PachinkoDemo", demo);
    }

    private static JObject Collector(double multiplier, int variant) => new() { ["RewardMultiplier"] = multiplier, ["Variant"] = variant };

    private static JObject Range(double min, double max, double shift) => new() { ["Min"] = min, ["Max"] = max, ["MaxShift"] = shift };

    /// <summary>A shiny red marble with a highlight.</summary>
    private static void Ball(SKCanvas c)
    {
        using var body = Art.Circle(48, 48, 42);
        Art.Shape(c, body, Art.Red, Line);
        using var shade = Art.Oval(52, 58, 28, 22);
        Art.Fill(c, shade, Art.Darker(Art.Red, 0.12f));
        using var shine = Art.Oval(34, 32, 12, 9);
        Art.Fill(c, shine, Art.Lighter(Art.Red, 0.7f));
    }

    /// <summary>A golden stud.</summary>
    private static void Peg(SKCanvas c)
    {
        using var body = Art.Circle(32, 32, 26);
        Art.Shape(c, body, Art.Yellow, 6);
        using var shine = Art.Circle(25, 24, 7);
        Art.Fill(c, shine, Art.Lighter(Art.Yellow, 0.7f));
    }

    /// <summary>A purple chute with a ball waiting in it and a down arrow: tap here to drop.</summary>
    private static void Spawner(SKCanvas c)
    {
        using var chute = new SKPath();
        chute.MoveTo(12, 14);
        chute.LineTo(220, 14);
        chute.LineTo(156, 150);
        chute.LineTo(76, 150);
        chute.Close();
        using var rounded = Art.Rounded(chute, 18);
        Art.Shape(c, rounded, Art.Purple, Line);
        using var ball = Art.Circle(116, 56, 30);
        Art.Shape(c, ball, Art.Red, 6);
        using var arrow = Art.Polygon(new SKPoint(96, 102), new SKPoint(136, 102), new SKPoint(116, 136));
        Art.Shape(c, arrow, Art.White, 5);
    }

    /// <summary>A cup with one, two or three stars for its reward.</summary>
    private static void Pocket(SKCanvas c, SKColor colour, int stars)
    {
        using var cup = Art.RoundRect(8, 10, 256, 150, 30);
        Art.Shape(c, cup, colour, Line);
        using var rim = Art.RoundRect(8, 10, 256, 26, 13);
        Art.Shape(c, rim, Art.Lighter(colour, 0.4f), 6);
        for (var i = 0; i < stars; i++)
        {
            var x = 136 + ((i - ((stars - 1) / 2f)) * 52);
            using var star = Art.Star(x, 128, 20, 9);
            Art.Shape(c, star, Art.Yellow, 4);
        }
    }

    /// <summary>A light wooden frame around a pale field, with faint dots, the board under the pegs.</summary>
    private static void Board(SKCanvas c)
    {
        using var frame = Art.RoundRect(4, 4, 712, 592, 44);
        Art.Shape(c, frame, Art.Lighter(Art.Brown, 0.3f), Line);
        using var field = Art.RoundRect(22, 22, 676, 556, 30);
        Art.Shape(c, field, Art.Cream, 5);
        var rng = Rng.For(Root + "Board.png");
        for (var i = 0; i < 40; i++)
        {
            using var dot = Art.Circle(rng.Range(50f, 670f), rng.Range(50f, 550f), rng.Range(3f, 7f));
            Art.Fill(c, dot, Art.Lighter(Art.Sky, 0.6f));
        }
    }

    /// <summary>A soft sky with a few bright stars and bubbles, quiet behind the board.</summary>
    private static void Background(SKCanvas c)
    {
        Art.Gradient(c, new SKRect(0, 0, 960, 540), Art.Lighter(Art.Purple, 0.6f), Art.Lighter(Art.Sky, 0.45f));
        var rng = Rng.For(Root + "Background.png");
        SKColor[] colours = [Art.Yellow, Art.Pink, Art.Teal, Art.Orange];
        for (var i = 0; i < 14; i++)
        {
            var x = rng.Range(20f, 940f);
            var y = rng.Range(20f, 520f);
            if (i % 2 == 0)
            {
                using var star = Art.Star(x, y, rng.Range(14f, 24f), 7);
                Art.Shape(c, star, colours[i % colours.Length], 4);
            }
            else
            {
                using var bubble = Art.Circle(x, y, rng.Range(10f, 22f));
                Art.Fill(c, bubble, Art.Lighter(colours[i % colours.Length], 0.55f));
            }
        }
    }
}
