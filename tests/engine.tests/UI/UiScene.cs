using Quillmar.Engine.Headless;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.UI;

namespace Quillmar.Engine.Tests.UI;

/// <summary>A headless host at 1280×720 with the UI system and one overlay canvas, plus helpers to add rectangles.</summary>
internal sealed class UiScene : IDisposable
{
    public UiScene(int width = 1280, int height = 720)
    {
        Host = HeadlessHost.Start(new HeadlessOptions { Screen = (width, height) });
        Canvas = SceneObject.CreateUi("Canvas").AddComponent<Canvas>();
        Canvas.UpdateAllNow();
    }

    public HeadlessHost Host { get; }

    public Canvas Canvas { get; }

    public RectangleTransform Root => Canvas.Rectangle;

    /// <summary>A rectangle of <paramref name="size"/> whose centre sits at <paramref name="centre"/> in screen pixels.</summary>
    public static RectangleTransform Place(SceneObject obj, Vector2 centre, Vector2 size)
    {
        var rect = obj.RectTransform!;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Half;
        rect.AnchoredPosition = centre;
        rect.SizeDelta = size;
        return rect;
    }

    public T Add<T>(string name, Vector2 centre, Vector2 size, Transform? parent = null)
        where T : Component, new()
    {
        var obj = SceneObject.CreateUi(name, parent ?? Root);
        Place(obj, centre, size);
        return obj.AddComponent<T>();
    }

    public void Dispose() => Host.Dispose();
}
