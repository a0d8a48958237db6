/*
 * Exercises a single paint page directly, with no host or scene: filling on activation, partial
 * upload, masking, and PNG export and import. A page must be activated before its Surface and
 * Texture are read, and a stroke needs Begin before Hit. Paint lands in Surface first and reaches
 * Texture through Upload, which also empties the surface's dirty rectangle.
 */
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Painting;
using Quillmar.Engine.Raylib;
using Quillmar.Engine.Rendering;

namespace Quillmar.Engine.Tests.Painting;

public class PaintableTextureTests
{
    private static readonly Color32 s_Black = new(0, 0, 0, 255);

    [Fact]
    public void Activation_fills_the_page_and_an_upload_sends_only_the_painted_rectangle()
    {
        using var page = new PaintableTexture(64, 32);
        page.Activate();
        // Drops the upload owed for the activation fill, so the single dirty region found below
        // can only come from the stroke.
        page.Texture!.MarkUploaded();
        var stroke = page.CreateStroke(new Brush(AlphaMap.Disc(8)) { Radius = 4, Color = s_Black });

        stroke.Begin();
        stroke.Hit(new Vector2(40, 10));
        page.Upload();

        Assert.Equal(new Color32(255, 255, 255, 255), page.Texture.GetPixel32(0, 0));
        Assert.Equal(s_Black, page.Texture.GetPixel32(40, 10));
        var region = Assert.Single(page.Texture.DirtyRegions);
        // A brush of radius 4 spans about 8 pixels; the limit of 12 leaves room for edge pixels
        // yet fails if the whole 64 × 32 page is sent.
        Assert.True(region.width <= 12 && region.height <= 12, region.ToString());
        Assert.True(page.Surface!.Dirty.IsEmpty);
    }

    [Theory]
    [InlineData(MaskChannel.Alpha)]
    [InlineData(MaskChannel.Green)]
    public void The_local_mask_channel_limits_the_paint_and_an_applied_edit_is_seen(MaskChannel channel)
    {
        using var page = new PaintableTexture(16, 16);
        page.Activate();
        var mask = new Texture(16, 16);
        var open = channel == MaskChannel.Alpha ? new Color32(0, 0, 0, 255) : new Color32(0, 255, 0, 0);
        for (var x = 0; x < 8; x++)
        {
            for (var y = 0; y < 16; y++)
            {
                mask.SetPixel(x, y, open);
            }
        }

        page.LocalMask = mask;
        page.LocalMaskChannel = channel;
        // One opaque texel at radius 8, hit at the centre (8, 8), reaches both tested pixels, so
        // only the mask can keep paint off one of them.
        var brush = new Brush(new AlphaMap(1, 1, [255])) { Radius = 8, Color = s_Black };

        var stroke = page.CreateStroke(brush);
        stroke.Begin();
        stroke.Hit(new Vector2(8, 8));
        // Pixels run row by row: 8 * 16 + 3 = 131 is pixel (3, 8) in the open half, and 140 is
        // (12, 8) in the closed half.
        Assert.Equal(s_Black, page.Surface!.Pixels[8 * 16 + 3]);
        Assert.Equal(new Color32(255, 255, 255, 255), page.Surface.Pixels[8 * 16 + 12]);

        mask.SetPixel(12, 8, open);
        mask.Apply();
        // The mask edit is checked through a new stroke, begun after Apply.
        stroke = page.CreateStroke(brush);
        stroke.Begin();
        stroke.Hit(new Vector2(8, 8));
        Assert.Equal(s_Black, page.Surface.Pixels[8 * 16 + 12]);
    }

    [Fact]
    public void Import_with_resize_takes_the_saved_size_and_without_it_keeps_its_own()
    {
        using var saved = new PaintableTexture(10, 6);
        saved.Activate();
        saved.Clear(new Color32(10, 20, 30, 255));
        var png = saved.ExportPng(RaylibCodecs.Instance);
        using var kept = new PaintableTexture(20, 12);
        kept.Activate();
        using var resized = new PaintableTexture(20, 12);
        resized.Activate();

        Assert.True(kept.ImportPng(png, allowResize: false, RaylibCodecs.Instance));
        Assert.True(resized.ImportPng(png, allowResize: true, RaylibCodecs.Instance));

        Assert.Equal((20, 12), (kept.Width, kept.Height));
        Assert.Equal((10, 6), (resized.Width, resized.Height));
        // The saved page has one flat colour, so scaling it from 10 × 6 to 20 × 12 must give that
        // exact colour everywhere.
        Assert.All(kept.Surface!.Pixels, p => Assert.Equal(new Color32(10, 20, 30, 255), p));
        Assert.Equal(saved.Surface!.Pixels, resized.Surface!.Pixels);
    }
}
