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
