/*
 * Leaves a screen twice, once by its back button and once by Escape, and compares the type names
 * of the screens that end up in front. Leave boots a fresh hub for each way out, so the first
 * cannot affect the second. Open taps through the menus to the screen and hands back its back
 * button, with WaitFor holding each tap until the next screen is in front and visible. Front reads
 * the top of the screen stack, which both the waits and the results rest on.
 */
using _App.Games.TicTacToe.UI.Screens;
using _App.Games.Tests.VoriDu;
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Input;
using Quillmar.Engine.UI;
using ScreenHolderStack = Scripts.Initialization.ScreenHolderStack;

namespace _App.Games.Tests.Hub;

/// <summary>
/// The back key on each game's screens, on the hub's real start-up: it does what the screen's own back button does,
/// seen as the screen in front afterwards (the hub menu once the game has closed).
/// </summary>
public sealed class BackKeyTests
{
    private const string Ttt = "TicTacToe/Canvas/Screens/";

    /// <summary>
    /// Names are compared with type names, so renaming a screen class means changing its row. The
    /// game screen is reached through single player, which is why its back button leads to the
    /// difficulty choice.
    /// </summary>
    public static TheoryData<string, string> Screens => new()
    {
        // screen reached, what its back button leads to
        { "TicTacToeMainMenuScreen", "HubMenuScreen" },
        { "BoardConfigSelectionScreen", "TicTacToeMainMenuScreen" },
        { "DifficultySelectionScreen", "BoardConfigSelectionScreen" },
        { "TicTacToeGameScreen", "DifficultySelectionScreen" },
        { "GameOverPopup", "TicTacToeMainMenuScreen" },
        { "WorldSelectionScreen", "HubMenuScreen" },
        { "LevelSelectionScreen", "WorldSelectionScreen" },
        { "VoriDuGameScreen", "LevelSelectionScreen" },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_back_key_does_what_the_screens_back_button_does(string screen, string expected)
    {
        var byButton = Leave(screen, key: false);
        var byKey = Leave(screen, key: true);
        // The button is held to the table first; comparing the two ways alone would pass if both
        // went wrong alike.
        Assert.Equal(expected, byButton);
        Assert.Equal(byButton, byKey);
    }

    /// <summary>Boots the hub, opens <paramref name="screen"/> and leaves it; returns the screen in front afterwards.</summary>
    private static string Leave(string screen, bool key)
    {
        using var hub = new SpotHub();
        var back = Open(hub, screen);
        // Stops a row from passing when Open ended up on another screen.
        Assert.Equal(screen, Front(hub));
        hub.Host.StepSeconds(0.5);
        if (key)
        {
            hub.Host.Key(Key.Escape);
        }
        else
        {
            hub.TapCentre(back);
        }

        hub.Host.StepSeconds(3);
        return Front(hub);
    }

    /// <summary>
    /// Gives "none" when there is no stack or its top is not a component, so a failed row shows a
    /// readable name.
    /// </summary>
    private static string Front(SpotHub hub) =>
        hub.Services.Get<ScreenHolderStack>()?.GetTopOnStack() is Component top ? top.GetType().Name : "none";

    /// <summary>Taps the way to <paramref name="screen"/> and returns its back button.</summary>
    private static Button Open(SpotHub hub, string screen)
    {
        // The helpers build on each other: a world needs the game open, and a level needs the
        // world open.
        switch (screen)
        {
            case "WorldSelectionScreen":
                return hub.OpenGame().CloseButton!;
            case "LevelSelectionScreen":
                hub.OpenGame();
                return hub.OpenWorld().CloseButton!;
            case "VoriDuGameScreen":
                hub.OpenGame();
                hub.OpenWorld();
                return hub.OpenLevel().m_ButtonBack!;
        }

        hub.Tap(hub.Menu!.Thumbnails.Single(t => t.Game!.Settings.Name == "TicTacToe"));
        var menu = WaitFor<TicTacToeMainMenuScreen>(hub);
        if (screen == nameof(TicTacToeMainMenuScreen))
        {
            return menu.m_BackButton!;
        }

        // Handled before the single player tap, since this route goes from the boards straight to
        // the game, without a difficulty choice.
        if (screen == nameof(GameOverPopup))
        {
            // Two children on the smallest board; the first fills the left column.
            Tap(hub, "TicTacToeMainMenuScreen/LocalMultiPlayer");
            WaitFor<BoardConfigSelectionScreen>(hub);
            Tap(hub, "BoardConfigSelectionScreen/**/Board0");
            WaitFor<TicTacToeGameScreen>(hub);
            hub.Host.StepSeconds(1.2);
            // Turns alternate, so the first child gets (0,0), (0,1) and (0,2) and wins on the
            // fifth tap, while the second holds (1,0) and (1,1).
            foreach (var (x, y) in new[] { (0, 0), (1, 0), (0, 1), (1, 1), (0, 2) })
            {
                Tap(hub, $"TicTacToeGameScreen/Board/Tiles/Tile{x}_{y}");
                hub.Host.StepSeconds(0.3);
            }

            return WaitFor<GameOverPopup>(hub).m_BackButton!;
        }

        Tap(hub, "TicTacToeMainMenuScreen/SinglePlayer");
        var boards = WaitFor<BoardConfigSelectionScreen>(hub);
        if (screen == nameof(BoardConfigSelectionScreen))
        {
            return boards.m_BackButton!;
        }

        Tap(hub, "BoardConfigSelectionScreen/**/Board0");
        var difficulty = WaitFor<DifficultySelectionScreen>(hub);
        if (screen == nameof(DifficultySelectionScreen))
        {
            return difficulty.m_BackButton!;
        }

        Tap(hub, "DifficultySelectionScreen/**/DifficultyEasy");
        var game = WaitFor<TicTacToeGameScreen>(hub);
        hub.Host.StepSeconds(1.2);
        // An unknown name also ends here, and the check in Leave then fails on it.
        return game.m_ButtonBack!;
    }

    private static void Tap(SpotHub hub, string path)
    {
        hub.Host.Tap(Ttt + path);
        hub.Host.Step();
    }

    private static T WaitFor<T>(SpotHub hub)
        where T : Component
    {
        // Being on top of the stack is not enough: the screen must also report itself visible
        // before it is tapped.
        hub.Host.StepUntil(() => Front(hub) == typeof(T).Name && Objects.FindFirst<T>() is Quillmar.Framework.Screens.Screen { IsVisible: true }, 10);
        return Objects.FindFirst<T>()!;
    }
}
