/*
 * Turns PNG, sound and TrueType bytes into managed pixels, 16-bit samples and glyph atlases, and
 * pixels back into PNG. Decoders pin the input for a native call, test the result, copy it into
 * managed arrays and free the native memory in a finally block. PNG and sound input passes a
 * MediaHeaders check before the native call, and its claims are compared with what was decoded.
 * Image rows are turned over on the way in and out, because Raylib holds the top row first and the
 * engine the bottom row. Rasterize takes metrics from TrueTypeInfo and bitmaps from Raylib, which
 * Pack joins by index.
 */
using Quillmar.Engine.Assets;
using Quillmar.Engine.Mathematics;
using Rl = Raylib_cs;
using GlyphInfo = Quillmar.Engine.Assets.GlyphInfo;

namespace Quillmar.Engine.Raylib;

/// <summary>
/// PNG, sound and font decoding on the CPU through Raylib's bundled decoders. Needs no window or GPU, so the
/// headless test host gets the same pixels, samples and glyph metrics as the desktop.
/// </summary>
public sealed unsafe class RaylibCodecs : IImageCodec, IAudioDecoder, IFontRasterizer
{
    /// <summary>Space left around each glyph so bilinear sampling never bleeds a neighbour in.</summary>
    private const int GlyphPadding = 2;

    /// <summary>
    /// The written \0 ends the C string: ToArray copies just the span's length, which leaves out
    /// the terminator the compiler adds to u8 literals.
    /// </summary>
    private static readonly byte[] s_PngType = ".png\0"u8.ToArray();

    public static RaylibCodecs Instance { get; } = new();

    /// <summary>
    /// Runs when Instance is created, so the log level is lowered before any codec call made
    /// through it.
    /// </summary>
    private RaylibCodecs()
    {
        RaylibNative.QuietLogging();
    }

    public DecodedImage Decode(ReadOnlySpan<byte> png)
    {
        if (png.IsEmpty)
        {
            throw new InvalidDataException("Not a readable PNG image: no bytes.");
        }

        // Must come before the native call. The size it returns is held against the decoded image
        // further down.
        var (claimedWidth, claimedHeight) = MediaHeaders.CheckPng(png);

        Rl.Image image;
        fixed (byte* type = s_PngType)
        fixed (byte* data = png)
        {
            image = Rl.Raylib.LoadImageFromMemory((sbyte*)type, data, png.Length);
        }

        // These early exits lie outside the try block, so each has to unload the image itself.
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            Rl.Raylib.UnloadImage(image);
            throw new InvalidDataException("Not a readable PNG image.");
        }

        if (image.Width != claimedWidth || image.Height != claimedHeight)
        {
            Rl.Raylib.UnloadImage(image);
            throw new InvalidDataException("Not a readable PNG image: its pixels do not match its header.");
        }

        try
        {
            // ImageFormat replaces the pixel buffer through the pointer, so Data may be read only
            // after it, and the finally block frees the new buffer.
            if (image.Format != Rl.PixelFormat.UncompressedR8G8B8A8)
            {
                Rl.Raylib.ImageFormat(&image, Rl.PixelFormat.UncompressedR8G8B8A8);
            }

            // A width of 600,000,000 would wrap a 32-bit stride, so checked arithmetic throws
            // instead of sizing the buffer wrongly.
            int stride = checked(image.Width * 4);
            var rgba = new byte[checked(stride * image.Height)];
            var source = new ReadOnlySpan<byte>(image.Data, rgba.Length);
            CopyRowsFlipped(source, rgba, stride, image.Height);
            return new DecodedImage(image.Width, image.Height, rgba);
        }
        finally
        {
            Rl.Raylib.UnloadImage(image);
        }
    }

    public byte[] EncodePng(DecodedImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        image.Validate();
        int stride = image.Width * 4;
        var topDown = new byte[image.Rgba.Length];
        CopyRowsFlipped(image.Rgba, topDown, stride, image.Height);
        // The native image only borrows this pinned array: encoding must finish inside the block,
        // and the image must not go to UnloadImage.
        fixed (byte* pixels = topDown)
        {
            var native = new Rl.Image
            {
                Data = pixels,
                Width = image.Width,
                Height = image.Height,
                Mipmaps = 1,
                Format = Rl.PixelFormat.UncompressedR8G8B8A8,
            };
            return ExportPng(native);
        }
    }

    public DecodedAudio Decode(ReadOnlySpan<byte> data, string extension)
    {
        ArgumentNullException.ThrowIfNull(extension);
        // ".OGG" and "ogg" both become "ogg", which serves the format test, the header check and
        // the native type string alike.
        string kind = extension.TrimStart('.').ToLowerInvariant();
        if (kind is not ("wav" or "ogg" or "mp3" or "flac"))
        {
            throw new NotSupportedException($"Sound format '{extension}' is not supported (wav, ogg, mp3, flac).");
        }

        if (data.IsEmpty)
        {
            throw new InvalidDataException($"Not a readable {kind} sound: no bytes.");
        }

        // A result of zero or less puts no upper bound on the decoded frame count below.
        long claimedFrames = MediaHeaders.CheckAudio(data, kind);

        byte[] type = System.Text.Encoding.ASCII.GetBytes("." + kind + "\0");
        Rl.Wave wave;
        fixed (byte* typePtr = type)
        fixed (byte* bytes = data)
        {
            wave = Rl.Raylib.LoadWaveFromMemory((sbyte*)typePtr, bytes, data.Length);
        }

        if (wave.Data == null || wave.Channels == 0 || wave.SampleRate == 0)
        {
            Rl.Raylib.UnloadWave(wave);
            throw new InvalidDataException($"Not a readable {kind} sound.");
        }

        try
        {
            // The decoder may stop short of what the header claimed, but never hand back more.
            if (wave.SampleCount == 0 || (claimedFrames > 0 && wave.SampleCount > claimedFrames) || wave.Channels > MediaHeaders.MaxChannels)
            {
                throw new InvalidDataException($"Not a readable {kind} sound: it decodes to {wave.SampleCount} frames of {wave.Channels} channels.");
            }

            // Repeats the limits on the decoded figures, before the managed sample array is
            // allocated.
            MediaHeaders.CheckFrames(wave.SampleCount, (int)wave.SampleRate, (int)wave.Channels, kind);

            // The copy below reads the buffer as shorts, so samples of another size are converted
            // first; rate and channel count stay the same.
            if (wave.SampleSize != 16)
            {
                Rl.Raylib.WaveFormat(&wave, (int)wave.SampleRate, 16, (int)wave.Channels);
            }

            // The field counts sample frames; each frame holds one sample per channel.
            long count = checked((long)wave.SampleCount * wave.Channels);
            // 1,000 stereo frames make 2,000 shorts, with the channels interleaved.
            var samples = new short[count];
            new ReadOnlySpan<short>(wave.Data, samples.Length).CopyTo(samples);
            return new DecodedAudio((int)wave.SampleRate, (int)wave.Channels, samples);
        }
        finally
        {
            Rl.Raylib.UnloadWave(wave);
        }
    }

    public GlyphAtlas Rasterize(ReadOnlySpan<byte> ttf, int pixelSize, IReadOnlyList<int> codepoints)
    {
        ArgumentNullException.ThrowIfNull(codepoints);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(pixelSize);
        TrueTypeInfo font = TrueTypeInfo.Read(ttf);
        // pixelSize spans ascender to descender. With ascender 800, descender -200, line gap 100
        // and pixelSize 20, the scale is 0.02, the ascent 16 and the line height 22.
        float scale = pixelSize / (float)(font.Ascender - font.Descender);
        float ascent = font.Ascender * scale;
        float lineHeight = (font.Ascender - font.Descender + font.LineGap) * scale;

        // Code points the font lacks are left out rather than drawn as its placeholder box.
        int[] wanted = codepoints.Where(c => c >= 0).Distinct().Where(c => font.GlyphIndex(c) != 0).ToArray();
        if (wanted.Length == 0)
        {
            // With nothing to draw the native call is skipped, but the caller still gets usable
            // line metrics.
            return new GlyphAtlas(1, 1, new byte[1], [], lineHeight, ascent);
        }

        // Fractional advances come from the font's own tables. Entry i belongs to wanted[i], as
        // does entry i of the native array.
        float[] advances = wanted.Select(c => font.AdvanceWidth(font.GlyphIndex(c)) * scale).ToArray();
        Rl.GlyphInfo* native;
        fixed (byte* data = ttf)
        fixed (int* points = wanted)
        {
            native = Rl.Raylib.LoadFontData(data, ttf.Length, pixelSize, points, wanted.Length, Rl.FontType.Default);
        }

        if (native == null)
        {
            throw new InvalidDataException("Not a readable TrueType font.");
        }

        try
        {
            return Pack(native, wanted, advances, lineHeight, ascent);
        }
        finally
        {
            // Pack has copied the bitmaps into the atlas by now, so none of its result points into
            // this memory.
            Rl.Raylib.UnloadFontData(native, wanted.Length);
        }
    }

    /// <summary>Encodes a top-down RGBA Raylib image as PNG bytes.</summary>
    internal static byte[] ExportPng(Rl.Image image)
    {
        int size = 0;
        byte* encoded;
        fixed (byte* type = s_PngType)
        {
            encoded = Rl.Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
        }

        if (encoded == null || size <= 0)
        {
            throw new InvalidOperationException("PNG encoding failed.");
        }

        try
        {
            return new ReadOnlySpan<byte>(encoded, size).ToArray();
        }
        finally
        {
            // Raylib allocated this buffer, so its own MemFree releases it, once the bytes are
            // copied out.
            Rl.Raylib.MemFree(encoded);
        }
    }

    /// <summary>
    /// With three rows, row 0 goes to row 2 and row 1 stays. Flipping twice restores the order, so
    /// decoding and encoding share this; the two buffers must not overlap.
    /// </summary>
    private static void CopyRowsFlipped(ReadOnlySpan<byte> source, Span<byte> destination, int stride, int height)
    {
        for (int row = 0; row < height; row++)
        {
            source.Slice(row * stride, stride).CopyTo(destination.Slice((height - 1 - row) * stride, stride));
        }
    }

    private static GlyphAtlas Pack(Rl.GlyphInfo* native, int[] wanted, float[] advances, float lineHeight, float ascent)
    {
        // Raylib places bitmaps from the top of the line; its baseline sits at the truncated ascent.
        int baselineFromTop = (int)ascent;
        var found = new List<(int Index, int Width, int Height)>();
        for (int i = 0; i < wanted.Length; i++)
        {
            Rl.GlyphInfo g = native[i];
            // A blank glyph such as a space gets size zero: it takes no atlas room but keeps its
            // entry and advance.
            bool hasInk = g.Image.Data != null && HasInk((byte*)g.Image.Data, g.Image.Width * g.Image.Height);
            found.Add((i, hasInk ? g.Image.Width : 0, hasInk ? g.Image.Height : 0));
        }

        // Shelf packing, tallest first, into a power-of-two wide atlas roughly square in area.
        long area = found.Sum(f => (long)(f.Width + GlyphPadding) * (f.Height + GlyphPadding));
        int width = 64;
        int widest = found.Count == 0 ? 0 : found.Max(f => f.Width) + GlyphPadding * 2;
        // An area of 10,000 stops at 128, since 64 squared is too small. The widest test ensures
        // that any glyph fits on an empty shelf.
        while ((long)width * width < area || width < widest)
        {
            width *= 2;
        }

        var placed = new Dictionary<int, RectInt>();
        int x = GlyphPadding, y = GlyphPadding, shelf = 0;
        // Tallest first means the glyph that opens a shelf sets its height; the index breaks ties,
        // so equal input gives an equal layout.
        foreach (var f in found.Where(f => f.Width > 0).OrderByDescending(f => f.Height).ThenBy(f => f.Index))
        {
            // At width 64 with x at 50, a glyph 14 wide needs 66 and opens a new shelf.
            if (x + f.Width + GlyphPadding > width)
            {
                x = GlyphPadding;
                y += shelf + GlyphPadding;
                shelf = 0;
            }

            placed[f.Index] = new RectInt(x, y, f.Width, f.Height);
            x += f.Width + GlyphPadding;
            shelf = Math.Max(shelf, f.Height);
        }

        int height = Math.Max(1, y + shelf + GlyphPadding);
        var alpha = new byte[width * height];
        var glyphs = new List<GlyphInfo>(found.Count);
        foreach (var f in found)
        {
            Rl.GlyphInfo g = native[f.Index];
            // Blank glyphs were not placed, so they get the default, empty rectangle.
            placed.TryGetValue(f.Index, out RectInt rect);
            if (f.Width > 0)
            {
                // Glyph rows come top-down; the atlas stores the bottom row first.
                byte* bitmap = (byte*)g.Image.Data;
                for (int row = 0; row < f.Height; row++)
                {
                    var src = new ReadOnlySpan<byte>(bitmap + (row * f.Width), f.Width);
                    // For a glyph 5 high at y 10, bitmap row 0 lands in atlas row 14 and row 4 in
                    // row 10.
                    src.CopyTo(alpha.AsSpan(((rect.y + f.Height - 1 - row) * width) + rect.x, f.Width));
                }
            }

            // Distance from the baseline up to the bitmap's bottom edge. Baseline 16, offset 4 and
            // height 15 give -3: the glyph hangs 3 pixels below.
            float offsetY = f.Width > 0 ? baselineFromTop - (g.OffsetY + f.Height) : 0f;
            float offsetX = f.Width > 0 ? g.OffsetX : 0f;
            glyphs.Add(new GlyphInfo(wanted[f.Index], rect, offsetX, offsetY, advances[f.Index]));
        }

        return new GlyphAtlas(width, height, alpha, glyphs, lineHeight, ascent);
    }

    private static bool HasInk(byte* data, int length)
    {
        // The length test comes first, so no span is built for an empty bitmap; one non-zero byte
        // counts as ink.
        return length > 0 && new ReadOnlySpan<byte>(data, length).IndexOfAnyExcept((byte)0) >= 0;
    }
}

/// <summary>Process-wide Raylib settings shared by the codecs and the window.</summary>
internal static class RaylibNative
{
    private static int s_Quiet;

    /// <summary>Raylib prints every load at info level; only its warnings and errors are worth seeing.</summary>
    public static void QuietLogging()
    {
        // Exchange returns the former value, so one caller alone sees 0, even across threads, and
        // later calls leave the log level untouched.
        if (Interlocked.Exchange(ref s_Quiet, 1) == 0)
        {
            Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        }
    }
}

/// <summary>Raylib calls its C# binding declares with another signature than the library has.</summary>
internal static partial class RaylibGl
{
    /// <summary>glBlitFramebuffer from the bound read framebuffer to the bound draw framebuffer (nearest filter).</summary>
    [System.Runtime.InteropServices.LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    public static partial void BlitFramebuffer(int srcX, int srcY, int srcX1, int srcY1, int dstX, int dstY, int dstX1, int dstY1, int bufferMask);
}

