namespace Quillmar.Engine.Text;

/// <summary>
/// What layout needs from a font, in pixels for a given size: how far each character moves the pen, how far lines
/// stand apart and how high the baseline sits below a line's top.
/// </summary>
public interface IFontMetrics
{
    float Advance(int codepoint, float size, bool bold);

    float LineHeight(float size);

    float Ascent(float size);
}

/// <summary>
/// Metrics for when no rasteriser is present (headless runs): every character advances half an em, so tests can
/// reason about layout without a font file.
/// </summary>
public sealed class FallbackFontMetrics : IFontMetrics
{
    public const float AdvanceEm = 0.5f;
    public const float LineHeightEm = 1.2f;
    public const float AscentEm = 0.8f;

    public static FallbackFontMetrics Instance { get; } = new();

    public float Advance(int codepoint, float size, bool bold) => size * AdvanceEm;

    public float LineHeight(float size) => size * LineHeightEm;

    public float Ascent(float size) => size * AscentEm;
}

/// <summary>
/// Metrics read from rasterised atlases (one per style), scaled linearly from the atlas pixel size to the asked size;
/// characters an atlas lacks advance half an em, like the fallback.
/// </summary>
public sealed class GlyphAtlasMetrics : IFontMetrics
{
    private readonly Face m_Regular;
    private readonly Face m_Bold;

    public GlyphAtlasMetrics(Assets.GlyphAtlas regular, int regularPixelSize, Assets.GlyphAtlas? bold = null, int boldPixelSize = 0)
    {
        ArgumentNullException.ThrowIfNull(regular);
        m_Regular = new Face(regular, regularPixelSize);
        m_Bold = bold is null ? m_Regular : new Face(bold, boldPixelSize);
    }

    public float Advance(int codepoint, float size, bool bold)
    {
        var face = bold ? m_Bold : m_Regular;
        return face.Advances.TryGetValue(codepoint, out var advance)
            ? advance * size / face.PixelSize
            : size * FallbackFontMetrics.AdvanceEm;
    }

    public float LineHeight(float size) => m_Regular.Atlas.LineHeight * size / m_Regular.PixelSize;

    public float Ascent(float size) => m_Regular.Atlas.Ascent * size / m_Regular.PixelSize;

    private sealed class Face
    {
        public Face(Assets.GlyphAtlas atlas, int pixelSize)
        {
            if (pixelSize <= 0)
            {
                throw new ArgumentOutOfRangeException(nameof(pixelSize), pixelSize, "An atlas pixel size must be positive.");
            }

            Atlas = atlas;
            PixelSize = pixelSize;
            Advances = atlas.Glyphs.GroupBy(g => g.Codepoint).ToDictionary(g => g.Key, g => g.First().Advance);
        }

        public Assets.GlyphAtlas Atlas { get; }

        public int PixelSize { get; }

        public Dictionary<int, float> Advances { get; }
    }
}
