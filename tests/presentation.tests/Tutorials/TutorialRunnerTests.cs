/*
 * Checks the order of events a Tutorial raises and the state it leaves behind, for full, partial,
 * empty, forced, repeated and failing runs. TestDefinition supplies numbered steps that write to
 * the scene's log, and RecordingHandler adds the tutorial's events to the same log, so one list
 * shows how both interleave. Steps created with auto end by themselves while the host is stepped;
 * the others wait for Release, which lets a test stop the run inside a chosen step.
 */
using Quillmar.Framework.Tutorials;

namespace Quillmar.Presentation.Tests.Tutorials;

public sealed class TutorialRunnerTests
{
    /// <summary>
    /// "finished" is reported for each step of the tutorial, not just for those that ran: starting
    /// at step 2 of 3 still gives "finished 0" and "finished 1". A start index equal to the step
    /// count runs nothing but completes, as does a tutorial without steps.
    /// </summary>
    [Theory]
    [InlineData(3, 0, new[] { "started", "step 0 started", "run 0", "step 0 completed", "step 1 started", "run 1", "step 1 completed", "step 2 started", "run 2", "step 2 completed", "completed", "finished 0", "finished 1", "finished 2" })]
    [InlineData(3, 2, new[] { "started", "step 2 started", "run 2", "step 2 completed", "completed", "finished 0", "finished 1", "finished 2" })]
    [InlineData(3, 3, new[] { "started", "completed", "finished 0", "finished 1", "finished 2" })]
    [InlineData(0, 0, new[] { "started", "completed" })]
    public void A_run_reports_every_stage_in_order_from_its_first_step(int steps, int fromStep, string[] expected)
    {
        using var scene = new TutorialScene();
        var tutorial = Start(scene, steps, fromStep, withHandler: true, out var run);

        scene.Host.StepUntil(() => run.IsCompleted, 2);

        Assert.True(run.IsCompletedSuccessfully);
        // Start initialises the tutorial, which logs an "init" line per step. They are left out
        // here, as they come before the run.
        Assert.Equal(expected, scene.Log.Entries.Where(e => !e.StartsWith("init", StringComparison.Ordinal)));
        Assert.True(tutorial.Completed);
        Assert.False(tutorial.Started);
        Assert.Equal(0, tutorial.CurrentStep);
    }

    [Fact]
    public void A_tutorial_without_a_handler_runs_its_steps_silently()
    {
        using var scene = new TutorialScene();
        var tutorial = Start(scene, 2, 0, withHandler: false, out var run);

        scene.Host.StepUntil(() => run.IsCompleted, 2);

        Assert.True(tutorial.Completed);
        Assert.Equal(["init 0", "init 1", "run 0", "run 1", "finished 0", "finished 1"], scene.Log.Entries);
    }

    [Fact]
    public void ForceComplete_during_step_1_completes_at_once_and_the_returning_step_raises_nothing_more()
    {
        using var scene = new TutorialScene();
        var definition = new TestDefinition("Intro", 3, scene.Log);
        var tutorial = new Tutorial(definition);
        tutorial.SetTutorialHandler(new RecordingHandler(scene.Log));
        var run = tutorial.StartTutorialAsync(0);
        // The log is exact because releasing step 0 carries the run straight into step 1, without
        // a host frame in between.
        definition.Created[0].Release();
        Assert.Equal(1, tutorial.CurrentStep);

        // Completion is raised inside this call, while the body of step 1 is still waiting. The
        // run's task therefore stays open until that step returns.
        tutorial.ForceComplete();

        Assert.Equal(["started", "step 0 started", "run 0", "step 0 completed", "step 1 started", "run 1", "completed", "finished 0", "finished 1", "finished 2"], scene.Log.Entries);
        Assert.True(tutorial.Completed);
        Assert.False(run.IsCompleted);

        // Once step 1 returns, the run must notice the forced completion: no "step 1 completed" is
        // added, step 2 doesn't start, and the log stays at its 10 entries.
        definition.Created[1].Release();
        scene.Host.Step();

        Assert.True(run.IsCompletedSuccessfully);
        Assert.Equal(10, scene.Log.Entries.Count);
        Assert.False(definition.Created[2].Completed);
    }

    [Fact]
    public void A_second_run_of_a_completed_tutorial_raises_no_second_completed_event()
    {
        using var scene = new TutorialScene();
        var tutorial = Start(scene, 1, 0, withHandler: true, out var first);
        scene.Host.StepUntil(() => first.IsCompleted, 2);
        scene.Log.Entries.Clear();

        // Steps run and finish again on a repeat, but "completed" is missing, because the tutorial
        // already counts as completed from the first run.
        var second = tutorial.StartTutorialAsync(0);
        scene.Host.StepUntil(() => second.IsCompleted, 2);

        Assert.Equal(["started", "step 0 started", "run 0", "step 0 completed", "finished 0"], scene.Log.Entries);
    }

    [Fact]
    public void A_failing_step_ends_the_run_with_its_exception_and_raises_nothing_after_it()
    {
        using var scene = new TutorialScene();
        var definition = new TestDefinition("Intro", 2, scene.Log);
        var tutorial = new Tutorial(definition);
        tutorial.SetTutorialHandler(new RecordingHandler(scene.Log));
        // The steps exist as soon as the tutorial is constructed, so the body can be replaced
        // before the start.
        definition.Created[0].Body = (_, _) => throw new InvalidOperationException("broken step");

        var run = tutorial.StartTutorialAsync(0);

        Assert.True(run.IsFaulted);
        Assert.Equal("broken step", Assert.IsType<InvalidOperationException>(run.Exception!.InnerException).Message);
        Assert.Equal(["started", "step 0 started", "run 0"], scene.Log.Entries);
        // A failed run is not tidied up: the tutorial stays started and not completed, and no step
        // is reported as finished.
        Assert.True(tutorial.Started);
        Assert.False(tutorial.Completed);
    }

    private static Tutorial Start(TutorialScene scene, int steps, int fromStep, bool withHandler, out Task run)
    {
        var tutorial = new Tutorial(new TestDefinition("Intro", steps, scene.Log, auto: true));
        if (withHandler)
        {
            tutorial.SetTutorialHandler(new RecordingHandler(scene.Log));
        }

        // The handler is attached before this point so that it hears the "started" event, which
        // StartTutorialAsync raises before the first step.
        var init = tutorial.Initialize(new TutorialContext(scene.Context));
        Assert.True(init.IsCompletedSuccessfully);
        run = tutorial.StartTutorialAsync(fromStep);
        return tutorial;
    }
}
