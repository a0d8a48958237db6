/*
 * Checks the rectangle helpers for anchors, pivots, sizes, corners, edges and copying against a
 * live UI hierarchy. Each test starts a headless host, then builds a parent and child with Panel,
 * or with Sized when it needs point anchors and a chosen pivot. Position checks go through Edges,
 * which gives the child's sides in the parent's local space, or through the world corners. The
 * starting values are mostly non-zero, so a helper that fails to reset or copy something shows up.
 */
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Mathematics;
using Quillmar.Framework.Core.Extensions;

namespace Quillmar.Framework.Tests.Extensions;

[Collection(nameof(FrameLoop))]
public sealed class RectTransformExtensionsTests
{
    /// <summary>
    /// Columns are the preset, then minimum x and y and maximum x and y as fractions of the parent,
    /// with 0, 0 at the bottom left. Equal minimum and maximum pin an axis to a point; different
    /// ones stretch it. HorStretchTop, 0, 1 to 1, 1, therefore spans the full width along the top
    /// edge.
    /// </summary>
    public static TheoryData<AnchorPresets, float, float, float, float> AnchorCases => new()
    {
        { AnchorPresets.TopLeft, 0f, 1f, 0f, 1f },
        { AnchorPresets.TopCenter, 0.5f, 1f, 0.5f, 1f },
        { AnchorPresets.TopRight, 1f, 1f, 1f, 1f },
        { AnchorPresets.MiddleLeft, 0f, 0.5f, 0f, 0.5f },
        { AnchorPresets.MiddleCenter, 0.5f, 0.5f, 0.5f, 0.5f },
        { AnchorPresets.MiddleRight, 1f, 0.5f, 1f, 0.5f },
        { AnchorPresets.BottomLeft, 0f, 0f, 0f, 0f },
        { AnchorPresets.BottonCenter, 0.5f, 0f, 0.5f, 0f },
        { AnchorPresets.BottomRight, 1f, 0f, 1f, 0f },
        { AnchorPresets.VertStretchLeft, 0f, 0f, 0f, 1f },
        { AnchorPresets.VertStretchRight, 1f, 0f, 1f, 1f },
        { AnchorPresets.VertStretchCenter, 0.5f, 0f, 0.5f, 1f },
        { AnchorPresets.HorStretchTop, 0f, 1f, 1f, 1f },
        { AnchorPresets.HorStretchMiddle, 0f, 0.5f, 1f, 0.5f },
        { AnchorPresets.HorStretchBottom, 0f, 0f, 1f, 0f },
        { AnchorPresets.StretchAll, 0f, 0f, 1f, 1f },
    };

    [Theory]
    [MemberData(nameof(AnchorCases))]
    public void SetAnchor_sets_the_preset_anchors_and_leaves_no_offset(AnchorPresets preset, float minX, float minY, float maxX, float maxY)
    {
        using var host = HeadlessHost.Start();
        var (_, rt) = Panel();

        // The child starts at (12, 7) with a size delta of (50, 30), and 15 and -20 are passed in.
        // None of these may remain: position and size delta both end at zero.
        rt.SetAnchor(preset, 15, -20);

        Assert.Equal(new Vector2(minX, minY), rt.AnchorMin);
        Assert.Equal(new Vector2(maxX, maxY), rt.AnchorMax);
        Assert.Equal(Vector2.Zero, rt.AnchoredPosition);
        Assert.Equal(Vector2.Zero, rt.SizeDelta);
    }

    [Theory]
    [InlineData(AnchorPresets.BottomStretch)]
    [InlineData((AnchorPresets)99)]
    public void Presets_without_anchors_keep_the_anchors(AnchorPresets preset)
    {
        using var host = HeadlessHost.Start();
        var (_, rt) = Panel();
        // These fractions match no row of the anchor table, so writing any of those presets here
        // would be noticed.
        rt.AnchorMin = new Vector2(0.2f, 0.3f);
        rt.SetAnchor(preset);
        Assert.Equal(new Vector2(0.2f, 0.3f), rt.AnchorMin);
    }

    [Fact]
    public void StretchAll_fills_the_parent_and_MiddleCenter_leaves_a_point_at_its_centre()
    {
        using var host = HeadlessHost.Start();
        var (parent, rt) = Panel();
        rt.SetAnchor(AnchorPresets.StretchAll);
        // With stretched anchors and a zero size delta the child is as large as its parent, 200 by
        // 100. The rectangles are also equal in position because both keep the default pivot, from
        // which Rect is measured.
        Assert.Equal(parent.Rect, rt.Rect);

        rt.SetAnchor(AnchorPresets.MiddleCenter);
        // Both anchors now meet in one point, so the zero size delta means a size of zero instead
        // of a full fill.
        Assert.Equal(Vector2.Zero, rt.GetSize());
        Assert.Equal(Vector3.Zero, rt.LocalPosition);
    }

    public static TheoryData<PivotPresets, float, float> PivotCases => new()
    {
        { PivotPresets.TopLeft, 0f, 1f },
        { PivotPresets.TopCenter, 0.5f, 1f },
        { PivotPresets.TopRight, 1f, 1f },
        { PivotPresets.MiddleLeft, 0f, 0.5f },
        { PivotPresets.MiddleCenter, 0.5f, 0.5f },
        { PivotPresets.MiddleRight, 1f, 0.5f },
        { PivotPresets.BottomLeft, 0f, 0f },
        { PivotPresets.BottomCenter, 0.5f, 0f },
        { PivotPresets.BottomRight, 1f, 0f },
    };

    [Theory]
    [MemberData(nameof(PivotCases))]
    public void Preset_pivots_move_the_rectangle_while_the_plain_pivot_change_keeps_it(PivotPresets preset, float x, float y)
    {
        using var host = HeadlessHost.Start();
        var (_, rt) = Panel();
        var corners = rt.GetWorldCorners();

        // Moving a pivot normally shifts the rectangle, so this overload has to correct the
        // position for the corners to stay where they were.
        rt.SetPivot(new Vector2(x, y));
        Assert.Equal(new Vector2(x, y), rt.Pivot);
        Assert.Equal(corners, rt.GetWorldCorners());

        // Pivot and position go back to a known centre, because the call above changed both and
        // the second half needs its own baseline.
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = Vector2.Zero;
        var centred = rt.GetWorldCorners();
        RectTransformExtensions.SetPivot(rt, preset);
        Assert.Equal(new Vector2(x, y), rt.Pivot);
        // The preset overload leaves the position alone, so the corners stay put only when the
        // pivot was already central. With TopLeft, pivot (0, 1), the 50 by 30 child moves 25 right
        // and 15 down.
        Assert.Equal(x == 0.5f && y == 0.5f, centred.SequenceEqual(rt.GetWorldCorners()));
    }

    /// <summary>
    /// The last two columns are the new left and right edges measured from the old left edge. Width
    /// grows from 100 to 150, and the pivot splits the extra 50: at 0 all of it goes right, at 0.5
    /// it is 25 on each side, at 1 all of it goes left.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 150f)]
    [InlineData(0.5f, 0.5f, -25f, 125f)]
    [InlineData(1f, 1f, -50f, 100f)]
    public void SetWidth_resizes_around_the_pivot(float pivotX, float pivotY, float left, float right)
    {
        using var host = HeadlessHost.Start();
        var (_, rt) = Sized(new Vector2(pivotX, pivotY));
        var before = Edges(rt);

        rt.SetWidth(150f);

        Assert.Equal(150f, rt.GetWidth(), 3);
        Assert.Equal(40f, rt.GetHeight(), 3);
        Assert.Equal(before.Left + left, Edges(rt).Left, 3);
        Assert.Equal(before.Left + right, Edges(rt).Right, 3);
        rt.SetHeight(10f);
        Assert.Equal(10f, rt.GetHeight(), 3);
    }

    /// <summary>
    /// The last pivot differs in x and y, so a setter that mixed up the axes would miss its point.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 0.25f)]
    public void Corner_setters_put_that_corner_at_the_point(float pivotX, float pivotY)
    {
        using var host = HeadlessHost.Start();
        var (_, rt) = Sized(new Vector2(pivotX, pivotY));
        var p = new Vector2(10f, 20f);

        // The four setters run one after another on the same rectangle, so each must reach the
        // point from wherever the previous one left it.
        rt.SetLeftBottomPosition(p);
        Assert.Equal((10f, 20f), (Edges(rt).Left, Edges(rt).Bottom));
        rt.SetLeftTopPosition(p);
        Assert.Equal((10f, 20f), (Edges(rt).Left, Edges(rt).Top));
        rt.SetRightBottomPosition(p);
        Assert.Equal((10f, 20f), (Edges(rt).Right, Edges(rt).Bottom));
        rt.SetRightTopPosition(p);
        Assert.Equal((10f, 20f), (Edges(rt).Right, Edges(rt).Top));
    }

    [Fact]
    public void Edge_setters_and_stretching_into_a_new_parent()
    {
        using var host = HeadlessHost.Start();
        var (parent, rt) = Panel();
        rt.SetAnchor(AnchorPresets.StretchAll);
        rt.SetLeft(5f);
        rt.SetRight(6f);
        rt.SetTop(7f);
        rt.SetBottom(8f);
        // The setters take insets counted inward from the parent's sides. Left 5 and bottom 8
        // become OffsetMin as they are, while right 6 and top 7 are negated in OffsetMax.
        Assert.Equal((new Vector2(5f, 8f), new Vector2(-6f, -7f)), (rt.OffsetMin, rt.OffsetMax));

        var other = SceneObject.CreateUi("other", parent).RectTransform!;
        other.SizeDelta = new Vector2(30f, 30f);
        // The new parent is scaled, so a child that kept its world scale while being moved would
        // end with a local scale other than one.
        other.LocalScale = new Vector3(2f, 2f, 1f);
        rt.SetAndStretchToParentSize(other);
        Assert.Same(other, rt.Parent);
        Assert.Equal(other.Rect, rt.Rect);
        Assert.Equal(Vector3.One, rt.LocalScale);
    }

    /// <summary>
    /// Covers a full copy, a size copy and filling the parent. CopyFrom and SetFillParent called on
    /// a null rectangle must return without an exception.
    /// </summary>
    [Fact]
    public void Copies_between_rectangles()
    {
        using var host = HeadlessHost.Start();
        // The uneven pivot, the offset and the scale set below differ from those of a fresh
        // rectangle, so values that were not copied stand out.
        var (parent, rt) = Sized(new Vector2(0.25f, 0.75f));
        rt.AnchoredPosition = new Vector2(3f, 4f);
        rt.LocalScale = new Vector3(2f, 2f, 1f);
        var copy = SceneObject.CreateUi("copy", parent).RectTransform!;
        copy.CopyFrom(rt);
        Assert.Equal((rt.AnchorMin, rt.AnchorMax, rt.SizeDelta, rt.AnchoredPosition), (copy.AnchorMin, copy.AnchorMax, copy.SizeDelta, copy.AnchoredPosition));

        var sized = SceneObject.CreateUi("sized", parent).RectTransform!;
        sized.CopySize(rt);
        Assert.Equal((new Vector2(100f, 40f), rt.Pivot, rt.LocalScale), (sized.GetSize(), sized.Pivot, sized.LocalScale));

        ((RectangleTransform?)null).CopyFrom(rt);
        ((RectangleTransform?)null).SetFillParent();
        // The rectangle still has the 100 by 40 size copied above, so filling has to replace it
        // with the parent's 200 by 100.
        sized.SetFillParent();
        Assert.Equal((parent.GetSize(), Vector2.Zero), (sized.GetSize(), sized.AnchoredPosition));
    }

    /// <summary>
    /// Builds a 200 by 100 parent and a 50 by 30 child placed off its anchor. The caller must have
    /// a headless host running.
    /// </summary>
    private static (RectangleTransform Parent, RectangleTransform Child) Panel()
    {
        var parent = SceneObject.CreateUi("parent").RectTransform!;
        parent.SizeDelta = new Vector2(200f, 100f);
        var child = SceneObject.CreateUi("child", parent).RectTransform!;
        child.SizeDelta = new Vector2(50f, 30f);
        child.AnchoredPosition = new Vector2(12f, 7f);
        return (parent, child);
    }

    private static (RectangleTransform Parent, RectangleTransform Child) Sized(Vector2 pivot)
    {
        var (parent, child) = Panel();
        // With both anchors in one point the size delta is the actual size, so the child really
        // measures 100 by 40.
        child.AnchorMin = child.AnchorMax = new Vector2(0.5f, 0.5f);
        child.Pivot = pivot;
        child.SizeDelta = new Vector2(100f, 40f);
        return (parent, child);
    }

    /// <summary>
    /// Rect is relative to the pivot, so adding the local position gives edges in the parent's
    /// space. For a width of 100, pivot x 0.25 and position 0, r.x is -25 and the edges are -25 and
    /// 75. Scale is not applied, so the result fits only a child with scale one.
    /// </summary>
    private static (float Left, float Right, float Bottom, float Top) Edges(RectangleTransform rt)
    {
        var p = rt.LocalPosition;
        var r = rt.Rect;
        return (p.x + r.x, p.x + r.x + r.width, p.y + r.y, p.y + r.y + r.height);
    }
}
