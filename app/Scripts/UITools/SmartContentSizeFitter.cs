/*
 * Lets the base fitter size an axis and then, when MinSizeAsParent is on, raises the rectangle to
 * its parent's size wherever it came out smaller.
 */
using Quillmar.Engine;
using Quillmar.Engine.UI;

namespace _App.Hub.Scripts.UITools;

/// <summary>A content fitter that never makes its rectangle smaller than its parent's, so short content still fills the view.</summary>
public class SmartContentSizeFitter : SizeFitter
{
    public bool MinSizeAsParent;

    private RectangleTransform? m_RectTransform;
    private RectangleTransform? m_RectParent;

    public override void SetLayoutHorizontal()
    {
        // The base fitting goes first so that the expansion has the last word on the size.
        base.SetLayoutHorizontal();
        if (MinSizeAsParent)
        {
            ExpandToParentSize();
        }
    }

    public override void SetLayoutVertical()
    {
        base.SetLayoutVertical();
        if (MinSizeAsParent)
        {
            ExpandToParentSize();
        }
    }

    /// <summary>
    /// With a parent 500 high, a height of 300 becomes 500 and one of 700 stays. Nothing happens
    /// unless both rectangles are live.
    /// </summary>
    public void ExpandToParentSize()
    {
        m_RectTransform ??= Transform as RectangleTransform;
        m_RectParent ??= Transform.Parent as RectangleTransform;
        if (m_RectTransform is not { IsDestroyed: false } own || m_RectParent is not { IsDestroyed: false } parent)
        {
            return;
        }

        if (own.Rect.width < parent.Rect.width)
        {
            own.SetSizeWithCurrentAnchors(RectAxis.Horizontal, parent.Rect.width);
        }

        if (own.Rect.height < parent.Rect.height)
        {
            own.SetSizeWithCurrentAnchors(RectAxis.Vertical, parent.Rect.height);
        }
    }
}
