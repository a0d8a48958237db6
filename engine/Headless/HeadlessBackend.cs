/*
 * Feeds the engine loop scripted input and hand-set screen values in place of a window. Tests call
 * methods such as PointerDown, KeyDown or Type between frames; these gather state in fields, and
 * PollInput copies it into a snapshot and drops what belongs to one frame. Held keys, the pointer
 * position and live touches carry over to later polls. On the output side, Render, Pace and
 * OpenUrl record what they were given, for tests to read.
 */
using Quillmar.Engine.Input;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Timing;

namespace Quillmar.Engine.Headless;

/// <summary>
/// A window-free backend for tests: a hand-driven clock, input injected between frames, frames kept instead of drawn.
/// </summary>
public sealed class HeadlessBackend : IBackend
{
    private readonly ManualClock m_Clock = new();
    /// <summary>
    /// Keys held now, kept across polls; the pressed and released sets hold the changes since the
    /// last poll.
    /// </summary>
    private readonly HashSet<Key> m_KeysDown = [];
    private readonly HashSet<Key> m_KeysPressed = [];
    private readonly HashSet<Key> m_KeysReleased = [];
    private readonly List<TouchPoint> m_Touches = [];
    private readonly List<string> m_OpenedUrls = [];
    private readonly InputSnapshot.Pair m_Snapshots = new();
    private Vector2? m_PointerPosition;
    private bool m_PointerDown;
    private bool m_PointerPressed;
    private bool m_PointerReleased;
    private Vector2 m_Wheel;
    private string m_TypedText = string.Empty;
    private bool m_CloseRequested;

    public HeadlessBackend(int width, int height)
    {
        ScreenSize = new Vector2Int(width, height);
        SafeArea = new Rect(0, 0, width, height);
    }

    public IClock Clock => m_Clock;

    public ManualClock ManualClock => m_Clock;

    public Vector2Int ScreenSize { get; set; }

    /// <summary>
    /// Does not follow ScreenSize: a test that resizes the screen sets both, as
    /// HeadlessHost.ResizeScreen does.
    /// </summary>
    public Rect SafeArea { get; set; }

    public float Dpi { get; set; } = 96f;

    public bool HasFocus { get; set; } = true;

    public bool IsMinimized { get; set; }

    public string Clipboard { get; set; } = string.Empty;

    public IReadOnlyList<string> OpenedUrls => m_OpenedUrls;

    public RenderFrame? LastRendered { get; private set; }

    public bool IsOpen { get; private set; }

    public void Open(BackendOptions options) => IsOpen = true;

    /// <summary>The input gathered since the previous poll; one-frame events are then cleared.</summary>
    public InputSnapshot PollInput()
    {
        var snapshot = m_Snapshots.Next();
        snapshot.PointerPosition = m_PointerPosition;
        snapshot.PointerDown = m_PointerDown;
        snapshot.PointerPressed = m_PointerPressed;
        snapshot.PointerReleased = m_PointerReleased;
        snapshot.Wheel = m_Wheel;
        snapshot.ScreenSize = ScreenSize;
        snapshot.SafeArea = SafeArea;
        snapshot.Dpi = Dpi;
        snapshot.HasFocus = HasFocus;
        snapshot.IsMinimized = IsMinimized;
        snapshot.CloseRequested = m_CloseRequested;
        snapshot.TypedText = m_TypedText;
        snapshot.KeysDown.UnionWith(m_KeysDown);
        snapshot.KeysPressed.UnionWith(m_KeysPressed);
        snapshot.KeysReleased.UnionWith(m_KeysReleased);
        snapshot.Touches.AddRange(m_Touches);

        m_KeysPressed.Clear();
        m_KeysReleased.Clear();
        m_PointerPressed = false;
        m_PointerReleased = false;
        m_Wheel = Vector2.Zero;
        m_TypedText = string.Empty;
        m_CloseRequested = false;
        // Runs backwards so that RemoveAt shifts only entries already handled. A touch set as
        // Began is reported so once, then as Stationary until SetTouches replaces it; an Ended one
        // is reported once and goes.
        for (var i = m_Touches.Count - 1; i >= 0; i--)
        {
            var touch = m_Touches[i];
            if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                m_Touches.RemoveAt(i);
            }
            else if (touch.Phase is TouchPhase.Began or TouchPhase.Moved)
            {
                m_Touches[i] = touch with { Phase = TouchPhase.Stationary };
            }
        }

        return snapshot;
    }

    /// <summary>Off by default: every frame is rendered. On, a frame identical to the last one drawn is kept instead.</summary>
    public bool KeepsUnchangedFrames { get; set; }

    /// <summary>Frames handed to <see cref="Render"/>.</summary>
    public int FramesRendered { get; private set; }

    public void Render(RenderFrame frame)
    {
        LastRendered = frame;
        FramesRendered++;
    }

    public bool PresentUnchanged() => KeepsUnchangedFrames;

    /// <summary>Nothing is drawn headless, so there is no picture to capture.</summary>
    public byte[]? CaptureScreenshotPng() => null;

    public void Present()
    {
    }

    /// <summary>The frame rate the loop last asked its pacing for (0: no limit); a headless frame never sleeps.</summary>
    public int LastPacedFrameRate { get; private set; } = -1;

    /// <summary>
    /// Returns at once and keeps the rate; LastPacedFrameRate is -1 until the first call.
    /// </summary>
    public void Pace(int targetFrameRate, int vSyncCount, bool minimized, IFrameWake workArrived) => LastPacedFrameRate = targetFrameRate;

    public void OpenUrl(string url) => m_OpenedUrls.Add(url);

    public void Dispose() => IsOpen = false;

    public void PointerDown(Vector2 point)
    {
        m_PointerPosition = point;
        // Only a change from up to down counts as a press; a second call while down just moves the
        // pointer.
        if (!m_PointerDown)
        {
            m_PointerPressed = true;
        }

        m_PointerDown = true;
    }

    public void PointerMove(Vector2 point) => m_PointerPosition = point;

    public void PointerUp(Vector2 point)
    {
        m_PointerPosition = point;
        // A release with no press before it raises no event. Down and up between two polls give a
        // snapshot with PointerPressed and PointerReleased true and PointerDown false.
        if (m_PointerDown)
        {
            m_PointerReleased = true;
        }

        m_PointerDown = false;
    }

    /// <summary>
    /// Adds up until the poll: two calls of (0, 1) report (0, 2).
    /// </summary>
    public void Scroll(Vector2 wheel) => m_Wheel += wheel;

    public void KeyDown(Key key)
    {
        // Add is false for a key already held, so a repeated call reports no second press.
        if (m_KeysDown.Add(key))
        {
            m_KeysPressed.Add(key);
        }
    }

    public void KeyUp(Key key)
    {
        if (m_KeysDown.Remove(key))
        {
            m_KeysReleased.Add(key);
        }
    }

    /// <summary>A key pressed and released within one frame.</summary>
    public void KeyTap(Key key)
    {
        // m_KeysDown is left alone, so the snapshot does not show the key as held unless KeyDown
        // holds it.
        m_KeysPressed.Add(key);
        m_KeysReleased.Add(key);
    }

    public void Type(string text) => m_TypedText += text;

    public void SetTouches(IEnumerable<TouchPoint> touches)
    {
        // The whole list is replaced: a touch left out vanishes with no Ended phase, so pass it
        // once as Ended to report its end.
        m_Touches.Clear();
        m_Touches.AddRange(touches);
    }

    public void RequestClose() => m_CloseRequested = true;
}
