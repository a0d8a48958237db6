/*
 * Exercises RaylibCodecs.Instance in three areas: PNG encoding and decoding, audio decoding, and
 * font rasterizing into a glyph atlas. The helpers Png and Wav build input files byte by byte, and
 * PngRows unpacks an encoded PNG without the codec, so mistakes that cancel out in a round trip
 * still show. Decoded images and glyph atlases hold their bottom row first while a PNG stores its
 * top row first, and several tests exist to catch a flip between the two. The font tests need
 * Main.ttf under AppPaths.Assets.
 */
using System.Buffers.Binary;
using Quillmar.Engine.Assets;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Platform;
using Quillmar.Engine.Raylib;

namespace Quillmar.Engine.Raylib.Tests.Codecs;

public class ImageCodecTests
{
    private static readonly RaylibCodecs s_Codecs = RaylibCodecs.Instance;

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 5)]
    [InlineData(17, 2)]
    [InlineData(64, 33)]
    public void Png_round_trip_keeps_every_pixel_and_the_row_order(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        // The seed comes from the size, 305 for 3×5, so a failing case repeats with the same
        // pixels.
        var random = new Random(width * 100 + height);
        random.NextBytes(rgba);
        // Fully transparent pixels keep their colour too: straight alpha, nothing premultiplied away.
        rgba[3] = 0;
        var image = new DecodedImage(width, height, rgba);

        // A flip made in both directions would cancel out here; the next test pins the order in
        // the file itself.
        DecodedImage back = s_Codecs.Decode(s_Codecs.EncodePng(image));

        Assert.Equal(width, back.Width);
        Assert.Equal(height, back.Height);
        Assert.Equal(rgba, back.Rgba);
    }

    [Fact]
    public void Row_zero_of_our_data_is_the_bottom_row_of_the_png()
    {
        // 1×2 image: bottom red, top blue. A PNG stores its top row first.
        byte[] rgba = [255, 0, 0, 255, 0, 0, 255, 255];
        byte[] png = s_Codecs.EncodePng(new DecodedImage(1, 2, rgba));

        // PngRows keeps file order, so index 0 is the top row, which is the second row of our
        // buffer.
        byte[] firstPngRow = PngRows(png)[0];

        Assert.Equal(new byte[] { 0, 0, 255, 255 }, firstPngRow);
    }

    [Theory]
    [InlineData(0, 1)] // grey
    [InlineData(2, 3)] // RGB without alpha
    [InlineData(4, 2)] // grey with alpha
    public void Other_png_layouts_decode_to_straight_rgba(byte colourType, int channels)
    {
        // 1×2 image written top row first: top row value 200, bottom row value 10 in every channel.
        byte[] png = Png(1, 2, colourType, [Enumerable.Repeat((byte)200, channels).ToArray(), Enumerable.Repeat((byte)10, channels).ToArray()]);

        DecodedImage image = s_Codecs.Decode(png);

        // Of the layouts tested only grey with alpha has two channels, so only there does the
        // stored value become alpha; the others must come out opaque.
        byte alpha(byte v) => channels is 2 ? v : (byte)255;
        // The bottom row's 10 comes first although it was written last, and a single grey channel
        // is spread over red, green and blue.
        Assert.Equal(new byte[] { 10, 10, 10, alpha(10), 200, 200, 200, alpha(200) }, image.Rgba);
    }

    /// <summary>
    /// No bytes at all, eight bytes that are not the PNG signature, and the signature followed by
    /// three bytes, too few even for a chunk length.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 })]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0 })]
    public void Unreadable_bytes_throw_invalid_data(byte[] bytes)
    {
        Assert.Throws<InvalidDataException>(() => s_Codecs.Decode(bytes));
    }

    /// <summary>
    /// A 2×2 image needs 16 bytes, so 15 and 17 miss by one on either side. For 0×1 the empty
    /// buffer does match the size, so the zero width itself has to be refused.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(2, 2, 15)]
    [InlineData(2, 2, 17)]
    public void Encoding_a_mismatched_buffer_is_refused(int width, int height, int bytes)
    {
        // Assert.Throws wants exactly ArgumentException, not a derived type. The image is built
        // inside the lambda, so a throw from its constructor would count as well.
        Assert.Throws<ArgumentException>(() => s_Codecs.EncodePng(new DecodedImage(width, height, new byte[bytes])));
    }

    /// <summary>An unfiltered 8-bit PNG of the given colour type, rows top first.</summary>
    internal static byte[] Png(int width, int height, byte colourType, byte[][] rows)
    {
        using var raw = new MemoryStream();
        // Disposing the zlib stream writes its last block and checksum, so this block must end
        // before raw is read; leaveOpen keeps raw open past that point.
        using (var z = new System.IO.Compression.ZLibStream(raw, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
        {
            foreach (byte[] row in rows)
            {
                // Each PNG row starts with a filter byte; 0 means the bytes that follow are stored
                // as they are.
                z.WriteByte(0);
                z.Write(row);
            }
        }

        // IHDR holds width, height, bit depth and colour type; the last three bytes stay 0 for
        // standard compression, standard filtering and no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = colourType;
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        foreach (var (type, body) in new[] { ("IHDR", header), ("IDAT", raw.ToArray()), ("IEND", Array.Empty<byte>()) })
        {
            byte[] typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
            var length = new byte[4];
            // The length counts the body only, while the checksum below covers the type and the
            // body.
            BinaryPrimitives.WriteInt32BigEndian(length, body.Length);
            png.Write(length);
            png.Write(typeBytes);
            png.Write(body);
            var crc = new byte[4];
            BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32([.. typeBytes, .. body]));
            png.Write(crc);
        }

        return png.ToArray();
    }

    /// <summary>
    /// The CRC-32 that PNG chunks carry, worked out bit by bit: it starts from all ones, folds in
    /// each byte lowest bit first and is inverted at the end.
    /// </summary>
    private static uint Crc32(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
            }
        }

        return ~crc;
    }

    /// <summary>Reads the filtered-off rows of an 8-bit RGBA PNG with the framework's own zlib.</summary>
    private static List<byte[]> PngRows(byte[] png)
    {
        // The first chunk follows the 8-byte signature.
        int offset = 8, width = 0, height = 0;
        using var idat = new MemoryStream();
        while (offset < png.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(offset));
            string type = System.Text.Encoding.ASCII.GetString(png, offset + 4, 4);
            var body = png.AsSpan(offset + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
            }
            else if (type == "IDAT")
            {
                // A PNG may split its pixels over several IDAT chunks that form one zlib stream,
                // so they are joined before unpacking.
                idat.Write(body);
            }

            // 12 is the length, type and checksum fields at 4 bytes each: IHDR at 8 with its
            // 13-byte body leads to the next chunk at 33.
            offset += length + 12;
        }

        // Writing left the position at the end, where the zlib stream would find nothing to read.
        idat.Position = 0;
        using var z = new System.IO.Compression.ZLibStream(idat, System.IO.Compression.CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        byte[] data = raw.ToArray();
        int stride = width * 4;
        var rows = new List<byte[]>();
        // PNG filters treat the row above the first one as zeros.
        byte[] previous = new byte[stride];
        for (int r = 0; r < height; r++)
        {
            // Each row takes stride + 1 bytes. At width 1 the second row has its filter byte at 5
            // and its pixels at 6 to 9.
            byte filter = data[r * (stride + 1)];
            byte[] row = data.AsSpan((r * (stride + 1)) + 1, stride).ToArray();
            for (int i = 0; i < stride; i++)
            {
                // Left means the same channel one pixel back, four bytes. It is already restored,
                // because the row is rewritten in place from left to right.
                int left = i >= 4 ? row[i - 4] : 0, up = previous[i], upLeft = i >= 4 ? previous[i - 4] : 0;
                // The cast wraps the sum at 256 as PNG filters require: 250 + 10 gives 4.
                row[i] = (byte)(row[i] + filter switch
                {
                    0 => 0,
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    _ => Paeth(left, up, upLeft),
                });
            }

            rows.Add(row);
            previous = row;
        }

        return rows;
    }

    /// <summary>
    /// Picks whichever of left, up and upper left is nearest to a + b - c, ties going in that
    /// order. For 10, 20 and 12 the estimate is 18 and the distances are 8, 2 and 6, so 20 wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}

public class AudioDecoderTests
{
    [Theory]
    [InlineData(1, 22050)]
    [InlineData(2, 48000)]
    public void Wav_round_trip_of_a_tone_keeps_rate_channels_and_samples(int channels, int rate)
    {
        const int Frames = 1000;
        var samples = new short[Frames * channels];
        for (int f = 0; f < Frames; f++)
        {
            for (int c = 0; c < channels; c++)
            {
                // Samples are interleaved by frame. The second channel is an octave higher, so
                // swapped channels would show, and the peak of 20000 fits a short.
                samples[(f * channels) + c] = (short)(Math.Sin(2 * Math.PI * 440 * (c + 1) * f / rate) * 20000);
            }
        }

        DecodedAudio audio = RaylibCodecs.Instance.Decode(Wav(rate, channels, samples), ".wav");

        Assert.Equal(rate, audio.SampleRate);
        Assert.Equal(channels, audio.Channels);
        // A frame is one sample per channel: the stereo case has 2000 samples but 1000 frames.
        Assert.Equal(Frames, audio.FrameCount);
        Assert.Equal(samples, audio.Samples);
    }

    [Theory]
    [InlineData("wav")]
    [InlineData(".WAV")]
    public void The_extension_may_come_with_or_without_a_dot(string extension)
    {
        DecodedAudio audio = RaylibCodecs.Instance.Decode(Wav(8000, 1, [1, 2, 3]), extension);

        Assert.Equal(new short[] { 1, 2, 3 }, audio.Samples);
    }

    [Theory]
    [InlineData("wav")]
    [InlineData("ogg")]
    [InlineData("mp3")]
    [InlineData("flac")]
    public void Garbage_data_throws_invalid_data(string extension)
    {
        // The bytes run 0, 7, 14 and so on, wrapping at 256, so they start with no known file
        // signature. The formats are supported ones, so the data must be what fails.
        byte[] garbage = Enumerable.Range(0, 256).Select(i => (byte)(i * 7)).ToArray();

        Assert.Throws<InvalidDataException>(() => RaylibCodecs.Instance.Decode(garbage, extension));
    }

    /// <summary>
    /// The data is a valid WAV, so only the extension can cause the refusal. The last case begins
    /// with wav, which a prefix match would let through.
    /// </summary>
    [Theory]
    [InlineData("aiff")]
    [InlineData("")]
    [InlineData("wav/../x")]
    public void Other_formats_are_not_supported(string extension)
    {
        Assert.Throws<NotSupportedException>(() => RaylibCodecs.Instance.Decode(Wav(8000, 1, [1]), extension));
    }

    /// <summary>
    /// Builds a 16-bit PCM WAV with a 44-byte header from interleaved samples; BinaryWriter writes
    /// little-endian, as RIFF needs.
    /// </summary>
    internal static byte[] Wav(int rate, int channels, short[] samples)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        int dataBytes = samples.Length * 2;
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes, so it is the other 36 header bytes plus
        // the data: 2036 for 1000 mono samples.
        w.Write(36 + dataBytes);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(rate);
        // Bytes per second, 192000 for 48000 Hz stereo; the next field is bytes per frame, 4 for
        // stereo.
        w.Write(rate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (short s in samples)
        {
            w.Write(s);
        }

        w.Flush();
        return stream.ToArray();
    }
}

public class FontRasterizerTests
{
    /// <summary>
    /// Read once for the class; if the file is missing, the type fails to initialize and its tests
    /// fail with it.
    /// </summary>
    private static readonly byte[] s_Font = File.ReadAllBytes(Path.Combine(AppPaths.Assets, "Resources", "Fonts", "Main.ttf"));

    [Theory]
    [InlineData(16)]
    [InlineData(48)]
    public void Shipped_font_gives_inked_glyphs_with_sensible_metrics(int size)
    {
        // Printable ASCII, 32 to 126, plus two letters beyond it. The count check below then
        // proves that none was dropped.
        int[] codepoints = Enumerable.Range(32, 95).Append('é').Append('Ł').ToArray();

        GlyphAtlas atlas = RaylibCodecs.Instance.Rasterize(s_Font, size, codepoints);

        Assert.Equal(codepoints.Length, atlas.Glyphs.Count);
        Assert.Equal(atlas.Width * atlas.Height, atlas.Alpha.Length);
        Assert.InRange(atlas.Ascent, size * 0.5f, size);
        Assert.InRange(atlas.LineHeight, size * 0.9f, size * 1.6f);
        foreach (GlyphInfo glyph in atlas.Glyphs)
        {
            Assert.InRange(glyph.Advance, 1f, size * 1.5f);
            if (glyph.Codepoint == ' ')
            {
                // A space moves the pen but has no bitmap, so it skips the ink checks.
                Assert.True(glyph.AtlasRect.IsEmpty);
                continue;
            }

            RectInt r = glyph.AtlasRect;
            Assert.False(r.IsEmpty, $"glyph {glyph.Codepoint} has no bitmap");
            // Checked before Ink, which indexes the atlas directly. XMax and YMax are exclusive,
            // so they may equal the atlas size.
            Assert.True(r.x >= 0 && r.y >= 0 && r.XMax <= atlas.Width && r.YMax <= atlas.Height);
            Assert.True(Ink(atlas, r) > 0, $"glyph {glyph.Codepoint} has no ink");
        }
    }

    [Fact]
    public void Glyphs_sit_on_the_baseline_the_right_way_up()
    {
        GlyphAtlas atlas = RaylibCodecs.Instance.Rasterize(s_Font, 64, ['x', 'p', 'T', 'M', 'i']);
        GlyphInfo x = atlas.Glyphs.Single(g => g.Codepoint == 'x');
        GlyphInfo p = atlas.Glyphs.Single(g => g.Codepoint == 'p');
        GlyphInfo t = atlas.Glyphs.Single(g => g.Codepoint == 'T');
        GlyphInfo m = atlas.Glyphs.Single(g => g.Codepoint == 'M');
        GlyphInfo i = atlas.Glyphs.Single(g => g.Codepoint == 'i');

        Assert.InRange(x.OffsetY, -2f, 2f); // sits on the baseline
        Assert.True(p.OffsetY < -8f); // descender hangs below
        Assert.True(m.Advance > i.Advance);
        // 'T' has its bar at the top: in bottom-first rows the top row of its box is the inkiest.
        RectInt r = t.AtlasRect;
        // Compares the top three rows of the box with the bottom three, where only the stem leaves
        // ink.
        Assert.True(Ink(atlas, new RectInt(r.x, r.YMax - 3, r.width, 3)) > Ink(atlas, new RectInt(r.x, r.y, r.width, 3)));
    }

    [Fact]
    public void Advances_scale_exactly_with_the_size_so_small_text_lays_out_like_large_text()
    {
        int[] codepoints = Enumerable.Range(33, 94).ToArray();
        GlyphAtlas small = RaylibCodecs.Instance.Rasterize(s_Font, 12, codepoints);
        GlyphAtlas large = RaylibCodecs.Instance.Rasterize(s_Font, 96, codepoints);

        // Whole-pixel advances would be off by up to 1/12 em at 12 px.
        foreach (var (a, b) in small.Glyphs.Zip(large.Glyphs))
        {
            // Zip pairs glyphs by position, so both atlases must list them in the same order.
            Assert.Equal(a.Codepoint, b.Codepoint);
            Assert.Equal(b.Advance / 96f, a.Advance / 12f, 4);
        }

        Assert.Equal(large.LineHeight / 96f, small.LineHeight / 12f, 4);
        // At least one advance must be fractional, so whole-pixel rounding at 12 px cannot pass.
        Assert.Contains(small.Glyphs, g => g.Advance != MathF.Floor(g.Advance));
    }

    [Fact]
    public void Code_points_the_font_lacks_are_left_out()
    {
        GlyphAtlas atlas = RaylibCodecs.Instance.Rasterize(s_Font, 24, ['A', 0x1F600, 0x0378, 'A']);

        // The repeated A gives one glyph, and the two code points without one give no placeholder.
        Assert.Equal(new[] { (int)'A' }, atlas.Glyphs.Select(g => g.Codepoint));
    }

    [Fact]
    public void Bytes_that_are_no_font_throw_invalid_data()
    {
        Assert.Throws<InvalidDataException>(() => RaylibCodecs.Instance.Rasterize(new byte[64], 16, ['A']));
        // A real font cut off after 300 bytes, so a good beginning alone must not be enough.
        Assert.Throws<InvalidDataException>(() => RaylibCodecs.Instance.Rasterize(s_Font.AsSpan(0, 300), 16, ['A']));
    }

    /// <summary>
    /// Sums the alpha inside the rectangle, right and top edges excluded; 0 means nothing was drawn
    /// there.
    /// </summary>
    private static int Ink(GlyphAtlas atlas, RectInt r)
    {
        int sum = 0;
        for (int y = r.y; y < r.YMax; y++)
        {
            for (int x = r.x; x < r.XMax; x++)
            {
                sum += atlas.Alpha[(y * atlas.Width) + x];
            }
        }

        return sum;
    }
}
