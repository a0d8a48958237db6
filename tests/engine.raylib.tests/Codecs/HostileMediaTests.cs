/*
 * Builds small media files in memory, most of them damaged or with false sizes, and gives them to
 * the desktop's decoders. HostileFiles names each case with its kind and a piece of the expected
 * message, and Fixture turns the name into bytes. The helpers below either patch a well-formed
 * file at a fixed offset or write just enough of a header for the check in question. Two more
 * tests guard the other side: float sound still decodes, and a proper Ogg ending is not taken for
 * a cut one.
 */
using System.Buffers.Binary;
using Quillmar.Engine.Raylib;

namespace Quillmar.Engine.Raylib.Tests.Codecs;

/// <summary>Broken and lying image and sound files: each is refused with <see cref="InvalidDataException"/>, cheaply.</summary>
public class HostileMediaTests
{
    /// <summary>
    /// A row holds the fixture's name, the kind of decoder and a text the error must contain. The
    /// name must have an arm in Fixture, which throws for one it does not know.
    /// </summary>
    public static TheoryData<string, string, string> HostileFiles => new()
    {
        { "png without its signature", "png", "signature" },
        { "png of 16384 x 16384 pixels", "png", "16384" },
        { "png of 0 x 10 pixels", "png", "0 × 10" },
        { "png header without pixels", "png", "PNG" },
        { "wav claiming more data than it has", "wav", "claims" },
        { "wav without a format chunk", "wav", "format chunk" },
        { "wav of 0 channels", "wav", "0 channels" },
        { "wav of 11 minutes", "wav", "10 minutes" },
        { "wav of format tag 99", "wav", "format tag 99" },
        { "wav of format tag 2 (ADPCM)", "wav", "format tag 2" },
        { "wav of the extensible format tag", "wav", "format tag 65534" },
        { "ogg of 2 billion frames", "ogg", "10 minutes" },
        { "ogg cut before its last page", "ogg", "truncated" },
        { "ogg cut inside a page", "ogg", "truncated" },
        { "ogg that is a png", "ogg", "Ogg page header" },
        { "mp3 without frames", "mp3", "no MPEG audio frame" },
        { "flac of 2^35 frames", "flac", "10 minutes" },
    };

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public void Hostile_media_is_refused_with_a_clear_text_before_any_large_allocation(string name, string kind, string text)
    {
        // Built before the counter is read, so the fixture's own bytes are not charged to the
        // decoder.
        var bytes = Fixture(name);

        long before = GC.GetAllocatedBytesForCurrentThread();
        var error = Assert.Throws<InvalidDataException>(() =>
        {
            if (kind == "png")
            {
                RaylibCodecs.Instance.Decode(bytes);
            }
            else
            {
                RaylibCodecs.Instance.Decode(bytes, kind);
            }
        });
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Contains(text, error.Message, StringComparison.Ordinal);
        // The limit is 1 MiB. A 16384 × 16384 picture at four bytes a pixel would take 1 GiB, so
        // trusting the header before checking it would show here.
        Assert.True(allocated < 1024 * 1024, $"{name}: {allocated} bytes allocated");
    }

    [Fact]
    public void A_wav_of_ieee_float_samples_still_decodes_the_same_on_every_run()
    {
        float[] samples = [0f, 0.5f, -0.5f, 1f];
        using var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream, System.Text.Encoding.ASCII, leaveOpen: true))
        {
            w.Write("RIFF"u8);
            // The RIFF size leaves out its own eight bytes of tag and length: 36 of header plus 16
            // of samples is 52, in a file of 60.
            w.Write(36 + (samples.Length * 4));
            w.Write("WAVEfmt "u8);
            w.Write(16);
            // Format tag 3 is IEEE float. Then come one channel, 8000 samples a second, the bytes
            // per second, four bytes per frame and 32 bits per sample.
            w.Write((short)3);
            w.Write((short)1);
            w.Write(8000);
            w.Write(8000 * 4);
            w.Write((short)4);
            w.Write((short)32);
            w.Write("data"u8);
            w.Write(samples.Length * 4);
            foreach (var sample in samples)
            {
                w.Write(sample);
            }
        }

        var first = RaylibCodecs.Instance.Decode(stream.ToArray(), "wav");
        var second = RaylibCodecs.Instance.Decode(stream.ToArray(), "wav");

        Assert.Equal(samples.Length, first.FrameCount);
        Assert.Equal(first.Samples, second.Samples);
        Assert.InRange(first.Samples[0], -1, 1);
        // Samples come out as 16-bit values: 0.5 of full scale is about 16384, and the range
        // leaves some room for rounding.
        Assert.InRange(first.Samples[1], 16000, 16500);
        Assert.InRange(first.Samples[2], -16500, -16000);
    }

    [Fact]
    public void An_ogg_page_walk_still_accepts_a_well_formed_stream_header()
    {
        // A stream that ends properly after one second passes the header check; the decoder then judges the packets.
        var ogg = Ogg(sampleRate: 8000, lastGranule: 8000, endOfStream: true);

        // An error is still expected, since the second page holds filler and no Vorbis packets. It
        // must only not come from the length or truncation checks: granule 8000 at 8000 Hz is one
        // second.
        var error = Assert.Throws<InvalidDataException>(() => RaylibCodecs.Instance.Decode(ogg, "ogg"));

        Assert.DoesNotContain("truncated", error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("minutes", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Makes the bytes for a named case. The lengths follow from frames over rate: 660 samples at 1
    /// Hz are 11 minutes, and 2 billion frames at 44100 Hz are over 12 hours. Some cases are just a
    /// valid file of another kind, such as a wav given as a png.
    /// </summary>
    private static byte[] Fixture(string name) => name switch
    {
        "png without its signature" => AudioDecoderTests.Wav(8000, 1, [1, 2, 3]),
        "png of 16384 x 16384 pixels" => PngHeader(16384, 16384),
        "png of 0 x 10 pixels" => PngHeader(0, 10),
        "png header without pixels" => PngHeader(4, 4),
        "wav claiming more data than it has" => WithDataSize(AudioDecoderTests.Wav(8000, 1, new short[100]), 1_000_000_000),
        "wav without a format chunk" => [.. "RIFF"u8, 4, 0, 0, 0, .. "WAVE"u8],
        "wav of 0 channels" => WithChannels(AudioDecoderTests.Wav(8000, 1, [1, 2]), 0),
        "wav of 11 minutes" => AudioDecoderTests.Wav(1, 1, new short[660]),
        "wav of format tag 99" => WithFormatTag(AudioDecoderTests.Wav(8000, 1, [1, 2, 3]), 99),
        "wav of format tag 2 (ADPCM)" => WithFormatTag(AudioDecoderTests.Wav(8000, 1, [1, 2, 3]), 2),
        "wav of the extensible format tag" => WithFormatTag(AudioDecoderTests.Wav(8000, 1, [1, 2, 3]), 0xFFFE),
        "ogg of 2 billion frames" => Ogg(44100, 2_000_000_000, endOfStream: true),
        "ogg cut before its last page" => Ogg(44100, 44100, endOfStream: false),
        "ogg cut inside a page" => Ogg(44100, 44100, endOfStream: true)[..^10],
        "ogg that is a png" => PngHeader(4, 4),
        "mp3 without frames" => new byte[4096],
        "flac of 2^35 frames" => Flac(44100, 1L << 35),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    private static byte[] PngHeader(int width, int height)
    {
        var png = ImageCodecTests.Png(1, 1, 6, [[1, 2, 3, 4]]);
        // Width and height are the first fields of the IHDR chunk, after 8 bytes of signature, 4
        // of length and 4 of type. Only these eight bytes change; the pixel data is still that of
        // a 1 × 1 picture.
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        return png;
    }

    private static byte[] WithDataSize(byte[] wav, int size)
    {
        // Offset 40 is the data chunk's size in a wav with the plain 44-byte header, so the input
        // must have that layout. The array is changed in place and returned.
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(40), size);
        return wav;
    }

    private static byte[] WithFormatTag(byte[] wav, ushort tag)
    {
        // The format tag stands at offset 20. It is unsigned because 0xFFFE, or 65534, does not
        // fit a short.
        BinaryPrimitives.WriteUInt16LittleEndian(wav.AsSpan(20), tag);
        return wav;
    }

    private static byte[] WithChannels(byte[] wav, short channels)
    {
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(22), channels);
        return wav;
    }

    /// <summary>Two Ogg pages: the Vorbis identification header, then one page of filler ending at a granule.</summary>
    private static byte[] Ogg(int sampleRate, long lastGranule, bool endOfStream)
    {
        // The header packet is 30 bytes: type 1 and the name, the channel count at 11, the sample
        // rate at 12 and the framing bit at 29.
        var identification = new byte[30];
        identification[0] = 1;
        "vorbis"u8.CopyTo(identification.AsSpan(1));
        identification[11] = 2;
        BinaryPrimitives.WriteInt32LittleEndian(identification.AsSpan(12), sampleRate);
        identification[29] = 1;
        // Flag 0x02 marks the first page of a stream and 0x04 the last. Without the latter the
        // file looks cut off, although its pages are whole.
        return [.. OggPage(0x02, 0, identification), .. OggPage(endOfStream ? (byte)0x04 : (byte)0, lastGranule, new byte[40])];
    }

    private static byte[] OggPage(byte flags, long granule, byte[] body)
    {
        var page = new byte[27 + 1 + body.Length];
        "OggS"u8.CopyTo(page);
        page[5] = flags;
        BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granule);
        // Both pages carry the same serial number, which makes them parts of one stream.
        BinaryPrimitives.WriteInt32LittleEndian(page.AsSpan(14), 7);
        page[26] = 1;
        // One segment entry gives the whole body's length, so the body must stay under 255 bytes;
        // a value of 255 would mean that the packet goes on. The bodies here have 30 and 40.
        page[27] = (byte)body.Length;
        body.CopyTo(page, 28);
        return page;
    }

    private static byte[] Flac(int sampleRate, long frames)
    {
        var flac = new byte[64];
        "fLaC"u8.CopyTo(flac);
        // The high bit marks the last metadata block, and type 0 is STREAMINFO. Its length, 34,
        // fits the lowest of the three length bytes.
        flac[4] = 0x80;
        flac[7] = 34;
        var info = flac.AsSpan(8);
        // The sample rate takes 20 bits over three bytes: 44100 is 0x0AC44, stored as 0A, C4 and
        // the upper half of the next byte. That byte's lower half holds the channel count less
        // one, here 1 for stereo, and the top bit of the sample size.
        info[10] = (byte)(sampleRate >> 12);
        info[11] = (byte)(sampleRate >> 4);
        info[12] = (byte)(((sampleRate & 0x0F) << 4) | (1 << 1) | 0);
        // The upper half ends the sample size, 16 less one; the lower half holds the top four bits
        // of the 36-bit frame count. For 2^35 those are 8, so the byte is 0xF8 and the 32 bits
        // written next are zero.
        info[13] = (byte)((15 << 4) | (int)((frames >> 32) & 0x0F));
        BinaryPrimitives.WriteUInt32BigEndian(info[14..], (uint)frames);
        return flac;
    }
}
