namespace Quillmar.Game.Ads;

/// <summary>
/// The interstitial unit: kept loaded, shown on request, its close reported to the service. Its handlers run on the
/// SDK's thread and only record; the reloads run in the service's next frame update.
/// </summary>
public sealed class ApplovinAdInterstitial
{
    private readonly AppLovinAdsService m_AppLovinAdsService;
    private readonly string m_InterstitialAdUnitId;
    private readonly AdUnitLoader m_Loader;
    private readonly FullscreenUnitHandlers m_Handlers;
    private Action? m_AdClosedAction;

    public ApplovinAdInterstitial(AppLovinAdsService service, string interstitialAdUnitId)
    {
        m_AppLovinAdsService = service ?? throw new ArgumentNullException(nameof(service));
        m_InterstitialAdUnitId = interstitialAdUnitId ?? string.Empty;
        m_Loader = new AdUnitLoader(service, () => service.Sdk.LoadInterstitial(m_InterstitialAdUnitId));
        m_Handlers = FullscreenUnitHandlers.For(service, m_Loader, OnHidden, OnDisplayFailed);
    }

    public string AdUnitId => m_InterstitialAdUnitId;

    public int RetryAttempt => m_Loader.RetryAttempt;

    public void Init()
    {
        m_Handlers.Attach(m_AppLovinAdsService.Sdk.Interstitial);
        LoadInterstitial();
    }

    public void DeInitialize()
    {
        m_Loader.Release();
        m_Handlers.Detach();
    }

    public bool IsReady(string placement) => IsReady();

    public bool IsReady() => m_AppLovinAdsService.Sdk.IsInterstitialReady(m_InterstitialAdUnitId);

    public void Show(string placement, string category, Action? adClosedAction)
    {
        if (!IsReady())
        {
            return;
        }

        Volatile.Write(ref m_AdClosedAction, adClosedAction);
        m_AppLovinAdsService.Sdk.ShowInterstitial(m_InterstitialAdUnitId, placement ?? string.Empty);
    }

    public void LoadInterstitial() => m_Loader.Load();

    private void OnHidden(string adUnitId, MaxAdInfo info)
    {
        m_AppLovinAdsService.Post(LoadInterstitial);
        Interlocked.Exchange(ref m_AdClosedAction, null)?.Invoke();
    }

    // The close action stays for a later close; the service ends the caller's wait through its own record.
    private void OnDisplayFailed(string adUnitId, MaxErrorInfo error, MaxAdInfo info)
    {
        m_AppLovinAdsService.Post(LoadInterstitial);
        m_AppLovinAdsService.SetInterstitialDisplayFailed();
    }
}
