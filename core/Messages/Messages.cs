/*
 * Gives the process one MessageBroker behind static methods, so that publisher and subscriber need
 * to share only a channel. Subscribe, Unsubscribe and Publish forward their arguments to the
 * broker, which does the null check, the lookup and the dispatch. The static constructor hands the
 * broker's Forget to ProcessState, so a reset empties that same object instead of replacing it.
 */
namespace Quillmar.Framework.Core;

/// <summary>The process-wide broker through which services, scenes and screens that do not know each other talk.</summary>
public static class Messages
{
    /// <summary>
    /// Field initialisers run before the static constructor's body, so the broker exists by the
    /// time the reset callback is registered.
    /// </summary>
    private static readonly MessageBroker s_Messages = new();

    // A listener of an ended run must never hear a message of the next one.
    static Messages() => Quillmar.Engine.ProcessState.OnReset(static () => s_Messages.Forget());

    public static bool EnableDebug
    {
        get => s_Messages.EnableDebug;
        set => s_Messages.EnableDebug = value;
    }

    internal static MessageBroker Broker => s_Messages;

    public static void Subscribe(MessageChannel channel, Action? callback) => s_Messages.Subscribe(channel, callback);

    public static void Unsubscribe(MessageChannel channel, Action? callback) => s_Messages.Unsubscribe(channel, callback);

    public static void Publish(MessageChannel channel) => s_Messages.Publish(channel);

    public static void Subscribe<T>(MessageChannel<T> channel, Action<T>? callback) => s_Messages.Subscribe(channel, callback);

    public static void Unsubscribe<T>(MessageChannel<T> channel, Action<T>? callback) => s_Messages.Unsubscribe(channel, callback);

    /// <summary>
    /// The channel alone fixes T, because a class such as MessageChannel&lt;T&gt; is invariant: on
    /// a MessageChannel&lt;long&gt;, an int argument is converted to long before it is sent.
    /// </summary>
    public static void Publish<T>(MessageChannel<T> channel, T arg0) => s_Messages.Publish(channel, arg0);

    public static void Subscribe<T1, T2>(MessageChannel<T1, T2> channel, Action<T1, T2>? callback) => s_Messages.Subscribe(channel, callback);

    public static void Unsubscribe<T1, T2>(MessageChannel<T1, T2> channel, Action<T1, T2>? callback) => s_Messages.Unsubscribe(channel, callback);

    public static void Publish<T1, T2>(MessageChannel<T1, T2> channel, T1 arg0, T2 arg1) => s_Messages.Publish(channel, arg0, arg1);

    public static void Subscribe<T1, T2, T3>(MessageChannel<T1, T2, T3> channel, Action<T1, T2, T3>? callback) => s_Messages.Subscribe(channel, callback);

    public static void Unsubscribe<T1, T2, T3>(MessageChannel<T1, T2, T3> channel, Action<T1, T2, T3>? callback) => s_Messages.Unsubscribe(channel, callback);

    public static void Publish<T1, T2, T3>(MessageChannel<T1, T2, T3> channel, T1 arg0, T2 arg1, T3 arg2) => s_Messages.Publish(channel, arg0, arg1, arg2);

    public static void Subscribe<T1, T2, T3, T4>(MessageChannel<T1, T2, T3, T4> channel, Action<T1, T2, T3, T4>? callback) => s_Messages.Subscribe(channel, callback);

    public static void Unsubscribe<T1, T2, T3, T4>(MessageChannel<T1, T2, T3, T4> channel, Action<T1, T2, T3, T4>? callback) => s_Messages.Unsubscribe(channel, callback);

    public static void Publish<T1, T2, T3, T4>(MessageChannel<T1, T2, T3, T4> channel, T1 arg0, T2 arg1, T3 arg2, T4 arg3) => s_Messages.Publish(channel, arg0, arg1, arg2, arg3);

    /// <summary>
    /// Reaches the subscribers of every part of the process, not just the caller's own. Type
    /// bindings survive it; only Forget lets a name be bound to other types.
    /// </summary>
    public static void ClearAll() => s_Messages.ClearAll();
}
