/*
 * Checks the data a game service hands to the world and level screens: the worlds and their order,
 * backgrounds, level data, guid texts and monetization settings. Most tests read it through a
 * WorldGameFixture built from the same three worlds, and reach single levels by index into that
 * array. PlainService, a minimal subclass at the end, shows what the base service yields when a
 * game adds nothing, and how it fails when its settings type has no world collection.
 */
using _App.Games.Common.Games.Scripts.MetaGame;
using _App.Games.Common.Games.Scripts.Services;
using Quillmar.Engine.Rendering;
using Quillmar.Framework.Core;
using Quillmar.Game;
using Quillmar.GameLoop;
using Quillmar.Tests.WorldGames;

namespace _App.Games.Common.Tests;

public sealed class WorldModelTests
{
    /// <summary>
    /// Order and content matter to the tests: index 0 has one star level, index 1 two star levels
    /// with the second at -1, and index 2 one colouring page, which gives the level counts 1, 2, 1.
    /// </summary>
    private static readonly FixtureWorld[] s_ThreeWorlds =
    [
        new("Meadow", "VoriDu", FixtureLevel.Star(2)),
        new("Beach", "VoriDu", FixtureLevel.Star(0), FixtureLevel.Star(-1)),
        new("Forest", "Coloring", FixtureLevel.Page()),
    ];

    [Fact]
    public void Three_worlds_give_three_open_world_data_in_the_collection_order_without_backgrounds()
    {
        using var game = new WorldGameFixture(s_ThreeWorlds);

        var worlds = game.Service.GetGameData().Worlds;

        Assert.Equal(["Meadow", "Beach", "Forest"], worlds.Select(w => w.Settings.GetName));
        Assert.All(worlds, w => Assert.True(w.IsUnlocked));
        Assert.All(worlds, w => Assert.Null(w.Background));
        Assert.Equal([1, 2, 1], worlds.Select(w => w.Settings.LevelCount));
    }

    [Fact]
    public void The_base_game_data_has_no_background_and_the_game_supplies_its_own()
    {
        using var game = new WorldGameFixture(s_ThreeWorlds);

        // The same context serves both services, so the difference in background comes from the
        // service and not from the fixture's data.
        Assert.Null(new PlainService(game.Context).GetGameData().GameBackground);
        Assert.Equal(WorldGameFixture.GameBackgroundKey, game.Service.GetGameData().GameBackground?.AssetGUID);
    }

    [Fact]
    public void Game_data_without_a_world_collection_fails_naming_the_settings_type()
    {
        // The context is fresh and the settings type is unrelated to worlds, so there is no
        // collection to find and the message has to name that type.
        var service = new PlainService(new GameContext(new AppEventsHandler()), typeof(System.Text.StringBuilder));

        var error = Assert.Throws<InvalidOperationException>(service.GetGameData);

        Assert.Contains("System.Text.StringBuilder", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_colouring_level_has_no_stars_and_a_star_level_keeps_its_count()
    {
        using var game = new WorldGameFixture(s_ThreeWorlds);
        // Image data and a sprite make this a colouring level, and its star count reads 0 since
        // none was given.
        var page = new WorldLevelData(game.Worlds[2].Level(0)!, true, [1, 2, 3], Sprite.Create(new Texture(4, 4)));
        var hidden = new WorldLevelData(game.Worlds[1].Level(1)!, false, -1);

        Assert.True(page.IsColoring);
        Assert.Equal(0, page.Stars);
        Assert.Equal([1, 2, 3], page.ImageData);
        Assert.False(hidden.IsColoring);
        // The -1 has to come back as it went in, not raised to 0.
        Assert.Equal(-1, hidden.Stars);
        Assert.Null(hidden.ImageData);
        Assert.Null(hidden.PaintingSprite);
        Assert.Null(hidden.WorldSettings);
    }

    [Fact]
    public void Guid_texts_are_the_lower_case_hyphenated_form()
    {
        using var game = new WorldGameFixture(s_ThreeWorlds);
        var world = game.Worlds[0];

        var text = BaseGameService.GuidText(world);

        // The pattern fixes the written form, because Guid.Parse would also accept upper case or a
        // text without hyphens; the parse below then proves that the value is the same.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", text);
        Assert.Equal(world.GetGuid, Guid.Parse(text));
    }

    [Fact]
    public void The_monetization_settings_come_from_the_tree_and_copy_their_json_for_the_remote_text()
    {
        using var game = new WorldGameFixture(s_ThreeWorlds, adLevelUnlocks: true);

        game.Monetization.GetJSONToClipboard();

        Assert.True(game.Monetization.AdLevelUnlocks);
        // The expected text has no space after the colon, so this also depends on the JSON being
        // written compactly.
        Assert.Contains("\"AdLevelUnlocks\":true", Quillmar.Engine.Platform.Platform.Clipboard, StringComparison.Ordinal);
    }

    /// <summary>A game that adds nothing to the base's game data.</summary>
    private sealed class PlainService : BaseGameService
    {
        private readonly Type m_Type;

        /// <summary>
        /// Stores the type before Initialize runs, so SettingsType already has its answer should
        /// the base ask for it, and leaves the service ready for GetGameData.
        /// </summary>
        public PlainService(IContext context, Type? type = null)
        {
            m_Type = type ?? typeof(FixtureWorlds);
            Initialize(context);
        }

        public override bool FadeOnLevelStart => false;

        public override Type SettingsType => m_Type;

        public override List<string> UnlockedWorldGuids => [];

        public override void OnLevelSelected(WorldLevelData levelData)
        {
        }

        public override void UnlockWorld(_App.Games.Common.Games.Scripts.Settings.BaseWorldSettings worldSettings, bool unlockAllLevels)
        {
        }

        /// <summary>
        /// Throws so that a test which unexpectedly reached for level data would fail instead of
        /// going on with an invented value.
        /// </summary>
        public override Task<WorldLevelData> GetLevelData(_App.Games.Common.Games.Scripts.Settings.BaseWorldLevelSettings level, Quillmar.Framework.AssetLoading.AssetReferenceAuto? background) =>
            throw new NotSupportedException();

        public override void UnlockLevel(_App.Games.Common.Games.Scripts.Settings.BaseWorldLevelSettings level)
        {
        }
    }
}
