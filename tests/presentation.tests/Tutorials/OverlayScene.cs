using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.UI;
using Quillmar.Framework.Tutorials.GraphicOverlay;

namespace Quillmar.Presentation.Tests.Tutorials;

/// <summary>A 1080 × 1920 portrait screen with an overlay canvas, a big button on it and a copy of the standard overlay on top.</summary>
internal sealed class OverlayScene : IDisposable
{
    public OverlayScene()
    {
        Host = HeadlessHost.Start(new HeadlessOptions { Screen = (1080, 1920) });
        var canvasObject = SceneObject.CreateUi("Canvas");
        Canvas = canvasObject.AddComponent<Canvas>();
        var button = SceneObject.CreateUi("Button", canvasObject.Transform);
        button.RectTransform!.SizeDelta = new Vector2(300f, 200f);
        button.AddComponent<Image>();
        Button = button.AddComponent<Button>();
        Button.Clicked.AddListener(() => Clicks++);
        Overlay = Objects.Instantiate(TutorialOverlayTemplate.Build(), canvasObject.Transform).GetComponent<TutorialGraphicOverlay>()!;
        Overlay.SetParentCanvas(Canvas);
        Host.Step();
        Overlay.Reset();
    }

    public HeadlessHost Host { get; }

    public Canvas Canvas { get; }

    public Button Button { get; }

    public int Clicks { get; private set; }

    public TutorialGraphicOverlay Overlay { get; }

    public FocusedRectView View => Overlay.FocusView;

    /// <summary>The screen point of a point given relative to the screen's centre.</summary>
    public static Vector2 FromCentre(float x, float y) => new(540f + x, 960f + y);

    /// <summary>A press and a release at a screen point, a frame each.</summary>
    public void TapAt(Vector2 point)
    {
        Host.PointerDown(point);
        Host.Step();
        Host.PointerUp(point);
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
