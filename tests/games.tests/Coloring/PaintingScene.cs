using _App.Games.Coloring.Settings;
using _App.Games.Coloring.UI;
using Quillmar.Engine;
using Quillmar.Engine.Assets;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Painting;
using Quillmar.Engine.Platform;
using Quillmar.Engine.Raylib;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.UI;

namespace _App.Games.Tests.Coloring;

/// <summary>Tests that run the engine's frame loop on the headless host run one after another.</summary>
[CollectionDefinition(nameof(PaintingScene), DisableParallelization = true)]
public sealed class PaintingSceneCollection
{
}

/// <summary>
/// The colouring board on the headless host as the painting screen lays it out: a camera, a camera canvas scaled
/// from 1920 × 1080, the painting area between the tools and the palette, the outline over the page. Pages are
/// shipped outlines or small fixtures; screen points are found from page pixels through the camera.
/// </summary>
internal sealed class PaintingScene : IDisposable
{
    public static readonly Color32 White = new(255, 255, 255, 255);

    private PaintingScene(HeadlessHost host)
    {
        Host = host;
        var cameraObject = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        Camera = cameraObject.AddComponent<Camera>();
        Camera.OrthographicSize = 5.4f;
        Canvas = PaintingBoard.CreateCanvas(Camera);
        Board = PaintingBoard.Build(Canvas);
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public Camera Camera { get; }

    public Canvas Canvas { get; }

    public PaintingBoard Board { get; }

    public PaintableTexture Page => Board.Page;

    public ColoringToolsSettings? ToolsSettings { get; private set; }

    public PalettesSettings? PalettesSettings { get; private set; }

    public static PaintingScene Start(int width = 1280, int height = 720, float frameTime = 1f / 60f)
    {
        var host = HeadlessHost.Start(new HeadlessOptions { Screen = (width, height), Seed = 3, FrameTime = frameTime, Codecs = RaylibCodecs.Instance });
        try
        {
            return new PaintingScene(host);
        }
        catch
        {
            host.Dispose();
            throw;
        }
    }

    /// <summary>A shipped outline, read straight from the assets folder.</summary>
    public static Texture ShippedOutline(int world = 1, int page = 1) =>
        Texture.FromPng(File.ReadAllBytes(Path.Combine(AppPaths.Assets, $"Resources/Art/Coloring/World{world}/Page{page}.png")), $"Page{world}.{page}");

    /// <summary>An outline from rows of text, top row first: '#' line (alpha 255), '.' open, a digit d alpha d × 28.</summary>
    public static Texture Outline(params string[] rows)
    {
        var height = rows.Length;
        var width = rows[0].Length;
        var pixels = new Color32[width * height];
        for (var y = 0; y < height; y++)
        {
            var row = rows[height - 1 - y];
            for (var x = 0; x < width; x++)
            {
                var alpha = row[x] switch
                {
                    '#' => (byte)255,
                    '.' => (byte)0,
                    var d => (byte)((d - '0') * 28),
                };
                pixels[(y * width) + x] = new Color32(20, 20, 30, alpha);
            }
        }

        var texture = new Texture(width, height) { Name = "Fixture Outline" };
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    /// <summary>Sets up a page on <paramref name="outline"/> in the level set-up's order and draws a frame.</summary>
    public void Open(Texture outline)
    {
        Board.SetupPage(outline, Camera, Canvas);
        Host.Step();
    }

    /// <summary>A window resize while the page is open: the page is fitted again, its pixels untouched.</summary>
    public void Resize(int width, int height)
    {
        Host.ResizeScreen(width, height);
        Host.Step();
        Board.Align(Camera);
        Host.Step();
    }

    /// <summary>The screen point over the centre of page pixel (x, y).</summary>
    public Vector2 Screen(float x, float y)
    {
        var bounds = Board.Paintable.GetComponent<SpriteRenderer>()!.Bounds;
        var world = new Vector3(bounds.x + ((x + 0.5f) / Page.Width * bounds.width), bounds.y + ((y + 0.5f) / Page.Height * bounds.height), 0f);
        var screen = Camera.WorldToScreen(world);
        return new Vector2(screen.x, screen.y);
    }

    /// <summary>The page's box on the screen.</summary>
    public Rect PageOnScreen()
    {
        var bounds = Board.Paintable.GetComponent<SpriteRenderer>()!.Bounds;
        var a = Camera.WorldToScreen(new Vector3(bounds.XMin, bounds.YMin, 0f));
        var b = Camera.WorldToScreen(new Vector3(bounds.XMax, bounds.YMax, 0f));
        return Rect.MinMax(a.x, a.y, b.x, b.y);
    }

    public Color32 Pixel(int x, int y) => Page.Surface!.Pixels[(y * Page.Width) + x];

    /// <summary>A copy of the page's pixels.</summary>
    public Color32[] Pixels() => (Color32[])Page.Surface!.Pixels.Clone();

    /// <summary>Loads the shipped tool and palette settings fresh for this run and builds the tools, stepping until they are ready.</summary>
    public void SetupShippedTools()
    {
        PalettesSettings = ShippedColoringSettings.Palettes();
        ToolsSettings = ShippedColoringSettings.Tools();
        var setup = Board.SetupTools(ToolsSettings, PalettesSettings);
        Host.StepUntil(() => setup.IsCompleted && Board.Tools.Tools.All(t => t.IsReady), 5);
        if (setup.Exception is { } failed)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failed.InnerException ?? failed);
        }

        Assert.True(Board.Tools.Tools.All(t => t.IsReady), "The tools did not load their pictures.");
        Host.Step();
    }

    /// <summary>Taps the middle of an interface object.</summary>
    public void Tap(SceneObject target)
    {
        var point = UiSpace.ScreenRect(target.RectTransform!).Center;
        Host.PointerDown(point);
        Host.Step();
        Host.PointerUp(point);
        Host.Step();
    }

    public ToolHandler Tool(string name) => Board.Tools.Tools.Single(t => t.ToolSettings!.GetName == name);

    public void Dispose() => Host.Dispose();
}
