namespace Quillmar.Game.Ads;

/// <summary>
/// The rewarded unit: kept loaded, shown on request, its reward, close and failure reported to the service. Its
/// handlers run on the SDK's thread and only record; the reloads run in the service's next frame update.
/// </summary>
public sealed class ApplovinAdRewardedVideo
{
    private readonly AppLovinAdsService m_AppLovinAdsService;
    private readonly string m_RewaredAdUnitId;
    private readonly AdUnitLoader m_Loader;
    private Action? m_RewardedAction;
    private Action? m_FailAction;
    private bool m_Attached;

    public ApplovinAdRewardedVideo(AppLovinAdsService service, string rewardVideoAdUnitId)
    {
        m_AppLovinAdsService = service ?? throw new ArgumentNullException(nameof(service));
        m_RewaredAdUnitId = rewardVideoAdUnitId ?? string.Empty;
        m_Loader = new AdUnitLoader(service, () => service.Sdk.LoadRewardedAd(m_RewaredAdUnitId));
    }

    public string AdUnitId => m_RewaredAdUnitId;

    public int RetryAttempt => m_Loader.RetryAttempt;

    private FullscreenAdCallbacks Callbacks => m_AppLovinAdsService.Sdk.Rewarded;

    public void Init()
    {
        var callbacks = Callbacks;
        callbacks.OnAdLoadedEvent += OnLoaded;
        callbacks.OnAdLoadFailedEvent += OnLoadFailed;
        callbacks.OnAdDisplayedEvent += OnDisplayed;
        callbacks.OnAdClickedEvent += OnClicked;
        callbacks.OnAdRevenuePaidEvent += OnRevenuePaid;
        callbacks.OnAdHiddenEvent += OnHidden;
        callbacks.OnAdDisplayFailedEvent += OnDisplayFailed;
        callbacks.OnAdReceivedRewardEvent += OnReceivedReward;
        m_Attached = true;
        LoadRewardedAd();
    }

    public void DeInitialize()
    {
        m_Loader.Release();
        if (!m_Attached)
        {
            return;
        }

        m_Attached = false;
        var callbacks = Callbacks;
        callbacks.OnAdLoadedEvent -= OnLoaded;
        callbacks.OnAdLoadFailedEvent -= OnLoadFailed;
        callbacks.OnAdDisplayedEvent -= OnDisplayed;
        callbacks.OnAdClickedEvent -= OnClicked;
        callbacks.OnAdRevenuePaidEvent -= OnRevenuePaid;
        callbacks.OnAdHiddenEvent -= OnHidden;
        callbacks.OnAdDisplayFailedEvent -= OnDisplayFailed;
        callbacks.OnAdReceivedRewardEvent -= OnReceivedReward;
    }

    public bool IsReady() => m_AppLovinAdsService.Sdk.IsRewardedAdReady(m_RewaredAdUnitId);

    public void Show(string placement, string category, Action? rewardedAction, Action? failAction)
    {
        Volatile.Write(ref m_RewardedAction, rewardedAction);
        Volatile.Write(ref m_FailAction, failAction);
        if (IsReady())
        {
            m_AppLovinAdsService.Sdk.ShowRewardedAd(m_RewaredAdUnitId, placement ?? string.Empty);
        }
        else
        {
            failAction?.Invoke();
        }
    }

    public void LoadRewardedAd() => m_Loader.Load();

    private void OnLoaded(string adUnitId, MaxAdInfo info) => m_AppLovinAdsService.Post(m_Loader.OnLoaded);

    private void OnLoadFailed(string adUnitId, MaxErrorInfo error) => m_AppLovinAdsService.Post(m_Loader.OnLoadFailed);

    private void OnReceivedReward(string adUnitId, MaxReward reward, MaxAdInfo info) => Interlocked.Exchange(ref m_RewardedAction, null)?.Invoke();

    private void OnHidden(string adUnitId, MaxAdInfo info)
    {
        m_AppLovinAdsService.Post(LoadRewardedAd);
        m_AppLovinAdsService.SetRewardedVideoClosed();
    }

    private void OnDisplayFailed(string adUnitId, MaxErrorInfo error, MaxAdInfo info)
    {
        m_AppLovinAdsService.Post(LoadRewardedAd);
        Interlocked.Exchange(ref m_FailAction, null)?.Invoke();
    }

    private void OnRevenuePaid(string adUnitId, MaxAdInfo info) => m_AppLovinAdsService.ApplovinFireCustomAdImpressionInfoEvent(adUnitId, info);

    private void OnDisplayed(string adUnitId, MaxAdInfo info)
    {
    }

    private void OnClicked(string adUnitId, MaxAdInfo info)
    {
    }
}
