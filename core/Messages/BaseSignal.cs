using System.Reflection;
using System.Runtime.CompilerServices;
using Quillmar.Engine;

namespace Quillmar.Framework.Core;

/// <summary>The arity-free face of every signal, so the broker can hold signals of any argument types in one map.</summary>
public abstract class BaseSignal
{
    protected abstract IReadOnlyList<Type> Types { get; }

    public IReadOnlyList<Type> GetTypes() => Types;

    public abstract void RemoveListenerAll();

    protected static bool IsExisting<T>(IReadOnlyList<T> listeners, T callback)
    {
        for (var i = listeners.Count - 1; i >= 0; i--)
        {
            if (Equals(listeners[i], callback))
            {
                return true;
            }
        }

        return false;
    }

    protected static void TestDuplicity<T>(IReadOnlyList<T> listeners, T callback)
        where T : Delegate
    {
        if (IsExisting(listeners, callback))
        {
            Log.Error("Callback " + callback.Method.Name
                + " will called twice on Dispatch()!!!, because it will exists in both Listener and OnceListener.");
        }
    }

    protected static bool IsGeneratedTypes(MethodInfo methodInfo) =>
        methodInfo.DeclaringType?.IsDefined(typeof(CompilerGeneratedAttribute), false) == true;

    protected static void TestGeneratedTypes(MethodInfo methodInfo)
    {
        if (IsGeneratedTypes(methodInfo))
        {
            Log.Error("Callback is compiler generated type! Do not use it in signals!! Type: "
                + methodInfo.DeclaringType!.FullName + " Method: " + methodInfo.Name);
        }
    }
}

/// <summary>
/// The listener bookkeeping shared by the five signal arities. Lists are replaced, never changed in place, so a
/// dispatch that has taken a list is not disturbed by callbacks that add or remove listeners.
/// </summary>
public abstract class BaseSignal<TCallback> : BaseSignal
    where TCallback : Delegate
{
    private TCallback[] m_Listener = [];
    private TCallback[] m_OnceListener = [];

    public void AddListener(TCallback? callback)
    {
        if (callback is null || IsExisting(m_Listener, callback))
        {
            return;
        }

        m_Listener = [.. m_Listener, callback];
    }

    public void AddOnce(TCallback? callback)
    {
        if (callback is null || IsExisting(m_OnceListener, callback))
        {
            return;
        }

        m_OnceListener = [.. m_OnceListener, callback];
    }

    /// <summary>Removes the last equal permanent listener; once-listeners cannot be removed one by one.</summary>
    public void RemoveListener(TCallback? callback)
    {
        if (callback is null)
        {
            return;
        }

        for (var i = m_Listener.Length - 1; i >= 0; i--)
        {
            if (m_Listener[i].Equals(callback))
            {
                var next = new TCallback[m_Listener.Length - 1];
                Array.Copy(m_Listener, 0, next, 0, i);
                Array.Copy(m_Listener, i + 1, next, i, m_Listener.Length - i - 1);
                m_Listener = next;
                return;
            }
        }
    }

    public override void RemoveListenerAll()
    {
        m_Listener = [];
        m_OnceListener = [];
    }

    /// <summary>Reports a callback that sits in both lists and so runs twice per dispatch.</summary>
    public void TestDuplicity(TCallback callback)
    {
        TestDuplicity(m_Listener, callback);
        TestDuplicity(m_OnceListener, callback);
    }

    public void TestGeneratedTypes(TCallback callback) => TestGeneratedTypes(callback.Method);

    protected TCallback[] PermanentListeners => m_Listener;

    protected TCallback[] TakeOnceListeners()
    {
        var taken = m_OnceListener;
        m_OnceListener = [];
        return taken;
    }

    protected TCallback[] TakePermanentListeners()
    {
        var taken = m_Listener;
        m_Listener = [];
        return taken;
    }
}
