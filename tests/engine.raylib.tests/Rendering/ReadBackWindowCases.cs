using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;

namespace Quillmar.Engine.Raylib.Tests.Rendering;

/// <summary>
/// Render-target pixels come back to the CPU the right way up. Raylib opens one window per process, so the window test
/// runs these cases in its own window.
/// </summary>
internal static class ReadBackWindowCases
{
    private static readonly Color32 s_Red = new(255, 0, 0, 255);
    private static readonly Color32 s_Blue = new(0, 0, 255, 255);

    public static void Check(RaylibBackend backend)
    {
        // Bottom half red, top half blue, so a flipped copy shows.
        var target = new RenderTarget(16, 8);
        var whole = target.ReadPixels(new RectInt(0, 0, 16, 8));
        var corner = target.ReadPixels(new RectInt(12, 2, 10, 4)); // clamped to 4x4 across the seam
        var revision = whole.Revision;
        Assert.All(whole.GetPixels32(), p => Assert.Equal(0, p.a));

        var frame = new RenderFrame();
        frame.Commands.Add(new BeginTargetCommand(target, Color.Clear));
        frame.Commands.Add(new FillRectCommand(new Rect(0, 0, 16, 4), Color.Red));
        frame.Commands.Add(new FillRectCommand(new Rect(0, 4, 16, 4), Color.Blue));
        frame.Commands.Add(new EndTargetCommand());
        frame.Commands.Add(new ReadPixelsCommand(target, new RectInt(0, 0, 16, 8), whole));
        frame.Commands.Add(new ReadPixelsCommand(target, new RectInt(12, 2, 4, 4), corner));
        // Drawing after the request is not in the copy.
        frame.Commands.Add(new BeginTargetCommand(target, Color.White));
        frame.Commands.Add(new EndTargetCommand());
        backend.Render(frame);
        backend.Present();

        Assert.True(whole.Revision > revision);
        for (var y = 0; y < 8; y++)
        {
            for (var x = 0; x < 16; x++)
            {
                Assert.Equal(y < 4 ? s_Red : s_Blue, whole.GetPixel32(x, y));
            }
        }

        Assert.Equal((4, 4), (corner.Width, corner.Height));
        Assert.Equal(s_Red, corner.GetPixel32(0, 0));
        Assert.Equal(s_Red, corner.GetPixel32(3, 1));
        Assert.Equal(s_Blue, corner.GetPixel32(0, 2));
        Assert.Equal(s_Blue, corner.GetPixel32(3, 3));

        // A copy destroyed before the render is left alone rather than written.
        var late = target.ReadPixels(new RectInt(0, 0, 16, 8));
        Objects.DestroyNow(late);
        frame = new RenderFrame();
        frame.Commands.Add(new ReadPixelsCommand(target, new RectInt(0, 0, 16, 8), late));
        backend.Render(frame);
        backend.Present();
        Objects.DestroyNow(target);
    }
}
