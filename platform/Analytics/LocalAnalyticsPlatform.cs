/*
 * Records analytics, crash-report and attribution calls as JSON lines in three local files.
 * LocalAnalyticsPlatform builds one client per service, each over its own JsonLineSink, and offers
 * it both as the concrete type and as the interface. A client method passes the sink a callback
 * that writes the call's arguments; the sink runs it at once while building the line and appends
 * to the file in the background. Flush waits for the last append of the three sinks.
 */
using Gameplay.Analytics;
using Newtonsoft.Json;
using Quillmar.Framework.Analytics.AppsFlyer;
using Quillmar.Framework.Analytics.Firebase;
using Quillmar.Platform.StandIns;

namespace Quillmar.Platform.Analytics;

/// <summary>
/// The desktop's analytics, crash-report and attribution services: sinks writing JSON lines to files in the
/// stand-ins' folder, so every event and identifier stays on the machine where a tester can read it.
/// </summary>
public sealed class LocalAnalyticsPlatform : IAnalyticsPlatform
{
    public const string AnalyticsFile = "analytics.jsonl";
    public const string CrashesFile = "crashes.jsonl";
    public const string AttributionFile = "attribution.jsonl";

    public LocalAnalyticsPlatform(StandInSettingsFile settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        // When the settings say the folder is unavailable, the sink starts as if its failure were
        // already logged and does not warn again; the same goes for the two below.
        LocalAnalytics = new LocalAnalyticsClient(new JsonLineSink(settings.DataFile(AnalyticsFile), settings.Unavailable));
        LocalCrashes = new LocalCrashReportingClient(new JsonLineSink(settings.DataFile(CrashesFile), settings.Unavailable));
        LocalAttribution = new LocalAppsFlyerClient(new JsonLineSink(settings.DataFile(AttributionFile), settings.Unavailable));
    }

    /// <summary>
    /// Kept as the concrete type, as are the next two, because Flush needs each client's Sink.
    /// </summary>
    public LocalAnalyticsClient LocalAnalytics { get; }

    public LocalCrashReportingClient LocalCrashes { get; }

    public LocalAppsFlyerClient LocalAttribution { get; }

    public IFirebaseAnalyticsClient Analytics => LocalAnalytics;

    public ICrashReportingClient Crashes => LocalCrashes;

    public IAppsFlyerClient Attribution => LocalAttribution;

    /// <summary>Ends when every line queued so far is in its file.</summary>
    public Task Flush() => Task.WhenAll(LocalAnalytics.Sink.LastWrite, LocalCrashes.Sink.LastWrite, LocalAttribution.Sink.LastWrite);
}

/// <summary>The cloud analytics stand-in: events with their parameters' delivered kinds, user ids and properties.</summary>
public sealed class LocalAnalyticsClient(JsonLineSink sink) : IFirebaseAnalyticsClient
{
    /// <summary>
    /// The sink builds its lines in one reused buffer, so calls on a client must not overlap.
    /// </summary>
    public JsonLineSink Sink { get; } = sink ?? throw new ArgumentNullException(nameof(sink));

    /// <summary>
    /// SetUserId("u1") gives {"call":"SetUserId","userId":"u1"}; a null id is written as JSON null.
    /// </summary>
    public void SetUserId(string userId) => Sink.Write("SetUserId", "userId", userId);

    public void SetUserProperty(string name, string value) => Sink.Write("SetUserProperty", w =>
    {
        w.WritePropertyName("name");
        w.WriteValue(name);
        w.WritePropertyName("value");
        w.WriteValue(value);
    });

    /// <summary>
    /// The line has no "parameters" member, whereas the overload below writes an empty array for an
    /// empty list.
    /// </summary>
    public void LogEvent(string name) => Sink.Write("LogEvent", "name", name);

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        // Checked before the sink is called, so the exception names this argument and no line is
        // begun.
        ArgumentNullException.ThrowIfNull(parameters);
        Sink.Write("LogEvent", w =>
        {
            w.WritePropertyName("name");
            w.WriteValue(name);
            w.WritePropertyName("parameters");
            w.WriteStartArray();
            foreach (var parameter in parameters)
            {
                w.WriteStartObject();
                w.WritePropertyName("name");
                w.WriteValue(parameter.Name);
                w.WritePropertyName("type");
                // Records the kind next to the value, so a reader can tell the number 3 from the
                // text "3": an integer parameter gives {"name":"level","type":"long","value":3}.
                // Kinds other than float and integer count as text.
                w.WriteValue(parameter.Kind switch { AnalyticsParameterKind.Float => "double", AnalyticsParameterKind.Integer => "long", _ => "string" });
                w.WritePropertyName("value");
                WriteValue(w, parameter);
                w.WriteEndObject();
            }

            w.WriteEndArray();
        });
    }

    /// <summary>
    /// Picks the field that matches the type name written just before it. The two switches must
    /// agree, so a new kind needs a case in both.
    /// </summary>
    private static void WriteValue(JsonWriter writer, AnalyticsParameter parameter)
    {
        switch (parameter.Kind)
        {
            case AnalyticsParameterKind.Float:
                writer.WriteValue(parameter.Float);
                break;
            case AnalyticsParameterKind.Integer:
                writer.WriteValue(parameter.Integer);
                break;
            default:
                writer.WriteValue(parameter.Text);
                break;
        }
    }
}

/// <summary>The crash reporter stand-in: only the user id is ever set.</summary>
public sealed class LocalCrashReportingClient(JsonLineSink sink) : ICrashReportingClient
{
    public JsonLineSink Sink { get; } = sink ?? throw new ArgumentNullException(nameof(sink));

    /// <summary>
    /// The same line as the analytics client writes; only the file tells them apart.
    /// </summary>
    public void SetUserId(string userId) => Sink.Write("SetUserId", "userId", userId);
}

/// <summary>The attribution stand-in: start-up calls, customer id, events with their text values, uninstall token.</summary>
public sealed class LocalAppsFlyerClient(JsonLineSink sink) : IAppsFlyerClient
{
    public JsonLineSink Sink { get; } = sink ?? throw new ArgumentNullException(nameof(sink));

    public void SetIsDebug(bool isDebug) => Sink.Write("SetIsDebug", w =>
    {
        w.WritePropertyName("isDebug");
        w.WriteValue(isDebug);
    });

    public void SetCustomerUserId(string userId) => Sink.Write("SetCustomerUserId", "userId", userId);

    // The developer key is a secret of the release: the sink records that one was given, never its value.
    public void InitSdk(string devKey, string appId) => Sink.Write("InitSdk", w =>
    {
        w.WritePropertyName("devKeyGiven");
        // Null and empty both give false.
        w.WriteValue(!string.IsNullOrEmpty(devKey));
        w.WritePropertyName("appId");
        w.WriteValue(appId);
    });

    /// <summary>
    /// The call has no arguments, but the sink refuses a null callback, so an empty one is passed
    /// and the line is {"call":"StartSdk"}.
    /// </summary>
    public void StartSdk() => Sink.Write("StartSdk", _ => { });

    public void SendEvent(string eventName, IReadOnlyDictionary<string, string> eventValues)
    {
        ArgumentNullException.ThrowIfNull(eventValues);
        Sink.Write("SendEvent", w =>
        {
            w.WritePropertyName("name");
            w.WriteValue(eventName);
            w.WritePropertyName("values");
            // The event's own keys go into a nested object, so a key such as "name" or "call"
            // cannot clash with the line's members:
            // {"call":"SendEvent","name":"win","values":{"level":"3"}}.
            w.WriteStartObject();
            foreach (var (key, value) in eventValues)
            {
                w.WritePropertyName(key);
                w.WriteValue(value);
            }

            w.WriteEndObject();
        });
    }

    public void UpdateServerUninstallToken(string token) => Sink.Write("UpdateServerUninstallToken", w =>
    {
        w.WritePropertyName("tokenGiven");
        // Like the developer key, the token is recorded only as given or not, so its value stays
        // out of the file.
        w.WriteValue(!string.IsNullOrEmpty(token));
    });
}
