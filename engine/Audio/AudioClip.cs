using Quillmar.Engine.Assets;

namespace Quillmar.Engine.Audio;

/// <summary>
/// A decoded sound. It reports the file's own rate, channels and length, but keeps its samples in the mixer's format
/// (16-bit, 48 kHz) so mixing never converts on the audio thread. A mono file stays one channel, which the mixer plays
/// on both sides: music loops are mono, and a second copy of every sample would double what they hold in memory.
/// </summary>
public sealed class AudioClip
{
    private readonly short[] m_Pcm;

    private AudioClip(string name, int samples, int frequency, int channels, short[] pcm, int pcmChannels)
    {
        PcmChannels = pcmChannels;
        Name = name;
        Samples = samples;
        Frequency = frequency;
        Channels = channels;
        m_Pcm = pcm;
    }

    public string Name { get; }

    /// <summary>Sample frames in the file.</summary>
    public int Samples { get; }

    /// <summary>The file's sample rate.</summary>
    public int Frequency { get; }

    /// <summary>The file's channel count.</summary>
    public int Channels { get; }

    public double Length => Samples / (double)Frequency;

    /// <summary>Frames at the mixer's rate.</summary>
    public int FrameCount => m_Pcm.Length / PcmChannels;

    /// <summary>48 kHz samples: one channel, or interleaved stereo (see <see cref="PcmChannels"/>).</summary>
    internal short[] Pcm => m_Pcm;

    /// <summary>1 for a mono clip, else 2.</summary>
    internal int PcmChannels { get; }

    /// <summary>
    /// Decodes a file through <paramref name="decoder"/> (the host's <see cref="Codecs.Audio"/> when null); a failing
    /// decode is an <see cref="InvalidDataException"/> naming the clip.
    /// </summary>
    public static AudioClip Decode(string name, ReadOnlySpan<byte> data, string extension, IAudioDecoder? decoder = null)
    {
        decoder ??= Codecs.Audio ?? throw new InvalidOperationException("No audio decoder is set up for this host.");
        DecodedAudio decoded;
        try
        {
            decoded = decoder.Decode(data, extension);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"Audio clip \"{name}\" could not be decoded: {e.Message}", e);
        }

        return FromDecoded(name, decoded);
    }

    public static AudioClip FromDecoded(string name, DecodedAudio audio)
    {
        ArgumentNullException.ThrowIfNull(audio);
        if (audio.SampleRate <= 0 || audio.Channels <= 0 || audio.Samples.Length % audio.Channels != 0)
        {
            throw new InvalidDataException(
                $"Audio clip \"{name}\" has an invalid format ({audio.SampleRate} Hz, {audio.Channels} channels, {audio.Samples.Length} samples).");
        }

        var frames = audio.Samples.Length / audio.Channels;
        var channels = Math.Min(audio.Channels, AudioFormat.Channels);
        var kept = FrontChannels(audio.Samples, audio.Channels, frames);
        var pcm = audio.SampleRate == AudioFormat.SampleRate ? kept : Resample(kept, channels, frames, audio.SampleRate);
        return new AudioClip(name, frames, audio.SampleRate, audio.Channels, pcm, channels);
    }

    /// <summary>A clip from samples already in the mixer's format (generated tones, tests).</summary>
    public static AudioClip FromStereo48k(string name, short[] interleaved) =>
        FromDecoded(name, new DecodedAudio(AudioFormat.SampleRate, AudioFormat.Channels, interleaved));

    private static short[] FrontChannels(short[] samples, int channels, int frames)
    {
        if (channels <= 2)
        {
            return samples;
        }

        // Beyond two channels the front pair is kept.
        var stereo = new short[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            stereo[i * 2] = samples[i * channels];
            stereo[i * 2 + 1] = samples[i * channels + 1];
        }

        return stereo;
    }

    private static short[] Resample(short[] samples, int channels, int frames, int rate)
    {
        // Rounded the same way as scheduled times, so a clip scheduled after another starts on its last frame + 1.
        var outFrames = (int)AudioFormat.SecondsToFrames(frames / (double)rate);
        var result = new short[outFrames * channels];
        if (frames == 0)
        {
            return result;
        }

        var step = rate / (double)AudioFormat.SampleRate;
        for (var i = 0; i < outFrames; i++)
        {
            var source = i * step;
            var index = (int)source;
            var next = Math.Min(index + 1, frames - 1);
            index = Math.Min(index, frames - 1);
            var t = source - index;
            for (var c = 0; c < channels; c++)
            {
                var a = samples[index * channels + c];
                var b = samples[next * channels + c];
                result[i * channels + c] = (short)Math.Round(a + (b - a) * t);
            }
        }

        return result;
    }
}
