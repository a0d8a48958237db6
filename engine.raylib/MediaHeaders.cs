/*
 * Refuses image and sound data whose headers are malformed or claim too much, by throwing
 * InvalidDataException before anything is decoded. CheckPng handles images, while CheckAudio picks
 * a container check by kind. The WAV, Ogg and FLAC checks pass their channels and rate through
 * CheckFormat first, and CheckFrames then caps the length; MP3 takes its rate from fixed tables
 * and goes to CheckFrames alone. No state is kept between calls.
 */
using System.Buffers.Binary;

namespace Quillmar.Engine.Raylib;

/// <summary>
/// Checks the headers of images and sounds against the bytes present before a native decoder sees them. The
/// decoders trust what a header claims and allocate for it, so a lying header would otherwise cost gigabytes or hand
/// back uninitialised memory as sound.
/// </summary>
internal static class MediaHeaders
{
    /// <summary>Largest image side accepted.</summary>
    public const int MaxImageSide = 8192;

    /// <summary>Longest sound accepted.</summary>
    public const int MaxAudioSeconds = 10 * 60;

    public const int MaxChannels = 8;

    public const int MaxSampleRate = 384_000;

    /// <summary>Most samples a sound may hold across its channels: ten minutes of 48 kHz stereo (about 110 MB decoded).</summary>
    public const long MaxSamples = (long)MaxAudioSeconds * 48_000 * 2;

    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The size a PNG's header claims, once it is within the caps.</summary>
    public static (int Width, int Height) CheckPng(ReadOnlySpan<byte> png)
    {
        // 33 bytes cover the 8-byte signature and the whole IHDR chunk (4 length, 4 type, 13 data,
        // 4 checksum), so the fixed offsets read below stay inside the data.
        if (png.Length < 33 || !png[..8].SequenceEqual(PngSignature))
        {
            throw new InvalidDataException("Not a PNG image: the PNG signature is missing.");
        }

        if (BinaryPrimitives.ReadUInt32BigEndian(png[8..]) != 13 || !png.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            throw new InvalidDataException("Not a readable PNG image: the IHDR header is missing.");
        }

        // Read unsigned, so a side with its top bit set counts as huge and not as negative; past
        // the cap the casts to int cannot overflow.
        var width = BinaryPrimitives.ReadUInt32BigEndian(png[16..]);
        var height = BinaryPrimitives.ReadUInt32BigEndian(png[20..]);
        if (width == 0 || height == 0 || width > MaxImageSide || height > MaxImageSide)
        {
            throw new InvalidDataException($"PNG image of {width} × {height} pixels refused: each side must be from 1 to {MaxImageSide}.");
        }

        return ((int)width, (int)height);
    }

    /// <summary>Checks the sound's container; returns the sample frames it claims (0 when only decoding can tell).</summary>
    public static long CheckAudio(ReadOnlySpan<byte> data, string kind) => kind switch
    {
        "wav" => CheckWav(data),
        "ogg" => CheckOgg(data),
        "mp3" => CheckMp3(data),
        "flac" => CheckFlac(data),
        _ => 0,
    };

    /// <summary>
    /// Applies two caps, one on time and one on samples over all channels. At 48 kHz both allow
    /// 28,800,000 stereo frames, but with 8 channels the second allows only 7,200,000, or 150
    /// seconds. MaxSamples is divided, instead of frames being multiplied, so that a huge claim
    /// cannot overflow.
    /// </summary>
    public static void CheckFrames(long frames, int sampleRate, int channels, string kind)
    {
        if (frames <= 0)
        {
            throw new InvalidDataException($"Not a readable {kind} sound: it holds no samples.");
        }

        if (frames > (long)MaxAudioSeconds * sampleRate || frames > MaxSamples / Math.Max(1, channels))
        {
            throw new InvalidDataException($"The {kind} sound claims {frames} sample frames, more than {MaxAudioSeconds / 60} minutes of sound; refused.");
        }
    }

    /// <summary>
    /// The rate is a long because WAV and Ogg store it as 32 unsigned bits. Once this passes, the
    /// rate fits an int and the channel count can be used as a divisor.
    /// </summary>
    private static void CheckFormat(int channels, long sampleRate, string kind)
    {
        if (channels < 1 || channels > MaxChannels || sampleRate < 1 || sampleRate > MaxSampleRate)
        {
            throw new InvalidDataException($"Not a readable {kind} sound: {channels} channels at {sampleRate} Hz.");
        }
    }

    private const ushort WavPcm = 1;
    private const ushort WavFloat = 3;

    /// <summary>
    /// Walks the chunks after the 12-byte RIFF header, skipping unknown ones, and returns at the
    /// first data chunk. The format chunk must come earlier, as the frame count is worked out from
    /// it.
    /// </summary>
    private static long CheckWav(ReadOnlySpan<byte> wav)
    {
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException("Not a WAV sound: the RIFF/WAVE header is missing.");
        }

        int channels = 0, bits = 0, blockAlign = 0;
        long rate = 0;
        var position = 12;
        while (position + 8 <= wav.Length)
        {
            var id = wav.Slice(position, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(wav[(position + 4)..]);
            var body = position + 8;
            // Also keeps the later cast of size to int from overflowing, since a size that passes
            // is no larger than the span's length.
            if (size > (uint)(wav.Length - body))
            {
                throw new InvalidDataException($"The WAV chunk '{System.Text.Encoding.ASCII.GetString(id)}' claims {size} bytes but only {wav.Length - body} follow.");
            }

            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16)
                {
                    throw new InvalidDataException("Not a readable WAV sound: its format chunk is too short.");
                }

                // Only PCM (1) and IEEE float (3) decode to samples; another tag would play whatever memory it got.
                var tag = BinaryPrimitives.ReadUInt16LittleEndian(wav[body..]);
                if (tag is not (WavPcm or WavFloat))
                {
                    throw new InvalidDataException($"Not a readable WAV sound: its format tag {tag} is neither PCM ({WavPcm}) nor IEEE float ({WavFloat}).");
                }

                channels = BinaryPrimitives.ReadUInt16LittleEndian(wav[(body + 2)..]);
                rate = BinaryPrimitives.ReadUInt32LittleEndian(wav[(body + 4)..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(wav[(body + 12)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(wav[(body + 14)..]);
                CheckFormat(channels, rate, "wav");
                // The bit depth divides the data size below, so zero must be refused here.
                if (blockAlign == 0 || bits == 0)
                {
                    throw new InvalidDataException("Not a readable WAV sound: its format chunk names no sample size.");
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels == 0)
                {
                    throw new InvalidDataException("Not a readable WAV sound: the data comes before the format chunk.");
                }

                // Compressed formats pack several samples per byte; bits per sample bounds them all.
                var frames = size * 8L / ((long)bits * channels);
                // 176,400 bytes of 16-bit stereo give 176,400 × 8 / (16 × 2) = 44,100 frames. An
                // empty data chunk gives 0, which this call refuses.
                CheckFrames(frames, (int)rate, channels, "wav");
                return frames;
            }

            // Chunks are padded to an even length: a 5-byte body at 20 puts the next chunk at 26.
            position = body + (int)size + (int)(size & 1);
        }

        throw new InvalidDataException(channels == 0 ? "Not a readable WAV sound: it has no format chunk." : "Not a readable WAV sound: it has no data chunk.");
    }

    // An Ogg stream is a run of pages; each must be whole, and the last one carries the end-of-stream flag and the
    // stream's length in sample frames.
    private static long CheckOgg(ReadOnlySpan<byte> ogg)
    {
        var position = 0;
        long rate = 0;
        var channels = 0;
        var first = true;
        uint serial = 0;
        while (true)
        {
            // 27 bytes is the fixed part of a page header, whose last byte counts the segments.
            // Each pass moves on by at least that much, so the loop ends by returning or by
            // throwing here.
            if (position + 27 > ogg.Length || !ogg.Slice(position, 4).SequenceEqual("OggS"u8))
            {
                throw new InvalidDataException(first ? "Not an Ogg sound: the Ogg page header is missing." : "The Ogg sound is truncated: it ends before its last page.");
            }

            var flags = ogg[position + 5];
            var granule = BinaryPrimitives.ReadInt64LittleEndian(ogg[(position + 6)..]);
            var pageSerial = BinaryPrimitives.ReadUInt32LittleEndian(ogg[(position + 14)..]);
            int segments = ogg[position + 26];
            if (position + 27 + segments > ogg.Length)
            {
                throw new InvalidDataException("The Ogg sound is truncated inside a page header.");
            }

            var bodyLength = 0;
            // A page stores no body length; it is the sum of the lacing bytes, at most 255 × 255 =
            // 65,025.
            foreach (var lacing in ogg.Slice(position + 27, segments))
            {
                bodyLength += lacing;
            }

            var body = position + 27 + segments;
            if (bodyLength > ogg.Length - body)
            {
                throw new InvalidDataException("The Ogg sound is truncated inside a page.");
            }

            // The first page must open with the Vorbis identification header, which gives the
            // channels and rate. Its serial number marks the stream whose last page is looked for;
            // pages with other serials are only checked for being whole.
            if (first)
            {
                var header = ogg.Slice(body, bodyLength);
                if (header.Length < 16 || header[0] != 1 || !header.Slice(1, 6).SequenceEqual("vorbis"u8))
                {
                    throw new InvalidDataException("Not an Ogg Vorbis sound: the identification header is missing.");
                }

                rate = BinaryPrimitives.ReadUInt32LittleEndian(header[12..]);
                channels = header[11];
                CheckFormat(channels, rate, "ogg");
                serial = pageSerial;
                first = false;
            }

            if (pageSerial == serial && (flags & 0x04) != 0)
            {
                // The granule was read as signed, so a value with the top bit set is negative and
                // refused here.
                CheckFrames(granule, (int)rate, channels, "ogg");
                return granule;
            }

            position = body + bodyLength;
        }
    }

    // MP3 has no length field: the frames are walked by their headers, which bounds what the decoder can produce.
    private static long CheckMp3(ReadOnlySpan<byte> mp3)
    {
        var position = 0;
        if (mp3.Length >= 10 && mp3[..3].SequenceEqual("ID3"u8))
        {
            // The tag size holds seven bits per byte: 0, 0, 2, 1 means 2 × 128 + 1 = 257, so the
            // walk starts at 267. A tag that claims more than the data leaves no frame to find,
            // and the sound is refused.
            position = 10 + ((mp3[6] & 0x7F) << 21 | (mp3[7] & 0x7F) << 14 | (mp3[8] & 0x7F) << 7 | (mp3[9] & 0x7F));
        }

        long frames = 0;
        var rate = 0;
        while (position + 4 <= mp3.Length)
        {
            // Bytes that do not form a frame header are stepped over one at a time until the next
            // header.
            if (Mp3Frame(mp3.Slice(position, 4)) is not { } frame)
            {
                position++;
                continue;
            }

            frames += frame.Samples;
            rate = Math.Max(rate, frame.Rate);
            position += frame.Length;
        }

        if (rate == 0)
        {
            throw new InvalidDataException("Not a readable mp3 sound: no MPEG audio frame found.");
        }

        // Two channels is the most an MP3 frame header can name, so the mode bits need not be
        // read.
        CheckFrames(frames, rate, 2, "mp3");
        return 0;
    }

    private static (int Length, int Samples, int Rate)? Mp3Frame(ReadOnlySpan<byte> header)
    {
        if (header[0] != 0xFF || (header[1] & 0xE0) != 0xE0)
        {
            return null;
        }

        int version = (header[1] >> 3) & 3, layer = (header[1] >> 1) & 3, bitrateIndex = header[2] >> 4, rateIndex = (header[2] >> 2) & 3;
        // Besides reserved codes this drops bitrate index 15 and rate index 3, which lie past the
        // ends of the tables, and index 0, which names no bitrate to work a length from.
        if (version == 1 || layer == 0 || bitrateIndex is 0 or 15 || rateIndex == 3)
        {
            return null;
        }

        var mpeg1 = version == 3;
        int[] rates = [44100, 48000, 32000];
        // Version 2 halves the MPEG-1 rate and version 0 quarters it: 44,100 becomes 22,050 or
        // 11,025.
        var rate = rates[rateIndex] / (mpeg1 ? 1 : version == 2 ? 2 : 4);
        int[] bitrates = (mpeg1, layer) switch
        {
            (true, 3) => [0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448],
            (true, 2) => [0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384],
            (true, _) => [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320],
            (false, 3) => [0, 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256],
            _ => [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160],
        };
        var bitrate = bitrates[bitrateIndex] * 1000;
        var padding = (header[2] >> 1) & 1;
        return layer == 3
            ? ((12 * bitrate / rate + padding) * 4, 384, rate)
            : (((layer == 1 && !mpeg1) ? 72 : 144) * bitrate / rate + padding, (layer == 1 && !mpeg1) ? 576 : 1152, rate);
    }

    private static long CheckFlac(ReadOnlySpan<byte> flac)
    {
        // 42 bytes are the marker, a 4-byte block header and the 34 bytes of STREAMINFO. The mask
        // drops the last-block flag, leaving the block type, which must be 0.
        if (flac.Length < 42 || !flac[..4].SequenceEqual("fLaC"u8) || (flac[4] & 0x7F) != 0)
        {
            throw new InvalidDataException("Not a FLAC sound: the stream header is missing.");
        }

        // STREAMINFO: 20 bits of sample rate, 3 of channels - 1, 5 of bits - 1, 36 of total frames.
        var info = flac.Slice(8, 34);
        var rate = (info[10] << 12) | (info[11] << 4) | (info[12] >> 4);
        var channels = ((info[12] >> 1) & 7) + 1;
        // The cast to long must come before the shift, as shifting an int by 32 leaves it
        // unchanged.
        var total = ((long)(info[13] & 0x0F) << 32) | BinaryPrimitives.ReadUInt32BigEndian(info[14..]);
        CheckFormat(channels, rate, "flac");
        // A total of 0 means the length is unknown in FLAC, so it must not reach CheckFrames,
        // which would refuse it as empty.
        if (total > 0)
        {
            CheckFrames(total, rate, channels, "flac");
        }

        return 0;
    }
}
