using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Input;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Timing;
using Quillmar.Engine.UI;

namespace Hub.Desktop;

/// <summary>
/// Wraps the window backend so automation can tap as a child would: at its second of real time, once the object is
/// active and nothing covers it, a press at the centre of its screen rectangle in one frame and the release in the next. Taps go in the
/// order of their seconds: one waiting for its object holds the later ones back, and the whole schedule (the run's end
/// too) slides by as much, so a busy machine keeps the taps' spacing and shoots the same moment after them, later.
/// </summary>
internal sealed class TappingBackend : IBackend
{
    private readonly IBackend m_Inner;
    private readonly Queue<ScheduledTap> m_Taps;
    /// <summary>Longest wait past the run's end for taps whose objects never became reachable.</summary>
    private const double MaxTapWaitSeconds = 120;

    private double? m_StartedAt;
    private double m_Lag;
    private Vector2? m_Release;

    public TappingBackend(IBackend inner, IEnumerable<ScheduledTap> taps)
    {
        m_Inner = inner ?? throw new ArgumentNullException(nameof(inner));
        m_Taps = new Queue<ScheduledTap>(taps.OrderBy(t => t.Seconds));
    }

    public IClock Clock => m_Inner.Clock;

    public string Clipboard
    {
        get => m_Inner.Clipboard;
        set => m_Inner.Clipboard = value;
    }

    /// <summary>Taps not made yet.</summary>
    public int PendingTaps => m_Taps.Count;

    /// <summary>Seconds the schedule has slid: how much later than asked the latest tap was made.</summary>
    public double Lag => m_Lag;

    /// <summary>
    /// Whether a run asked to end after <paramref name="exitAfterSeconds"/> ends now: that long after the start plus
    /// the lag, once every tap is made (or a generous wait for them is over, which reports the missing ones).
    /// </summary>
    public bool IsExitDue(double exitAfterSeconds)
    {
        if (m_StartedAt is not { } started)
        {
            return false;
        }

        var elapsed = m_Inner.Clock.Now - started - m_Lag;
        return elapsed >= exitAfterSeconds && (m_Taps.Count == 0 || elapsed >= exitAfterSeconds + MaxTapWaitSeconds);
    }

    public void Open(BackendOptions options) => m_Inner.Open(options);

    public InputSnapshot PollInput()
    {
        var snapshot = m_Inner.PollInput();
        var now = m_Inner.Clock.Now;
        m_StartedAt ??= now;
        if (m_Release is { } release)
        {
            (snapshot.PointerPosition, snapshot.PointerDown, snapshot.PointerReleased) = (release, false, true);
            m_Release = null;
        }
        else if (m_Taps.TryPeek(out var tap) && now - m_StartedAt >= tap.Seconds + m_Lag && Reachable(tap.Path) is { } centre)
        {
            m_Taps.Dequeue();
            m_Lag = Math.Max(m_Lag, now - m_StartedAt.Value - tap.Seconds);
            Log.Info($"--tap: {tap.Path} at {centre}");
            (snapshot.PointerPosition, snapshot.PointerDown, snapshot.PointerPressed) = (centre, true, true);
            m_Release = centre;
        }

        return snapshot;
    }

    public void Render(RenderFrame frame) => m_Inner.Render(frame);

    // The centre of the object's rectangle, once a press there would reach it and not something drawn over it.
    private static Vector2? Reachable(string path)
    {
        if (ObjectPath.Find(path) is not { ActiveInHierarchy: true, IsDestroyed: false, Transform: RectangleTransform rect } target)
        {
            return null;
        }

        var centre = UiSpace.ScreenRect(rect).Center;
        for (var hit = UiSystem.Raycast(centre)?.Object.Transform; hit is not null; hit = hit.Parent)
        {
            if (hit.Object == target)
            {
                return centre;
            }
        }

        return null;
    }

    public byte[]? CaptureScreenshotPng() => m_Inner.CaptureScreenshotPng();

    public void Present() => m_Inner.Present();

    public void Pace(int targetFrameRate, int vSyncCount, bool minimized, IFrameWake workArrived) => m_Inner.Pace(targetFrameRate, vSyncCount, minimized, workArrived);

    public void OpenUrl(string url) => m_Inner.OpenUrl(url);

    /// <summary>The paths of the taps not made yet.</summary>
    public IEnumerable<string> PendingPaths => m_Taps.Select(t => t.Path);

    public void Dispose() => m_Inner.Dispose();
}
