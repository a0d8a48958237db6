/*
 * Checks texture blurring, the screenshot taken through the main camera and the replacement of
 * that screenshot by a registered camera blur. Tests that need engine objects start a headless
 * host and step its frames by hand, since texture destruction and rendering are only checked after
 * steps. The shared collection keeps these tests from running in parallel with others that use the
 * frame loop.
 */
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;
using Quillmar.Framework.Helpers;

namespace Quillmar.Framework.Tests.Helpers;

[Collection(nameof(FrameLoop))]
public sealed class ScreenshotHelperTests
{
    [Fact]
    public void Texture_blur_keeps_the_input_at_zero_iterations_and_frees_only_what_it_does_not_return()
    {
        using var host = HeadlessHost.Start();
        var image = new Texture(3, 1) { Name = "strip" };
        image.SetPixels([new Color(1, 0, 0, 0.2f), new Color(0, 1, 0, 0.5f), new Color(0, 0, 1, 1)]);
        image.Apply();

        using (var none = new LinearBlur())
        {
            // With no iterations the input comes back, and disposing this blur must leave it alive
            // because the next blur still reads it.
            Assert.Same(image, none.Blur(image, 1, 0));
        }

        Texture copy;
        using (var blur = new LinearBlur())
        {
            copy = blur.Blur(image, 0, 1);
        }

        // Destruction is checked after a frame step: the input must be gone while the returned
        // copy outlives its blur.
        host.Step();
        Assert.False(copy.IsDestroyed);
        Assert.True(image.IsDestroyed);
        Assert.Equal(new Color(1, 0, 0, 1), copy.GetPixel(0, 0));
        Assert.Equal(new Color(0, 1, 0, 1), copy.GetPixel(1, 0));
    }

    [Fact]
    public async Task A_screenshot_is_a_blurred_sprite_sized_by_the_screen_aspect()
    {
        using var host = HeadlessHost.Start(new HeadlessOptions { Screen = (1280, 720) });
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();

        // The capture is still pending when the call returns and finishes within the two steps
        // below.
        var taking = ScreenshotHelper.TakeScreenshot(75, 2, 2);
        Assert.False(taking.IsCompleted);
        host.Step(2);

        Assert.True(taking.IsCompletedSuccessfully);
        var sprite = await taking;
        Assert.NotNull(sprite);
        // The height follows from the screen: 75 * 720 / 1280 = 42.19, cut to 42. The pivot is
        // half of each side.
        Assert.Equal(new Rect(0, 0, 75, 42), sprite.Rect);
        Assert.Equal(new Vector2(37.5f, 21f), sprite.Pivot);
        Assert.Equal(1f, sprite.PixelsPerUnit);
        // The camera must not be left rendering into a capture target.
        Assert.Null(camera.Target);
    }

    [Fact]
    public async Task Without_a_main_camera_there_is_no_screenshot()
    {
        using var host = HeadlessHost.Start();

        var taking = ScreenshotHelper.TakeScreenshot(75, 2, 2);
        // No frame is stepped: with no camera to wait for, the task is already complete with null.
        Assert.True(taking.IsCompletedSuccessfully);
        Assert.Null(await taking);
        Assert.Contains(host.LogEntries, e => e.Level == LogLevel.Warning && e.Message.Contains("main camera", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_registered_camera_blur_does_the_work_instead_of_a_screenshot()
    {
        var effect = new RecordingBlur();
        ScreenshotHelper.CameraBlur = effect;
        try
        {
            Assert.True(await ScreenshotHelper.RenderBlurBackground(Color.Red));
            Assert.True(ScreenshotHelper.HasNewBlur());
            Assert.Equal([Color.Red], effect.Colors);
        }
        finally
        {
            // CameraBlur is static, so it is cleared even after a failed assertion to keep later
            // tests on the screenshot path.
            ScreenshotHelper.CameraBlur = null;
        }

        Assert.False(ScreenshotHelper.HasNewBlur());
        Assert.Null(ScreenshotHelper.GetUIMaterial());
    }

    private sealed class RecordingBlur : ICameraBlurEffect
    {
        public List<Color> Colors { get; } = [];

        public Task RenderBlur(Color color)
        {
            Colors.Add(color);
            return Task.CompletedTask;
        }

        /// <summary>
        /// Throws so that an unexpected request for the material fails the test.
        /// </summary>
        public Material GetUIMaterial() => throw new NotSupportedException();
    }
}
