using Quillmar.Engine.Assets;

namespace Quillmar.Engine.Audio;

/// <summary>
/// A decoded sound. It reports the file's own rate, channels and length, but keeps its samples in the mixer's format
/// (16-bit, 48 kHz, stereo) so mixing never converts on the audio thread.
/// </summary>
public sealed class AudioClip
{
    private readonly short[] m_Pcm;

    private AudioClip(string name, int samples, int frequency, int channels, short[] pcm)
    {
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
    public int FrameCount => m_Pcm.Length / AudioFormat.Channels;

    /// <summary>Interleaved stereo 48 kHz samples.</summary>
    internal short[] Pcm => m_Pcm;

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
        var stereo = ToStereo(audio.Samples, audio.Channels, frames);
        var pcm = audio.SampleRate == AudioFormat.SampleRate ? stereo : Resample(stereo, frames, audio.SampleRate);
        return new AudioClip(name, frames, audio.SampleRate, audio.Channels, pcm);
    }

    /// <summary>A clip from samples already in the mixer's format (generated tones, tests).</summary>
    public static AudioClip FromStereo48k(string name, short[] interleaved) =>
        FromDecoded(name, new DecodedAudio(AudioFormat.SampleRate, AudioFormat.Channels, interleaved));

    private static short[] ToStereo(short[] samples, int channels, int frames)
    {
        if (channels == 2)
        {
            return samples;
        }

        // Mono plays on both sides; beyond two channels the front pair is kept.
        var stereo = new short[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            var left = samples[i * channels];
            stereo[i * 2] = left;
            stereo[i * 2 + 1] = channels == 1 ? left : samples[i * channels + 1];
        }

        return stereo;
    }

    private static short[] Resample(short[] stereo, int frames, int rate)
    {
        // Rounded the same way as scheduled times, so a clip scheduled after another starts on its last frame + 1.
        var outFrames = (int)AudioFormat.SecondsToFrames(frames / (double)rate);
        var result = new short[outFrames * 2];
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
            for (var c = 0; c < 2; c++)
            {
                var a = stereo[index * 2 + c];
                var b = stereo[next * 2 + c];
                result[i * 2 + c] = (short)Math.Round(a + (b - a) * t);
            }
        }

        return result;
    }
}
