/*
 * Checks how an outline is padded to the shape of the painting area and how the padded page then
 * sits on screen. The first tests call PaintingResizer directly, for the padding sizes and for
 * where the source pixels land. The later ones open a shipped outline on a full board in various
 * window sizes. They share AssertFitted, which measures the page against the area in screen
 * pixels.
 */
using _App.Games.Coloring.Gameplay;
using _App.Games.Coloring.UI;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;

namespace _App.Games.Tests.Coloring;

[Collection(nameof(PaintingScene))]
public sealed class PaintingResizerTests
{
    // The painting area of the board in the 1920 × 1080 reference layout.
    private const float AreaWidth = 1920 - 260 - 330;
    /// <summary>
    /// With the width of 1330 this gives a shape of 1.33 to 1.
    /// </summary>
    private const float AreaHeight = 1080 - 40 - 40;

    /// <summary>
    /// One axis takes 5 % of its own length on each side and the other grows to reach the shape.
    /// For 1024 × 1024, 51.2 rounds to 51 and the height becomes 1126; 1126 * 1.33 is about 1497.6,
    /// so each side takes 237 and the width is 1498.
    /// </summary>
    [Theory]
    [InlineData(100, 60, 2f, 1f, 16, 3, 132, 66)] // the worked case: 5 % of 60 is 3, the sides fill to 2:1
    [InlineData(40, 50, 1f, 1f, 7, 2, 54, 54)] // 2.5 rounds to even: 2
    [InlineData(40, 70, 1f, 1f, 19, 4, 78, 78)] // 3.5 rounds to even: 4
    [InlineData(400, 1000, 1f, 1f, 350, 50, 1100, 1100)]
    [InlineData(1024, 1024, AreaWidth, AreaHeight, 237, 51, 1498, 1126)] // the content's pages at the board's shape
    [InlineData(400, 100, 2f, 1f, 20, 60, 440, 220)] // wider than the shape: sides take 5 %, top and bottom grow
    [InlineData(2000, 1000, AreaWidth, AreaHeight, 100, 327, 2200, 1654)]
    public void An_outline_is_padded_to_the_areas_shape(int width, int height, float areaWidth, float areaHeight, int widthPadding, int heightPadding, int paddedWidth, int paddedHeight)
    {
        var padding = PaintingResizer.Padding(width, height, areaWidth, areaHeight);

        Assert.Equal((widthPadding, heightPadding), padding);
        Assert.Equal((paddedWidth, paddedHeight), (width + (2 * padding.WidthPadding), height + (2 * padding.HeightPadding)));
        // Whole pixels keep the shape to within a pixel either way.
        Assert.InRange(paddedWidth - (areaWidth / areaHeight * paddedHeight), -2f, 2f);
    }

    [Fact]
    public void Padding_puts_the_source_at_its_offset_inside_transparent_margins_with_row_0_at_the_bottom()
    {
        using var scene = PaintingScene.Start();
        var a = new Color32(255, 0, 0, 255);
        var b = new Color32(0, 255, 0, 200);
        var c = new Color32(0, 0, 255, 100);
        var d = new Color32(9, 9, 9, 1);
        var source = new Texture(3, 2);
        source.SetPixels32([a, b, c, d, a, b]); // bottom row a b c, top row d a b

        var padded = PaintingResizer.PadTexture(source, 2, 1);
        // Negative padding crops: one column goes from each side, leaving the middle column, b
        // below a.
        var cropped = PaintingResizer.PadTexture(source, -1, 0);

        Assert.Equal((7, 4), (padded.Width, padded.Height));
        Assert.True(padded.MipMaps);
        var none = new Color32(0, 0, 0, 0);
        Assert.Equal(
            [
                none, none, none, none, none, none, none,
                none, none, a, b, c, none, none,
                none, none, d, a, b, none, none,
                none, none, none, none, none, none, none,
            ],
            padded.GetPixels32());
        Assert.Equal((1, 2), (cropped.Width, cropped.Height));
        Assert.Equal([b, a], cropped.GetPixels32());
    }

    /// <summary>
    /// The page's pixel size must not depend on the window, or a painting saved in one window would
    /// not match the page in another. The list includes a portrait window, where width is the tight
    /// axis.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    [InlineData(800, 1280)]
    public void Every_window_shape_gives_the_same_page_shown_whole_and_unstretched_in_the_area(int width, int height)
    {
        using var scene = PaintingScene.Start(width, height);

        scene.Open(PaintingScene.ShippedOutline());

        Assert.Equal((1498, 1126), (scene.Page.Width, scene.Page.Height));
        // Outline and page need equal sizes for each line to lie over the pixels it bounds.
        Assert.Equal((1498, 1126), (scene.Board.Outline.Sprite!.Texture.Width, scene.Board.Outline.Sprite.Texture.Height));
        AssertFitted(scene);
    }

    [Fact]
    public void A_resize_while_the_page_is_open_fits_it_again_and_keeps_its_size_and_pixels()
    {
        using var scene = PaintingScene.Start(1280, 720);
        scene.Open(PaintingScene.ShippedOutline());
        // Written straight into the surface at index 5, which is column 5 of the bottom row. A
        // resize that built a new page would lose it.
        scene.Page.Surface!.Pixels[5] = new Color32(1, 2, 3, 255);

        scene.Resize(800, 1280);

        Assert.Equal((1498, 1126), (scene.Page.Width, scene.Page.Height));
        Assert.Equal(new Color32(1, 2, 3, 255), scene.Pixel(5, 0));
        AssertFitted(scene);
    }

    /// <summary>
    /// Holds for any window: the page keeps its shape, lies inside the area, touches it on at least
    /// one axis and is centred, which together make it the largest unstretched fit.
    /// </summary>
    private static void AssertFitted(PaintingScene scene)
    {
        var area = Quillmar.Engine.UI.UiSpace.ScreenRect(scene.Board.Area);
        var page = scene.PageOnScreen();
        var outline = scene.Board.Outline.Bounds;
        // Equal world bounds keep the outline exactly over the paint.
        Assert.Equal(scene.Board.Paintable.GetComponent<SpriteRenderer>()!.Bounds, outline);
        // The small tolerance allows for float error in the screen conversion but not for a
        // visible stretch.
        Assert.InRange(page.width / page.height, (1498f / 1126f) - 0.002f, (1498f / 1126f) + 0.002f);
        Assert.True(page.width <= area.width + 0.5f && page.height <= area.height + 0.5f, $"{page} is not inside {area}");
        // Being inside alone would also pass for a tiny page, so one axis has to match to within
        // half a pixel.
        Assert.True(Math.Abs(page.width - area.width) < 0.5f || Math.Abs(page.height - area.height) < 0.5f, $"{page} does not fill {area} on either axis");
        Assert.InRange((page.Center - area.Center).Magnitude, 0f, 0.5f);
    }
}
