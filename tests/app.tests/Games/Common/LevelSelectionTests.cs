/*
 * Checks the level selection screen from the outside: how its eight tiles are filled, how its
 * cover fades, how a tap starts a level and how the tiles are laid out. A WorldGameFixture is
 * built with one world of chosen levels, the list is opened, and the host is stepped so that
 * icons, fades and requests can finish. Taps end up in the fixture's service, whose Started list
 * shows which levels began; its Fade, RequestSeconds and FailingRequests are set before the tap to
 * shape that path. AssertLaidOut holds the geometric checks used before and after a resize.
 */
using _App.Games.Common.Games.Scripts.Gui;
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.UI;
using Quillmar.Framework.Core.Extensions;
using Quillmar.Tests.WorldGames;

namespace _App.Games.Common.Tests;

public sealed class LevelSelectionTests
{
    [Fact]
    public void A_world_of_five_levels_fills_the_first_five_of_eight_tiles_in_order()
    {
        using var game = new WorldGameFixture(WorldGameFixture.OneWorld("VoriDu", [.. Enumerable.Range(0, 5).Select(_ => FixtureLevel.Star())]));

        var list = game.ShowLevels();

        Assert.Equal(8, list.LevelWidgets.Length);
        Assert.Equal([true, true, true, true, true, false, false, false], list.LevelWidgets.Select(t => t.Object.ActiveSelf));
        Assert.Equal(["1", "2", "3", "4", "5"], list.LevelWidgets.Take(5).Select(t => t.LevelSettings!.GetName));
        Assert.Equal(["1", "2", "3", "4", "5"], list.LevelWidgets.Take(5).Select(t => t.LevelName!.Value));
        Assert.NotNull(list.BackgroundObject);
    }

    /// <summary>
    /// The rows follow the levels built in the test by index: two stars, a star count of -1 that
    /// hides the row, a locked level, a page and a locked page. A locked star level keeps its star
    /// row with no mark lit, and a lock does not take the icon off a page.
    /// </summary>
    public static TheoryData<int, bool, bool[], bool, bool, bool> TileStates => new()
    {
        // tile, star row, lit marks, colouring area, lock, icon in the outline image
        { 0, true, [true, true, false], false, false, false },
        { 1, false, [false, false, false], false, false, false },
        { 2, true, [false, false, false], false, true, false },
        { 3, false, [false, false, false], true, false, true },
        { 4, false, [false, false, false], true, true, true },
    };

    [Theory]
    [MemberData(nameof(TileStates))]
    public void Each_kind_of_level_sets_its_tile_up(int index, bool starRow, bool[] lit, bool coloring, bool locked, bool outlineIcon)
    {
        using var game = new WorldGameFixture(WorldGameFixture.OneWorld(
            "Coloring", FixtureLevel.Star(2), FixtureLevel.Star(-1), FixtureLevel.Star(0, unlocked: false), FixtureLevel.Page(), FixtureLevel.Page(unlocked: false)));
        var tile = game.ShowLevels().LevelWidgets[index];
        game.Host.Step(2);

        Assert.Equal(starRow, tile.StarsObject!.ActiveSelf);
        Assert.Equal(lit, tile.CompletedStars.Select(s => s.ActiveSelf));
        Assert.Equal(coloring, tile.ColoringRectTransform!.Object.ActiveSelf);
        Assert.Equal(locked, tile.LockedObject!.ActiveSelf);
        Assert.Equal(!locked, tile.IsUnlocked);
        Assert.Equal(outlineIcon, tile.ColoringOutlineImage!.Sprite is not null);
        Assert.Equal(!outlineIcon, tile.LevelImage!.Sprite is not null);
        // The star form's icon image, empty on a page, would draw as a bare square over it.
        Assert.Equal(!coloring, tile.LevelImage.Object.ActiveSelf);
        Assert.Null(tile.ColoringPaintedImage!.Sprite);
    }

    [Fact]
    public void A_saved_painting_shows_on_the_tile_at_its_own_shape_inside_the_card_after_half_a_second()
    {
        using var game = new WorldGameFixture(WorldGameFixture.OneWorld("Coloring", FixtureLevel.Page()));
        var painting = Sprite.Create(new Texture(200, 100));
        // The page with the painting replaces the plain one before the list opens, since the tile
        // is set up from this entry.
        game.Levels[game.Worlds[0].Level(0)!] = FixtureLevel.Page(painting);
        var tile = game.ShowLevels().LevelWidgets[0];
        var h = tile.ColoringRectTransform!.GetHeight();
        var outline = tile.ColoringOutlineImage!.Object.RectTransform!;
        var painted = tile.ColoringPaintedImage!.Object.RectTransform!;
        // The widths before the delay are kept to prove that the fitting ran later and that the
        // sizes checked below were not there from the start.
        var before = (outline.GetWidth(), painted.GetWidth());

        game.Host.StepSeconds(0.6);

        Assert.Same(painting, tile.ColoringPaintedImage.Sprite);
        Assert.NotEqual(before, (outline.GetWidth(), painted.GetWidth()));
        Assert.Equal(h * 0.90909f, outline.GetHeight(), 0.01f);
        Assert.Equal(h * 0.90909f, outline.GetWidth(), 0.01f);
        // A page twice as wide as tall: as wide as the square area, half as high, and inside the card's rim.
        Assert.Equal(h, painted.GetWidth(), 0.01f);
        Assert.Equal(h / 2, painted.GetHeight(), 0.01f);
        var card = UiSpace.ScreenRect((RectangleTransform)tile.Transform);
        var drawn = UiSpace.ScreenRect(painted);
        Assert.True(drawn.x > card.x + 10 && drawn.x + drawn.width < card.x + card.width - 10, $"The painting {drawn} reaches the card's rim {card}.");
    }

    [Fact]
    public void A_tile_set_up_again_and_again_holds_one_icon_reference()
    {
        using var game = new WorldGameFixture(WorldGameFixture.OneWorld("VoriDu", FixtureLevel.Star(1)));
        var tile = game.ShowLevels().LevelWidgets[0];
        var level = game.Worlds[0].Level(0)!;

        // A set-up that took a new reference without giving back the old one would leave 5 after
        // these four and the first; the step in between gives the load time to run.
        for (var i = 0; i < 4; i++)
        {
            tile.Setup(game.Service.DataOf(level));
            game.Host.Step();
        }

        game.Host.Step(3);
        Assert.Equal(1, level.LevelIcon!.References);
        Assert.Same(level.LevelIcon, tile.HeldIcon);
    }

    [Fact]
    public void The_list_clears_its_cover_over_four_tenths_of_a_second_when_shown()
    {
        using var game = new WorldGameFixture(WorldGameFixture.OneWorld("VoriDu", FixtureLevel.Star()));
        game.ShowWorlds();
        // The cast sets the tuple's first element type to the base service; a tuple typed with
        // another service class would be a different value tuple type.
        game.Holder.Show(LevelSelectionScreen.ID, ((_App.Games.Common.Games.Scripts.Services.BaseGameService)game.Service, game.Worlds[0]));
        // Stops at the first frame in which the list is visible, so the cover is caught before it
        // has cleared.
        game.Host.StepUntil(() => game.LevelList is { IsVisible: true }, 5);
        var cover = game.LevelList!.FadeScreen!;

        Assert.True(cover.Object.ActiveSelf);
        Assert.True(cover.Alpha > 0.9f);
        game.Host.StepSeconds(0.2);
        Assert.InRange(cover.Alpha, 0.05f, 0.95f);
        game.Host.StepSeconds(0.25);
        Assert.False(cover.Object.ActiveSelf);
    }

    /// <summary>
    /// The start falls at the later of the two: with data after 0.1 s the fade decides at 0.5 s,
    /// with data after 1 s the data does.
    /// </summary>
    [Theory]
    [InlineData(0.1, 0.5)]
    [InlineData(1.0, 1.0)]
    public void With_a_fade_the_level_starts_once_both_the_fade_and_the_data_are_done(double requestSeconds, double startsAfter)
    {
        using var game = new WorldGameFixture(WorldGameFixture.OneWorld("VoriDu", FixtureLevel.Star()));
        var tile = game.ShowLevels().LevelWidgets[0];
        // Lets the opening cover clear, which takes 0.4 s, so the alpha seen later comes from the
        // starting fade.
        game.Host.StepSeconds(0.5);
        game.Service.Fade = true;
        game.Service.RequestSeconds = requestSeconds;

        WorldGameFixture.Press(tile);
        // The moment is checked from both sides: nothing 0.1 s before it, one start 0.1 s after
        // it.
        game.Host.StepSeconds(startsAfter - 0.1);
        Assert.Empty(game.Service.Started);
        Assert.True(game.LevelList!.FadeScreen!.Object.ActiveSelf);
        game.Host.StepSeconds(0.2);

        var started = Assert.Single(game.Service.Started);
        Assert.Same(game.Worlds[0].Background, started.Background);
        Assert.Equal(1f, game.LevelList.FadeScreen.Alpha, 0.001f);
    }

    [Fact]
    public void A_failing_level_request_ends_that_tap_and_the_next_tap_starts_the_level()
    {
        using var game = new WorldGameFixture(WorldGameFixture.OneWorld("VoriDu", FixtureLevel.Star()));
        // The failed request is expected to log an error, which is looked for below, so the host
        // is told to allow errors.
        game.Host.AllowErrors();
        var tile = game.ShowLevels().LevelWidgets[0];
        game.Service.Fade = true;
        // Just the first request fails, so the second tap runs the normal path on the same screen
        // and shows that the failed start left nothing behind that blocks it.
        game.Service.FailingRequests = 1;

        WorldGameFixture.Press(tile);
        game.Host.StepSeconds(0.6);
        Assert.Empty(game.Service.Started);
        Assert.False(game.LevelList!.IsStartingLevel);
        Assert.False(game.LevelList.FadeScreen!.Object.ActiveSelf);
        Assert.Contains(game.Host.LogEntries, e => e.Level == LogLevel.Error && e.Message.Contains("could not be read", StringComparison.Ordinal));

        WorldGameFixture.Press(tile);
        game.Host.StepSeconds(0.6);
        Assert.Single(game.Service.Started);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void Eight_tiles_fit_a_wide_window_without_touching_the_close_button(int width, int height)
    {
        using var game = new WorldGameFixture(WorldGameFixture.OneWorld("VoriDu", [.. Enumerable.Range(0, 8).Select(_ => FixtureLevel.Star())]), screen: (width, height));
        var list = game.ShowLevels();
        game.Host.StepSeconds(0.5);
        var close = UiSpace.ScreenRect(list.CloseButton!.Object.RectTransform!);

        foreach (var tile in list.LevelWidgets)
        {
            var box = UiSpace.ScreenRect(tile.Object.RectTransform!);
            Assert.True(box.XMin >= 0 && box.YMin >= 0 && box.XMax <= width && box.YMax <= height, $"{tile.Object.HierarchyPath} lies at {box}");
            Assert.False(box.Overlaps(close), $"{tile.Object.HierarchyPath} overlaps the close button");
        }

        // Index 7 is the last of the eight tiles, counted from 0; the single start shows that this
        // tile can be reached at both window sizes.
        game.Host.Tap("**/LevelSelectionScreen/**/Level[7]");
        Assert.Single(game.Service.Started);
    }

    [Theory]
    [InlineData(1920, 1080, 6)]
    [InlineData(1024, 768, 6)]
    [InlineData(720, 1280, 6)]
    [InlineData(1280, 720, 8)]
    public void The_tiles_centre_in_the_list_clear_of_the_close_button_with_number_and_stars_inside_each_card(int width, int height, int levels)
    {
        using var game = new WorldGameFixture(WorldGameFixture.OneWorld("VoriDu", [.. Enumerable.Range(0, levels).Select(_ => FixtureLevel.Star(2))]), screen: (width, height));
        var screen = game.ShowLevels();
        game.Host.Step(2);
        AssertLaidOut(screen, width, height);

        // And again after the window changes shape under the list.
        game.Host.ResizeScreen(height, width);
        game.Host.Step(2);
        AssertLaidOut(screen, height, width);
    }

    /// <summary>
    /// Expects the list to be open and stepped since the last change of size, with at least one
    /// tile active, because Min and Max throw on an empty list. The width and height must be those
    /// of the current window.
    /// </summary>
    private static void AssertLaidOut(LevelSelectionScreen screen, int width, int height)
    {
        // Tiles without a level are inactive and left out, so six levels are measured as six
        // cards, not eight.
        var cards = screen.LevelWidgets.Where(t => t.Object.ActiveInHierarchy).Select(t => (Tile: t, Rect: UiSpace.ScreenRect((RectangleTransform)t.Transform))).ToList();
        var area = UiSpace.ScreenRect((RectangleTransform)screen.ScrollContent!.Parent!);
        // These are the gaps between the outermost cards and the edges of the scroll content's
        // parent, equal when the block is centred. They may differ by 2% of the area's size: at a
        // width of 1000, gaps of 90 and 110 pass, while 80 and 110 fail.
        var (left, right) = (cards.Min(c => c.Rect.XMin) - area.XMin, area.XMax - cards.Max(c => c.Rect.XMax));
        var (bottom, top) = (cards.Min(c => c.Rect.YMin) - area.YMin, area.YMax - cards.Max(c => c.Rect.YMax));
        Assert.True(Math.Abs(left - right) <= 0.02f * area.width, $"Off centre across at {width}x{height}: {left} and {right}.");
        Assert.True(Math.Abs(top - bottom) <= 0.02f * area.height, $"Off centre up and down at {width}x{height}: {top} and {bottom}.");
        var close = UiSpace.ScreenRect((RectangleTransform)screen.CloseButton!.Transform);
        foreach (var (tile, card) in cards)
        {
            Assert.True(card.XMin >= 0 && card.YMin >= 0 && card.XMax <= width && card.YMax <= height, $"The card {card} leaves the {width}x{height} window.");
            Assert.False(card.Overlaps(close), $"The card {card} lies under the close button {close}.");
            // The card itself is left out of the comparison, because a rectangle overlaps itself.
            Assert.DoesNotContain(cards, other => other.Tile != tile && other.Rect.Overlaps(card));
            // The card shrunk by 4% on each side: a card from 0 to 200 leaves 8 to 192 for the
            // number and the star row.
            var inner = Quillmar.Engine.Mathematics.Rect.MinMax(card.XMin + (0.04f * card.width), card.YMin + (0.04f * card.height), card.XMax - (0.04f * card.width), card.YMax - (0.04f * card.height));
            foreach (var part in new[] { tile.LevelName!.Object.RectTransform!, tile.StarsObject!.RectTransform! })
            {
                var drawn = UiSpace.ScreenRect(part);
                Assert.True(drawn.XMin >= inner.XMin && drawn.YMin >= inner.YMin && drawn.XMax <= inner.XMax && drawn.YMax <= inner.YMax, $"{part.Object.Name} {drawn} reaches the rim of its card {card}.");
            }
        }
    }
}
