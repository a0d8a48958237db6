/*
 * Ties the two analytics backends to the application's services. Each finds the id service in
 * Initialize and stores it before calling the base, because the base reads UserId from it to hand
 * the user id to its client. The Firebase backend also listens to the ads service and logs paid
 * impressions until DeInitialize. The attribution backend instead supplies its base with keys from
 * a settings function.
 */
using Quillmar.Framework.Ads.Core;
using Quillmar.Framework.Analytics.AppsFlyer;
using Quillmar.Framework.Analytics.Firebase;
using Quillmar.Framework.Core;
using Quillmar.Framework.Ids;

namespace Gameplay.Analytics.Backends;

/// <summary>The application's cloud analytics backend: the device id as user id, and every paid ad impression.</summary>
public sealed class FirebaseAnalyticsBackend : FirebaseAnalyticsBackendBase
{
    public const string CustomAdImpressionEvent = "custom_ad_impression";

    private IIdService? m_IdService;
    private IAdsService? m_AdsService;

    public FirebaseAnalyticsBackend(IFirebaseAnalyticsClient analytics, ICrashReportingClient crashes)
        : base(analytics, crashes)
    {
    }

    /// <summary>
    /// Empty until Initialize has found an id service. The base reads it only after the SDK check,
    /// so an id that changes during the wait is picked up.
    /// </summary>
    public override string UserId => m_IdService?.QuilId ?? string.Empty;

    public override void Initialize(IContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        m_IdService = context.Services?.Get<IdService>() ?? context.Services?.Get<IIdService>();
        base.Initialize(context);
        // Ads are optional here: without the service, only impression events are missing. The null
        // check on the field keeps a repeated Initialize from subscribing twice and logging each
        // impression twice.
        if (context.Services?.Get<IAdsService>() is { } ads && m_AdsService is null)
        {
            m_AdsService = ads;
            ads.CustomAdImpressionInfoEvent += OnCustomAdImpressionEvent;
        }
    }

    public override void DeInitialize()
    {
        base.DeInitialize();
        if (m_AdsService is not null)
        {
            m_AdsService.CustomAdImpressionInfoEvent -= OnCustomAdImpressionEvent;
            // Clearing the field lets a later Initialize subscribe again.
            m_AdsService = null;
        }
    }

    /// <summary>Sent through this backend alone: attribution never hears of ad revenue.</summary>
    public void OnCustomAdImpressionEvent(CustomAdRoasData roasData)
    {
        ArgumentNullException.ThrowIfNull(roasData);
        SendEvent(CustomAdImpressionEvent, new Dictionary<string, object?>(6, StringComparer.Ordinal)
        {
            ["ad_platform"] = roasData.AdPlatform,
            ["ad_source"] = roasData.AdSource,
            ["ad_unit_name"] = roasData.AdUnitName,
            ["ad_format"] = roasData.AdFormat,
            ["value"] = roasData.RevenueValue,
            ["currency"] = roasData.Currency,
        });
    }
}

/// <summary>The application's attribution backend: the device id as customer id, the shipped attribution settings.</summary>
public sealed class AppsFlyerAnalyticsBackend : AppsFlyerAnalyticsBackendBase
{
    private readonly Func<AppsFlyerSettings?> m_Settings;
    private IIdService? m_IdService;

    public AppsFlyerAnalyticsBackend(IAppsFlyerClient client, Func<AppsFlyerSettings?> settings)
        : base(client)
    {
        m_Settings = settings ?? throw new ArgumentNullException(nameof(settings));
    }

    /// <summary>
    /// Asks the function on each read; a null answer becomes settings with empty keys instead of
    /// failing.
    /// </summary>
    public override AppsFlyerSettings AppsFlyerSettings => m_Settings() ?? new AppsFlyerSettings();

    public override string UserId => m_IdService?.QuilId ?? string.Empty;

    public override void Initialize(IContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        m_IdService = context.Services?.Get<IdService>() ?? context.Services?.Get<IIdService>();
        // The base passes UserId to the client during this call, so the id service has to be
        // stored first.
        base.Initialize(context);
    }
}
