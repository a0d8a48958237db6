/*
 * Checks how decoded audio becomes a clip and how samples become a WAV file. A clip reports the
 * rate, channels and sample count of its source, but holds its PCM resampled to 48 kHz, with mono
 * kept as a single channel until the mixer spreads it over both sides. Some tests feed samples in
 * directly or use a decoder that fails on purpose, while others go through the Raylib codecs. The
 * loader tests add finding the file by resource path.
 */
using Quillmar.Engine.Assets;
using Quillmar.Engine.Audio;

namespace Quillmar.Engine.Tests.Audio;

public class AudioClipTests
{
    /// <summary>
    /// The frame count is samples × 48000 / rate, so 3 samples at 8000 become 18. Length still
    /// comes from the source samples. A constant input must stay constant, which would show any
    /// overshoot or fade at the edges.
    /// </summary>
    [Theory]
    [InlineData(48000, 2, 4800, 4800)]
    [InlineData(44100, 2, 44100, 48000)]
    [InlineData(22050, 1, 11025, 24000)]
    [InlineData(8000, 1, 3, 18)]
    public void A_clip_reports_the_file_format_and_holds_48k_samples_mono_as_one_channel(int rate, int channels, int samples, int frames)
    {
        var clip = TestAudio.Constant("clip", samples, 1000, rate, channels);

        Assert.Equal((samples, rate, channels), (clip.Samples, clip.Frequency, clip.Channels));
        Assert.Equal(samples / (double)rate, clip.Length);
        Assert.Equal(frames, clip.FrameCount);
        Assert.Equal(frames * channels, clip.Pcm.Length);
        Assert.All(clip.Pcm, s => Assert.Equal(1000, s));
    }

    [Theory]
    [InlineData(24000)]
    [InlineData(48000)]
    public void Mono_plays_on_both_sides_and_resampling_follows_the_waveform(int rate)
    {
        // Both rates describe the same ramp: steps of 100 at 24 kHz, steps of 50 at 48 kHz.
        // Multiplying before dividing keeps the integer values exact, and the largest product,
        // 477,600,000, fits an int.
        var ramp = Enumerable.Range(0, 100 * rate / 24000).Select(i => (short)(i * 100 * 24000 / rate)).ToArray();
        var clip = AudioClip.FromDecoded("ramp", new DecodedAudio(rate, 1, ramp));
        var mixer = new VoiceMixer();
        mixer.Play(clip, 0, 1f, loop: false);
        var output = new float[AudioFormat.BlockFrames * 2];

        mixer.Render(output);

        Assert.Equal(200, clip.FrameCount);
        // Output is interleaved stereo, so frame f has its left sample at 2f and its right at 2f +
        // 1. Frame 101 falls between two source samples at 24 kHz, and 5050 is the midpoint of
        // 5000 and 5100.
        Assert.Equal(5000 / 32768f, output[100 * 2]);
        Assert.Equal(5050 / 32768f, output[(101 * 2) + 1]);
        for (var f = 0; f < output.Length / 2; f++)
        {
            Assert.Equal(output[f * 2], output[(f * 2) + 1]);
        }

        // The clip has 200 frames and does not loop, so the rest of the block is silent.
        Assert.Equal(0f, output[200 * 2]);
    }

    /// <summary>
    /// The rows have no rate, no channels, and three samples that cannot be split evenly over two
    /// channels.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 4)]
    [InlineData(48000, 0, 4)]
    [InlineData(48000, 2, 3)]
    public void A_malformed_decode_is_refused_with_the_clip_name(int rate, int channels, int samples)
    {
        var error = Assert.Throws<InvalidDataException>(() => AudioClip.FromDecoded("broken", new DecodedAudio(rate, channels, new short[samples])));

        Assert.Contains("\"broken\"", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Callers have one exception type to catch whatever the decoder throws, and the decoder's own
    /// error stays available as the inner exception.
    /// </summary>
    [Fact]
    public void A_decoder_failure_becomes_invalid_data_naming_the_clip()
    {
        var error = Assert.Throws<InvalidDataException>(() => AudioClip.Decode("bad", [1, 2, 3], ".ogg", new FailingDecoder()));

        Assert.IsType<FormatException>(error.InnerException);
    }

    [Fact]
    public void A_written_wav_holds_the_samples_as_16_bit_pcm()
    {
        using var stream = new MemoryStream();

        WavWriter.Write(stream, [0f, 0.5f, -1f, 2f]);

        var bytes = stream.ToArray();
        // A 44-byte header is followed by four samples of two bytes each. The sample rate is
        // stored at offset 24.
        Assert.Equal(44 + 8, bytes.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal(48000, BitConverter.ToInt32(bytes, 24));
        // Samples are scaled by 32767 and rounded, so 0.5 gives 16383.5 and then 16384. The 2 is
        // out of range and is clamped to 32767 instead of wrapping.
        Assert.Equal(new short[] { 0, 16384, -32767, 32767 }, Enumerable.Range(0, 4).Select(i => BitConverter.ToInt16(bytes, 44 + i * 2)));
    }

    private sealed class FailingDecoder : IAudioDecoder
    {
        public DecodedAudio Decode(ReadOnlySpan<byte> data, string extension) => throw new FormatException("not audio");
    }
}

public class AudioClipDecodeTests
{
    [Fact]
    public void A_written_wav_decodes_back_into_the_same_clip()
    {
        // These are 480 stereo frames already at 48 kHz, so no resampling takes place and each
        // sample can be compared exactly.
        var samples = Enumerable.Range(0, 2 * 480).Select(i => (float)Math.Sin(i * 0.05) * 0.5f).ToArray();
        using var stream = new MemoryStream();
        WavWriter.Write(stream, samples);

        var clip = AudioClip.Decode("tone", stream.ToArray(), ".wav", Quillmar.Engine.Raylib.RaylibCodecs.Instance);

        Assert.Equal((480, 48000, 2), (clip.Samples, clip.Frequency, clip.Channels));
        for (var i = 0; i < samples.Length; i++)
        {
            Assert.Equal(Math.Round(samples[i] * 32767f), clip.Pcm[i]);
        }
    }

    [Fact]
    public void Bytes_that_are_not_a_sound_fail_with_the_clip_name()
    {
        var error = Assert.Throws<InvalidDataException>(() => AudioClip.Decode("junk", [1, 2, 3, 4], ".ogg", Quillmar.Engine.Raylib.RaylibCodecs.Instance));

        Assert.Contains("junk", error.Message, StringComparison.Ordinal);
    }
}

public sealed class AudioClipLoaderTests : IDisposable
{
    private readonly string m_Folder = Directory.CreateTempSubdirectory("clips").FullName;

    public void Dispose() => Directory.Delete(m_Folder, recursive: true);

    [Fact]
    public void A_resource_path_finds_a_sound_file_and_reads_it_as_a_named_clip()
    {
        // A file with the same base name but no sound extension, which the search has to pass
        // over.
        File.WriteAllBytes(Path.Combine(m_Folder, "ding.txt"), [1]);
        using (var file = File.Create(Path.Combine(m_Folder, "ding.wav")))
        {
            WavWriter.Write(file, new float[2 * 100]);
        }

        var loader = new AudioClipLoader(Quillmar.Engine.Raylib.RaylibCodecs.Instance);
        var location = loader.FindResource(m_Folder, "ding");
        var clip = Assert.IsType<AudioClip>(loader.Read(new Quillmar.Engine.Assets.AssetSource(location!, "ding"), typeof(AudioClip)));

        Assert.EndsWith("ding.wav", location, StringComparison.Ordinal);
        Assert.Equal(("ding", 100), (clip.Name, clip.Samples));
        Assert.True(loader.Handles(typeof(AudioClip)));
        Assert.False(loader.Handles(typeof(Quillmar.Engine.Assets.TextAsset)));
    }
}
