namespace Quillmar.Engine.Assets;

// Stand-in for the codec contract until the shared codec file lands; removed then.

/// <summary>Turns an audio file's bytes into PCM.</summary>
public interface IAudioDecoder
{
    DecodedAudio Decode(ReadOnlySpan<byte> data, string extension);
}

/// <summary>Decoded PCM: interleaved 16-bit samples.</summary>
public sealed record DecodedAudio(int SampleRate, int Channels, short[] Samples);
