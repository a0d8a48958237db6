using _App.Hub.Games.Hub;
using _App.Hub.Scripts.Gui.Scenes;
using _App.Hub.Scripts.Initialization;
using _App.Hub.Scripts.Settings;
using Quillmar.Engine;
using Quillmar.Engine.Audio;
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

    private readonly string m_Folder;
    private readonly bool m_OwnsFolder;

    /// <param name="developerGames">The developer switch of the game list, which adds the sample game.</param>
    /// <param name="screen">The window's size in pixels (1280 × 720 when not given).</param>
    /// <param name="soundThread">Sound mixes on its own thread into a null output, as on the desktop, rather than offline with the frames.</param>
    /// <param name="standIns">The stand-ins' settings file ("standins/settings.json" of the data folder) as it is before the start.</param>
    /// <param name="prepareData">Lays out the data folder (its path given) before the start.</param>
    /// <param name="folder">The folder of the data, the pack store and the installed packs, kept after this host (a later
    /// host on it is a second start on the same device); a fresh one, deleted afterwards, when not given.</param>
    public HubHost(bool online = true, int packBytesPerFrame = 64 * 1024, bool failDownloads = false, bool corruptSave = false, object? codecs = null,
        bool developerGames = false, (int Width, int Height)? screen = null, bool soundThread = false, string? standIns = null,
        Action<string>? prepareData = null, string? folder = null)
    {
        m_OwnsFolder = folder is null;
        m_Folder = folder ?? Path.Combine(Path.GetTempPath(), "hub-" + Guid.NewGuid().ToString("N"));
        if (prepareData is not null)
        {
            Directory.CreateDirectory(Path.Combine(m_Folder, "data"));
            prepareData(Path.Combine(m_Folder, "data"));
        }

        var settings = OnlineSettings.Find();
        if (standIns is not null)
        {
            var standInsFolder = Path.Combine(m_Folder, "data", "standins");
            Directory.CreateDirectory(standInsFolder);
            File.WriteAllText(Path.Combine(standInsFolder, "settings.json"), standIns);
        }

        if (corruptSave)
        {
            // A module of a version no loader knows, in the local copy of the save.
            var saves = Path.Combine(m_Folder, "data", "persistent", "LocalStorage");
            Directory.CreateDirectory(saves);
            File.WriteAllText(Path.Combine(saves, "UserData.dat"), "CommonData#2@{}@0\n");
        }

        var options = new HeadlessOptions { StartScene = HubScenes.Boot, DataDir = Path.Combine(m_Folder, "data"), Codecs = codecs };
        if (screen is { } size)
        {
            options.Screen = size;
        }

        if (soundThread)
        {
            options.Systems.Add(new AudioSystem(new NullAudioOutput()));
        }

        Host = HeadlessHost.Start(options, () =>
        {
            _App.Games.Coloring.UI.ColoringTemplates.Register();
            HubScenes.Register();
            _App.Games.TicTacToe.UI.TicTacToeTemplates.Register();
            _App.Games.VoriDu.UI.VoriDuTemplates.Register();
            _App.Games.Sample.SampleGameTemplates.Register();
        });
        // As the program does: the outside services and the switch reach the hub's root before its first frame.
        TestStandIns.Compose();
        App.DeveloperGames = developerGames;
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

    public GameThumbnailWidget Thumbnail(string game) => Menu!.Thumbnails.Single(t => t.Game!.Settings.Name == game);

    /// <summary>The path a tap takes to reach an object.</summary>
    public static string PathOf(Component component) => component.Object.Scene!.Name + "/" + component.Object.HierarchyPath;

    /// <summary>Taps the object and steps a frame, so what the tap started has had its first frame.</summary>
    public void Tap(Component component)
    {
        Host.Tap(PathOf(component));
        Host.Step();
    }

    /// <summary>
    /// Downloads the colouring book from its thumbnail (the percentage rises while its cover shrinks), then runs it
    /// and closes it again, back to the hub menu.
    /// </summary>
    public void PlayColouring()
    {
        var thumbnail = Thumbnail("Coloring");
        Tap(thumbnail);
        var percent = thumbnail.StatusWidget!.ProgressText!;
        Host.StepUntil(() => percent.Object.ActiveSelf, 2);
        var seen = new List<string>();
        Host.StepUntil(() =>
        {
            seen.Add(percent.Value);
            return thumbnail.Game!.IsReadyToLoad;
        }, 10);
        Assert.True(seen.Distinct().Count() > 2, "The download showed no progress: " + string.Join(" ", seen.Distinct()));
        Host.Step(2);
        Assert.False(percent.Object.ActiveSelf);
        Assert.Equal(new Quillmar.Engine.Mathematics.Color(1f, 1f, 1f, 1f), thumbnail.Background!.Color);

        Tap(thumbnail);
        CloseColouring(RunColouring());
    }

    /// <summary>Steps until the colouring book plays with its world list shown.</summary>
    public _App.Games.Coloring.Scenes.ColoringGameScene RunColouring()
    {
        Host.StepUntil(() => Objects.FindFirst<_App.Games.Coloring.Scenes.ColoringGameScene>() is { IsRunning: true }
            && Objects.FindFirst<_App.Games.Common.Games.Scripts.Gui.WorldSelectionScreen>() is { IsVisible: true }, 10);
        var game = Objects.FindFirst<_App.Games.Coloring.Scenes.ColoringGameScene>();
        Assert.True(game is { IsRunning: true }, "The colouring book does not play.");
        Host.Step(2);
        return game!;
    }

    /// <summary>Closes the colouring book with the back key on its world list and steps until the hub menu is shown again.</summary>
    public void CloseColouring(_App.Games.Coloring.Scenes.ColoringGameScene game)
    {
        ArgumentNullException.ThrowIfNull(game);
        var results = Results;
        Host.Key(Quillmar.Engine.Input.Key.Escape);
        Host.StepUntil(() => Results > results && Menu is { IsVisible: true }, 5);
        Assert.Null(Objects.FindFirst<_App.Games.Coloring.Scenes.ColoringGameScene>());
    }

    /// <summary>Closes the game's scene and steps until its run has ended and the hub menu is shown again.</summary>
    public void CloseGame(PreviewGameScene preview)
    {
        ArgumentNullException.ThrowIfNull(preview);
        var results = Results;
        Tap(preview.CloseButton!);
        Host.StepUntil(() => Results > results && Menu is { IsVisible: true }, 5);
        Assert.Null(Objects.FindFirst<PreviewGameScene>());
    }

    private int Results => Host.LogEntries.Count(e => e.Message.StartsWith("Game result: ", StringComparison.Ordinal));

    /// <summary>Steps until the game's preview scene plays, and checks it shows that game.</summary>
    public PreviewGameScene RunPreview(string game)
    {
        Host.StepUntil(() => Objects.FindFirst<PreviewGameScene>() is { IsRunning: true, Settings: not null }, 5);
        var preview = Objects.FindFirst<PreviewGameScene>();
        Assert.NotNull(preview);
        Assert.Equal(game, preview!.Settings!.Name);
        Host.Step(2);
        return preview;
    }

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
        if (!m_OwnsFolder)
        {
            return;
        }

        try
        {
            Directory.Delete(m_Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
