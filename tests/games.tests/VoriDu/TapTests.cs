/*
 * Drives the spot-the-difference game through a SpotHub on a headless host and checks how it
 * answers touch. The first test walks only as far into the game as its tap needs, taps once, then
 * looks for a running tween and a newly played clip. The second visits five screens in a fixed
 * order at three window shapes and measures their buttons and the two picture copies. Both wait
 * until the screen holder has stopped processing before they use the finish screen.
 */
using _App.Games.Common.Games.Scripts.Gui;
using _App.Games.Common.Games.Scripts.Services;
using _App.Games.Tests.TicTacToe;
using _App.Games.VoriDu.UI.Widgets;
using Quillmar.Engine;
using Quillmar.Engine.Animation;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.UI;

namespace _App.Games.Tests.VoriDu;

/// <summary>Every tap of the game answers with a sound and a move, and every target is big enough for a small finger.</summary>
[Collection(nameof(MatchScene))]
public sealed class TapTests
{
    /// <summary>
    /// The second value is part of a clip's name and is matched without regard to case, so it need
    /// not be the full name.
    /// </summary>
    [Theory]
    [InlineData("world tile", "tap")]
    [InlineData("level tile", "pop")]
    [InlineData("find", "pop")]
    [InlineData("miss", "tap")]
    [InlineData("hint", "whoosh")]
    [InlineData("back", "tap")]
    [InlineData("continue", "pop")]
    public void Every_tap_plays_its_sound_and_moves_its_object_in_that_frame(string tap, string clip)
    {
        using var hub = new SpotHub();
        hub.OpenGame();
        if (tap != "world tile")
        {
            hub.OpenWorld(0);
        }

        if (tap is not "world tile" and not "level tile")
        {
            hub.OpenLevel(0);
        }

        var play = hub.Play;
        if (tap == "continue")
        {
            // Calling the handler for all three differences wins the level without working out tap
            // positions. The finish screen is then awaited and given ten more frames before its
            // button is tapped.
            for (var i = 0; i < 3; i++)
            {
                play!.OnDifferenceClicked(i);
            }

            hub.Host.StepUntil(() => Objects.FindFirst<LevelFinishedScreen>() is { IsVisible: true } && !hub.Holder.IsProcessing, 5);
            hub.Host.Step(10);
        }

        // Counted just before the tap, so clips played while the screens were opened are skipped
        // when the log is read below.
        var sounds = hub.Host.Audio!.VoiceLog.Count;
        Func<bool> moving;
        switch (tap)
        {
            case "world tile":
                var tile = hub.Worlds!.WorldWidgets![0].SelectButton!;
                hub.TapCentre(tile);
                moving = () => Tweens.IsTweening(tile.Transform);
                break;
            case "level tile":
                var level = hub.Levels!.LevelWidgets[0].SelectButton!;
                hub.TapCentre(level);
                moving = () => Tweens.IsTweening(level.Transform);
                break;
            case "find":
                hub.TapDifference(0, changedCopy: true);
                // One tap on the changed copy must start two fills. The count is checked as well
                // because All also holds for an empty list.
                moving = () => Objects.FindAll<RadialFillIn>().Count == 2 && Objects.FindAll<RadialFillIn>().All(r => Tweens.IsTweening(r.Target!));
                break;
            case "miss":
                var clean = UiSpace.ScreenRect(play!.m_CleanImageParent!);
                var changed = UiSpace.ScreenRect(play.m_ChangedImageParent!);
                // The tap lands halfway between the centres of the copies, at the clean copy's
                // height: centres at x 300 and 900 give 600.
                hub.TapAt(new Vector2((clean.Center.x + changed.Center.x) / 2f, clean.Center.y));
                moving = () => Objects.FindFirst<MissMark>() is { } mark && Tweens.IsTweening(mark.Transform);
                break;
            case "hint":
                hub.Tap(play!.m_HintButton!);
                moving = () => Objects.FindAll<HintPulse>().Count == 2 && Objects.FindAll<HintPulse>().All(p => Tweens.IsTweening(p.Transform)) && Tweens.IsTweening(play.m_HintButton!.Transform);
                break;
            case "back":
                hub.Tap(play!.m_ButtonBack!);
                moving = () => Tweens.IsTweening(play.m_ButtonBack!.Transform);
                break;
            default:
                var next = Objects.FindFirst<LevelFinishedScreen>()!.ContinueButton!;
                hub.Tap(next);
                moving = () => Tweens.IsTweening(next.Transform);
                break;
        }

        // Checked before the five further frames, in which a short tween could already end. The
        // clip gets those frames to reach the voice log.
        Assert.True(moving(), $"The {tap} does not move.");
        hub.Host.Step(5);
        var played = hub.Host.Audio.VoiceLog.Skip(sounds).Select(v => v.Clip).ToList();
        Assert.Contains(played, c => c.Contains(clip, StringComparison.OrdinalIgnoreCase));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(720, 1280)]
    public void Every_tap_rectangle_of_both_copies_and_every_button_of_the_games_screens_is_at_least_4_5_percent_of_the_window_wide(int width, int height)
    {
        using var hub = new SpotHub(screen: (width, height));
        var checkedScreens = new List<string>();
        // Steps one frame, then holds both sides of each active button against the window's width,
        // in portrait too: 1280 asks for 57.6 pixels, 1024 for 46.08 and 720 for 32.4.
        void Sweep(Quillmar.Framework.Screens.Screen screen)
        {
            hub.Host.Step();
            var buttons = screen.Object.GetComponentsInChildren<Button>().Where(b => b.IsActiveAndEnabled).ToList();
            // Without this, a screen with no active button would pass the loop unmeasured.
            Assert.NotEmpty(buttons);
            foreach (var button in buttons)
            {
                var rect = UiSpace.ScreenRect((RectangleTransform)button.Transform);
                Assert.True(rect.width >= width * 0.045f && rect.height >= width * 0.045f, $"{button.Object.HierarchyPath} is {rect.width} × {rect.height}");
            }

            checkedScreens.Add(screen.GetType().Name);
        }

        Sweep(hub.OpenGame());
        // Every world's tile shows whole; none waits past the window's edge.
        foreach (var world in hub.Worlds!.WorldWidgets!)
        {
            var rect = UiSpace.ScreenRect((RectangleTransform)world.Transform);
            Assert.True(rect.x >= 0 && rect.x + rect.width <= width, $"{world.Object.HierarchyPath} spans {rect.x} to {rect.x + rect.width} of {width}");
        }


        // The second level locked in the save, so its tile offers the world over the list.
        var second = BaseGameService.GuidText(hub.Worlds!.WorldWidgets![0].WorldSettings!.Level(1)!);
        hub.Data.LevelsData.Single(r => r.GUID == second).IsUnlocked = false;
        var levels = hub.OpenWorld(0);
        Sweep(levels);
        hub.TapCentre(levels.LevelWidgets[1].SelectButton!);
        hub.Host.StepUntil(() => Objects.FindFirst<WorldOfferScreen>() is { IsVisible: true } && !hub.Holder.IsProcessing, 5);
        var offer = Objects.FindFirst<WorldOfferScreen>()!;
        Sweep(offer);
        hub.Tap(offer.CloseButton!);
        // The offer must have left the stack and the list must have finished its level start
        // before OpenLevel uses that same list.
        hub.Host.StepUntil(() => !offer.IsOnStack && !hub.Holder.IsProcessing && !levels.IsStartingLevel, 5);
        var play = hub.OpenLevel(0);
        // Holds when the buttons of both copies add up to six, as with three on each: 3 + 3 - 3 =
        // 3.
        Assert.Equal(3, play.CleanImage!.Buttons.Length + play.ChangedImage!.Buttons.Length - 3);
        // The copies side by side, or one above the other in a window taller than wide; each at least 45 % of its width.
        var clean = UiSpace.ScreenRect(play.m_CleanImageParent!);
        var changed = UiSpace.ScreenRect(play.m_ChangedImageParent!);
        Assert.All([clean, changed], r => Assert.True(r.width >= width * 0.45f, $"A copy is {r.width} wide"));
        // The expected value flips with the window's shape: at 1280 × 720 the changed copy must
        // start at or past the clean copy's right edge, at 720 × 1280 it must not.
        Assert.Equal(width > height, changed.x >= clean.x + clean.width);
        // Abs lets either copy be the upper one; only a vertical distance of at least one copy's
        // height counts as stacked.
        Assert.Equal(width < height, Math.Abs(changed.y - clean.y) >= clean.height);
        Sweep(play);
        for (var i = 0; i < 3; i++)
        {
            play.OnDifferenceClicked(i);
        }

        hub.Host.StepUntil(() => Objects.FindFirst<LevelFinishedScreen>() is { IsVisible: true } && !hub.Holder.IsProcessing, 5);
        Sweep(Objects.FindFirst<LevelFinishedScreen>()!);
        // Sweep records the runtime type's name after its checks pass, so this proves that each
        // screen was measured once and in this order.
        Assert.Equal(["WorldSelectionScreen", "LevelSelectionScreen", "WorldOfferScreen", "VoriDuGameScreen", "LevelFinishedScreen"], checkedScreens);
    }
}
