/*
 * Lays out children in a row or a column with two passes per axis. The calculate pass adds up the
 * children's minimum, preferred and flexible sizes and hands the totals to the base class. The set
 * pass reads those totals back and turns them into child positions and sizes, so an axis must be
 * calculated before it is set. Axis 0 is the width and axis 1 the height; the subclasses supply
 * only the flag that decides which of the two is the main axis.
 */
namespace Quillmar.Engine.UI;

/// <summary>
/// Shared work of the row and column groups: children one after another along the main axis, spacing between them,
/// surplus shared by flexible sizes, alignment on the cross axis.
/// </summary>
public abstract class LinearLayout : LayoutGroup
{
    [Serialization.Serialized]
    private float m_Spacing;

    [Serialization.Serialized]
    private bool m_ControlChildWidth = true;

    [Serialization.Serialized]
    private bool m_ControlChildHeight = true;

    [Serialization.Serialized]
    private bool m_ForceExpandWidth = true;

    [Serialization.Serialized]
    private bool m_ForceExpandHeight = true;

    public float Spacing
    {
        get => m_Spacing;
        set
        {
            m_Spacing = value;
            MarkDirty();
        }
    }

    /// <summary>The group sets its children's widths (else only their positions).</summary>
    public bool ControlChildWidth
    {
        get => m_ControlChildWidth;
        set
        {
            m_ControlChildWidth = value;
            MarkDirty();
        }
    }

    public bool ControlChildHeight
    {
        get => m_ControlChildHeight;
        set
        {
            m_ControlChildHeight = value;
            MarkDirty();
        }
    }

    /// <summary>Children share the surplus width even without flexible sizes of their own.</summary>
    public bool ChildForceExpandWidth
    {
        get => m_ForceExpandWidth;
        set
        {
            m_ForceExpandWidth = value;
            MarkDirty();
        }
    }

    public bool ChildForceExpandHeight
    {
        get => m_ForceExpandHeight;
        set
        {
            m_ForceExpandHeight = value;
            MarkDirty();
        }
    }

    protected abstract bool IsVertical { get; }

    public override void CalculateInputHorizontal() => CalculateAlongAxis(0);

    public override void CalculateInputVertical() => CalculateAlongAxis(1);

    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0);

    public override void SetLayoutVertical() => SetChildrenAlongAxis(1);

    private bool ControlSize(int axis) => axis == 0 ? m_ControlChildWidth : m_ControlChildHeight;

    private bool ForceExpand(int axis) => axis == 0 ? m_ForceExpandWidth : m_ForceExpandHeight;

    private float PaddingAlong(int axis) => axis == 0 ? Padding.Horizontal : Padding.Vertical;

    /// <summary>
    /// Totals for one axis. Along the main axis the children's sizes add up; across it the largest
    /// child decides, since the children share the same span there.
    /// </summary>
    private void CalculateAlongAxis(int axis)
    {
        var padding = PaddingAlong(axis);
        var totalMin = padding;
        var totalPreferred = padding;
        var totalFlexible = 0f;
        // True when the axis runs across the stacking direction: axis 0 for a vertical group, axis
        // 1 for a horizontal one.
        var crossAxis = IsVertical ^ (axis == 1);
        var children = Children;
        foreach (var child in children)
        {
            GetChildSizes(child, axis, ControlSize(axis), ForceExpand(axis), out var min, out var preferred, out var flexible);
            if (crossAxis)
            {
                totalMin = MathF.Max(min + padding, totalMin);
                totalPreferred = MathF.Max(preferred + padding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + m_Spacing;
                totalPreferred += preferred + m_Spacing;
                totalFlexible += flexible;
            }
        }

        // The loop added a spacing after the last child too. Three children of 10 with spacing 5
        // and padding 8 give 8 + 45 - 5 = 48. An empty group added none, so its total stays at the
        // padding.
        if (!crossAxis && children.Count > 0)
        {
            totalMin -= m_Spacing;
            totalPreferred -= m_Spacing;
        }

        // Preferred is raised to at least the minimum, which keeps the divisor in
        // SetChildrenAlongAxis from going negative.
        SetLayoutInputForAxis(totalMin, MathF.Max(totalMin, totalPreferred), totalFlexible, axis);
    }

    private void SetChildrenAlongAxis(int axis)
    {
        var size = Rectangle.Size[axis];
        var crossAxis = IsVertical ^ (axis == 1);
        var controlSize = ControlSize(axis);
        var alignment = GetAlignmentOnAxis(axis);
        var children = Children;
        if (crossAxis)
        {
            var inner = size - PaddingAlong(axis);
            foreach (var child in children)
            {
                GetChildSizes(child, axis, controlSize, ForceExpand(axis), out var min, out var preferred, out var flexible);
                // A flexible child fills the inner size; any other stops at its preferred size.
                // With size 100, padding 10, minimum 20 and preferred 50 the result is 90 or 50.
                // Math.Clamp throws when its lower bound exceeds the upper, so preferred must not
                // be below min here.
                var required = Math.Clamp(inner, min, flexible > 0 ? MathF.Max(min, size) : preferred);
                var start = GetStartOffset(axis, required);
                if (controlSize)
                {
                    SetChildAlongAxis(child, axis, start, required);
                }
                else
                {
                    // The child keeps its own size and is shifted inside the slot it would have
                    // filled: alignment 0 leaves it at the start, 0.5 centres it.
                    var offset = (required - child.SizeDelta[axis]) * alignment;
                    SetChildAlongAxis(child, axis, start + offset);
                }
            }

            return;
        }

        var position = axis == 0 ? (float)Padding.Left : Padding.Top;
        var flexibleMultiplier = 0f;
        var surplus = size - GetTotalPreferred(axis);
        if (surplus > 0)
        {
            if (GetTotalFlexible(axis) == 0)
            {
                // Nobody takes the surplus, so the whole block of children moves by the alignment.
                // The padding is subtracted because the block size passed here covers only
                // children and spacing.
                position = GetStartOffset(axis, GetTotalPreferred(axis) - PaddingAlong(axis));
            }
            else
            {
                // Pixels per unit of flexible size: a surplus of 60 over a total of 3 gives 20, so
                // a child with flexible 2 grows by 40.
                flexibleMultiplier = surplus / GetTotalFlexible(axis);
            }
        }

        var minToPreferred = 0f;
        // Equal totals would divide by zero below. Otherwise this is how far all children grow
        // from minimum to preferred: size 150 between totals of 100 and 200 gives 0.5. Below the
        // total minimum it stays 0, so children keep their minimums and run past the end.
        if (GetTotalMin(axis) != GetTotalPreferred(axis))
        {
            minToPreferred = Math.Clamp((size - GetTotalMin(axis)) / (GetTotalPreferred(axis) - GetTotalMin(axis)), 0f, 1f);
        }

        foreach (var child in children)
        {
            GetChildSizes(child, axis, controlSize, ForceExpand(axis), out var min, out var preferred, out var flexible);
            var childSize = min + ((preferred - min) * minToPreferred) + (flexible * flexibleMultiplier);
            if (controlSize)
            {
                SetChildAlongAxis(child, axis, position, childSize);
            }
            else
            {
                var offset = (childSize - child.SizeDelta[axis]) * alignment;
                SetChildAlongAxis(child, axis, position + offset);
            }

            // Advances by the computed slot even when the child keeps a different size of its own,
            // so such children can leave gaps or overlap.
            position += childSize + m_Spacing;
        }
    }
}

/// <summary>Children side by side, left to right.</summary>
public sealed class HorizontalLayout : LinearLayout
{
    protected override bool IsVertical => false;
}

/// <summary>Children stacked, top to bottom.</summary>
public sealed class VerticalLayout : LinearLayout
{
    protected override bool IsVertical => true;
}
