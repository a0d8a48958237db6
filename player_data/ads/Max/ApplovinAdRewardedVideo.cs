/*
 * Ties one rewarded ad unit to the SDK: Show stores the caller's two actions in fields, and the
 * SDK's later reward or display-failure event takes them out and runs them. Init comes first, as
 * it subscribes the handlers and requests the first ad. After that, a closed ad or a failed
 * display posts the next load, until DeInitialize releases the loader and unsubscribes.
 */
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
    private readonly FullscreenUnitHandlers m_Handlers;
    private Action? m_RewardedAction;
    private Action? m_FailAction;

    public ApplovinAdRewardedVideo(AppLovinAdsService service, string rewardVideoAdUnitId)
    {
        m_AppLovinAdsService = service ?? throw new ArgumentNullException(nameof(service));
        m_RewaredAdUnitId = rewardVideoAdUnitId ?? string.Empty;
        m_Loader = new AdUnitLoader(service, () => service.Sdk.LoadRewardedAd(m_RewaredAdUnitId));
        // The exchange takes and clears the action in one step, so a second reward event after one
        // Show runs nothing. The action runs on the thread that raised the event, not in the frame
        // update.
        m_Handlers = FullscreenUnitHandlers.For(service, m_Loader, OnHidden, OnDisplayFailed, (_, _, _) => Interlocked.Exchange(ref m_RewardedAction, null)?.Invoke());
    }

    public string AdUnitId => m_RewaredAdUnitId;

    public int RetryAttempt => m_Loader.RetryAttempt;

    public void Init()
    {
        // Subscribed before the load, so its result cannot arrive unheard.
        m_Handlers.Attach(m_AppLovinAdsService.Sdk.Rewarded);
        LoadRewardedAd();
    }

    public void DeInitialize()
    {
        m_Loader.Release();
        m_Handlers.Detach();
    }

    public bool IsReady() => m_AppLovinAdsService.Sdk.IsRewardedAdReady(m_RewaredAdUnitId);

    public void Show(string placement, string category, Action? rewardedAction, Action? failAction)
    {
        // Both actions are stored before the SDK call, because its events can arrive on another
        // thread before Show returns.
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

    private void OnHidden(string adUnitId, MaxAdInfo info)
    {
        // Posted rather than called here, because the SDK accepts calls from the main thread only.
        m_AppLovinAdsService.Post(LoadRewardedAd);
        m_AppLovinAdsService.SetRewardedVideoClosed();
    }

    private void OnDisplayFailed(string adUnitId, MaxErrorInfo error, MaxAdInfo info)
    {
        m_AppLovinAdsService.Post(LoadRewardedAd);
        Interlocked.Exchange(ref m_FailAction, null)?.Invoke();
    }
}
