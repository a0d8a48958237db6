using Quillmar.Engine.Mathematics;

namespace Quillmar.Engine.UI;

/// <summary>
/// Cuts maskable graphics below it to its own rectangle less <see cref="Padding"/>, for drawing and for pointer
/// rays. Nested clips intersect; a rotated clip uses its screen box.
/// </summary>
public sealed class ClipRect : Component
{
    /// <summary>Inset from the edges: left, bottom, right, top (negative widens).</summary>
    [Serialization.Serialized]
    public Vector4 Padding;

    /// <summary>The clip area in screen pixels.</summary>
    private Vector4 m_Drawn;

    internal override bool DrawnStateChanged() => Rendering.DrawChanges.Differs(ref m_Drawn, Padding);

    internal Rect ScreenArea()
    {
        var rect = (RectangleTransform)Transform;
        var local = rect.Rect;
        local = Rect.MinMax(local.XMin + Padding.x, local.YMin + Padding.y, local.XMax - Padding.z, local.YMax - Padding.w);
        return UiSpace.LocalRectToScreen(rect, local);
    }

    /// <summary>The intersection of the live clips on and above <paramref name="start"/>, or null when none applies.</summary>
    internal static Rect? Combined(Transform start)
    {
        Rect? area = null;
        for (var t = start; t is not null; t = t.Parent)
        {
            var clip = t.Object.GetComponent<ClipRect>();
            if (clip is null || !clip.IsActiveAndEnabled || t is not RectangleTransform)
            {
                continue;
            }

            var screen = clip.ScreenArea();
            area = area is { } current ? Rect.Intersect(current, screen) : screen;
        }

        return area;
    }

    protected internal override void CopyStateFrom(Component source, ObjectCopier copier) => ComponentCopy.Copy(source, this, copier);
}
