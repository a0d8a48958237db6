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

        // Screen boxes, not world corners: this runs every frame and must not allocate.
        var outer = UiSpace.ScreenRect(root);
        var inner = UiSpace.ScreenRect(parent);
        var size = parent.Rect.Size;
        if (size.x <= 0f || size.y <= 0f || inner.width <= 0f || inner.height <= 0f)
        {
            return;
        }

        var perUnit = new Vector2(inner.width / size.x, inner.height / size.y);
        if (rect.AnchorMin != Vector2.Zero || rect.AnchorMax != Vector2.One)
        {
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
        }

        var min = new Vector2((outer.XMin - inner.XMin) / perUnit.x, (outer.YMin - inner.YMin) / perUnit.y);
        var max = new Vector2((outer.XMax - inner.XMax) / perUnit.x, (outer.YMax - inner.YMax) / perUnit.y);
        if (rect.OffsetMin == min && rect.OffsetMax == max)
        {
            return;
        }

        rect.OffsetMin = min;
        rect.OffsetMax = max;
        // A picture covering this rectangle is fitted to its new size in the same frame, so it never draws once at the old one.
        rect.Object.GetComponent<CoverFit>()?.Fit();
    }

    protected override void OnBegin() => Fit();

    // The holder's edges move with the banner and the window; a check each frame is a few subtractions.
    protected override void OnLateFrame() => Fit();
}
