/*
 * Checks FastUpdate, which keeps static callback lists for a before, an ordinary and an after
 * phase and has a FastUpdateMono component in the scene run them each frame. The nested components
 * derive from UpdateInEditorCore, which registers their overrides while they are enabled. A
 * typical test starts a headless host, adds components, steps frames and compares s_Calls. Because
 * the callback lists and s_Calls are static, they are cleared before each test, and the shared
 * collection keeps these tests from running in parallel.
 */
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Framework.Utilities;

namespace Quillmar.Framework.Tests.Utilities;

[Collection(nameof(FrameLoop))]
public sealed class FastUpdateTests : IDisposable
{
    /// <summary>
    /// Static, so that the nested components can write to it without a reference to the test.
    /// </summary>
    private static readonly List<string> s_Calls = [];

    public FastUpdateTests()
    {
        FastUpdate.Reset();
        s_Calls.Clear();
    }

    public void Dispose() => FastUpdate.Reset();

    [Fact]
    public void The_three_phases_run_in_order_each_frame_from_one_persistent_driver()
    {
        using var host = HeadlessHost.Start();
        var item = new SceneObject("item");
        item.AddComponent<AllPhases>();

        host.Step();
        host.Step();

        Assert.Equal(["before", "update", "after", "before", "update", "after"], s_Calls);
        // Inactive objects are included so that a second, switched-off driver would be noticed
        // too.
        var driver = Assert.Single(Objects.FindAll<FastUpdateMono>(includeInactive: true));
        Assert.Equal(FastUpdate.DriverName, driver.Object.Name);
        Assert.True(driver.Object.Scene!.IsPersistent);
        Assert.True(driver.Object.ActiveSelf);
    }

    [Fact]
    public void Reenabling_a_component_moves_it_to_the_end_once()
    {
        using var host = HeadlessHost.Start();
        var a = new SceneObject("a").AddComponent<Named>();
        a.Label = "a";
        var b = new SceneObject("b").AddComponent<Named>();
        b.Label = "b";

        // Disabling takes the callback out and enabling appends it again, so a now comes after b
        // and is still listed only once.
        a.Enabled = false;
        a.Enabled = true;
        host.Step();

        Assert.Equal(["b", "a"], s_Calls);
    }

    [Fact]
    public void An_update_set_to_the_after_phase_runs_after_every_ordinary_update()
    {
        using var host = HeadlessHost.Start();
        // Registered first on purpose: "late" can only come last if the phase decides, not the
        // order of registration.
        new SceneObject("late").AddComponent<LateUpdate>();
        var plain = new SceneObject("plain").AddComponent<Named>();
        plain.Label = "plain";

        host.Step();

        Assert.Equal(["plain", "late"], s_Calls);
    }

    [Fact]
    public void A_component_disabled_in_the_before_phase_is_not_called_later_that_frame()
    {
        using var host = HeadlessHost.Start();
        // Added before the killer, so its own before callback has already run when it is disabled.
        // The two later phases must then leave it out within the same frame.
        var victim = new SceneObject("victim").AddComponent<AllPhases>();
        var killer = new SceneObject("killer").AddComponent<Disabler>();
        killer.Target = victim;

        host.Step();

        Assert.Equal(["before"], s_Calls);
    }

    [Fact]
    public void Leaving_removes_the_callbacks_whatever_the_phase()
    {
        using var host = HeadlessHost.Start();
        var item = new SceneObject("item");
        item.AddComponent<AllPhases>();
        // Its OnUpdate sits in the after phase, so removal has to look in the list the callback
        // was really added to.
        item.AddComponent<LateUpdate>();
        host.Step();
        s_Calls.Clear();

        Objects.Destroy(item);
        host.Step(); // the destroy takes effect at the end of this frame
        s_Calls.Clear();
        host.Step();

        Assert.Empty(s_Calls);
    }

    [Fact]
    public void An_existing_driver_in_the_scene_is_taken_and_no_new_one_made()
    {
        using var host = HeadlessHost.Start();
        // Already in the scene when the first callback is registered, so it is adopted and no
        // object named DriverName appears.
        var existing = new SceneObject("mine").AddComponent<FastUpdateMono>();
        var named = new SceneObject("n").AddComponent<Named>();
        named.Label = "n";

        host.Step();

        Assert.Same(existing, Assert.Single(Objects.FindAll<FastUpdateMono>(includeInactive: true)));
        Assert.Null(host.Find(FastUpdate.DriverName));
        Assert.Equal(["n"], s_Calls);
    }

    [Fact]
    public void A_failing_callback_ends_that_frame_and_the_next_frame_runs_again()
    {
        using var host = HeadlessHost.Start();
        host.AllowErrors();
        var count = 0;
        void Failing()
        {
            count++;
            throw new InvalidOperationException("boom");
        }

        void After() => s_Calls.Add("after");
        // Named local functions, so that the later removal can pass an equal delegate.
        FastUpdate.AddOnBeforeUpdate(Failing);
        FastUpdate.AddOnAfterUpdate(After);

        host.Step();
        host.Step();

        // Failing ran once in each frame, and its exception kept the after phase from running in
        // both. Step itself did not throw.
        Assert.Equal(2, count);
        Assert.Empty(s_Calls);
        FastUpdate.RemoveOnBeforeUpdate(Failing);
        host.Step();
        Assert.Equal(["after"], s_Calls);
    }

    [Fact]
    public void A_destroyed_driver_is_replaced_and_the_phases_keep_their_callbacks()
    {
        using var host = HeadlessHost.Start();
        var named = new SceneObject("n").AddComponent<Named>();
        named.Label = "n";
        host.Step();
        // The driver is gone only at the end of the next step, so the calls of that frame are
        // cleared before the frame without a driver is checked.
        Objects.Destroy(Objects.FindFirst<FastUpdateMono>()!.Object);
        host.Step();
        s_Calls.Clear();
        host.Step();
        Assert.Empty(s_Calls);

        // This registration is what brings a new driver into being. The callback of n was kept in
        // the list, so it runs again, ahead of m.
        var late = new SceneObject("m").AddComponent<Named>();
        late.Label = "m";
        host.Step();
        Assert.Equal(["n", "m"], s_Calls);
    }

    [Fact]
    public void Callbacks_of_a_world_that_was_shut_down_do_not_run_in_the_next_one()
    {
        // The block ends the first host before the second starts. A callback left over from it
        // would record "old" as well.
        using (var first = HeadlessHost.Start())
        {
            var old = new SceneObject("old").AddComponent<Named>();
            old.Label = "old";
            first.Step();
        }

        s_Calls.Clear();
        using var host = HeadlessHost.Start();
        var fresh = new SceneObject("new").AddComponent<Named>();
        fresh.Label = "new";
        host.Step();

        Assert.Equal(["new"], s_Calls);
    }

    [Fact]
    public void Removing_takes_the_last_equal_entry_only()
    {
        using var host = HeadlessHost.Start();
        void A() => s_Calls.Add("a");
        void B() => s_Calls.Add("b");
        FastUpdate.AddOnUpdate(A);
        FastUpdate.AddOnUpdate(B);
        FastUpdate.AddOnUpdate(A);
        // These lists accept duplicates, so they hold a, b, a at this point. Removing the last
        // match leaves a, b; removing the first would leave b, a.
        FastUpdate.RemoveOnUpdate(A);
        FastUpdate.RemoveOnUpdate(() => { });

        host.Step();

        Assert.Equal(["a", "b"], s_Calls);
    }

    private sealed class AllPhases : UpdateInEditorCore
    {
        public override bool RegisterOnBeforeUpdate => true;

        public override bool RegisterOnAfterUpdate => true;

        public override void OnBeforeUpdate() => s_Calls.Add("before");

        public override void OnUpdate() => s_Calls.Add("update");

        public override void OnAfterUpdate() => s_Calls.Add("after");
    }

    private sealed class Named : UpdateInEditorCore
    {
        public string Label = string.Empty;

        public override void OnUpdate() => s_Calls.Add(Label);
    }

    private sealed class LateUpdate : UpdateInEditorCore
    {
        /// <summary>
        /// Moves OnUpdate itself into the after phase; OnAfterUpdate is not involved.
        /// </summary>
        public override UpdateExecutionOrder OnUpdateExecutionOrder => UpdateExecutionOrder.OnAfterUpdate;

        public override void OnUpdate() => s_Calls.Add("late");
    }

    private sealed class Disabler : UpdateInEditorCore
    {
        /// <summary>
        /// Set after AddComponent, which is early enough because the callback reads it only when a
        /// frame is stepped.
        /// </summary>
        public Component? Target;

        public override bool RegisterOnBeforeUpdate => true;

        /// <summary>
        /// OnUpdate is registered unless this is turned off, as Named shows by overriding nothing
        /// but its callback.
        /// </summary>
        public override bool RegisterOnUpdate => false;

        public override void OnBeforeUpdate()
        {
            if (Target is not null)
            {
                Target.Enabled = false;
            }
        }
    }
}
