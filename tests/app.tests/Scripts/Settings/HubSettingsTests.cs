/*
 * Boots the whole hub to its menu and checks what the settings tree, the service registrations,
 * the screen tables and the save text hold together. Each test owns a HubHost and calls BootToMenu
 * before it reads the static settings managers or the scene's context. These tests guard the
 * wiring between modules, so adding a screen, a game or a saved module can mean changing the
 * expected lists here.
 */
using _App.Games.Coloring.Screens;
using _App.Games.Common.Games.Scripts.Gui;
using _App.Games.TicTacToe.UI.Screens;
using _App.Games.VoriDu.UI.Screens;
using _App.Hub.Games.Common.Games.Shared.Currencies.Settings;
using _App.Hub.Games.Hub;
using _App.Hub.Scripts.Data;
using _App.Hub.Scripts.Debug;
using _App.Hub.Scripts.Gui.Scenes;
using _App.Hub.Scripts.Gui.Screens;
using _App.Hub.Scripts.Settings;
using Quillmar.Engine;
using Quillmar.Framework.Screens;
using Quillmar.Framework.Tutorials.Data;
using Quillmar.Framework.Tutorials.Settings;
using Quillmar.Framework.UserData;
using Quillmar.Settings;

namespace _App.Hub.Tests.Settings;

public sealed class HubSettingsTests
{
    [Fact]
    public void The_settings_root_answers_each_child_it_built_and_the_tree_finds_the_same_object_by_type()
    {
        using var hub = new HubHost();
        hub.BootToMenu();

        // Assert.Same compares references: a second, equal copy of a settings object would fail,
        // since a change to one would not show in the other.
        Assert.Same(BaseSettingsManager.Get<TutorialSettingsCollection>(), SettingsManager.TutorialSettings);
        Assert.True(SettingsManager.TutorialSettings!.TutorialsEnabled);
        Assert.Same(BaseSettingsManager.Get<DebugSettings>(), SettingsManager.DebugSettings);
        Assert.Same(BaseSettingsManager.Get<CurrencySettingsCollection>(), SettingsManager.CurrencySettings);
        Assert.Same(BaseSettingsManager.Get<HubGameModuleSettingsCollection>(), SettingsManager.HubGames);

        // The method returns nothing that is checked here; its result is read back from the
        // platform clipboard.
        SettingsManager.GeneralSettings!.GetJSONToClipboard();
        Assert.Contains("\"MapSceneId\"", Quillmar.Engine.Platform.Platform.Clipboard, StringComparison.Ordinal);
    }

    [Fact]
    public void The_main_scene_registers_the_tutorial_service_over_the_dummy_repository()
    {
        using var hub = new HubHost();
        hub.BootToMenu();

        var services = Objects.FindFirst<MainScene>()!.Context!.Services!;
        Assert.NotNull(services.Get<ITutorialDataRepository>());
        var tutorials = Assert.IsType<TutorialService>(services.Get<ITutorialService>());
        // Asking about a tutorial on the freshly booted service also shows that it can answer with
        // the dummy repository behind it.
        Assert.False(tutorials.IsTutorialStarted("TemplateTutorial"));
    }

    /// <summary>
    /// The lookup test walks this list, so a screen missing from it is not checked for an asset.
    /// New screens of the hub or a game belong here.
    /// </summary>
    private static readonly Type[] s_ScreenTypes =
    [
        typeof(ExitScreen), typeof(OkDialogScreen), typeof(RestartScreen), typeof(NoInternetScreen), typeof(HubMenuScreen),
        typeof(_App.Hub.Scripts.Gui.Template.MainMenuScreen), typeof(_App.Hub.Scripts.Gui.Template.MapMenuScreen), typeof(SelectProfileScreen),
        typeof(_App.Hub.Games.Sample.GameScreen), typeof(OfferwallRewardScreen), typeof(ParentLockPopup), typeof(WorldSelectionScreen),
        typeof(LevelSelectionScreen), typeof(WorldOfferScreen), typeof(LevelFinishedScreen), typeof(TicTacToeMainMenuScreen),
        typeof(TicTacToeGameScreen), typeof(BoardConfigSelectionScreen), typeof(DifficultySelectionScreen), typeof(GameOverPopup),
        typeof(ColoringGameplayScreen), typeof(VoriDuGameScreen),
    ];

    [Fact]
    public void The_screen_tables_answer_every_screen_of_the_hub_and_the_games_and_nothing_for_a_screen_they_lack()
    {
        using var hub = new HubHost();
        hub.BootToMenu();
        var tables = BaseSettingsManager.GetAll<IScreenSettingsAssetBundleLoader>()!.ToArray();

        // One table answering is enough for a type. Collecting the types without an answer makes a
        // failure name them all at once.
        var missing = s_ScreenTypes.Where(type => !tables.Any(t => t.GetScreenAsset(type, null) is not null)).ToList();

        Assert.Empty(missing);
        // A type that is no screen must give null from each table even with a name supplied, and
        // the next line shows the reverse: a known type is found although the name fits nothing.
        Assert.All(tables, table => Assert.Null(table.GetScreenAsset(typeof(HubSettingsTests), "any")));
        Assert.NotNull(SettingsManager.ScreenSettings!.GetScreenAsset(typeof(HubMenuScreen), "ignored"));
    }

    [Fact]
    public void The_save_text_holds_the_hubs_modules_in_their_order_then_the_games_in_the_game_lists_order()
    {
        using var hub = new HubHost();
        hub.BootToMenu();
        // A separate manager is loaded here instead of the booted hub's own, so the text depends
        // on the registered modules and not on what the boot changed.
        var manager = new CoreDataManager(failOnException: true);
        manager.LoadModules(string.Empty);

        // No module is changed after loading, so the save is forced.
        Assert.True(manager.Save(out string? text, force: true));

        // "SessionData" lives for the run only and is never written.
        Assert.Equal(["CommonData", "Currencies", "Statistic", "VoriDuData", "ColoringData"], DataManager.ParseModulesFromData(text!));
    }
}
