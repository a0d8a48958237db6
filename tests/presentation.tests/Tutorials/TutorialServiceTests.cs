/*
 * Checks TutorialService as the handler of running tutorials, and the conditions that read its
 * state. A tutorial raises its events on the service, which updates and saves the matching record
 * first and then passes the event on to its listeners; queries and conditions answer from that
 * state. The tests compare the repository's list of saves with the shared log to prove the order.
 * Stored records are read when the service is activated, so they have to be in the repository
 * before that.
 */
using Quillmar.Framework.Conditions;
using Quillmar.Framework.Tutorials;
using Quillmar.Framework.Tutorials.Commands;
using Quillmar.Framework.Tutorials.Data;

namespace Quillmar.Presentation.Tests.Tutorials;

public sealed class TutorialServiceTests
{
    [Fact]
    public void A_first_two_step_run_saves_once_per_event_and_relays_each_after_its_save()
    {
        using var scene = new TutorialScene();
        var definition = new TestDefinition("Intro", 2, scene.Log, auto: true);
        var tutorial = definition.CreateTutorial();
        tutorial.SetTutorialHandler(scene.Service);
        // This must be the repository's own list and not a copy: the listener reads its count at
        // the moment of each event.
        var saves = scene.Repository.Saves;
        scene.Service.AddListener(new SaveCountingListener(scene.Log, saves));

        var run = tutorial.StartTutorialAsync(0);
        // The service counts as running as soon as the start call returns, before the host has
        // advanced a frame.
        Assert.True(scene.Service.IsTutorialRunning);
        scene.Host.StepUntil(() => run.IsCompleted, 2);

        // Six events give six saves: started, then started and completed for step 0 and for step
        // 1, then completed. The index moves to 1 when step 1 starts, not when step 0 completes,
        // and the last save clears the started flag and sets the index back to 0.
        Assert.Equal(
            [
                "Intro s=True c=False i=0",
                "Intro s=True c=False i=0",
                "Intro s=True c=False i=0",
                "Intro s=True c=False i=1",
                "Intro s=True c=False i=1",
                "Intro s=False c=True i=0",
            ],
            saves);
        // The number in each line already includes the save for that same event: "started after 1"
        // means one save was made before the listener was told. Relaying first would give 0 there.
        Assert.Equal(["started after 1", "step 0 started after 2", "run 0", "step 0 completed after 3", "step 1 started after 4", "run 1", "step 1 completed after 5", "completed after 6", "finished 0", "finished 1"], scene.Log.Entries);
        Assert.False(scene.Service.IsTutorialRunning);
        Assert.True(scene.Service.IsTutorialCompleted("Intro"));
        Assert.False(scene.Service.IsTutorialStarted("Intro"));
        Assert.Equal(0, scene.Service.GetLastTutorialStep("Intro"));
    }

    [Fact]
    public void A_step_event_for_a_tutorial_without_record_saves_nothing_but_is_relayed()
    {
        using var scene = new TutorialScene();
        var tutorial = new TestDefinition("Unknown", 1, scene.Log).CreateTutorial();
        scene.Service.AddListener(new RecordingHandler(scene.Log));

        // No started event was raised for this tutorial, so the service holds no record that a
        // step event could update. Listeners are told all the same, and the step query answers 0
        // for an unknown id.
        scene.Service.OnTutorialStepStarted(tutorial, new TestStep(0, scene.Log, auto: true));
        scene.Service.OnTutorialStepCompleted(tutorial, new TestStep(0, scene.Log, auto: true));

        Assert.Empty(scene.Repository.Saves);
        Assert.Equal(["step 0 started", "step 0 completed"], scene.Log.Entries);
        Assert.Equal(0, scene.Service.GetLastTutorialStep("Unknown"));
    }

    [Fact]
    public void Loaded_records_answer_the_queries_and_a_listener_may_leave_while_it_is_told()
    {
        using var scene = new TutorialScene();
        scene.Repository.Stored.Tutorials.Add(new TutorialData { TutorialID = "Old", Completed = true, CurrentStepIndex = 2 });
        scene.Repository.Stored.Tutorials.Add(new TutorialData { TutorialID = "Half", Started = true, CurrentStepIndex = 1 });
        // A second service on the same context is used, because it must be activated after the two
        // records were stored.
        var service = new TutorialService();
        service.Initialize(scene.Context);
        Assert.True(service.Activate(new()).IsCompletedSuccessfully);
        var leaving = new LeavingListener(service, scene.Log);
        service.AddListener(leaving);
        service.AddListener(new RecordingHandler(scene.Log, "second "));

        // The first listener removes itself during this call, and the second must still be reached
        // in the same round. In the second call the removed one stays silent, which leaves one
        // "leaving" and two "second started" lines.
        service.OnTutorialStarted(new TestDefinition("Old", 0, scene.Log).CreateTutorial());
        service.OnTutorialStarted(new TestDefinition("Old", 0, scene.Log).CreateTutorial());

        Assert.Equal(["leaving", "second started", "second started"], scene.Log.Entries);
        // Starting a tutorial again doesn't take its completed state away, and the existing record
        // is reused, so the store keeps its two entries.
        Assert.True(service.IsTutorialCompleted("Old"));
        Assert.True(service.IsTutorialStarted("Half"));
        Assert.Equal(1, service.GetLastTutorialStep("Half"));
        Assert.Equal(2, scene.Repository.Stored.Tutorials.Count);
    }

    [Fact]
    public void Duplicate_loaded_ids_make_the_activation_fail()
    {
        using var scene = new TutorialScene();
        scene.Repository.Stored.Tutorials.Add(new TutorialData { TutorialID = "Twice" });
        scene.Repository.Stored.Tutorials.Add(new TutorialData { TutorialID = "Twice" });
        var service = new TutorialService();
        service.Initialize(scene.Context);

        // The exception leaves the call itself and is not stored in the returned task, so the task
        // can be discarded here.
        Assert.Throws<ArgumentException>(() => { _ = service.Activate(new()); });
    }

    /// <summary>
    /// Each row holds a label, a factory, the expected status line, and the status before and after
    /// a run. The factory gives each case a fresh condition to initialise. "started, expected true"
    /// is false both times, since completion clears the started flag; "completed, expected false"
    /// is true beforehand, because a tutorial without a record counts as not completed.
    /// </summary>
    public static TheoryData<string, Func<ICondition>, string, bool, bool> Conditions => new()
    {
        { "completed, expected false", () => new IsTutorialCompletedCondition("Intro", false), "Intro Completed == False", true, false },
        { "completed, expected true", () => new IsTutorialCompletedCondition("Intro", true), "Intro Completed == True", false, true },
        { "started, expected true", () => new IsTutorialStartedCondition("Intro", true), "Intro Started == True", false, false },
        { "running, expected true", () => new IsTutorialRunningCondition(true), "IsTutorialRunningCondition True", false, false },
        { "running, expected false", () => new IsTutorialRunningCondition(false), "IsTutorialRunningCondition False", true, true },
    };

    [Theory]
    [MemberData(nameof(Conditions))]
    public void A_state_condition_reports_its_line_before_and_after_a_run(string name, Func<ICondition> make, string line, bool before, bool after)
    {
        using var scene = new TutorialScene();
        _ = name;
        var condition = make();
        ((TutorialStateCondition)condition).Initialize(scene.Context);

        Assert.Equal([(line, before)], Status(condition));
        RunToCompletion(scene, "Intro");
        // The same instance is asked again without being initialised anew, so a condition has to
        // read the service's present state and not keep an earlier answer.
        Assert.Equal([(line, after)], Status(condition));
    }

    [Fact]
    public void Started_and_running_conditions_hold_between_the_started_and_the_completed_event()
    {
        using var scene = new TutorialScene();
        var started = new IsTutorialStartedCondition("Intro", true);
        var running = new IsTutorialRunningCondition(true);
        var both = new AndCondition(started, running);
        var either = new OrCondition(new IsTutorialCompletedCondition("Intro", true), running);
        // Initialising a group hands the context on to its children, which are not initialised
        // separately here. The running condition belongs to both groups and therefore has to bear
        // being initialised twice.
        both.Initialize(scene.Context);
        either.Initialize(scene.Context);
        var tutorial = new TestDefinition("Intro", 1, scene.Log).CreateTutorial();
        tutorial.SetTutorialHandler(scene.Service);

        Assert.False(both.IsTrue());
        Assert.False(either.IsTrue());
        // The step is created without auto and is not released, so the run stays inside step 0
        // while the conditions are read.
        var run = tutorial.StartTutorialAsync(0);
        Assert.True(both.IsTrue());
        Assert.True(either.IsTrue());

        var tree = new List<ConditionInfo>();
        either.GetConditionStatusInfo(tree);
        // A group adds one entry of its own and puts its children beneath it, in the order they
        // were given to the constructor.
        Assert.Equal("OrCondition", tree[0].Name);
        Assert.Equal([("Intro Completed == True", false), ("IsTutorialRunningCondition True", true)], tree[0].Childs!.Select(c => (c.Name, c.Status)));

        ((Tutorial)tutorial).ForceComplete();
        // Forcing completion turns started and running false together, which breaks the AND. The
        // OR stays true, as its completed branch takes over from the running one.
        Assert.False(both.IsTrue());
        Assert.True(either.IsTrue());
        _ = run;
    }

    [Fact]
    public void A_state_condition_without_a_tutorial_service_is_refused_with_its_reason()
    {
        using var scene = new TutorialScene();
        var condition = new IsTutorialRunningCondition(true);

        // The context holds no services. The condition must refuse when it is initialised, naming
        // the missing service, and not wait until its first evaluation.
        var error = Assert.Throws<InvalidOperationException>(() => condition.Initialize(new TutorialContext(new Quillmar.Game.AppContext())));
        Assert.Contains("ITutorialService", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Turns the entries into tuples, which compare by value in the assertions. It reads the top
    /// level and leaves out children.
    /// </summary>
    private static List<(string, bool)> Status(ICondition condition)
    {
        var status = new List<ConditionInfo>();
        condition.GetConditionStatusInfo(status);
        return [.. status.Select(s => (s.Name, s.Status))];
    }

    /// <summary>
    /// The service is attached as the handler, since that is how the run changes the state the
    /// conditions read.
    /// </summary>
    private static void RunToCompletion(TutorialScene scene, string id)
    {
        var tutorial = new TestDefinition(id, 1, scene.Log, auto: true).CreateTutorial();
        tutorial.SetTutorialHandler(scene.Service);
        var run = tutorial.StartTutorialAsync(0);
        scene.Host.StepUntil(() => run.IsCompleted, 2);
    }

    private sealed class SaveCountingListener(TutorialLog log, List<string> saves) : ITutorialEventHandler
    {
        public void OnTutorialStarted(ITutorial tutorial) => log.Add($"started after {saves.Count}");

        public void OnTutorialStepCompleted(ITutorial tutorial, ITutorialStep step) => log.Add($"step {step.Index} completed after {saves.Count}");

        public void OnTutorialStepStarted(ITutorial tutorial, ITutorialStep step) => log.Add($"step {step.Index} started after {saves.Count}");

        public void OnTutorialCompleted(ITutorial tutorial) => log.Add($"completed after {saves.Count}");
    }

    /// <summary>
    /// Removes itself from inside a notification, which changes the listener collection while the
    /// service is going through it.
    /// </summary>
    private sealed class LeavingListener(TutorialService service, TutorialLog log) : ITutorialEventHandler
    {
        public void OnTutorialStarted(ITutorial tutorial)
        {
            log.Add("leaving");
            service.RemoveListener(this);
        }

        public void OnTutorialStepCompleted(ITutorial tutorial, ITutorialStep step)
        {
        }

        public void OnTutorialStepStarted(ITutorial tutorial, ITutorialStep step)
        {
        }

        public void OnTutorialCompleted(ITutorial tutorial)
        {
        }
    }
}
