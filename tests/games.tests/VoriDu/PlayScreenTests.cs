/*
 * Drives the play screen at the level of single taps: stars per find, the lock after quick misses,
 * and the hint button with its countdown. Most tests reach the screen through SpotHub's hub, world
 * list and level list, so saved stars and tiles can be checked after leaving. The lock timing test
 * builds a bare screen and passes it the miss times, so the rule is checked apart from real taps.
 * Waits for the server clock are replaced by a time warp.
 */
using _App.Games.Common.Games.Scripts.Gui;
using _App.Games.Tests.TicTacToe;
using _App.Games.VoriDu.Settings;
using _App.Games.VoriDu.UI;
using _App.Games.VoriDu.UI.Screens;
using _App.Games.VoriDu.UI.Widgets;
using _App.Hub.Scripts.Services;
using Quillmar.Engine;
using Quillmar.Engine.Assets;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.UI;
using Quillmar.Framework.AssetLoading;
using EngineAssets = Quillmar.Engine.Assets.Assets;

namespace _App.Games.Tests.VoriDu;

/// <summary>The play screen on the shipped levels: stars by share found, misses and the lock, and the hint button.</summary>
[Collection(nameof(MatchScene))]
public sealed class PlayScreenTests
{
    // World 1 has 3 differences a picture, world 2 has 4, world 3 has 5.
    [Theory]
    [InlineData(2, 5, "0 1 1 2 3", 3)]
    [InlineData(1, 4, "0 1 2 3", 3)]
    [InlineData(2, 3, "0 1 1", 1)]
    [InlineData(2, 2, "0 1", 1)]
    [InlineData(2, 1, "0", 0)]
    [InlineData(1, 3, "0 1 2", 2)]
    public void Stars_light_by_the_share_found_and_the_level_keeps_found_times_3_over_the_total(int world, int found, string litAfterEach, int saved)
    {
        // Lit and saved stars follow different rules. In world index 1, with 4 differences, the
        // shares 0.25, 0.5, 0.75 and 1 light 0, 1, 2 and 3 stars. Leaving after 3 finds saves 3 ×
        // 3 / 4, cut down to 2. In world index 2, 3 of 5 is a share of 0.6, which is not over 0.6,
        // so one star is lit, and 9 / 5 saves 1.
        using var hub = new SpotHub();
        hub.OpenGame();
        hub.OpenWorld(world);
        var play = hub.OpenLevel(0);
        var lit = new List<int>();
        for (var i = 0; i < found; i++)
        {
            hub.TapDifference(i, changedCopy: false);
            lit.Add(play.m_StarObjects.Count(s => s.ActiveSelf));
        }

        Assert.Equal(litAfterEach, string.Join(' ', lit));
        // A partly played level is left by the back button, while a complete one goes on through
        // the finished screen that opens by itself.
        if (found < play.MaxScore)
        {
            hub.Tap(play.m_ButtonBack!);
        }
        else
        {
            hub.Host.StepUntil(() => Objects.FindFirst<LevelFinishedScreen>() is { IsVisible: true } && !hub.Holder.IsProcessing, 5);
            hub.Tap(Objects.FindFirst<LevelFinishedScreen>()!.ContinueButton!);
        }

        hub.Host.StepUntil(() => hub.Play is not { IsOnStack: true } && hub.Levels is { IsVisible: true } && !hub.Holder.IsProcessing, 5);
        var level = hub.Levels!.LevelWidgets[0];
        Assert.Equal(saved, hub.Data.GetLevelStars(level.LevelSettings!));
        Assert.Equal(saved, level.CompletedStars.Count(s => s.ActiveSelf));
    }

    [Fact]
    public void A_picture_without_differences_counts_nothing_never_finishes_and_leaves_by_back_with_no_stars()
    {
        using var hub = new SpotHub();
        hub.OpenGame();
        var list = hub.OpenWorld(0);
        var level = DataAsset.Create<VoriDuWorldLevelSettings>();
        level.Name = "Empty";
        var key = "5b0700000000000000000000000000e1";
        // The catalog entry and the template share one key, so the level's asset reference leads
        // to the picture built from the empty level. Both must be in place before the level is
        // selected.
        EngineAssets.Catalog.Add(new AssetCatalogEntry { key = key, type = "Template", location = key });
        Templates.Register(key, () => VoriDuTemplates.BuildPicture(level));
        level.PictureTemplate = new AssetReferenceAuto(key);
        // The made-up level has no tile to tap, so it goes straight to the service.
        hub.Service.OnLevelSelected(new _App.Games.Common.Games.Scripts.MetaGame.WorldLevelData(level, true, 0));
        hub.Host.StepUntil(() => hub.Play is { IsVisible: true } && !hub.Holder.IsProcessing, 5);
        var play = hub.Play!;
        Assert.Equal((0, 0, " / 0"), (play.CurrentScore, play.MaxScore, play.m_MaxScoreText!.Value));
        // With 0 of 0 found the share has no defined value, and the bar must stand at 0.
        Assert.Equal(0f, play.m_ProgressBar!.fillAmount);
        Assert.All(play.m_StarObjects, s => Assert.False(s.ActiveSelf));
        // One second is longer than the 500 ms finish delay, so a level that took 0 of 0 as
        // complete would show its finished screen by now.
        hub.Host.StepSeconds(1);
        Assert.Null(Objects.FindFirst<LevelFinishedScreen>());

        // The wait is taken before the back tap so that it is already pending when the screen
        // closes.
        var result = play.WaitForFinished();
        hub.Tap(play.m_ButtonBack!);
        hub.Host.StepUntil(() => result.IsCompleted && !hub.Holder.IsProcessing, 5);
        Assert.Equal(0, Finished.Value(result));
        Assert.Same(list, hub.Levels);
    }

    [Fact]
    public void Three_quick_misses_lock_taps_for_a_moment_under_a_veil_a_find_starts_the_count_again_and_the_next_show_has_no_veil()
    {
        using var hub = new SpotHub();
        hub.OpenGame();
        hub.OpenWorld(0);
        var play = hub.OpenLevel(0);
        var gap = Gap(hub, play);
        // The count before any miss. It is compared below to show that the misses made a sound.
        var sounds = hub.Host.Audio!.VoiceLog.Count;

        hub.TapAt(gap);
        var miss = Assert.Single(Objects.FindAll<MissMark>());
        Assert.True(UiSpace.ScreenRect((RectangleTransform)miss.Transform).Contains(gap), "The miss mark is not where the tap was.");
        hub.TapAt(gap);
        Assert.False(play.IsInputLocked);
        Assert.True(hub.Host.Audio.VoiceLog.Count > sounds);
        hub.TapAt(gap);
        Assert.True(play.IsInputLocked);

        // The lock says "wait": an hourglass drawn over the middle of each copy for as long as it lasts.
        hub.Host.Step();
        var marks = play.m_DisabledInputImage!.GetComponent<WaitMarks>()!;
        Assert.Equal(2, marks.m_Marks.Count);
        for (var i = 0; i < 2; i++)
        {
            var copy = UiSpace.ScreenRect(marks.m_Copies[i]);
            var mark = UiSpace.ScreenRect(marks.m_Marks[i]);
            Assert.True(hub.Host.IsDrawn(SpotHub.PathOf(marks.m_Marks[i])), "No hourglass is drawn over the copies.");
            Assert.True(Vector2.Distance(copy.Center, mark.Center) < 2f, $"The hourglass at {mark} is not over the middle of {copy}.");
            Assert.InRange(mark.width, copy.height * 0.3f, copy.height * 0.7f);
        }

        // Under the veil a tap on a difference reaches nothing.
        var tap = hub.Host.ScreenCentreOf(SpotHub.PathOf(play.ChangedImage!.Buttons[0]));
        hub.TapAt(tap);
        Assert.Equal(0, play.CurrentScore);
        // This outlasts both the lock and the miss marks, so the next misses start from a clean
        // screen.
        hub.Host.StepSeconds(1.6);
        Assert.False(play.IsInputLocked);
        Assert.Empty(Objects.FindAll<MissMark>());

        // Two misses, a find, then a miss: the find started the count again.
        hub.TapAt(gap);
        hub.TapAt(gap);
        hub.TapAt(tap);
        Assert.Equal(1, play.CurrentScore);
        hub.TapAt(gap);
        Assert.False(play.IsInputLocked);

        // Locked, then left with the back key: the level's next show starts without the veil.
        hub.TapAt(gap);
        hub.TapAt(gap);
        Assert.True(play.IsInputLocked);
        hub.Host.Key(Quillmar.Engine.Input.Key.Escape);
        hub.Host.StepUntil(() => hub.Play is not { IsOnStack: true } && hub.Levels is { IsVisible: true } && !hub.Holder.IsProcessing, 5);
        play = hub.OpenLevel(0);
        Assert.False(play.IsInputLocked);
        Assert.Equal(0, play.CurrentScore);
    }

    // Seconds of scaled game time since the start; "-" a miss that did not lock, "L" one that did.
    [Theory]
    [InlineData("10.0 11.0 12.9", "- - L")]
    [InlineData("10.0 11.0 13.0", "- - -")]
    [InlineData("10.0 11.0 13.0 13.5", "- - - L")]
    [InlineData("0.5", "-")]
    [InlineData("0.2 0.9", "- -")]
    [InlineData("10.0 11.0 12.9 13.0 14.0 15.5", "- - L - - L")]
    [InlineData("1.0 2.0 2.5 3.0", "- - L -")]
    public void Misses_lock_input_when_a_third_comes_less_than_3_s_after_the_first_of_the_two_before_it(string times, string expected)
    {
        // The third miss is compared with the first of the two before it. For 10, 11, 13 and 13.5,
        // the miss at 13 is exactly 3 s after 10 and does not lock, but 13.5 is 2.5 s after 11 and
        // does. A lock clears the count: after the one at 12.9, the misses at 13, 14 and 15.5 are
        // needed for another. The pair at 0.2 and 0.9 checks that two misses early in the game are
        // not taken for three.
        using var host = HeadlessHost.Start();
        var screen = new SceneObject("Screen").AddComponent<VoriDuGameScreen>();
        // The screen is built without its template, so the lock object has to be supplied, and it
        // starts inactive as an unlocked screen would have it.
        screen.m_DisabledInputImage = new SceneObject("Lock");
        screen.m_DisabledInputImage.SetActive(false);
        // The query is lazy: the misses are recorded when string.Join runs through it on the next
        // line, once and in order. The lock check after that relies on it, and running through the
        // query again would record every miss a second time.
        var outcomes = times.Split(' ').Select(t => screen.RecordMistake(float.Parse(t, System.Globalization.CultureInfo.InvariantCulture)) ? "L" : "-");
        Assert.Equal(expected, string.Join(' ', outcomes));
        Assert.Equal(expected.Contains('L', StringComparison.Ordinal), screen.IsInputLocked);
        // No time was stepped between the misses, so a lock is still on until this step, which
        // runs just past its length.
        host.StepSeconds(VoriDuGameScreen.TOUCH_DISABLED_TIME + 0.1);
        Assert.False(screen.IsInputLocked);
    }

    [Fact]
    public void Hints_mark_the_lowest_unfound_differences_in_both_copies_empty_the_badge_count_down_and_refill_on_server_time()
    {
        using var hub = new SpotHub();
        hub.OpenGame();
        hub.OpenWorld(0);
        var play = hub.OpenLevel(0);
        var time = hub.Services.Get<ServerTimeService>()!;
        // The badge is the parent object of the count text, so it can be hidden while the text
        // still holds 0.
        var badge = play.m_HintCount!.Transform.Parent!.Object;
        Assert.Equal(("2", true, true, false), (play.m_HintCount.Value, badge.ActiveSelf, play.m_HintButton!.Interactable, play.m_TimerHolder!.ActiveSelf));

        // With difference 0 found, the two hints must go to 1 and 2, the lowest ones left.
        hub.TapDifference(0, changedCopy: false);
        hub.Tap(play.m_HintButton);
        hub.Tap(play.m_HintButton);
        Assert.Equal([false, true, true], play.CleanImage!.HighlightedDifferences);
        Assert.Equal([false, true, true], play.ChangedImage!.HighlightedDifferences);
        foreach (var copy in new[] { play.CleanImage, play.ChangedImage })
        {
            Assert.Equal([0, 1, 1], copy.Differences.Select(d => d.Object.GetComponentsInChildren<HintPulse>().Count));
        }

        Assert.Equal(0, hub.Data.GetHintCount);
        Assert.Equal(("0", false, false, true, "10m 00s"), (play.m_HintCount.Value, badge.ActiveSelf, play.m_HintButton.Interactable, play.m_TimerHolder.ActiveSelf, play.m_HintTimer!.Value));

        // Each warp replaces the one before it and does not add to it: 600 − 539 leaves 61 s, 600
        // − 599 leaves 1 s, and 601 is past the refill time.
        time.SetTimeWarp(TimeSpan.FromSeconds(539));
        hub.Host.Step();
        Assert.Equal("1m 01s", play.m_HintTimer.Value);
        time.SetTimeWarp(TimeSpan.FromSeconds(599));
        hub.Host.Step();
        Assert.Equal("0m 01s", play.m_HintTimer.Value);
        time.SetTimeWarp(TimeSpan.FromSeconds(601));
        hub.Host.Step(2);
        Assert.Equal(("2", true, true, false), (play.m_HintCount.Value, badge.ActiveSelf, play.m_HintButton.Interactable, play.m_TimerHolder.ActiveSelf));

        // Every difference left is hinted: a further tap spends nothing.
        hub.Tap(play.m_HintButton);
        Assert.Equal(2, hub.Data.GetHintCount);
        // Two hinted differences in two copies make 4 pulses, the same as before the extra tap.
        Assert.Equal(4, play.Instances.Count(i => i.GetComponent<HintPulse>() is not null));
    }

    // A point of the play area between the two copies, away from every difference.
    private static Vector2 Gap(SpotHub hub, VoriDuGameScreen play)
    {
        var clean = UiSpace.ScreenRect(play.m_CleanImageParent!);
        var changed = UiSpace.ScreenRect(play.m_ChangedImageParent!);
        // Halfway between the two centres falls between the copies only while they stand side by
        // side, which is also why the height of one is enough.
        return new Vector2((clean.Center.x + changed.Center.x) / 2f, clean.Center.y);
    }
}
