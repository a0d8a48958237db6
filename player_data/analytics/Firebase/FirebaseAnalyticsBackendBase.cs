using Quillmar.Engine.Timing;
using Quillmar.Framework.Core;
using Quillmar.Framework.Firebase;

namespace Quillmar.Framework.Analytics.Firebase;

/// <summary>The kind of one delivered event parameter.</summary>
public enum AnalyticsParameterKind
{
    Text,
    Integer,
    Float,
}

/// <summary>One event parameter as the analytics service receives it: a name with a float, an integer or a text.</summary>
public readonly record struct AnalyticsParameter(string Name, AnalyticsParameterKind Kind, string Text, long Integer, double Float)
{
    public static AnalyticsParameter Of(string name, object? value) => value switch
    {
        double number => new(name, AnalyticsParameterKind.Float, string.Empty, 0, number),
        long number => new(name, AnalyticsParameterKind.Integer, string.Empty, number, 0),
        _ => new(name, AnalyticsParameterKind.Text, AnalyticsValues.InvariantText(value), 0, 0),
    };
}

/// <summary>The analytics service's calls the backend makes.</summary>
public interface IFirebaseAnalyticsClient
{
    void SetUserId(string userId);

    void SetUserProperty(string name, string value);

    void LogEvent(string name);

    void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters);
}

/// <summary>The crash reporter's one call: the user its reports belong to.</summary>
public interface ICrashReportingClient
{
    void SetUserId(string userId);
}

/// <summary>
/// Delivers analytics to the cloud analytics service, and the user id also to crash reporting once the SDK check
/// has passed. Events go out at once; at most 25 parameters per event reach the service.
/// </summary>
public abstract class FirebaseAnalyticsBackendBase : IAnalyticsBackend
{
    public const int MaxParameters = 25;

    private readonly IFirebaseAnalyticsClient m_Analytics;
    private readonly ICrashReportingClient m_Crashes;
    private volatile bool m_Initialized;
    private CancellationTokenSource? m_Waiting;

    protected FirebaseAnalyticsBackendBase(IFirebaseAnalyticsClient analytics, ICrashReportingClient crashes)
    {
        m_Analytics = analytics ?? throw new ArgumentNullException(nameof(analytics));
        m_Crashes = crashes ?? throw new ArgumentNullException(nameof(crashes));
    }

    public abstract string UserId { get; }

    /// <summary>True once the user id has been handed over after the SDK check.</summary>
    public bool IsInitialized => m_Initialized;

    public virtual void Initialize(IContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (m_Initialized || m_Waiting is not null)
        {
            return;
        }

        var waiting = new CancellationTokenSource();
        m_Waiting = waiting;
        Flows.Run($"{GetType().Name} waits for the SDK check", () => HandOverUserId(context, waiting.Token));
    }

    public virtual void OnStart()
    {
    }

    /// <summary>Also ends the wait for the SDK check, so restarts do not pile up waits.</summary>
    public virtual void DeInitialize()
    {
        m_Initialized = false;
        m_Waiting?.Cancel();
        m_Waiting = null;
    }

    public virtual void SetUserId(string userId)
    {
        m_Crashes.SetUserId(userId);
        m_Analytics.SetUserId(userId);
    }

    public void SetUserProperties(string propertyName, object? propertyValue) =>
        m_Analytics.SetUserProperty(propertyName, AnalyticsValues.InvariantText(propertyValue));

    public void SendEvent(string eventName, IReadOnlyDictionary<string, object?>? eventParams)
    {
        if (eventParams is null)
        {
            m_Analytics.LogEvent(eventName);
            return;
        }

        var parameters = new AnalyticsParameter[Math.Min(eventParams.Count, MaxParameters)];
        var index = 0;
        foreach (var (name, value) in eventParams)
        {
            if (index == parameters.Length)
            {
                break;
            }

            parameters[index++] = AnalyticsParameter.Of(name, value);
        }

        m_Analytics.LogEvent(eventName, parameters);
    }

    private async Task HandOverUserId(IContext context, CancellationToken cancellationToken)
    {
        FirebaseInitService? check = null;
        try
        {
            await Frame.WaitUntil(() => (check ??= context.Services?.Get<FirebaseInitService>())?.Initialized == true, cancellationToken: cancellationToken);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        var userId = UserId;
        m_Crashes.SetUserId(userId);
        m_Analytics.SetUserId(userId);
        m_Initialized = true;
    }
}
