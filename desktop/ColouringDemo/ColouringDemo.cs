using _App.Games.Coloring.Settings;
using _App.Games.Coloring.UI;
using Hub.Desktop.TestScene;
using Quillmar.Engine;
using Quillmar.Engine.Input;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.Text;
using Quillmar.Engine.Timing;
using Quillmar.Engine.UI;
using Quillmar.Framework.AssetLoading;
using UiText = Quillmar.Engine.UI.Text;

namespace Hub.Desktop.ColouringDemo;

/// <summary>
/// The colouring page on its own, until the colouring game runs in the hub: a shipped page between the shipped tools
/// and palettes, painted with the mouse. With <see cref="Scribble"/> (the desktop's "--panel Colouring") a script
/// scribbles across the page's lines with every tool, each stroke staying in the region it began in, and then shows
/// "ColouringDemo/Script/Done". Escape goes back to the gallery.
/// </summary>
public sealed class ColouringDemoDefinition : SceneDefinition
{
    public const string SceneName = "ColouringDemo";

    /// <summary>The desktop's "--panel" name.</summary>
    public const string PanelName = "Colouring";

    /// <summary>The outline of the first world's first level.</summary>
    internal const string PageKey = "816288be7f3d5af9bbba5111eea8e17c";

    public override string Name => SceneName;

    public bool Scribble { get; init; }

    /// <summary>The desktop's "--panel Colouring": the run starts in the demo, which scribbles by itself.</summary>
    public static void UseStart(EngineOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Register(scribble: true);
        options.StartScene = SceneName;
    }

    public static void Register(bool scribble)
    {
        if (!Scenes.IsRegistered(SceneName))
        {
            Scenes.Register(new ColouringDemoDefinition { Scribble = scribble });
        }
    }

    /// <summary>The gallery's way in: a big button.</summary>
    public static void AddGalleryButton(SceneBuilder builder, Transform root)
    {
        ArgumentNullException.ThrowIfNull(builder);
        Register(scribble: false);
        // Left of the effects button, clear of the tap counter's longest text.
        var obj = builder.AddUi("Colouring Demo", root);
        var rect = obj.RectTransform!;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0, 1);
        rect.AnchoredPosition = new Vector2(330, -428);
        rect.SizeDelta = new Vector2(160, 58);
        obj.AddComponent<Image>().Color = TestSceneDefinition.Palette[2];
        var label = SceneObject.CreateUi("Label", rect).AddComponent<UiText>();
        label.Value = "Colouring";
        label.FontSize = 28;
        label.Alignment = TextAlignment.MiddleCenter;
        label.Color = new Color(0.13f, 0.16f, 0.24f);
        label.Rectangle.AnchorMin = Vector2.Zero;
        label.Rectangle.AnchorMax = Vector2.One;
        label.Rectangle.OffsetMin = label.Rectangle.OffsetMax = Vector2.Zero;
        obj.AddComponent<Button>().Clicked.AddListener(() => Scenes.LoadAsync(SceneName));
    }

    public override void Build(SceneBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        var camera = builder.Add<Camera>("Camera");
        camera.Object.Tag = Camera.MainCameraTag;
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.OrthographicSize = 5.4f;
        camera.Background = new Color(0.98f, 0.93f, 0.84f);
        var canvas = PaintingBoard.CreateCanvas(camera);
        // The taps and the end of each stroke sound as in the gallery.
        builder.Add<GallerySound>("Sound");
        var root = builder.Add<ColouringDemoRoot>("Script");
        root.Camera = camera;
        root.Canvas = canvas;
        root.Scribble = Scribble;
        var done = builder.Add("Done", root.Transform);
        done.SetActive(false);
        root.DoneMarker = done;
    }
}

/// <summary>Builds the board once the scene runs, opens the page, keeps it fitted to the window and plays the script.</summary>
public sealed class ColouringDemoRoot : Component
{
    private Vector2Int m_ScreenSize;

    public Camera? Camera { get; set; }

    public Canvas? Canvas { get; set; }

    public bool Scribble { get; set; }

    public SceneObject? DoneMarker { get; set; }

    public PaintingBoard? Board { get; private set; }

    protected override void OnBegin() => Flows.Run("Colouring demo", Run);

    protected override void OnFrame()
    {
        if (Keyboard.BackWentDown && Scenes.IsRegistered(TestSceneDefinition.SceneName))
        {
            Scenes.LoadAsync(TestSceneDefinition.SceneName);
            return;
        }

        if (Board is not null && Camera is not null && new Vector2Int(Quillmar.Engine.Platform.Screen.Width, Quillmar.Engine.Platform.Screen.Height) != m_ScreenSize)
        {
            m_ScreenSize = new Vector2Int(Quillmar.Engine.Platform.Screen.Width, Quillmar.Engine.Platform.Screen.Height);
            Board.Align(Camera);
        }
    }

    private async Task Run()
    {
        var camera = Camera!;
        var canvas = Canvas!;
        var board = PaintingBoard.Build(canvas);
        var page = await new AssetReferenceSpriteAuto(ColouringDemoDefinition.PageKey).LoadObject<Sprite>()
            ?? throw new InvalidOperationException("The demo's page did not load.");
        board.SetupPage(page.Texture, camera, canvas);
        Board = board;
        m_ScreenSize = new Vector2Int(Quillmar.Engine.Platform.Screen.Width, Quillmar.Engine.Platform.Screen.Height);
        await board.SetupTools(ShippedColoringSettings.Tools(), ShippedColoringSettings.Palettes());
        while (board.Tools.Tools.Any(t => !t.IsReady))
        {
            await Frame.Next();
        }

        if (Scribble)
        {
            await ColouringScribble.Play(board);
            DoneMarker?.SetActive(true);
        }
    }
}
