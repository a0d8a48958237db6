using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;

namespace Quillmar.Engine.Text;

/// <summary>
/// What every text component shares: the text it shows (never null), its font (none: the default font), its size (at
/// least 1), weight and alignment, and the layout settings those make. The UI text and the world text each keep one
/// and add their own box and overflow rules.
/// </summary>
internal record struct TextContent(string Value, Font? Font, int FontSize, bool Bold, TextAlignment Alignment)
{
    public readonly Font? ResolvedFont => Font ?? Font.Default;

    public readonly IFontMetrics Metrics => (IFontMetrics?)ResolvedFont ?? FallbackFontMetrics.Instance;

    public readonly TextContent WithValue(string? value) => this with { Value = value ?? string.Empty };

    public readonly TextContent WithFont(Font? font) => this with { Font = font };

    public readonly TextContent WithFontSize(int size) => this with { FontSize = Math.Max(1, size) };

    public readonly TextContent WithBold(bool bold) => this with { Bold = bold };

    public readonly TextContent WithAlignment(TextAlignment alignment) => this with { Alignment = alignment };

    /// <summary>Layout settings for a box of <paramref name="width"/> × <paramref name="height"/> pixels, drawn in <paramref name="color"/>.</summary>
    public readonly TextSettings Settings(float width, float height, Color color) => new()
    {
        Width = width,
        Height = height,
        FontSize = FontSize,
        Color = color,
        Bold = Bold,
        Alignment = Alignment,
    };
}
