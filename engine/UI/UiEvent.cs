namespace Quillmar.Engine.UI;

/// <summary>
/// A control's event: run-time listeners (added and removed by code, not copied with the object) and persistent
/// listeners (part of the object's set-up). Listeners run in the order they were added, persistent ones first.
/// </summary>
public class UiEvent
{
    private readonly List<Action> m_Listeners = [];
    private readonly List<Action> m_Persistent = [];

    public int ListenerCount => m_Listeners.Count + m_Persistent.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        m_Listeners.Add(listener);
    }

    public void RemoveListener(Action listener) => m_Listeners.Remove(listener);

    /// <summary>Removes the run-time listeners; persistent ones stay.</summary>
    public void RemoveAllListeners() => m_Listeners.Clear();

    public void AddPersistentListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        m_Persistent.Add(listener);
    }

    public IReadOnlyList<Action> PersistentListeners => m_Persistent;

    /// <summary>Calls every listener; one that throws is logged and the rest still run.</summary>
    public void Invoke()
    {
        foreach (var listener in m_Persistent.ToArray())
        {
            Call(listener);
        }

        foreach (var listener in m_Listeners.ToArray())
        {
            Call(listener);
        }
    }

    private static void Call(Action listener)
    {
        try
        {
            listener();
        }
        catch (Exception exception)
        {
            Log.Error($"UI event listener failed: {exception}");
        }
    }
}

/// <summary>A control's event with a value, such as a toggle's new state.</summary>
public class UiEvent<T>
{
    private readonly List<Action<T>> m_Listeners = [];
    private readonly List<Action<T>> m_Persistent = [];

    public int ListenerCount => m_Listeners.Count + m_Persistent.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        m_Listeners.Add(listener);
    }

    public void RemoveListener(Action<T> listener) => m_Listeners.Remove(listener);

    public void RemoveAllListeners() => m_Listeners.Clear();

    public void AddPersistentListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        m_Persistent.Add(listener);
    }

    public IReadOnlyList<Action<T>> PersistentListeners => m_Persistent;

    public void Invoke(T value)
    {
        foreach (var listener in m_Persistent.ToArray())
        {
            Call(listener, value);
        }

        foreach (var listener in m_Listeners.ToArray())
        {
            Call(listener, value);
        }
    }

    private static void Call(Action<T> listener, T value)
    {
        try
        {
            listener(value);
        }
        catch (Exception exception)
        {
            Log.Error($"UI event listener failed: {exception}");
        }
    }
}
