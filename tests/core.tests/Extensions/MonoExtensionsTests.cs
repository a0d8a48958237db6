/*
 * Checks the extensions for scene objects, transforms, components, vectors and images. Tests that
 * need a scene start a headless host first, build a small hierarchy, and dispose the host at the
 * end; the vector tests run without one. Time moves only when a test steps the host, which makes
 * delayed calls predictable. Several extensions are also called on null and must then return null
 * or do nothing.
 */
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.UI;
using Quillmar.Framework.Core.Extensions;

namespace Quillmar.Framework.Tests.Extensions;

/// <summary>
/// xUnit does not run tests of the same collection in parallel, so these tests never have two hosts
/// running at once among themselves.
/// </summary>
[Collection(nameof(FrameLoop))]
public sealed class MonoExtensionsTests
{
    [Fact]
    public void Activate_sets_the_own_flag_even_under_an_inactive_parent()
    {
        using var host = HeadlessHost.Start();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform, false);
        child.SetActive(false);
        parent.SetActive(false);

        child.Activate();
        Assert.True(child.ActiveSelf);
        // The own flag is on, but the object stays inactive in the hierarchy until the parent is
        // switched on too.
        Assert.False(child.ActiveInHierarchy);

        parent.Transform.DisableChildern();
        Assert.False(child.ActiveSelf);
        parent.Transform.EnableChildern();
        Assert.True(child.ActiveSelf);
        child.Deactivate();
        // The second call finds the object already inactive and must leave it so.
        child.Deactivate();
        Assert.False(child.ActiveSelf);

        ((SceneObject?)null).Activate();
        ((Transform?)null).EnableChildern();
    }

    [Fact]
    public void FindChildByTag_looks_at_direct_children_only()
    {
        using var host = HeadlessHost.Start();
        var root = new SceneObject("root").Transform;
        var child = new SceneObject("child") { Tag = "Other" };
        child.Transform.SetParent(root, false);
        var grandchild = new SceneObject("grandchild") { Tag = "Wanted" };
        grandchild.Transform.SetParent(child.Transform, false);

        // The tag exists only on the grandchild, one level too deep for this search.
        Assert.Null(root.FindChildByTag("Wanted"));
        Assert.Same(child.Transform, root.FindChildByTag("Other"));
        Assert.Null(root.FindChildByTag(""));
        Assert.Null(((Transform?)null).FindChildByTag("Other"));
    }

    [Fact]
    public void Components_with_children_list_the_own_component_first_and_last()
    {
        using var host = HeadlessHost.Start();
        var obj = new SceneObject("obj");
        var own = obj.AddComponent<Marker>();
        var child = new SceneObject("child");
        child.Transform.SetParent(obj.Transform, false);
        var childMarker = child.AddComponent<Marker>();

        // The own component stands at both ends, giving three entries for two components. Code
        // that acts on every entry handles it twice, so effects that add up need a Distinct first.
        Assert.Equal([own, childMarker, own], obj.GetComponentsWithChildren<Marker>());
    }

    [Fact]
    public void Components_in_hierarchy_collect_from_the_topmost_ancestor()
    {
        using var host = HeadlessHost.Start();
        var root = new SceneObject("root");
        var rootMarker = root.AddComponent<Marker>();
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform, false);
        var childMarker = child.AddComponent<Marker>();

        // The search starts at child but climbs to the root. The list is the root's own result
        // with children (root, child, root) with the root's marker added once more at either end,
        // so two components fill five entries.
        Assert.Equal([rootMarker, rootMarker, childMarker, rootMarker, rootMarker], child.GetComponentsInHierarchy<Marker>());
    }

    [Fact]
    public void Searches_by_tag_and_by_component_sort_by_name()
    {
        using var host = HeadlessHost.Start();
        // The objects are created in reverse order, so the sorted result cannot come from creation
        // order.
        _ = new SceneObject("b") { Tag = "T" };
        _ = new SceneObject("a") { Tag = "T" };
        new SceneObject("z").AddComponent<Marker>();
        new SceneObject("y").AddComponent<Marker>();

        // The receiver may be null because the search covers the scene and not the component's own
        // hierarchy.
        Assert.Equal(["a", "b"], ((Component?)null).FindSceneObjectsOfTag("T").Select(o => o.Name));
        Assert.Equal(["y", "z"], ((Component?)null).FindSceneObjectsWithComponent<Marker>().Select(o => o.Name));
        var named = new SceneObject("holder");
        var target = new SceneObject("target");
        target.Transform.SetParent(named.Transform, false);
        var marker = target.AddComponent<Marker>();
        Assert.Same(marker, named.GetComponentInChildrenByName<Marker>("target"));
        Assert.Null(named.GetComponentInChildrenByName<Marker>("none"));
        Assert.True(named.TryGetComponentInChildren<Marker>(out var found));
        Assert.Same(marker, found);
        // The holder above has no Marker, so success shows that the component's own object is
        // included in the search.
        Assert.True(marker.TryGetComponentInParent<Marker>(out _));
    }

    /// <summary>
    /// X is the lower bound and Y the upper one, and both belong to the range.
    /// </summary>
    [Theory]
    [InlineData(2f, 5f, 5f, true)]
    [InlineData(2f, 5f, 5.5f, false)]
    [InlineData(2f, 5f, 2f, true)]
    [InlineData(2f, 5f, 1.9f, false)]
    public void InRange_includes_both_ends(float min, float max, float value, bool expected)
    {
        Assert.Equal(expected, new Vector2(min, max).InRange(value));
    }

    [Theory]
    [InlineData(5, true)]
    [InlineData(2, true)]
    [InlineData(1, false)]
    [InlineData(6, false)]
    public void Integer_InRange_includes_both_ends(int value, bool expected)
    {
        Assert.Equal(expected, new Vector2Int(2, 5).InRange(value));
    }

    /// <summary>
    /// The cast drops the fraction: -2.9 becomes -2 and -0.5 becomes 0, where rounding down would
    /// give -3 and -1.
    /// </summary>
    [Theory]
    [InlineData(2.9f, -2.9f, 2, -2)]
    [InlineData(-0.5f, 7f, 0, 7)]
    public void X_and_Y_truncate_toward_zero(float x, float y, int expectedX, int expectedY)
    {
        Assert.Equal((expectedX, expectedY), (new Vector2(x, y).X(), new Vector2(x, y).Y()));
    }

    [Fact]
    public void Execute_calls_the_action_only_after_its_wait()
    {
        using var host = HeadlessHost.Start();
        var owner = new SceneObject("owner").AddComponent<Marker>();
        var calls = 0;
        owner.Execute(() => calls++);
        // Even without a delay the action must not run inside Execute itself; it waits for the
        // host to step.
        Assert.Equal(0, calls);
        host.StepUntil(() => calls == 1, 1);
        // Further steps show that the action runs once and is not repeated.
        host.Step(3);
        Assert.Equal(1, calls);

        owner.Execute(() => calls++, 0.5f);
        host.StepSeconds(0.25);
        Assert.Equal(1, calls);
        // The two steps add up to 0.75 seconds, past the wait of 0.5, whereas the first 0.25 was
        // not enough.
        host.StepSeconds(0.5);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void Image_copies_take_the_look_of_the_other_image()
    {
        using var host = HeadlessHost.Start();
        var source = SceneObject.CreateUi("source").AddComponent<Image>();
        source.Type = ImageType.Filled;
        source.FillMethod = FillMethod.Radial360;
        source.FillAmount = 0.25f;
        source.PreserveAspect = true;
        source.Color = Color.Red;
        var target = SceneObject.CreateUi("target").AddComponent<Image>();

        target.CopyFrom(source);
        ((Image?)null).CopyFrom(source);

        // Comparing tuples checks all six properties in one assertion; the sprite was not set
        // here, so the target is compared with whatever the source holds.
        Assert.Equal(
            (ImageType.Filled, FillMethod.Radial360, 0.25f, true, Color.Red, source.Sprite),
            (target.Type, target.FillMethod, target.FillAmount, target.PreserveAspect, target.Color, target.Sprite));
    }

    /// <summary>
    /// An empty component that gives the tests something to attach and find by type.
    /// </summary>
    private sealed class Marker : Component
    {
    }
}
