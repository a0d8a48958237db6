using Quillmar.Framework.Firebase.Clients;
using Quillmar.Platform.StandIns;

namespace Quillmar.Platform.Cloud;

/// <summary>The desktop's outside services, all local stand-ins configured by the stand-ins' settings file.</summary>
public sealed class LocalCloudPlatform : ICloudPlatform
{
    public const string SdkSection = "CloudSdk";

    public LocalCloudPlatform(StandInSettingsFile settings)
    {
        SettingsFile = settings ?? throw new ArgumentNullException(nameof(settings));
        LocalSdk = new LocalCloudSdk(settings.Section<CloudSdkStandInSettings>(SdkSection));
    }

    public StandInSettingsFile SettingsFile { get; }

    public LocalCloudSdk LocalSdk { get; }

    public ICloudSdkClient Sdk => LocalSdk;

    /// <summary>The stand-ins of the user's data folder.</summary>
    public static LocalCloudPlatform FromUserData() => new(StandInSettingsFile.Open());
}
