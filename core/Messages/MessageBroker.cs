/*
 * Routes a publish to the callbacks subscribed under the same channel hash. Subscribe looks the
 * hash up and, on a miss, adds a signal with the channel's own type arguments; Unsubscribe and
 * Publish only look up, so they do nothing for a hash that has no entry. The overloads repeat this
 * path for zero to four values over one shared dictionary, and leave holding and calling the
 * listeners to the signal. Callbacks run on the publisher's thread, before Publish returns.
 */
namespace Quillmar.Framework.Core;

/// <summary>
/// Synchronous publish/subscribe over named channels: one signal per channel hash, whose arity the first
/// subscription fixes; calls with another arity on that hash are silently without effect.
/// </summary>
public sealed class MessageBroker
{
    /// <summary>
    /// Keyed by the hash and not by the channel object, so two channel objects made from one name
    /// reach the same signal. The values have the base type because signals of different arities
    /// share the table; each method casts back to the one it needs.
    /// </summary>
    private readonly Dictionary<int, BaseSignal> m_Messages = [];

    /// <summary>Kept for callers that toggle it; nothing reads it.</summary>
    public bool EnableDebug { get; set; }

    /// <summary>How many channel hashes have been bound to an arity.</summary>
    internal int ChannelCount => m_Messages.Count;

    /// <summary>
    /// The entry is added before the callback is passed on, so even a null callback binds a new
    /// channel and raises ChannelCount by one.
    /// </summary>
    public void Subscribe(MessageChannel channel, Action? callback)
    {
        ArgumentNullException.ThrowIfNull(channel);
        var key = channel.GetHashCode();
        if (!m_Messages.TryGetValue(key, out var signal))
        {
            signal = new Signal();
            m_Messages.Add(key, signal);
        }

        (signal as Signal)?.AddListener(callback);
    }

    /// <summary>
    /// A hash with no entry is left without one, so unsubscribing early does not fix the channel's
    /// arity.
    /// </summary>
    public void Unsubscribe(MessageChannel channel, Action? callback)
    {
        ArgumentNullException.ThrowIfNull(channel);
        if (m_Messages.TryGetValue(channel.GetHashCode(), out var signal))
        {
            (signal as Signal)?.RemoveListener(callback);
        }
    }

    /// <summary>
    /// An exception from a callback passes through Dispatch to the publisher, and the callbacks
    /// after it are not run.
    /// </summary>
    public void Publish(MessageChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        if (m_Messages.TryGetValue(channel.GetHashCode(), out var signal))
        {
            (signal as Signal)?.Dispatch();
        }
    }

    /// <summary>
    /// The cast compares the type arguments as well as the arity. If "score" was first bound
    /// through a MessageChannel&lt;int&gt;, subscribing through a MessageChannel&lt;string&gt; of
    /// that name finds a Signal&lt;int&gt;, the cast gives null and the callback is not added.
    /// </summary>
    public void Subscribe<T>(MessageChannel<T> channel, Action<T>? callback)
    {
        ArgumentNullException.ThrowIfNull(channel);
        var key = channel.GetHashCode();
        if (!m_Messages.TryGetValue(key, out var signal))
        {
            signal = new Signal<T>();
            m_Messages.Add(key, signal);
        }

        (signal as Signal<T>)?.AddListener(callback);
    }

    public void Unsubscribe<T>(MessageChannel<T> channel, Action<T>? callback)
    {
        ArgumentNullException.ThrowIfNull(channel);
        if (m_Messages.TryGetValue(channel.GetHashCode(), out var signal))
        {
            (signal as Signal<T>)?.RemoveListener(callback);
        }
    }

    /// <summary>
    /// With a reference type the listeners all receive the same object, so a change made by one is
    /// seen by those after it.
    /// </summary>
    public void Publish<T>(MessageChannel<T> channel, T arg0)
    {
        ArgumentNullException.ThrowIfNull(channel);
        if (m_Messages.TryGetValue(channel.GetHashCode(), out var signal))
        {
            (signal as Signal<T>)?.Dispatch(arg0);
        }
    }

    /// <summary>
    /// The order of the type arguments is part of the binding: a Signal&lt;int, string&gt; is not a
    /// Signal&lt;string, int&gt;, so channels with swapped types on one name do not meet.
    /// </summary>
    public void Subscribe<T1, T2>(MessageChannel<T1, T2> channel, Action<T1, T2>? callback)
    {
        ArgumentNullException.ThrowIfNull(channel);
        var key = channel.GetHashCode();
        if (!m_Messages.TryGetValue(key, out var signal))
        {
            signal = new Signal<T1, T2>();
            m_Messages.Add(key, signal);
        }

        (signal as Signal<T1, T2>)?.AddListener(callback);
    }

    public void Unsubscribe<T1, T2>(MessageChannel<T1, T2> channel, Action<T1, T2>? callback)
    {
        ArgumentNullException.ThrowIfNull(channel);
        if (m_Messages.TryGetValue(channel.GetHashCode(), out var signal))
        {
            (signal as Signal<T1, T2>)?.RemoveListener(callback);
        }
    }

    public void Publish<T1, T2>(MessageChannel<T1, T2> channel, T1 arg0, T2 arg1)
    {
        ArgumentNullException.ThrowIfNull(channel);
        if (m_Messages.TryGetValue(channel.GetHashCode(), out var signal))
        {
            (signal as Signal<T1, T2>)?.Dispatch(arg0, arg1);
        }
    }

    public void Subscribe<T1, T2, T3>(MessageChannel<T1, T2, T3> channel, Action<T1, T2, T3>? callback)
    {
        ArgumentNullException.ThrowIfNull(channel);
        var key = channel.GetHashCode();
        if (!m_Messages.TryGetValue(key, out var signal))
        {
            // On this path the cast after the block cannot fail, as the signal has just been made
            // with the same type arguments; only an entry found by the lookup can be of another
            // type.
            signal = new Signal<T1, T2, T3>();
            m_Messages.Add(key, signal);
        }

        (signal as Signal<T1, T2, T3>)?.AddListener(callback);
    }

    public void Unsubscribe<T1, T2, T3>(MessageChannel<T1, T2, T3> channel, Action<T1, T2, T3>? callback)
    {
        ArgumentNullException.ThrowIfNull(channel);
        if (m_Messages.TryGetValue(channel.GetHashCode(), out var signal))
        {
            (signal as Signal<T1, T2, T3>)?.RemoveListener(callback);
        }
    }

    public void Publish<T1, T2, T3>(MessageChannel<T1, T2, T3> channel, T1 arg0, T2 arg1, T3 arg2)
    {
        ArgumentNullException.ThrowIfNull(channel);
        if (m_Messages.TryGetValue(channel.GetHashCode(), out var signal))
        {
            (signal as Signal<T1, T2, T3>)?.Dispatch(arg0, arg1, arg2);
        }
    }

    /// <summary>
    /// Four values is the upper limit. A fifth would need its own channel class, Signal class and
    /// trio of methods here, and the matching forwards in Messages.
    /// </summary>
    public void Subscribe<T1, T2, T3, T4>(MessageChannel<T1, T2, T3, T4> channel, Action<T1, T2, T3, T4>? callback)
    {
        ArgumentNullException.ThrowIfNull(channel);
        var key = channel.GetHashCode();
        if (!m_Messages.TryGetValue(key, out var signal))
        {
            signal = new Signal<T1, T2, T3, T4>();
            m_Messages.Add(key, signal);
        }

        (signal as Signal<T1, T2, T3, T4>)?.AddListener(callback);
    }

    public void Unsubscribe<T1, T2, T3, T4>(MessageChannel<T1, T2, T3, T4> channel, Action<T1, T2, T3, T4>? callback)
    {
        ArgumentNullException.ThrowIfNull(channel);
        if (m_Messages.TryGetValue(channel.GetHashCode(), out var signal))
        {
            (signal as Signal<T1, T2, T3, T4>)?.RemoveListener(callback);
        }
    }

    public void Publish<T1, T2, T3, T4>(MessageChannel<T1, T2, T3, T4> channel, T1 arg0, T2 arg1, T3 arg2, T4 arg3)
    {
        ArgumentNullException.ThrowIfNull(channel);
        if (m_Messages.TryGetValue(channel.GetHashCode(), out var signal))
        {
            (signal as Signal<T1, T2, T3, T4>)?.Dispatch(arg0, arg1, arg2, arg3);
        }
    }

    /// <summary>Drops every callback; the channels stay bound to their arities.</summary>
    public void ClearAll()
    {
        // This loop empties the signals and leaves the dictionary's entries in place, so
        // ChannelCount is the same afterwards.
        foreach (var signal in m_Messages.Values)
        {
            signal.RemoveListenerAll();
        }
    }

    /// <summary>Forgets every channel with its listeners and arity, as at process start.</summary>
    internal void Forget()
    {
        // The listeners go first, while the dictionary still leads to their signals. In the other
        // order ClearAll would find nothing to empty.
        ClearAll();
        m_Messages.Clear();
    }

    /// <summary>A hook for tracing channel use; it does nothing.</summary>
    public void DebugLog(Channel channel, string memberName)
    {
    }
}
