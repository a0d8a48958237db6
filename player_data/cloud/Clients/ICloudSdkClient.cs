namespace Quillmar.Framework.Firebase.Clients;

/// <summary>What the cloud SDK's dependency check answers; only <see cref="Available"/> lets the cloud services run.</summary>
public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableInvalid = 2,
    UnavailableMissing = 3,
    UnavailablePermission = 4,
    UnavailableUpdating = 5,
    UnavailableUpdaterequired = 6,
    UnavailableOther = 7,
}

/// <summary>The cloud SDK's dependency check-and-fix.</summary>
public interface ICloudSdkClient
{
    Task<DependencyStatus> CheckAndFixDependenciesAsync();
}

/// <summary>The outside services the cloud start-up talks to, one client each; the desktop's are local stand-ins.</summary>
public interface ICloudPlatform
{
    ICloudSdkClient Sdk { get; }

    ICloudAuthClient Auth { get; }

    ICloudDatabaseClient Database { get; }

    IRemoteConfigClient RemoteConfig { get; }

    SignIn.IGameServicesClient GameServices { get; }

    /// <summary>
    /// The cloud project's salt of profile node names (16 printable characters): every build that reads the same
    /// database uses the same one. It is configuration, never logged.
    /// </summary>
    string ProfileSecret { get; }
}
