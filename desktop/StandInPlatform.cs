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
/// folder. Each is made from the file as it is then: the services made together share one read of it, and one made
/// after an edit (at a restart) reads it again.
/// </summary>
internal sealed class StandInPlatform : IHubPlatform
{
    private LocalCloudPlatform? m_Cloud;
    private StandInSettingsFile? m_Settings;

    /// <summary>The stand-ins' settings: the last read while the file is unchanged, else read anew.</summary>
    public StandInSettingsFile Settings => m_Settings is { IsCurrent: true } current ? current : m_Settings = StandInSettingsFile.Open();

    public ICloudPlatform Cloud => m_Cloud ??= new LocalCloudPlatform(Settings);

    public IMaxSdk CreateAdsSdk() => LocalMaxSdk.FromSettings(Settings);

    public IAnalyticsPlatform CreateAnalytics() => new LocalAnalyticsPlatform(Settings);
}
