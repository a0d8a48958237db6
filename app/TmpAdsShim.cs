namespace Quillmar.Framework.Ads.Core;

/// <summary>
/// The three members of the ad service the world screens call, with the ad service's own names, until that service
/// is part of this build; this file goes when it is.
/// </summary>
public interface IAdsService
{
    bool InterstitialSafeZone();

    void ShowInterstitial(string placement, string category);

    void ShowRewarded(string placement, string category, Action? rewardedAction, Action? failAction, Action? rewardedClosedAction);
}
