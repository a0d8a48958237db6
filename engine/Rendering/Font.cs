using Quillmar.Engine.Assets;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Text;

namespace Quillmar.Engine.Rendering;

/// <summary>One size bucket of a font: the glyph atlas texture and where each glyph sits in it.</summary>
public sealed class FontAtlas
{
    private readonly Dictionary<int, GlyphInfo> m_Glyphs = [];

    internal FontAtlas(int pixelSize, GlyphAtlas atlas)
    {
        PixelSize = pixelSize;
        LineHeight = atlas.LineHeight;
        Ascent = atlas.Ascent;
        Texture = new Texture(Math.Max(1, atlas.Width), Math.Max(1, atlas.Height), TextureFormat.Alpha8) { Name = $"Font Atlas {pixelSize}" };
        if (atlas.Width > 0 && atlas.Height > 0)
        {
            Texture.SetRawBytes(atlas.Alpha);
        }

        Texture.Apply();
        foreach (var glyph in atlas.Glyphs)
        {
            m_Glyphs[glyph.Codepoint] = glyph;
        }
    }

    public int PixelSize { get; }

    public Texture Texture { get; }

    public float LineHeight { get; }

    public float Ascent { get; }

    public IReadOnlyCollection<int> Codepoints => m_Glyphs.Keys;

    public bool TryGetGlyph(int codepoint, out GlyphInfo glyph) => m_Glyphs.TryGetValue(codepoint, out glyph!);
}

/// <summary>
/// A TrueType font with glyph atlases per size bucket, made on first use by the installed rasteriser. Without a
/// rasteriser (headless runs) layout uses the fallback metrics and text draws as plain text commands.
/// </summary>
public sealed class Font : EngineObject, IFontMetrics
{
    /// <summary>Pixel sizes atlases are made at; a text uses the next bucket up, scaled down.</summary>
    public static readonly int[] SizeBuckets = [12, 16, 20, 24, 32, 40, 48, 64, 80, 96, 128];

    private static Font? s_Default;

    // A default font loaded in one run (perhaps without a rasteriser) is not the next run's.
    static Font() => ProcessState.OnReset(static () => s_Default = null);
    private readonly byte[] m_Ttf;
    private readonly Dictionary<int, FontAtlas?> m_Atlases = [];

    // Line height and ascent per bucket, read before that bucket's atlas is made: they hold for every glyph set.
    private readonly Dictionary<int, (float LineHeight, float Ascent)> m_LineMetrics = [];

    // Code points asked for that the font lacks, so they are rasterised for at most once per bucket.
    private readonly Dictionary<int, HashSet<int>> m_Absent = [];

    public Font(byte[] ttf, string name)
        : base(name)
    {
        m_Ttf = ttf ?? throw new ArgumentNullException(nameof(ttf));
    }

    /// <summary>The face used for bold text; null draws bold with this face.</summary>
    public Font? BoldFace { get; set; }

    /// <summary>The font texts use when they name none; set by the host or loaded from "Fonts/Main".</summary>
    public static Font? Default
    {
        get => s_Default ??= DefaultLoader?.Invoke();
        set => s_Default = value;
    }

    /// <summary>How <see cref="Default"/> is found on first use.</summary>
    public static Func<Font?>? DefaultLoader { get; set; }

    /// <summary>The bucket for a text of <paramref name="size"/> pixels.</summary>
    public static int BucketFor(float size)
    {
        foreach (var bucket in SizeBuckets)
        {
            if (bucket >= size - 0.001f)
            {
                return bucket;
            }
        }

        return SizeBuckets[^1];
    }

    /// <summary>The atlas for <paramref name="size"/>, holding <paramref name="extra"/> too; null without a rasteriser.</summary>
    public FontAtlas? AtlasFor(float size, IEnumerable<int>? extra = null)
    {
        // The common case, an atlas made already and nothing to add, allocates nothing.
        if (extra is null && m_Atlases.TryGetValue(BucketFor(size), out var made))
        {
            return made;
        }

        return MakeAtlasFor(size, extra);
    }

    private FontAtlas? MakeAtlasFor(float size, IEnumerable<int>? extra)
    {
        var bucket = BucketFor(size);
        m_Atlases.TryGetValue(bucket, out var atlas);
        var absent = m_Absent.TryGetValue(bucket, out var known) ? known : m_Absent[bucket] = [];
        var missing = extra?.Where(c => c > 32 && !absent.Contains(c) && (atlas is null || !atlas.TryGetGlyph(c, out _))).Distinct().ToList();
        if (m_Atlases.ContainsKey(bucket) && (atlas is null || missing is not { Count: > 0 }))
        {
            return atlas;
        }

        var rasterizer = Codecs.Font;
        if (rasterizer is null || m_Ttf.Length == 0)
        {
            m_Atlases[bucket] = null;
            return null;
        }

        var codepoints = new SortedSet<int>(DefaultCodepoints());
        if (atlas is not null)
        {
            codepoints.UnionWith(atlas.Codepoints);
        }

        if (missing is not null)
        {
            codepoints.UnionWith(missing);
        }

        try
        {
            var made = new FontAtlas(bucket, rasterizer.Rasterize(m_Ttf, bucket, [.. codepoints]));
            if (atlas is not null)
            {
                Objects.DestroyNow(atlas.Texture);
            }

            m_Atlases[bucket] = made;
            if (missing is not null)
            {
                absent.UnionWith(missing.Where(c => !made.TryGetGlyph(c, out _)));
            }

            return made;
        }
        catch (Exception exception) when (exception is InvalidDataException or ArgumentException)
        {
            Log.Error($"Font '{Name}' could not be rasterised at {bucket} px: {exception.Message}");
            m_Atlases[bucket] = null;
            return null;
        }
    }

    public float Advance(int codepoint, float size, bool bold)
    {
        var face = bold && BoldFace is not null ? BoldFace : this;
        var atlas = face.AtlasFor(size);
        if (atlas is null)
        {
            return FallbackFontMetrics.Instance.Advance(codepoint, size, bold);
        }

        if (!atlas.TryGetGlyph(codepoint, out var glyph))
        {
            atlas = face.AtlasFor(size, [codepoint]);
            if (atlas is null || !atlas.TryGetGlyph(codepoint, out glyph))
            {
                return codepoint == ' ' && atlas is not null ? atlas.PixelSize * 0.25f * (size / atlas.PixelSize) : FallbackFontMetrics.Instance.Advance(codepoint, size, bold);
            }
        }

        return glyph.Advance * (size / atlas.PixelSize);
    }

    public float LineHeight(float size) =>
        LineMetricsFor(size) is { } line ? line.LineHeight * (size / BucketFor(size)) : FallbackFontMetrics.Instance.LineHeight(size);

    public float Ascent(float size) =>
        LineMetricsFor(size) is { } line ? line.Ascent * (size / BucketFor(size)) : FallbackFontMetrics.Instance.Ascent(size);

    /// <summary>
    /// The bucket's line metrics: from its atlas when made, else read from the font without rasterising a glyph, so
    /// a face that only sets a line's height (a bold title's regular face) costs no atlas. Null: the fallback's.
    /// </summary>
    private (float LineHeight, float Ascent)? LineMetricsFor(float size)
    {
        var bucket = BucketFor(size);
        if (m_Atlases.TryGetValue(bucket, out var atlas))
        {
            return atlas is null ? null : (atlas.LineHeight, atlas.Ascent);
        }

        if (m_LineMetrics.TryGetValue(bucket, out var known))
        {
            return known;
        }

        if (Codecs.Font is { } rasterizer && m_Ttf.Length > 0)
        {
            try
            {
                var empty = rasterizer.Rasterize(m_Ttf, bucket, []);
                return m_LineMetrics[bucket] = (empty.LineHeight, empty.Ascent);
            }
            catch (Exception exception) when (exception is InvalidDataException or ArgumentException)
            {
                // Making the atlas says what is wrong with the font, once.
            }
        }

        return AtlasFor(size) is { } made ? (made.LineHeight, made.Ascent) : null;
    }

    protected internal override void ReleaseResources()
    {
        foreach (var atlas in m_Atlases.Values)
        {
            if (atlas is not null)
            {
                Objects.DestroyNow(atlas.Texture);
            }
        }

        m_Atlases.Clear();
        m_LineMetrics.Clear();
    }

    /// <summary>The ellipsis, which loading notices show: with it, their first frame does not make its atlas again.</summary>
    public const int Ellipsis = 0x2026;

    /// <summary>
    /// Printable ASCII and the ellipsis: what nearly every text needs; other characters join their atlas when first
    /// used, which makes the whole atlas again.
    /// </summary>
    private static IEnumerable<int> DefaultCodepoints()
    {
        for (var c = 32; c < 127; c++)
        {
            yield return c;
        }

        yield return Ellipsis;
    }
}
