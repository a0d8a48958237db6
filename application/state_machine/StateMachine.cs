using Quillmar.Framework.Core.Logging;

namespace Quillmar.Framework.Core.Shared.StateMachine;

/// <summary>A state of a <see cref="StateMachine"/> with its enter, exit and per-frame hooks.</summary>
public interface IState
{
    void OnStateEnter();

    void OnStateExit();

    void OnUpdate(float deltaTime);
}

/// <summary>A guarded move from one state (none for entry and any-state moves) to another.</summary>
public sealed class StateTransition
{
    public StateTransition(IState? from, IState to, Func<bool> condition, string name)
    {
        From = from;
        To = to ?? throw new ArgumentNullException(nameof(to));
        Condition = condition ?? throw new ArgumentNullException(nameof(condition));
        Name = name;
    }

    public StateTransition(IState? from, IState to, Func<bool> condition)
        : this(from, to, condition, DefaultName(from, to))
    {
    }

    public Func<bool> Condition { get; }

    public string Name { get; }

    public IState? From { get; }

    public IState To { get; }

    private static string DefaultName(IState? from, IState? to) =>
        (from?.GetType().Name ?? string.Empty) + " -> " + (to?.GetType().Name ?? string.Empty);
}

/// <summary>
/// A small finite-state machine driven once per frame. Transitions are looked up by the current state's class, so
/// every state object of one class shares them; any-state transitions are tested before the state's own.
/// </summary>
public class StateMachine
{
    private readonly Dictionary<Type, List<StateTransition>> m_StateTransitions = [];
    private readonly List<StateTransition> m_AnyStateTransitions = [];
    private readonly List<StateTransition> m_EnrtyStateTransitions = [];
    private readonly List<IState> m_TransitionStates = [];
    private readonly ILogger? m_Log;
    private IState? m_CurrentState;

    public StateMachine(ILogger? mLog = null)
    {
        m_Log = mLog;
    }

    /// <summary>Raised with (current state, target state, transition) before each transition is taken.</summary>
    public event Action<IState?, IState, StateTransition>? OnStateTransition;

    public IState? CurrentState => m_CurrentState;

    public IReadOnlyList<IState> GetTransitionRegisteredStates() => m_TransitionStates.AsReadOnly();

    public void AddTransition(IState? from, IState to, Func<bool> condition, bool asFirst = false, string? name = null)
    {
        var transition = name is null ? new StateTransition(from, to, condition) : new StateTransition(from, to, condition, name);
        Remember(from);
        Remember(to);
        if (from is null)
        {
            m_EnrtyStateTransitions.Add(transition);
            return;
        }

        if (!m_StateTransitions.TryGetValue(from.GetType(), out var list))
        {
            list = [];
            m_StateTransitions.Add(from.GetType(), list);
        }

        if (asFirst)
        {
            list.Insert(0, transition);
        }
        else
        {
            list.Add(transition);
        }
    }

    public void AddAnyTransition(IState state, Func<bool> condition)
    {
        m_AnyStateTransitions.Add(new StateTransition(null, state, condition));
        Remember(state);
    }

    public void SetState(IState? state)
    {
        if (ReferenceEquals(state, m_CurrentState))
        {
            return;
        }

        m_CurrentState?.OnStateExit();
        m_CurrentState = state;
        m_CurrentState?.OnStateEnter();
        OnStateChanged(state);
    }

    public bool TryGetState<T>(out T? state)
        where T : class, IState
    {
        foreach (var candidate in m_TransitionStates)
        {
            if (candidate is T found)
            {
                state = found;
                return true;
            }
        }

        state = null;
        return false;
    }

    /// <summary>Takes at most one transition, then updates the current state (the new one in the frame it is entered).</summary>
    public void OnUpdate(float deltaTime)
    {
        var transition = CheckForTransition();
        if (transition is not null)
        {
            OnStateTransition?.Invoke(m_CurrentState, transition.To, transition);
            m_Log?.Log("Transitioning " + (m_CurrentState?.GetType().Name ?? string.Empty) + " -> " + transition.To.GetType().Name
                + " " + transition.Name, LogType.Info);
            SetState(transition.To);
        }

        m_CurrentState?.OnUpdate(deltaTime);
    }

    /// <summary>Called after every change of state; subclasses react here.</summary>
    protected virtual void OnStateChanged(IState? mCurrentState)
    {
    }

    private StateTransition? CheckForTransition()
    {
        if (m_CurrentState is null)
        {
            var entry = FirstTrue(m_EnrtyStateTransitions);
            if (entry is not null)
            {
                return entry;
            }
        }

        var any = FirstTrue(m_AnyStateTransitions);
        if (any is not null || m_CurrentState is null)
        {
            return any;
        }

        return m_StateTransitions.TryGetValue(m_CurrentState.GetType(), out var own) ? FirstTrue(own) : null;
    }

    private static StateTransition? FirstTrue(List<StateTransition> transitions)
    {
        foreach (var transition in transitions)
        {
            if (transition.Condition())
            {
                return transition;
            }
        }

        return null;
    }

    private void Remember(IState? state)
    {
        if (state is not null && !m_TransitionStates.Any(s => ReferenceEquals(s, state)))
        {
            m_TransitionStates.Add(state);
        }
    }
}
