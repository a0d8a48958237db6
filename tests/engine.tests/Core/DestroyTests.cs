/*
 * Pins down when and in what order objects and components are destroyed. Objects.Destroy queues a
 * request that a later host.Step carries out, while Objects.DestroyNow acts before it returns, so
 * tests using the first must step the host before checking the result. Probe components write
 * their hooks to the shared Journal, and its entries give the order the assertions compare.
 */
using Quillmar.Engine.Headless;

namespace Quillmar.Engine.Tests.Core;

[Collection("Engine")]
public sealed class DestroyTests
{
    public DestroyTests() => Journal.Clear();

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_the_object_keeps_working_until_then()
    {
        using var host = HeadlessHost.Start();
        var victim = new SceneObject("Victim");
        var probe = victim.AddComponent<FrameProbe>();
        var killer = new SceneObject("Killer").AddComponent<FrameProbe>();
        // This first step gets the one-time start-up callbacks out of the way, so the frame under
        // test holds regular callbacks and the teardown.
        host.Step();
        killer.OnFrameAction = () => Objects.Destroy(victim);
        Journal.Clear();

        host.Step();

        // Destroy was asked for in the killer's frame callback: the victim still runs its late callback this frame.
        Assert.Equal(["Victim.Frame", "Killer.Frame", "Victim.LateFrame", "Killer.LateFrame", "Victim.Disabled", "Victim.Destroyed"], Journal.Only("Frame", "LateFrame", "Disabled", "Destroyed"));
        Assert.True(victim.IsDestroyed);
        Assert.True(probe.IsDestroyed);
        // Pending is cleared once the destroy has happened, so the two flags describe separate
        // stages and are not both true here.
        Assert.False(victim.IsDestroyPending);
        Assert.DoesNotContain(victim, Scenes.Active!.RootObjects);
    }

    [Fact]
    public void A_destroy_is_pending_and_not_yet_destroyed_until_the_flush()
    {
        using var host = HeadlessHost.Start();
        var victim = new SceneObject("Victim");
        victim.AddComponent<Probe>();

        Objects.Destroy(victim);

        Assert.True(victim.IsDestroyPending);
        Assert.False(victim.IsDestroyed);
        // A pending object can still be found by name; it drops out of searches when the step
        // carries out the request.
        Assert.Same(victim, Objects.Find("Victim"));
        host.Step();
        Assert.True(victim.IsDestroyed);
        Assert.Null(Objects.Find("Victim"));
    }

    /// <summary>
    /// Teardown goes from the leaves up, and each object gets Disabled and then Destroyed before
    /// its parent's turn. Deactivating a tree runs the other way, parent first.
    /// </summary>
    [Fact]
    public void Destroying_a_tree_runs_disabled_then_destroyed_children_first()
    {
        using var host = HeadlessHost.Start();
        var root = new SceneObject("Root");
        root.AddComponent<Probe>();
        var child = new SceneObject("Child");
        child.Transform.SetParent(root.Transform);
        child.AddComponent<Probe>();
        var grandchild = new SceneObject("Grandchild");
        grandchild.Transform.SetParent(child.Transform);
        // This Probe is disabled, so it has no Disabled hook left to run and journals Destroyed
        // alone.
        grandchild.AddComponent<Probe>().Enabled = false;
        Journal.Clear();

        Objects.DestroyNow(root);

        Assert.Equal(["Grandchild.Destroyed", "Child.Disabled", "Child.Destroyed", "Root.Disabled", "Root.Destroyed"], Journal.Entries);
        Assert.True(grandchild.IsDestroyed);
        Assert.Empty(Scenes.Active!.RootObjects);
    }

    [Fact]
    public void Destroys_run_in_request_order()
    {
        using var host = HeadlessHost.Start();
        var a = new SceneObject("A");
        a.AddComponent<Probe>();
        var b = new SceneObject("B");
        b.AddComponent<Probe>();
        Journal.Clear();

        Objects.Destroy(b);
        Objects.Destroy(a);
        // The repeated request neither runs B's hooks twice nor moves B behind A.
        Objects.Destroy(b);
        host.Step();

        Assert.Equal(["B.Disabled", "B.Destroyed", "A.Disabled", "A.Destroyed"], Journal.Only("Disabled", "Destroyed"));
    }

    [Fact]
    public void Destroying_a_component_removes_only_it()
    {
        using var host = HeadlessHost.Start();
        var obj = new SceneObject("Obj");
        var first = obj.AddComponent<Probe>();
        var second = obj.AddComponent<Holder>();

        Objects.Destroy(first);
        host.Step();

        Assert.True(first.IsDestroyed);
        Assert.False(obj.IsDestroyed);
        Assert.False(second.IsDestroyed);
        Assert.Null(obj.GetComponent<Probe>());
        // A transform cannot be removed on its own; the request is refused at the call, without
        // waiting for a step.
        Assert.Throws<InvalidOperationException>(() => Objects.Destroy(obj.Transform));
    }

    [Fact]
    public void A_delayed_destroy_waits_for_scaled_time()
    {
        using var host = HeadlessHost.Start(new HeadlessOptions { FrameTime = 0.1f });
        var obj = new SceneObject("Later");

        // With steps of 0.1 s, three steps reach 0.3, short of the 0.35 delay, and the fourth
        // passes it at 0.4.
        Objects.Destroy(obj, 0.35f);
        host.Step(3);
        Assert.False(obj.IsDestroyed);
        host.Step(1);
        Assert.True(obj.IsDestroyed);
    }

    /// <summary>
    /// Each entry pairs a label with one change to try. The changes are delegates, so the SetParent
    /// case creates its extra object when the test calls it, with a host already running.
    /// </summary>
    public static TheoryData<string, Action<SceneObject>> ChangesOfADestroyedObject => new()
    {
        { "SetActive", o => o.SetActive(false) },
        { "AddComponent", o => o.AddComponent<Probe>() },
        { "SetParent", o => o.Transform.SetParent(new SceneObject("Other").Transform) },
        { "UseRectangleTransform", o => o.UseRectangleTransform() },
    };

    [Theory]
    [MemberData(nameof(ChangesOfADestroyedObject))]
    public void Changing_a_destroyed_object_throws_while_reads_give_last_values(string change, Action<SceneObject> act)
    {
        using var host = HeadlessHost.Start();
        var obj = new SceneObject("Dead") { Tag = "Kept" };
        // Destroys at once, so the change below meets an object that is already gone and not one
        // that is merely pending.
        Objects.DestroyNow(obj);

        Assert.Throws<ObjectDestroyedException>(() => act(obj));
        Assert.Equal("Dead", obj.Name);
        Assert.Equal("Kept", obj.Tag);
        // The label serves to name the case in test results; checking it here gives the parameter
        // a use.
        Assert.NotNull(change);
    }
}
