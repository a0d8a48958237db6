/*
 * Times VoiceMixer.Render into one reused buffer, after setup has started looping noise clips and
 * rendered a first block untimed.
 */
using BenchmarkDotNet.Attributes;
using Quillmar.Engine.Audio;

namespace Hub.Bench.Engine;

/// <summary>One 1024-frame block with 32 voices sounding; real time for a block is 21.3 ms.</summary>
[MemoryDiagnoser]
public class MixerBenchmarks
{
    private readonly float[] m_Block = new float[AudioFormat.BlockFrames * AudioFormat.Channels];
    private VoiceMixer m_Mixer = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_Mixer = new VoiceMixer();
        // The fixed seed gives the same samples on every run, keeping results comparable.
        var random = new Random(3);
        for (var v = 0; v < 32; v++)
        {
            // One second of stereo at 48 kHz; looping keeps the voice sounding past that.
            var samples = new short[48000 * 2];
            for (var i = 0; i < samples.Length; i++)
            {
                samples[i] = (short)random.Next(-3000, 3000);
            }

            m_Mixer.Play(AudioClip.FromStereo48k($"voice{v}", samples), v % 3, 0.5f + v / 64f, loop: true);
        }

        m_Mixer.Render(m_Block);
    }

    [Benchmark]
    public float Mix32Voices()
    {
        m_Mixer.Render(m_Block);
        return m_Block[0];
    }
}
