/*
 * Takes one real window through its life: clipboard before opening, first input poll, a drawn
 * frame, its screenshot, and the state after present. The test then hands the same open backend to
 * the shader, read-back, upload and picture cases, which therefore depend on everything before
 * them having passed. Pixel checks go through Screenshot.Pixel, with y counted from the bottom.
 */
using Quillmar.Engine.Assets;
using Quillmar.Engine.Input;
using Quillmar.Engine.Mathematics;

namespace Quillmar.Engine.Raylib.Tests.Window;

public class RaylibBackendWindowTests
{
    private const int Width = 320;
    private const int Height = 240;

    // One window per process and its GL context lives on the opening thread, so the whole story, the built-in
    // shader programs included, is one test.
    [SkippableFact]
    public void Window_draws_commands_bottom_up_and_captures_them_before_present()
    {
        // This has to come before Open, because it may start a private X server and point DISPLAY
        // at it.
        Skip.IfNot(VirtualDisplay.TryEnsure(out var reason), reason);
        using var backend = new RaylibBackend();
        backend.Clipboard = "before the window";
        Assert.Equal("before the window", backend.Clipboard);
        backend.Open(new BackendOptions(Width, Height, "window test", Mute: true));

        InputSnapshot input = backend.PollInput();
        Assert.Equal(new Vector2Int(Width, Height), input.ScreenSize);
        Assert.Equal(new Rect(0, 0, Width, Height), input.SafeArea);
        Assert.False(input.CloseRequested);
        Assert.True(input.Dpi > 0);

        // The blue background differs from both rectangles and from the text, so an untouched
        // pixel can be told from a drawn one.
        var frame = new RenderFrame { ClearColor = new Color(0f, 0f, 1f) };
        frame.Commands.Add(new FillRectCommand(new Rect(0, 0, 40, 30), Color.Red)); // bottom-left corner
        frame.Commands.Add(new FillRectCommand(new Rect(Width - 40, Height - 30, 40, 30), Color.Green)); // top-right
        frame.Commands.Add(new TextCommand("Hello", new Vector2(100, 100), 40, Color.White));
        backend.Render(frame);
        byte[]? png = backend.CaptureScreenshotPng();
        backend.Present();

        Assert.NotNull(png);
        DecodedImage shot = RaylibCodecs.Instance.Decode(png);
        Assert.Equal((Width, Height), (shot.Width, shot.Height));
        Assert.Equal(new Color32(255, 0, 0, 255), Screenshot.Pixel(shot, 5, 5));
        Assert.Equal(new Color32(0, 255, 0, 255), Screenshot.Pixel(shot, Width - 5, Height - 5));
        // The two remaining corners must still be blue. An image flipped along one axis would put
        // red or green there.
        Assert.Equal(new Color32(0, 0, 255, 255), Screenshot.Pixel(shot, Width - 5, 5));
        Assert.Equal(new Color32(0, 0, 255, 255), Screenshot.Pixel(shot, 5, Height - 5));
        // The text line sits in the box from its position up by its size.
        Assert.True(CountBright(shot, new RectInt(100, 100, 120, 40)) > 50);
        // Rows 60 to 95, below the text position, must hold no text, so a line drawn downwards
        // from its position fails here.
        Assert.Equal(0, CountBright(shot, new RectInt(100, 60, 120, 36)));

        // The umlauts and the emoji, which takes two UTF-16 units, show that text beyond ASCII
        // survives the round trip.
        backend.Clipboard = "Grüße, 🙂";
        Assert.Equal("Grüße, 🙂", backend.Clipboard);

        // After present there is no drawn frame left to read.
        Assert.Null(backend.CaptureScreenshotPng());

        Shaders.ShaderWindowCases.Check(backend);
        Rendering.ReadBackWindowCases.Check(backend);
        Rendering.UploadWindowCases.Check(backend);
        Rendering.PictureWindowCases.Check(backend, Width, Height);
    }

    private static int CountBright(DecodedImage image, RectInt area)
    {
        int count = 0;
        for (int y = area.y; y < area.YMax; y++)
        {
            for (int x = area.x; x < area.XMax; x++)
            {
                Color32 c = Screenshot.Pixel(image, x, y);
                // White text passes because red and green must both exceed 128. The blue
                // background and the pure red and green rectangles each fail at least one half of
                // the test.
                count += c.r > 128 && c.g > 128 ? 1 : 0;
            }
        }

        return count;
    }
}
