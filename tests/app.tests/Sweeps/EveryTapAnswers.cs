/*
 * Boots the hub afresh for each screen name, walks to that screen the way a player would, then
 * presses what it finds there. The theory takes its names from Screens, and Open turns a name into
 * a route of taps, keys or a direct stack call, with WaitFor confirming the arrivals on the screen
 * stack. Tappables then gathers the controls, IsUncovered filters them just before each press, and
 * TapAnswers.Press judges the answer. The order matters: debug preferences go in before the boot,
 * and the controls are gathered only after the screen has had time to settle.
 */
using _App.Games.Common.Games.Scripts.Gui;
using _App.Games.TicTacToe.UI.Screens;
using _App.Hub.Games.Common.Games.Shared.Currencies;
using _App.Hub.Scripts.Debug;
using _App.Hub.Scripts.Gui.Screens;
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Input;
using Quillmar.Engine.Platform;
using Quillmar.Engine.Raylib;
using Quillmar.Engine.UI;
using Quillmar.Tests.Shared.Taps;
using ScreenHolderStack = Scripts.Initialization.ScreenHolderStack;

namespace _App.Hub.Tests.Sweeps;

/// <summary>
/// On the hub's real start-up, each main screen is opened and every active, uncovered control found in the object
/// tree is pressed: a voice must start on the SFX group and the control must move in the frame of the press. A
/// button added later without its answer fails here.
/// </summary>
public sealed class EveryTapAnswers
{
    /// <summary>
    /// TapTtt puts this prefix before its paths, so callers give them relative to the Tic-Tac-Toe
    /// screens.
    /// </summary>
    private const string Ttt = "TicTacToe/Canvas/Screens/";

    /// <summary>
    /// Each name is both a test case and a key into Open. The world and level screens carry a game
    /// prefix because two games use the same screen classes. A name without its own case in Open's
    /// switch falls through to the Tic-Tac-Toe route, so a new screen of another game needs a case
    /// there.
    /// </summary>
    public static TheoryData<string> Screens => new()
    {
        "HubMenuScreen",
        "ExitScreen",
        "ParentLockPopup",
        "DebugMenu",
        "TicTacToeMainMenuScreen",
        "BoardConfigSelectionScreen",
        "DifficultySelectionScreen",
        "TicTacToeGameScreen",
        "GameOverPopup",
        "VoriDu/WorldSelectionScreen",
        "VoriDu/LevelSelectionScreen",
        "VoriDuGameScreen",
        "Coloring/WorldSelectionScreen",
        "Coloring/LevelSelectionScreen",
        "ColoringGameplayScreen",
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_tappable_of_the_screen_answers_its_press_with_a_sound_and_a_move(string screen)
    {
        using var hub = new HubHost(codecs: RaylibCodecs.Instance);
        // These values are set before BootToMenu so that they already hold while the hub starts.
        if (screen == "DebugMenu")
        {
            // The developer switch, and a tester who opens the menu.
            hub.App.DebugMenu = true;
            Preferences.SetInt(DebugService.TesterKey, 1);
            Preferences.SetString(DebugService.ActiveGroupKey, CurrencyInventoryService.DebugGroup);
        }

        hub.BootToMenu();
        Open(hub, screen);
        hub.Host.StepSeconds(1);

        // The list is taken once, before any press. A press can close, cover or destroy later
        // entries, which is why each one is checked again inside the loop.
        var controls = Tappables();
        // Without this check, a screen that yields no controls would pass with nothing pressed.
        Assert.NotEmpty(controls);
        var silentOrStill = new List<string>();
        foreach (var control in controls)
        {
            if (!IsUncovered(control))
            {
                continue;
            }

            // Press returns null when the control answered properly and a description otherwise.
            // Collecting the descriptions lets one run report all failing controls of the screen
            // instead of stopping at the first.
            if (TapAnswers.Press(hub.Host, control) is { } missing)
            {
                silentOrStill.Add(missing);
            }
        }

        Assert.Empty(silentOrStill);
    }

    // Everything a press answers, in every loaded scene; tap areas that answer on their own (a picture a game reads
    // taps on) are left to their game's tests.
    private static List<Component> Tappables() =>
        [.. Objects.FindAll<Component>().Where(c => c is ITappable { AnswersPress: true } && c.IsActiveAndEnabled)];

    /// <summary>
    /// Casts a ray at the middle of the control's screen rectangle and accepts the control only if
    /// the hit belongs to it. A control under a popup, or one whose centre hits nothing, is
    /// therefore skipped rather than reported.
    /// </summary>
    private static bool IsUncovered(Component control) =>
        control is { IsDestroyed: false, IsActiveAndEnabled: true } && control.Transform is RectangleTransform rect
        && UiSystem.Raycast(UiSpace.ScreenRect(rect).Center) is { } hit && IsSelfOrBelow(hit.Object, control.Object);

    /// <summary>
    /// Climbs from the hit object through its parents until it meets the target or runs out of
    /// them. A hit on a label inside a button thus counts as a hit on the button, while a hit on
    /// the button's parent does not.
    /// </summary>
    private static bool IsSelfOrBelow(SceneObject hit, SceneObject target)
    {
        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            if (t.Object == target)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Gives the type name of the top screen, or "none" when there is no stack or its top is not a
    /// component, so a failed comparison still has something readable to show.
    /// </summary>
    private static string Front(HubHost hub) =>
        hub.Services.Get<ScreenHolderStack>()?.GetTopOnStack() is Component top ? top.GetType().Name : "none";

    /// <summary>
    /// Waits for the right type on top and for it to be visible. The name is compared first, so the
    /// stack is dereferenced only once Front has found a screen in it. The final assertion puts the
    /// actual front screen's name in the failure message.
    /// </summary>
    private static void WaitFor(HubHost hub, string screen)
    {
        hub.Host.StepUntil(() => Front(hub) == screen && hub.Services.Get<ScreenHolderStack>()!.GetTopOnStack() is Quillmar.Framework.Screens.Screen { IsVisible: true }, 15);
        Assert.Equal(screen, Front(hub));
    }

    /// <summary>
    /// Expects the hub to stand at its menu. The Tic-Tac-Toe screens lie on one path after the
    /// switch, and each target returns as soon as it is reached.
    /// </summary>
    private static void Open(HubHost hub, string screen)
    {
        switch (screen)
        {
            case "HubMenuScreen":
                return;
            case "ExitScreen":
                hub.Host.Key(Key.Escape);
                WaitFor(hub, screen);
                return;
            case "ParentLockPopup":
                hub.Services.Get<ScreenHolderStack>()!.Show(ParentLockPopup.ID);
                WaitFor(hub, screen);
                return;
            case "DebugMenu":
                hub.Host.KeyDown(Key.LeftControl);
                hub.Host.KeyDown(Key.LeftShift);
                hub.Host.Key(Key.D);
                // Both modifiers stay down until the panel is active, then come up before the
                // assertion, so the sweep's presses do not run with keys held.
                hub.Host.StepUntil(() => hub.Host.IsActive("**/DebugScreen/Scroll"), 10);
                hub.Host.KeyUp(Key.LeftControl);
                hub.Host.KeyUp(Key.LeftShift);
                Assert.True(hub.Host.IsActive("**/DebugScreen/Scroll"));
                return;
            case "VoriDu/WorldSelectionScreen":
            case "VoriDu/LevelSelectionScreen":
            case "VoriDuGameScreen":
                hub.Tap(hub.Thumbnail("VoriDu"));
                WorldThenLevel(hub, screen, "VoriDuGameScreen");
                return;
            case "Coloring/WorldSelectionScreen":
            case "Coloring/LevelSelectionScreen":
            case "ColoringGameplayScreen":
                var thumbnail = hub.Thumbnail("Coloring");
                hub.Tap(thumbnail);
                // Coloring needs two taps: after the first, the test waits until the game reports
                // itself ready to load, and only the second leads on to world selection.
                hub.Host.StepUntil(() => thumbnail.Game!.IsReadyToLoad, 15);
                hub.Host.Step(2);
                hub.Tap(thumbnail);
                WorldThenLevel(hub, screen, "ColoringGameplayScreen");
                return;
        }

        hub.Tap(hub.Thumbnail("TicTacToe"));
        WaitFor(hub, nameof(TicTacToeMainMenuScreen));
        if (screen == nameof(TicTacToeMainMenuScreen))
        {
            return;
        }

        if (screen == nameof(GameOverPopup))
        {
            // Two children on the smallest board; the first fills the left column.
            TapTtt(hub, "TicTacToeMainMenuScreen/LocalMultiPlayer");
            WaitFor(hub, nameof(BoardConfigSelectionScreen));
            TapTtt(hub, "BoardConfigSelectionScreen/**/Board0");
            WaitFor(hub, nameof(TicTacToeGameScreen));
            hub.Host.StepSeconds(1.2);
            // The taps alternate between the two players: the first takes (0,0), (0,1) and (0,2),
            // the second (1,0) and (1,1). The fifth tap completes the column x = 0 and ends the
            // game.
            foreach (var (x, y) in new[] { (0, 0), (1, 0), (0, 1), (1, 1), (0, 2) })
            {
                TapTtt(hub, $"TicTacToeGameScreen/Board/Tiles/Tile{x}_{y}");
                hub.Host.StepSeconds(0.3);
            }

            WaitFor(hub, screen);
            return;
        }

        TapTtt(hub, "TicTacToeMainMenuScreen/SinglePlayer");
        WaitFor(hub, nameof(BoardConfigSelectionScreen));
        if (screen == nameof(BoardConfigSelectionScreen))
        {
            return;
        }

        TapTtt(hub, "BoardConfigSelectionScreen/**/Board0");
        WaitFor(hub, nameof(DifficultySelectionScreen));
        if (screen == nameof(DifficultySelectionScreen))
        {
            return;
        }

        TapTtt(hub, "DifficultySelectionScreen/**/DifficultyEasy");
        // Only TicTacToeGameScreen gets this far, since the other names have returned by now.
        WaitFor(hub, screen);
        hub.Host.StepSeconds(1.2);
    }

    /// <summary>
    /// Starts after a game's thumbnail was tapped and stops at the screen asked for. Matching by
    /// suffix ignores the game prefix: "VoriDu/LevelSelectionScreen" passes the world check, picks
    /// a world and returns at the level check, while "VoriDuGameScreen" matches neither and goes on
    /// to the first level.
    /// </summary>
    private static void WorldThenLevel(HubHost hub, string screen, string play)
    {
        WaitFor(hub, nameof(WorldSelectionScreen));
        if (screen.EndsWith(nameof(WorldSelectionScreen), StringComparison.Ordinal))
        {
            return;
        }

        var worlds = Objects.FindFirst<WorldSelectionScreen>()!;
        // Takes the first world whose select button is active, as a widget may have no usable
        // button.
        TapCentre(hub, Objects.FindAll<WorldWidget>().First(w => w.SelectButton is { IsActiveAndEnabled: true }).SelectButton!);
        WaitFor(hub, nameof(LevelSelectionScreen));
        hub.Host.StepSeconds(0.5);
        if (screen.EndsWith(nameof(LevelSelectionScreen), StringComparison.Ordinal))
        {
            return;
        }

        TapCentre(hub, Objects.FindFirst<LevelSelectionScreen>()!.LevelWidgets[0].SelectButton!);
        WaitFor(hub, play);
        Assert.NotNull(worlds);
    }

    private static void TapTtt(HubHost hub, string path)
    {
        hub.Host.Tap(Ttt + path);
        hub.Host.Step();
    }

    /// <summary>
    /// Presses and releases in separate frames. The point is computed once, so the release lands
    /// where the press did even if the control moves in answer to it.
    /// </summary>
    private static void TapCentre(HubHost hub, Component component)
    {
        var point = UiSpace.ScreenRect((RectangleTransform)component.Transform).Center;
        hub.Host.PointerDown(point);
        hub.Host.Step();
        hub.Host.PointerUp(point);
        hub.Host.Step();
    }
}
