using Quillmar.Settings;

namespace Quillmar.Framework.Ads.Core;

/// <summary>
/// The settings root's "Ads" child: the kinds' switches, placements, the start safe zone and the mediation network's
/// key and unit ids. Its field names are also the keys of the remote "AdsSettings" override.
/// </summary>
public class AdsSettings : SettingObject
{
    public bool AdsEnabled;
    public bool InterstitialsEnabled;
    public bool RewardedVideoEnabled;
    public bool BannerEnabled;
    public bool OfferwallEnabled;
    public bool LogDebugMessages;
    public string PlacementInterstitialDefault = "DefaultInterstitial";
    public string PlacementRewardVideoDefault = "DefaultRewardedVideo";
    public string PlacementOfferWallDefault = "DefaultOfferWall";

    /// <summary>Seconds from the process start during which the application shows no interstitial.</summary>
    public float InterstitialStartSafezone = 20f;

    /// <summary>The mediation SDK key; the shipped asset holds a placeholder, the real key comes with a release's settings.</summary>
    public string AppLovinSdkKey = string.Empty;
    public string AppLovinInterstitialAdUnitId = string.Empty;
    public string AppLovinRewardedAdUnitId = string.Empty;
    public string AppLovinBannerAdUnitId = string.Empty;
    public string AppLovinInterstitialAdUnitId_iOS = string.Empty;
    public string AppLovinRewardedAdUnitId_iOS = string.Empty;
    public string AppLovinBannerAdUnitId_iOS = string.Empty;
    public bool AppLovinBannerShowAutomatically = true;
    public bool AppLovinSetTestDevice;
    public string AppLovinTestDeviceAdvertisementID = string.Empty;
    public string IronSourceAppKeyAndroid = string.Empty;
    public string IronSourceAppKey_iOS = string.Empty;
    public bool IronSourceDebugMode;
    public bool IronSourceTestOfferwallCredits;
    public string TapJoySDKKeyAndroid = string.Empty;
    public string TapJoySDKKey_iOS = string.Empty;
    public string AdmobId = string.Empty;
    public string Admob_iOS = string.Empty;
    public bool CheckBuild;

    /// <summary>
    /// Seconds of real time a rewarded ad's closed action waits for a reward the network reports after the close, so
    /// a child who watched to the end is not left without the reward.
    /// </summary>
    public float RewardedCloseGraceSeconds = 1f;
}
