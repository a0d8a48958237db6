/*
 * Keeps an on/off state and shows it through the opacity of a checkmark. Clicks, IsOn and
 * SetIsOnWithoutNotify all end in Toggle.Set, which stores the state, has the group turn the
 * others off, updates the checkmark and then raises the event. A ToggleGroup only knows the
 * toggles that registered with it, through the Group setter or OnEnabled.
 */
namespace Quillmar.Engine.UI;

/// <summary>An on/off control; a click flips it, showing or hiding its checkmark.</summary>
public sealed class Toggle : Selectable, IPointerClickReceiver
{
    [Serialization.Serialized]
    private bool m_IsOn;

    [Serialization.Serialized]
    private Graphic? m_Checkmark;

    [Serialization.Serialized]
    private ToggleGroup? m_Group;

    public UiEvent<bool> ValueChanged { get; } = new();

    public bool IsOn
    {
        get => m_IsOn;
        set => Set(value, notify: true);
    }

    /// <summary>Shown while on.</summary>
    public Graphic? Checkmark
    {
        get => m_Checkmark;
        set
        {
            m_Checkmark = value;
            ShowCheckmark();
        }
    }

    /// <summary>At most one toggle of a group is on.</summary>
    public ToggleGroup? Group
    {
        get => m_Group;
        set
        {
            // Leaves the old group before joining the new one; a toggle that arrives switched on
            // wins over those already there.
            m_Group?.Remove(this);
            m_Group = value;
            m_Group?.Add(this);
            if (m_IsOn)
            {
                m_Group?.TurnOthersOff(this);
            }
        }
    }

    /// <summary>Changes the state without raising <see cref="ValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEvent e)
    {
        if (!IsActiveAndEnabled || !IsInteractable)
        {
            return;
        }

        // In a group that forbids switching off, a click on the lit toggle does nothing. Without a
        // group the pattern fails on null and the click goes through.
        if (m_IsOn && m_Group is { AllowSwitchOff: false })
        {
            return;
        }

        IsOn = !m_IsOn;
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        // A group held in the serialized field hasn't necessarily been through the setter, so the
        // toggle registers here; Add ignores one already listed.
        m_Group?.Add(this);
        ShowCheckmark();
    }

    private void Set(bool value, bool notify)
    {
        if (m_IsOn == value)
        {
            return;
        }

        // Stored before the group and listeners are called, so they read the new state, and
        // setting the same value again from a listener returns early.
        m_IsOn = value;
        if (value)
        {
            m_Group?.TurnOthersOff(this);
        }

        ShowCheckmark();
        if (notify)
        {
            ValueChanged.Invoke(value);
        }
    }

    private void ShowCheckmark()
    {
        if (m_Checkmark is not null)
        {
            m_Checkmark.Opacity = m_IsOn ? 1f : 0f;
        }
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> m_Toggles = [];

    /// <summary>Whether clicking the one toggle that is on may turn it off.</summary>
    [Serialization.Serialized]
    public bool AllowSwitchOff;

    public IReadOnlyList<Toggle> Toggles => m_Toggles;

    internal void Add(Toggle toggle)
    {
        if (!m_Toggles.Contains(toggle))
        {
            m_Toggles.Add(toggle);
        }
    }

    internal void Remove(Toggle toggle) => m_Toggles.Remove(toggle);

    internal void TurnOthersOff(Toggle on)
    {
        // Walks a copy, because turning a toggle off raises its event and a listener may change
        // the group's members.
        foreach (var toggle in m_Toggles.ToArray())
        {
            if (toggle != on && toggle.IsOn)
            {
                toggle.IsOn = false;
            }
        }
    }

    protected internal override void CopyStateFrom(Component source, ObjectCopier copier) => ComponentCopy.Copy(source, this, copier);
}
