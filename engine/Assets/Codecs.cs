using Quillmar.Engine.Mathematics;

namespace Quillmar.Engine.Assets;

/// <summary>
/// Turns PNG bytes into pixels and back. The engine holds no image library of its own; a host plugs one in through
/// <see cref="Codecs.Image"/>.
/// </summary>
public interface IImageCodec
{
    /// <summary>Decodes a PNG; throws <see cref="InvalidDataException"/> when the bytes are not a readable image.</summary>
    DecodedImage Decode(ReadOnlySpan<byte> png);

    /// <summary>Encodes the image as PNG; <see cref="Decode"/> reads back the same pixels.</summary>
    byte[] EncodePng(DecodedImage image);
}

/// <summary>
/// Pixels as the engine stores them: 8-bit RGBA, straight alpha, row 0 is the BOTTOM row (textures use a
/// bottom-left origin, like screen positions).
/// </summary>
public sealed record DecodedImage(int Width, int Height, byte[] Rgba)
{
    /// <summary>Throws when the size and the pixel buffer disagree, so a codec never reads past the buffer.</summary>
    public void Validate()
    {
        if (Width <= 0 || Height <= 0)
        {
            throw new ArgumentException($"Image size {Width}x{Height} must be positive.");
        }

        if (Rgba.LongLength != (long)Width * Height * 4)
        {
            throw new ArgumentException($"Image {Width}x{Height} needs {(long)Width * Height * 4} bytes, got {Rgba.Length}.");
        }
    }
}

/// <summary>Decodes sound files into 16-bit PCM; a host plugs one in through <see cref="Codecs.Audio"/>.</summary>
public interface IAudioDecoder
{
    /// <summary>
    /// Decodes WAV, OGG, MP3 or FLAC data; <paramref name="extension"/> names the format ("wav" or ".wav").
    /// Throws <see cref="NotSupportedException"/> for another format and <see cref="InvalidDataException"/> for bad data.
    /// </summary>
    DecodedAudio Decode(ReadOnlySpan<byte> data, string extension);
}

/// <summary>Decoded sound: interleaved 16-bit samples at the file's own rate and channel count.</summary>
public sealed record DecodedAudio(int SampleRate, int Channels, short[] Samples)
{
    /// <summary>Sample frames (one sample per channel each).</summary>
    public int FrameCount => Channels == 0 ? 0 : Samples.Length / Channels;
}

/// <summary>Rasterises glyphs of a TrueType font; a host plugs one in through <see cref="Codecs.Font"/>.</summary>
public interface IFontRasterizer
{
    /// <summary>
    /// Renders <paramref name="codepoints"/> at <paramref name="pixelSize"/> (ascent minus descent in pixels) into one
    /// alpha atlas. Code points the font lacks are left out of <see cref="GlyphAtlas.Glyphs"/>.
    /// </summary>
    GlyphAtlas Rasterize(ReadOnlySpan<byte> ttf, int pixelSize, IReadOnlyList<int> codepoints);
}

/// <summary>
/// One alpha-only atlas of glyphs at one pixel size. <see cref="Alpha"/> holds Width × Height bytes, row 0 is the
/// BOTTOM row, like <see cref="DecodedImage"/>. <see cref="LineHeight"/> is the baseline-to-baseline distance and
/// <see cref="Ascent"/> the height above the baseline, both in pixels.
/// </summary>
public sealed record GlyphAtlas(int Width, int Height, byte[] Alpha, IReadOnlyList<GlyphInfo> Glyphs, float LineHeight, float Ascent);

/// <summary>
/// Where one glyph sits in its atlas and how to place it. <see cref="AtlasRect"/> is in atlas pixels with a bottom-left
/// origin. The bitmap's bottom-left corner goes at pen position + (<see cref="OffsetX"/>, <see cref="OffsetY"/>),
/// y up from the baseline (negative for descenders). <see cref="Advance"/> moves the pen to the next glyph.
/// </summary>
public sealed record GlyphInfo(int Codepoint, RectInt AtlasRect, float OffsetX, float OffsetY, float Advance);

/// <summary>
/// The codecs the running host installed. The desktop and headless hosts set them at start; engine code that
/// finds one missing reports it instead of guessing.
/// </summary>
public static class Codecs
{
    public static IImageCodec? Image { get; set; }

    public static IAudioDecoder? Audio { get; set; }

    public static IFontRasterizer? Font { get; set; }
}
