using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.UI;

namespace _App.Hub.Games.Shared.UI;

/// <summary>
/// Stretches its rectangle over the whole canvas whatever its parent covers: a dialog's dimming lives in a holder
/// that ends above the banner, yet must dim the whole window, the strip by the banner too.
/// </summary>
public sealed class CoverWindow : Component
{
    private Canvas? m_Canvas;

    /// <summary>Sets the offsets so the rectangle covers the canvas.</summary>
    public void Fit()
    {
        if (Transform is not RectangleTransform rect || rect.Parent is not RectangleTransform parent)
        {
            return;
        }

        if (m_Canvas is not { IsDestroyed: false })
        {
            m_Canvas = rect.Object.GetComponentInParent<Canvas>();
        }

        if (m_Canvas?.Transform is not RectangleTransform root)
        {
            return;
        }

        var outer = root.GetWorldCorners();
        var inner = parent.GetWorldCorners();
        var size = parent.Rect.Size;
        var world = new Vector2(inner[2].x - inner[0].x, inner[2].y - inner[0].y);
        if (size.x <= 0f || size.y <= 0f || world.x <= 0f || world.y <= 0f)
        {
            return;
        }

        var perUnit = new Vector2(world.x / size.x, world.y / size.y);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        var min = new Vector2((outer[0].x - inner[0].x) / perUnit.x, (outer[0].y - inner[0].y) / perUnit.y);
        var max = new Vector2((outer[2].x - inner[2].x) / perUnit.x, (outer[2].y - inner[2].y) / perUnit.y);
        if (rect.OffsetMin != min)
        {
            rect.OffsetMin = min;
        }

        if (rect.OffsetMax != max)
        {
            rect.OffsetMax = max;
        }
    }

    protected override void OnBegin() => Fit();

    // The holder's edges move with the banner and the window; a check each frame is a few subtractions.
    protected override void OnLateFrame() => Fit();
}
