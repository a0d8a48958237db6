/*
 * Checks when scene loads and unloads take effect, in which order they are announced and what
 * survives them. RegisterScenes is handed to HeadlessHost.Start, registers four scenes with one
 * Probe each and records load and unload events in m_Events, while the probes write their hooks to
 * Journal. Load and unload calls only make a request, and a later host.Step carries it out. Tests
 * therefore look at the state both before and after stepping, and clear the recorded events of the
 * start scene where they compare the lists.
 */
using Quillmar.Engine.Headless;
using Quillmar.Engine.Timing;

namespace Quillmar.Engine.Tests.Core;

[Collection("Engine")]
public sealed class SceneTests
{
    private readonly List<string> m_Events = [];

    /// <summary>
    /// xUnit creates a new instance for each test, so m_Events starts empty by itself, but the
    /// static Journal has to be emptied here.
    /// </summary>
    public SceneTests() => Journal.Clear();

    private void RegisterScenes()
    {
        foreach (var name in new[] { "Boot", "Menu", "Game", "Overlay" })
        {
            // The root is named after its scene, so a journal entry such as "MenuRoot.Begin" tells
            // which scene it came from.
            Scenes.Register(name, b => b.Add<Probe>(name + "Root"));
        }

        Scenes.SceneLoaded += (scene, mode) => m_Events.Add($"loaded {scene.Name} {mode}");
        Scenes.SceneUnloaded += scene => m_Events.Add($"unloaded {scene.Name}");
    }

    [Fact]
    public void A_single_load_unloads_every_other_scene_first_then_builds_and_announces_the_new_one()
    {
        using var host = HeadlessHost.Start(new HeadlessOptions { StartScene = "Boot" }, RegisterScenes);
        // Puts a second scene beside Boot, so the single load has more than one to remove.
        Scenes.LoadAsync("Overlay", LoadMode.Additive);
        host.Step();
        m_Events.Clear();
        Journal.Clear();

        var operation = Scenes.LoadAsync("Menu");
        Assert.False(operation.IsDone);
        Assert.Equal(0f, operation.Progress);
        host.Step();

        Assert.Equal(["unloaded Boot", "unloaded Overlay", "loaded Menu Single"], m_Events);
        // Both old scenes are torn down completely before the new one is built, and the new probe
        // gets as far as Begin within the same step.
        Assert.Equal(["BootRoot.Disabled", "BootRoot.Destroyed", "OverlayRoot.Disabled", "OverlayRoot.Destroyed", "MenuRoot.Create", "MenuRoot.Enabled", "MenuRoot.Begin"], Journal.Entries);
        Assert.True(operation.IsDone);
        Assert.Equal(1f, operation.Progress);
        Assert.Equal("Menu", operation.Scene!.Name);
        Assert.Equal("Menu", Scenes.Active!.Name);
        Assert.Equal(["Menu"], Scenes.Loaded.Select(s => s.Name));
    }

    [Fact]
    public void Additive_loads_keep_loaded_scenes_and_the_active_one_and_unloads_announce_in_request_order()
    {
        using var host = HeadlessHost.Start(new HeadlessOptions { StartScene = "Boot" }, RegisterScenes);
        m_Events.Clear();

        Scenes.LoadAsync("Game", LoadMode.Additive);
        Scenes.LoadAsync("Overlay", LoadMode.Additive);
        Assert.Empty(m_Events);
        host.Step();
        Assert.Equal(["loaded Game Additive", "loaded Overlay Additive"], m_Events);
        Assert.Equal(["Boot", "Game", "Overlay"], Scenes.Loaded.Select(s => s.Name));
        // An additive load leaves the active scene alone, unlike the single load above.
        Assert.Equal("Boot", Scenes.Active!.Name);

        m_Events.Clear();
        var overlay = Scenes.GetLoaded("Overlay")!;
        var unload = Scenes.UnloadAsync(overlay);
        Scenes.UnloadAsync(Scenes.GetLoaded("Game")!);
        // The unload is only requested so far; the scene counts as loaded until the step.
        Assert.True(overlay.IsLoaded);
        host.Step();

        Assert.Equal(["unloaded Overlay", "unloaded Game"], m_Events);
        Assert.True(unload.IsDone);
        Assert.False(overlay.IsLoaded);
        Assert.True(Objects.FindFirst<Probe>() is { } probe && probe.Object.Name == "BootRoot");
    }

    [Fact]
    public void Objects_kept_across_scenes_survive_a_single_load_and_are_found_after_loaded_scenes()
    {
        using var host = HeadlessHost.Start(new HeadlessOptions { StartScene = "Boot" }, RegisterScenes);
        var keeper = new SceneObject("Keeper");
        var child = new SceneObject("Child");
        child.Transform.SetParent(keeper.Transform);
        var kept = child.AddComponent<Probe>();

        // Called with a component on the child, yet the child's root, Keeper, has to move to the
        // persistent scene as well.
        Objects.KeepAcrossScenes(kept);
        Scenes.LoadAsync("Menu");
        host.Step();

        Assert.False(keeper.IsDestroyed);
        Assert.True(keeper.Scene!.IsPersistent);
        // BootRoot is gone, and the kept probe comes after the one in the loaded scene although it
        // was created earlier.
        Assert.Equal(["MenuRoot", "Child"], Objects.FindAll<Probe>().Select(p => p.Object.Name));
    }

    [Fact]
    public void Awaiting_a_load_resumes_in_the_update_step_of_the_frame_it_completes()
    {
        using var host = HeadlessHost.Start(new HeadlessOptions { StartScene = "Boot" }, RegisterScenes);
        string? resumedAt = null;
        // The call runs at once up to its first await. The first step gets it past Frame.Next to
        // the load request, and the second completes the load and resumes it. The outcome is read
        // from resumedAt, so the task is not kept.
        _ = Await();
        host.Step();
        Assert.Null(resumedAt);
        host.Step();

        Assert.Equal("Game@2:Update", resumedAt);

        async Task Await()
        {
            await Frame.Next();
            var scene = await Scenes.LoadAsync("Game", LoadMode.Additive);
            resumedAt = $"{scene!.Name}@{FrameTime.FrameCount}:{FrameScheduler.Current!.CurrentPhase}";
        }
    }

    [Fact]
    public void Time_since_scene_load_restarts_when_a_load_completes()
    {
        using var host = HeadlessHost.Start(new HeadlessOptions { StartScene = "Boot", FrameTime = 0.1f }, RegisterScenes);
        host.Step(5);
        Assert.True(FrameTime.SinceSceneLoad > 0.4f);

        Scenes.LoadAsync("Menu");
        host.Step();
        // The first step carries out the load and restarts the clock. This one adds a single frame
        // of 0.1 s, the middle of the accepted range.
        host.Step();

        Assert.InRange(FrameTime.SinceSceneLoad, 0.05f, 0.15f);
    }

    [Fact]
    public void Unknown_scenes_and_the_persistent_scene_are_refused()
    {
        using var host = HeadlessHost.Start(new HeadlessOptions { StartScene = "Boot" }, RegisterScenes);

        // Both refusals are thrown by the call itself, so no step is needed.
        Assert.Throws<ArgumentException>(() => Scenes.LoadAsync("Nowhere"));
        Assert.Throws<InvalidOperationException>(() => Scenes.UnloadAsync(Scenes.Persistent));
    }

    private sealed class LoadOnInput : IEngineSystem
    {
        public SceneOperation? Operation { get; private set; }

        /// <summary>
        /// The input step comes round every frame; ??= makes only the first one ask for the load.
        /// </summary>
        public void DispatchInput() => Operation ??= Scenes.LoadAsync("Game", LoadMode.Additive);
    }

    [Fact]
    public void A_load_asked_for_during_the_input_step_is_carried_out_next_frame()
    {
        var system = new LoadOnInput();
        var options = new HeadlessOptions { StartScene = "Boot" };
        // Systems are read from the options at start, so this one has to be added before the host
        // is created.
        options.Systems.Add(system);
        using var host = HeadlessHost.Start(options, RegisterScenes);

        host.Step();
        Assert.False(system.Operation!.IsDone);
        Assert.False(Scenes.IsLoaded("Game"));

        host.Step();
        Assert.True(system.Operation.IsDone);
        Assert.True(Scenes.IsLoaded("Game"));
    }
}
