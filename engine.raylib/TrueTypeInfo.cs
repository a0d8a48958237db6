/*
 * Copies a font's bytes once, then answers glyph and width lookups straight from that copy. Read
 * locates the hhea, hmtx and cmap tables, checks the metrics, picks one Unicode subtable and keeps
 * only absolute offsets into the copy. GlyphIndex searches the subtable for a code point, and
 * AdvanceWidth takes the resulting glyph to its width. Numbers are big-endian and read through
 * span slices, so an offset outside the data raises ArgumentOutOfRangeException, which Read
 * reports as InvalidDataException and GlyphIndex as glyph 0.
 */
using System.Buffers.Binary;

namespace Quillmar.Engine.Raylib;

/// <summary>
/// The few TrueType tables the glyph atlas needs beyond Raylib's bitmaps: vertical metrics (hhea), exact advance
/// widths (hmtx) and which code points the font has (cmap). Raylib rounds advances to whole pixels, which skews
/// the layout of small text once it is scaled.
/// </summary>
internal sealed class TrueTypeInfo
{
    private const string Bad = "Not a readable TrueType font.";

    private readonly byte[] m_Data;
    private readonly int m_Hmtx;
    /// <summary>
    /// Count of 4-byte hmtx records that carry an advance. Read refuses 0, so m_MetricCount - 1 is
    /// a valid record index.
    /// </summary>
    private readonly int m_MetricCount;
    /// <summary>
    /// Start of the chosen subtable, not of the cmap table; the format 4 and 12 field offsets count
    /// from here.
    /// </summary>
    private readonly int m_Cmap;
    private readonly int m_CmapFormat;

    private TrueTypeInfo(byte[] data, short ascender, short descender, short lineGap, int hmtx, int metricCount, int cmap, int cmapFormat)
    {
        m_Data = data;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        m_Hmtx = hmtx;
        m_MetricCount = metricCount;
        m_Cmap = cmap;
        m_CmapFormat = cmapFormat;
    }

    /// <summary>Height above the baseline in font units.</summary>
    public short Ascender { get; }

    /// <summary>Depth below the baseline in font units (negative).</summary>
    public short Descender { get; }

    public short LineGap { get; }

    /// <summary>Reads the tables; throws <see cref="InvalidDataException"/> when the bytes are not a usable font.</summary>
    public static TrueTypeInfo Read(ReadOnlySpan<byte> ttf)
    {
        // A span cannot be kept in a field, and later lookups still need the bytes.
        byte[] data = ttf.ToArray();
        try
        {
            // 36 bytes reach just past the metric count, a 16-bit value at offset 34.
            int hhea = FindTable(data, "hhea"u8, 36);
            int hmtx = FindTable(data, "hmtx"u8, 4);
            int cmap = FindTable(data, "cmap"u8, 4);
            short ascender = I16(data, hhea + 4), descender = I16(data, hhea + 6), lineGap = I16(data, hhea + 8);
            int metricCount = U16(data, hhea + 34);
            // The descender is normally negative, so 800 and -200 give a height of 1000. Checking
            // the whole record array here keeps the reads in AdvanceWidth, which catches nothing,
            // inside the data.
            if (ascender - descender <= 0 || metricCount == 0 || hmtx + (metricCount * 4) > data.Length)
            {
                throw new InvalidDataException(Bad);
            }

            (int subtable, int format) = PickUnicodeMap(data, cmap);
            return new TrueTypeInfo(data, ascender, descender, lineGap, hmtx, metricCount, subtable, format);
        }
        catch (ArgumentOutOfRangeException)
        {
            throw new InvalidDataException(Bad);
        }
    }

    /// <summary>The font's glyph for a code point; 0 when it has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        try
        {
            return m_CmapFormat == 12 ? GlyphFormat12(codepoint) : GlyphFormat4(codepoint);
        }
        catch (ArgumentOutOfRangeException)
        {
            return 0; // a table cut short maps nothing
        }
    }

    /// <summary>Advance width in font units.</summary>
    public int AdvanceWidth(int glyph)
    {
        // Glyphs past the last record share its advance: with 3 records, glyph 10 reads record 2,
        // at m_Hmtx + 8.
        int metric = Math.Min(glyph, m_MetricCount - 1);
        return U16(m_Data, m_Hmtx + (metric * 4));
    }

    private int GlyphFormat4(int codepoint)
    {
        // Format 4 holds 16-bit codes only.
        if (codepoint > 0xFFFF)
        {
            return 0;
        }

        int segments = U16(m_Data, m_Cmap + 6) / 2;
        // Four parallel arrays of 16-bit values; the extra 2 skips a padding word after the end
        // codes. Two segments put them at 14, 20, 24 and 28 from the subtable start.
        int ends = m_Cmap + 14, starts = ends + (segments * 2) + 2, deltas = starts + (segments * 2), ranges = deltas + (segments * 2);
        for (int i = 0; i < segments; i++)
        {
            // Segments are sorted by end code, so the first one ending at or after the code point
            // is the only candidate; if it starts later, the code point lies in a gap.
            if (U16(m_Data, ends + (i * 2)) < codepoint)
            {
                continue;
            }

            int start = U16(m_Data, starts + (i * 2));
            if (start > codepoint)
            {
                return 0;
            }

            int delta = I16(m_Data, deltas + (i * 2));
            int rangeAt = ranges + (i * 2);
            int range = U16(m_Data, rangeAt);
            if (range == 0)
            {
                // Glyph arithmetic wraps at 65536: code point 65 with delta -29 gives glyph 36.
                return (codepoint + delta) & 0xFFFF;
            }

            // The range offset counts bytes from its own position in the array, hence rangeAt as
            // the base. A stored 0 means no glyph and must not have the delta added.
            int glyph = U16(m_Data, rangeAt + range + ((codepoint - start) * 2));
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }

        return 0;
    }

    private int GlyphFormat12(int codepoint)
    {
        long groups = U32(m_Data, m_Cmap + 12);
        for (long i = 0; i < groups; i++)
        {
            // Groups are 12 bytes each (first code, last code, first glyph) after a 16-byte
            // header. A group 100 to 110 starting at glyph 50 maps 103 to 53.
            int at = m_Cmap + 16 + (int)(i * 12);
            long first = U32(m_Data, at), last = U32(m_Data, at + 4);
            if (codepoint >= first && codepoint <= last)
            {
                return (int)(U32(m_Data, at + 8) + (codepoint - first));
            }
        }

        return 0;
    }

    /// <summary>A full-range Unicode map (format 12) when there is one, else a BMP map (format 4).</summary>
    private static (int Offset, int Format) PickUnicodeMap(byte[] data, int cmap)
    {
        int count = U16(data, cmap + 2);
        (int Offset, int Format)? bmp = null;
        for (int i = 0; i < count; i++)
        {
            int record = cmap + 4 + (i * 8);
            int platform = U16(data, record), encoding = U16(data, record + 2);
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode)
            {
                continue;
            }

            // Subtable offsets count from the start of the cmap table, not of the file.
            int offset = cmap + (int)U32(data, record + 4);
            int format = U16(data, offset);
            if (format == 12)
            {
                return (offset, 12);
            }

            if (format == 4)
            {
                // Keeps the first format 4 map but goes on looking, since a later record may offer
                // format 12.
                bmp ??= (offset, 4);
            }
        }

        return bmp ?? throw new InvalidDataException("The font has no Unicode character map.");
    }

    private static int FindTable(byte[] data, ReadOnlySpan<byte> tag, int minimumLength)
    {
        int tables = U16(data, 4);
        for (int i = 0; i < tables; i++)
        {
            int record = 12 + (i * 16);
            if (data.AsSpan(record, 4).SequenceEqual(tag))
            {
                long offset = U32(data, record + 8);
                // The sum is done in long, so a huge offset cannot wrap round; passing this check
                // also makes the cast to int lossless.
                if (offset + minimumLength > data.Length)
                {
                    break;
                }

                return (int)offset;
            }
        }

        throw new InvalidDataException(Bad);
    }

    private static int U16(byte[] data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at, 2));

    private static short I16(byte[] data, int at) => BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(at, 2));

    /// <summary>
    /// Returned as long so that values above int.MaxValue stay positive.
    /// </summary>
    private static long U32(byte[] data, int at) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at, 4));
}
