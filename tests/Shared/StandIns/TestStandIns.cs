using _App.Hub.Scripts.Initialization;
using Gameplay.Analytics;
using Quillmar.Engine;
using Quillmar.Engine.Platform;
using Quillmar.Framework.Firebase.Clients;
using Quillmar.Game.Ads;
using Quillmar.Platform.Ads;
using Quillmar.Platform.Analytics;
using Quillmar.Platform.Cloud;
using Quillmar.Platform.StandIns;

namespace Quillmar.Tests;

/// <summary>
/// The hub's outside services in a test: the local stand-ins of the host's data folder, handed to the booted hub's
/// root as the desktop program hands them, with the stand-ins' simulated latency on, so the start-up's waits for
/// answers that come later stay under test.
/// </summary>
internal sealed class TestStandIns : IHubPlatform
{
    private LocalCloudPlatform? m_Cloud;

    public ICloudPlatform Cloud => m_Cloud ??= new LocalCloudPlatform(StandInSettingsFile.Open());

    public IMaxSdk CreateAdsSdk() => LocalMaxSdk.FromSettings(StandInSettingsFile.Open());

    public IAnalyticsPlatform CreateAnalytics() => new LocalAnalyticsPlatform(StandInSettingsFile.Open());

    /// <summary>
    /// Gives the stand-ins to the hub root of the started host (before its first frame) and returns the root; with
    /// <paramref name="latency"/> a first-run settings file turns the simulated latency on.
    /// </summary>
    /// <exception cref="InvalidOperationException">The host booted no hub.</exception>
    public static HubApp Compose(bool latency = true)
    {
        var app = Objects.FindFirst<HubApp>(includeInactive: true)
            ?? throw new InvalidOperationException("The host booted no hub to give the stand-ins to.");
        if (latency)
        {
            SimulatedLatency.TurnOn(Path.Combine(AppPaths.UserData, StandInSettingsFile.FolderName));
        }

        app.Platform ??= new TestStandIns();
        return app;
    }
}
