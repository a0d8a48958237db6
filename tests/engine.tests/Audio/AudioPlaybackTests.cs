/*
 * Drives AudioPlayback against an offline output that the tests move on by calling Advance, so
 * results do not depend on real time. Each test builds its own system and output through
 * TestAudio.Offline, plays constant-level clips, then reads the captured samples, the voice log or
 * the playback's own properties. No host runs frames here, so a test that needs the playback to
 * notice a natural end calls DrainFinished after Advance. Times are seconds on the audio clock,
 * while captured samples are indexed by output frame, 48000 to the second.
 */
using Quillmar.Engine.Audio;

namespace Quillmar.Engine.Tests.Audio;

public class AudioPlaybackTests
{
    /// <summary>
    /// The rates differ from the output's in two cases. For example, 333 samples at 22050 Hz last
    /// about 724.9 output frames, so the test passes only if Length in seconds and FrameCount in
    /// whole frames agree on where the clip ends.
    /// </summary>
    [Theory]
    [InlineData(48000, 1000)]
    [InlineData(44100, 1000)]
    [InlineData(22050, 333)]
    public void Two_clips_scheduled_back_to_back_leave_no_gap_and_no_overlap(int rate, int samples)
    {
        var (system, output) = TestAudio.Offline();
        using var _ = system;
        var first = new AudioPlayback(system) { Clip = TestAudio.Constant("first", samples, 8192, rate) };
        var second = new AudioPlayback(system) { Clip = TestAudio.Constant("second", samples, 16384, rate) };
        // Moves the clock off zero so that t0 is not a round time, which puts the conversion from
        // seconds to frames to the test.
        output.Advance(0.0123);
        var t0 = system.Now + 0.1;

        first.PlayAt(t0);
        second.PlayAt(t0 + first.Clip.Length);
        output.Advance(0.2 + 2 * first.Clip.Length);

        var start = AudioFormat.SecondsToFrames(t0);
        var end = start + first.Clip.FrameCount + second.Clip!.FrameCount;
        Assert.Equal(0f, output.Left(start - 1));
        // The two levels tell the faults apart: a gap would read 0, and an overlap would read the
        // sum, 0.75. The checks just before the start and at the end pin both outer edges to the
        // frame.
        for (var f = start; f < end; f++)
        {
            Assert.Equal(f < start + first.Clip.FrameCount ? 0.25f : 0.5f, output.Left(f));
        }

        Assert.Equal(0f, output.Left(end));
    }

    /// <summary>
    /// The clock stands at 0.2 when paused and at 0.5 when resumed, so the start moves by 0.3, from
    /// 0.5 to 0.8. The single log entry shows that the pause leaves no second voice behind.
    /// </summary>
    [Fact]
    public void Pausing_before_a_scheduled_start_shifts_the_start_by_the_pause()
    {
        var (system, output) = TestAudio.Offline();
        using var _ = system;
        var source = new AudioPlayback(system) { Clip = TestAudio.Constant("song", 48000) };

        source.PlayAt(0.5);
        output.Advance(0.2);
        source.Pause();
        output.Advance(0.3);
        source.Resume();
        output.Advance(1.0);

        Assert.Equal(0.8, source.StartTime, 9);
        var voice = Assert.Single(output.VoiceLog);
        Assert.Equal(0.8, voice.StartTime, 9);
        Assert.Equal(0f, output.Left(AudioFormat.SecondsToFrames(0.8) - 1));
        Assert.Equal(0.25f, output.Left(AudioFormat.SecondsToFrames(0.8)));
    }

    [Fact]
    public void Pausing_a_playing_sound_holds_its_position_until_resumed()
    {
        var (system, output) = TestAudio.Offline();
        using var _ = system;
        var source = new AudioPlayback(system) { Clip = TestAudio.Constant("song", 96000) };
        source.Play();
        output.Advance(0.5);

        source.Pause();
        output.Advance(0.7);
        Assert.False(source.IsPlaying);
        Assert.Equal(0.5, source.Time, 9);
        // The window opens 0.05 s after the pause, so this says nothing about the first moments
        // after it.
        Assert.True(output.Levels(system.Mixer.Master, 0.55, 1.2).IsSilent);

        source.Resume();
        output.Advance(0.25);
        Assert.Equal(0.75, source.Time, 9);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void A_sound_that_ends_stops_playing_at_the_next_frame_start()
    {
        var (system, output) = TestAudio.Offline();
        using var _ = system;
        var source = new AudioPlayback(system) { Clip = TestAudio.Constant("blip", 4800) };
        source.Play();

        output.Advance(0.2);
        // The 4800 frames ran out at 0.1, yet the playback still reports playing at 0.2, because
        // its state changes when DrainFinished handles the finish and not while the output
        // advances.
        Assert.True(source.IsPlaying);
        system.DrainFinished();

        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.Time);
        var voice = Assert.Single(output.VoiceLog);
        // The log holds the time the samples ended, 0.1, and not the time of the drain. Finished
        // is true for a sound that ran to its end.
        Assert.Equal((0.0, 0.1, true), (voice.StartTime, voice.StopTime, voice.Finished));
    }

    [Fact]
    public void A_looping_sound_reports_its_position_within_the_clip()
    {
        var (system, output) = TestAudio.Offline();
        using var _ = system;
        var source = new AudioPlayback(system) { Clip = TestAudio.Constant("loop", 48000), Loop = true };
        source.Play();

        // With a clip of one second, 2.25 s is two full passes and a quarter, so Time wraps to
        // 0.25.
        output.Advance(2.25);
        system.DrainFinished();

        Assert.True(source.IsPlaying);
        Assert.Equal(0.25, source.Time, 9);
    }

    [Fact]
    public void Scheduling_at_a_time_already_past_starts_at_once_from_the_set_position_with_a_warning()
    {
        var (system, output) = TestAudio.Offline();
        using var _ = system;
        var warnings = new MemoryLogSink();
        // The log's sinks are shared through a static class, so the sink has to come off in the
        // finally block even when an assertion fails, or it would go on collecting entries from
        // later tests.
        Log.AddSink(warnings);
        try
        {
            output.Advance(1.0);
            var source = new AudioPlayback(system) { Clip = TestAudio.Constant("late", 48000), Time = 0.5 };

            source.PlayAt(0.25);
            output.Advance(0.1);

            // The voice starts at the current clock, 1.0, and the missed 0.75 s is not skipped in
            // the clip: play begins at position 0.5 and reaches 0.6 after 0.1 s.
            Assert.Equal(1.0, output.VoiceLog.Single().StartTime, 9);
            Assert.Equal(0.6, source.Time, 9);
            Assert.Contains(warnings.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("\"late\"", StringComparison.Ordinal));
        }
        finally
        {
            Log.RemoveSink(warnings);
        }
    }

    [Fact]
    public void Stop_silences_at_the_next_block_and_logs_the_stop_time()
    {
        var (system, output) = TestAudio.Offline();
        using var _ = system;
        var source = new AudioPlayback(system) { Clip = TestAudio.Constant("song", 96000), Group = system.Mixer.Music };
        source.Play();
        output.Advance(0.5);

        source.Stop();
        output.Advance(0.5);

        var voice = Assert.Single(output.VoiceLog);
        // Finished is false because Stop cut the sound short at 0.5, well before the clip's end at
        // 2.0.
        Assert.Equal(("song", "Music", 0.5, false), (voice.Clip, voice.Group, voice.StopTime!.Value, voice.Finished));
        Assert.True(output.Levels(system.Mixer.Master, 0.5, 1.0).IsSilent);
        Assert.False(source.IsPlaying);
    }
    /// <summary>
    /// EndTime is a position in the clip, not a clock time. Playing 0.25 to 0.75 from clock 0.1
    /// ends at 0.6; with the pause, 0.2 s have played by clock 0.3, the hold lasts until 0.5, and
    /// the remaining 0.3 s end at 0.8.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0.5, false)]
    [InlineData(0.25, 0.75, false)]
    [InlineData(0.25, 0.75, true)]
    public void An_end_position_stops_the_sound_on_its_sample_and_a_pause_moves_the_stop_on(double from, double end, bool pauseOnTheWay)
    {
        var (system, output) = TestAudio.Offline();
        using var _ = system;
        var source = new AudioPlayback(system) { Clip = TestAudio.Constant("song", 48000), Time = from, EndTime = end };

        source.PlayAt(0.1);
        var held = 0.0;
        if (pauseOnTheWay)
        {
            output.Advance(0.3);
            source.Pause();
            output.Advance(0.2);
            source.Resume();
            held = 0.2;
        }

        output.Advance(2.0);
        system.DrainFinished();

        var stop = 0.1 + (end - from) + held;
        var voice = Assert.Single(output.VoiceLog);
        // A pause after the sound has begun leaves the logged start at 0.1, unlike a pause before
        // the start. Reaching the end position counts as finishing, not as being stopped.
        Assert.Equal((0.1, stop, true), (voice.StartTime, voice.StopTime!.Value, voice.Finished));
        Assert.Equal(0.25f, output.Left(AudioFormat.SecondsToFrames(stop) - 1));
        Assert.Equal(0f, output.Left(AudioFormat.SecondsToFrames(stop)));
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void An_end_position_moved_during_play_takes_effect_and_a_looping_sound_ignores_it()
    {
        var (system, output) = TestAudio.Offline();
        using var _ = system;
        var once = new AudioPlayback(system) { Clip = TestAudio.Constant("once", 48000) };
        var looped = new AudioPlayback(system) { Clip = TestAudio.Constant("looped", 4800), Loop = true, EndTime = 0.05 };

        once.Play();
        looped.Play();
        output.Advance(0.2);
        once.EndTime = 0.4;
        Assert.Equal(0.4, once.EndTime);
        output.Advance(0.5);

        Assert.Equal(0.4, output.VoicesOf("once").Single().StopTime!.Value, 9);
        // By clock 0.7 the 0.1 s clip has passed its end position several times, so a null
        // StopTime shows that looping overrides EndTime.
        Assert.Null(output.VoicesOf("looped").Single().StopTime);
    }
}
