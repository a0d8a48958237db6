/*
 * Runs tutorials through a command processor and checks what a run creates, logs, saves and
 * releases. Pipeline registers a SceneTutorialCommand for the s_Main trigger, and Process with
 * that trigger starts it. The command then makes its context, overlay and steps while the host is
 * stepped. RegisterOverlay supplies the overlay asset for the tests that need one and returns the
 * reference whose count shows whether it was released. Order is read from the shared log, which
 * the steps write to, as does the recording handler where one is added.
 */
using Quillmar.Engine;
using Quillmar.Engine.Assets;
using Quillmar.Engine.UI;
using Quillmar.Framework.AssetLoading;
using Quillmar.Framework.Core;
using Quillmar.Framework.Tutorials;
using Quillmar.Framework.Tutorials.Commands;
using Quillmar.Framework.Tutorials.GraphicOverlay;
using Quillmar.Framework.Tutorials.Settings;
using Quillmar.Game.Commands;
using EngineAssets = Quillmar.Engine.Assets.Assets;

namespace Quillmar.Presentation.Tests.Tutorials;

public sealed class TutorialCommandTests
{
    /// <summary>
    /// The template registration, the catalogue entry and the asset reference must all use this
    /// same key.
    /// </summary>
    private const string OverlayKey = "7e57c0de7e57c0de7e57c0de7e57c0de";
    /// <summary>
    /// Serves both as the command's trigger and as the argument to Process, which have to match for
    /// the command to start.
    /// </summary>
    private static readonly HashString s_Main = new("MainScreen");

    [Fact]
    public void Each_run_makes_a_new_tutorial_context_and_overlay_copy_and_cleans_them_up_before_finishing()
    {
        using var scene = new TutorialScene();
        var reference = RegisterOverlay();
        var definition = new TestDefinition("Intro", 1, scene.Log, overlay: reference);
        var (processor, command) = Pipeline(scene, definition);
        scene.Service.AddListener(new RecordingHandler(scene.Log));
        var seen = new List<(ITutorial?, ITutorialContext?, ITutorialGraphicOverlay?)>();

        for (var run = 0; run < 2; run++)
        {
            processor.Process(s_Main);
            // The step counts as running once it waits on its gate, and by then the context and
            // overlay can be inspected.
            scene.Host.StepUntil(() => definition.Created.Count == run + 1 && definition.Created[run].IsRunning, 2);
            var step = definition.Created[run];
            var overlay = step.Context!.GraphicOverlay!;
            seen.Add((command.Tutorial, step.Context, overlay));
            Assert.Equal("Canvas/TutorialOverlay", overlay.Object.HierarchyPath);
            Assert.Same(scene.Canvas, ((TutorialGraphicOverlay)overlay).ParentCanvas);
            // One reference is held during the run. It must be back at 0 after cleanup, or the
            // overlay asset would stay loaded between runs.
            Assert.Equal(1, reference.References);
            Assert.Same(command, processor.RunningCommand);

            // Opens the gate; the frames after it let the command finish and clean up.
            step.Release();
            scene.Host.Step(2);

            Assert.Null(processor.RunningCommand);
            Assert.True(overlay.Object.IsDestroyed);
            Assert.Equal(0, reference.References);
            Assert.Null(command.TutorialContext);
        }

        // The values are kept across both runs, so two distinct ones show that the second run
        // reused nothing from the first.
        Assert.Equal(2, seen.Select(s => s.Item1).Distinct().Count());
        Assert.Equal(2, seen.Select(s => s.Item2).Distinct().Count());
        Assert.Equal(2, seen.Select(s => s.Item3).Distinct().Count());
        // The "run" lines come from the step's own body and are dropped, leaving the service
        // events and the step's setup and teardown.
        var events = scene.Log.Entries.Where(e => !e.StartsWith("run", StringComparison.Ordinal)).ToList();
        Assert.Equal(
            ["init 0", "started", "step 0 started", "step 0 completed", "completed", "finished 0", "deinit 0",
             "init 0", "started", "step 0 started", "step 0 completed", "completed", "finished 0", "deinit 0"],
            events);
        Assert.Equal("Intro s=False c=True i=0", scene.Repository.Saves[^1]);
        // The fourth save from the end has started and completed both set, as when a finished
        // tutorial is started again. The last save has started cleared, so completed survives a
        // repeat.
        Assert.Equal("Intro s=True c=True i=0", scene.Repository.Saves[^4]);
    }

    [Fact]
    public void A_failing_step_is_logged_and_the_run_is_still_cleaned_up_and_finished()
    {
        using var scene = new TutorialScene();
        scene.Host.AllowErrors();
        var reference = RegisterOverlay();
        var definition = new TestDefinition("Broken", 1, scene.Log, overlay: reference);
        var (processor, command) = Pipeline(scene, definition);
        ITutorialGraphicOverlay? overlay = null;
        // Must be set before Process, because a step copies the body when it is made. Waiting a
        // frame first makes the failure come from a running step instead of from the call that
        // starts it.
        definition.StepBody = async (context, _) =>
        {
            overlay = context!.GraphicOverlay;
            await Quillmar.Engine.Timing.Frame.Next();
            throw new InvalidOperationException("the step broke");
        };

        processor.Process(s_Main);
        scene.Host.StepUntil(() => processor.RunningCommand is null, 2);

        Assert.True(overlay!.Object.IsDestroyed);
        Assert.Equal(0, reference.References);
        Assert.Contains("deinit 0", scene.Log.Entries);
        Assert.Contains(scene.Host.Errors, e => e.Message.Contains("TutorialCommand Broken failed", StringComparison.Ordinal) && e.Message.Contains("the step broke", StringComparison.Ordinal));
        // The failed run leaves the tutorial started but not completed, even though its overlay
        // and step were cleaned up.
        Assert.True(scene.Service.IsTutorialStarted("Broken"));
        Assert.False(scene.Service.IsTutorialCompleted("Broken"));
    }

    [Fact]
    public void A_tutorial_without_overlay_runs_with_none_and_a_completed_condition_stops_a_second_run()
    {
        using var scene = new TutorialScene();
        var definition = new TestDefinition("Plain", 1, scene.Log, auto: true);
        // The condition holds while "Plain" is not completed, so it lets the first run through and
        // refuses the second.
        var (processor, command) = Pipeline(scene, definition, new IsTutorialCompletedCondition("Plain", false));

        processor.Process(s_Main);
        scene.Host.StepUntil(() => processor.RunningCommand is null, 2);
        processor.Process(s_Main);

        Assert.Null(processor.RunningCommand);
        Assert.Null(definition.Created[0].Context!.GraphicOverlay);
        // A second run would have made another step, so a single one proves that the second
        // trigger started nothing.
        Assert.Single(definition.Created);
        Assert.Equal("TutorialCommand Plain", command.CMDName());
    }

    /// <summary>
    /// Replaces the static catalogue with one that holds a single entry, whose location is the key
    /// under which the template builder is registered.
    /// </summary>
    private static AssetReferenceAuto RegisterOverlay()
    {
        Templates.Register(OverlayKey, TutorialOverlayTemplate.Build);
        var catalog = new AssetCatalog();
        catalog.Add(new AssetCatalogEntry { key = OverlayKey, type = "SceneObject", location = OverlayKey });
        EngineAssets.Catalog = catalog;
        return new AssetReferenceAuto(OverlayKey);
    }

    /// <summary>
    /// Without a condition the command can run again on the same trigger, which the test with two
    /// runs depends on.
    /// </summary>
    private static (CommandProcessor, SceneTutorialCommand) Pipeline(TutorialScene scene, TestDefinition definition, Quillmar.Framework.Conditions.ICondition? condition = null)
    {
        var command = new SceneTutorialCommand(definition, scene.Canvas.Transform, condition);
        var processor = new CommandProcessor(scene.Context);
        processor.RegisterCommand(command, initialize: true);
        return (processor, command);
    }

    /// <summary>
    /// Made repeatable so that one registered command can serve several runs.
    /// </summary>
    private sealed class SceneTutorialCommand(ITutorialDefinition definition, Transform parent, Quillmar.Framework.Conditions.ICondition? condition)
        : TutorialCommand(10, definition, [s_Main], condition, repeatable: true, blocking: false, important: true)
    {
        /// <summary>
        /// Builds a new context per call, which is why two runs do not share one.
        /// </summary>
        protected override ITutorialContext CreateContext(IContext context) => new TutorialContext(context);

        /// <summary>
        /// The overlay copy is placed under this transform, which gives it the path
        /// "Canvas/TutorialOverlay".
        /// </summary>
        protected override Transform GetOverlayParent() => parent;
    }
}
