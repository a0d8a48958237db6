/*
 * Checks how StateMachine picks transitions and calls the hooks of its states. The states append
 * "enter", "exit" and "update" lines to one list per test, so a single comparison covers both
 * which hooks ran and in what order. Conditions are plain lambdas, some of which also record that
 * they were asked. A test sets up transitions, may choose a start state with SetState, and then
 * drives the machine through OnUpdate.
 */
using Quillmar.Framework.Core.Logging;
using Quillmar.Framework.Core.Shared.StateMachine;

namespace Quillmar.Game.Tests.StateMachines;

public class StateMachineTests
{
    /// <summary>
    /// xUnit creates a new class instance for each test, so the list starts empty every time.
    /// </summary>
    private readonly List<string> m_Events = [];

    private class Recording(string name, List<string> events) : IState
    {
        public void OnStateEnter() => events.Add("enter " + name);

        public void OnStateExit() => events.Add("exit " + name);

        public void OnUpdate(float deltaTime) => events.Add("update " + name);
    }

    /// <summary>
    /// The states are separate classes because the machine matches transitions by the class of the
    /// state. The name can be set here so that two instances of one class can be told apart.
    /// </summary>
    private sealed class A(List<string> events, string name = "A") : Recording(name, events);

    private sealed class B(List<string> events) : Recording("B", events);

    private sealed class C(List<string> events) : Recording("C", events);

    private sealed class ListLogger : ILogger
    {
        public List<string> Lines { get; } = [];

        /// <summary>
        /// Puts the log type before the text, so the expected lines begin with "Info:".
        /// </summary>
        public void Log(string log, LogType type) => Lines.Add($"{type}:{log}");
    }

    [Fact]
    public void Transition_added_first_wins_over_earlier_ones()
    {
        var machine = new StateMachine();
        var a = new A(m_Events);
        var b = new B(m_Events);
        var c = new C(m_Events);
        machine.AddTransition(a, b, () => true);
        // Both conditions are true, so only the order decides: asFirst puts this one ahead of the
        // transition to b added earlier.
        machine.AddTransition(a, c, () => true, asFirst: true);
        machine.SetState(a);

        machine.OnUpdate(0.1f);

        Assert.Same(c, machine.CurrentState);
        // The new state is updated in the same OnUpdate that entered it, and the old state gets no
        // update on that call.
        Assert.Equal(["enter A", "exit A", "enter C", "update C"], m_Events);
    }

    [Fact]
    public void Conditions_run_in_precedence_order_and_stop_at_the_first_true()
    {
        var asked = new List<string>();
        var machine = new StateMachine();
        var a = new A(m_Events);
        var b = new B(m_Events);
        var c = new C(m_Events);
        // A null source marks a transition that applies while the machine has no current state.
        machine.AddTransition(null, a, () => { asked.Add("entry"); return true; });
        machine.AddAnyTransition(c, () => { asked.Add("any"); return false; });
        machine.AddTransition(a, b, () => { asked.Add("own"); return true; });
        machine.AddTransition(a, c, () => { asked.Add("own-late"); return true; });

        machine.OnUpdate(0f);
        Assert.Same(a, machine.CurrentState);
        // The entry transition fired, so the any-state condition was not asked on this call.
        Assert.Equal(["entry"], asked);

        asked.Clear();
        machine.OnUpdate(0f);
        Assert.Same(b, machine.CurrentState);
        // The any-state condition is asked first and says no, then "own" says yes, which leaves
        // "own-late" unasked.
        Assert.Equal(["any", "own"], asked);
    }

    [Fact]
    public void Any_state_transition_beats_the_current_state_own()
    {
        var machine = new StateMachine();
        var a = new A(m_Events);
        var b = new B(m_Events);
        var c = new C(m_Events);
        machine.AddTransition(a, b, () => true);
        machine.AddAnyTransition(c, () => true);
        machine.SetState(a);

        machine.OnUpdate(0f);

        Assert.Same(c, machine.CurrentState);
    }

    [Fact]
    public void Any_state_transition_to_the_current_state_fires_without_reentering()
    {
        var logger = new ListLogger();
        var machine = new StateMachine(logger);
        var a = new A(m_Events);
        var raised = 0;
        machine.OnStateTransition += (_, _, _) => raised++;
        machine.AddAnyTransition(a, () => true);

        machine.OnUpdate(0f);
        machine.OnUpdate(0f);
        machine.OnUpdate(0f);

        // The event is raised on every update, though the state is entered only once, on the
        // first.
        Assert.Equal(3, raised);
        Assert.Equal(["enter A", "update A", "update A", "update A"], m_Events);
        // The text is source, arrow, target, then the transition's name. The first time there is
        // no source, and the default name is " -> A", which gives the double spaces. On the second
        // update the source is A.
        Assert.Equal("Info:Transitioning  -> A  -> A", logger.Lines[0]);
        Assert.Equal("Info:Transitioning A -> A  -> A", logger.Lines[1]);
    }

    [Fact]
    public void States_of_one_class_share_transitions()
    {
        var machine = new StateMachine();
        var first = new A(m_Events, "A1");
        var second = new A(m_Events, "A2");
        var b = new B(m_Events);
        machine.AddTransition(first, b, () => true, name: "go");
        // The transition was registered with the other instance, so it can fire from here only
        // because both are of class A.
        machine.SetState(second);

        machine.OnUpdate(0f);

        Assert.Same(b, machine.CurrentState);
    }

    [Fact]
    public void Without_a_true_transition_only_the_current_state_updates()
    {
        var machine = new StateMachine();
        machine.OnUpdate(1f);
        Assert.Empty(m_Events);

        var a = new A(m_Events);
        machine.AddTransition(a, new B(m_Events), () => false);
        machine.SetState(a);
        // Setting the state that is already current does nothing, so "enter A" appears once below.
        machine.SetState(a);
        machine.OnUpdate(1f);

        Assert.Equal(["enter A", "update A"], m_Events);
    }

    [Fact]
    public void TryGetState_finds_states_named_by_transitions()
    {
        var machine = new StateMachine();
        Assert.False(machine.TryGetState<B>(out _));
        var b = new B(m_Events);
        machine.AddTransition(new A(m_Events), b, () => false);

        Assert.True(machine.TryGetState<B>(out var found));
        Assert.Same(b, found);
        // Both ends of a transition count as registered, here A and B, even though the machine has
        // entered neither.
        Assert.Equal(2, machine.GetTransitionRegisteredStates().Count);
    }

    [Fact]
    public void Default_names_read_from_and_to_types()
    {
        Assert.Equal("A -> B", new StateTransition(new A(m_Events), new B(m_Events), () => true).Name);
        // With no source, the part before the arrow is empty but its space remains.
        Assert.Equal(" -> B", new StateTransition(null, new B(m_Events), () => true).Name);
    }
}
