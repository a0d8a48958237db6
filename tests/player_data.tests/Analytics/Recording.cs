/*
 * Captures what analytics code sends, so that a test can run that code and then compare plain
 * lists. RecordingHolder hands out one RecordingBackend to code that asks for a backend service,
 * while RecordingClients plays the three outside clients at once. Events go to lists of their own
 * and the other calls become text lines in Calls, in the order they arrive. The lists only grow,
 * so a test that needs a clean start builds a new object.
 */
using Quillmar.Framework.Analytics;
using Quillmar.Framework.Analytics.AppsFlyer;
using Quillmar.Framework.Analytics.Firebase;
using Quillmar.Framework.Analytics.Repository;
using Quillmar.Framework.Core;

namespace Quillmar.PlayerData.Tests.Analytics;

/// <summary>One event as a backend received it.</summary>
internal sealed record SentEvent(string Name, IReadOnlyDictionary<string, object?>? Parameters);

/// <summary>A backend that keeps every call.</summary>
internal sealed class RecordingBackend : IAnalyticsBackend
{
    public List<SentEvent> Events { get; } = [];

    public List<string> Calls { get; } = [];

    public void Initialize(IContext context) => Calls.Add("Initialize");

    public void OnStart() => Calls.Add("OnStart");

    public void DeInitialize() => Calls.Add("DeInitialize");

    public void SetUserId(string userId) => Calls.Add($"SetUserId {userId}");

    /// <summary>
    /// Copies the dictionary, so a caller that reuses or clears it afterwards cannot change what
    /// was recorded. Null stays null, which keeps an event sent without parameters distinct from
    /// one sent with an empty set.
    /// </summary>
    public void SendEvent(string eventName, IReadOnlyDictionary<string, object?>? eventParams) =>
        Events.Add(new SentEvent(eventName, eventParams is null ? null : new Dictionary<string, object?>(eventParams)));

    public void SetUserProperties(string propertyName, object? propertyValue) => Calls.Add($"SetUserProperties {propertyName}={propertyValue}");
}

/// <summary>A backend holder over one recording backend and an in-memory storage.</summary>
internal sealed class RecordingHolder : IAnalyticsBackendService
{
    public RecordingBackend Backend { get; } = new();

    public IAnalyticsBackend AnalyticsBackend => Backend;

    public IAnalyticsStorage AnalyticsStorage { get; } = new PreferencesAnalyticsStorage("TestAnalytics");

    /// <summary>
    /// Made once per holder, so repeated reads agree while two holders differ.
    /// </summary>
    public string SessionGuid { get; } = Guid.NewGuid().ToString();
}

/// <summary>The three outside services as call lists: what the cloud analytics, crash reporter and attribution received.</summary>
internal sealed class RecordingClients : Gameplay.Analytics.IAnalyticsPlatform, IFirebaseAnalyticsClient, ICrashReportingClient, IAppsFlyerClient
{
    public List<(string Name, IReadOnlyList<AnalyticsParameter>? Parameters)> FirebaseEvents { get; } = [];

    public List<(string Name, IReadOnlyDictionary<string, string> Values)> AttributionEvents { get; } = [];

    /// <summary>
    /// Shared by the three roles: the prefix of a line (analytics, crashes or attribution) tells
    /// which client was called, and the order across clients is kept.
    /// </summary>
    public List<string> Calls { get; } = [];

    public IFirebaseAnalyticsClient Analytics => this;

    public ICrashReportingClient Crashes => new CrashRecorder(this);

    public IAppsFlyerClient Attribution => this;

    /// <summary>
    /// Two of the client interfaces declare SetUserId(string), so each gets an explicit
    /// implementation with its own prefix; one public method would record both alike.
    /// </summary>
    void IFirebaseAnalyticsClient.SetUserId(string userId) => Calls.Add($"analytics.SetUserId {userId}");

    public void SetUserProperty(string name, string value) => Calls.Add($"analytics.SetUserProperty {name}={value}");

    public void LogEvent(string name) => FirebaseEvents.Add((name, null));

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) => FirebaseEvents.Add((name, [.. parameters]));

    void ICrashReportingClient.SetUserId(string userId) => Calls.Add($"crashes.SetUserId {userId}");

    public void SetIsDebug(bool isDebug) => Calls.Add($"attribution.SetIsDebug {isDebug}");

    public void SetCustomerUserId(string userId) => Calls.Add($"attribution.SetCustomerUserId {userId}");

    public void InitSdk(string devKey, string appId) => Calls.Add($"attribution.InitSdk {devKey} {appId}");

    public void StartSdk() => Calls.Add("attribution.StartSdk");

    public void SendEvent(string eventName, IReadOnlyDictionary<string, string> eventValues) => AttributionEvents.Add((eventName, new Dictionary<string, string>(eventValues)));

    public void UpdateServerUninstallToken(string token) => Calls.Add($"attribution.UpdateServerUninstallToken {token}");

    private sealed class CrashRecorder(RecordingClients owner) : ICrashReportingClient
    {
        /// <summary>
        /// The cast is needed because an explicit implementation can be reached only through its
        /// interface.
        /// </summary>
        public void SetUserId(string userId) => ((ICrashReportingClient)owner).SetUserId(userId);
    }
}
