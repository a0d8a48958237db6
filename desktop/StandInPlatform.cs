using _App.Hub.Scripts.Initialization;
using Gameplay.Analytics;
using Quillmar.Framework.Firebase.Clients;
using Quillmar.Game.Ads;
using Quillmar.Platform.Ads;
using Quillmar.Platform.Analytics;
using Quillmar.Platform.Cloud;
using Quillmar.Platform.StandIns;

namespace Hub.Desktop;

/// <summary>
/// The desktop's outside services: the local stand-ins, configured by "standins/settings.json" of the user's data
/// folder, which is read when each is made (so a restart picks up an edited file).
/// </summary>
internal sealed class StandInPlatform : IHubPlatform
{
    private LocalCloudPlatform? m_Cloud;

    public ICloudPlatform Cloud => m_Cloud ??= new LocalCloudPlatform(StandInSettingsFile.Open());

    public IMaxSdk CreateAdsSdk() => LocalMaxSdk.FromSettings(StandInSettingsFile.Open());

    public IAnalyticsPlatform CreateAnalytics() => new LocalAnalyticsPlatform(StandInSettingsFile.Open());
}
