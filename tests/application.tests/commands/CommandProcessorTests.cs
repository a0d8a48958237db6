/*
 * Checks how commands are queued and run by category. Processing a category takes its commands
 * whose conditions hold, starts the one with the highest priority and lets the others wait until
 * the running one finishes. Probe commands write their names into a shared list, from which the
 * tests read the run order, and mostly finish when the test says so. The last test covers the
 * service that builds and resets a processor. Because the log and journal are process-wide, the
 * class belongs to a collection that does not run in parallel.
 */
using Quillmar.Engine;
using Quillmar.Framework.Conditions;
using Quillmar.Framework.Core;
using Quillmar.Framework.Services;
using Quillmar.Game.Commands;

namespace Quillmar.Game.Tests.Commands;

[Collection(nameof(CommandJournal))]
public sealed class CommandProcessorTests
{
    private static readonly HashString s_Main = new("MainScreen");
    private static readonly HashString s_Offline = new("NoInternet");

    /// <summary>
    /// Shared by the probes of one test and new for each test, since xUnit makes a new instance of
    /// the class every time.
    /// </summary>
    private readonly List<string> m_Runs = [];
    private readonly CommandProcessor m_Processor = new(new AppContext());

    [Fact]
    public void Processing_a_category_without_commands_does_nothing()
    {
        m_Processor.Process(s_Main);
        Assert.Null(m_Processor.RunningCommand);
        // An idle processor reports -1, because 0 is a real journal id, as a later test shows.
        Assert.Equal(-1, m_Processor.RunningCommandJournalId);
    }

    [Fact]
    public void Higher_priority_runs_first_and_equal_priorities_keep_registration_order()
    {
        // With priorities 50, 100 and 50, high overtakes low, while low stays ahead of low2
        // because it was registered earlier.
        Register(new Probe("low", m_Runs, 50, s_Main), new Probe("high", m_Runs, 100, s_Main), new Probe("low2", m_Runs, 50, s_Main));

        m_Processor.Process(s_Main);
        // Each finish starts the next waiting command, so three commands need three finishes.
        FinishRunning();
        FinishRunning();
        FinishRunning();

        Assert.Equal(["high", "low", "low2"], m_Runs);
    }

    [Fact]
    public void Processing_while_a_command_runs_only_queues_and_never_twice()
    {
        var first = new Probe("first", m_Runs, 10, s_Main);
        var other = new Probe("other", m_Runs, 10, s_Offline);
        Register(first, other);

        m_Processor.Process(s_Main);
        m_Processor.Process(s_Offline);
        // Other is already waiting at this point, and first is still running at the next call, so
        // neither is queued again.
        m_Processor.Process(s_Offline);
        m_Processor.Process(s_Main);

        Assert.Same(first, m_Processor.RunningCommand);
        Assert.Equal(0, m_Processor.RunningCommandJournalId);
        Assert.Equal([other], m_Processor.QueuedCommands);
        FinishRunning();
        Assert.Same(other, m_Processor.RunningCommand);
        Assert.Equal(["first", "other"], m_Runs);
    }

    [Fact]
    public void A_command_whose_condition_turned_false_in_the_queue_is_dropped_and_the_next_runs()
    {
        var gate = new Switch(true);
        var running = new Probe("running", m_Runs, 100, s_Main);
        var gated = new Probe("gated", m_Runs, 50, s_Main, gate);
        var last = new Probe("last", m_Runs, 10, s_Main);
        Register(running, gated, last);

        m_Processor.Process(s_Main);
        // The gate was true when the category was processed, so gated is in the queue. Turning it
        // false now shows that the condition is tested again when the command's turn comes.
        gate.Value = false;
        FinishRunning();

        Assert.Same(last, m_Processor.RunningCommand);
        Assert.Equal(["running", "last"], m_Runs);
        Assert.Empty(m_Processor.QueuedCommands);
    }

    [Fact]
    public void Conditions_are_prepared_and_tested_when_the_category_is_processed()
    {
        var gate = new Switch(false);
        Register(new Probe("gated", m_Runs, 1, s_Main, gate));

        m_Processor.Process(s_Main);
        Assert.Empty(m_Runs);
        // The condition is prepared even though it then turns out false, so it can refresh its
        // state before being tested.
        Assert.Equal(1, gate.Prepared);

        gate.Value = true;
        m_Processor.Process(s_Main);
        Assert.Equal(["gated"], m_Runs);
        // One preparation for each Process call: the count is 2, not 3, so starting the command at
        // once does not prepare its condition again.
        Assert.Equal(2, gate.Prepared);
    }

    [Fact]
    public void A_blocking_command_drops_every_waiting_command_of_any_category()
    {
        // One waiting command shares the blocker's category and one does not; both must be gone
        // once the blocker has finished.
        var blocker = new Probe("blocker", m_Runs, 100, s_Main) { IsBlocking = true };
        Register(blocker, new Probe("same", m_Runs, 10, s_Main), new Probe("other", m_Runs, 10, s_Offline));

        m_Processor.Process(s_Main);
        m_Processor.Process(s_Offline);
        FinishRunning();

        Assert.Null(m_Processor.RunningCommand);
        Assert.Empty(m_Processor.QueuedCommands);
        Assert.Equal(["blocker"], m_Runs);
    }

    [Fact]
    public void A_non_repeatable_command_leaves_the_processor_after_its_first_run()
    {
        // The first Process runs once and then again; the second finds only again, which gives
        // once, again, again.
        var once = new Probe("once", m_Runs, 10, s_Main, repeatable: false);
        var again = new Probe("again", m_Runs, 5, s_Main);
        Register(once, again);

        m_Processor.Process(s_Main);
        FinishRunning();
        FinishRunning();
        m_Processor.Process(s_Main);
        FinishRunning();

        Assert.Equal(["once", "again", "again"], m_Runs);
        Assert.Equal([again], m_Processor.GetAllCommands());
    }

    [Fact]
    public void Categories_whose_names_share_a_hash_share_one_list()
    {
        var a = new HashString("MainScreen");
        // Built from a character array to get a separate string object, so the keys can only match
        // by content and not by reference.
        var b = new HashString(new string("MainScreen".ToCharArray()));
        Register(new Probe("x", m_Runs, 1, a));
        m_Processor.Process(b);
        Assert.Equal(["x"], m_Runs);
    }

    [Fact]
    public void A_category_constant_becomes_the_key_of_its_display_name()
    {
        Register(new Probe("x", m_Runs, 1, s_Main));
        // The key comes from the display name given to the constant, not from its field name Main
        // or its number.
        var key = TestCategories.Main.ToKey();
        Assert.Equal(s_Main, key);
        Assert.Equal("MainScreen", key.ToString());
        m_Processor.Process(key);
        Assert.Equal(["x"], m_Runs);
    }

    [Fact]
    public void A_command_finishing_inside_its_execute_lets_the_next_run_at_once()
    {
        // Both probes call Finish from within OnExecute, so the whole chain runs inside one
        // Process call and the test finishes nothing by hand.
        Register(new Probe("a", m_Runs, 2, s_Main) { FinishAtOnce = true }, new Probe("b", m_Runs, 1, s_Main) { FinishAtOnce = true });
        m_Processor.Process(s_Main);
        Assert.Equal(["a", "b"], m_Runs);
        Assert.Null(m_Processor.RunningCommand);
    }

    [Fact]
    public void A_failing_command_is_logged_and_ended_so_the_queue_goes_on()
    {
        // The sink is attached to the global log, so it is removed in the finally block even when
        // an assertion fails.
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            var failing = new Probe("failing", m_Runs, 10, s_Main, repeatable: false) { Throws = true };
            var next = new Probe("next", m_Runs, 5, s_Main);
            Register(failing, next);

            m_Processor.Process(s_Main);

            Assert.Same(next, m_Processor.RunningCommand);
            // A run that throws still counts as the first run of a non-repeatable command, so the
            // command leaves the processor.
            Assert.DoesNotContain(failing, m_Processor.GetAllCommands());
            Assert.Contains(sink.Errors, e => e.Message.Contains("broken command", StringComparison.Ordinal));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    [Fact]
    public void A_late_finish_from_a_command_that_no_longer_runs_is_ignored()
    {
        var first = new Probe("first", m_Runs, 10, s_Main);
        var second = new Probe("second", m_Runs, 5, s_Main);
        Register(first, second);

        m_Processor.Process(s_Main);
        first.Done();
        // The first Done started second. This repeated one comes from a command that is no longer
        // running and must not end its successor.
        first.Done();
        Assert.Same(second, m_Processor.RunningCommand);

        m_Processor.ForceCloseRunningCmd();
        // Second was already closed by force, so its own finish comes too late and changes
        // nothing.
        second.Done();
        Assert.Null(m_Processor.RunningCommand);
        Assert.Equal(1, second.ForceClosed);
    }

    [Fact]
    public void Important_and_typed_queries_see_the_running_and_the_queued_commands()
    {
        Register(new Probe("a", m_Runs, 10, s_Main), new ImportantProbe(m_Runs, s_Main));
        // Registering is not enough: an important command counts once it is running or queued.
        Assert.False(m_Processor.IsSomethingImportantRunning());
        m_Processor.Process(s_Main);
        Assert.True(m_Processor.IsSomethingImportantRunning());
        Assert.True(m_Processor.IsRunningOrScheduled<ImportantProbe>());
        // The count takes in the running command as well as the queued one, and ImportantProbe
        // counts as a Probe because it derives from it.
        Assert.Equal(2, m_Processor.GetCommandsInQueueCount<Probe>());
        Assert.True(new WaitForAllImportantCommands(m_Processor).KeepWaiting);
        // Without a processor there is nothing to wait for, so the wait ends at once.
        Assert.False(new WaitForAllImportantCommands(null).KeepWaiting);
    }

    [Fact]
    public void To_string_and_journal_data_describe_the_command()
    {
        var probe = new Probe("p", m_Runs, 70, s_Main, repeatable: false, extraCategory: s_Offline) { IsBlocking = true };
        // The text begins with the class name, Probe, whereas the journal's Type below takes the
        // name from CMDName, p. The category separators differ as well.
        Assert.Equal("Probe_P70_CMainScreen,NoInternet_RFalse_BTrue", probe.ToString());
        var data = probe.DEBUG_GetJournalData();
        Assert.Equal("p", data["Type"]);
        Assert.Equal(70, data["Priority"]);
        Assert.Equal("MainScreen ; NoInternet", data["Categories"]);
        Assert.Equal(false, data["Repeatable"]);
        Assert.Equal(true, data["Blocking"]);
    }

    [Fact]
    public void Condition_status_lines_walk_the_tree_depth_first()
    {
        var plain = new Probe("p", m_Runs, 1, s_Main);
        // A command without a condition counts as allowed, and its condition count is 0.
        Assert.Equal("Condition is null == true", plain.DEBUG_GetConditionInfo());
        Assert.Equal(0, plain.DEBUG_GetConditionCount());

        var probe = new Probe("p", m_Runs, 1, s_Main, new AndCondition(new Switch(true), new OrCondition(new Switch(false))));
        // A parent is listed before its children, and each level adds one more bar to the indent.
        // The outer condition is False because its second child, an OrCondition over a single
        // false switch, is False.
        Assert.Equal(
            "\n  └AndCondition: False\n  │  └Switch: True\n  │  └OrCondition: False\n  │  │  └Switch: False",
            probe.DEBUG_GetConditionInfo());
        // The two combining conditions count as well as the two switches, which makes 4.
        Assert.Equal(4, probe.DEBUG_GetConditionCount());
    }

    [Fact]
    public void Initialising_a_command_initialises_its_condition_with_the_context()
    {
        var gate = new Switch(true);
        var context = new AppContext();
        var processor = new CommandProcessor(context);
        // Registered with false, so the gate has no context until the processor itself is
        // initialised.
        processor.RegisterCommands([new Probe("p", m_Runs, 1, s_Main, gate)], false);
        Assert.Null(gate.Context);
        processor.Initialize();
        Assert.Same(context, gate.Context);
    }

    [Fact]
    public void A_service_builds_a_fresh_processor_when_started_and_on_reset()
    {
        var service = new TestService(m_Runs);
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            // Resetting before the start is answered with a logged error and no exception, which
            // is why a sink has to be listening.
            service.ResetCommands();
            Assert.Contains(sink.Errors, e => e.Message == "Reset: CommandProcessor is not Started! We can't reset it's state.");
        }
        finally
        {
            Log.RemoveSink(sink);
        }

        // The context comes first and OnStart afterwards; the processor exists once OnStart has
        // run.
        service.Initialize(new AppContext());
        service.OnStart();
        Assert.True(service.IsCommandProcessorStarted);
        var first = service.CommandProcessor;
        service.CommandProcessor!.Process(s_Main);
        service.ResetCommands();
        Assert.NotSame(first, service.CommandProcessor);
        // Reset also empties the old processor, so a caller still holding it finds no commands
        // there, although svc was running.
        Assert.Empty(first!.GetAllCommands());
        Assert.Single(service.CommandProcessor!.GetAllCommands());
    }

    private void Register(params Command[] commands) => m_Processor.RegisterCommands(commands, true);

    /// <summary>
    /// Needs a running Probe; with nothing running, the call fails on the null command.
    /// </summary>
    private void FinishRunning() => ((Probe)m_Processor.RunningCommand!).Done();

    /// <summary>
    /// Records its run and then keeps running until Done is called, unless FinishAtOnce or Throws
    /// is set. This lets a test hold the processor at any point of the queue.
    /// </summary>
    private class Probe : Command
    {
        private readonly string m_Name;
        private readonly List<string> m_Runs;

        public Probe(string name, List<string> runs, int priority, HashString category, ICondition? condition = null, bool repeatable = true, HashString? extraCategory = null)
            : base(priority, extraCategory is null ? [category] : [category, extraCategory], repeatable, false, false)
        {
            m_Name = name;
            m_Runs = runs;
            Condition = condition;
        }

        /// <summary>
        /// For the important variant: priority 1 makes it wait behind the other probes, so the
        /// queries have to look into the queue.
        /// </summary>
        protected Probe(string name, List<string> runs, HashString category, bool important)
            : base(1, [category], true, false, important)
        {
            m_Name = name;
            m_Runs = runs;
        }

        public bool IsBlocking
        {
            get => Blocking;
            // Runs after the constructor, so it replaces the false that was passed to the base.
            init => Blocking = value;
        }

        public bool FinishAtOnce { get; init; }

        public bool Throws { get; init; }

        public int ForceClosed { get; private set; }

        public override string CMDName() => m_Name;

        /// <summary>
        /// Makes Finish callable from the test, also at a moment when the command is no longer
        /// running.
        /// </summary>
        public void Done() => Finish();

        /// <summary>
        /// Counts the call and does not call Finish, so the processor has to clear its running
        /// command by itself.
        /// </summary>
        public override void ForceClose() => ForceClosed++;

        protected override void OnExecute()
        {
            // Recorded before a possible throw, so a failing command appears among the runs too.
            m_Runs.Add(m_Name);
            if (Throws)
            {
                throw new InvalidOperationException("broken command");
            }

            if (FinishAtOnce)
            {
                Finish();
            }
        }
    }

    private sealed class ImportantProbe(List<string> runs, HashString category) : Probe("important", runs, category, important: true)
    {
    }

    /// <summary>
    /// A condition the test flips by hand. It takes part in preparation and initialisation as well,
    /// so a test can see how often it was prepared and which context it received.
    /// </summary>
    private sealed class Switch(bool value) : ICondition, IPrepearable, IInitializeWithContext<IContext>
    {
        public bool Value { get; set; } = value;

        public int Prepared { get; private set; }

        public IContext? Context { get; private set; }

        public bool IsTrue() => Value;

        public void Prepare() => Prepared++;

        public void Initialize(IContext context) => Context = context;

        public void DeInitialize()
        {
        }
    }

    private sealed class TestCategories : CommandCategories
    {
        public static readonly TestCategories Main = new(1, "MainScreen");

        public TestCategories()
        {
        }

        private TestCategories(int value, string name)
            : base(value, name)
        {
        }
    }

    private sealed class TestService(List<string> runs) : CommandServiceBase
    {
        /// <summary>
        /// Called for every processor the service builds, so a reset yields a new svc probe in the
        /// new processor.
        /// </summary>
        protected override void RegisterCommands(CommandProcessor processor, RuntimeDataChannel dataChannel)
            => processor.RegisterCommands([new Probe("svc", runs, 1, s_Main)], false);
    }
}
