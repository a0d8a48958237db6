using Quillmar.Engine.Mathematics;

namespace Quillmar.Engine.Rendering;

/// <summary>
/// The screen box a draw command can change, so a frame that changes little is drawn again only where it changed.
/// </summary>
public static class DrawBounds
{
    /// <summary>The box in screen pixels (bottom-left origin), or null when it cannot be told.</summary>
    public static Rect? Of(DrawCommand command, float screenWidth)
    {
        ArgumentNullException.ThrowIfNull(command);
        switch (command)
        {
            case QuadCommand quad:
                var box = quad.Quad.Bounds;
                return quad.Clip is { } clip ? Rect.Intersect(box, clip) : box;
            case BlitCommand blit:
                return blit.ScreenArea;
            case FillRectCommand fill:
                return fill.Bounds;
            case LineCommand line:
                var pad = (line.Width / 2f) + 1f;
                return Rect.MinMax(MathF.Min(line.From.x, line.To.x) - pad, MathF.Min(line.From.y, line.To.y) - pad, MathF.Max(line.From.x, line.To.x) + pad, MathF.Max(line.From.y, line.To.y) + pad);
            case TextCommand text when !text.Text.Contains('\n'):
                // The backend's font gives no width here; no character of it advances more than an em.
                var margin = text.Size * 0.5f;
                var right = MathF.Min(screenWidth, text.Position.x + ((text.Text.Length + 1) * text.Size));
                return Rect.MinMax(text.Position.x - margin, text.Position.y - margin, right, text.Position.y + text.Size + margin);
            default:
                return null;
        }
    }
}
