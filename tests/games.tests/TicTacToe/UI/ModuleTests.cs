using _App.Games.TicTacToe.Game;
using _App.Games.TicTacToe.Rules;
using _App.Games.TicTacToe.UI.Screens;
using Quillmar.Engine;
using Quillmar.Engine.Assets;
using Quillmar.Engine.Headless;
using Quillmar.Settings;

namespace _App.Games.Tests.TicTacToe.UI;

/// <summary>The game's shipped settings and the scene root's life.</summary>
[Collection(nameof(MatchScene))]
public sealed class ModuleTests
{
    [Fact]
    public void The_shipped_settings_offer_3_5_and_7_with_3_4_and_5_to_win_a_popup_delay_and_every_screen()
    {
        using var host = HeadlessHost.Start();
        var settings = TicTacToeStandalone.LoadShippedSettings();
        var general = Assert.Single(settings.OfType<TicTacToeGeneralSettings>());
        Assert.Equal([(3, 3), (5, 4), (7, 5)], general.Configurations.Select(c => (c.BoardSize.x, c.SymbolsToWin)));
        Assert.Equal(800, general.GameOverPopupDelayMilis);
        var screens = Assert.Single(settings.OfType<TicTacToeScreenSettings>());
        foreach (var type in new[] { typeof(TicTacToeMainMenuScreen), typeof(BoardConfigSelectionScreen), typeof(DifficultySelectionScreen), typeof(TicTacToeGameScreen), typeof(GameOverPopup) })
        {
            Assert.NotNull(screens.GetScreenAsset(type, null));
        }
    }

    [Fact]
    public void A_board_the_rules_cannot_play_is_left_out_of_the_loaded_settings_with_an_error()
    {
        using var host = HeadlessHost.Start();
        host.AllowErrors();
        var general = DataAsset.Create<TicTacToeGeneralSettings>();
        general.Configurations = [new(3, 3), new() { BoardSize = new(4, 3), SymbolsToWin = 3 }, new(8, 5), new(5, 6)];
        general.Initialize("Settings/HubGames/TicTacToe/GeneralSettings", new SettingContext(0));
        Assert.Equal([3], general.Configurations.Select(c => c.BoardSize.x));
        Assert.Equal(3, host.Errors.Count);
    }

    [Fact]
    public void The_camera_stays_off_until_the_scene_starts_and_play_runs_again_after_an_early_close()
    {
        using var run = GameRun.Start();
        var scene = run.Scene;
        Assert.True(scene.m_Camera!.Enabled);
        Assert.True(scene.IsRunning);

        scene.CloseGame();
        var play = scene.Play();
        run.Host.Step(3);
        Assert.False(play.IsCompleted);
        scene.CloseGame();
        run.Host.Step(2);
        Assert.True(play.IsCompletedSuccessfully);
    }
}
