/*
 * Exercises VoiceMixer directly, without an audio system or output around it. Tests queue voices
 * with Play, then pull interleaved stereo samples through Render, which also moves the mixer's
 * clock by the frames asked for. Gain changes and stops are issued between Render calls and judged
 * by the samples, the finish notices or the voice count that follow.
 */
using Quillmar.Engine.Audio;

namespace Quillmar.Engine.Tests.Audio;

public class VoiceMixerTests
{
    /// <summary>
    /// The start frames include zero, neighbours on both sides of 1024 and points further on, so
    /// that a start at an edge and one in the middle of a buffer are both covered.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(1023)]
    [InlineData(1024)]
    [InlineData(1500)]
    [InlineData(3071)]
    public void A_scheduled_voice_starts_on_the_exact_frame(long startFrame)
    {
        var mixer = new VoiceMixer();
        mixer.Play(TestAudio.Constant("tone", 5000), 0, 1f, loop: false, startFrame: startFrame);
        var output = new float[4 * AudioFormat.BlockFrames * 2];

        mixer.Render(output);

        // Left and right sit next to each other, so frame f is at f * 2 and f * 2 + 1.
        for (var f = 0; f < output.Length / 2; f++)
        {
            Assert.Equal(f < startFrame ? 0f : 0.25f, output[f * 2]);
            Assert.Equal(output[f * 2], output[f * 2 + 1]);
        }
    }

    [Fact]
    public void A_start_already_past_when_the_command_arrives_plays_from_the_next_block()
    {
        var mixer = new VoiceMixer();
        // Moves the clock a whole block on, so that start frame 10 already lies in the past when
        // Play is called.
        mixer.Render(new float[AudioFormat.BlockFrames * 2]);
        mixer.Play(TestAudio.Constant("tone", 4000), 0, 1f, loop: false, startFrame: 10);
        var output = new float[AudioFormat.BlockFrames * 2];

        mixer.Render(output);

        Assert.Equal(0.25f, output[0]);
    }

    [Fact]
    public void The_clock_counts_rendered_frames_whatever_the_call_sizes()
    {
        var mixer = new VoiceMixer();
        // Two uneven calls, 300 and 2500 frames, must add up to 2800 without rounding to blocks.
        mixer.Render(new float[300 * 2]);
        mixer.Render(new float[2500 * 2]);

        Assert.Equal(2800, mixer.Clock.Frames);
        Assert.Equal(2800 / 48000.0, mixer.Clock.Now);
    }

    [Fact]
    public void A_gain_change_ramps_over_one_block_instead_of_jumping()
    {
        var mixer = new VoiceMixer();
        var voice = mixer.Play(TestAudio.Constant("tone", 10000), 0, 1f, loop: false);
        // One block at full gain gives the ramp a level to come down from.
        mixer.Render(new float[AudioFormat.BlockFrames * 2]);
        mixer.SetVolume(voice, 0f);
        var output = new float[2 * AudioFormat.BlockFrames * 2];

        mixer.Render(output);

        Assert.InRange(output[0], 0.24f, 0.25f);
        // Halfway through the block the gain is about one half, so the level is near 0.125.
        Assert.InRange(output[(AudioFormat.BlockFrames / 2) * 2], 0.12f, 0.13f);
        for (var f = 1; f < AudioFormat.BlockFrames; f++)
        {
            Assert.True(output[f * 2] <= output[(f - 1) * 2], "the ramp only goes down");
        }

        Assert.Equal(0f, output[AudioFormat.BlockFrames * 2]);
    }

    [Fact]
    public void A_voice_that_ends_leaves_one_finish_notice_with_its_last_frame_plus_one()
    {
        var mixer = new VoiceMixer();
        var voice = mixer.Play(TestAudio.Constant("blip", 700), 0, 1f, loop: false, startFrame: 100);

        mixer.Render(new float[3 * AudioFormat.BlockFrames * 2]);

        Assert.True(mixer.TryTakeFinished(out var finished));
        // A start at 100 plus 700 frames gives 800, the first frame after the sound. Taking the
        // notice removes it, so a second take returns false.
        Assert.Equal((voice, 800L), (finished.VoiceId, finished.Frame));
        Assert.False(mixer.TryTakeFinished(out _));
        Assert.Equal(0, mixer.ActiveVoiceCount);
    }

    [Fact]
    public void A_looping_voice_wraps_without_a_gap_and_never_finishes()
    {
        var mixer = new VoiceMixer();
        mixer.Play(TestAudio.Constant("loop", 300), 0, 1f, loop: true);
        // Three blocks hold many passes of the 300-frame clip, so a gap at any wrap would show up
        // as a sample other than 0.25.
        var output = new float[3 * AudioFormat.BlockFrames * 2];

        mixer.Render(output);

        Assert.All(output, s => Assert.Equal(0.25f, s));
        Assert.False(mixer.TryTakeFinished(out _));
    }

    [Fact]
    public void Stopping_a_voice_that_already_ended_is_harmless()
    {
        var mixer = new VoiceMixer();
        var voice = mixer.Play(TestAudio.Constant("blip", 10), 0, 1f, loop: false);
        mixer.Render(new float[AudioFormat.BlockFrames * 2]);

        mixer.Stop(voice);
        // Renders again after the stop, so that the mixer gets to handle an id whose voice is
        // gone.
        mixer.Render(new float[AudioFormat.BlockFrames * 2]);

        Assert.Equal(0, mixer.ActiveVoiceCount);
    }

    [Fact]
    public void A_group_out_of_range_is_refused()
    {
        var mixer = new VoiceMixer();

        // Group numbers count from zero, so MaxGroups itself is the first one out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => mixer.Play(TestAudio.Constant("x", 1), VoiceMixer.MaxGroups, 1f, false));
    }
}
