/*
 * Records the order in which a frame, activation, focus and pause changes and failures reach
 * components and engine systems. FrameProbe, Probe, PhaseSystem and MarkAt append to the shared
 * static Journal, and tests compare its entries after moving the headless host on with Step. Tests
 * often clear the Journal between set-up and the action under test, because creating and enabling
 * components writes entries too. The last group checks that scene changes made on another thread
 * are refused.
 */
using Quillmar.Engine.Headless;
using Quillmar.Engine.Timing;

namespace Quillmar.Engine.Tests.Core;

[Collection("Engine")]
public sealed class LifecycleTests
{
    public LifecycleTests() => Journal.Clear();

    /// <summary>
    /// Journals the engine-system side of a frame under the prefix "system.", so its place among
    /// component callbacks can be seen. It is registered through HeadlessOptions.Systems before the
    /// host starts.
    /// </summary>
    private sealed class PhaseSystem : IEngineSystem
    {
        public void FixedStep() => Journal.Entries.Add("system.FixedStep");

        public void Animate() => Journal.Entries.Add("system.Animate");

        public void Layout() => Journal.Entries.Add("system.Layout");

        public void Render(RenderFrame frame) => Journal.Entries.Add("system.Render");
    }

    /// <summary>
    /// Runs up to the await as soon as it is called, so the wait is in place before the caller goes
    /// on; the entry is written when the host reaches that phase.
    /// </summary>
    private static async Task MarkAt(FramePhase phase)
    {
        await Frame.Next(phase);
        Journal.Entries.Add($"wait.{phase}");
    }

    [Fact]
    public void A_frame_runs_its_callbacks_and_resume_points_in_a_fixed_order()
    {
        var options = new HeadlessOptions { FrameTime = 0.05f, StartScene = "Main" };
        options.Systems.Add(new PhaseSystem());
        using var host = HeadlessHost.Start(options, () => Scenes.Register("Main", b => b.Add<FrameProbe>("P")));
        // Drops the entries written while the start scene was built. P.Begin still shows up below,
        // because Begin waits for the first step.
        Journal.Clear();
        // ToList is needed: Select is lazy, and without it the waits would not start until the
        // final check, after the step they are meant to observe.
        var waits = Enum.GetValues<FramePhase>().Select(MarkAt).ToList();

        host.Step();

        // 0.05 s of frame time holds two whole fixed steps of 0.02 s.
        Assert.Equal(
        [
            "wait.FrameStart", "P.Begin",
            "P.FixedStep", "system.FixedStep", "wait.FixedStep",
            "P.FixedStep", "system.FixedStep",
            "P.Frame", "wait.Update", "system.Animate", "P.LateFrame", "wait.EndOfUpdate",
            "system.Layout", "system.Render", "wait.EndOfFrame",
        ],
            Journal.Entries);
        Assert.All(waits, w => Assert.True(w.IsCompletedSuccessfully));
    }

    [Fact]
    public void Activation_runs_create_then_enabled_in_pre_order_and_deactivation_disables_in_the_same_order()
    {
        using var host = HeadlessHost.Start();
        var root = new SceneObject("Root");
        // The root goes inactive first, and each child is placed under it before getting its
        // Probe, so no hook runs while the tree is being built. The empty Journal below confirms
        // it.
        root.SetActive(false);
        root.AddComponent<Probe>();
        var a = new SceneObject("A");
        a.Transform.SetParent(root.Transform);
        a.AddComponent<Probe>();
        var b = new SceneObject("B");
        b.Transform.SetParent(a.Transform);
        b.AddComponent<Probe>();
        var sibling = new SceneObject("C");
        sibling.Transform.SetParent(root.Transform);
        sibling.AddComponent<Probe>();
        Assert.Empty(Journal.Entries);

        root.SetActive(true);
        Assert.Equal(["Root.Create", "Root.Enabled", "A.Create", "A.Enabled", "B.Create", "B.Enabled", "C.Create", "C.Enabled"], Journal.Entries);

        Journal.Clear();
        root.SetActive(false);
        Assert.Equal(["Root.Disabled", "A.Disabled", "B.Disabled", "C.Disabled"], Journal.Entries);

        Journal.Clear();
        // Create belongs to the first activation; turning the tree on again runs Enabled alone.
        root.SetActive(true);
        Assert.Equal(["Root.Enabled", "A.Enabled", "B.Enabled", "C.Enabled"], Journal.Entries);
    }

    [Fact]
    public void An_object_never_active_runs_no_hooks_but_is_found_when_inactive_ones_are_included()
    {
        using var host = HeadlessHost.Start();
        var parent = new SceneObject("Parent");
        var hidden = new SceneObject("Hidden");
        hidden.SetActive(false);
        hidden.Transform.SetParent(parent.Transform);
        var probe = hidden.AddComponent<Probe>();
        host.Step(2);

        Assert.Empty(Journal.Entries);
        // By default, searches skip inactive objects, both across the scene and below a given
        // parent; a caller looking for hidden objects has to ask for them.
        Assert.Null(Objects.FindFirst<Probe>());
        Assert.Same(probe, Objects.FindFirst<Probe>(includeInactive: true));
        Assert.Same(probe, parent.GetComponentInChildren<Probe>(includeInactive: true));
        Assert.Null(parent.GetComponentInChildren<Probe>());
    }

    [Fact]
    public void A_disabled_component_is_created_but_neither_enabled_nor_begun_until_enabled()
    {
        using var host = HeadlessHost.Start();
        var holder = new SceneObject("X");
        holder.SetActive(false);
        var probe = holder.AddComponent<FrameProbe>();
        // Disabled while its object is still inactive, so that activation meets a component that
        // is already off. It gets Create then, and Enabled and Begin wait for the later switch.
        probe.Enabled = false;
        holder.SetActive(true);
        host.Step();
        Assert.Equal(["X.Create"], Journal.Entries);

        probe.Enabled = true;
        host.Step();
        Assert.Equal(["X.Create", "X.Enabled", "X.Begin", "X.Frame", "X.LateFrame"], Journal.Only("Create", "Enabled", "Begin", "Frame", "LateFrame"));
    }

    [Fact]
    public void A_component_enabled_during_the_frame_callbacks_begins_and_runs_next_frame()
    {
        using var host = HeadlessHost.Start();
        var late = new SceneObject("Late");
        late.SetActive(false);
        late.AddComponent<FrameProbe>();
        var early = new SceneObject("Early").AddComponent<FrameProbe>();
        // Activates Late in the middle of the frame callbacks, after the step has already begun
        // its components.
        early.OnFrameAction = () => late.SetActive(true);

        host.Step();
        Assert.DoesNotContain("Late.Frame", Journal.Entries);
        Assert.DoesNotContain("Late.Begin", Journal.Entries);
        // The leading dot matters: "Early.LateFrame" also ends in "Frame" but not in ".Frame".
        Assert.Equal(["Early.Frame"], Journal.Entries.Where(e => e.EndsWith(".Frame", StringComparison.Ordinal)));

        Journal.Clear();
        early.OnFrameAction = null;
        host.Step();
        // Begin runs ahead of the frame callbacks, so Late.Begin leads. In the callbacks
        // themselves Early comes first, because it was enabled earlier, even though Late was
        // created before it.
        Assert.Equal(["Late.Begin", "Early.Frame", "Late.Frame"], Journal.Only("Begin", "Frame"));
    }

    [Fact]
    public void Per_frame_callbacks_follow_the_order_components_were_last_enabled()
    {
        using var host = HeadlessHost.Start();
        var first = new SceneObject("First").AddComponent<FrameProbe>();
        new SceneObject("Second").AddComponent<FrameProbe>();
        host.Step();
        // Turning a component off and on again moves it to the end of the callback order, so First
        // now runs after Second.
        first.Enabled = false;
        first.Enabled = true;
        Journal.Clear();

        host.Step();

        Assert.Equal(["Second.Frame", "First.Frame"], Journal.Only("Frame"));
    }

    [Fact]
    public void A_failing_hook_is_logged_with_the_object_path_and_the_frame_goes_on()
    {
        using var host = HeadlessHost.Start(new HeadlessOptions { StartScene = "Main" }, () => Scenes.Register("Main", b =>
        {
            var parent = b.Add("Parent");
            b.Add("Bad", parent.Transform).AddComponent<Faulty>();
            // Added after the failing object, so its entries show that later components still get
            // their callbacks in that frame.
            b.Add<FrameProbe>("After");
        }));
        // An error is expected in this test, so the host has to be told to accept errors.
        host.AllowErrors();

        host.Step();

        Assert.Contains("After.Frame", Journal.Entries);
        Assert.Contains("After.LateFrame", Journal.Entries);
        var error = Assert.Single(host.Errors);
        // The logged path starts with the scene name and lists the parents down to the failing
        // object.
        Assert.Contains("Main/Parent/Bad", error.Message, StringComparison.Ordinal);
        Assert.Contains("probe failure", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Focus_and_pause_changes_reach_components_in_the_documented_order()
    {
        using var host = HeadlessHost.Start();
        new SceneObject("P").AddComponent<Probe>();
        host.Step();
        Journal.Clear();

        host.SetFocus(false);
        host.SetPaused(true);
        host.Step();
        Assert.Equal(["P.Focused(False)", "P.Paused(True)"], Journal.Entries);

        Journal.Clear();
        // Focus is set before pause here, yet Paused(False) is delivered first. The order of
        // delivery is fixed by the host and not by the order of these calls: focus goes first on
        // leaving, and pause goes first on coming back.
        host.SetFocus(true);
        host.SetPaused(false);
        host.Step();
        Assert.Equal(["P.Paused(False)", "P.Focused(True)"], Journal.Entries);
    }

    [Fact]
    public void Routines_stop_when_their_object_becomes_inactive()
    {
        using var host = HeadlessHost.Start();
        var obj = new SceneObject("R");
        var probe = obj.AddComponent<Probe>();
        var ticks = 0;
        probe.StartRoutine(Count());
        host.Step(2);
        // The count is one more than the steps, since the first pass, up to the first yield, needs
        // no step of its own.
        Assert.Equal(3, ticks);

        // Going inactive ends the routine for good: the object is active again at once, but two
        // more steps leave the count at 3.
        obj.SetActive(false);
        obj.SetActive(true);
        host.Step(2);
        Assert.Equal(3, ticks);

        // The loop has no exit, so the count stands still only if the host stops resuming it.
        System.Collections.IEnumerator Count()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
    }

    /// <summary>
    /// SetParent is called with null on an object that has no parent, so even a change without
    /// effect must be refused on the wrong thread.
    /// </summary>
    public static TheoryData<string, Action<SceneObject>> ChangesFromAnotherThread => new()
    {
        { "SetActive", o => o.SetActive(false) },
        { "AddComponent", o => o.AddComponent<Probe>() },
        { "SetParent", o => o.Transform.SetParent(null) },
        { "Destroy", o => Objects.Destroy(o) },
        { "Instantiate", o => Objects.Instantiate(o) },
    };

    [Theory]
    [MemberData(nameof(ChangesFromAnotherThread))]
    public void Changes_from_another_thread_are_refused(string change, Action<SceneObject> act)
    {
        using var host = HeadlessHost.Start();
        var obj = new SceneObject(change);
        Exception? caught = null;
        // The exception is caught inside the thread and checked after Join, because one left
        // unhandled on a plain thread would end the whole test process.
        var thread = new Thread(() =>
        {
            try
            {
                act(obj);
            }
            catch (Exception ex)
            {
                caught = ex;
            }
        });

        thread.Start();
        thread.Join();

        Assert.IsType<WrongThreadException>(caught);
        // The refusal has to come before any state changes, so the object is still active and has
        // no destroy pending.
        Assert.True(obj.ActiveSelf);
        Assert.False(obj.IsDestroyPending);
    }
}
