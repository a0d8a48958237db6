/*
 * Checks the transform hierarchy: how local and world placement convert into each other, what
 * reparenting keeps, how siblings are ordered and how objects are found by path. Each test builds
 * a small tree in a fresh headless host and never steps it, so the results have to be right as
 * soon as a property is set. Positions go through AssertNear, because rotation and scale leave
 * small rounding errors.
 */
using Quillmar.Engine.Headless;
using Quillmar.Engine.Mathematics;

namespace Quillmar.Engine.Tests.Core;

[Collection("Engine")]
public sealed class TransformTests
{
    /// <summary>
    /// Accepts a distance of less than 0.001 between the points, measured over all three axes
    /// together.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).Magnitude < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_placement_composes_parent_translation_rotation_and_scale()
    {
        using var host = HeadlessHost.Start();
        var parent = new SceneObject("Parent").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalEuler = new Vector3(0, 0, 90);
        parent.LocalScale = new Vector3(2, 2, 1);
        var child = new SceneObject("Child").Transform;
        child.SetParent(parent, keepWorldPlacement: false);
        child.LocalPosition = new Vector3(1, 0, 0);

        // (1, 0) scaled to (2, 0), turned a quarter to (0, 2), moved by (10, 0).
        AssertNear(new Vector3(10, 2, 0), child.Position);
        // The way back: a world position converted to the parent's space gives the child's local
        // position again, and the next line checks the opposite direction.
        AssertNear(new Vector3(1, 0, 0), parent.WorldToLocal(child.Position));
        AssertNear(child.Position, parent.LocalToWorld(child.LocalPosition));
        Assert.Equal(90f, child.Euler.z, 3);
        AssertNear(new Vector3(2, 2, 1), child.LossyScale);

        // Undoes the parent in reverse order: (10, 4) less (10, 0) is (0, 4), turned back a
        // quarter it is (4, 0), and halved it is (2, 0).
        child.Position = new Vector3(10, 4, 0);
        AssertNear(new Vector3(2, 0, 0), child.LocalPosition);
    }

    [Fact]
    public void Reparenting_keeps_world_placement_when_asked_and_local_placement_otherwise()
    {
        using var host = HeadlessHost.Start();
        var a = new SceneObject("A").Transform;
        a.LocalPosition = new Vector3(5, 5, 0);
        a.RotateZ(30);
        var b = new SceneObject("B").Transform;
        b.LocalPosition = new Vector3(-3, 1, 0);
        var child = new SceneObject("Child").Transform;
        child.SetParent(a, keepWorldPlacement: false);
        child.LocalPosition = new Vector3(2, 0, 0);
        var world = child.Position;

        child.SetParent(b, keepWorldPlacement: true);
        AssertNear(world, child.Position);
        // B is not rotated, so the 30 degrees that came from A must now be in the child's own
        // rotation.
        Assert.Equal(30f, child.Euler.z, 3);

        child.SetParent(a, keepWorldPlacement: false);
        // The child keeps the local position it had under B. B only translates, so that is the old
        // world position less (-3, 1), and it now counts from A.
        AssertNear(b.WorldToLocal(world), child.LocalPosition);
    }

    [Fact]
    public void World_changes_reach_descendants_and_their_change_counters()
    {
        using var host = HeadlessHost.Start();
        var parent = new SceneObject("Parent").Transform;
        var child = new SceneObject("Child").Transform;
        child.SetParent(parent, keepWorldPlacement: false);
        var before = child.ChangeCount;
        // Reads the position before the parent moves, so a value remembered from this read would
        // show up as stale in the last assertion.
        _ = child.Position;

        parent.LocalPosition = new Vector3(0, 7, 0);

        Assert.True(child.ChangeCount > before);
        AssertNear(new Vector3(0, 7, 0), child.Position);
    }

    [Fact]
    public void Sibling_order_can_be_changed_and_roots_keep_creation_order()
    {
        using var host = HeadlessHost.Start();
        var parent = new SceneObject("Parent").Transform;
        var names = new[] { "A", "B", "C", "D" };
        foreach (var name in names)
        {
            new SceneObject(name).Transform.SetParent(parent, false);
        }

        // Starting from A B C D, moving D to the front gives D A B C, moving A to the end gives D
        // B C A, and putting D at index 1 gives B D C A. Each index refers to the order left by
        // the line before.
        parent.GetChild(3).MoveToFirst();
        parent.GetChild(1).MoveToLast();
        parent.GetChild(0).SetSiblingIndex(1);

        Assert.Equal(["B", "D", "C", "A"], parent.Children.Select(c => c.Object.Name));
        Assert.Equal(3, parent.FindChild("A")!.SiblingIndex);
        // The four children were roots when created and must have left the root list on being
        // parented.
        Assert.Equal(["Parent"], Scenes.Active!.RootObjects.Select(r => r.Name));
    }

    [Fact]
    public void A_transform_cannot_become_a_child_of_its_own_descendant()
    {
        using var host = HeadlessHost.Start();
        var root = new SceneObject("Root").Transform;
        var child = new SceneObject("Child").Transform;
        child.SetParent(root);

        Assert.Throws<InvalidOperationException>(() => root.SetParent(child));
        // Becoming its own parent would close a loop just as well, so it is refused in the same
        // way.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(root));
    }

    [Fact]
    public void Finding_children_by_relative_path_and_components_in_parents()
    {
        using var host = HeadlessHost.Start();
        var root = new SceneObject("Root");
        root.AddComponent<Probe>();
        var a = new SceneObject("a");
        a.Transform.SetParent(root.Transform);
        var b = new SceneObject("b");
        b.Transform.SetParent(a.Transform);

        // FindChild takes a path that starts below the transform it is called on, so "Root" is not
        // part of it. A path whose last part is missing gives null.
        Assert.Same(b.Transform, root.Transform.FindChild("a/b"));
        Assert.Null(root.Transform.FindChild("a/c"));
        // The probe sits two levels above b, so the search has to go on past the direct parent.
        Assert.Same(root.GetComponent<Probe>(), b.GetComponentInParent<Probe>());
        // Objects.Find accepts a full path from a root object, or a bare name even when that
        // object is nested.
        Assert.Same(root, Objects.Find("Root/a/b")!.Transform.Root.Object);
        Assert.Same(b, Objects.Find("b"));
    }
}
