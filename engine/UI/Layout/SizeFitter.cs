/*
 * Resizes a rectangle to the size its content reports, one axis at a time. Setters and the enable,
 * disable and resize callbacks only mark the layout dirty; the size itself changes when
 * SetLayoutHorizontal or SetLayoutVertical is called and passes its axis and mode to Fit.
 */
namespace Quillmar.Engine.UI;

/// <summary>What a fitter sizes an axis to.</summary>
public enum FitMode
{
    /// <summary>
    /// The zero value, so a new fitter leaves both axes alone until a mode is set.
    /// </summary>
    Unconstrained,
    MinSize,
    PreferredSize,
}

/// <summary>
/// Sizes its own rectangle to its content's minimum or preferred size, per axis. Subclasses override the two set
/// steps to act after each axis.
/// </summary>
public class SizeFitter : Component, ILayoutController
{
    [Serialization.Serialized]
    private FitMode m_HorizontalFit;

    [Serialization.Serialized]
    private FitMode m_VerticalFit;

    public FitMode HorizontalFit
    {
        get => m_HorizontalFit;
        set
        {
            m_HorizontalFit = value;
            MarkDirty();
        }
    }

    public FitMode VerticalFit
    {
        get => m_VerticalFit;
        set
        {
            m_VerticalFit = value;
            MarkDirty();
        }
    }

    public virtual void SetLayoutHorizontal() => Fit(0, m_HorizontalFit);

    public virtual void SetLayoutVertical() => Fit(1, m_VerticalFit);

    protected internal override void OnEnabled() => MarkDirty();

    /// <summary>
    /// Asks for a new layout only; the size that Fit last wrote is not restored here.
    /// </summary>
    protected internal override void OnDisabled() => MarkDirty();

    protected internal override void OnRectResized() => MarkDirty();

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained || Transform is not RectangleTransform rect)
        {
            return;
        }

        var size = mode == FitMode.MinSize ? Layout.GetMin(rect, axis) : Layout.GetPreferred(rect, axis);
        // Skips writes that change nothing. OnRectResized marks the layout dirty again, so
        // rewriting an equal size could keep asking for another layout.
        if (MathF.Abs(rect.Size[axis] - size) > 0.0001f)
        {
            // The cast relies on RectAxis numbering its values like the axis index, 0 for
            // horizontal and 1 for vertical.
            rect.SetSizeWithCurrentAnchors((RectAxis)axis, size);
        }
    }

    private void MarkDirty()
    {
        if (Transform is RectangleTransform rect)
        {
            Layout.MarkDirty(rect);
        }
    }

    protected internal override void CopyStateFrom(Component source, ObjectCopier copier) => ComponentCopy.Copy(source, this, copier);
}
