/*
 * Checks how a RectangleTransform derives its rectangle and position from anchors, pivot, anchored
 * position and size delta, and how it reacts when its parent, size or position changes. Most tests
 * hang a child under the 400 × 200 rectangle from Parent, so the expected numbers can be worked
 * out by hand. Each test starts its host before creating objects and disposes it at the end.
 * ResizeProbe counts resize hooks for the test on when they are raised.
 */
using Quillmar.Engine.Headless;
using Quillmar.Engine.Mathematics;

namespace Quillmar.Engine.Tests.Core;

[Collection("Engine")]
public sealed class RectangleTransformTests
{
    /// <summary>A 400 × 200 parent whose pivot is its bottom-left corner, so its rect runs from (0, 0) to (400, 200).</summary>
    private static RectangleTransform Parent()
    {
        var parent = SceneObject.CreateUi("Parent").RectTransform!;
        parent.Pivot = Vector2.Zero;
        parent.SizeDelta = new Vector2(400, 200);
        return parent;
    }

    /// <summary>
    /// The size is the anchor span times the parent size plus sizeDelta, and the rect starts at
    /// minus pivot times size. The pivot lies at the pivot's share of the anchor span, plus
    /// anchoredPosition. In the last row the anchors span x from 100 to 300, so the width is 200 +
    /// 10 = 210 and the height 0 + 60 = 60. Pivot (0, 1) puts the rect's minimum at (0, -60) and
    /// the pivot at (100 + 4, 100).
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect, Vector2> Layouts => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta → rect (relative to pivot), pivot position in the parent.
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new Rect(-50, -25, 100, 50), new(200, 100) },
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(30, 40), new Rect(0, 0, 30, 40), new(10, 20) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Rect(-200, -100, 400, 200), new(200, 100) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -10), new Rect(-190, -95, 380, 190), new(200, 100) },
        { new(1, 1), new(1, 1), new(1, 1), new(-5, -5), new(50, 50), new Rect(-50, -50, 50, 50), new(395, 195) },
        { new(0, 0), new(1, 0), new(0.5f, 0), new(0, 8), new(0, 30), new Rect(-200, 0, 400, 30), new(200, 8) },
        { new(0.25f, 0.5f), new(0.75f, 0.5f), new(0, 1), new(4, 0), new(10, 60), new Rect(0, -60, 210, 60), new(104, 100) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Anchors_pivot_and_offsets_give_the_rectangle_and_its_place(
        Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchored, Vector2 sizeDelta, Rect expectedRect, Vector2 expectedPivotPosition)
    {
        using var host = HeadlessHost.Start();
        var child = SceneObject.CreateUi("Child", Parent()).RectTransform!;
        child.AnchorMin = anchorMin;
        child.AnchorMax = anchorMax;
        child.Pivot = pivot;
        child.AnchoredPosition = anchored;
        child.SizeDelta = sizeDelta;

        Assert.Equal(expectedRect, child.Rect);
        Assert.Equal(expectedPivotPosition, (Vector2)child.LocalPosition);
        // Corner 0 is the minimum and corner 2 the maximum. World values can be compared with
        // parent-space ones here because the parent's pivot sits at the world origin, unrotated
        // and unscaled.
        var corners = child.GetWorldCorners();
        Assert.Equal(expectedPivotPosition + expectedRect.Min, (Vector2)corners[0]);
        Assert.Equal(expectedPivotPosition + expectedRect.Max, (Vector2)corners[2]);
    }

    [Fact]
    public void Offsets_are_margins_from_the_anchors_and_setting_them_moves_one_corner()
    {
        using var host = HeadlessHost.Start();
        var child = SceneObject.CreateUi("Child", Parent()).RectTransform!;
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;
        // With the anchors on the parent's corners, a zero size delta makes the child fill the
        // parent, so both offsets start at zero.
        child.SizeDelta = Vector2.Zero;

        child.OffsetMin = new Vector2(10, 20);
        child.OffsetMax = new Vector2(-30, -40);

        Assert.Equal(new Vector2(10, 20), child.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), child.OffsetMax);
        // 400 - 10 - 30 = 360 wide and 200 - 20 - 40 = 140 high. Setting OffsetMax must leave the
        // minimum corner at (10, 20) and only bring the maximum to (370, 160).
        Assert.Equal(new Vector2(360, 140), child.Rect.Size);
        var corners = child.GetWorldCorners();
        Assert.Equal(new Vector2(10, 20), (Vector2)corners[0]);
        Assert.Equal(new Vector2(370, 160), (Vector2)corners[2]);
    }

    [Fact]
    public void Size_with_current_anchors_and_children_following_a_resized_parent()
    {
        using var host = HeadlessHost.Start();
        var parent = Parent();
        var stretched = SceneObject.CreateUi("Stretched", parent).RectTransform!;
        stretched.AnchorMin = new Vector2(0, 0);
        stretched.AnchorMax = new Vector2(0.5f, 1);
        stretched.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 150);
        stretched.SetSizeWithCurrentAnchors(RectAxis.Vertical, 100);
        // The anchors span 200 × 200 of the parent, so a size of 150 × 100 needs deltas of 150 -
        // 200 = -50 and 100 - 200 = -100.
        Assert.Equal(new Vector2(-50, -100), stretched.SizeDelta);
        Assert.Equal(new Vector2(150, 100), stretched.Rect.Size);

        var corner = SceneObject.CreateUi("Corner", parent).RectTransform!;
        corner.AnchorMin = corner.AnchorMax = Vector2.One;
        corner.AnchoredPosition = new Vector2(-10, -10);

        parent.SizeDelta = new Vector2(800, 400);

        // The stretched child keeps its deltas, not its size: the anchor span is now 400 × 400,
        // which leaves 350 × 300. The corner child keeps its distance of 10 from the top right,
        // now at (800, 400).
        Assert.Equal(new Vector2(350, 300), stretched.Rect.Size);
        Assert.Equal(new Vector3(790, 390, 0), corner.Position);
    }

    [Fact]
    public void Setting_the_local_position_writes_back_the_anchored_position()
    {
        using var host = HeadlessHost.Start();
        var child = SceneObject.CreateUi("Child", Parent()).RectTransform!;

        child.LocalPosition = new Vector3(250, 120, 3);

        // The child's anchors are at the parent's centre, (200, 100), so (250, 120) is (50, 20)
        // away from them. The depth of 3 has no place in the two-dimensional anchored position and
        // is checked on the local position.
        Assert.Equal(new Vector2(50, 20), child.AnchoredPosition);
        Assert.Equal(new Vector3(250, 120, 3), child.LocalPosition);
    }

    [Fact]
    public void Reparenting_with_world_placement_keeps_the_rectangle_on_screen()
    {
        using var host = HeadlessHost.Start();
        var first = Parent();
        var second = SceneObject.CreateUi("Second").RectTransform!;
        second.SizeDelta = new Vector2(300, 300);
        second.LocalPosition = new Vector3(1000, 500, 0);
        second.LocalScale = new Vector3(2, 2, 1);
        var child = SceneObject.CreateUi("Child", first).RectTransform!;
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = new Vector2(0.5f, 0.5f);
        child.SizeDelta = new Vector2(10, 10);
        // Under the first parent the child is 200 + 10 by 100 + 10 units. The same anchors span
        // 150 × 150 of the second parent, which is also scaled by 2, so carrying the size delta
        // over unchanged would alter the rectangle. The corners are therefore taken before the
        // move and compared after it.
        var before = child.GetWorldCorners();

        child.Transform.SetParent(second, keepWorldPlacement: true);

        var after = child.GetWorldCorners();
        for (var i = 0; i < 4; i++)
        {
            Assert.True((before[i] - after[i]).Magnitude < 1e-3f, $"corner {i}: {before[i]} became {after[i]}");
        }

        // The corners alone would not show whether the anchors had been rewritten to reach the
        // same place.
        Assert.Equal(child.AnchorMax, new Vector2(0.5f, 0.5f));
    }

    [Fact]
    public void Converting_to_a_rectangle_transform_keeps_local_placement_and_children()
    {
        using var host = HeadlessHost.Start();
        var obj = new SceneObject("Obj");
        obj.Transform.LocalPosition = new Vector3(4, 5, 6);
        var child = new SceneObject("Child");
        child.Transform.SetParent(obj.Transform, false);

        var rect = obj.UseRectangleTransform();

        // Compared by reference: the returned transform is the one the object now uses, and the
        // child has to hang under that same instance.
        Assert.Same(rect, obj.Transform);
        Assert.Equal(new Vector3(4, 5, 6), rect.LocalPosition);
        Assert.Same(rect, child.Transform.Parent);
    }

    private sealed class ResizeProbe : Component
    {
        public int Count;

        protected internal override void OnRectResized() => Count++;
    }

    [Fact]
    public void Components_hear_of_a_size_change_once_at_the_layout_step()
    {
        using var host = HeadlessHost.Start();
        var parent = Parent();
        var child = SceneObject.CreateUi("Child", parent);
        child.RectTransform!.AnchorMax = Vector2.One;
        child.RectTransform.AnchorMin = Vector2.Zero;
        var probe = child.AddComponent<ResizeProbe>();
        // Lets the layout step deliver whatever the set-up caused, so that the count starts clean.
        host.Step();
        probe.Count = 0;

        // The child's anchors span the whole parent, so each parent resize changes the child's
        // size too. Both resizes and the move fall between two steps and must add up to one call,
        // made during the step and not from the setters.
        parent.SizeDelta = new Vector2(500, 200);
        parent.SizeDelta = new Vector2(600, 200);
        child.RectTransform.AnchoredPosition = new Vector2(3, 3);
        Assert.Equal(0, probe.Count);
        host.Step();
        Assert.Equal(1, probe.Count);
        // A step without a new size change must not raise the hook again.
        host.Step();
        Assert.Equal(1, probe.Count);
    }
}
