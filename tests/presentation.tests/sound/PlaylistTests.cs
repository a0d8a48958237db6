/*
 * Plays playlists on a headless output and checks, to the sample, when each song starts and stops.
 * A playlist alternates between two sources: while one song sounds, the next is loaded and
 * scheduled on the other to start where the first ends. StartPlaylist returns t0, the base for
 * expected times: with 12 s songs and a first delay of 0.1 s, starts fall at t0 + 0.1, t0 + 12.1
 * and so on. A pause moves each later time by its own length. Results are read from the voice log
 * and from the captured mix, where a gap shows as 0 and an overlap as a sum of levels.
 */
using Quillmar.Engine;
using Quillmar.Engine.Audio;
using Quillmar.Presentation.Sound;

namespace Quillmar.Presentation.Tests.Sound;

public sealed class PlaylistTests
{
    // Levels that add up to something none of them is, so an overlap shows in the mix.
    private static readonly TestClip[] s_Songs = [new("a", 12, 0.25f), new("b", 12, 0.5f), new("c", 12, 0.125f)];

    /// <summary>
    /// Returns a running host that the caller owns and must dispose; the tests do so with a using
    /// on the deconstructed value.
    /// </summary>
    private static (SoundHost Sound, PlaylistAudioAction Playlist, double T0) StartPlaylist(AudioActionSettings settings, TestClip[] clips, float frameTime = 0.1f)
    {
        var sound = SoundHost.Start([settings], clips, frameTime: frameTime);
        var playlist = (PlaylistAudioAction)sound.Manager.GetMainController()!.PlayPlaylist(new AudioActionSettingsId(settings.ID))!;
        // The end time is negative until the first song has been scheduled, and only then does
        // Source1 hold a usable start time.
        sound.StepUntil(() => playlist.CurrentClipEndTime >= 0);
        // Taking the delay off the scheduled start gives the moment of scheduling, so expected
        // times need not know how long loading took.
        var t0 = playlist.Source1!.StartTime - PlaylistAudioAction.FirstSongDelay;
        return (sound, playlist, t0);
    }

    private static float LevelOf(string clip) => s_Songs.Single(s => s.Name == clip).Level;

    [Fact]
    public void Three_songs_follow_each_other_on_alternating_sources_without_gap_or_overlap()
    {
        var (sound, playlist, t0) = StartPlaylist(SoundHost.Playlist(1, "a", "b", "c"), s_Songs);
        using var _ = sound;
        // Preparation begins about 10 s before the seam at t0 + 12.1, so near t0 + 2.1; the checks
        // at 1.5 and 2.5 stand on either side of it.
        sound.StepTo(t0 + 1.5);
        Assert.Null(playlist.Source2!.Clip); // the second song is loaded about 10 s before it starts
        sound.StepTo(t0 + 2.5);
        Assert.NotNull(playlist.Source2!.Clip);
        // Both sources are kept in locals so that later checks show the same two being reused, not
        // replaced.
        var source1 = playlist.Source1!;
        var source2 = playlist.Source2!;
        sound.StepTo(t0 + 13);
        Assert.Equal((false, true), (source1.IsPlaying, source2.IsPlaying)); // song 2 on source 2
        sound.StepTo(t0 + 25);
        Assert.Equal((true, false), (source1.IsPlaying, source2.IsPlaying)); // song 3 on source 1 again
        // Stepping just past t0 + 36.1 lets the fourth song start, which proves the third seam
        // without waiting for another song.
        sound.StepTo(t0 + 36.3);

        var voices = sound.Output.VoiceLog;
        Assert.Equal(4, voices.Count);
        Assert.Equal([t0 + 0.1, t0 + 12.1, t0 + 24.1, t0 + 36.1], voices.Select(v => v.StartTime), new ToleranceComparer(1e-6));
        // Nine decimals is far finer than one sample, so the songs must share the same instant and
        // not merely the same frame.
        Assert.Equal(voices[0].StopTime!.Value, voices[1].StartTime, 9);
        Assert.Equal(voices[1].StopTime!.Value, voices[2].StartTime, 9);
        Assert.Same(source1, playlist.Source1);
        Assert.Equal(voices[2].Clip, source1.Clip!.Name); // still holding song 3 until song 5 is prepared
        // The fourth voice has only just started and has no finished stretch to check.
        for (var i = 0; i < 3; i++)
        {
            // Every frame of each song holds exactly its own level: nothing missing at a seam, nothing on top.
            var level = LevelOf(voices[i].Clip);
            var first = AudioFormat.SecondsToFrames(voices[i].StartTime);
            var last = AudioFormat.SecondsToFrames(voices[i].StopTime!.Value);
            for (var f = first; f < last; f += 97)
            {
                // The capture holds two values per frame, so doubling the frame number reaches the
                // first of them.
                Assert.Equal(level, sound.Output.Captured[(int)f * 2]);
            }

            Assert.Equal(level, sound.Output.Captured[(int)first * 2]);
            // Steps of 97 frames can jump over the last frame of a song, so it is checked by
            // itself.
            Assert.Equal(level, sound.Output.Captured[(int)(last - 1) * 2]);
        }

        Assert.Equal(0f, sound.Output.Captured[(int)(AudioFormat.SecondsToFrames(voices[0].StartTime) - 1) * 2]);
    }

    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(0.25f, 0.75f)]
    public void A_song_sounds_from_its_start_to_its_end_position_and_the_next_starts_on_that_sample(float startPos, float endPos)
    {
        // Both cases sound half of a 24 s clip, from 0 to 12 s or from 6 to 18 s, so the same
        // times are expected. With a single clip the playlist follows the song with itself.
        var settings = SoundHost.Playlist(1, "long");
        foreach (var clip in settings.Clips)
        {
            (clip.StartPos, clip.EndPos) = (startPos, endPos);
        }

        var (sound, _, t0) = StartPlaylist(settings, [new TestClip("long", 24, 0.25f)]);
        using var _s = sound;
        sound.StepTo(t0 + 24);

        var voices = sound.Output.VoiceLog;
        Assert.Equal(2, voices.Count);
        Assert.Equal(t0 + 0.1, voices[0].StartTime, 6);
        Assert.Equal(t0 + 12.1, voices[0].StopTime!.Value, 6);
        Assert.True(voices[0].Finished);
        Assert.Equal(voices[0].StopTime!.Value, voices[1].StartTime, 9);
        // Both sides of the seam must show the level of one voice: a gap would read 0 and an
        // overlap 0.5.
        Assert.Equal(0.25f, sound.Sample(voices[1].StartTime - 1e-4));
        Assert.Equal(0.25f, sound.Sample(voices[1].StartTime + 1e-4));
    }

    [Fact]
    public void A_pause_in_the_last_ten_seconds_holds_both_songs_and_moves_the_next_start_by_the_pause()
    {
        var (sound, playlist, t0) = StartPlaylist(SoundHost.Playlist(1, "a", "b", "c"), s_Songs);
        using var _ = sound;
        // At t0 + 5 the second song is already scheduled, so the pause has to hold a sounding
        // source and a waiting one together.
        sound.StepTo(t0 + 5);
        Assert.NotNull(playlist.Source2!.Clip);

        playlist.Pause(true);
        var pausedAt = SoundHost.Now;
        sound.StepTo(pausedAt + 3);
        var resumedAt = SoundHost.Now;
        playlist.Pause(false);
        // The real length is measured because stepping moves in whole frames and may not stop
        // after exactly 3 s.
        var held = resumedAt - pausedAt;
        sound.StepTo(t0 + 16);

        var voices = sound.Output.VoiceLog;
        Assert.Equal(2, voices.Count);
        Assert.Equal(t0 + 12.1 + held, voices[1].StartTime, 6);
        Assert.Equal(voices[0].StopTime!.Value, voices[1].StartTime, 9);
        Assert.Equal(t0 + 24.1 + held, playlist.CurrentClipEndTime, 6);
        Assert.Equal(0f, sound.Sample(pausedAt + 1.5));
        // Song b alone peaks at 0.5, while a and b together would reach 0.75, so this bound rules
        // out an overlap at the moved seam.
        Assert.True(sound.Output.Levels(sound.Mixer.Music, voices[1].StartTime - 0.5, voices[1].StartTime + 0.5).Peak <= 0.5f);
    }

    [Fact]
    public void A_pause_only_playlist_player_disabled_and_enabled_resumes_the_same_action()
    {
        var settings = SoundHost.Playlist(1, "a", "b");
        settings.PauseOnly = true;
        using var sound = SoundHost.Start([settings], s_Songs[..2]);
        var holder = new SceneObject("Music");
        var player = holder.AddComponent<PlaylistPlayer>();
        // Disabled while it is set up, so that enabling it finds the Action in place.
        player.Enabled = false;
        player.Action = new AudioActionSettingsId(1);
        player.Enabled = true;
        sound.StepUntil(() => sound.Output.VoiceLog.Count == 1);
        var first = player.AudioAction!;

        holder.SetActive(false);
        sound.Host.StepSeconds(1);
        Assert.True(first.Paused);
        Assert.True(first.IsPlaying());
        Assert.Contains(first, sound.Manager.ActiveActions);
        // The window opens 0.2 s after the object was switched off, which leaves out the moment of
        // the pause itself.
        var silent = sound.Output.Levels(sound.Mixer.Music, SoundHost.Now - 0.8, SoundHost.Now);

        holder.SetActive(true);
        sound.Host.StepSeconds(1);

        Assert.True(silent.IsSilent);
        Assert.Same(first, player.AudioAction);
        Assert.False(first.Paused);
        // Still one voice in the log: the song went on from where it was held instead of starting
        // again.
        Assert.Single(sound.Output.VoiceLog);
        Assert.False(sound.Output.Levels(sound.Mixer.Music, SoundHost.Now - 0.5, SoundHost.Now).IsSilent);
    }

    [Fact]
    public void A_normal_playlist_player_stops_when_disabled_and_starts_a_new_playlist_when_enabled()
    {
        using var sound = SoundHost.Start([SoundHost.Playlist(1, "a", "b")], s_Songs[..2]);
        var holder = new SceneObject("Music");
        holder.SetActive(false);
        holder.AddComponent<PlaylistPlayer>().Action = new AudioActionSettingsId(1);
        holder.SetActive(true);
        sound.StepUntil(() => sound.Output.VoiceLog.Count == 1);
        var first = holder.GetComponent<PlaylistPlayer>()!.AudioAction!;

        holder.SetActive(false);
        // Without PauseOnly, disabling ends the action, and it has left the active list after two
        // steps.
        sound.Host.Step(2);
        Assert.DoesNotContain(first, sound.Manager.ActiveActions);

        holder.SetActive(true);
        sound.StepUntil(() => sound.Output.VoiceLog.Count == 2);
        Assert.NotSame(first, holder.GetComponent<PlaylistPlayer>()!.AudioAction);
    }

    [Fact]
    public void Music_at_minus_80_decibels_is_silent_while_effects_sound()
    {
        using var sound = SoundHost.Start([SoundHost.Playlist(1, "a"), SoundHost.Action(2, "SFX", "b")], s_Songs[..2]);
        // SetParameter reports whether it took effect; asserting it keeps a wrong parameter name
        // from going unnoticed.
        Assert.True(sound.Settings.GetMusicMixerGroup()!.Mixer.SetParameter(sound.Settings.MusicVolumeParameter, -80f));
        sound.Manager.GetMainController()!.PlayPlaylist(new AudioActionSettingsId(1));
        new AudioActionSettingsId(2).PlayOnMainController();
        sound.StepUntil(() => sound.Output.VoiceLog.Count == 2);
        sound.Host.StepSeconds(1);

        Assert.True(sound.Output.Levels(sound.Settings.GetMusicMixerGroup()!, SoundHost.Now - 0.5, SoundHost.Now).IsSilent);
        // Song b keeps its own level of 0.5, so the music volume does not reach the effects group.
        Assert.Equal(0.5f, sound.Output.Levels(sound.Settings.GetSFXMixerGroup()!, SoundHost.Now - 0.5, SoundHost.Now).Peak, 3);
    }

    [Fact]
    public void Songs_shorter_than_the_preparation_time_play_whole_one_after_another()
    {
        var (sound, _, t0) = StartPlaylist(SoundHost.Playlist(1, "x", "y"), [new TestClip("x", 3, 0.25f), new TestClip("y", 2, 0.5f)], frameTime: 0.05f);
        using var _ = sound;
        // Songs of 3 s and 2 s are shorter than the usual lead of about 10 s, so each must be
        // prepared while there is little time left. Four of them end by 0.1 + 3 + 2 + 3 + 2 = 10.1
        // s, inside the 12 s stepped here.
        sound.StepTo(t0 + 12);

        var voices = sound.Output.VoiceLog;
        Assert.True(voices.Count >= 4);
        Assert.All(voices.Take(4), v => Assert.True(v.Finished));
        for (var i = 1; i < 4; i++)
        {
            Assert.Equal(voices[i - 1].StopTime!.Value, voices[i].StartTime, 9);
        }
    }

    [Fact]
    public void A_clip_that_fails_to_load_is_skipped_and_a_round_of_failures_leaves_the_playlist_silent_with_one_error()
    {
        var mixed = SoundHost.Playlist(1, "missing", "a");
        var broken = SoundHost.Playlist(2, "missing", "gone");
        using var sound = SoundHost.Start([mixed, broken], s_Songs[..1]);
        sound.Host.AllowErrors();

        // The playlist with no loadable clip goes first, while the voice log is still empty, so
        // its silence can be checked directly.
        sound.Manager.GetMainController()!.PlayPlaylist(new AudioActionSettingsId(2));
        sound.Host.StepSeconds(2);
        Assert.Empty(sound.Output.VoiceLog);
        // The filter counts only the message for the whole round, so other logged errors do not
        // disturb it.
        Assert.Single(sound.Host.Errors, e => e.Message.Contains("could not load any of its clips", StringComparison.Ordinal));

        sound.Manager.GetMainController()!.PlayPlaylist(new AudioActionSettingsId(1));
        sound.StepUntil(() => sound.Output.VoiceLog.Count == 1, 3);
        Assert.Equal("a", sound.Output.VoiceLog[0].Clip);
    }

    [Fact]
    public void A_song_set_up_during_a_pause_is_held_with_the_others_and_keeps_the_seam()
    {
        var (sound, playlist, t0) = StartPlaylist(SoundHost.Playlist(1, "a", "b", "c"), s_Songs);
        using var _ = sound;
        // Stepping to just after t0 + 2.1 hits the short gap in which the second clip has been
        // requested but is not yet on its source.
        sound.StepUntil(() => SoundHost.Now > t0 + 2.1, 3);
        Assert.Null(playlist.Source2!.Clip); // the second song's clip is loading now

        playlist.Pause(true);
        var pausedAt = SoundHost.Now;
        // Loading goes on during the pause, so the song is set up on the other source while the
        // playlist is held.
        sound.StepTo(pausedAt + 2);
        Assert.NotNull(playlist.Source2.Clip);
        Assert.False(playlist.Source2.IsPlaying); // scheduled, and held at once
        var held = SoundHost.Now - pausedAt;
        playlist.Pause(false);
        sound.StepTo(t0 + 14 + held);

        var voices = sound.Output.VoiceLog;
        Assert.Equal(2, voices.Count);
        // The song scheduled during the pause must be moved by the full pause like the one already
        // sounding, or the seam would open or overlap.
        Assert.Equal(t0 + 12.1 + held, voices[1].StartTime, 6);
        Assert.Equal(voices[0].StopTime!.Value, voices[1].StartTime, 9);
    }

    [Fact]
    public void A_playlist_paused_while_its_first_song_loads_starts_just_after_the_resume()
    {
        using var sound = SoundHost.Start([SoundHost.Playlist(1, "a", "b")], s_Songs[..2]);
        var playlist = (PlaylistAudioAction)sound.Manager.GetMainController()!.PlayPlaylist(new AudioActionSettingsId(1))!;

        // Paused before any step, so no start time exists yet that the pause could move.
        playlist.Pause(true);
        sound.Host.StepSeconds(2);
        Assert.Empty(sound.Output.VoiceLog);
        var resumedAt = SoundHost.Now;
        playlist.Pause(false);
        sound.Host.StepSeconds(1);

        // The first start is counted from the resume, not from the request, so the 2 s wait leaves
        // neither a late start nor a skipped beginning.
        Assert.Equal(resumedAt + PlaylistAudioAction.FirstSongDelay, Assert.Single(sound.Output.VoiceLog).StartTime, 6);
        Assert.Equal(resumedAt + PlaylistAudioAction.FirstSongDelay + 12, playlist.CurrentClipEndTime, 6);
    }

    private sealed class ToleranceComparer(double tolerance) : IEqualityComparer<double>
    {
        public bool Equals(double x, double y) => Math.Abs(x - y) <= tolerance;

        /// <summary>
        /// Values within the tolerance count as equal but would hash differently, so one constant
        /// keeps the rule that equal values share a hash code.
        /// </summary>
        public int GetHashCode(double obj) => 0;
    }
}
