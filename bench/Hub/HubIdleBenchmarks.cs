using _App.Hub.Games.Hub;
using _App.Hub.Scripts.Gui.Scenes;
using _App.Hub.Scripts.Settings;
using BenchmarkDotNet.Attributes;
using Quillmar.Engine;
using Quillmar.Engine.Audio;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Raylib;
using Quillmar.Framework.AssetDelivery;
using Quillmar.Platform.AssetDelivery;
using Quillmar.Tests;

namespace Hub.Bench.Hub;

/// <summary>
/// One headless frame of the hub menu once it has settled, nothing on it moving: what an idle hub costs a frame and
/// what the frame allocates. Sound goes to a null output mixing on its own thread, as on the desktop.
/// </summary>
[MemoryDiagnoser]
public class HubIdleBenchmarks
{
    private string m_Folder = string.Empty;
    private HeadlessHost? m_Host;

    [GlobalSetup]
    public void Setup()
    {
        m_Folder = Path.Combine(Path.GetTempPath(), "hub-idle-bench-" + Guid.NewGuid().ToString("N"));
        var online = OnlineSettings.Find();
        m_Host = HeadlessHost.Start(
            new HeadlessOptions
            {
                Screen = (1280, 720),
                StartScene = HubScenes.Boot,
                DataDir = Path.Combine(m_Folder, "data"),
                Codecs = RaylibCodecs.Instance,
                Systems = { new AudioSystem(new NullAudioOutput()) },
            },
            () =>
            {
                HubScenes.Register();
                _App.Games.TicTacToe.UI.TicTacToeTemplates.Register();
            });
        TestStandIns.Compose();
        m_Host.Web.Respond(online.ProbeAddress, 204);
        m_Host.Web.Respond(online.TimeSites[0], 200, headers: new Dictionary<string, string> { ["Date"] = "Tue, 05 Nov 2024 08:12:31 GMT" });
        AssetPackPlatforms.Current = new LocalAssetPackStore(new LocalAssetPackStoreOptions { StoreDirectory = Path.Combine(m_Folder, "store") });
        m_Host.Backend.KeepsUnchangedFrames = true;
        m_Host.StepUntil(() => Objects.FindFirst<HubMenuScreen>() is { IsVisible: true, Thumbnails.Count: 3 }, 30);
        m_Host.StepSeconds(3);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Host?.Dispose();
        AssetPackPlatforms.Current = null;
        if (Directory.Exists(m_Folder))
        {
            Directory.Delete(m_Folder, recursive: true);
        }
    }

    [Benchmark]
    public void IdleHubMenuFrame() => m_Host!.Step();
}
