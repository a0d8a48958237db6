/*
 * Checks what Objects.Instantiate and the template store carry over to a copy: component values,
 * references, placement, flags and lifecycle hooks. Each test runs under its own headless host,
 * builds a source tree by hand and compares it with the copy. Holder carries the values and
 * references to copy, and Probe writes its hooks to the shared static Journal as "object.hook".
 * Since a copy keeps its source's name, their entries look alike, so a test must clear the Journal
 * or keep the source inactive before it reads hooks.
 */
using Quillmar.Engine.Headless;
using Quillmar.Engine.Mathematics;

namespace Quillmar.Engine.Tests.Core;

/// <summary>
/// Sharing one collection keeps these tests from running in parallel with others in it, which
/// matters because Objects, Scenes, Templates and Journal are static.
/// </summary>
[Collection("Engine")]
public sealed class CopyTests
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so every case starts with an empty Journal.
    /// </summary>
    public CopyTests() => Journal.Clear();

    [Fact]
    public void A_copy_remaps_references_inside_the_tree_and_shares_those_outside()
    {
        using var host = HeadlessHost.Start();
        var outside = new SceneObject("Outside");
        var row = new SceneObject("Row");
        var icon = new SceneObject("Icon");
        icon.Transform.SetParent(row.Transform);
        var label = new SceneObject("Label");
        label.Transform.SetParent(row.Transform);
        var holder = row.AddComponent<Holder>();
        var iconHolder = icon.AddComponent<Holder>();
        holder.Number = 5;
        holder.Text = "five";
        holder.Target = icon;
        holder.Peer = iconHolder;
        // Mixes a reference inside the tree with one outside, so remapping has to be decided for
        // each element: the copy's list holds the copied icon but the same outside object.
        holder.Parts = [icon.Transform, outside.Transform];
        holder.Values = [1, 2];
        // Puts a reference one level down in a plain data object, to show that remapping reaches
        // into nested data and that the data object and its list are copied, not shared.
        holder.Data = new Payload { Count = 3, Words = ["a"], Link = label };
        holder.Skipped = 99;
        holder.Hidden = 11;
        holder.Unmarked = 12;
        iconHolder.Target = outside;

        // Passing a component copies the whole object tree it sits on and returns the matching
        // component of the copy.
        var copy = Objects.Instantiate(holder);

        var copyRoot = copy.Object;
        Assert.NotSame(row, copyRoot);
        Assert.Equal(["Icon", "Label"], copyRoot.Transform.Children.Select(c => c.Object.Name));
        var copyIcon = copyRoot.Transform.GetChild(0).Object;
        var copyLabel = copyRoot.Transform.GetChild(1).Object;
        Assert.Equal(5, copy.Number);
        Assert.Equal("five", copy.Text);
        Assert.Same(copyIcon, copy.Target);
        Assert.Same(copyIcon.GetComponent<Holder>(), copy.Peer);
        Assert.Equal([copyIcon.Transform, outside.Transform], copy.Parts);
        Assert.NotSame(holder.Parts, copy.Parts);
        Assert.Equal([1, 2], copy.Values);
        Assert.NotSame(holder.Values, copy.Values);
        Assert.NotSame(holder.Data, copy.Data);
        Assert.Equal(3, copy.Data.Count);
        Assert.NotSame(holder.Data.Words, copy.Data.Words);
        Assert.Same(copyLabel, copy.Data.Link);
        Assert.Same(outside, copyIcon.GetComponent<Holder>()!.Target);
        Assert.Equal(11, copy.Hidden);
        // Skipped and Unmarked do not take the source's 99 and 12, while Hidden above does carry
        // its 11.
        Assert.Equal(-1, copy.Skipped);
        Assert.Equal(7, copy.Unmarked);
    }

    [Fact]
    public void A_copy_keeps_names_local_placement_and_flags_and_runs_hooks_under_an_active_parent()
    {
        using var host = HeadlessHost.Start();
        var source = new SceneObject("Tile") { Tag = "Cell", Layer = 3 };
        var inactiveChild = new SceneObject("Shadow");
        inactiveChild.Transform.SetParent(source.Transform);
        inactiveChild.SetActive(false);
        source.Transform.LocalPosition = new Vector3(1, 2, 0);
        source.AddComponent<Probe>().Enabled = false;
        var parent = new SceneObject("Board");
        parent.Transform.LocalPosition = new Vector3(100, 0, 0);
        // Drops whatever building the source journaled, so that the entry checked at the end can
        // come from the copy alone.
        Journal.Clear();

        var copy = Objects.Instantiate(source, parent.Transform);

        Assert.Equal("Tile", copy.Name);
        Assert.Equal("Cell", copy.Tag);
        Assert.Equal(3, copy.Layer);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 0), copy.Transform.LocalPosition);
        // The copy keeps its local position under the new parent, so its world position is 100 +
        // 1, 2, 0.
        Assert.Equal(new Vector3(101, 2, 0), copy.Transform.Position);
        Assert.False(copy.Transform.GetChild(0).Object.ActiveSelf);
        Assert.False(copy.GetComponent<Probe>()!.Enabled);
        // The copied Probe is disabled but its object is active, so it is created and not enabled.
        Assert.Equal(["Tile.Create"], Journal.Entries);
    }

    [Fact]
    public void Templates_live_in_a_store_that_is_never_active_and_copies_of_them_run_hooks()
    {
        var builds = 0;
        // The factory counts its runs: one build must serve the Get and both Instantiate calls
        // below.
        using var host = HeadlessHost.Start(register: () => Templates.Register("Row", () =>
        {
            builds++;
            var row = SceneObject.CreateUi("Row");
            row.AddComponent<Probe>();
            return row;
        }));

        var stored = Templates.Get("Row")!;
        Assert.False(stored.ActiveInHierarchy);
        Assert.Empty(Journal.Entries);
        // Even a search that includes inactive objects must not return the stored template, or
        // game code could pick up and change the master.
        Assert.Null(Objects.FindFirst<Probe>(includeInactive: true));

        var list = SceneObject.CreateUi("List");
        var first = Templates.Instantiate("Row", list.Transform);
        var second = Templates.Instantiate("Row", list.Transform);

        Assert.Equal(1, builds);
        Assert.IsType<RectangleTransform>(first.Transform);
        Assert.True(first.ActiveInHierarchy);
        Assert.NotSame(first, second);
        Assert.Equal(["Row.Create", "Row.Enabled", "Row.Create", "Row.Enabled"], Journal.Entries);
        Assert.Equal(2, list.GetComponentsInChildren<Probe>().Count);
    }

    [Fact]
    public void Copying_a_destroyed_object_throws()
    {
        using var host = HeadlessHost.Start();
        var gone = new SceneObject("Gone");
        // DestroyNow acts at once, so no step is needed before the copy is tried.
        Objects.DestroyNow(gone);

        Assert.Throws<ObjectDestroyedException>(() => Objects.Instantiate(gone));
    }

    [Fact]
    public void A_copy_without_a_parent_keeps_the_world_placement_or_takes_the_one_given()
    {
        using var host = HeadlessHost.Start();
        var parent = new SceneObject("Parent");
        parent.Transform.LocalPosition = new Vector3(10, 10, 0);
        var source = new SceneObject("Source");
        source.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        source.Transform.LocalPosition = new Vector3(1, 0, 0);

        var loose = Objects.Instantiate(source);
        // The position given is a world position although a parent is passed too: under a parent
        // at 10, 10 the copy still ends up at -4, 2.
        var placed = Objects.Instantiate(source, new Vector3(-4, 2, 0), Quaternion.Euler(0, 0, 45), parent.Transform);

        Assert.Null(loose.Transform.Parent);
        Assert.Equal(new Vector3(11, 10, 0), loose.Transform.Position);
        Assert.Same(parent.Transform, placed.Transform.Parent);
        Assert.Equal(new Vector3(-4, 2, 0), placed.Transform.Position);
        Assert.Equal(45f, placed.Transform.Euler.z, 3);
        // The root called Source is the loose copy, as the original and the placed copy both sit
        // under Parent.
        Assert.Equal(["Parent", "Source"], Scenes.Active!.RootObjects.Select(o => o.Name));
    }

    [Fact]
    public void A_registered_template_is_the_named_resource_of_its_key()
    {
        using var host = HeadlessHost.Start(register: () => Templates.Register("Rows/Thumbnail", () => new SceneObject("Thumbnail")));

        var template = Assets.Resources.Load<SceneObject>("Rows/Thumbnail");

        Assert.Same(Templates.Get("Rows/Thumbnail"), template);
        Assert.Null(Assets.Resources.Load<SceneObject>("Rows/Missing"));
        // The loaded template is the stored, inactive object itself, so it has to be instantiated
        // to get something active in the scene.
        Assert.True(Objects.Instantiate(template!).ActiveInHierarchy);
    }
}
