using Quillmar.Engine.Assets;
using Quillmar.Engine.Audio;

namespace Quillmar.Engine.Tests.Audio;

/// <summary>Small clips with a known level so a test can tell which voice a sample came from.</summary>
internal static class TestAudio
{
    /// <summary>A clip holding one level throughout; 8192 is 0.25 of full scale.</summary>
    public static AudioClip Constant(string name, int frames, short level = 8192, int rate = AudioFormat.SampleRate, int channels = 2)
    {
        var samples = new short[frames * channels];
        Array.Fill(samples, level);
        return AudioClip.FromDecoded(name, new DecodedAudio(rate, channels, samples));
    }

    public static (AudioSystem System, OfflineAudioOutput Output) Offline()
    {
        var mixer = new AudioMixer();
        var output = new OfflineAudioOutput(mixer);
        return (new AudioSystem(output, mixer), output);
    }

    /// <summary>Left channel of frame <paramref name="frame"/>.</summary>
    public static float Left(this OfflineAudioOutput output, long frame) => output.Captured[(int)frame * 2];
}
