namespace Quillmar.Framework.Ads.Core;

/// <summary>The advertising kinds; analytics receives them by name.</summary>
public enum AdType
{
    RewardedVideo = 0,
    Interstitial = 1,
    Banner = 2,
    Offerwall = 3,
}

/// <summary>The outcome of a readiness test or a show attempt; analytics receives it by name.</summary>
public enum AdStatus
{
    NoFill = 0,
    Capped = 1,
    Shown = 2,
    Ready = 3,
    NotEnabled = 4,
    SafeZone = 5,
    NotInitialized = 6,
}

/// <summary>One impression with its revenue, for listeners that report ad earnings.</summary>
public sealed record ImpressionData(AdType AdType, string Placement, double Revenue);

/// <summary>One paid impression as the mediation network reports it.</summary>
public sealed record CustomAdRoasData(string AdPlatform, string AdSource, string AdUnitName, string AdFormat, string Currency, double RevenueValue);

/// <summary>An offerwall the ad service can show and poll for credits.</summary>
public interface IAdOfferwall
{
    string Type { get; }

    void Init(IAdsService adsService, AdsSettings settings);

    void DeInitialize();

    void Show(string placement, string category);

    bool IsReady(string? placement, out AdStatus status);

    void GetOfferwallCredits(Action<long, long>? getCreditsAction);
}
