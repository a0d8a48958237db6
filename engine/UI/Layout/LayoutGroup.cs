using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Text;

namespace Quillmar.Engine.UI;

/// <summary>Inner margins of a layout group in pixels.</summary>
[Serializable]
public struct Padding
{
    public int Left;
    public int Right;
    public int Top;
    public int Bottom;

    public Padding(int left, int right, int top, int bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    public readonly int Horizontal => Left + Right;

    public readonly int Vertical => Top + Bottom;
}

/// <summary>
/// Base of groups that place their children: the children that take part, the sizes the group reports, and the
/// helper that sets a child along one axis. Custom groups derive from it and override the four steps.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutSource, ILayoutCalculator, ILayoutController
{
    private readonly float[] m_TotalMin = new float[2];
    private readonly float[] m_TotalPreferred = new float[2];
    private readonly float[] m_TotalFlexible = new float[2];
    private int m_LastSignature = -1;

    [Serialization.Serialized]
    private Padding m_Padding;

    [Serialization.Serialized]
    private TextAlignment m_ChildAlignment = TextAlignment.UpperLeft;

    public Padding Padding
    {
        get => m_Padding;
        set
        {
            m_Padding = value;
            MarkDirty();
        }
    }

    public TextAlignment ChildAlignment
    {
        get => m_ChildAlignment;
        set
        {
            m_ChildAlignment = value;
            MarkDirty();
        }
    }

    public RectangleTransform Rectangle => (RectangleTransform)Transform;

    /// <summary>Active children with rectangles that do not ignore layout, in sibling order.</summary>
    public IReadOnlyList<RectangleTransform> Children
    {
        get
        {
            var result = new List<RectangleTransform>();
            foreach (var child in Transform.Children)
            {
                if (child is RectangleTransform rect && child.Object.ActiveSelf &&
                    child.Object.GetComponent<LayoutElement>() is not { IgnoreLayout: true, Enabled: true })
                {
                    result.Add(rect);
                }
            }

            return result;
        }
    }

    public float MinWidth => m_TotalMin[0];

    public float PreferredWidth => m_TotalPreferred[0];

    public float FlexibleWidth => m_TotalFlexible[0];

    public float MinHeight => m_TotalMin[1];

    public float PreferredHeight => m_TotalPreferred[1];

    public float FlexibleHeight => m_TotalFlexible[1];

    public abstract void CalculateInputHorizontal();

    public abstract void CalculateInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    /// <summary>Records what this group reports along <paramref name="axis"/> (0 horizontal, 1 vertical).</summary>
    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        m_TotalMin[axis] = min;
        m_TotalPreferred[axis] = MathF.Max(min, preferred);
        m_TotalFlexible[axis] = flexible;
    }

    protected float GetTotalMin(int axis) => m_TotalMin[axis];

    protected float GetTotalPreferred(int axis) => m_TotalPreferred[axis];

    protected float GetTotalFlexible(int axis) => m_TotalFlexible[axis];

    /// <summary>
    /// Places <paramref name="child"/> along one axis, <paramref name="position"/> from the left or from the top edge of
    /// this group's rectangle, with <paramref name="size"/> (the child keeps its size when null).
    /// </summary>
    public void SetChildAlongAxis(RectangleTransform child, int axis, float position, float? size = null)
    {
        ArgumentNullException.ThrowIfNull(child);
        var anchorMin = child.AnchorMin;
        var anchorMax = child.AnchorMax;
        var sizeDelta = child.SizeDelta;
        var anchored = child.AnchoredPosition;
        var extent = size ?? sizeDelta[axis];
        if (axis == 0)
        {
            anchorMin.x = 0f;
            anchorMax.x = 0f;
            sizeDelta.x = extent;
            anchored.x = position + (extent * child.Pivot.x);
        }
        else
        {
            anchorMin.y = 1f;
            anchorMax.y = 1f;
            sizeDelta.y = extent;
            anchored.y = -position - (extent * (1f - child.Pivot.y));
        }

        // Only real changes are written, so a settled layout marks nothing.
        if (child.AnchorMin != anchorMin)
        {
            child.AnchorMin = anchorMin;
        }

        if (child.AnchorMax != anchorMax)
        {
            child.AnchorMax = anchorMax;
        }

        if (child.SizeDelta != sizeDelta)
        {
            child.SizeDelta = sizeDelta;
        }

        if (child.AnchoredPosition != anchored)
        {
            child.AnchoredPosition = anchored;
        }
    }

    /// <summary>Where content of <paramref name="requiredSpaceWithoutPadding"/> starts along an axis, by the alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var required = requiredSpaceWithoutPadding + (axis == 0 ? m_Padding.Horizontal : m_Padding.Vertical);
        var available = Rectangle.Size[axis];
        var surplus = available - required;
        return (axis == 0 ? m_Padding.Left : m_Padding.Top) + (surplus * GetAlignmentOnAxis(axis));
    }

    /// <summary>0 for left or top, 0.5 centre, 1 right or bottom.</summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? ((int)m_ChildAlignment % 3) * 0.5f : ((int)m_ChildAlignment / 3) * 0.5f;

    /// <summary>Marks this group's layout chain for the next layout step.</summary>
    protected void MarkDirty()
    {
        if (Transform is RectangleTransform rect)
        {
            Layout.MarkDirty(rect);
        }
    }

    /// <summary>Notices added, removed, shown or hidden children, which change no property of the group itself.</summary>
    internal void CheckChildren()
    {
        var signature = 17;
        foreach (var child in Transform.Children)
        {
            signature = HashCode.Combine(signature, child.InstanceId, child.Object.ActiveSelf);
        }

        if (signature != m_LastSignature)
        {
            m_LastSignature = signature;
            MarkDirty();
        }
    }

    protected internal override void OnEnabled()
    {
        s_Live.Add(this);
        MarkDirty();
    }

    protected internal override void OnDisabled()
    {
        s_Live.Remove(this);
        MarkDirty();
    }

    protected internal override void OnRectResized() => MarkDirty();

    internal static HashSet<LayoutGroup> Live => s_Live;

    internal static void ResetRegistry() => s_Live.Clear();

    private static readonly HashSet<LayoutGroup> s_Live = [];

    /// <summary>Shared by the groups: a child's sizes along an axis as a group sees them.</summary>
    internal static void GetChildSizes(RectangleTransform child, int axis, bool controlSize, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            min = child.SizeDelta[axis];
            preferred = min;
            flexible = 0f;
        }
        else
        {
            min = Layout.GetMin(child, axis);
            preferred = Layout.GetPreferred(child, axis);
            flexible = Layout.GetFlexible(child, axis);
        }

        if (forceExpand)
        {
            flexible = MathF.Max(flexible, 1f);
        }
    }


    protected internal override void CopyStateFrom(Component source, ObjectCopier copier) => ComponentCopy.Copy(source, this, copier);
}
