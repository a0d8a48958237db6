using Quillmar.Engine;
using Quillmar.Engine.UI;

namespace Moonbarrow.Gameplay.UI;

/// <summary>When a <see cref="CallbackToggle"/> calls back: only on a change, or on every set.</summary>
public enum ToggleTriggerMode
{
    OnValueChanged = 0,
    OnValueSet = 1,
}

/// <summary>A handle on a component somewhere below, so a row or a screen can reach it without knowing the path.</summary>
public abstract class NestedComponent<T> : Component
    where T : Component
{
    public T? Child;

    // Our templates are built in code, so the child is looked up when the component first comes to life.
    protected override void OnCreate() => Child ??= Object.GetComponentInChildren<T>(includeInactive: true);
}

/// <summary>The button below this object.</summary>
public class NestedButton : NestedComponent<Button>
{
}

/// <summary>The text below this object.</summary>
public class NestedText : NestedComponent<Text>
{
}

/// <summary>Turns a boolean into one of two callbacks, for screens that switch a look on and off.</summary>
public class CallbackToggle : Component
{
    public ToggleTriggerMode TriggerMode = ToggleTriggerMode.OnValueChanged;
    public UiEvent? OnToggleTrue = new();
    public UiEvent? OnToggleFalse = new();

    private bool? m_Value;

    /// <summary>The stored value; false while none is stored.</summary>
    public bool Value => m_Value ?? false;

    public void SetValue(bool value)
    {
        if (TriggerMode == ToggleTriggerMode.OnValueChanged && m_Value == value)
        {
            return;
        }

        m_Value = value;
        (value ? OnToggleTrue : OnToggleFalse)?.Invoke();
    }
}
