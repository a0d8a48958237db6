/*
 * Checks that a PaintSurface survives being saved as PNG and loaded again. The real Raylib codec
 * does the encoding and decoding, so the tests cover row order and alpha as well as the surface's
 * own code. They cover an import of the same size, one that must be resampled, and one that fails.
 */
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Painting;
using Quillmar.Engine.Raylib;

namespace Quillmar.Engine.Tests.Painting;

public class PaintSurfaceTests
{
    private static PaintSurface Pattern(int width, int height)
    {
        var surface = new PaintSurface(width, height, default);
        for (var i = 0; i < surface.Pixels.Length; i++)
        {
            // The casts wrap, which gives varied colours, and every third pixel is half
            // transparent, so lost alpha or altered colour under it would show.
            surface.Pixels[i] = new Color32((byte)(i * 7), (byte)(i / width * 40), (byte)(255 - i), (byte)(i % 3 == 0 ? 128 : 255));
        }

        return surface;
    }

    [Fact]
    public void Export_then_import_gives_the_same_pixels()
    {
        var page = Pattern(13, 9);
        // Starts in another colour and alpha, so pixels that the import failed to write would
        // differ.
        var copy = new PaintSurface(13, 9, new Color32(1, 2, 3, 4));

        Assert.True(copy.ImportPng(page.ExportPng(RaylibCodecs.Instance), RaylibCodecs.Instance));

        Assert.Equal(page.Pixels, copy.Pixels);
    }

    [Theory]
    [InlineData(4, 2, 8, 4)]
    [InlineData(8, 4, 4, 2)]
    [InlineData(4, 4, 6, 3)]
    public void A_page_of_another_size_is_resampled_to_fit_with_its_corners_in_place(int savedWidth, int savedHeight, int width, int height)
    {
        var saved = new PaintSurface(savedWidth, savedHeight, new Color32(255, 255, 255, 255));
        saved.Pixels[0] = new Color32(255, 0, 0, 255);                           // bottom left
        saved.Pixels[saved.Pixels.Length - 1] = new Color32(0, 0, 255, 255);     // top right
        var page = new PaintSurface(width, height, default);

        Assert.True(page.ImportPng(saved.ExportPng(RaylibCodecs.Instance), RaylibCodecs.Instance));

        // Shrunk, a corner pixel blends with its neighbours but still tints its own corner only.
        Assert.True(page.Pixels[0] is { r: 255, a: 255 } && page.Pixels[0].g < 255 && page.Pixels[0].g == page.Pixels[0].b, page.Pixels[0].ToString());
        // Blue blended with white keeps b at 255 and lowers r and g by the same amount.
        Assert.True(page.Pixels[^1] is { b: 255, a: 255 } && page.Pixels[^1].r < 255 && page.Pixels[^1].r == page.Pixels[^1].g, page.Pixels[^1].ToString());
        // The other two corners must stay pure white: a flipped or mirrored page would carry a
        // tint into them.
        Assert.Equal(new Color32(255, 255, 255, 255), page.Pixels[width - 1]);
        Assert.Equal(new Color32(255, 255, 255, 255), page.Pixels[(height - 1) * width]);
    }

    [Fact]
    public void Unreadable_bytes_keep_the_page_and_return_false()
    {
        var page = Pattern(5, 5);
        // ToArray takes a copy, so changes made in place by the import could not hide from the
        // comparison.
        var before = page.Pixels.ToArray();

        Assert.False(page.ImportPng([1, 2, 3, 4, 5], RaylibCodecs.Instance));

        Assert.Equal(before, page.Pixels);
    }
}
