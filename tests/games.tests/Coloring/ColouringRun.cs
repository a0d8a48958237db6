using _App.Games.Coloring.Scenes;
using _App.Games.Coloring.Screens;
using _App.Games.Coloring.Services;
using _App.Games.Coloring.UI;
using _App.Games.Common.Games.Scripts.Gui;
using _App.Games.TicTacToe.UI;
using _App.Hub.Games.Hub;
using _App.Hub.Scripts.Gui.Scenes;
using _App.Hub.Scripts.Initialization;
using _App.Hub.Scripts.Settings;
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.Raylib;
using Quillmar.Framework.AssetDelivery;
using Quillmar.Framework.Core;
using Quillmar.Platform.AssetDelivery;

namespace _App.Games.Tests.Coloring;

/// <summary>
/// The real hub on the headless host with the colouring book's pack waiting in a local store, in a data folder that
/// a second run can start on again. A stand-in for the pages' files can be put in place before the game is opened.
/// Screen points on the page are found from page pixels through the game's camera, zoomed or not.
/// </summary>
internal sealed class ColouringRun : IDisposable
{
    private readonly string m_Folder;
    private readonly bool m_OwnsFolder;

    public ColouringRun(string? folder = null, IPaintingFiles? files = null, (int Width, int Height)? screen = null)
    {
        m_OwnsFolder = folder is null;
        m_Folder = folder ?? Path.Combine(Path.GetTempPath(), "colouring-" + Guid.NewGuid().ToString("N"));
        var settings = OnlineSettings.Find();
        Host = HeadlessHost.Start(
            new HeadlessOptions { StartScene = HubScenes.Boot, DataDir = DataFolder, Codecs = RaylibCodecs.Instance, FrameTime = 1f / 30f, Seed = 7, Screen = screen ?? (1280, 720) },
            () =>
            {
                HubScenes.Register();
                TicTacToeTemplates.Register();
                ColoringTemplates.Register();
            });
        TestStandIns.Compose();
        Host.Web.Respond(settings.ProbeAddress, 204);
        Host.Web.Respond(settings.TimeSites[0], 200, headers: new Dictionary<string, string> { ["Date"] = "Tue, 05 Nov 2024 08:12:31 GMT" });
        var store = Path.Combine(m_Folder, "store");
        Directory.CreateDirectory(Path.Combine(store, "coloring"));
        File.WriteAllBytes(Path.Combine(store, "coloring", "pages.bin"), new byte[256 * 1024]);
        AssetPackPlatforms.Current = new LocalAssetPackStore(new LocalAssetPackStoreOptions
        {
            StoreDirectory = store,
            InstallDirectory = Path.Combine(m_Folder, "installed"),
            BytesPerFrame = 32 * 1024,
        });
        Host.StepUntil(() => Menu is { IsVisible: true }, 30);
        Assert.True(Menu is { IsVisible: true }, "The hub menu is not shown.");
        if (files is not null)
        {
            ((ILocator<object>)Objects.FindFirst<HubApp>(includeInactive: true)!.ServiceManager!).Register(files);
        }
    }

    public HeadlessHost Host { get; }

    /// <summary>The folder a second run starts on to find the same player.</summary>
    public string Folder => m_Folder;

    public string DataFolder => Path.Combine(m_Folder, "data");

    public HubMenuScreen? Menu => Objects.FindFirst<HubMenuScreen>();

    public GameThumbnailWidget Thumbnail => Menu!.Thumbnails.Single(t => t.Game!.Settings.Name == "Coloring");

    public ColoringGameScene? Game => Objects.FindFirst<ColoringGameScene>();

    public ColoringGameService Service => Game!.GameService!;

    public ColoringScreenHolder Holder => Game!.m_ColoringScreenHolder!;

    public WorldSelectionScreen? Worlds => Holder.GetOnStack<WorldSelectionScreen>(onlyTopPosition: false);

    public LevelSelectionScreen? Levels => Holder.GetOnStack<LevelSelectionScreen>(onlyTopPosition: false);

    public ColoringGameplayScreen? Page => Holder.GetOnStack<ColoringGameplayScreen>(onlyTopPosition: false);

    public PaintingBoard Board => Page!.Board!;

    public Camera Camera => Holder.Camera!;

    /// <summary>Download percentages the thumbnail showed while the pack came in.</summary>
    public List<string> DownloadSteps { get; } = [];

    /// <summary>Taps the thumbnail (downloading the pack first when it is not there) and steps until the world list shows.</summary>
    public void OpenGame()
    {
        var thumbnail = Thumbnail;
        Tap(thumbnail);
        // A pack that is not there yet downloads first; a tap on a game that is ready runs it.
        var percent = thumbnail.StatusWidget!.ProgressText!;
        Host.StepUntil(() =>
        {
            if (percent.Object.ActiveInHierarchy)
            {
                DownloadSteps.Add(percent.Value);
            }

            return Game is not null || (thumbnail.Game!.IsReadyToLoad && !percent.Object.ActiveInHierarchy);
        }, 20);
        if (Game is null)
        {
            Host.Step(2);
            Tap(thumbnail);
        }

        try
        {
            Host.StepUntil(() => Game is { IsRunning: true } && Worlds is { IsVisible: true } && !Holder.IsProcessing, 10);
        }
        catch (TimeoutException)
        {
            var top = Objects.FindFirst<_App.Hub.Scripts.Gui.Scenes.MainScreenHolder>()?.GetTopOnStack()?.GetType().Name;
            Assert.Fail($"The colouring book's world list is not shown (hub top {top}, ready {Thumbnail.Game!.IsReadyToLoad}, steps {DownloadSteps.Count}): " + string.Join("\n", Host.LogEntries.TakeLast(15).Select(e => e.Level + " " + e.Message)));
        }
    }

    /// <summary>Taps world <paramref name="index"/> and steps until its level list shows.</summary>
    public LevelSelectionScreen OpenWorld(int index)
    {
        Tap(Worlds!.WorldWidgets![index].SelectButton!);
        Host.StepUntil(() => Levels is { IsVisible: true } && !Holder.IsProcessing, 10);
        Host.StepSeconds(0.6);
        return Levels!;
    }

    /// <summary>Taps level tile <paramref name="index"/> and steps until its page is set up and uncovered.</summary>
    public ColoringGameplayScreen OpenLevel(int index)
    {
        Tap(Levels!.LevelWidgets[index].SelectButton!);
        Host.StepUntil(() => Page is { IsSetUp: true, IsVisible: true } && !Holder.IsProcessing && Page.FadeScreen!.Object.ActiveSelf == false, 10);
        Assert.True(Page is { IsSetUp: true, IsVisible: true }, "The painting screen is not set up.");
        return Page!;
    }

    /// <summary>Taps save and steps until the level list is back and the page is on disk.</summary>
    public void Save()
    {
        Tap(Page!.SaveButton!);
        Host.StepUntil(() => Page is null && Levels is { IsVisible: true } && !Service.IsLevelRunning && Service.WritesUnderWay == 0, 10);
        Assert.Null(Page);
        Host.StepSeconds(0.6);
    }

    /// <summary>The back key on the page: it closes without saving.</summary>
    public void Leave()
    {
        Host.Key(Quillmar.Engine.Input.Key.Escape);
        Host.StepUntil(() => Page is null && Levels is { IsVisible: true } && !Service.IsLevelRunning, 10);
        Host.StepSeconds(0.6);
    }

    /// <summary>The screen point over the centre of page pixel (x, y), through the page's transform as it is now.</summary>
    public Vector2 Screen(float x, float y)
    {
        var page = Board.Page;
        var renderer = Board.Paintable.GetComponent<SpriteRenderer>()!;
        var bounds = renderer.Sprite!.Bounds;
        var local = new Vector3(bounds.x + ((x + 0.5f) / page.Width * bounds.width), bounds.y + ((y + 0.5f) / page.Height * bounds.height), 0f);
        var screen = Camera.WorldToScreen(renderer.Transform.LocalToWorld(local));
        return new Vector2(screen.x, screen.y);
    }

    /// <summary>A finger stroke over page pixels, one move a frame.</summary>
    public void Stroke(params (int X, int Y)[] points)
    {
        Host.PointerDown(Screen(points[0].X, points[0].Y));
        Host.Step();
        foreach (var (x, y) in points.Skip(1))
        {
            Host.PointerMove(Screen(x, y));
            Host.Step();
        }

        var (lastX, lastY) = points[^1];
        Host.PointerUp(Screen(lastX, lastY));
        Host.Step(2);
    }

    /// <summary>A large region's pixel near its middle, away from its edges, with the region's number.</summary>
    public (int X, int Y, int Region) RegionPoint(int rank)
    {
        var segments = Board.Masker.Segments!;
        var width = Board.Page.Width;
        var sizes = segments.Where(s => s > 0).GroupBy(s => s).OrderByDescending(g => g.Count()).Select(g => g.Key).ToArray();
        var region = sizes[rank];
        var cells = Enumerable.Range(0, segments.Count).Where(i => segments[i] == region).ToArray();
        var cx = (int)cells.Average(i => i % width);
        var cy = (int)cells.Average(i => i / width);
        var best = cells.OrderBy(i => Math.Abs((i % width) - cx) + Math.Abs((i / width) - cy)).First();
        return (best % width, best / width, region);
    }

    public Color32[] PagePixels() => (Color32[])Board.Page.Surface!.Pixels.Clone();

    /// <summary>A finger's tap on the middle of an interface object (tiles share their names, so no path is used).</summary>
    public void Tap(Component component)
    {
        var point = Quillmar.Engine.UI.UiSpace.ScreenRect((Quillmar.Engine.RectangleTransform)component.Transform).Center;
        Host.PointerDown(point);
        Host.Step();
        Host.PointerUp(point);
        Host.Step();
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
}
