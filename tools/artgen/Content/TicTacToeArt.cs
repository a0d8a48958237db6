/*
 * Draws the tic-tac-toe pictures and writes the settings that describe the game's boards, icons
 * and screens. Add stores the pictures first, then AddSettings writes the module and its general
 * settings and hands over to AddScreenTable. The figure methods take a centre and a radius and
 * scale their parts from it, so the same O, X, child and robot serve at several sizes. MiniBoard
 * reuses O and X for the hub thumbnail.
 */
using Newtonsoft.Json.Linq;
using Quillmar.Tools.Artgen.Drawing;
using Quillmar.Tools.Artgen.Pipeline;
using SkiaSharp;

namespace Quillmar.Tools.Artgen.Content;

/// <summary>Tic-tac-toe's pictures: board, symbols (O blue and round, X orange and pointed), lines, avatars, menu icons.</summary>
internal static class TicTacToeArt
{
    public const string Root = "Resources/Art/TicTacToe/";
    /// <summary>
    /// The path of the module's settings and the prefix of the child settings written below. The
    /// child names in the module's K list have to match the last part of those paths.
    /// </summary>
    public const string Settings = "Settings/HubGames/TicTacToe";
    private const float Line = 10f;
    private static readonly SKColor s_Board = new(0x6C, 0x4A, 0xB6);

    public static void Add(Generated generated)
    {
        var files = generated.Files;
        SharedArt.AddSliced(files, $"{Root}BoardPanel.png", 192, 192, 64, c => SharedArt.Panel(c, 192, 192, s_Board));
        files.AddPicture($"{Root}Cell.png", Image.Draw(192, 192, c =>
        {
            using var cell = Art.RoundRect(8, 8, 176, 176, 32);
            Art.Shape(c, cell, Art.Cream, Line);
        }));
        files.AddPicture($"{Root}O.png", Image.Draw(256, 256, c => O(c, 128, 128, 96)));
        files.AddPicture($"{Root}X.png", Image.Draw(256, 256, c => X(c, 128, 128, 96)));
        files.AddPicture($"{Root}Draw.png", Image.Draw(256, 256, DrawPicture));
        // One pass per symbol colour: blue is the fill of O and orange that of X. The colour's
        // name ends both file names.
        foreach (var (name, colour) in new[] { ("Blue", Art.Blue), ("Orange", Art.Orange) })
        {
            SharedArt.AddSliced(files, $"{Root}WinLine{name}.png", 256, 64, 30, c =>
            {
                // The corner radius is half the bar's height, so the ends are half circles. They
                // finish 30 in from either side (4 + 26), the same 30 that is passed to AddSliced.
                using var bar = Art.RoundRect(4, 6, 248, 52, 26);
                Art.Shape(c, bar, colour, 8);
                using var shine = Art.RoundRect(24, 16, 208, 10, 5);
                Art.Fill(c, shine, Art.Lighter(colour, 0.5f));
            });
            files.AddPicture($"{Root}Sparkle{name}.png", Image.Draw(64, 64, c =>
            {
                using var sparkle = Art.Star(32, 32, 30, 9, 4);
                Art.Shape(c, sparkle, Art.Lighter(colour, 0.25f), 4);
            }));
        }

        files.AddPicture($"{Root}AvatarChild1.png", Image.Draw(256, 256, c => Child(c, 128, 136, 104, Art.Brown, pigtails: false)));
        files.AddPicture($"{Root}AvatarChild2.png", Image.Draw(256, 256, c => Child(c, 128, 136, 104, Art.Yellow, pigtails: true)));
        files.AddPicture($"{Root}AvatarComputer.png", Image.Draw(256, 256, c => Robot(c, 128, 140, 100)));
        SharedArt.AddSliced(files, $"{Root}Underline.png", 128, 32, 14, c =>
        {
            using var bar = Art.RoundRect(2, 2, 124, 28, 14);
            Art.Fill(c, bar, Art.White);
        });
        files.AddPicture($"{Root}SymbolsToWin.png", Image.Draw(64, 64, c =>
        {
            using var dot = Art.Circle(32, 32, 24);
            Art.Shape(c, dot, Art.White, 6);
        }));
        files.AddPicture($"{Root}ModeComputer.png", Image.Draw(256, 256, c =>
        {
            Child(c, 80, 150, 62, Art.Brown, pigtails: false);
            Robot(c, 180, 150, 60);
        }));
        files.AddPicture($"{Root}ModeTwoPlayers.png", Image.Draw(256, 256, c =>
        {
            Child(c, 80, 150, 62, Art.Brown, pigtails: false);
            Child(c, 180, 150, 62, Art.Yellow, pigtails: true);
        }));
        // The order counts, because the position gives the number of dots: Easy 1, Medium 2, Hard
        // 3.
        var levels = new[] { ("Easy", Art.Green), ("Medium", Art.Yellow), ("Hard", Art.Red) };
        for (var i = 0; i < levels.Length; i++)
        {
            var (name, colour) = levels[i];
            // A new variable in each turn, so the lambda holds a value that the loop's i++ cannot
            // change.
            var dots = i + 1;
            files.AddPicture($"{Root}Difficulty{name}.png", Image.Draw(256, 256, c => Difficulty(c, colour, dots)));
        }

        AddSettings(generated);
    }

    private static void AddSettings(Generated generated)
    {
        var module = SettingsJson.New(Settings, "TicTacToeSettings");
        module["K"] = SettingsJson.Children(["GeneralSettings", "AI", "Screens"]);
        // The catalogue entry is added first, and what it returns is wrapped as the asset
        // reference stored in the setting.
        module["IconTemplate"] = SettingsJson.Asset(generated.Files.AddCatalogEntry("Templates/Hub/Thumbnails/TicTacToe", "Template"));
        module["MainGameScene"] = HubGames.Scene("TicTacToe");
        module["LoadingType"] = 1;
        generated.AddSetting(Settings, module);
        var general = SettingsJson.New($"{Settings}/GeneralSettings");
        // Square boards with the length of a winning line. A row of the 3 board holds one such
        // line, a row of the 5 board two (5 - 4 + 1), and a row of the 7 board three.
        general["Configurations"] = new JArray(
            Board(3, 3),
            Board(5, 4),
            Board(7, 5));
        // The X and O pictures are named by their path under Root, without the leading Resources/
        // and the .png ending. Renaming either file means changing its name here too.
        general["SymbolX"] = "Art/TicTacToe/X";
        general["SymbolO"] = "Art/TicTacToe/O";
        general["DrawIcon"] = "Art/TicTacToe/DrawPair";
        general["ComputerWinIcon"] = "Art/TicTacToe/ComputerWin";
        general["GameOverPopupDelayMilis"] = 800;
        generated.AddSetting($"{Settings}/GeneralSettings", general);
        AddScreenTable(generated);
    }

    /// <summary>The game's screen table: each screen's code-built template by its catalogue key.</summary>
    private static void AddScreenTable(Generated generated)
    {
        var screens = SettingsJson.New($"{Settings}/Screens", "TicTacToeScreenSettings");
        // The template name is the field name without its Screen ending, so GameScreen points to
        // Templates/TicTacToe/Screens/Game. GameOverPopup has no such ending and stays whole.
        foreach (var (field, template) in new[]
        {
            ("MainMenuScreen", "MainMenu"),
            ("BoardConfigSelectionScreen", "BoardConfigSelection"),
            ("DifficultySelectionScreen", "DifficultySelection"),
            ("GameScreen", "Game"),
            ("GameOverPopup", "GameOverPopup"),
        })
        {
            screens[field] = SettingsJson.Asset(generated.Files.AddCatalogEntry($"Templates/TicTacToe/Screens/{template}", "Template"));
        }

        generated.AddSetting($"{Settings}/Screens", screens);
    }

    /// <summary>
    /// One size fills both x and y. A row can only hold a winning line while toWin is no larger
    /// than size.
    /// </summary>
    private static JObject Board(int size, int toWin) => new()
    {
        ["BoardSize"] = new JObject { ["x"] = size, ["y"] = size },
        ["SymbolsToWin"] = toWin,
    };

    public static void O(SKCanvas c, float x, float y, float r)
    {
        using var outer = Art.Circle(x, y, r);
        using var inner = Art.Circle(x, y, r * 0.52f);
        // Cutting the inner disc out leaves a real hole, through which the cell behind shows. With
        // r = 96 the hole's radius is about 50 and the outline 9.6.
        using var ring = outer.Op(inner, SKPathOp.Difference);
        Art.Shape(c, ring, Art.Blue, r * 0.1f);
    }

    public static void X(SKCanvas c, float x, float y, float r)
    {
        // Takes 2r, the full width of an O of the same radius, so callers can pass one r for
        // either symbol.
        using var cross = Art.Cross(x, y, 2 * r, r * 0.5f);
        Art.Shape(c, cross, Art.Orange, r * 0.1f);
    }

    /// <summary>A draw: an O and an X side by side with a balanced "equal" sign between them.</summary>
    private static void DrawPicture(SKCanvas c)
    {
        O(c, 64, 128, 52);
        X(c, 192, 128, 52);
        // The bars span y 108 to 122 and 136 to 150, a gap as high as one bar. They start at x
        // 112, just inside the O's right edge at 116, and lie over it because they are drawn
        // later.
        foreach (var y in new[] { 108f, 136f })
        {
            using var bar = Art.RoundRect(112, y, 32, 14, 7);
            Art.Shape(c, bar, Art.Yellow, 5);
        }
    }

    /// <summary>The board on the hub thumbnail: a 3 × 3 grid with a few moves in play.</summary>
    public static void MiniBoard(SKCanvas c, float x, float y, float size)
    {
        // x and y are the centre of the board. The thumbnail's call with 256, 256, 360 gives a
        // panel from 76 to 436 and cells of 120.
        using var panel = Art.RoundRect(x - size / 2, y - size / 2, size, size, size * 0.12f);
        Art.Shape(c, panel, s_Board, Line);
        var cell = size / 3;
        // Nine entries read row by row from the top left, and a space leaves the cell empty. The
        // three X stand on the diagonal.
        var moves = new[] { 'X', 'O', ' ', ' ', 'X', 'O', 'O', ' ', 'X' };
        for (var i = 0; i < 9; i++)
        {
            var cx = x - size / 2 + cell * (i % 3 + 0.5f);
            // i / 3 is an integer division and gives the row, as i % 3 gives the column. With
            // cells of 120 from 76, i = 5 is column 2, row 1, so its centre is (376, 256). A
            // floating-point division would let the cells slide down along a row.
            var cy = y - size / 2 + cell * (i / 3 + 0.5f);
            using var box = Art.RoundRect(cx - cell * 0.42f, cy - cell * 0.42f, cell * 0.84f, cell * 0.84f, cell * 0.14f);
            Art.Shape(c, box, Art.Cream, 6);
            if (moves[i] == 'X')
            {
                X(c, cx, cy, cell * 0.3f);
            }
            else if (moves[i] == 'O')
            {
                O(c, cx, cy, cell * 0.3f);
            }
        }
    }

    /// <summary>
    /// Paints from back to front: pigtails, head, fringe, then the face. r is the scale of the
    /// whole figure, and the head itself has a radius of only 0.8r.
    /// </summary>
    public static void Child(SKCanvas c, float x, float y, float r, SKColor hair, bool pigtails)
    {
        var skin = new SKColor(0xFF, 0xD1, 0xA8);
        if (pigtails)
        {
            foreach (var side in new[] { -1f, 1f })
            {
                // Each pigtail reaches inward to 0.63r, under the head, which is drawn next and
                // covers the join.
                using var tail = Art.Circle(x + side * r * 0.95f, y - r * 0.2f, r * 0.32f);
                Art.Shape(c, tail, hair, r * 0.08f);
            }
        }

        using var head = Art.Circle(x, y, r * 0.8f);
        Art.Shape(c, head, skin, r * 0.08f);
        using var fringe = new SKPath();
        // The arc runs from the left end over the top to the right end, both at y - 0.02r. The two
        // curves lead back through the middle of the forehead to the arc's start, so Close adds no
        // visible edge. The arc is a little wider than the head (0.82r against 0.8r) and covers
        // its top.
        fringe.AddArc(new SKRect(x - r * 0.82f, y - r * 0.84f, x + r * 0.82f, y + r * 0.8f), 180, 180);
        fringe.QuadTo(x + r * 0.3f, y - r * 0.3f, x, y - r * 0.45f);
        fringe.QuadTo(x - r * 0.4f, y - r * 0.25f, x - r * 0.82f, y - r * 0.02f);
        fringe.Close();
        Art.Shape(c, fringe, hair, r * 0.08f);
        foreach (var side in new[] { -1f, 1f })
        {
            using var eye = Art.Circle(x + side * r * 0.28f, y + r * 0.05f, r * 0.09f);
            Art.Fill(c, eye, Art.Ink);
            using var cheek = Art.Oval(x + side * r * 0.48f, y + r * 0.3f, r * 0.12f, r * 0.08f);
            Art.Fill(c, cheek, Art.Lighter(Art.Pink, 0.3f));
        }

        using var smile = new SKPath();
        // Angles grow clockwise from the right, as y points down. From 20 through 90 to 160
        // degrees the arc follows the bottom of its oval, which turns the corners of the mouth up.
        smile.AddArc(new SKRect(x - r * 0.25f, y + r * 0.1f, x + r * 0.25f, y + r * 0.45f), 20, 140);
        Art.Stroke(c, smile, Art.Ink, r * 0.07f);
    }

    /// <summary>
    /// Scaled from r like Child, but it reaches higher: the bulb's top is at 1.21r above y. At r =
    /// 100 and y = 140 that leaves about 19 free at the top of the avatar.
    /// </summary>
    public static void Robot(SKCanvas c, float x, float y, float r)
    {
        Art.Line(c, x, y - r * 0.8f, x, y - r * 1.05f, Art.Ink, r * 0.08f);
        using var bulb = Art.Circle(x, y - r * 1.08f, r * 0.13f);
        Art.Shape(c, bulb, Art.Red, r * 0.06f);
        foreach (var side in new[] { -1f, 1f })
        {
            // The ear's inner edge is at 0.76r and the head's side at 0.8r, so the head has to be
            // drawn after the ears to hide the overlap.
            using var ear = Art.RoundRect(x + side * r * 0.86f - r * 0.1f, y - r * 0.2f, r * 0.2f, r * 0.4f, r * 0.06f);
            Art.Shape(c, ear, Art.Grey, r * 0.06f);
        }

        using var head = Art.RoundRect(x - r * 0.8f, y - r * 0.78f, r * 1.6f, r * 1.5f, r * 0.3f);
        Art.Shape(c, head, Art.Teal, r * 0.08f);
        using var visor = Art.RoundRect(x - r * 0.58f, y - r * 0.45f, r * 1.16f, r * 0.6f, r * 0.2f);
        Art.Shape(c, visor, Art.Navy, r * 0.06f);
        foreach (var side in new[] { -1f, 1f })
        {
            // The eyes sit at y - 0.15r, the middle of the visor, which runs from y - 0.45r to y +
            // 0.15r.
            using var eye = Art.Circle(x + side * r * 0.28f, y - r * 0.15f, r * 0.12f);
            Art.Fill(c, eye, Art.Lighter(Art.Sky, 0.4f));
        }

        using var mouth = Art.RoundRect(x - r * 0.3f, y + r * 0.3f, r * 0.6f, r * 0.16f, r * 0.08f);
        Art.Shape(c, mouth, Art.White, r * 0.05f);
    }

    private static void Difficulty(SKCanvas c, SKColor colour, int dots)
    {
        using var badge = Art.RoundRect(16, 56, 224, 144, 56);
        Art.Shape(c, badge, colour, Line);
        var spacing = 64f;
        // Centres the row of dots on x 128: one dot at 128, two at 96 and 160, three at 64, 128
        // and 192. A fourth would reach out to x 8, past the badge's edge at 16.
        var start = 128 - (dots - 1) * spacing / 2;
        for (var i = 0; i < dots; i++)
        {
            using var dot = Art.Circle(start + i * spacing, 128, 24);
            Art.Shape(c, dot, Art.White, 8);
        }
    }
}
