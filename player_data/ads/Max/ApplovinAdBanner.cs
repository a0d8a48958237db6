using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Platform;

namespace Quillmar.Game.Ads;

/// <summary>
/// The banner unit: created, shown and hidden on request; tells the service's listeners how many pixels it covers.
/// Its handlers run on the SDK's thread; what they change runs in the service's next frame update.
/// </summary>
public sealed class ApplovinAdBanner
{
    public const int PhoneBannerHeight = 50;
    public const int TabletBannerHeight = 90;

    private readonly AppLovinAdsService m_AppLovinAdsService;
    private readonly string m_BannerAdUnitId;
    private readonly BannerPosition m_BannerPosition;
    private int m_Height;
    private bool m_Visible;
    private bool m_Loaded;
    private bool m_Attached;

    public ApplovinAdBanner(AppLovinAdsService service, string bannerAdUnitID, BannerPosition position)
    {
        m_AppLovinAdsService = service ?? throw new ArgumentNullException(nameof(service));
        m_BannerAdUnitId = bannerAdUnitID ?? string.Empty;
        m_BannerPosition = position;

        // Fixed once per unit: the device does not turn into a tablet while the program runs.
        StandardBannerHeight = service.Sdk.IsTablet() ? TabletBannerHeight : PhoneBannerHeight;
        m_Visible = true;
        m_Height = StandardBannerHeight;
    }

    /// <summary>The banner's height in density-independent units: 90 on a tablet, else 50.</summary>
    public int StandardBannerHeight { get; }

    public int Height => m_Height;

    public bool Visible => m_Visible;

    public bool Initialized { get; private set; }

    public bool Loaded => m_Loaded;

    private BannerCallbacks Callbacks => m_AppLovinAdsService.Sdk.Banner;

    /// <summary>
    /// The pixels a banner of <paramref name="heightDP"/> units covers, with a margin of 5 units. The scale dpi / 160 is
    /// rounded up, so the content always clears the banner the network draws.
    /// </summary>
    public static int GetHeight(int heightDP, float dpi)
    {
        var scale = (int)MathF.Ceiling(dpi / 160f);
        return (heightDP + 5) * scale;
    }

    public int GetHeight(int heightDP) => GetHeight(heightDP, Screen.Dpi);

    public void Init()
    {
        m_Loaded = false;
        var sdk = m_AppLovinAdsService.Sdk;
        sdk.CreateBanner(m_BannerAdUnitId, m_BannerPosition);
        sdk.SetBannerBackgroundColor(m_BannerAdUnitId, new Color(1f, 1f, 1f, 0f));
        var callbacks = Callbacks;
        callbacks.OnAdLoadedEvent += OnLoaded;
        callbacks.OnAdLoadFailedEvent += OnLoadFailed;
        callbacks.OnAdClickedEvent += OnClicked;
        callbacks.OnAdRevenuePaidEvent += OnRevenuePaid;
        callbacks.OnAdExpandedEvent += OnExpanded;
        callbacks.OnAdCollapsedEvent += OnCollapsed;
        m_Attached = true;
        Initialized = true;
        m_Height = StandardBannerHeight;
        // The banner's strip is kept from now on, so content laid out above it does not move when the banner loads.
        m_AppLovinAdsService.RefreshCanvas(GetHeight(StandardBannerHeight));
    }

    public void Show()
    {
        m_Visible = true;
        if (!m_Loaded)
        {
            return;
        }

        m_Height = StandardBannerHeight;
        m_AppLovinAdsService.RefreshCanvas(GetHeight(StandardBannerHeight));
        m_AppLovinAdsService.Sdk.ShowBanner(m_BannerAdUnitId);
    }

    public void Hide()
    {
        m_Visible = false;
        if (m_Loaded)
        {
            m_AppLovinAdsService.Sdk.HideBanner(m_BannerAdUnitId);
        }

        m_Height = 0;
        m_AppLovinAdsService.RefreshCanvas(0f);
    }

    public bool IsReady() => Initialized;

    public void DeInitialize()
    {
        Initialized = false;
        if (m_Attached)
        {
            m_Attached = false;
            var callbacks = Callbacks;
            callbacks.OnAdLoadedEvent -= OnLoaded;
            callbacks.OnAdLoadFailedEvent -= OnLoadFailed;
            callbacks.OnAdClickedEvent -= OnClicked;
            callbacks.OnAdRevenuePaidEvent -= OnRevenuePaid;
            callbacks.OnAdExpandedEvent -= OnExpanded;
            callbacks.OnAdCollapsedEvent -= OnCollapsed;
        }

        DestroyBanner();
    }

    public void DestroyBanner()
    {
        m_Height = 0;
        m_Loaded = false;
        m_AppLovinAdsService.Sdk.DestroyBanner(m_BannerAdUnitId);
        m_AppLovinAdsService.RefreshCanvas(0f);
    }

    private void OnLoaded(string adUnitId, MaxAdInfo info) => m_AppLovinAdsService.Post(OnLoadedOnMainThread);

    private void OnLoadedOnMainThread()
    {
        if (!Initialized)
        {
            return;
        }

        m_Loaded = true;
        if (m_Visible)
        {
            Show();
        }
    }

    private void OnRevenuePaid(string adUnitId, MaxAdInfo info) => m_AppLovinAdsService.ApplovinFireCustomAdImpressionInfoEvent(adUnitId, info);

    private void OnLoadFailed(string adUnitId, MaxErrorInfo error)
    {
    }

    private void OnClicked(string adUnitId, MaxAdInfo info)
    {
    }

    private void OnExpanded(string adUnitId, MaxAdInfo info)
    {
    }

    private void OnCollapsed(string adUnitId, MaxAdInfo info)
    {
    }
}
