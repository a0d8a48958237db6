/*
 * Calls lists of delegates in turn, in five classes that differ only in how many values they pass.
 * BaseSignal holds the listeners; the classes here supply the typed loops, the operators and the
 * list of value types. Both dispatch methods run the permanent listeners first and take the
 * once-listeners only after that loop has ended. Dispatch leaves the permanent ones in place,
 * while DispatchRemoveAll takes them as well. MessageBroker keeps one such object per channel hash
 * and publishes through Dispatch.
 */
namespace Quillmar.Framework.Core;

/// <summary>A multicast event with no values: permanent listeners run on every dispatch, once-listeners on the next one only.</summary>
public class Signal : BaseSignal<Action>
{
    private readonly Type[] m_TypeList = [];

    protected override IReadOnlyList<Type> Types => m_TypeList;

    /// <summary>
    /// Changes the left operand and returns it, unlike + on delegates, which gives a new one. So
    /// signal += callback assigns the same object back, and a null signal fails instead of being
    /// created.
    /// </summary>
    public static Signal operator +(Signal signal, Action callback)
    {
        signal.AddListener(callback);
        return signal;
    }

    public static Signal operator -(Signal signal, Action callback)
    {
        signal.RemoveListener(callback);
        return signal;
    }

    /// <summary>
    /// With two permanent listeners and one once-listener, the first dispatch makes three calls and
    /// the next makes two.
    /// </summary>
    public void Dispatch()
    {
        foreach (var callback in PermanentListeners)
        {
            callback();
        }

        // Reached only when the permanent callbacks have all returned; if one throws, the
        // once-listeners have not been taken and still wait for a later dispatch.
        foreach (var callback in TakeOnceListeners())
        {
            callback();
        }
    }

    public void DispatchRemoveAll()
    {
        foreach (var callback in TakePermanentListeners())
        {
            callback();
        }

        foreach (var callback in TakeOnceListeners())
        {
            callback();
        }
    }
}

/// <summary>A multicast event with one value: permanent listeners run on every dispatch, once-listeners on the next one only.</summary>
public class Signal<T> : BaseSignal<Action<T>>
{
    /// <summary>
    /// Holds the declared T, not the runtime type of a value: a Signal&lt;object&gt; lists object
    /// even when strings are dispatched.
    /// </summary>
    private readonly Type[] m_TypeList = [typeof(T)];

    protected override IReadOnlyList<Type> Types => m_TypeList;

    public static Signal<T> operator +(Signal<T> signal, Action<T> callback)
    {
        signal.AddListener(callback);
        return signal;
    }

    /// <summary>
    /// Works on the left operand itself, so other holders of the same signal lose the listener too.
    /// </summary>
    public static Signal<T> operator -(Signal<T> signal, Action<T> callback)
    {
        signal.RemoveListener(callback);
        return signal;
    }

    /// <summary>
    /// The value is not stored, so a listener added after the dispatch does not receive it.
    /// </summary>
    public void Dispatch(T arg0)
    {
        foreach (var callback in PermanentListeners)
        {
            callback(arg0);
        }

        foreach (var callback in TakeOnceListeners())
        {
            callback(arg0);
        }
    }

    public void DispatchRemoveAll(T arg0)
    {
        foreach (var callback in TakePermanentListeners())
        {
            callback(arg0);
        }

        foreach (var callback in TakeOnceListeners())
        {
            callback(arg0);
        }
    }
}

/// <summary>A multicast event with two values: permanent listeners run on every dispatch, once-listeners on the next one only.</summary>
public class Signal<T1, T2> : BaseSignal<Action<T1, T2>>
{
    /// <summary>
    /// The order follows the parameters of Dispatch: a Signal&lt;int, string&gt; has int at index 0
    /// and string at index 1.
    /// </summary>
    private readonly Type[] m_TypeList = [typeof(T1), typeof(T2)];

    protected override IReadOnlyList<Type> Types => m_TypeList;

    public static Signal<T1, T2> operator +(Signal<T1, T2> signal, Action<T1, T2> callback)
    {
        signal.AddListener(callback);
        return signal;
    }

    public static Signal<T1, T2> operator -(Signal<T1, T2> signal, Action<T1, T2> callback)
    {
        signal.RemoveListener(callback);
        return signal;
    }

    public void Dispatch(T1 arg0, T2 arg1)
    {
        foreach (var callback in PermanentListeners)
        {
            callback(arg0, arg1);
        }

        foreach (var callback in TakeOnceListeners())
        {
            callback(arg0, arg1);
        }
    }

    /// <summary>
    /// Uses up both lists, so a Dispatch that follows calls only listeners added since they were
    /// taken.
    /// </summary>
    public void DispatchRemoveAll(T1 arg0, T2 arg1)
    {
        foreach (var callback in TakePermanentListeners())
        {
            callback(arg0, arg1);
        }

        foreach (var callback in TakeOnceListeners())
        {
            callback(arg0, arg1);
        }
    }
}

/// <summary>A multicast event with three values: permanent listeners run on every dispatch, once-listeners on the next one only.</summary>
public class Signal<T1, T2, T3> : BaseSignal<Action<T1, T2, T3>>
{
    private readonly Type[] m_TypeList = [typeof(T1), typeof(T2), typeof(T3)];

    protected override IReadOnlyList<Type> Types => m_TypeList;

    public static Signal<T1, T2, T3> operator +(Signal<T1, T2, T3> signal, Action<T1, T2, T3> callback)
    {
        signal.AddListener(callback);
        return signal;
    }

    public static Signal<T1, T2, T3> operator -(Signal<T1, T2, T3> signal, Action<T1, T2, T3> callback)
    {
        signal.RemoveListener(callback);
        return signal;
    }

    public void Dispatch(T1 arg0, T2 arg1, T3 arg2)
    {
        // If a callback dispatches this signal again, the inner dispatch runs to its end first, so
        // listeners later in this loop hear the inner values before the outer ones.
        foreach (var callback in PermanentListeners)
        {
            callback(arg0, arg1, arg2);
        }

        // After such a nested dispatch the once-listeners have already been taken by the inner
        // call, so they got its values and not these.
        foreach (var callback in TakeOnceListeners())
        {
            callback(arg0, arg1, arg2);
        }
    }

    public void DispatchRemoveAll(T1 arg0, T2 arg1, T3 arg2)
    {
        foreach (var callback in TakePermanentListeners())
        {
            callback(arg0, arg1, arg2);
        }

        // Taken separately from the permanent list: when a permanent callback throws, that list
        // has been taken but this one has not.
        foreach (var callback in TakeOnceListeners())
        {
            callback(arg0, arg1, arg2);
        }
    }
}

/// <summary>A multicast event with four values: permanent listeners run on every dispatch, once-listeners on the next one only.</summary>
public class Signal<T1, T2, T3, T4> : BaseSignal<Action<T1, T2, T3, T4>>
{
    private readonly Type[] m_TypeList = [typeof(T1), typeof(T2), typeof(T3), typeof(T4)];

    protected override IReadOnlyList<Type> Types => m_TypeList;

    /// <summary>
    /// Returning the operand allows chaining: signal + a + b adds both callbacks to the one signal.
    /// </summary>
    public static Signal<T1, T2, T3, T4> operator +(Signal<T1, T2, T3, T4> signal, Action<T1, T2, T3, T4> callback)
    {
        signal.AddListener(callback);
        return signal;
    }

    public static Signal<T1, T2, T3, T4> operator -(Signal<T1, T2, T3, T4> signal, Action<T1, T2, T3, T4> callback)
    {
        signal.RemoveListener(callback);
        return signal;
    }

    /// <summary>
    /// With no listeners both loops run zero times, so dispatching then is harmless and the values
    /// are dropped.
    /// </summary>
    public void Dispatch(T1 arg0, T2 arg1, T3 arg2, T4 arg3)
    {
        foreach (var callback in PermanentListeners)
        {
            callback(arg0, arg1, arg2, arg3);
        }

        foreach (var callback in TakeOnceListeners())
        {
            callback(arg0, arg1, arg2, arg3);
        }
    }

    public void DispatchRemoveAll(T1 arg0, T2 arg1, T3 arg2, T4 arg3)
    {
        foreach (var callback in TakePermanentListeners())
        {
            callback(arg0, arg1, arg2, arg3);
        }

        foreach (var callback in TakeOnceListeners())
        {
            callback(arg0, arg1, arg2, arg3);
        }
    }
}
