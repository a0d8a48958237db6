/*
 * Renders one frame of the test scene straight into a command list, without a host or window, and
 * checks its fills and texts at three screen sizes.
 */
using Hub.Desktop.TestScene;
using Quillmar.Engine;
using Quillmar.Engine.Mathematics;

namespace Hub.Desktop.Tests.TestScene;

public class TestSceneSystemTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(1920, 1080)]
    public void Scene_draws_coloured_tiles_and_text_inside_the_screen(int width, int height)
    {
        var frame = new RenderFrame();
        // The size is passed as a callback, so the test decides the screen without opening one.
        new TestSceneSystem(() => new Vector2Int(width, height)).Render(frame);

        var fills = frame.Commands.OfType<FillRectCommand>().ToList();
        var texts = frame.Commands.OfType<TextCommand>().ToList();
        Assert.True(fills.Select(f => f.Color).Distinct().Count() >= 3, "a screenshot must not be one flat colour");
        Assert.Contains(texts, t => t.Text == TestSceneSystem.Title);
        Assert.Contains(texts, t => t.Text.StartsWith("Frame ", StringComparison.Ordinal));
        Assert.Contains(texts, t => t.Text.StartsWith("FPS ", StringComparison.Ordinal));
        var screen = new Rect(0, 0, width, height);
        // Right and bottom edges may pass the screen by 0.01, which absorbs float rounding when a
        // position and a size are added.
        Assert.All(fills, f => Assert.True(
            f.Bounds.x >= 0 && f.Bounds.y >= 0 && f.Bounds.x + f.Bounds.width <= width + 0.01f && f.Bounds.y + f.Bounds.height <= height + 0.01f,
            $"{f.Bounds} leaves {screen}"));
        // Texts are held to the screen's height only, with Size taken as the line's height.
        Assert.All(texts, t => Assert.True(t.Position.y >= 0 && t.Position.y + t.Size <= height, $"{t.Text} leaves the screen"));
    }
}
