using _App.Hub.Scripts.Initialization;
using Gameplay.Analytics;
using Quillmar.Framework.Firebase.Clients;
using Quillmar.Game.Ads;
using Quillmar.Platform.Ads;
using Quillmar.Platform.Analytics;
using Quillmar.Platform.Cloud;
using Quillmar.Platform.StandIns;
using Quillmar.Platform.Web;

namespace Hub.Desktop;

/// <summary>
/// The desktop's outside services: the local stand-ins, configured by "standins/settings.json" of the user's data
/// folder. Each is made from the file as it is then: the services made together share one read of it, and one made
/// after an edit (at a restart) reads it again.
/// </summary>
internal sealed class StandInPlatform : IHubPlatform
{
    private readonly object m_Gate = new();
    private readonly Lazy<LocalCloudPlatform> m_Cloud;
    private StandInSettingsFile? m_Settings;

    public StandInPlatform()
    {
        // Made once, by whichever thread asks first; the other waits for that one.
        m_Cloud = new Lazy<LocalCloudPlatform>(() => new LocalCloudPlatform(Settings), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>The stand-ins' settings: the last read while the file is unchanged, else read anew.</summary>
    public StandInSettingsFile Settings
    {
        get
        {
            lock (m_Gate)
            {
                return m_Settings is { IsCurrent: true } current ? current : m_Settings = StandInSettingsFile.Open();
            }
        }
    }

    public ICloudPlatform Cloud => m_Cloud.Value;

    public IMaxSdk CreateAdsSdk() => LocalMaxSdk.FromSettings(Settings);

    public IAnalyticsPlatform CreateAnalytics() => new LocalAnalyticsPlatform(Settings);

    /// <summary>
    /// Makes the cloud stand-ins and reads the other stand-ins' sections on the thread pool, for a start while the
    /// window opens: the file's read, the JSON rules of each section and, on a first run, the one write of every
    /// section's defaults are then done before the start-up's frames ask for them. Call it once the user's data
    /// folder is set.
    /// </summary>
    public Task ReadAhead() => Task.Run(() =>
    {
        try
        {
            var settings = Settings;
            using var writes = settings.DeferWrites();
            _ = m_Cloud.Value;
            _ = settings.Section<AdsStandInSettings>(LocalMaxSdk.SettingsSection);
            _ = settings.Section<WebStandInSettings>(WebStandInSettings.SectionName);
        }
#pragma warning disable CA1031 // Only a head start: the start-up meets the same failure where it asks, and reports it there.
        catch (Exception)
#pragma warning restore CA1031
        {
        }
    });
}
