using System.Globalization;
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.UI;

namespace Hub.App.Tests.Scripts.UiKit;

/// <summary>A headless host on a fixed frame time with a canvas, a fixed seed and a culture that groups by commas.</summary>
internal sealed class UiKitScene : IDisposable
{
    private readonly CultureInfo m_Culture = CultureInfo.CurrentCulture;

    public UiKitScene(float frameTime = 0.05f, int seed = 7)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        Host = HeadlessHost.Start(new HeadlessOptions { FrameTime = frameTime, Seed = seed });
        Canvas = SceneObject.CreateUi("Canvas");
        Canvas.AddComponent<Canvas>();
    }

    public HeadlessHost Host { get; }

    public SceneObject Canvas { get; }

    /// <summary>A UI object of <paramref name="size"/> at the canvas centre (or under <paramref name="parent"/>).</summary>
    public RectangleTransform Ui(string name, Vector2 size, Transform? parent = null)
    {
        var rect = SceneObject.CreateUi(name, parent ?? Canvas.Transform).RectTransform!;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Half;
        rect.SizeDelta = size;
        return rect;
    }

    public void Dispose()
    {
        try
        {
            Host.Dispose();
        }
        finally
        {
            CultureInfo.CurrentCulture = m_Culture;
        }
    }
}
