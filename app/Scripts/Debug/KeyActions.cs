using Quillmar.Framework.Core;

namespace _App.Hub.Scripts.Debug;

/// <summary>How a menu button behaves around its action.</summary>
public sealed class ActionSetup
{
    /// <summary>When true, pressing the button closes the menu before the action runs.</summary>
    public bool AutoClose = true;
}

/// <summary>One button of the testers' menu: a label and what it does.</summary>
public abstract class KeyAction
{
    public readonly ActionSetup ActionSetup = new();
    public readonly string ActionName;

    protected KeyAction(string actionName) => ActionName = actionName ?? string.Empty;

    public abstract void Dispatch();
}

/// <summary>A button whose action takes nothing.</summary>
public sealed class GenericKeyAction : KeyAction
{
    private readonly Signal m_Signal = new();

    public GenericKeyAction(string actionName, Action callback)
        : base(actionName) => m_Signal.AddListener(callback);

    public override void Dispatch() => m_Signal.Dispatch();
}

/// <summary>A button whose action gets one value bound when the button was made.</summary>
public sealed class GenericKeyAction<T> : KeyAction
{
    private readonly Signal<T> m_Signal = new();
    private readonly T m_Data1;

    public GenericKeyAction(string actionName, Action<T> callback, T data1)
        : base(actionName)
    {
        m_Signal.AddListener(callback);
        m_Data1 = data1;
    }

    public override void Dispatch() => m_Signal.Dispatch(m_Data1);
}

/// <summary>A button whose action gets two values bound when the button was made.</summary>
public sealed class GenericKeyAction<T, TK> : KeyAction
{
    private readonly Signal<T, TK> m_Signal = new();
    private readonly T m_Data1;
    private readonly TK m_Data2;

    public GenericKeyAction(string actionName, Action<T, TK> callback, T data1, TK data2)
        : base(actionName)
    {
        m_Signal.AddListener(callback);
        m_Data1 = data1;
        m_Data2 = data2;
    }

    public override void Dispatch() => m_Signal.Dispatch(m_Data1, m_Data2);
}
