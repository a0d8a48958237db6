using Quillmar.Framework.Core;
using Quillmar.Settings;

namespace Quillmar.Framework.Analytics.AppsFlyer;

/// <summary>The attribution service's developer key and app id; the shipped asset holds placeholders.</summary>
public class AppsFlyerSettings : SettingObject
{
    public string AppKey = string.Empty;
    public string AppleId = string.Empty;
}

/// <summary>Receives the messaging token that the attribution service uses to measure uninstalls.</summary>
public interface IAppsFlyerFirebaseMessaging
{
    void OnFirebaseTokenReceived(string token);
}

/// <summary>The attribution service's calls the backend makes; nothing is awaited and no answer is read.</summary>
public interface IAppsFlyerClient
{
    void SetIsDebug(bool isDebug);

    void SetCustomerUserId(string userId);

    void InitSdk(string devKey, string appId);

    void StartSdk();

    void SendEvent(string eventName, IReadOnlyDictionary<string, string> eventValues);

    void UpdateServerUninstallToken(string token);
}

/// <summary>
/// Delivers events to the attribution service, every parameter as text, with the latest value of each user property
/// merged into every event (the service keeps no user properties of its own).
/// </summary>
public abstract class AppsFlyerAnalyticsBackendBase : IAnalyticsBackend, IAppsFlyerFirebaseMessaging
{
    private readonly IAppsFlyerClient m_Client;
    private readonly Dictionary<string, object?> m_UserProperties = new(StringComparer.Ordinal);
    private bool m_Initialized;

    protected AppsFlyerAnalyticsBackendBase(IAppsFlyerClient client)
    {
        m_Client = client ?? throw new ArgumentNullException(nameof(client));
    }

    public abstract AppsFlyerSettings AppsFlyerSettings { get; }

    public abstract string UserId { get; }

    public virtual void Initialize(IContext context)
    {
        if (m_Initialized)
        {
            return;
        }

        m_Client.SetIsDebug(false);
        m_Client.SetCustomerUserId(UserId);
        var settings = AppsFlyerSettings;
        m_Client.InitSdk(settings.AppKey, settings.AppleId);
        m_Client.StartSdk();
        m_Initialized = true;
    }

    public virtual void OnStart()
    {
    }

    public virtual void DeInitialize()
    {
    }

    public virtual void SetUserId(string userId) => m_Client.SetCustomerUserId(userId);

    public void OnFirebaseTokenReceived(string token) => m_Client.UpdateServerUninstallToken(token);

    public void SetUserProperties(string propertyName, object? propertyValue) => m_UserProperties[propertyName] = propertyValue;

    public void SendEvent(string eventName, IReadOnlyDictionary<string, object?>? eventParams)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (eventParams is not null)
        {
            foreach (var (name, value) in eventParams)
            {
                values[name] = AnalyticsValues.InvariantText(value);
            }
        }

        foreach (var (name, value) in m_UserProperties)
        {
            values[name] = AnalyticsValues.InvariantText(value);
        }

        m_Client.SendEvent(eventName, values);
    }
}
