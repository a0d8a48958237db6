/*
 * Turns ad service events and the rate-us message into analytics events. Each class subscribes in
 * Initialize, builds a parameter map in its handler and sends it through the holder that the base
 * received in Setup, so Setup has to come before any handler runs. DeInitialize removes the same
 * handlers. The two ad events need an ads service in the container and fail in Initialize without
 * one.
 */
using System.Globalization;
using Quillmar.Framework.Ads.Core;
using Quillmar.Framework.Analytics;
using Quillmar.Framework.Analytics.Extensions;
using Quillmar.Framework.Core;

namespace Gameplay.Analytics.Events;

/// <summary>"adRequest": every interstitial or rewarded show attempt with its outcome.</summary>
public sealed class AdRequestAnalyticsEvent : AnalyticsEventBase
{
    private IAdsService? m_AdsService;

    public override string EventName => "adRequest";

    public override void Initialize(IContext context)
    {
        m_AdsService = AdsServiceOf(context);
        m_AdsService.AdImpressionEvent += OnAdImpression;
    }

    public override void DeInitialize()
    {
        // The field is still null if Initialize never ran or failed to find the service, and then
        // there is nothing to unsubscribe.
        if (m_AdsService is not null)
        {
            m_AdsService.AdImpressionEvent -= OnAdImpression;
        }
    }

    /// <summary>
    /// Null texts become empty, while an ad type or status its enumeration doesn't declare makes
    /// GetName throw, so nothing is sent.
    /// </summary>
    public void OnAdImpression(AdType adType, string placement, string category, AdStatus adStatus) =>
        SendEvent(new Dictionary<string, object?>(4, StringComparer.Ordinal)
        {
            ["ad_mediation_placement"] = placement ?? string.Empty,
            ["ad_type"] = EnumExt<AdType>.GetName(adType),
            ["ad_status"] = EnumExt<AdStatus>.GetName(adStatus),
            ["ad_name"] = category ?? string.Empty,
        });

    internal static IAdsService AdsServiceOf(IContext context) =>
        context?.Services?.Get<IAdsService>() ?? throw new InvalidOperationException("No IAdsService in the container!!!");
}

/// <summary>"adImpression": each impression with revenue, named by the category of the latest show attempt.</summary>
public sealed class AdImpressionAnalyticsEvent : AnalyticsEventBase
{
    private IAdsService? m_AdsService;
    /// <summary>
    /// Carries the category from a show attempt to the impression that follows, since the category
    /// sent with an impression comes from here and not from its data.
    /// </summary>
    private string m_Category = string.Empty;

    public override string EventName => "adImpression";

    public override void Initialize(IContext context)
    {
        m_AdsService = AdRequestAnalyticsEvent.AdsServiceOf(context);
        m_AdsService.AdImpressionEvent += OnAdImpression;
        m_AdsService.ImpressionDataEvent += OnImpressionDataReceived;
    }

    public override void DeInitialize()
    {
        if (m_AdsService is not null)
        {
            m_AdsService.AdImpressionEvent -= OnAdImpression;
            m_AdsService.ImpressionDataEvent -= OnImpressionDataReceived;
        }
    }

    /// <summary>
    /// Ignores the status, so a failed attempt also replaces the remembered category.
    /// </summary>
    public void OnAdImpression(AdType adType, string placement, string category, AdStatus adStatus) => m_Category = category ?? string.Empty;

    public void OnImpressionDataReceived(ImpressionData impressionData)
    {
        ArgumentNullException.ThrowIfNull(impressionData);
        // Revenue is scaled to a thousand impressions and sent as invariant text: 0.5 becomes
        // "500", with a point as decimal separator in every locale.
        SendEvent(new Dictionary<string, object?>(4, StringComparer.Ordinal)
        {
            ["ad_mediation_placement"] = impressionData.Placement ?? string.Empty,
            ["adEcpmUsd"] = (impressionData.Revenue * 1000).ToString(CultureInfo.InvariantCulture),
            ["ad_type"] = EnumExt<AdType>.GetName(impressionData.AdType),
            ["ad_name"] = m_Category,
        });
        // Reset only after the map has used it. After one attempt with category "shop", the first
        // impression is named "shop" and a second without a new attempt gets an empty name.
        m_Category = string.Empty;
    }
}

/// <summary>"rate_us": how the rate-us screen was closed and the stars chosen.</summary>
public sealed class RateUsAnalyticsEvent : AnalyticsEventBase
{
    public override string EventName => "rate_us";

    public override void Initialize(IContext context) => Messages.Subscribe(ChannelId.Analytics.ON_RATE_US_CLOSED, OnRateUsClosed);

    public override void DeInitialize() => Messages.Unsubscribe(ChannelId.Analytics.ON_RATE_US_CLOSED, OnRateUsClosed);

    /// <summary>
    /// "Later" is the inverse of rated: closing with (true, 5) sends Later false and Stars 5.
    /// </summary>
    public void OnRateUsClosed(bool rated, int stars) =>
        SendEvent(new Dictionary<string, object?>(2, StringComparer.Ordinal) { ["Later"] = !rated, ["Stars"] = stars });
}
