using _App.Hub.Games.Hub;
using _App.Hub.Scripts.Gui.Scenes;
using _App.Hub.Scripts.Initialization;
using _App.Hub.Scripts.Settings;
using BenchmarkDotNet.Attributes;
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Framework.AssetDelivery;
using Quillmar.Platform.AssetDelivery;
using Quillmar.Tests;

namespace Hub.Bench.Hub;

/// <summary>
/// The whole start-up on the headless host, from the boot scene to the hub menu with its three thumbnails: the
/// loading scene, the settings tree, the player data, the services and the main scene, frames stepped as fast as they
/// run (the probe and the clock answer at once).
/// </summary>
[MemoryDiagnoser]
public class HubStartupBenchmarks
{
    private string m_Folder = string.Empty;

    [GlobalSetup]
    public void Setup() => m_Folder = Path.Combine(Path.GetTempPath(), "hub-bench-" + Guid.NewGuid().ToString("N"));

    [GlobalCleanup]
    public void Cleanup()
    {
        if (Directory.Exists(m_Folder))
        {
            Directory.Delete(m_Folder, recursive: true);
        }
    }

    /// <summary>Frames from the first one to the hub menu on screen; the time of the run is the figure.</summary>
    [Benchmark]
    public int BootToHubMenu()
    {
        var online = OnlineSettings.Find();
        using var host = HeadlessHost.Start(new HeadlessOptions { StartScene = HubScenes.Boot, DataDir = Path.Combine(m_Folder, Guid.NewGuid().ToString("N")) }, () =>
        {
            HubScenes.Register();
            _App.Games.TicTacToe.UI.TicTacToeTemplates.Register();
            _App.Games.Coloring.UI.ColoringTemplates.Register();
        });
        TestStandIns.Compose();
        host.Web.Respond(online.ProbeAddress, 204);
        host.Web.Respond(online.TimeSites[0], 200, headers: new Dictionary<string, string> { ["Date"] = "Tue, 05 Nov 2024 08:12:31 GMT" });
        AssetPackPlatforms.Current = new LocalAssetPackStore(new LocalAssetPackStoreOptions { StoreDirectory = Path.Combine(m_Folder, "store") });
        var frames = host.StepUntil(
            () => Objects.FindFirst<HubApp>(includeInactive: true) is { IsStarted: true } && Objects.FindFirst<HubMenuScreen>() is { IsVisible: true, Thumbnails.Count: 3 },
            30);
        AssetPackPlatforms.Current = null;
        return frames;
    }
}
