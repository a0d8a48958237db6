using Quillmar.Engine.Mathematics;

namespace Quillmar.Game.Ads;

/// <summary>Where the mediation network draws its banner.</summary>
public enum BannerPosition
{
    TopLeft,
    TopCenter,
    TopRight,
    Centered,
    CenterLeft,
    CenterRight,
    BottomLeft,
    BottomCenter,
    BottomRight,
}

/// <summary>What the network reports of one ad.</summary>
public sealed record MaxAdInfo(string AdUnitIdentifier, string NetworkName, string AdFormat, string Placement, double Revenue);

/// <summary>Why a load or a display failed.</summary>
public sealed record MaxErrorInfo(int Code, string Message);

/// <summary>The reward a rewarded ad grants.</summary>
public sealed record MaxReward(string Label, int Amount);

/// <summary>The network's answer at the end of its initialisation.</summary>
public sealed record MaxSdkConfiguration(bool IsSuccessfullyInitialized);

/// <summary>
/// The callback lists of one full-screen ad kind. Handlers run on whatever thread the network reports on, so they
/// must only record; the network raises them through the <c>Raise…</c> operations.
/// </summary>
public sealed class FullscreenAdCallbacks
{
    public event Action<string, MaxAdInfo>? OnAdLoadedEvent;

    public event Action<string, MaxErrorInfo>? OnAdLoadFailedEvent;

    public event Action<string, MaxAdInfo>? OnAdDisplayedEvent;

    public event Action<string, MaxAdInfo>? OnAdClickedEvent;

    public event Action<string, MaxAdInfo>? OnAdHiddenEvent;

    public event Action<string, MaxErrorInfo, MaxAdInfo>? OnAdDisplayFailedEvent;

    public event Action<string, MaxAdInfo>? OnAdRevenuePaidEvent;

    /// <summary>Rewarded kind only.</summary>
    public event Action<string, MaxReward, MaxAdInfo>? OnAdReceivedRewardEvent;

    /// <summary>Handlers attached now, so tests can prove a unit detached.</summary>
    public int HandlerCount =>
        Count(OnAdLoadedEvent) + Count(OnAdLoadFailedEvent) + Count(OnAdDisplayedEvent) + Count(OnAdClickedEvent) + Count(OnAdHiddenEvent)
        + Count(OnAdDisplayFailedEvent) + Count(OnAdRevenuePaidEvent) + Count(OnAdReceivedRewardEvent);

    public void RaiseLoaded(string adUnitId, MaxAdInfo info) => OnAdLoadedEvent?.Invoke(adUnitId, info);

    public void RaiseLoadFailed(string adUnitId, MaxErrorInfo error) => OnAdLoadFailedEvent?.Invoke(adUnitId, error);

    public void RaiseDisplayed(string adUnitId, MaxAdInfo info) => OnAdDisplayedEvent?.Invoke(adUnitId, info);

    public void RaiseClicked(string adUnitId, MaxAdInfo info) => OnAdClickedEvent?.Invoke(adUnitId, info);

    public void RaiseHidden(string adUnitId, MaxAdInfo info) => OnAdHiddenEvent?.Invoke(adUnitId, info);

    public void RaiseDisplayFailed(string adUnitId, MaxErrorInfo error, MaxAdInfo info) => OnAdDisplayFailedEvent?.Invoke(adUnitId, error, info);

    public void RaiseRevenuePaid(string adUnitId, MaxAdInfo info) => OnAdRevenuePaidEvent?.Invoke(adUnitId, info);

    public void RaiseReceivedReward(string adUnitId, MaxReward reward, MaxAdInfo info) => OnAdReceivedRewardEvent?.Invoke(adUnitId, reward, info);

    internal static int Count(Delegate? handlers) => handlers?.GetInvocationList().Length ?? 0;
}

/// <summary>The banner kind's callback lists; like <see cref="FullscreenAdCallbacks"/>, raised from the network's thread.</summary>
public sealed class BannerCallbacks
{
    public event Action<string, MaxAdInfo>? OnAdLoadedEvent;

    public event Action<string, MaxErrorInfo>? OnAdLoadFailedEvent;

    public event Action<string, MaxAdInfo>? OnAdClickedEvent;

    public event Action<string, MaxAdInfo>? OnAdRevenuePaidEvent;

    public event Action<string, MaxAdInfo>? OnAdExpandedEvent;

    public event Action<string, MaxAdInfo>? OnAdCollapsedEvent;

    public int HandlerCount =>
        FullscreenAdCallbacks.Count(OnAdLoadedEvent) + FullscreenAdCallbacks.Count(OnAdLoadFailedEvent) + FullscreenAdCallbacks.Count(OnAdClickedEvent)
        + FullscreenAdCallbacks.Count(OnAdRevenuePaidEvent) + FullscreenAdCallbacks.Count(OnAdExpandedEvent) + FullscreenAdCallbacks.Count(OnAdCollapsedEvent);

    public void RaiseLoaded(string adUnitId, MaxAdInfo info) => OnAdLoadedEvent?.Invoke(adUnitId, info);

    public void RaiseLoadFailed(string adUnitId, MaxErrorInfo error) => OnAdLoadFailedEvent?.Invoke(adUnitId, error);

    public void RaiseClicked(string adUnitId, MaxAdInfo info) => OnAdClickedEvent?.Invoke(adUnitId, info);

    public void RaiseRevenuePaid(string adUnitId, MaxAdInfo info) => OnAdRevenuePaidEvent?.Invoke(adUnitId, info);

    public void RaiseExpanded(string adUnitId, MaxAdInfo info) => OnAdExpandedEvent?.Invoke(adUnitId, info);

    public void RaiseCollapsed(string adUnitId, MaxAdInfo info) => OnAdCollapsedEvent?.Invoke(adUnitId, info);
}

/// <summary>
/// The mediation network's SDK as the ad service and its units call it. The desktop's stand-in lives in the platform
/// project; the calls may come from the main thread only, the reports arrive on the SDK's own threads.
/// </summary>
public interface IMaxSdk
{
    event Action<MaxSdkConfiguration>? OnSdkInitializedEvent;

    FullscreenAdCallbacks Interstitial { get; }

    FullscreenAdCallbacks Rewarded { get; }

    BannerCallbacks Banner { get; }

    void SetSdkKey(string sdkKey);

    void SetUserId(string userId);

    void SetTestDeviceAdvertisingIdentifiers(IReadOnlyList<string> advertisingIdentifiers);

    void InitializeSdk();

    void ShowMediationDebugger();

    /// <summary>Marks the audience as children: only age-appropriate ads are served, and none before this is set.</summary>
    void SetIsAgeRestrictedUser(bool isAgeRestrictedUser);

    bool IsTablet();

    void LoadInterstitial(string adUnitId);

    bool IsInterstitialReady(string adUnitId);

    void ShowInterstitial(string adUnitId, string placement);

    void LoadRewardedAd(string adUnitId);

    bool IsRewardedAdReady(string adUnitId);

    void ShowRewardedAd(string adUnitId, string placement);

    void CreateBanner(string adUnitId, BannerPosition position);

    void SetBannerBackgroundColor(string adUnitId, Color color);

    void ShowBanner(string adUnitId);

    void HideBanner(string adUnitId);

    void DestroyBanner(string adUnitId);
}
