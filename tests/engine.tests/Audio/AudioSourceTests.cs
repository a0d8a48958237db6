/*
 * Runs AudioSource components inside a headless host, to check that audio keeps step with frames
 * and with the life of scene objects. Start wires an offline output into the host as an engine
 * system, so calling host.Step moves the audio clock and also lets sources learn that their sounds
 * ended. Tests then compare component state with the output's voice log and captured samples.
 */
using Quillmar.Engine.Audio;
using Quillmar.Engine.Headless;

namespace Quillmar.Engine.Tests.Audio;

[Collection("Engine")]
public sealed class AudioSourceTests
{
    /// <summary>
    /// The output and the audio system must share one mixer, since groups picked from audio.Mixer
    /// are the ones the output plays through. A step lasts 0.05 s, which is 2400 output frames.
    /// </summary>
    private static (HeadlessHost Host, AudioSystem Audio, OfflineAudioOutput Output) Start()
    {
        var mixer = new AudioMixer();
        var output = new OfflineAudioOutput(mixer);
        var audio = new AudioSystem(output, mixer);
        var options = new HeadlessOptions { FrameTime = 0.05f };
        options.Systems.Add(audio);
        return (HeadlessHost.Start(options), audio, output);
    }

    [Fact]
    public void The_audio_clock_follows_the_frames_and_a_sound_ends_on_time()
    {
        var (host, audio, output) = Start();
        using var _ = host;
        var source = new SceneObject("Speaker").AddComponent<AudioSource>();
        source.Clip = TestAudio.Constant("chime", 24000);
        source.Group = audio.Mixer.Sfx;

        source.Play();
        // Ten steps bring the clock to 0.5, exactly where the 24000 frames run out, and the source
        // still counts as playing. The next steps let it take in the finish, while the log keeps
        // 0.5 as the stop time.
        host.Step(10);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5, audio.Now, 9);

        host.Step(2);
        Assert.False(source.IsPlaying);
        var voice = Assert.Single(output.VoiceLog);
        Assert.Equal(("chime", "SFX", 0.0, 0.5), (voice.Clip, voice.Group, voice.StartTime, voice.StopTime!.Value));
    }

    [Fact]
    public void A_scheduled_source_starts_on_its_sample_between_frames()
    {
        var (host, audio, output) = Start();
        using var _ = host;
        var source = new SceneObject("Speaker").AddComponent<AudioSource>();
        source.Clip = TestAudio.Constant("beat", 4800);

        // 0.123 s is output frame 5904 and falls inside the third step, between 0.10 and 0.15, so
        // the start cannot be rounded to a step boundary.
        source.PlayAt(0.123);
        host.Step(5);

        Assert.Equal(0.123, output.VoiceLog.Single().StartTime, 9);
        Assert.Equal(0f, output.Left(AudioFormat.SecondsToFrames(0.123) - 1));
        Assert.Equal(0.25f, output.Left(AudioFormat.SecondsToFrames(0.123)));
    }

    [Fact]
    public void Disabling_or_destroying_the_component_stops_the_sound()
    {
        var (host, _, output) = Start();
        using var _h = host;
        var first = new SceneObject("A").AddComponent<AudioSource>();
        var second = new SceneObject("B").AddComponent<AudioSource>();
        first.Clip = TestAudio.Constant("first", 96000);
        second.Clip = TestAudio.Constant("second", 96000);
        first.Play();
        second.Play();
        host.Step(2);

        // Two steps have put the clock at 0.1, so the disabled source logs its stop there, and the
        // destroyed one at 0.15, after one more step of sound.
        first.Enabled = false;
        Objects.Destroy(second.Object);
        host.Step(2);

        // A disable acts at once; a destroy when the frame's destroys are flushed, so one frame later.
        Assert.False(first.IsPlaying);
        Assert.Equal(0.1, output.VoicesOf("first").Single().StopTime!.Value, 9);
        Assert.Equal(0.15, output.VoicesOf("second").Single().StopTime!.Value, 9);
    }

    [Fact]
    public void A_copy_of_a_source_takes_its_settings_but_not_its_playing()
    {
        var (host, audio, _) = Start();
        using var _h = host;
        var original = new SceneObject("Template").AddComponent<AudioSource>();
        original.Clip = TestAudio.Constant("song", 96000);
        original.Loop = true;
        original.Volume = 0.3f;
        original.Group = audio.Mixer.Music;
        original.Play();

        // The copy is made while the original is playing, which is what makes the final check on
        // IsPlaying meaningful.
        var copy = Objects.Instantiate(original.Object).GetComponent<AudioSource>()!;

        Assert.Equal((original.Clip, true, 0.3f, audio.Mixer.Music), (copy.Clip, copy.Loop, copy.Volume, copy.Group));
        Assert.False(copy.IsPlaying);
    }
}
