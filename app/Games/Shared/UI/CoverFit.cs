using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.UI;

namespace _App.Hub.Games.Shared.UI;

/// <summary>
/// Keeps the picture of its first child covering this object's rectangle at the picture's own shape, cut at the edges
/// instead of stretched: a backdrop drawn for a wide window still looks right in a tall one.
/// </summary>
public sealed class CoverFit : Component
{
    private Sprite? m_Fitted;

    /// <summary>Sizes the picture to cover the rectangle; a picture without a sprite is stretched over it.</summary>
    public void Fit()
    {
        if (Transform is not RectangleTransform rect || rect.ChildCount == 0 || rect.Children[0] is not RectangleTransform child)
        {
            return;
        }

        var sprite = child.Object.GetComponent<Image>()?.Sprite;
        m_Fitted = sprite;
        var size = rect.Rect.Size;
        var picture = sprite?.Rect.Size ?? Vector2.Zero;
        var cover = size;
        if (picture.x > 0f && picture.y > 0f && size.x > 0f && size.y > 0f)
        {
            cover = picture * MathF.Max(size.x / picture.x, size.y / picture.y);
        }

        child.AnchorMin = child.AnchorMax = child.Pivot = Vector2.Half;
        child.AnchoredPosition = Vector2.Zero;
        if (child.SizeDelta != cover)
        {
            child.SizeDelta = cover;
        }
    }

    protected override void OnBegin() => Fit();

    protected override void OnRectResized() => Fit();

    // A picture read late, or swapped for another, is fitted at its own shape the frame it arrives.
    protected override void OnLateFrame()
    {
        var sprite = Transform is RectangleTransform { ChildCount: > 0 } rect && rect.Children[0] is RectangleTransform child
            ? child.Object.GetComponent<Image>()?.Sprite
            : null;
        if (!ReferenceEquals(sprite, m_Fitted))
        {
            Fit();
        }
    }
}
