using _App.Games.Sample;
using _App.Games.Sample.Scripts.Gameplay.Modules;
using _App.Games.Sample.Scripts.Scenes;
using _App.Games.TicTacToe.UI;
using _App.Hub.Games.Hub;
using _App.Hub.Games.Sample;
using _App.Hub.Scripts.Gui.Scenes;
using _App.Hub.Scripts.Initialization;
using _App.Hub.Scripts.Settings;
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Raylib;
using Quillmar.Framework.AssetDelivery;
using Quillmar.Framework.UserData;
using Quillmar.Platform.AssetDelivery;

namespace _App.Games.Tests.Sample;

/// <summary>
/// The real hub booted on the headless host as the desktop boots it, with the developer game list switched on or off
/// before the first frame. Two of them in turn on one data folder are two runs of the program on one device.
/// </summary>
internal sealed class SampleHub : IDisposable
{
    public const string Screens = SampleGameTemplates.SceneName + "/Canvas/Screens/";
    public const string TargetPath = Screens + "GameScreen/Target";

    private readonly string m_Folder;
    private readonly bool m_OwnsFolder;
    private int m_ResultsBeforeRun;

    public SampleHub(bool developerGames = true, string? folder = null)
    {
        m_OwnsFolder = folder is null;
        m_Folder = folder ?? NewFolder();
        var settings = OnlineSettings.Find();
        Host = HeadlessHost.Start(
            new HeadlessOptions { StartScene = HubScenes.Boot, DataDir = Path.Combine(m_Folder, "data"), Codecs = RaylibCodecs.Instance, FrameTime = 1f / 30f, Seed = 7 },
            () =>
            {
                HubScenes.Register();
                TicTacToeTemplates.Register();
                SampleGameTemplates.Register();
            });
        TestStandIns.Compose();
        App.DeveloperGames = developerGames;
        Host.Web.Respond(settings.ProbeAddress, 204);
        Host.Web.Respond(settings.TimeSites[0], 200, headers: new Dictionary<string, string> { ["Date"] = "Tue, 05 Nov 2024 08:12:31 GMT" });
        AssetPackPlatforms.Current = new LocalAssetPackStore(new LocalAssetPackStoreOptions
        {
            StoreDirectory = Path.Combine(m_Folder, "store"),
            InstallDirectory = Path.Combine(m_Folder, "installed"),
        });
        BootToMenu();
    }

    public HeadlessHost Host { get; }

    public HubApp App => Objects.FindFirst<HubApp>(includeInactive: true)!;

    public HubMenuScreen? Menu => Objects.FindFirst<HubMenuScreen>();

    public DataManager Data => (DataManager)Objects.FindFirst<User>(includeInactive: true)!.DataModuleProvider!;

    public SampleGameScene? Game => Objects.FindFirst<SampleGameScene>();

    public GameScreen Screen => Objects.FindFirst<GameScreen>()!;

    public FightDataModule Fight => Data.Get<FightDataModule>(FightDataModule.ModuleId)!;

    public SampleGameData Counters => Data.Get<SampleGameData>(SampleGameData.ModuleId)!;

    /// <summary>What each finished run logged, in order ("Runs 1, Score 250").</summary>
    public List<string> Results =>
        [.. Host.LogEntries.Select(e => e.Message).Where(m => m.StartsWith(ResultPrefix, StringComparison.Ordinal)).Select(m => m[ResultPrefix.Length..])];

    private const string ResultPrefix = "Game result: ";

    public static string NewFolder() => Path.Combine(Path.GetTempPath(), "sample-hub-" + Guid.NewGuid().ToString("N"));

    public static void DeleteFolder(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Steps until the start-up (or a restart) has finished and the hub menu is shown.</summary>
    public void BootToMenu()
    {
        Host.StepUntil(() => App.IsStarted && Menu is { IsVisible: true }, 30);
        Assert.True(App.IsStarted && Menu is { IsVisible: true }, "The hub menu is not shown.");
    }

    /// <summary>Taps the sample game's thumbnail and steps until its run has started on the shown game screen.</summary>
    public SampleGameScene OpenGame()
    {
        m_ResultsBeforeRun = Results.Count;
        var thumbnail = Menu!.Thumbnails.Single(t => t.Game!.Settings.Name == SampleGameTemplates.SceneName);
        Host.Tap(thumbnail.Object.Scene!.Name + "/" + thumbnail.Object.HierarchyPath);
        Host.StepUntil(() => Game is { Target: not null } && Objects.FindFirst<GameScreen>() is { IsVisible: true }, 10);
        Host.Step();
        Assert.True(Screen is { IsVisible: true }, "The game screen is not shown.");
        return Game!;
    }

    public void TapTarget(int times)
    {
        for (var i = 0; i < times; i++)
        {
            Host.Tap(TargetPath);
        }
    }

    /// <summary>Steps until the run has ended, the game's scene has gone and the hub menu shows again.</summary>
    public void WaitForHub()
    {
        Host.StepUntil(() => Results.Count > m_ResultsBeforeRun && !Scenes.IsLoaded(SampleGameTemplates.SceneName) && Menu is { IsVisible: true }, 10);
        Assert.False(Scenes.IsLoaded(SampleGameTemplates.SceneName));
        Assert.True(Menu is { IsVisible: true }, "The hub menu is not shown again.");
    }

    public void Dispose()
    {
        Host.Dispose();
        AssetPackPlatforms.Current = null;
        if (m_OwnsFolder)
        {
            DeleteFolder(m_Folder);
        }
    }
}
