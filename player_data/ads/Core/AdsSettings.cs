using Quillmar.Settings;

namespace Quillmar.Framework.Ads.Core;

/// <summary>
/// The settings root's "Ads" child: the kinds' switches, placements, the start safe zone and the mediation network's
/// key and unit ids. Its field names are also the keys of the remote "AdsSettings" override, which never changes the
/// keys, unit ids, test and debug switches (<see cref="LocalOnlyAttribute"/>).
/// </summary>
public class AdsSettings : SettingObject
{
    public bool AdsEnabled;
    public bool InterstitialsEnabled;
    public bool RewardedVideoEnabled;
    public bool BannerEnabled;
    public bool OfferwallEnabled;
    [LocalOnly]
    public bool LogDebugMessages;
    public string PlacementInterstitialDefault = "DefaultInterstitial";
    public string PlacementRewardVideoDefault = "DefaultRewardedVideo";
    public string PlacementOfferWallDefault = "DefaultOfferWall";

    /// <summary>Seconds from the process start during which the application shows no interstitial.</summary>
    public float InterstitialStartSafezone = 20f;

    /// <summary>The mediation SDK key; the shipped asset holds a placeholder, the real key comes with a release's settings.</summary>
    [LocalOnly]
    public string AppLovinSdkKey = string.Empty;
    [LocalOnly]
    public string AppLovinInterstitialAdUnitId = string.Empty;
    [LocalOnly]
    public string AppLovinRewardedAdUnitId = string.Empty;
    [LocalOnly]
    public string AppLovinBannerAdUnitId = string.Empty;
    [LocalOnly]
    public string AppLovinInterstitialAdUnitId_iOS = string.Empty;
    [LocalOnly]
    public string AppLovinRewardedAdUnitId_iOS = string.Empty;
    [LocalOnly]
    public string AppLovinBannerAdUnitId_iOS = string.Empty;
    public bool AppLovinBannerShowAutomatically = true;
    [LocalOnly]
    public bool AppLovinSetTestDevice;
    [LocalOnly]
    public string AppLovinTestDeviceAdvertisementID = string.Empty;
    [LocalOnly]
    public string IronSourceAppKeyAndroid = string.Empty;
    [LocalOnly]
    public string IronSourceAppKey_iOS = string.Empty;
    [LocalOnly]
    public bool IronSourceDebugMode;
    [LocalOnly]
    public bool IronSourceTestOfferwallCredits;
    [LocalOnly]
    public string TapJoySDKKeyAndroid = string.Empty;
    [LocalOnly]
    public string TapJoySDKKey_iOS = string.Empty;
    [LocalOnly]
    public string AdmobId = string.Empty;
    [LocalOnly]
    public string Admob_iOS = string.Empty;
    [LocalOnly]
    public bool CheckBuild;

    /// <summary>
    /// Seconds of real time a rewarded ad's closed action waits for a reward the network reports after the close, so
    /// a child who watched to the end is not left without the reward.
    /// </summary>
    public float RewardedCloseGraceSeconds = 1f;
}
