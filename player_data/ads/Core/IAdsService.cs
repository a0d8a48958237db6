/*
 * Lets the application ask for and show ads without knowing the network behind them. A caller
 * tests readiness, shows, and learns the outcome through the actions it passed, while the events
 * carry reports to listeners such as analytics. The Fire methods are part of the contract so that
 * code holding only this interface, such as an offerwall given it in Init, can report through the
 * same events.
 */
using Quillmar.Framework.Ads;

namespace Quillmar.Framework.Ads.Core;

/// <summary>
/// The one way the application reaches advertising: interstitials, rewarded videos, the banner and offerwalls, with
/// their switches, the start-of-run safe zone, show reports for analytics and listeners of the banner's height.
/// </summary>
/// <remarks>Call <see cref="Init"/> (awaited), then <see cref="InitAdUnits"/>, then <see cref="InitOferwalls"/>.</remarks>
public interface IAdsService
{
    bool AdsEnabled { get; }

    bool InterstitialsEnabled { get; }

    bool RewardedVideoEnabled { get; }

    bool BannerEnabled { get; }

    bool OfferwallEnabled { get; }

    /// <summary>
    /// Carries the kind, placement, category and outcome; an attempt that was refused is reported
    /// too, with the reason as its status.
    /// </summary>
    event Action<AdType, string, string, AdStatus>? AdImpressionEvent;

    event Action<ImpressionData>? ImpressionDataEvent;

    event Action<CustomAdRoasData>? CustomAdImpressionInfoEvent;

    Task Init(AdsSettings settings);

    /// <summary>
    /// Must bear being called again: the restart job runs it alone, without Init.
    /// </summary>
    void InitAdUnits(AdsSettings generalSettings);

    void InitOferwalls(AdsSettings settings, string offerWallDefaultPlacemet);

    void SetupUserId(string userId);

    void FireAdImpressionEvent(AdType adType, string placement, string category, AdStatus status);

    void FireImpressionDataEvent(ImpressionData data);

    void FireCustomAdImpressionInfoEvent(CustomAdRoasData data);

    bool IsInterstitialReady(string placement, out AdStatus status);

    void ShowInterstitial(string placement, string category);

    void ShowInterstitial(string placement, string category, Action? onAdClosed, bool force);

    void ResetInterstitialSafeZone(float customZoneLenght);

    bool InterstitialSafeZone();

    bool IsRewardedVideoReady(string placement, out AdStatus status);

    /// <summary>
    /// True when either ad can be shown; the status then belongs to the one that is ready.
    /// </summary>
    bool IsRewardedVideoReady(string placement, string backFillInterestPlacement, out AdStatus status);

    void ShowRewarded(string placement, string category, Action? rewardedAction, Action? failAction, Action? rewardedClosedAction);

    void ShowRewardedWithInterstitialBackfill(string placement, string category, string backFillInterestPlacement, Action? rewardedAction, Action? rewardVideoFailAction, Action? rewardVideoCancelledAction);

    bool IsOfferwallReady(string offerwallType, out AdStatus status);

    void ShowOfferwall(string offerwallType, string category);

    void GetOfferwallCredits(Action<long, long>? getCreditsAction);

    void ShowBanner();

    void HideBanner();

    /// <summary>
    /// With refreshImmediately the listener is told the current height during this call.
    /// </summary>
    void RegisterBannerSizeListener(IBannerSizeListener sizeListener, bool refreshImmediately);

    void UnregisterBannerSizeListener(IBannerSizeListener sizeListener);

    void DebugSDK();
}
