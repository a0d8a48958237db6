using Core.Interfaces;
using System.Collections;
using Quillmar.Engine;
using Quillmar.Engine.Input;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Serialization;
using Quillmar.Engine.Timing;
using Quillmar.Engine.UI;

namespace _App.Hub.Scripts.Debug;

/// <summary>
/// The testers' menu panel: a scrolling column of blocks, the tab row first and the active group after it, rebuilt
/// on every showing. It is not a screen of the stack; the debug service places it over the active holder's screens.
/// </summary>
public class InstaCodesScreenView : Component
{
    [Serialized]
    internal DebugGroupHolder[] GroupHolderTemplates = [];

    [Serialized]
    internal Button? m_CloseButton;

    [Serialized]
    internal Button? m_BackButton;

    [Serialized]
    internal Button? m_TopButton;

    [Serialized]
    internal Button? m_DownButton;

    [Serialized]
    internal RectangleTransform? m_GroupContent;

    [Serialized]
    internal ScrollView? m_ScrollRect;

    [Serialized]
    internal Text? m_Log;

    private readonly Dictionary<string, DebugGroupHolder> m_ActionGroups = new(StringComparer.Ordinal);
    private DebugService? m_DebugService;
    private float m_LastKnownPosition = 1f;

    /// <summary>The blocks built by the last showing, by group name.</summary>
    public IReadOnlyDictionary<string, DebugGroupHolder> Blocks => m_ActionGroups;

    public float LastKnownPosition => m_LastKnownPosition;

    public ScrollView? ScrollView => m_ScrollRect;

    public string LogText => m_Log?.Value ?? string.Empty;

    public void Init(DebugService debugService)
    {
        m_DebugService = debugService;
        Object.SetActive(false);
        m_CloseButton?.Clicked.AddListener(Close);
        m_BackButton?.Clicked.AddListener(Close);
        m_TopButton?.Clicked.AddListener(() => ScrollTo(1f));
        m_DownButton?.Clicked.AddListener(() => ScrollTo(0f));
    }

    public void Show()
    {
        Object.SetActive(true);
        Transform.MoveToLast();
        m_DebugService?.SetScreensBackKey(false);
        LogMessage(string.Empty);

        foreach (var block in m_ActionGroups.Values)
        {
            // Hidden at once so this frame's layout never sees two copies; removed at the frame's end.
            block.Object.SetActive(false);
            Objects.Destroy(block.Object);
        }

        m_ActionGroups.Clear();
        foreach (var group in m_DebugService?.GetGroups() ?? [])
        {
            if (!m_ActionGroups.TryGetValue(group.Name, out var block))
            {
                block = group.CreateHolder(m_GroupContent!);
                m_ActionGroups[group.Name] = block;
            }

            group.Setup(block);
        }

        Canvas.UpdateAllNow();
        foreach (var block in m_ActionGroups.Values)
        {
            block.Resize();
        }

        Canvas.UpdateAllNow();
        StartRoutine(RestoreScrollPosition());
    }

    public void Close()
    {
        if (m_ScrollRect is not null)
        {
            m_LastKnownPosition = m_ScrollRect.VerticalNormalizedPosition;
        }

        Object.SetActive(false);
        // The tap or key that closed the panel must not reach the screen behind it: input waits a frame.
        AfterClose(m_DebugService?.BlockScreensInput()).Forget("Debug menu close");
    }

    public void LogMessage(string text)
    {
        if (m_Log is not null)
        {
            m_Log.Value = text ?? string.Empty;
        }
    }

    public T? GetTemplate<T>()
        where T : DebugGroupHolder => GroupHolderTemplates.OfType<T>().FirstOrDefault();

    protected override void OnFrame()
    {
        if (Keyboard.BackWentDown)
        {
            Close();
        }
    }

    private void ScrollTo(float vertical)
    {
        if (m_ScrollRect is not null)
        {
            m_ScrollRect.NormalizedPosition = new Vector2(0f, vertical);
        }
    }

    private IEnumerator RestoreScrollPosition()
    {
        yield return null;
        yield return null;
        ScrollTo(m_LastKnownPosition);
    }

    // The back key that closed the panel is still "down" this frame, and the closing tap's release still to come:
    // the screens get both back from the next frame.
    private async Task AfterClose(IInputBlockingTicket? blocking)
    {
        try
        {
            await Frame.Next();
        }
        finally
        {
            blocking?.Dispose();
        }

        if (m_DebugService is { IsShown: false } service)
        {
            service.SetScreensBackKey(true);
        }
    }
}
