using Quillmar.Framework.Firebase.Clients;
using Quillmar.Platform.StandIns;

namespace Quillmar.Platform.Cloud;

/// <summary>Settings of the SDK check stand-in: what the check answers when it answers.</summary>
public sealed class CloudSdkStandInSettings : StandInBehaviour
{
    public DependencyStatus Status { get; set; } = DependencyStatus.Available;
}

/// <summary>The desktop's stand-in for the cloud SDK's dependency check.</summary>
public sealed class LocalCloudSdk : ICloudSdkClient
{
    public LocalCloudSdk(CloudSdkStandInSettings settings)
    {
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
    }

    /// <summary>Read at every call, so a test or the settings file can change it between calls.</summary>
    public CloudSdkStandInSettings Settings { get; }

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() =>
        StandInCall.Answer(Settings, "SDK dependency check", () => Settings.Status, () => DependencyStatus.UnavailableOther, local: true);
}
