using _App.Games.TicTacToe.Game;
using _App.Games.TicTacToe.UI;
using _App.Hub.Games.Hub;
using _App.Hub.Scripts.Gui.Scenes;
using _App.Hub.Scripts.Settings;
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Raylib;
using Quillmar.Framework.AssetDelivery;
using Quillmar.Platform.AssetDelivery;

namespace _App.Games.Tests.TicTacToe.UI;

/// <summary>The real hub booted on the headless host with the game registered, the online checks answered.</summary>
internal sealed class HubRun : IDisposable
{
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "ttt-hub-" + Guid.NewGuid().ToString("N"));

    public HubRun(Action? register = null)
    {
        var settings = OnlineSettings.Find();
        Host = HeadlessHost.Start(
            new HeadlessOptions { StartScene = HubScenes.Boot, DataDir = Path.Combine(m_Folder, "data"), Codecs = RaylibCodecs.Instance, FrameTime = 1f / 30f, Seed = 7 },
            () =>
            {
                HubScenes.Register();
                TicTacToeTemplates.Register();
                register?.Invoke();
            });
        TestStandIns.Compose();
        Host.Web.Respond(settings.ProbeAddress, 204);
        Host.Web.Respond(settings.TimeSites[0], 200, headers: new Dictionary<string, string> { ["Date"] = "Tue, 05 Nov 2024 08:12:31 GMT" });
        AssetPackPlatforms.Current = new LocalAssetPackStore(new LocalAssetPackStoreOptions
        {
            StoreDirectory = Path.Combine(m_Folder, "store"),
            InstallDirectory = Path.Combine(m_Folder, "installed"),
        });
        Host.StepUntil(() => Menu is { IsVisible: true }, 30);
        Assert.True(Menu is { IsVisible: true }, "The hub menu is not shown.");
    }

    public HeadlessHost Host { get; }

    public HubMenuScreen? Menu => Objects.FindFirst<HubMenuScreen>();

    public GameThumbnailWidget Thumbnail => Menu!.Thumbnails.Single(t => t.Game!.Settings.Name == "TicTacToe");

    public void TapThumbnail()
    {
        var component = Thumbnail;
        Host.Tap(component.Object.Scene!.Name + "/" + component.Object.HierarchyPath);
        Host.Step();
    }

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(m_Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
