using Gameplay.Analytics.Backends;
using Quillmar.Framework.Analytics;
using Quillmar.Framework.Analytics.AppsFlyer;
using Quillmar.Framework.Analytics.Firebase;
using Quillmar.Framework.Analytics.Repository;
using Quillmar.Framework.Core;
using Quillmar.Framework.Ids;
using Quillmar.Settings;

namespace Gameplay.Analytics;

/// <summary>The outside analytics services the application's backends deliver to (local sinks on the desktop).</summary>
public interface IAnalyticsPlatform
{
    IFirebaseAnalyticsClient Analytics { get; }

    ICrashReportingClient Crashes { get; }

    IAppsFlyerClient Attribution { get; }
}

/// <summary>
/// The application's analytics holder: one fan-out over the cloud analytics and attribution backends, a storage in
/// the stored preferences, the device id followed as user id, and the run's session GUID as a user property.
/// </summary>
public class AnalyticsBackendService : AnalyticsBackendServiceBase, IInitializeWithContext<IContext>, IStarteable
{
    public const string StorageKey = "Analytics";
    public const string SessionGuidProperty = "session_guid";

    private readonly MultipleBackend m_AnalyticsBackend;
    private readonly PreferencesAnalyticsStorage m_AnalyticsStorage = new(StorageKey);
    private IIdService? m_IdService;

    public AnalyticsBackendService(IAnalyticsPlatform platform)
        : this(platform, AppsFlyerFromSettingsTree)
    {
    }

    /// <param name="appsFlyerSettings">Where the attribution settings come from when not from the settings tree.</param>
    public AnalyticsBackendService(IAnalyticsPlatform platform, Func<AppsFlyerSettings?> appsFlyerSettings)
    {
        ArgumentNullException.ThrowIfNull(platform);
        m_AnalyticsBackend = new MultipleBackend(
            new FirebaseAnalyticsBackend(platform.Analytics, platform.Crashes),
            new AppsFlyerAnalyticsBackend(platform.Attribution, appsFlyerSettings));
    }

    public override IAnalyticsBackend AnalyticsBackend => m_AnalyticsBackend;

    public override IAnalyticsStorage AnalyticsStorage => m_AnalyticsStorage;

    public new void Initialize(IContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        m_IdService = context.Services?.Get<IIdService>() ?? throw new InvalidOperationException("No IIdService in the container!!!");
        m_IdService.QuilIdChangedEvent += OnQuilIdChanged;
        base.Initialize(context);
    }

    public new void OnStart()
    {
        base.OnStart();
        AnalyticsBackend.SetUserProperties(SessionGuidProperty, SessionGuid);
    }

    public new void DeInitialize()
    {
        if (m_IdService is not null)
        {
            m_IdService.QuilIdChangedEvent -= OnQuilIdChanged;
        }

        base.DeInitialize();
    }

    private static AppsFlyerSettings? AppsFlyerFromSettingsTree() =>
        BaseSettingsManager.Instance is null ? null : BaseSettingsManager.Get<AppsFlyerSettings>();

    private void OnQuilIdChanged(string oldId, string newId) => AnalyticsBackend.SetUserId(newId);
}
