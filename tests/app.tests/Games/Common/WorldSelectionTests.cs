/*
 * Covers the world selection screen: the spacer's size, tile order and layout at several window
 * sizes, closing, clean-up during loading, and the step on to the level list. Layout tests convert
 * tiles to screen rectangles and so judge what is drawn, not the stored sizes. ShowWorlds brings
 * the screen up for most tests; the clean-up test shows it through the holder itself because it
 * has to stop halfway through the tile build.
 */
using _App.Games.Common.Games.Scripts.Gui;
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Input;
using Quillmar.Engine.UI;
using Quillmar.Framework.Core.Extensions;
using Quillmar.Tests.WorldGames;
using EngineAssets = Quillmar.Engine.Assets.Assets;

namespace _App.Games.Common.Tests;

public sealed class WorldSelectionTests
{
    private static readonly FixtureWorld[] s_ThreeWorlds =
    [
        new("Meadow", "VoriDu", FixtureLevel.Star()),
        new("Beach", "VoriDu", FixtureLevel.Star()),
        new("Forest", "VoriDu", FixtureLevel.Star()),
    ];

    /// <summary>
    /// A wider window gives a larger spacer: aspect 1.33 gives 40 and 2.6 gives 639.23, while 1.2
    /// and the portrait window both end at 0.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 250.26f)]
    [InlineData(1024, 768, 40f)]
    [InlineData(2200, 1000, 450f)]
    [InlineData(2600, 1000, 639.23f)]
    [InlineData(1200, 1000, 0f)]
    [InlineData(1080, 1920, 0f)]
    public void The_spacer_follows_the_window_aspect_and_never_goes_below_zero(int width, int height, float expected)
    {
        Assert.Equal(expected, WorldSelectionScreen.PlaceholderSize(width, height), 0.01f);
    }

    [Fact]
    public void The_shown_list_has_one_open_tile_per_world_in_order_centred_without_the_spacer_when_every_world_shows()
    {
        using var game = new WorldGameFixture(s_ThreeWorlds);

        var screen = game.ShowWorlds();

        Assert.Equal(["Meadow", "Beach", "Forest"], screen.WorldWidgets!.Select(w => w.WorldSettings!.GetName));
        Assert.All(screen.WorldWidgets!, w => Assert.False(w.Lock!.ActiveSelf));
        // The spacer stays in the container as its first child even when it takes no room, so tile
        // children begin at index 1.
        Assert.Equal(["Placeholder", "WorldTile", "WorldTile", "WorldTile"], screen.WorldWidgetsContainer!.Children.Select(c => c.Object.Name));
        Assert.Equal(0f, screen.PlaceholderOffset!.GetWidth(), 0.01f);
        // Both the rectangle and the layout element have to be zero, as a leftover preferred width
        // could push the row off centre at the next layout pass.
        Assert.Equal(0f, screen.PlaceholderOffset!.Object.GetComponent<Quillmar.Engine.UI.LayoutElement>()!.PreferredWidth, 0.01f);
        Assert.NotNull(screen.BackgroundObject);
        Assert.Contains("Meadow", string.Join(" ", game.Host.Texts()), StringComparison.Ordinal);
    }

    /// <summary>
    /// The rows in which all worlds fit agree with (width - 40 * (worlds + 1)) / worlds, capped at
    /// 400: three worlds at 1024 give (1024 - 160) / 3 = 288, six at 1920 give (1920 - 280) / 6 =
    /// 273.33, and three at 1920 reach the cap. The last two rows would come out far smaller that
    /// way (186.67 and 124), so they keep large tiles and scroll instead.
    /// </summary>
    [Theory]
    [InlineData(3, 1920, 1080, 400f)]
    [InlineData(3, 1024, 768, 288f)]
    [InlineData(3, 1280, 1024, 373.33f)]
    [InlineData(6, 1920, 1080, 273.33f)]
    [InlineData(3, 720, 1280, 400f)]
    [InlineData(6, 1024, 768, 345.6f)]
    public void Tiles_are_drawn_as_wide_as_lets_every_world_show_centred_clear_of_the_close_button_else_the_last_in_view_is_cut_in_half(int worlds, int width, int height, float tileWidth)
    {
        var names = new[] { "Meadow", "Beach", "Forest", "Sea", "Space", "Snow" };
        using var game = new WorldGameFixture([.. names.Take(worlds).Select(n => new FixtureWorld(n, "VoriDu", FixtureLevel.Star()))], screen: (width, height));

        var screen = game.ShowWorlds();
        game.Host.Step();

        var tiles = screen.WorldWidgets!.Select(w => UiSpace.ScreenRect((RectangleTransform)w.Transform)).ToList();
        Assert.All(tiles, r => Assert.Equal(tileWidth, r.width, 0.05f));
        // The card keeps its shape, and its picture its share of the card.
        Assert.All(tiles, r => Assert.Equal(520f / 400f, r.height / r.width, 0.01f));
        var artwork = UiSpace.ScreenRect((RectangleTransform)screen.WorldWidgets![0].Background!.Transform);
        Assert.Equal(350f / 400f, artwork.width / tiles[0].width, 0.01f);
        // The share of each tile's width that lies inside the window, from 0 to 1. A tile 345.6
        // wide that starts at 850 in a 1024 window shows 174 of it, about 0.5.
        var inView = tiles.Select(r => Math.Max(0f, Math.Min(r.x + r.width, width) - Math.Max(r.x, 0f)) / r.width).ToList();
        // The drawn result picks the set of checks: a fully visible row must be centred and must
        // not scroll, otherwise the spacer and the cut tile are checked below.
        if (inView.All(share => share > 0.99f))
        {
            Assert.True(screen.WorldScrollRect!.ContentBounds.width <= width + 0.5f, "Every world shows, yet the list scrolls.");
            var (left, right) = (tiles[0].x, width - (tiles[^1].x + tiles[^1].width));
            // The margins may differ by two percent of the window, about 20 pixels at a width of
            // 1024.
            Assert.True(Math.Abs(left - right) <= 0.02f * width, $"The row is off centre: {left} on the left, {right} on the right.");
            var close = UiSpace.ScreenRect((RectangleTransform)screen.CloseButton!.Transform);
            Assert.All(tiles, r => Assert.False(r.Overlaps(close), $"A tile {r} lies under the close button {close}."));
            return;
        }

        Assert.Equal(WorldSelectionScreen.PlaceholderSize(width, height), screen.PlaceholderOffset!.GetWidth(), 0.01f);
        // Single also requires that exactly one tile is partly visible; the others are wholly in
        // or wholly out. The half-cut tile hints that there is more to scroll to.
        Assert.InRange(inView.Single(share => share is > 0.01f and < 0.99f), 0.35f, 0.65f);
        Assert.True(screen.WorldScrollRect!.ContentBounds.width > width, "Worlds are out of view and the list does not scroll.");
    }

    [Fact]
    public void A_resize_while_the_list_shows_refits_and_centres_the_tiles()
    {
        using var game = new WorldGameFixture([.. new[] { "Meadow", "Beach", "Forest" }.Select(n => new FixtureWorld(n, "VoriDu", FixtureLevel.Star()))], screen: (1920, 1080));
        var screen = game.ShowWorlds();
        game.Host.Step();

        game.Host.ResizeScreen(1024, 768);
        game.Host.Step(2);

        var tiles = screen.WorldWidgets!.Select(w => UiSpace.ScreenRect((RectangleTransform)w.Transform)).ToList();
        // The same width as a list first shown at 1024 by 768, so a resize must lead to the same
        // fit as a fresh start.
        Assert.All(tiles, r => Assert.Equal(288f, r.width, 0.05f));
        Assert.Equal(tiles[0].x, 1024 - (tiles[^1].x + tiles[^1].width), 0.02f * 1024);
    }

    /// <summary>
    /// With an empty collection the widget list is empty but not null, and the spacer is the
    /// container's only child.
    /// </summary>
    [Fact]
    public void A_game_without_worlds_shows_only_the_background_and_the_spacer()
    {
        using var game = new WorldGameFixture([]);

        var screen = game.ShowWorlds();

        Assert.Empty(screen.WorldWidgets!);
        Assert.Equal(["Placeholder"], screen.WorldWidgetsContainer!.Children.Select(c => c.Object.Name));
        Assert.True(screen.BackgroundObject!.ActiveInHierarchy);
    }

    [Fact]
    public void The_close_button_raises_on_close_once_and_the_back_key_raises_nothing()
    {
        using var game = new WorldGameFixture(s_ThreeWorlds);
        var screen = game.ShowWorlds();
        var closes = 0;
        screen.OnClose += () => closes++;

        game.Host.Tap("**/WorldSelectionScreen/Close");
        game.Settle();
        Assert.Equal(1, closes);
        Assert.Equal(1, game.Holder.LastScreenCloses);

        game.Host.Key(Key.Escape);
        game.Host.Step(2);
        game.Settle();
        Assert.Equal(1, closes);
        // The back key reaches the holder, whose count rises to 2, without passing through the
        // screen's OnClose, which stays at 1.
        Assert.Equal(2, game.Holder.LastScreenCloses);
    }

    [Fact]
    public void A_clean_up_during_the_tile_build_leaves_no_template_loaded_and_no_tile()
    {
        using var game = new WorldGameFixture(s_ThreeWorlds);
        game.Host.AllowErrors();
        game.Holder.Show(WorldSelectionScreen.ID, (_App.Games.Common.Games.Scripts.Services.BaseGameService)game.Service);
        var screen = (WorldSelectionScreen?)null;
        // Stops when the first of three tiles exists, so the build is caught midway. Inactive
        // objects are searched as well because the screen may not be active yet.
        game.Host.StepUntil(() => (screen = game.Canvas.Object.GetComponentInChildren<WorldSelectionScreen>(includeInactive: true)) is { WorldWidgets.Count: 1 }, 5);

        game.Holder.TearDown();
        // Gives loads that were under way at the teardown some frames to finish, so a template
        // kept by a late load would show in the counts below.
        game.Host.Step(10);

        Assert.Equal(0, EngineAssets.CountOf(WorldGameFixture.TileKey));
        Assert.All(game.Worlds, w => Assert.Equal(0, w.WorldTemplate!.References));
        // The list itself is dropped, not just emptied, and the search below confirms that no tile
        // object stays behind under the screen.
        Assert.Null(screen!.WorldWidgets);
        Assert.Empty(screen.Object.GetComponentsInChildren<WorldWidget>(includeInactive: true));
    }

    [Fact]
    public void A_tile_tap_shows_the_level_list_of_that_world_with_the_game_service()
    {
        using var game = new WorldGameFixture(s_ThreeWorlds);
        game.ShowWorlds();

        game.Host.Tap("**/WorldSelectionScreen/**/WorldTile[1]");
        game.Settle();

        var list = game.Holder.GetOnStack<LevelSelectionScreen>(onlyTopPosition: true);
        Assert.NotNull(list);
        // The tapped index is 1, so a list that simply took the first world would fail here.
        Assert.Same(game.Worlds[1], list.SelectedWorld);
        Assert.Same(game.Service, list.GameService);
    }
}
