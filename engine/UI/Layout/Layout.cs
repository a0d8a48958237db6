using Quillmar.Engine.Mathematics;

namespace Quillmar.Engine.UI;

/// <summary>A component that reports sizes to layout groups (images, texts, groups, layout elements).</summary>
public interface ILayoutSource
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
}

/// <summary>A component that sets rectangles during layout (groups and fitters), one axis at a time.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();

    void SetLayoutVertical();
}

/// <summary>A source that has to measure its children before it can report sizes.</summary>
public interface ILayoutCalculator
{
    void CalculateInputHorizontal();

    void CalculateInputVertical();
}

/// <summary>
/// The layout pass: which rectangles need measuring again, and the rebuild of one root (horizontal inputs bottom-up,
/// horizontal sizes top-down, then the same vertically, so text heights see the widths just set).
/// </summary>
public static class Layout
{
    private static readonly HashSet<RectangleTransform> s_Dirty = [];

    internal static int DirtyCount => s_Dirty.Count;

    /// <summary>Marks the layout chain holding <paramref name="rect"/> for the next layout step.</summary>
    public static void MarkDirty(RectangleTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        s_Dirty.Add(RootOf(rect));
    }

    /// <summary>Rebuilds the layout of <paramref name="rect"/>'s subtree at once and sends size notices.</summary>
    public static void RebuildNow(RectangleTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        Rebuild(rect);
        World.NotifyResizedRects();
    }

    /// <summary>The minimum, preferred or flexible size of <paramref name="rect"/> along an axis.</summary>
    public static float GetMin(RectangleTransform rect, int axis) => Get(rect, axis, 0);

    public static float GetPreferred(RectangleTransform rect, int axis) => MathF.Max(GetMin(rect, axis), Get(rect, axis, 1));

    public static float GetFlexible(RectangleTransform rect, int axis) => Get(rect, axis, 2);

    /// <summary>Rebuilds every dirty root (the layout step).</summary>
    internal static void RebuildDirty()
    {
        // Rebuilding can mark more roots; a few rounds settle nested fitters.
        for (var round = 0; round < 4 && s_Dirty.Count > 0; round++)
        {
            var roots = s_Dirty.ToArray();
            s_Dirty.Clear();
            foreach (var root in roots)
            {
                if (!root.IsDestroyed)
                {
                    Rebuild(root);
                }
            }
        }

        s_Dirty.Clear();
    }

    internal static void Reset() => s_Dirty.Clear();

    private static void Rebuild(RectangleTransform root)
    {
        if (!root.Object.ActiveInHierarchy)
        {
            return;
        }

        var order = new List<RectangleTransform>();
        Collect(root, order);
        for (var axis = 0; axis < 2; axis++)
        {
            for (var i = order.Count - 1; i >= 0; i--)
            {
                foreach (var component in order[i].Object.Components)
                {
                    if (component is ILayoutCalculator calculator && component.IsActiveAndEnabled)
                    {
                        if (axis == 0)
                        {
                            calculator.CalculateInputHorizontal();
                        }
                        else
                        {
                            calculator.CalculateInputVertical();
                        }
                    }
                }
            }

            foreach (var rect in order)
            {
                foreach (var component in rect.Object.Components)
                {
                    if (component is ILayoutController controller && component.IsActiveAndEnabled)
                    {
                        if (axis == 0)
                        {
                            controller.SetLayoutHorizontal();
                        }
                        else
                        {
                            controller.SetLayoutVertical();
                        }
                    }
                }
            }
        }
    }

    private static void Collect(RectangleTransform rect, List<RectangleTransform> order)
    {
        order.Add(rect);
        foreach (var child in rect.Children)
        {
            if (child is RectangleTransform childRect && child.Object.ActiveSelf)
            {
                Collect(childRect, order);
            }
        }
    }

    /// <summary>The outermost rectangle of the chain of layout groups above <paramref name="rect"/>.</summary>
    private static RectangleTransform RootOf(RectangleTransform rect)
    {
        var root = rect;
        for (var t = rect.Parent as RectangleTransform; t is not null; t = t.Parent as RectangleTransform)
        {
            if (!HasController(t))
            {
                break;
            }

            root = t;
        }

        return root;
    }

    private static bool HasController(RectangleTransform rect)
    {
        foreach (var component in rect.Object.Components)
        {
            if (component is ILayoutController && component.Enabled)
            {
                return true;
            }
        }

        return false;
    }

    private static float Get(RectangleTransform rect, int axis, int which)
    {
        // A layout element's own values (0 and up) win over what the content reports.
        var best = 0f;
        var overridden = false;
        foreach (var component in rect.Object.Components)
        {
            if (component is not ILayoutSource source || !component.IsActiveAndEnabled)
            {
                continue;
            }

            var value = (which, axis) switch
            {
                (0, 0) => source.MinWidth,
                (0, _) => source.MinHeight,
                (1, 0) => source.PreferredWidth,
                (1, _) => source.PreferredHeight,
                (_, 0) => source.FlexibleWidth,
                _ => source.FlexibleHeight,
            };

            if (component is LayoutElement)
            {
                if (value >= 0)
                {
                    best = value;
                    overridden = true;
                }

                continue;
            }

            if (!overridden && value > best)
            {
                best = value;
            }
        }

        return Maths.Clamp(best, 0f, float.MaxValue);
    }
}
