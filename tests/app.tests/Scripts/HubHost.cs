using _App.Hub.Games.Hub;
using _App.Hub.Scripts.Gui.Scenes;
using _App.Hub.Scripts.Initialization;
using _App.Hub.Scripts.Settings;
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Framework.AssetDelivery;
using Quillmar.Framework.Core;
using Quillmar.Platform.AssetDelivery;

namespace _App.Hub.Tests;

/// <summary>
/// The real hub booted on the headless host from its shipped settings: the probe and the first time site answer
/// through canned routes, and the colouring pack waits in a local store folder.
/// </summary>
internal sealed class HubHost : IDisposable
{
    public const string MenuPath = "HubMain/**/HubMenuScreen";

    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "hub-" + Guid.NewGuid().ToString("N"));

    public HubHost(bool online = true, int packBytesPerFrame = 64 * 1024, bool failDownloads = false)
    {
        var settings = OnlineSettings.Find();
        Host = HeadlessHost.Start(new HeadlessOptions { StartScene = HubScenes.Boot, DataDir = Path.Combine(m_Folder, "data") }, HubScenes.Register);
        if (online)
        {
            Web.Respond(settings.ProbeAddress, 204);
            Web.Respond(settings.TimeSites[0], 200, headers: new Dictionary<string, string> { ["Date"] = "Tue, 05 Nov 2024 08:12:31 GMT" });
        }

        var store = Path.Combine(m_Folder, "store");
        Directory.CreateDirectory(Path.Combine(store, "coloring"));
        File.WriteAllBytes(Path.Combine(store, "coloring", "pages.bin"), new byte[512 * 1024]);
        Store = new LocalAssetPackStore(new LocalAssetPackStoreOptions
        {
            StoreDirectory = store,
            InstallDirectory = Path.Combine(m_Folder, "installed"),
            BytesPerFrame = packBytesPerFrame,
            FailDownloads = failDownloads,
        });
        AssetPackPlatforms.Current = Store;
    }

    public HeadlessHost Host { get; }

    public FakeWeb Web => Host.Web;

    public LocalAssetPackStore Store { get; }

    public HubApp App => Objects.FindFirst<HubApp>(includeInactive: true)!;

    public ILocator<object> Services => (ILocator<object>)App.ServiceManager!;

    public HubMenuScreen? Menu => Objects.FindFirst<HubMenuScreen>();

    /// <summary>Steps until the start-up (or restart) has finished and the hub menu is shown.</summary>
    public void BootToMenu(double maxSeconds = 20)
    {
        Host.StepUntil(() => App.IsStarted && Menu is { IsVisible: true }, maxSeconds);
        Assert.True(App.IsStarted, "The start-up did not finish.");
        Assert.True(Menu is { IsVisible: true }, "The hub menu is not shown.");
    }

    public void Dispose()
    {
        Host.Dispose();
        AssetPackPlatforms.Current = null;
        try
        {
            Directory.Delete(m_Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
