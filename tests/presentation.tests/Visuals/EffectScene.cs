/*
 * Starts a headless host and then puts a canvas in it for tests to place images on; the host must
 * run before scene objects are created, and disposing the scene disposes the host.
 */
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Raylib;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.UI;

namespace Quillmar.Presentation.Tests.Visuals;

/// <summary>A headless host with a canvas to put effect renderers on, on a fixed frame time.</summary>
internal sealed class EffectScene : IDisposable
{
    /// <summary>
    /// With the default of 0.1 seconds a frame, half a second of scene time is five steps.
    /// </summary>
    public EffectScene(float frameTime = 0.1f)
    {
        Host = HeadlessHost.Start(new HeadlessOptions { FrameTime = frameTime, Codecs = RaylibCodecs.Instance });
        Canvas = SceneObject.CreateUi("Canvas");
        Canvas.AddComponent<Canvas>();
    }

    public HeadlessHost Host { get; }

    public SceneObject Canvas { get; }

    /// <summary>A 100 × 100 image under the canvas.</summary>
    public Image Image(string name = "Picture", Color? color = null)
    {
        var obj = SceneObject.CreateUi(name, Canvas.Transform);
        obj.RectTransform!.SizeDelta = new Vector2(100, 100);
        var image = obj.AddComponent<Image>();
        // The parameter defaults to null because a colour struct can't be written as a default
        // argument.
        image.Color = color ?? Color.White;
        return image;
    }

    public static Texture Texture(int width, int height, string name = "Texture")
    {
        var texture = new Texture(width, height) { Name = name };
        texture.Apply();
        return texture;
    }

    public void Dispose() => Host.Dispose();
}
