using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;

namespace Quillmar.Engine.Raylib.Tests.Rendering;

/// <summary>
/// Textures reach the GPU in the form they are kept in: an alpha-only texture draws as white with its alpha, and a
/// changed rectangle of a picture replaces just those pixels. Run by the window test in its own window.
/// </summary>
internal static class UploadWindowCases
{
    public static void Check(RaylibBackend backend)
    {
        var alpha = new Texture(4, 1, TextureFormat.Alpha8) { Filter = FilterMode.Point };
        alpha.SetRawBytes([0, 85, 170, 255]);
        alpha.Apply();
        var picture = new Texture(3, 2) { Filter = FilterMode.Point };
        picture.SetPixels32(Enumerable.Repeat(new Color32(10, 20, 30, 255), 6).ToArray());
        picture.Apply();

        var drawnAlpha = Draw(backend, alpha, Color.Red);
        Assert.Equal([new(255, 0, 0, 0), new(255, 0, 0, 85), new(255, 0, 0, 170), new(255, 0, 0, 255)], drawnAlpha);

        Draw(backend, picture, Color.White);
        // One pixel changed and one rectangle sent, cut from the middle of the rows.
        picture.SetPixel(1, 1, new Color32(200, 100, 50, 255));
        picture.ApplyRegion(new RectInt(1, 1, 1, 1));
        var drawn = Draw(backend, picture, Color.White);
        Assert.Equal(new Color32(200, 100, 50, 255), drawn[4]);
        Assert.All(drawn.Where((_, i) => i != 4), p => Assert.Equal(new Color32(10, 20, 30, 255), p));
        Objects.DestroyNow(alpha);
        Objects.DestroyNow(picture);
    }

    /// <summary>The texture drawn pixel for pixel into a target, replacing what is there, and read back.</summary>
    private static Color32[] Draw(RaylibBackend backend, Texture texture, Color tint)
    {
        var target = new RenderTarget(texture.Width, texture.Height);
        var copy = target.ReadPixels(new RectInt(0, 0, texture.Width, texture.Height));
        var frame = new RenderFrame();
        frame.Commands.Add(new BeginTargetCommand(target, Color.Clear));
        var quad = Quad.FromRect(new Rect(0, 0, texture.Width, texture.Height), new Rect(0, 0, 1, 1));
        frame.Commands.Add(new QuadCommand(quad, texture, tint, null, BlendFactor.One, BlendFactor.Zero, null));
        frame.Commands.Add(new EndTargetCommand());
        frame.Commands.Add(new ReadPixelsCommand(target, new RectInt(0, 0, texture.Width, texture.Height), copy));
        backend.Render(frame);
        backend.Present();
        var pixels = copy.GetPixels32();
        Objects.DestroyNow(copy);
        Objects.DestroyNow(target);
        return pixels;
    }
}
