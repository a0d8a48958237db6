using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Timing;

namespace Quillmar.Engine.Rendering;

/// <summary>A straight line in screen pixels, one pixel wide unless given.</summary>
public sealed record LineCommand(Vector2 From, Vector2 To, Color Color, float Width = 1f) : DrawCommand;

/// <summary>
/// Debug lines in world space drawn over everything through the main camera (screen pixels without one), kept for a
/// number of seconds or, with none, for one frame.
/// </summary>
public static class DebugDraw
{
    private static readonly List<(Vector3 From, Vector3 To, Color Color, double Until)> s_Lines = [];

    public static void Line(Vector3 from, Vector3 to, Color color, float seconds = 0f) =>
        s_Lines.Add((from, to, color, FrameTime.UnscaledSinceStartDouble + Math.Max(0f, seconds)));

    internal static void Draw(DrawList list)
    {
        var now = FrameTime.UnscaledSinceStartDouble;
        var camera = Camera.Main;
        foreach (var (from, to, color, _) in s_Lines)
        {
            var a = camera is null ? from : camera.WorldToScreen(from);
            var b = camera is null ? to : camera.WorldToScreen(to);
            list.Commands.Add(new LineCommand(new Vector2(a.x, a.y), new Vector2(b.x, b.y), color));
        }

        // A line lives through the frame it was drawn in, then until its time is up.
        for (var i = s_Lines.Count - 1; i >= 0; i--)
        {
            if (s_Lines[i].Until <= now)
            {
                s_Lines.RemoveAt(i);
            }
        }
    }

    internal static void Reset() => s_Lines.Clear();

    /// <summary>Lines to draw (they end by time, so a frame with any is drawn anew).</summary>
    internal static bool HasLines => s_Lines.Count > 0;
}
