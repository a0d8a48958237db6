using Quillmar.Engine.Mathematics;

namespace Quillmar.Engine.Rendering;

/// <summary>
/// Drops the on-screen draws that a later opaque draw covering the whole screen hides. A loading screen over a scene
/// being built, or a game over the hub, would otherwise redraw the window at every change beneath it that nobody can
/// see; on a software renderer each such frame costs as much as a new picture. Drawing off screen, or reading pixels
/// back, before the cover leaves the frame as it is.
/// </summary>
internal static class HiddenDraws
{
    /// <summary>Removes from <paramref name="commands"/> what the last whole-screen cover hides; the picture is the same.</summary>
    public static void Drop(List<DrawCommand> commands, Vector2 screen)
    {
        for (var i = commands.Count - 1; i > 0; i--)
        {
            if (!Covers(commands[i], screen))
            {
                continue;
            }

            for (var k = 0; k < i; k++)
            {
                if (commands[k] is not (QuadCommand or FillRectCommand or TextCommand or LineCommand))
                {
                    return;
                }
            }

            commands.RemoveRange(0, i);
            return;
        }
    }

    /// <summary>True when <paramref name="command"/> paints every pixel of the screen with no see-through part.</summary>
    internal static bool Covers(DrawCommand command, Vector2 screen) => command switch
    {
        FillRectCommand fill => fill.Color.a >= 1f && Contains(fill.Bounds, screen),
        QuadCommand quad => quad.Material is null
            && quad.Color.a >= 1f
            && Replaces(quad.Source, quad.Destination)
            && (quad.Clip is not { } clip || Contains(clip, screen))
            && IsUpright(quad.Quad)
            && Contains(quad.Quad.Bounds, screen)
            && (quad.Texture is null || quad.Texture.IsOpaque),
        _ => false,
    };

    // With an opaque source each of these leaves the source colour alone.
    private static bool Replaces(BlendFactor source, BlendFactor destination) =>
        (source, destination) is (BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha) or (BlendFactor.One, BlendFactor.Zero) or (BlendFactor.One, BlendFactor.OneMinusSrcAlpha);

    // The corners of an axis-aligned rectangle in the order the quads are built (bottom-left, top-left, top-right, bottom-right).
    private static bool IsUpright(in Quad q) =>
        q.p0.x == q.p1.x && q.p2.x == q.p3.x && q.p0.y == q.p3.y && q.p1.y == q.p2.y && q.p0.x < q.p3.x && q.p0.y < q.p1.y;

    private static bool Contains(Rect area, Vector2 screen) =>
        area.XMin <= 0f && area.YMin <= 0f && area.XMax >= screen.x && area.YMax >= screen.y;
}
