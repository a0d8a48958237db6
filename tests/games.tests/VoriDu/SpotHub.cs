using _App.Games.Common.Games.Scripts.Gui;
using _App.Games.TicTacToe.UI;
using _App.Games.VoriDu.Modules;
using _App.Games.VoriDu.Scenes;
using _App.Games.VoriDu.Services;
using _App.Games.VoriDu.UI;
using _App.Games.VoriDu.UI.Screens;
using _App.Hub.Games.Hub;
using _App.Hub.Scripts.Gui.Scenes;
using _App.Hub.Scripts.Initialization;
using _App.Hub.Scripts.Settings;
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Raylib;
using Quillmar.Engine.UI;
using Quillmar.Framework.AssetDelivery;
using Quillmar.Framework.Core;
using Quillmar.Platform.AssetDelivery;

namespace _App.Games.Tests.VoriDu;

/// <summary>
/// The real hub booted on the headless host with spot-the-difference registered, the online checks answered, on a data
/// folder that outlives the host when asked, so a second boot reads what the first saved.
/// </summary>
internal sealed class SpotHub : IDisposable
{
    public const string Screens = "VoriDu/Canvas/Screens/";

    private readonly string m_Folder;
    private readonly bool m_OwnsFolder;

    public SpotHub(string? folder = null, (int Width, int Height)? screen = null, DateTime? serverTime = null)
    {
        m_OwnsFolder = folder is null;
        m_Folder = folder ?? NewFolder();
        var settings = OnlineSettings.Find();
        Host = HeadlessHost.Start(
            new HeadlessOptions { StartScene = HubScenes.Boot, DataDir = Path.Combine(m_Folder, "data"), Codecs = RaylibCodecs.Instance, FrameTime = 1f / 30f, Seed = 7, Screen = screen ?? (1280, 720) },
            () =>
            {
                HubScenes.Register();
                TicTacToeTemplates.Register();
                VoriDuTemplates.Register();
            });
        TestStandIns.Compose();
        var date = (serverTime ?? new DateTime(2024, 11, 5, 8, 12, 31, DateTimeKind.Utc)).ToString(_App.Hub.Scripts.Services.ServerTimeService.DateFormat, System.Globalization.CultureInfo.InvariantCulture);
        Host.Web.Respond(settings.ProbeAddress, 204);
        Host.Web.Respond(settings.TimeSites[0], 200, headers: new Dictionary<string, string> { ["Date"] = date });
        AssetPackPlatforms.Current = new LocalAssetPackStore(new LocalAssetPackStoreOptions
        {
            StoreDirectory = Path.Combine(m_Folder, "store"),
            InstallDirectory = Path.Combine(m_Folder, "installed"),
        });
        WaitForMenu();
    }

    public HeadlessHost Host { get; }

    public string Folder => m_Folder;

    public HubMenuScreen? Menu => Objects.FindFirst<HubMenuScreen>();

    public HubApp App => Objects.FindFirst<HubApp>(includeInactive: true)!;

    public ILocator<object> Services => (ILocator<object>)App.ServiceManager!;

    public VoriDuGameScene? Scene => Objects.FindFirst<VoriDuGameScene>();

    public VoriDuGameService Service => Scene!.GameService!;

    public VoriDuData Data => (VoriDuData)App.Context!.UserData!.Get<VoriDuData>(null)!;

    public VoriDuGameScreen? Play => OnStack<VoriDuGameScreen>();

    public LevelSelectionScreen? Levels => OnStack<LevelSelectionScreen>();

    public WorldSelectionScreen? Worlds => OnStack<WorldSelectionScreen>();

    /// <summary>Results the hub has logged for ended game runs.</summary>
    public int Results => Host.LogEntries.Count(e => e.Message.StartsWith("Game result: ", StringComparison.Ordinal));

    public static string NewFolder() => Path.Combine(Path.GetTempPath(), "spot-hub-" + Guid.NewGuid().ToString("N"));

    public static void DeleteFolder(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    public void WaitForMenu()
    {
        Host.StepUntil(() => Menu is { IsVisible: true } && App.IsStarted, 30);
        Assert.True(Menu is { IsVisible: true }, "The hub menu is not shown.");
    }

    public static string PathOf(Component component) => component.Object.Scene!.Name + "/" + component.Object.HierarchyPath;

    /// <summary>Taps the object where a child would and steps a frame.</summary>
    public void Tap(Component component)
    {
        Host.Tap(PathOf(component));
        Host.Step();
    }

    /// <summary>From the hub menu: the thumbnail, then the world list.</summary>
    public WorldSelectionScreen OpenGame()
    {
        Tap(Menu!.Thumbnails.Single(t => t.Game!.Settings.Name == "VoriDu"));
        Host.StepUntil(() => Worlds is { IsVisible: true } && Scene is { IsRunning: true } && !Holder.IsProcessing, 10);
        return Worlds!;
    }

    public VoriDuScreenHolder Holder => Scene!.m_VoriDuScreenHolder!;

    private T? OnStack<T>()
        where T : Quillmar.Framework.Screens.Screen, Quillmar.Framework.Screens.Core.IScreenView =>
        Scene?.m_VoriDuScreenHolder?.GetOnStack<T>(onlyTopPosition: false);

    /// <summary>From the world list: world <paramref name="world"/>'s tile, then its level list.</summary>
    public LevelSelectionScreen OpenWorld(int world = 0)
    {
        var tile = Worlds!.WorldWidgets![world].SelectButton!;
        if (UiSpace.ScreenRect((RectangleTransform)tile.Transform).Center.x > Quillmar.Engine.Platform.Screen.Width)
        {
            // Scrolled to, as a child's swipe would.
            Worlds.WorldScrollRect!.HorizontalNormalizedPosition = 1f;
            Host.Step(2);
        }

        TapCentre(tile);
        Host.StepUntil(() => Levels is { IsVisible: true } && !Holder.IsProcessing, 10);
        Host.StepSeconds(0.5);
        return Levels!;
    }

    /// <summary>From the level list: level <paramref name="level"/>'s tile, then the play screen.</summary>
    public VoriDuGameScreen OpenLevel(int level = 0)
    {
        TapCentre(Levels!.LevelWidgets[level].SelectButton!);
        Host.StepUntil(() => Play is { IsVisible: true } && !Holder.IsProcessing, 10);
        return Play!;
    }

    /// <summary>Where a child taps difference <paramref name="i"/> of a copy: the centre of its tap rectangle.</summary>
    public void TapDifference(int i, bool changedCopy)
    {
        var copy = changedCopy ? Play!.ChangedImage! : Play!.CleanImage!;
        Host.Tap(PathOf(copy.Buttons[i]));
        Host.Step();
    }

    /// <summary>A tap at the centre of a tile, which shares its name with its neighbours.</summary>
    public void TapCentre(Component component) => TapAt(UiSpace.ScreenRect((RectangleTransform)component.Transform).Center);

    /// <summary>A press and release at a point of the screen, whatever covers it.</summary>
    public void TapAt(Vector2 point)
    {
        Host.PointerDown(point);
        Host.Step();
        Host.PointerUp(point);
        Host.Step();
    }

    public void Dispose()
    {
        try
        {
            Host.Dispose();
        }
        finally
        {
            AssetPackPlatforms.Current = null;
            SettleWrites();
            if (m_OwnsFolder)
            {
                DeleteFolder(m_Folder);
            }
        }
    }

    // The quit's save may still be writing on the thread pool: the folder is deleted, or the next boot on it sweeps
    // its temporaries, only once no write is under way.
    private void SettleWrites()
    {
        Thread.Sleep(100);
        SpinWait.SpinUntil(
            () => !Directory.Exists(m_Folder) || Directory.GetFiles(m_Folder, "*.tmp", SearchOption.AllDirectories).Length == 0,
            TimeSpan.FromSeconds(5));
    }
}
