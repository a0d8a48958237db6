/*
 * Turns debug actions and journal events into widgets by copying hidden entry templates. A
 * DebugGroup copies a block and calls its Setup, which walks the list and has AddEntry put one
 * active copy per item under m_Content; the copy then fills itself through AddAction or Set.
 * DebugScreenTemplate wires the serialized fields, so a new field here needs a matching assignment
 * there. A press goes from DebugActionButton to DebugService first and to the KeyAction second.
 */
using System.Globalization;
using Quillmar.Engine;
using Quillmar.Engine.Serialization;
using Quillmar.Engine.UI;
using Quillmar.Game.Commands;

namespace _App.Hub.Scripts.Debug;

/// <summary>The base of the panel's blocks: a block is as tall as its content.</summary>
public class DebugGroupHolder : Component
{
    [Serialized]
    internal RectangleTransform? m_Content;

    [Serialized]
    internal int m_Width = 940;

    public RectangleTransform? Content => m_Content;

    /// <summary>
    /// Takes the height from the content's current rect, so it has to run after the entries are
    /// added and laid out. A block without content becomes 0 high.
    /// </summary>
    public void Resize()
    {
        var rect = Object.RectTransform!;
        rect.SetSizeWithCurrentAnchors(RectAxis.Vertical, m_Content?.Rect.height ?? 0f);
        rect.SetSizeWithCurrentAnchors(RectAxis.Horizontal, m_Width);
    }

    /// <summary>An active copy of an entry template at the end of the block's content.</summary>
    protected T AddEntry<T>(T template)
        where T : Component
    {
        var copy = Objects.Instantiate(template.Object, m_Content);
        // The template object is kept inactive, so its copy has to be switched on.
        copy.SetActive(true);
        return copy.GetComponent<T>()!;
    }
}

/// <summary>A block of one button per key action, under the group's name.</summary>
public class DebugGroupButtonsHolder : DebugGroupHolder
{
    [Serialized]
    internal Text? m_GroupName;

    [Serialized]
    internal DebugActionButton? m_DebugActionButtonTemplate;

    public string GroupName => m_GroupName?.Value ?? string.Empty;

    public void SetName(string name)
    {
        if (m_GroupName is not null)
        {
            m_GroupName.Value = name;
        }
    }

    /// <summary>
    /// Appends to what the block already holds, so a second call on the same block would repeat the
    /// buttons. An empty list adds none and a null list throws.
    /// </summary>
    public void Setup(List<KeyAction> actions, DebugService debugService)
    {
        ArgumentNullException.ThrowIfNull(actions);
        foreach (var action in actions)
        {
            AddEntry(m_DebugActionButtonTemplate!).AddAction(action, debugService);
        }
    }
}

/// <summary>A block of one card per journal event.</summary>
public class DebugCommandJournalGroupHolder : DebugGroupHolder
{
    [Serialized]
    internal Text? m_GroupName;

    [Serialized]
    internal DebugEventInfo? m_DebugCommandEventTemplate;

    public void Setup(List<EventInfo> actions, DebugService debugService)
    {
        ArgumentNullException.ThrowIfNull(actions);
        foreach (var info in actions)
        {
            AddEntry(m_DebugCommandEventTemplate!).Set(info, debugService);
        }
    }
}

/// <summary>One menu button: reports the press to the service (which may close the menu), then runs the action.</summary>
public class DebugActionButton : Component
{
    [Serialized]
    internal Button? m_Button;

    [Serialized]
    internal Text? m_Text;

    private KeyAction? m_KeyAction;
    private DebugService? m_DebugService;

    public string Label => m_Text?.Value ?? string.Empty;

    public void AddAction(KeyAction keyAction, DebugService debugService)
    {
        ArgumentNullException.ThrowIfNull(keyAction);
        m_KeyAction = keyAction;
        m_DebugService = debugService;
        if (m_Text is not null)
        {
            m_Text.Value = keyAction.ActionName;
        }

        // Clearing first keeps one press at one OnActionClick when the same button is given
        // another action.
        m_Button?.Clicked.RemoveAllListeners();
        m_Button?.Clicked.AddListener(OnActionClick);
    }

    public void OnActionClick()
    {
        // The report comes before the action because a tab's action toggles the panel. If
        // AutoClose has just closed the panel, the toggle opens it again on the new group; the
        // reverse order would leave it closed.
        m_DebugService?.ReportActionDispatched(m_KeyAction!);
        m_KeyAction?.Dispatch();
    }
}

/// <summary>One journal card: the event's colour, name, state and data.</summary>
public class DebugEventInfo : Component
{
    [Serialized]
    internal Image? Caption;

    [Serialized]
    internal Text? m_Caption;

    [Serialized]
    internal Text? m_SubCaption;

    [Serialized]
    internal Text? m_Description;

    [Serialized]
    internal Text? m_Description2;

    public string CaptionText => m_Caption?.Value ?? string.Empty;

    public string SubCaption => m_SubCaption?.Value ?? string.Empty;

    public string Description => m_Description?.Value ?? string.Empty;

    public string Description2 => m_Description2?.Value ?? string.Empty;

    public void Set(EventInfo keyAction, DebugService debugService)
    {
        ArgumentNullException.ThrowIfNull(keyAction);
        if (Caption is not null)
        {
            Caption.Color = keyAction.Color;
        }

        SetText(m_Caption, keyAction.Name ?? string.Empty);
        // A negative duration marks an event that is still running: -1 gives "Running", 0 gives
        // "Finished 0[ms]" and 340 gives "Finished 340[ms]".
        SetText(m_SubCaption, keyAction.DurationMs < 0
            ? "Running"
            : string.Format(CultureInfo.InvariantCulture, "Finished {0}[ms]", keyAction.DurationMs));
        // Null data leaves the label as it was, which is empty on a fresh copy of the card
        // template.
        if (keyAction.Data is { } data)
        {
            SetText(m_Description, Describe(data));
        }

        if (keyAction.AdditionalData is { } additional)
        {
            SetText(m_Description2, Describe(additional));
        }
    }

    // A missing value is written as empty text rather than failing the whole card.
    private static string Describe(Dictionary<string, object> entries) =>
        string.Join(Environment.NewLine, entries.Select(e => e.Key + ": " + Convert.ToString(e.Value, CultureInfo.InvariantCulture)));

    private static void SetText(Text? text, string value)
    {
        if (text is not null)
        {
            text.Value = value;
        }
    }
}
