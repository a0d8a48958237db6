/*
 * Checks the rules held by the audio settings: which clip an action picks, whether a request may
 * play, how group paths are built, and how ids are looked up. No sound is played, so most results
 * are read straight from the settings objects. Draws come from SharedRandom, which is seeded
 * before use wherever an exact outcome is expected. A headless host is started only where a test
 * reads logged errors or needs time to pass.
 */
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Mathematics;
using Quillmar.Presentation.Sound;

namespace Quillmar.Presentation.Tests.Sound;

public sealed class AudioSettingsTests
{
    /// <summary>
    /// Every call builds a new action with no memory of an earlier pick; the default group id
    /// leaves it without a parent group.
    /// </summary>
    private static AudioActionSettings WithClips(int count, AudioClipSelectionMode mode) =>
        new(1, "Pick", new AudioGroupSettingsId())
        {
            RandomMode = mode,
            Clips = [.. Enumerable.Range(0, count).Select(i => new AudioClipSettings("clip" + i))],
        };

    [Theory]
    [InlineData(AudioClipSelectionMode.RandomButNotLastPlayed, 1)]
    [InlineData(AudioClipSelectionMode.RandomButNotLastPlayed, 2)]
    [InlineData(AudioClipSelectionMode.RandomButNotLastPlayed, 4)]
    [InlineData(AudioClipSelectionMode.Sequential, 1)]
    [InlineData(AudioClipSelectionMode.Sequential, 3)]
    [InlineData(AudioClipSelectionMode.PureRandom, 2)]
    [InlineData(AudioClipSelectionMode.PureRandom, 3)]
    public void Clip_choice_follows_the_mode_after_a_random_first_choice(AudioClipSelectionMode mode, int count)
    {
        var action = WithClips(count, mode);
        var picks = new List<int>();
        for (var seed = 0; seed < 8; seed++)
        {
            SharedRandom.Seed(seed);
            // A new action per seed makes the first pick free of any predecessor, so the walk is
            // checked from its random start each time.
            action = WithClips(count, mode);
            picks.Clear();
            for (var i = 0; i < 40; i++)
            {
                // The index is recovered by finding the returned clip in the array, so a clip that
                // is not one of the action's own would show as -1.
                picks.Add(Array.IndexOf(action.Clips, action.GetAudioClip()));
            }

            // With a single clip the remembered index stays at -1; with more it must match the
            // latest pick.
            Assert.Equal(count == 1 ? -1 : picks[^1], action.LastClipPlayedIndex);
            for (var i = 1; i < picks.Count; i++)
            {
                var (previous, current) = (picks[i - 1], picks[i]);
                switch (mode)
                {
                    case AudioClipSelectionMode.Sequential:
                        // The walk wraps: with three clips, index 2 is followed by (2 + 1) % 3 =
                        // 0, and with one clip 0 follows 0.
                        Assert.Equal((previous + 1) % count, current);
                        break;
                    // The guard leaves out a single clip, which has to repeat; PureRandom has no
                    // case because any successor is allowed.
                    case AudioClipSelectionMode.RandomButNotLastPlayed when count > 1:
                        Assert.NotEqual(previous, current);
                        break;
                }
            }

            // Forty picks must reach every clip; for the random modes this rests on the fixed
            // seeds.
            Assert.Equal(count, picks.Distinct().Count());
        }

        if (mode == AudioClipSelectionMode.PureRandom)
        {
            // Only the picks of the last seed are left here. Pairing each with its successor finds
            // an immediate repeat, which sets pure random apart from the mode that avoids the last
            // clip.
            Assert.Contains(picks.Zip(picks.Skip(1)), pair => pair.First == pair.Second);
        }
    }

    [Fact]
    public void The_first_choice_is_random_in_every_mode_that_walks()
    {
        var firsts = new HashSet<int>();
        for (var seed = 0; seed < 20; seed++)
        {
            SharedRandom.Seed(seed);
            var action = WithClips(3, AudioClipSelectionMode.Sequential);
            firsts.Add(Array.IndexOf(action.Clips, action.GetAudioClip()));
        }

        // Twenty seeds must produce all three starting indices, so a sequential walk may not
        // simply begin at 0.
        Assert.Equal(3, firsts.Count);
    }

    [Fact]
    public void An_action_without_clips_logs_and_gives_no_clip()
    {
        using var host = HeadlessHost.Start();
        host.AllowErrors();

        Assert.Null(WithClips(0, AudioClipSelectionMode.PureRandom).GetAudioClip());
        Assert.Equal("AudioAction doesn't have any clips!", Assert.Single(host.Errors).Message);
    }

    [Theory]
    [InlineData(1f, 400)]
    [InlineData(0.25f, 96)]
    [InlineData(0f, 0)]
    public void The_play_probability_is_a_seeded_draw_per_request(float probability, int expected)
    {
        // The middle case depends on this seed: a quarter of 400 is 100 on average, and seed 3
        // gives 96. Changing the generator, or the number of draws per request, changes that
        // count, while 400 and 0 hold for any seed.
        SharedRandom.Seed(3);
        var action = new AudioActionSettings(1, "Maybe", new AudioGroupSettingsId()) { HasPlayProbability = true, PlayProbability = probability };

        var honoured = Enumerable.Range(0, 400).Count(_ => action.CanBePlayed());

        Assert.Equal(expected, honoured);
    }

    [Fact]
    public void The_safe_zone_gives_one_play_a_frame_and_a_refused_request_starts_none()
    {
        // Two steps of 0.05 s add up to the 0.1 s zone, so the test can stand inside it and
        // exactly at its end.
        using var host = HeadlessHost.Start(new HeadlessOptions { FrameTime = 0.05f });
        var action = new AudioActionSettings(1, "Tap", new AudioGroupSettingsId()) { HasTimeSafezone = true, HasPlayProbability = true, PlayProbability = 0f };
        host.Step();

        Assert.False(action.CanBePlayed()); // refused by the draw: no safe zone begins
        action.PlayProbability = 1f;
        // Elements are evaluated left to right: the first call opens the zone and the second, in
        // the same frame, is refused.
        Assert.Equal([true, false], [action.CanBePlayed(), action.CanBePlayed()]);
        // Refused requests must not restart the zone; if they did, the request two steps after the
        // accepted one would still fall inside it.
        host.Step();
        Assert.False(action.CanBePlayed()); // 0.05 s later, still inside 0.1 s
        host.Step();
        Assert.True(action.CanBePlayed()); // exactly at the end of the zone
    }

    [Fact]
    public void Paths_walk_the_groups_and_stop_at_a_self_parent_or_a_cycle_logging_once()
    {
        using var host = HeadlessHost.Start();
        host.AllowErrors();
        // Group 2 sits under 1 for the normal case, 3 names itself, 4 and 5 name each other, and 6
        // names an id that does not exist.
        var settings = AudioSystemSettings.Create(
            [
                new AudioGroupSettings(1, "SFX", new AudioGroupSettingsId()),
                new AudioGroupSettings(2, "Player", new AudioGroupSettingsId(1)),
                new AudioGroupSettings(3, "Self", new AudioGroupSettingsId(3)),
                new AudioGroupSettings(4, "Ping", new AudioGroupSettingsId(5)),
                new AudioGroupSettings(5, "Pong", new AudioGroupSettingsId(4)),
                new AudioGroupSettings(6, "Orphan", new AudioGroupSettingsId(42)),
            ],
            [
                new AudioActionSettings(10, "Jump", new AudioGroupSettingsId(2)),
                new AudioActionSettings(11, "Jump", new AudioGroupSettingsId()),
            ]);

        Assert.Equal("SFX/Player/Jump", settings.GetAction(10)!.FullPath);
        Assert.Equal("Jump", settings.GetAction(11)!.FullPath);
        // Each faulty path is read twice so that the error list below can show that the second
        // read logs nothing more.
        Assert.Equal(["Self", "Self"], [settings.GetGroup(3)!.FullPath, settings.GetGroup(3)!.FullPath]);
        // Reading the path also changed the group: its self reference is replaced by -1, the id
        // for no parent.
        Assert.Equal(-1, settings.GetGroup(3)!.ParentGroupId.GetId());
        // From Ping the walk goes up to Pong, whose parent is Ping again, so it stops there with
        // both names used once.
        Assert.Equal(["Pong/Ping", "Pong/Ping"], [settings.GetGroup(4)!.FullPath, settings.GetGroup(4)!.FullPath]);
        Assert.Equal("Orphan", settings.GetGroup(6)!.FullPath);

        Assert.Equal(
            ["You cannot set parent as self!", "The audio group \"Ping\" lies in a cycle of parents; its path stops at \"Pong/Ping\".",
                "The audio group \"Orphan\" names a missing parent 42; its path stops at \"Orphan\"."],
            host.Errors.Select(e => e.Message));
    }

    [Fact]
    public void Lookups_log_missing_ids_and_the_editing_choices_start_with_no_action()
    {
        using var host = HeadlessHost.Start();
        host.AllowErrors();
        var settings = AudioSystemSettings.Create([], [new(0, "A", new()), new(1, "B", new()), new(2, "C", new())]);
        // The instance is discarded, but building it matters: the id methods below take no
        // settings argument and work on the settings handed over here.
        _ = new AudioManager(settings);

        Assert.Null(settings.GetAction(9));
        Assert.Null(settings.GetGroup(9));
        Assert.Equal(["Missing AudioActionSettings ID: 9", "Missing AudioGroupSettings ID: 9"], host.Errors.Select(e => e.Message));
        // The choice for no action comes first with id -1, since 0 is a valid action id.
        Assert.Equal([("NoAction", -1), ("A", 0), ("B", 1), ("C", 2)], AudioActionSettingsId.GetAllSettingsPaths());
        Assert.Equal([new Color(1, 0, 0, 1), Color.White], [new AudioActionSettingsId().GetColor(), new AudioActionSettingsId(2).GetColor()]);
        Assert.Null(new AudioActionSettingsId().PlayOnMainController());
    }

    [Fact]
    public void A_duplicate_action_id_fails_the_load()
    {
        // Duplicate ids throw instead of being logged, even though the names differ, so no host is
        // needed to catch the error.
        Assert.Throws<ArgumentException>(() => AudioSystemSettings.Create([], [new(4, "A", new()), new(4, "B", new())]));
    }
}
