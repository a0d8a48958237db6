using Quillmar.Framework.Firebase.Clients;
using Quillmar.Framework.SignIn;
using Quillmar.Platform.StandIns;

namespace Quillmar.Platform.Cloud;

/// <summary>The cloud project's configuration as the desktop keeps it.</summary>
public sealed class CloudProjectSettings
{
    /// <summary>The profile salt; a placeholder until a real project's secret is configured here.</summary>
    public string ProfileSecret { get; set; } = "replace-me-salt!";
}

/// <summary>
/// The desktop's outside services, all local stand-ins configured by the stand-ins' settings file and keeping their
/// data beside it.
/// </summary>
public sealed class LocalCloudPlatform : ICloudPlatform
{
    public const string ProjectSection = "CloudProject";
    public const string SdkSection = "CloudSdk";
    public const string AuthSection = "CloudAuth";
    public const string DatabaseSection = "CloudDatabase";
    public const string RemoteConfigSection = "RemoteConfig";
    public const string GameServicesSection = "GameServices";

    private readonly string m_Secret;

    public LocalCloudPlatform(StandInSettingsFile settings)
    {
        SettingsFile = settings ?? throw new ArgumentNullException(nameof(settings));
        // On a first run each section is added with its defaults: one write for all of them.
        using var writes = settings.DeferWrites();
        m_Secret = settings.Section<CloudProjectSettings>(ProjectSection).ProfileSecret ?? string.Empty;
        LocalSdk = new LocalCloudSdk(settings.Section<CloudSdkStandInSettings>(SdkSection));
        LocalGameServices = new LocalGameServices(settings.Section<GameServicesStandInSettings>(GameServicesSection), settings.DataFile("gameservices_codes.json"));
        LocalAuth = new LocalCloudAuth(settings.Section<StandInBehaviour>(AuthSection), settings.DataFile("auth.json"), LocalGameServices);
        LocalDatabase = new LocalCloudDatabaseClient(settings.Section<CloudDatabaseStandInSettings>(DatabaseSection), settings);
        var remote = settings.Section<RemoteConfigStandInSettings>(RemoteConfigSection);
        LocalRemoteConfig = new LocalRemoteConfig(remote, settings.DataFile(remote.File));
    }

    public StandInSettingsFile SettingsFile { get; }

    public LocalCloudSdk LocalSdk { get; }

    public LocalCloudAuth LocalAuth { get; }

    public LocalCloudDatabaseClient LocalDatabase { get; }

    public LocalRemoteConfig LocalRemoteConfig { get; }

    public LocalGameServices LocalGameServices { get; }

    public ICloudSdkClient Sdk => LocalSdk;

    public ICloudAuthClient Auth => LocalAuth;

    public ICloudDatabaseClient Database => LocalDatabase;

    public IRemoteConfigClient RemoteConfig => LocalRemoteConfig;

    public IGameServicesClient GameServices => LocalGameServices;

    public string ProfileSecret => m_Secret;

    /// <summary>The stand-ins of the user's data folder.</summary>
    public static LocalCloudPlatform FromUserData() => new(StandInSettingsFile.Open());

    /// <summary>
    /// Every stand-in set to one failure at once (the time-out tables, the desktop's outcomes); a latency given is
    /// that of every call, on the device or not.
    /// </summary>
    public void SetAll(StandInFailure failure, double? latencySeconds = null)
    {
        foreach (var behaviour in new StandInBehaviour[] { LocalSdk.Settings, LocalAuth.Settings, LocalDatabase.Settings, LocalRemoteConfig.Settings, LocalGameServices.Settings })
        {
            behaviour.Failure = failure;
            if (latencySeconds is { } latency)
            {
                (behaviour.LatencySeconds, behaviour.LocalLatencySeconds) = (latency, latency);
            }
        }
    }
}
