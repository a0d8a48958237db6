using System.Globalization;
using System.Text;
using Quillmar.Engine;
using Quillmar.Framework.Analytics.Extensions;
using Quillmar.Framework.Analytics.Repository;
using Quillmar.Framework.Core;

namespace Quillmar.Framework.Analytics;

/// <summary>Delivers events, user properties and the user id to one analytics service.</summary>
public interface IAnalyticsBackend
{
    void Initialize(IContext context);

    void OnStart();

    void DeInitialize();

    void SetUserId(string userId);

    /// <summary>Values are texts, bools, 32- or 64-bit integers, 64-bit floats or none; the map may be absent.</summary>
    void SendEvent(string eventName, IReadOnlyDictionary<string, object?>? eventParams);

    void SetUserProperties(string propertyName, object? propertyValue);
}

/// <summary>Listens to something in the system and turns it into analytics events or user properties.</summary>
public interface IAnalyticsEvent
{
    void Setup(IAnalyticsBackendService analyticsBackendService);

    void Initialize(IContext context);

    void OnStart();

    void DeInitialize();
}

/// <summary>The holder of the application's backend, its event storage and the run's session GUID.</summary>
public interface IAnalyticsBackendService
{
    IAnalyticsBackend AnalyticsBackend { get; }

    IAnalyticsStorage AnalyticsStorage { get; }

    string SessionGuid { get; }
}

/// <summary>Base of an analytics event: sends under its name through the holder it was set up with.</summary>
public abstract class AnalyticsEventBase : IAnalyticsEvent
{
    private IAnalyticsBackendService? m_AnalyticsBackendService;

    public abstract string EventName { get; }

    private IAnalyticsBackendService Holder => m_AnalyticsBackendService
        ?? throw new InvalidOperationException($"{GetType().Name} is used before Setup!!! It has no analytics backend service!!!");

    public void Setup(IAnalyticsBackendService analyticsBackendService) =>
        m_AnalyticsBackendService = analyticsBackendService ?? throw new ArgumentNullException(nameof(analyticsBackendService));

    public virtual void Initialize(IContext context)
    {
    }

    public virtual void OnStart()
    {
    }

    public virtual void DeInitialize()
    {
    }

    protected void SendEvent(IReadOnlyDictionary<string, object?>? eventParams) => Holder.AnalyticsBackend.SendEvent(EventName, eventParams);

    protected void SendEvent(string eventName, IReadOnlyDictionary<string, object?>? eventParams) => Holder.AnalyticsBackend.SendEvent(eventName, eventParams);

    protected void SetUserProperties(string property, string propertyValue) => Holder.AnalyticsBackend.SetUserProperties(property, propertyValue);

    protected void SaveEventData<T>(T value) => Holder.AnalyticsStorage.Save(EventName, value);

    protected T? LoadEventData<T>() => Holder.AnalyticsStorage.Load<T>(EventName);
}

/// <summary>Owns a scene's analytics events and hands them the container's lifecycle, event by event in order.</summary>
public abstract class AnalyticsServiceBase
{
    private readonly IAnalyticsEvent[] m_AnalyticsEvents;

    protected AnalyticsServiceBase(IAnalyticsEvent[] analyticsEvents)
    {
        m_AnalyticsEvents = analyticsEvents ?? throw new ArgumentNullException(nameof(analyticsEvents));
    }

    public abstract IAnalyticsBackendService AnalyticsBackendService { get; }

    public void Initialize(IContext context)
    {
        foreach (var analyticsEvent in m_AnalyticsEvents)
        {
            analyticsEvent.Setup(AnalyticsBackendService);
            analyticsEvent.Initialize(context);
        }
    }

    public void OnStart()
    {
        foreach (var analyticsEvent in m_AnalyticsEvents)
        {
            analyticsEvent.OnStart();
        }
    }

    public void DeInitialize()
    {
        foreach (var analyticsEvent in m_AnalyticsEvents)
        {
            analyticsEvent.DeInitialize();
        }
    }
}

/// <summary>Base of the backend holder: a fresh session GUID per holder and the container's lifecycle for its backend.</summary>
public abstract class AnalyticsBackendServiceBase : IAnalyticsBackendService
{
    protected AnalyticsBackendServiceBase()
    {
        SessionGuid = Guid.NewGuid().ToString("D");
    }

    public virtual string SessionGuid { get; }

    public abstract IAnalyticsBackend AnalyticsBackend { get; }

    public abstract IAnalyticsStorage AnalyticsStorage { get; }

    public void Initialize(IContext context) => AnalyticsBackend.Initialize(context);

    public void OnStart() => AnalyticsBackend.OnStart();

    public void DeInitialize() => AnalyticsBackend.DeInitialize();
}

/// <summary>Fans every call out to several backends in order; a failing backend ends the call.</summary>
public sealed class MultipleBackend : IAnalyticsBackend
{
    private readonly IAnalyticsBackend[] m_Backends;

    public MultipleBackend(params IAnalyticsBackend[] backends)
    {
        m_Backends = backends ?? throw new ArgumentNullException(nameof(backends));
    }

    public IReadOnlyList<IAnalyticsBackend> Backends => m_Backends;

    public void Initialize(IContext context) => ForEach(b => b.Initialize(context));

    public void OnStart() => ForEach(b => b.OnStart());

    public void DeInitialize() => ForEach(b => b.DeInitialize());

    public void SetUserId(string userId) => ForEach(b => b.SetUserId(userId));

    public void SendEvent(string eventName, IReadOnlyDictionary<string, object?>? eventParams)
    {
        foreach (var backend in m_Backends)
        {
            backend.SendEvent(eventName, eventParams);
        }
    }

    public void SetUserProperties(string propertyName, object? propertyValue) => ForEach(b => b.SetUserProperties(propertyName, propertyValue));

    private void ForEach(Action<IAnalyticsBackend> call)
    {
        foreach (var backend in m_Backends)
        {
            call(backend);
        }
    }
}

/// <summary>A backend that writes every call to the engine's log, for builds without an analytics service.</summary>
public sealed class ConsoleLogAnalyticsBackend : IAnalyticsBackend
{
    public const string Prefix = "### ConsoleLogAnalytics: ";

    public void Initialize(IContext context) => Write("Initialize");

    public void OnStart() => Write("OnStart");

    public void DeInitialize() => Write("DeInitialize");

    public void SetUserId(string userId) => Write("SetUserId : " + userId);

    public void SendEvent(string eventName, IReadOnlyDictionary<string, object?>? eventParams) => Write(eventName + " : " + ParameterText(eventParams));

    public void SetUserProperties(string propertyName, object? propertyValue) => Write(propertyName + " -> " + AnalyticsValues.InvariantText(propertyValue));

    /// <summary>"name=value" pairs in map order, joined with ", ", with braces doubled.</summary>
    public static string ParameterText(IReadOnlyDictionary<string, object?>? eventParams)
    {
        if (eventParams is null || eventParams.Count == 0)
        {
            return string.Empty;
        }

        var text = new StringBuilder();
        foreach (var (name, value) in eventParams)
        {
            if (text.Length > 0)
            {
                text.Append(", ");
            }

            text.Append(CultureInfo.CurrentCulture, $"{name}={value}");
        }

        return text.ToString().EscapeBraces();
    }

    private static void Write(string line) => Log.Info(Prefix + line);
}

/// <summary>The one text form of analytics values: culture-invariant, "True"/"False" for bools, empty for none.</summary>
public static class AnalyticsValues
{
    public static string InvariantText(object? value) => value switch
    {
        null => string.Empty,
        string text => text,
        bool flag => flag ? "True" : "False",
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };
}
