namespace Quillmar.Framework.Events;

/// <summary>A one-argument event that listeners bind to by configuration rather than by code.</summary>
public class BindableEvent<T>
{
    private readonly List<Action<T>> m_Listeners = [];

    public int ListenerCount => m_Listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        m_Listeners.Add(listener);
    }

    public void RemoveListener(Action<T> listener) => m_Listeners.Remove(listener);

    public void RemoveAllListeners() => m_Listeners.Clear();

    /// <summary>Calls a snapshot of the listeners, so one may leave from inside its own call.</summary>
    public void Invoke(T argument)
    {
        foreach (var listener in m_Listeners.ToArray())
        {
            listener(argument);
        }
    }
}

/// <summary>A bindable event carrying an integer.</summary>
public sealed class IntBindableEvent : BindableEvent<int>
{
}

/// <summary>A bindable event carrying a float.</summary>
public sealed class FloatBindableEvent : BindableEvent<float>
{
}

/// <summary>A bindable event carrying a text.</summary>
public sealed class StringBindableEvent : BindableEvent<string>
{
}

/// <summary>A bindable event carrying a flag.</summary>
public sealed class BoolBindableEvent : BindableEvent<bool>
{
}
