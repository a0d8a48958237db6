/*
 * Emits a 44-byte header, then the samples, with sizes computed up front so the stream needs no
 * seeking; the path overload builds it all in memory before one file write.
 */
using System.Text;

namespace Quillmar.Engine.Audio;

/// <summary>Writes float samples as a 16-bit PCM WAV file, for listening to or diffing what a test rendered.</summary>
public static class WavWriter
{
    public static void Write(Stream stream, ReadOnlySpan<float> interleaved, int sampleRate = AudioFormat.SampleRate, int channels = AudioFormat.Channels)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var dataBytes = interleaved.Length * 2;
        // Disposing the writer flushes it but leaves the stream open for the caller.
        using var writer = new BinaryWriter(stream, Encoding.ASCII, leaveOpen: true);
        writer.Write("RIFF"u8);
        // Counts the bytes after this field: 36 of remaining header plus the data, so four samples
        // give 44.
        writer.Write(36 + dataBytes);
        writer.Write("WAVE"u8);
        writer.Write("fmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)channels);
        writer.Write(sampleRate);
        writer.Write(sampleRate * channels * 2);
        writer.Write((short)(channels * 2));
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(dataBytes);
        foreach (var sample in interleaved)
        {
            // Clamping stops loud samples overflowing the cast: 1.5 becomes 32767, -1.5 becomes
            // -32767.
            writer.Write((short)Math.Round(Math.Clamp(sample, -1f, 1f) * 32767f));
        }
    }

    public static void Write(string path, ReadOnlySpan<float> interleaved, int sampleRate = AudioFormat.SampleRate, int channels = AudioFormat.Channels)
    {
        using var buffer = new MemoryStream();
        Write(buffer, interleaved, sampleRate, channels);
        Platform.Files.WriteAllBytes(path, buffer.ToArray());
    }
}
