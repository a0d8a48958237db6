using Quillmar.Framework.Core.Jobs;
using Quillmar.Framework.Firebase.Clients;

namespace Quillmar.Framework.Firebase;

/// <summary>The remote configuration: installs the in-app defaults, fetches, activates and reads values by key.</summary>
public class FirebaseRemoteConfigService : FirebaseReadyService
{
    private readonly IRemoteConfigClient m_Client;

    public FirebaseRemoteConfigService(IRemoteConfigClient client)
    {
        m_Client = client ?? throw new ArgumentNullException(nameof(client));
    }

    /// <summary>
    /// True when the last fetch succeeded. Each call to the service ends within <see cref="CloudCall.DefaultLimitSeconds"/>
    /// of real time; one that fails or runs late makes the answer false.
    /// </summary>
    /// <param name="budget">The start-up's budget of outside waits, when there is one.</param>
    public async Task<bool> InitAsync(IReadOnlyDictionary<string, object> defaultConfig, OutsideWaitBudget? budget = null)
    {
        ArgumentNullException.ThrowIfNull(defaultConfig);
        Initialized = false;
        var ready = await CloudCall.WithinLimit(() => m_Client.SetDefaultsAsync(defaultConfig), "Remote config defaults", budget: budget)
            && await CloudCall.WithinLimit(m_Client.EnsureInitializedAsync, "Remote config start", budget: budget);
        if (!ready)
        {
            return false;
        }

        var fetched = await CloudCall.WithinLimit(() => m_Client.FetchAsync(TimeSpan.Zero), "Remote config fetch", budget: budget);

        // Activated whether the fetch went through or not, as the service does.
        var activated = await CloudCall.WithinLimit(m_Client.ActivateAsync, false, "Remote config activation", budget: budget);
        _ = activated;
        Initialized = fetched && m_Client.LastFetchStatus == LastFetchStatus.Success;
        LogInfo($"Fetch status {m_Client.LastFetchStatus}");
        return Initialized;
    }

    public ConfigValue GetValue(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return m_Client.GetValue(key);
    }
}
