using _App.Games.TicTacToe.Game;
using _App.Games.TicTacToe.Match;
using _App.Games.TicTacToe.UI.Screens;
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Framework.Screens;
using ScreenHolderStack = Scripts.Initialization.ScreenHolderStack;

namespace _App.Games.Tests.TicTacToe.UI;

[Collection(nameof(MatchScene))]
public sealed class HubGameTests
{
    private const string Screens = "TicTacToe/Canvas/Screens/";

    [Fact]
    public void The_hub_thumbnail_runs_the_game_over_its_own_holder_and_back_returns_to_the_hub_as_it_was()
    {
        using var hub = new HubRun();
        var hubHolder = Objects.FindFirst<_App.Hub.Scripts.Gui.Scenes.MainScreenHolder>()!;
        var stack = Objects.FindFirst<_App.Hub.Scripts.Initialization.HubApp>(includeInactive: true) is { } app
            ? ((Quillmar.Framework.Core.ILocator<object>)app.ServiceManager!).Get<ScreenHolderStack>()!
            : throw new InvalidOperationException("No hub application.");
        var hubScreens = hubHolder.Stack.Count;
        Assert.Same(hubHolder, stack.ActiveScreenHolder);

        hub.TapThumbnail();
        hub.Host.StepUntil(() => Objects.FindFirst<TicTacToeMainMenuScreen>() is { IsVisible: true }, 10);
        var game = Objects.FindFirst<TicTacToeGameScene>()!;
        Assert.True(game.IsRunning);
        Assert.Same(game.m_TicTacToeScreenHolder, stack.ActiveScreenHolder);

        // A match against the computer, then back to the game's menu and out.
        hub.Host.Tap(Screens + "TicTacToeMainMenuScreen/SinglePlayer");
        hub.Host.StepUntil(() => Objects.FindFirst<BoardConfigSelectionScreen>() is { IsVisible: true }, 5);
        hub.Host.Tap(Screens + "BoardConfigSelectionScreen/Boards/Board0");
        hub.Host.StepUntil(() => Objects.FindFirst<DifficultySelectionScreen>() is { IsVisible: true }, 5);
        hub.Host.Tap(Screens + "DifficultySelectionScreen/Buttons/DifficultyEasy");
        hub.Host.StepUntil(() => Objects.FindFirst<TicTacToeGameScreen>() is { IsVisible: true }, 5);
        hub.Host.StepSeconds(1.2);
        hub.Host.Tap(Screens + "TicTacToeGameScreen/BoardArea/Board/Tiles/Tile1_1");

        // The no-internet screen, asked for on the application's stack, opens over the board on the game's holder.
        stack.Show(_App.Hub.Scripts.Gui.Screens.NoInternetScreen.ID);
        hub.Host.StepUntil(() => game.m_TicTacToeScreenHolder!.GetTopOnStack() is _App.Hub.Scripts.Gui.Screens.NoInternetScreen { IsVisible: true }, 5);
        Assert.True(Objects.FindFirst<TicTacToeGameScreen>() is { IsVisible: true });
        game.m_TicTacToeScreenHolder!.Close(typeof(_App.Hub.Scripts.Gui.Screens.NoInternetScreen));
        hub.Host.StepSeconds(1);
        Assert.True(game.m_TicTacToeScreenHolder.GetTopOnStack() is TicTacToeGameScreen, string.Join(", ", game.m_TicTacToeScreenHolder.Stack.Select(i => i.GetScreen()?.GetType().Name + ":" + (i.GetScreen() as Quillmar.Framework.Screens.Screen)?.IsVisible)));
        // Escape is the back key: the game, the difficulty and the board choice close in turn.
        hub.Host.Key(Quillmar.Engine.Input.Key.Escape);
        hub.Host.StepUntil(() => Objects.FindFirst<DifficultySelectionScreen>() is { IsVisible: true }, 5);
        hub.Host.Key(Quillmar.Engine.Input.Key.Escape);
        hub.Host.StepUntil(() => Objects.FindFirst<BoardConfigSelectionScreen>() is { IsVisible: true }, 5);
        hub.Host.Key(Quillmar.Engine.Input.Key.Escape);
        hub.Host.StepUntil(() => Objects.FindFirst<TicTacToeMainMenuScreen>() is { IsVisible: true }, 5);
        hub.Host.Tap(Screens + "TicTacToeMainMenuScreen/Back");
        hub.Host.StepUntil(() => !Scenes.IsLoaded("TicTacToe") && hub.Menu is { IsVisible: true }, 10);

        Assert.False(Scenes.IsLoaded("TicTacToe"));
        Assert.True(hub.Menu is { IsVisible: true });
        Assert.Equal(hubScreens, hubHolder.Stack.Count);
        Assert.Same(hubHolder, stack.ActiveScreenHolder);
    }
}
