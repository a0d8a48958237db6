using Quillmar.Engine.Assets;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;

using Quillmar.Engine.Raylib.Tests.Shaders;
using Quillmar.Engine.Raylib.Tests.Window;

namespace Quillmar.Engine.Raylib.Tests.Rendering;

/// <summary>
/// The window's kept picture: clips, the screen mask and the blurred background land the right way up on it, and
/// drawing only a frame's changed areas gives the very pixels of drawing it whole. Raylib opens one window per
/// process, so the window test runs these cases in its own window.
/// </summary>
internal static class PictureWindowCases
{
    private static readonly Color32 s_Grey = new(128, 128, 128, 255);
    private static readonly Color32 s_Green = new(0, 255, 0, 255);
    private static readonly Color32 s_Red = new(255, 0, 0, 255);
    private static readonly Color32 s_Blue = new(0, 0, 255, 255);
    private static readonly Color32 s_Yellow = new(255, 255, 0, 255);

    public static void Check(RaylibBackend backend, int width, int height)
    {
        var white = ShaderWindowCases.Solid(new Color32(255, 255, 255, 255));
        // Bottom row blue, top row red: a background read upside down shows red below.
        var background = new Texture(1, 2) { Filter = FilterMode.Point };
        background.SetPixels32([s_Blue, s_Red]);
        background.Apply();
        Shader.SetGlobalTexture("_blurTexture", background);
        try
        {
            var first = Scene(white, width, height, moved: false);
            var shot = Draw(backend, first, null);
            (int X, int Y, Color32 Expected, string Case)[] probes =
            [
                (50, 25, s_Green, "the clipped quad shows in the bottom half of its clip"),
                (50, 75, s_Grey, "the clipped quad is cut off above its clip"),
                (175, 25, s_Red, "the inside draw shows where the mask was written"),
                (225, 25, s_Grey, "the inside draw is hidden beside the mask"),
                (175, 75, s_Grey, "the inside draw is hidden above the mask"),
                (width - 20, 20, s_Blue, "the background's bottom row shows at the bottom of the window"),
                (width - 20, height - 20, s_Red, "the background's top row shows at the top of the window"),
            ];
            foreach (var (x, y, expected, name) in probes)
            {
                Assert.True(expected == Screenshot.Pixel(shot, x, y), $"{name}: expected {expected}, got {Screenshot.Pixel(shot, x, y)}");
            }

            // Two sprites appear across the mask's edge and the background's edge; only their boxes are drawn again.
            var second = Scene(white, width, height, moved: true);
            RectInt[] changed = [new RectInt(140, 20, 40, 40), new RectInt(width - 90, 100, 40, 40)];
            var partly = Draw(backend, second, changed);
            var whole = Draw(backend, second, null);
            Assert.Equal(s_Yellow, Screenshot.Pixel(partly, 160, 40));
            Assert.Equal(s_Yellow, Screenshot.Pixel(partly, width - 70, 120));
            Assert.True(whole.Rgba.AsSpan().SequenceEqual(partly.Rgba), "drawing the changed areas only differs from drawing the whole frame");

            // Frames that change a pixel show whether the back buffer keeps the presented frame; software GL does.
            for (var i = 0; i < 2 * BackBufferProof.ConfirmationsNeeded && !backend.BackBufferKept; i++)
            {
                Draw(backend, i % 2 == 0 ? first : second, changed);
            }

            Assert.True(backend.BackBufferKept || !VirtualDisplay.OwnServer, "software GL's back buffer was not found to keep its frame");
            if (backend.BackBufferKept)
            {
                // Only the changes reach the back buffer now: it must still show the whole frame, sprites gone and back.
                foreach (var (frame, sprite) in new[] { (first, s_Red), (second, s_Yellow), (first, s_Red) })
                {
                    backend.Render(frame, changed);
                    var copied = BackBuffer(width, height);
                    var picture = RaylibCodecs.Instance.Decode(backend.CaptureScreenshotPng()!);
                    backend.Present();
                    Assert.True(copied.AsSpan().SequenceEqual(picture.Rgba), "the back buffer with the changes copied differs from the whole picture");
                    Assert.Equal(sprite, Screenshot.Pixel(picture, 160, 45));
                }
            }
        }
        finally
        {
            Shader.SetGlobalTexture("_blurTexture", null);
        }
    }

    private static RenderFrame Scene(Texture white, int width, int height, bool moved)
    {
        var frame = new RenderFrame { ClearColor = new Color(0.5f, 0.5f, 0.5f) };
        var (alpha, oneMinusAlpha) = (BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha);
        frame.Commands.Add(Quad(new Rect(0, 0, 100, 100), white, Color.Green, null, clip: new Rect(0, 0, 100, 50)));
        frame.Commands.Add(Quad(new Rect(150, 0, 50, 50), white, Color.White, new Material(Shader.Find("Mask/Write")!), clip: null));
        frame.Commands.Add(Quad(new Rect(150, 0, 100, 100), white, Color.Red, new Material(Shader.Find("Mask/Inside")!), clip: null));
        frame.Commands.Add(Quad(new Rect(width - 40, 0, 40, height), white, Color.White, new Material(Shader.Find("UI/BlurredBackground")!), clip: null));
        if (moved)
        {
            frame.Commands.Add(Quad(new Rect(140, 20, 40, 40), white, new Color(1f, 1f, 0f), null, clip: null));
            frame.Commands.Add(Quad(new Rect(width - 90, 100, 40, 40), white, new Color(1f, 1f, 0f), null, clip: null));
        }

        return frame;

        QuadCommand Quad(Rect rect, Texture texture, Color tint, Material? material, Rect? clip) =>
            new(Engine.Rendering.Quad.FromRect(rect, new Rect(0, 0, 1, 1)), texture, tint, material, alpha, oneMinusAlpha, clip);
    }

    /// <summary>The back buffer as it is, bottom row first like a decoded screenshot.</summary>
    private static unsafe byte[] BackBuffer(int width, int height)
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            var rows = new ReadOnlySpan<byte>(image.Data, width * height * 4);
            var flipped = new byte[rows.Length];
            for (var y = 0; y < height; y++)
            {
                rows.Slice((height - 1 - y) * width * 4, width * 4).CopyTo(flipped.AsSpan(y * width * 4));
            }

            return flipped;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    private static DecodedImage Draw(RaylibBackend backend, RenderFrame frame, IReadOnlyList<RectInt>? changed)
    {
        backend.Render(frame, changed);
        var png = backend.CaptureScreenshotPng();
        backend.Present();
        return RaylibCodecs.Instance.Decode(png!);
    }
}
