/*
 * Draws placeholder ads in the game window and runs the countdown of a full-screen one. Create
 * puts the component on its own canvas, OnCreate builds the banner, the full-screen ad and the
 * debugger panel hidden, and later calls fill and toggle them. A FullscreenShow holds the deadline
 * and two callbacks: OnFrame polls it through UpdateCountdown, whose Tick fires the first
 * callback, and the close button calls Close, which hides the ad and fires the second. The show's
 * View must be set by whoever starts it, because Close reaches the screen only through that
 * reference.
 */
using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Platform;
using Quillmar.Engine.Text;
using Quillmar.Engine.Timing;
using Quillmar.Engine.UI;

namespace Quillmar.Platform.Ads;

/// <summary>
/// What the ads stand-in draws: a full-screen placeholder ad with its countdown and close button, the bottom banner
/// and the debugger panel, on a canvas kept across scenes above every other one. While the full-screen ad or the
/// panel shows, it catches every tap.
/// </summary>
public sealed class AdsStandInView : Component
{
    public const string ObjectName = "AdsStandIn";
    public const int CanvasOrder = short.MaxValue;

    private static readonly Color s_Backdrop = new(0.07f, 0.08f, 0.12f, 0.97f);
    private static readonly Color s_Accent = new(0.99f, 0.75f, 0.18f);
    // Dark enough for its white label to read (contrast over 4.5 : 1).
    private static readonly Color s_Banner = new(0.1f, 0.36f, 0.72f);

    /// <summary>
    /// The parts below get their values in OnCreate, so members that touch them need it to have
    /// run.
    /// </summary>
    private RectangleTransform m_Fullscreen = null!;
    private Text m_Title = null!;
    private Text m_Countdown = null!;
    private SceneObject m_Close = null!;
    private RectangleTransform m_BannerArea = null!;
    private Image m_BannerBackground = null!;
    private Text m_BannerLabel = null!;
    private RectangleTransform m_Debugger = null!;
    private Text m_DebuggerLines = null!;
    /// <summary>
    /// The ad on screen, set by ShowFullscreen and cleared by HideFullscreen; while it is null,
    /// frames and clicks on the close button do nothing.
    /// </summary>
    private FullscreenShow? m_Show;

    public bool FullscreenShown => m_Fullscreen.Object.ActiveSelf;

    public bool BannerShown => m_BannerArea.Object.ActiveSelf;

    /// <summary>
    /// The height last given to ShowBanner; hiding the banner does not reset it, so read it
    /// together with BannerShown.
    /// </summary>
    public float BannerPixels => m_BannerArea.SizeDelta.y;

    /// <summary>The view on its own canvas, kept across scenes.</summary>
    public static AdsStandInView Create()
    {
        var root = SceneObject.CreateUi(ObjectName);
        Objects.KeepAcrossScenes(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = CanvasOrder;
        return root.AddComponent<AdsStandInView>();
    }

    public void ShowFullscreen(FullscreenShow show)
    {
        m_Show = show ?? throw new ArgumentNullException(nameof(show));
        m_Title.Value = show.Rewarded ? "Rewarded ad (stand-in)\nWatch to the end for the reward" : "Ad (stand-in)";
        // A rewarded ad can be left early, and Close then reports false; an interstitial gets its
        // button from OnFrame once the countdown has ended.
        m_Close.SetActive(show.Rewarded);
        // Runs before the ad is switched on, so its first frame has the right number. It also
        // ticks the show, so a countdown of zero ends inside this call.
        UpdateCountdown();
        m_Fullscreen.Object.SetActive(true);
        m_Fullscreen.Transform.MoveToLast();
    }

    public void ShowBanner(float pixels, Color background)
    {
        // The anchors already span the window's width, so the width is 0 extra and only the height
        // is set.
        m_BannerArea.SizeDelta = new Vector2(0, pixels);
        // An alpha of 0 counts as no colour chosen, which is how a banner starts in LocalMaxSdk;
        // the view's own blue is used then.
        m_BannerBackground.Color = background.a > 0 ? background : s_Banner;
        // The label fits the strip it is drawn in, whatever the window's height: a size from the window overflowed it.
        m_BannerLabel.FontSize = Math.Max(10, (int)(pixels * 0.55f));
        // Size, colour and font are set before the strip appears, so an old look is not shown for
        // a frame.
        m_BannerArea.Object.SetActive(true);
    }

    public void HideBanner() => m_BannerArea.Object.SetActive(false);

    public void ShowDebugger(IReadOnlyList<string> lines)
    {
        m_DebuggerLines.Value = lines.Count == 0 ? "No ad units" : string.Join('\n', lines);
        m_Debugger.Object.SetActive(true);
        m_Debugger.Transform.MoveToLast();
    }

    protected override void OnCreate()
    {
        var root = (RectangleTransform)Transform;
        // Integer division: a window 1080 pixels high gives 60, and one of 449 or less gives 24.
        // It is taken once here, so a later resize leaves the sizes as they are.
        var fontSize = Math.Max(24, Screen.Height / 18);

        // Both anchors and the pivot lie on the bottom edge, so the strip grows upwards by the
        // height ShowBanner sets.
        m_BannerArea = Place(SceneObject.CreateUi("Banner", root), new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0));
        m_BannerBackground = m_BannerArea.Object.AddComponent<Image>();
        m_BannerLabel = Label(m_BannerArea, "Label", "Banner ad (stand-in)", fontSize * 2 / 3);
        m_BannerArea.Object.SetActive(false);

        m_Fullscreen = Place(SceneObject.CreateUi("Fullscreen", root), Vector2.Zero, Vector2.One, Vector2.Half);
        m_Fullscreen.Object.AddComponent<Image>().Color = s_Backdrop;
        m_Title = Label(m_Fullscreen, "Title", string.Empty, fontSize);
        // Label fills its parent, so a second Place narrows the title to the band from 45 to 80
        // percent of the height; the countdown gets 20 to 45, and the two rectangles meet without
        // overlapping.
        Place(m_Title.Rectangle, new Vector2(0, 0.45f), new Vector2(1, 0.8f), Vector2.Half);
        m_Countdown = Label(m_Fullscreen, "Countdown", string.Empty, fontSize * 2);
        m_Countdown.Color = s_Accent;
        Place(m_Countdown.Rectangle, new Vector2(0, 0.2f), new Vector2(1, 0.45f), Vector2.Half);
        // The handler reads m_Show when clicked, so this one button serves whichever ad is on
        // screen.
        m_Close = CloseButton(m_Fullscreen, fontSize, () => m_Show?.Close());
        m_Fullscreen.Object.SetActive(false);

        m_Debugger = Place(SceneObject.CreateUi("Debugger", root), Vector2.Zero, Vector2.One, Vector2.Half);
        m_Debugger.Object.AddComponent<Image>().Color = s_Backdrop;
        m_DebuggerLines = Label(m_Debugger, "Units", string.Empty, fontSize * 2 / 3);
        m_DebuggerLines.Alignment = TextAlignment.UpperLeft;
        var lines = Place(m_DebuggerLines.Rectangle, Vector2.Zero, Vector2.One, Vector2.Half);
        // The margins must follow Place, which sets both offsets to zero. The maximum is negative
        // because it moves inwards from the top right.
        lines.OffsetMin = new Vector2(40, 40);
        lines.OffsetMax = new Vector2(-40, -40);
        CloseButton(m_Debugger, fontSize, () => m_Debugger.Object.SetActive(false));
        m_Debugger.Object.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (m_Show is null || !FullscreenShown)
        {
            return;
        }

        // Ticks first, so a countdown that ends in this frame also reveals the close button in
        // this frame.
        UpdateCountdown();
        if (m_Show.Ended && !m_Close.ActiveSelf)
        {
            m_Close.SetActive(true);
        }

        // The close button breathes once it may be pressed, so a child sees where to tap.
        var pulse = 1f + 0.06f * MathF.Sin((float)FrameTime.RealSinceStartup * 6f);
        // The scale swings between 0.94 and 1.06 about once a second, since a full sine at 6
        // radians per second takes about 1.05 seconds.
        m_Close.Transform.LocalScale = new Vector3(pulse, pulse, 1f);
    }

    internal void HideFullscreen()
    {
        m_Fullscreen.Object.SetActive(false);
        m_Show = null;
    }

    private void UpdateCountdown()
    {
        if (m_Show is null)
        {
            return;
        }

        // Rounded up, so 0.3 seconds left still reads 1 and the number goes only when the time is
        // over.
        var left = Math.Max(0, (int)Math.Ceiling(m_Show.SecondsLeft));
        m_Countdown.Value = left > 0 ? left.ToString(System.Globalization.CultureInfo.InvariantCulture) : m_Show.Rewarded ? "Reward earned!" : string.Empty;
        // The end callback fires from here, in the first update that finds no seconds left.
        m_Show.Tick();
    }

    private static SceneObject CloseButton(RectangleTransform parent, int fontSize, Action onClick)
    {
        var size = Math.Max(96, fontSize * 2);
        var close = Place(SceneObject.CreateUi("Close", parent), Vector2.One, Vector2.One, Vector2.One);
        close.SizeDelta = new Vector2(size, size);
        // Anchors and pivot are all the top right corner, so this insets the button 24 units from
        // both edges.
        close.AnchoredPosition = new Vector2(-24, -24);
        close.Object.AddComponent<Image>().Color = s_Accent;
        close.Object.AddComponent<Button>().Clicked.AddListener(onClick);
        var cross = Label(close, "Label", "X", fontSize);
        cross.Color = Color.Black;
        cross.Bold = true;
        return close.Object;
    }

    private static Text Label(RectangleTransform parent, string name, string value, int size)
    {
        var rect = Place(SceneObject.CreateUi(name, parent), Vector2.Zero, Vector2.One, Vector2.Half);
        var text = rect.Object.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Alignment = TextAlignment.MiddleCenter;
        text.Color = Color.White;
        // The label lies over its button or panel; taking no taps, it lets them reach what is
        // beneath.
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>The one placement of the view's parts: anchors and pivot, with no offsets.</summary>
    private static RectangleTransform Place(SceneObject obj, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot) =>
        Place(obj.RectTransform!, anchorMin, anchorMax, pivot);

    private static RectangleTransform Place(RectangleTransform rect, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot)
    {
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        // Offsets count from the anchors, so zeroing them makes the rectangle match the anchors
        // exactly; callers set sizes and margins afterwards.
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
        return rect;
    }
}

/// <summary>One full-screen ad on show: its countdown on the real clock and what its end and its close report.</summary>
public sealed class FullscreenShow
{
    private readonly double m_EndsAt;
    private readonly Action m_OnCountdownEnded;
    private readonly Action<bool> m_OnClosed;

    public FullscreenShow(bool rewarded, double countdownSeconds, Action onCountdownEnded, Action<bool> onClosed)
    {
        Rewarded = rewarded;
        // The countdown starts when the object is made, not when it is shown; a negative length
        // counts as zero.
        m_EndsAt = FrameTime.RealSinceStartup + Math.Max(0, countdownSeconds);
        m_OnCountdownEnded = onCountdownEnded;
        m_OnClosed = onClosed;
    }

    public bool Rewarded { get; }

    /// <summary>
    /// Set by Tick alone, so it turns true at the view's next update after the deadline; Close
    /// reports this flag and not the clock.
    /// </summary>
    public bool Ended { get; private set; }

    public double SecondsLeft => Math.Max(0, m_EndsAt - FrameTime.RealSinceStartup);

    internal AdsStandInView? View { get; set; }

    internal void Tick()
    {
        if (!Ended && SecondsLeft <= 0)
        {
            // Set before the callback, so the end is reported at most once.
            Ended = true;
            m_OnCountdownEnded();
        }
    }

    /// <summary>The child pressed the close button; the argument tells whether the countdown had ended.</summary>
    public void Close()
    {
        // Hidden before reporting, so a new ad started by the callback is not hidden by this one's
        // close.
        View?.HideFullscreen();
        m_OnClosed(Ended);
    }
}
