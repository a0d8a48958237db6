/*
 * Walks three games through their screens in many window shapes and gathers layout problems as
 * text. LayoutInEveryShape picks the starting size and the game's walk; the walk opens one screen
 * after another and passes a check for each to Shown. Shown runs that check at once, or resizes
 * the window around it and then restores 1280 × 720 for the next taps. Check holds the rules
 * common to the screens, and the walks add their own for cells, lists and panels. A row fails at
 * its very end, so one run lists the problems of every screen it visited.
 */
using _App.Games.Tests.Coloring;
using _App.Games.Tests.TicTacToe;
using _App.Games.Tests.VoriDu;
using _App.Games.TicTacToe.UI.Screens;
using _App.Hub.Scripts.Ads;
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Framework.Ads.Core;
using Quillmar.Tests.Layout;

namespace _App.Games.Tests.Layout;

/// <summary>
/// The games' screens in every window shape, opened in a window of that shape and again in 1280 × 720 and then
/// resized while they show: tic-tac-toe's mode screen and a 7 × 7 board, spot-the-difference's world list, level list
/// and a level of world 3, and a colouring page. Each row checks what the screen drew.
/// </summary>
[Collection(nameof(MatchScene))]
public sealed class GameScreensInEveryShapeTests
{
    private const string TicTacToe = "TicTacToe/Canvas/Screens/";

    /// <summary>
    /// Each shape gives two rows per game: opened in that shape, and resized to it.
    /// </summary>
    public static TheoryData<string, int, int, bool> Rows()
    {
        var data = new TheoryData<string, int, int, bool>();
        foreach (var game in new[] { "tic-tac-toe", "spot-the-difference", "colouring" })
        {
            foreach (var (width, height) in LayoutChecks.Shapes)
            {
                data.Add(game, width, height, false);
                data.Add(game, width, height, true);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void LayoutInEveryShape(string game, int width, int height, bool resized)
    {
        // A resized row starts at 1280 × 720 and meets its real shape inside Shown.
        var start = resized ? (1280, 720) : (width, height);
        var problems = game switch
        {
            "tic-tac-toe" => TicTacToeScreens(start, (width, height), resized),
            "spot-the-difference" => SpotScreens(start, (width, height), resized),
            _ => ColouringPage(start, (width, height), resized),
        };

        Assert.True(problems.Count == 0, $"{game} at {width} × {height}{(resized ? " after a resize" : string.Empty)}:\n" + string.Join("\n", problems));
    }

    private static List<string> TicTacToeScreens((int, int) start, (int Width, int Height) shape, bool resized)
    {
        using var hub = new SpotHub(screen: start);
        var problems = new List<string>();
        var host = hub.Host;
        // Gives the banner time to load, so that the checks measure the room it takes.
        Steps(host, 3);
        hub.Tap(hub.Menu!.Thumbnails.Single(t => t.Game!.Settings.Name == "TicTacToe"));
        host.StepUntil(() => Objects.FindFirst<TicTacToeMainMenuScreen>() is { IsVisible: true }, 10);
        host.StepSeconds(1);
        var ads = hub.Services.Get<IAdsService>();
        var menu = Objects.FindFirst<TicTacToeMainMenuScreen>()!;
        // The prefix tells which screen of the walk a problem belongs to, as one row covers
        // several.
        problems.AddRange(Shown(host, shape, resized, () => Check(host, ads, menu.Object, [])).Select(p => "mode screen: " + p));

        host.Tap(TicTacToe + "TicTacToeMainMenuScreen/LocalMultiPlayer");
        host.StepUntil(() => Objects.FindFirst<BoardConfigSelectionScreen>() is { IsVisible: true }, 5);
        host.StepSeconds(0.5);
        var choice = Objects.FindFirst<BoardConfigSelectionScreen>()!;
        problems.AddRange(Shown(host, shape, resized, () =>
        {
            var found = Check(host, ads, choice.Object, []).ToList();
            foreach (var preview in choice.Object.GetComponentsInChildren<_App.Games.TicTacToe.UI.Widgets.BoardConfigWidget>(includeInactive: false))
            {
                // Each card holds its cells and its symbols-to-win markers inside its rim.
                var card = LayoutChecks.ScreenRect(preview);
                // Hidden cells are skipped. The margin is 4 % of the card's width on all four
                // sides: on a card 300 px wide, cells must keep 12 px from every edge.
                found.AddRange(Inside("a preview cell", preview.m_GridLayoutGroup!.Transform.Children.Where(c => c.Object.ActiveSelf).Select(c => c.Object.RectTransform!), card, 0.04f * card.width));
                found.AddRange(Inside("a symbols-to-win marker", preview.m_SymbolsToWinWidget!.Symbols.Where(m => m.Object.ActiveSelf), card, 0.04f * card.width));
            }

            return found;
        }).Select(p => "board choice: " + p));
        // Local multiplayer leads from the boards straight to the game, with no difficulty screen
        // between.
        host.Tap(TicTacToe + "BoardConfigSelectionScreen/Boards/Board2");
        host.StepUntil(() => Objects.FindFirst<TicTacToeGameScreen>() is { IsVisible: true }, 5);
        // Past the board's slide in.
        host.StepSeconds(1.5);
        var board = Objects.FindFirst<TicTacToeGameScreen>()!;
        problems.AddRange(Shown(host, shape, resized, () =>
        {
            var found = Check(host, ads, board.Object, [board.m_BoardWidget!]).ToList();
            // Guards the choice of Board2: on a smaller board the cell checks below would pass
            // without testing the tight case.
            if (board.m_BoardWidget!.Columns != 7)
            {
                found.Add($"the board has {board.m_BoardWidget.Columns} columns, not 7");
            }

            // The cells lie inside the board's frame, the score board's parts inside its panel.
            var frame = LayoutChecks.ScreenRect(board.m_BoardWidget.Transform.Children[0].Object.RectTransform!);
            found.AddRange(Inside("a cell", board.m_BoardWidget.m_GridLayoutGroup!.Transform.Children.Select(c => c.Object.RectTransform!), frame, 0.03f * frame.width));
            var score = board.m_ScoreBoardWidget!;
            var panel = LayoutChecks.ScreenRect(score);
            found.AddRange(Inside("a symbols-to-win marker", score.m_SymbolsToWinWidget!.Symbols.Where(s => s.Object.ActiveSelf), panel, 0.04f * panel.width));
            found.AddRange(Inside("the turn underline", [score.m_UnderGlow!], panel, 0.04f * panel.width));

            // The board slides only within its clipped area, which no other part lies over.
            var area = LayoutChecks.ScreenRect(board.m_BoardWidget.Transform.Parent!.Object.RectTransform!);
            foreach (var part in new Component[] { score, board.m_ButtonUndo!, board.m_ButtonBack! })
            {
                var rect = LayoutChecks.ScreenRect(part);
                // An overlap counts when it is more than one pixel both ways, so edges that touch
                // or round into each other pass: 40 × 1 is accepted, 40 × 2 is reported.
                if (Quillmar.Engine.Mathematics.Rect.Intersect(rect, area) is { width: > 1, height: > 1 })
                {
                    found.Add($"{part.Object.Name} at {rect} lies over the board's sliding area {area}");
                }
            }

            return found;
        }).Select(p => "7 × 7 board: " + p));
        return problems;
    }

    private static List<string> SpotScreens((int, int) start, (int Width, int Height) shape, bool resized)
    {
        using var hub = new SpotHub(screen: start);
        var problems = new List<string>();
        var host = hub.Host;
        Steps(host, 3);
        var ads = hub.Services.Get<IAdsService>();
        var worlds = hub.OpenGame();
        host.StepSeconds(0.5);
        problems.AddRange(Shown(host, shape, resized, () =>
        {
            // Collected inside the check, so the tiles are measured after a resize and not before
            // it.
            var tiles = worlds.WorldWidgets!.Cast<Component>().ToList();
            return Check(host, ads, worlds.Object, [])
                .Concat(LayoutChecks.Centred("the world list", LayoutChecks.ScreenRect(worlds.WorldScrollRect!), tiles))
                .Concat(LayoutChecks.InsideWindowAboveBanner(tiles, Banner(host, ads)));
        }).Select(p => "world list: " + p));

        // The index counts from zero, so 2 opens world 3, whose first level is checked below.
        var levels = hub.OpenWorld(2);
        problems.AddRange(Shown(host, shape, resized, () =>
        {
            // Inactive widgets are left out, as they would distort the centring.
            var tiles = levels.LevelWidgets.Where(t => t.Object.ActiveInHierarchy).Cast<Component>().ToList();
            // The scroll content's parent serves as the visible area the tiles must be centred in.
            return Check(host, ads, levels.Object, [])
                .Concat(LayoutChecks.Centred("the level list", LayoutChecks.ScreenRect(levels.ScrollContent!.Parent!.Object.RectTransform!), tiles))
                .Concat(LayoutChecks.InsideWindowAboveBanner(tiles, Banner(host, ads)));
        }).Select(p => "level list: " + p));

        var play = hub.OpenLevel(0);
        host.StepSeconds(0.5);
        // The two pictures go in as play areas, which have to stay clear of the banner.
        problems.AddRange(Shown(host, shape, resized, () =>
            Check(host, ads, play.Object, [play.m_CleanImageParent!, play.m_ChangedImageParent!])).Select(p => "world 3 level: " + p));
        return problems;
    }

    private static List<string> ColouringPage((int, int) start, (int Width, int Height) shape, bool resized)
    {
        using var run = new ColouringRun(screen: start);
        var host = run.Host;
        Steps(host, 3);
        run.OpenGame();
        run.OpenWorld(0);
        var page = run.OpenLevel(0);
        host.StepSeconds(0.5);
        // The locator is reached through the hub's app object, looked up with inactive objects
        // included; the cast gives access to Get.
        var ads = ((Quillmar.Framework.Core.ILocator<object>)Objects.FindFirst<_App.Hub.Scripts.Initialization.HubApp>(includeInactive: true)!.ServiceManager!).Get<IAdsService>();
        // The spread reads every result into a list while the run is still alive; a lazy sequence
        // would be read after its disposal.
        return [.. Shown(host, shape, resized, () =>
        {
            var board = run.Board;
            // The page's backdrop is its camera's cream: the screen and the board draw none of their own.
            return Check(host, ads, page.Object, [board.Area], fullScreen: false)
                .Concat(Check(host, ads, board.Root.Object, [], texts: false, fullScreen: false))
                .Concat(LayoutChecks.InsideWindowAboveBanner([board.Palettes.Parent!, board.Tools.ToolsParent!], Banner(host, ads)));
        }).Select(p => "colouring page: " + p)];
    }

    // The checks on the screen as it shows, or, for a resized row, after the window is resized under it.
    private static IEnumerable<string> Shown(HeadlessHost host, (int Width, int Height) shape, bool resized, Func<IEnumerable<string>> check)
    {
        // Not an iterator: the work is done when Shown is called, so the screen is measured before
        // the walk taps on.
        if (!resized)
        {
            return [.. check()];
        }

        host.ResizeScreen(shape.Width, shape.Height);
        // One second of frames lets the layout follow the new size before it is measured.
        host.StepSeconds(1);
        // ToList is needed here. The checks are partly lazy, through Concat and Inside, and would
        // otherwise measure the screen after the window is back at 1280 × 720.
        var found = check().ToList();
        // Restores the starting size, so the next screen also opens in it and is resized while it
        // shows.
        host.ResizeScreen(1280, 720);
        host.StepSeconds(1);
        return found;
    }

    /// <summary>
    /// Collects from every rule instead of stopping at the first problem. Play areas are held to
    /// the banner rule alone; tappables must also stay in the window and not overlap one another.
    /// The two flags switch off rules that do not fit a root, such as a backdrop drawn by the
    /// camera.
    /// </summary>
    private static IEnumerable<string> Check(HeadlessHost host, IAdsService? ads, SceneObject root, IEnumerable<Component> playAreas, bool texts = true, bool fullScreen = true)
    {
        var banner = Banner(host, ads);
        var tappables = LayoutChecks.Tappables(host, root).Cast<Component>().ToList();
        var problems = new List<string>();
        problems.AddRange(LayoutChecks.InsideWindowAboveBanner(tappables, banner));
        problems.AddRange(LayoutChecks.NoOverlaps(tappables));
        problems.AddRange(LayoutChecks.ClearOfBanner(playAreas, banner));
        // Looks at the whole host, not just at the given root.
        problems.AddRange(LayoutChecks.BackgroundsKeepTheirShape(host));
        if (fullScreen)
        {
            problems.AddRange(LayoutChecks.DrawsOwnBackdrop(host, root));
        }

        if (texts)
        {
            problems.AddRange(LayoutChecks.TextsReadable(host, root));
        }

        return problems;
    }

    /// <summary>
    /// Worked out anew for each check, because the window's size may have changed since the last
    /// one.
    /// </summary>
    private static Quillmar.Engine.Mathematics.Rect Banner(HeadlessHost host, IAdsService? ads) => LayoutChecks.BannerStrip(host, BannerSpace.StripOf(ads));

    /// <summary>
    /// Lazy, so the rects are read when the caller goes through the result, not at the call.
    /// </summary>
    private static IEnumerable<string> Inside(string what, IEnumerable<Component> parts, Quillmar.Engine.Mathematics.Rect frame, float inset)
    {
        foreach (var part in parts)
        {
            var rect = LayoutChecks.ScreenRect(part);
            // A part exactly on the inset passes. With a frame from 0 to 300 and an inset of 12,
            // parts may span 12 to 288; one that ends at 290 is reported.
            if (rect.XMin < frame.XMin + inset || rect.YMin < frame.YMin + inset || rect.XMax > frame.XMax - inset || rect.YMax > frame.YMax - inset)
            {
                yield return $"{what} at {rect} reaches the frame {frame}";
            }
        }
    }

    /// <summary>Steps frames with the real clock keeping pace, as the ads stand-in loads its banner on real time.</summary>
    private static void Steps(HeadlessHost host, double seconds)
    {
        // Three seconds make about 90 frames of 1/30 s, with the real clock moved on before each
        // frame.
        for (var t = 0.0; t < seconds; t += 1.0 / 30)
        {
            host.AdvanceRealTime(1.0 / 30);
            host.Step();
        }
    }
}
