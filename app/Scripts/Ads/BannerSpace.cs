using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.UI;
using Quillmar.Framework.Ads;
using Quillmar.Framework.Ads.Core;
using PlatformScreen = Quillmar.Engine.Platform.Screen;

namespace _App.Hub.Scripts.Ads;

/// <summary>
/// Keeps its rectangle's lower edge above the strip the banner is given and the screen's unsafe bottom. The ads
/// service reserves the strip as soon as a banner unit is made, so what is laid out here never moves when the banner
/// arrives; a screen or play area that must stay clear of the banner puts itself under such a rectangle, or asks
/// <see cref="BannerPixels"/> (or <see cref="StripOf"/>) where the strip lies.
/// </summary>
public sealed class BannerSpace : Component, IBannerSizeListener
{
    private IAdsService? m_Ads;
    private Canvas? m_Canvas;
    private float m_Scale;
    private Rect m_Safe;

    /// <summary>The banner's strip in pixels, above the unsafe bottom of the screen; 0 without a banner.</summary>
    public float BannerPixels { get; private set; }

    /// <summary>The part of the window the banner is given, in pixels from the bottom-left corner (empty without a banner).</summary>
    public Rect Strip => StripFor(BannerPixels);

    /// <summary>Puts a banner space on <paramref name="rect"/> told by <paramref name="ads"/> (none: no banner).</summary>
    public static BannerSpace Keep(RectangleTransform rect, IAdsService? ads)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var space = rect.Object.GetComponent<BannerSpace>() ?? rect.Object.AddComponent<BannerSpace>();
        space.Listen(ads);
        return space;
    }

    /// <summary>The strip the banner of <paramref name="ads"/> is given now, in pixels from the bottom-left corner.</summary>
    public static Rect StripOf(IAdsService? ads) => StripFor(ads is AdServiceBase service ? service.BannerHeight : 0f);

    private static Rect StripFor(float pixels) =>
        pixels <= 0f ? default : new Rect(0, PlatformScreen.SafeArea.y, PlatformScreen.Width, pixels);

    public void ProcessBannerHeight(float bannerHeightPixels)
    {
        BannerPixels = MathF.Max(0f, bannerHeightPixels);
        Apply();
    }

    /// <summary>Lays the rectangle out again now (a test that moved the safe area asks for it).</summary>
    public void Apply()
    {
        if (IsDestroyed || Transform is not RectangleTransform rect)
        {
            return;
        }

        // Offsets are in the canvas's units, which the scaler makes from pixels; a resize may change the scale.
        m_Scale = ScaleOf(rect);
        m_Safe = PlatformScreen.SafeArea;
        var bottom = (m_Safe.y + BannerPixels) / m_Scale;
        if (rect.OffsetMin.y != bottom)
        {
            rect.OffsetMin = new Vector2(rect.OffsetMin.x, bottom);
        }
    }

    protected override void OnBegin() => Apply();

    protected override void OnRectResized() => Apply();

    // The scale can change without the rectangle's size in canvas units changing (a window grown at the same shape).
    protected override void OnFrame()
    {
        if (Transform is RectangleTransform rect && (ScaleOf(rect) != m_Scale || !PlatformScreen.SafeArea.Equals(m_Safe)))
        {
            Apply();
        }
    }

    /// <summary>No longer told of the banner; the strip stays as it was last told.</summary>
    public void StopListening() => Listen(null);

    protected override void OnDestroyed() => Listen(null);

    private void Listen(IAdsService? ads)
    {
        if (ReferenceEquals(ads, m_Ads))
        {
            return;
        }

        m_Ads?.UnregisterBannerSizeListener(this);
        m_Ads = ads;
        m_Ads?.RegisterBannerSizeListener(this, true);
    }

    private float ScaleOf(RectangleTransform rect)
    {
        if (m_Canvas is not { IsDestroyed: false })
        {
            m_Canvas = rect.Object.GetComponentInParent<Canvas>();
        }

        return m_Canvas?.ScaleFactor is > 0f and var factor ? factor : 1f;
    }
}
