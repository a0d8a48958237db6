/*
 * Checks the mixer's decibel levels and the ways an audio system is driven through time without a
 * sound device. Groups form a tree under Master and multiply their gains, and muting a group
 * silences its output while its sounds keep running. The offline output renders as much time as it
 * is told to and can be measured afterwards, while the null output follows a clock and renders
 * when pumped. Every clip is made at 48 kHz, so 48000 samples last one second.
 */
using Quillmar.Engine.Audio;
using Quillmar.Engine.Timing;

namespace Quillmar.Engine.Tests.Audio;

public class AudioMixerTests
{
    /// <summary>
    /// Gain is 10^(dB / 20), so −20 gives 0.1. At −80 the formula would still give 0.0001, which
    /// four decimals can tell from 0, so that row shows the cut to silence.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(6.0206f, 2f)]
    [InlineData(-79.9f, 1.0116e-4f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]
    public void Decibels_become_linear_gain_and_minus_80_or_less_is_silence(float decibels, float gain)
    {
        Assert.Equal(gain, AudioFormat.DecibelsToGain(decibels), 4);
    }

    [Fact]
    public void Exposed_parameters_set_and_read_their_group_level()
    {
        var mixer = new AudioMixer();

        Assert.True(mixer.SetParameter(AudioMixer.MusicParameter, -12f));
        Assert.True(mixer.GetParameter(AudioMixer.MusicParameter, out var music));
        Assert.Equal(-12f, music);
        Assert.Equal(-12f, mixer.Music.VolumeDecibels);
        Assert.False(mixer.SetParameter("NoSuchParameter", 0f));
        Assert.False(mixer.GetParameter("NoSuchParameter", out _));
    }

    /// <summary>
    /// Voices sits under Sfx, which stays at full level, and Sfx under Master, so its gain is 0.5 ×
    /// 1 × 0.5 = 0.25. Music has only Master above it.
    /// </summary>
    [Fact]
    public void A_group_gain_includes_every_parent_up_to_master()
    {
        var mixer = new AudioMixer();
        var voices = mixer.AddGroup("Voices", mixer.Sfx);
        mixer.SetParameter(AudioMixer.MasterParameter, -6.0206f);
        voices.VolumeDecibels = -6.0206f;

        Assert.Equal(0.25f, voices.EffectiveGain, 4);
        Assert.Equal(0.5f, mixer.Music.EffectiveGain, 4);
    }

    /// <summary>
    /// Muting Master silences both groups. The clips last two seconds, so they are still playing
    /// after the one second rendered here, and the position has advanced all the same.
    /// </summary>
    [Theory]
    [InlineData(AudioMixer.MusicParameter, true, false)]
    [InlineData(AudioMixer.SfxParameter, false, true)]
    [InlineData(AudioMixer.MasterParameter, true, true)]
    public void A_muted_group_is_silent_while_its_sounds_and_the_clock_run_on(string parameter, bool musicSilent, bool sfxSilent)
    {
        var (system, output) = TestAudio.Offline();
        // A deconstructed tuple cannot be declared with using, so this second variable exists to
        // dispose the system.
        using var _ = system;
        var music = new AudioPlayback(system) { Clip = TestAudio.Constant("song", 96000), Group = system.Mixer.Music };
        var sfx = new AudioPlayback(system) { Clip = TestAudio.Constant("click", 96000), Group = system.Mixer.Sfx };
        system.Mixer.SetParameter(parameter, -80f);

        music.Play();
        sfx.Play();
        output.Advance(1.0);

        Assert.Equal(1.0, system.Now, 9);
        Assert.Equal(musicSilent, output.Levels(system.Mixer.Music, 0, 1).IsSilent);
        Assert.Equal(sfxSilent, output.Levels(system.Mixer.Sfx, 0, 1).IsSilent);
        Assert.True(music.IsPlaying);
        Assert.Equal(1.0, music.Time, 9);
    }

    [Fact]
    public void Unmuting_brings_the_sound_back_at_its_running_position()
    {
        var (system, output) = TestAudio.Offline();
        using var _ = system;
        var music = new AudioPlayback(system) { Clip = TestAudio.Constant("song", 96000), Group = system.Mixer.Music };
        system.Mixer.SetParameter(AudioMixer.MusicParameter, -80f);
        music.Play();
        output.Advance(0.5);

        system.Mixer.SetParameter(AudioMixer.MusicParameter, 0f);
        output.Advance(0.5);

        // The measurement leaves out the first 0.1 s after the level change. The test clip is a
        // constant 0.25, so its peak and RMS are equal.
        var levels = output.Levels(system.Mixer.Music, 0.6, 1.0);
        Assert.Equal(0.25f, levels.Peak);
        Assert.Equal(0.25f, levels.Rms, 5);
        Assert.Equal(0.25f, output.Levels(system.Mixer.Master, 0.6, 1.0).Peak);
    }

    [Theory]
    [InlineData(new[] { 1.0 })]
    [InlineData(new[] { 0.25, 0.25, 0.5 })]
    [InlineData(new[] { 0.001, 0.0217, 3.0, 0.4 })]
    public void The_null_output_keeps_the_clock_level_with_real_time(double[] steps)
    {
        var clock = new ManualClock();
        // With no thread of its own, the output renders only when Pump is called, which makes the
        // test repeatable.
        using var system = new AudioSystem(new NullAudioOutput(clock, runThread: false));
        var output = (NullAudioOutput)system.Output;

        foreach (var step in steps)
        {
            clock.Advance(step);
            output.Pump();

            // Rendering goes in whole blocks, so the clock may lag real time by up to one block
            // but must not run ahead. Short steps such as 0.001 s show that time too small for a
            // block is carried over.
            Assert.InRange(system.Now, clock.Now - AudioFormat.BlockFrames / 48000.0, clock.Now);
        }
    }

    [Fact]
    public void A_scheduled_sound_on_the_null_output_starts_and_ends_with_real_time()
    {
        var clock = new ManualClock();
        using var system = new AudioSystem(new NullAudioOutput(clock, runThread: false));
        var output = (NullAudioOutput)system.Output;
        var source = new AudioPlayback(system) { Clip = TestAudio.Constant("jingle", 48000) };

        // The sound runs from 0.5 s to 1.5 s, so it is still playing at 1.0 and over at 1.6.
        // Endings are drained after each pump before IsPlaying is read.
        source.PlayAt(0.5);
        clock.Advance(1.0);
        output.Pump();
        system.DrainFinished();
        Assert.True(source.IsPlaying);

        clock.Advance(0.6);
        output.Pump();
        system.DrainFinished();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void The_offline_output_carries_fractions_of_a_frame_between_frames()
    {
        var (system, output) = TestAudio.Offline();
        using var _ = system;

        // Each step is 800 frames plus half a frame. Over 60 steps the halves add up to 30 frames,
        // which would be lost if each step were rounded down.
        for (var i = 0; i < 60; i++)
        {
            output.Advance(1 / 60.0 + 1 / 96000.0);
        }

        Assert.Equal(48000 + 30, system.Clock.Frames);
    }
}

public class AudioSystemTests
{
    [Fact]
    public void Each_frame_start_renders_the_frame_time_and_hands_back_endings()
    {
        var mixer = new AudioMixer();
        var output = new OfflineAudioOutput(mixer, captureSamples: false);
        var time = 0.0;
        // The output and the system must be given the same mixer. The lambda reads the local time
        // variable, so changing it in the loop moves the system's clock source.
        using var system = new AudioSystem(output, mixer, () => time);
        var blip = new AudioPlayback(system) { Clip = TestAudio.Constant("blip", 24000) };
        blip.Play();

        for (var frame = 1; frame <= 600; frame++)
        {
            time = frame / 60.0;
            system.BeginFrame();
            // The clip's 24000 frames are used up exactly at frame 30, half a second in. It still
            // counts as playing there, and its end shows from frame 31 on.
            Assert.Equal(frame <= 30, blip.IsPlaying);
        }

        Assert.Equal(480000, system.Clock.Frames);
    }
}

public class DeviceOutputTests
{
    /// <summary>
    /// Asking for mute selects the null output, so this test can run on a machine without a sound
    /// device.
    /// </summary>
    [Fact]
    public void Muted_sound_renders_silently_at_real_time_pace_instead_of_opening_the_device()
    {
        using var output = Quillmar.Engine.Raylib.Audio.RaylibAudioOutput.Open(mute: true);

        Assert.IsType<NullAudioOutput>(output);
    }
}
