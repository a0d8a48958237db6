/*
 * Checks the engine's Texture and Sprite types without drawing anything. The tests fill a texture
 * through its setters or load it from PNG bytes or a source callback, then compare reads, raw
 * bytes, upload bytes and dirty regions with exact values. MarkUploaded stands for the moment the
 * renderer has taken the pixels, so its place in a test decides what the texture may drop and what
 * it still owes. Tests that need PNG support swap the static Codecs.Image and put it back
 * afterwards.
 */
using Quillmar.Engine.Assets;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Raylib;
using Quillmar.Engine.Rendering;

namespace Quillmar.Engine.Tests.Rendering;

/// <summary>
/// xunit does not run the tests of one collection in parallel, which matters because Codecs.Image
/// is shared static state that some tests replace.
/// </summary>
[Collection("Engine")]
public sealed class TextureTests
{
    [Fact]
    public void Png_round_trip_reads_back_every_pixel_with_the_bottom_row_first()
    {
        // Kept so that the finally block can restore it even when an assertion throws; otherwise
        // the swapped codec would leak into later tests.
        var previous = Codecs.Image;
        Codecs.Image = RaylibCodecs.Instance;
        try
        {
            var texture = new Texture(3, 2);
            // Rows run from the bottom up, so index 0 is pixel (0, 0) and index 3 is (0, 1). The
            // alphas of 0 and 128 would expose a codec that premultiplies or discards hidden
            // colour.
            var pixels = new Color32[]
            {
                new(255, 0, 0, 255), new(0, 255, 0, 128), new(0, 0, 255, 0),
                new(10, 20, 30, 40), new(200, 100, 50, 255), new(1, 2, 3, 4),
            };
            texture.SetPixels32(pixels);

            var copy = Texture.FromPng(texture.EncodePng());

            Assert.Equal((3, 2), (copy.Width, copy.Height));
            Assert.Equal(pixels, copy.GetPixels32());
            Assert.Equal(new Color32(255, 0, 0, 255), (Color32)copy.GetPixel(0, 0));
        }
        finally
        {
            Codecs.Image = previous;
        }
    }

    [Fact]
    public void Load_png_resizes_to_the_image_and_bad_bytes_fail_clearly()
    {
        var previous = Codecs.Image;
        Codecs.Image = RaylibCodecs.Instance;
        try
        {
            var source = new Texture(5, 4);
            var target = new Texture(1, 1);
            target.LoadPng(source.EncodePng());
            Assert.Equal((5, 4), (target.Width, target.Height));
            // Four bytes cannot hold a PNG header. The size check after it shows that a failed
            // load leaves the earlier 5 by 4 result in place.
            Assert.ThrowsAny<InvalidDataException>(() => target.LoadPng([1, 2, 3, 4]));
            Assert.Equal((5, 4), (target.Width, target.Height));
        }
        finally
        {
            Codecs.Image = previous;
        }
    }

    [Fact]
    public void Alpha_only_textures_keep_bytes_and_upload_as_white_with_alpha()
    {
        var texture = new Texture(2, 1, TextureFormat.Alpha8);
        texture.SetRawBytes([0, 200]);
        // Only the alpha of 1 is stored, as 255; the red, green and blue given here are lost, and
        // Rgba reports white instead.
        texture.SetPixel(0, 0, new Color(0.2f, 0.3f, 0.4f, 1f));

        Assert.Equal([255, 200], texture.GetRawBytes());
        Assert.Equal(new byte[] { 255, 255, 255, 255, 255, 255, 255, 200 }, texture.Rgba());
    }

    /// <summary>
    /// On a 4 by 4 texture, Clamp moves -1 to 0 and 5 to 3, while Repeat wraps -1 to 3 and 5 to 1.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Clamp, -1, 5, 0, 3)]
    [InlineData(WrapMode.Repeat, -1, 5, 3, 1)]
    public void Reads_outside_follow_the_wrap_mode(WrapMode wrap, int x, int y, int expectedX, int expectedY)
    {
        var texture = new Texture(4, 4) { Wrap = wrap };
        for (var i = 0; i < 4; i++)
        {
            for (var j = 0; j < 4; j++)
            {
                texture.SetPixel(i, j, new Color32((byte)i, (byte)j, 0, 255));
            }
        }

        Assert.Equal(new Color32((byte)expectedX, (byte)expectedY, 0, 255), texture.GetPixel32(x, y));
    }

    [Fact]
    public void Applied_regions_are_clamped_and_overlapping_ones_merge()
    {
        var texture = new Texture(100, 100);
        // Settles any full upload first, so that the assertions below see only what ApplyRegion
        // adds.
        texture.MarkUploaded();
        texture.ApplyRegion(new RectInt(-10, -10, 20, 20));
        texture.ApplyRegion(new RectInt(50, 50, 10, 10));
        // The first region was clamped to (0, 0, 10, 10). This one covers 5 to 15 on both axes and
        // overlaps it, so the two become their union (0, 0, 15, 15), listed after the untouched
        // region at 50.
        texture.ApplyRegion(new RectInt(5, 5, 10, 10));

        Assert.False(texture.NeedsFullUpload);
        Assert.Equal([new RectInt(50, 50, 10, 10), new RectInt(0, 0, 15, 15)], texture.DirtyRegions);

        texture.Apply();
        Assert.True(texture.NeedsFullUpload);
        Assert.Empty(texture.DirtyRegions);
    }

    [Fact]
    public void Released_cpu_copy_makes_reads_fail_but_keeps_the_owed_upload()
    {
        var texture = new Texture(2, 2);
        texture.SetPixel(1, 1, Color.Red);
        texture.ReleaseCpuCopy();

        Assert.Throws<TextureNotReadableException>(() => texture.GetPixel(0, 0));
        // Rgba still delivers 2 * 2 * 4 = 16 bytes for the pending upload, although GetPixel
        // already throws.
        Assert.Equal(16, texture.Rgba().Length);
    }

    [Fact]
    public void Loaded_picture_drops_its_pixels_once_uploaded_and_reads_them_back_from_its_source_for_good()
    {
        byte[] rgba = [10, 20, 30, 40, 50, 60, 70, 80];
        var reads = 0;
        // Both the initial pixels and each source read are clones, so no edit to the texture can
        // alter the expected array. The counter shows when the source is consulted.
        var texture = Texture.FromSource(2, 1, (byte[])rgba.Clone(), () =>
        {
            reads++;
            return (byte[])rgba.Clone();
        });

        Assert.True(texture.NeedsFullUpload);
        Assert.Equal(rgba, texture.UploadBytes(out var single).ToArray());
        Assert.False(single);
        texture.MarkUploaded();
        Assert.Equal(0, reads);

        Assert.True(texture.IsReadable);
        // The pixels went with the upload, so this read calls the source, once. The edit that
        // follows must survive a second upload, which is why the count stays at 1 and the white
        // pixel is still there.
        Assert.Equal(new Color32(50, 60, 70, 80), texture.GetPixel32(1, 0));
        texture.SetPixel(0, 0, Color.White);
        texture.Apply();
        texture.MarkUploaded();
        Assert.Equal(new Color32(255, 255, 255, 255), texture.GetPixel32(0, 0));
        Assert.Equal(1, reads);
    }

    // Pictures loaded but not drawn yet keep their decoded pixels through full collections; the settle trim takes
    // them back from large ones only, which then decode again when first drawn.
    [Theory]
    [InlineData(2, false, 0)]
    [InlineData(200, false, 0)]
    [InlineData(2, true, 0)]
    [InlineData(200, true, 1)]
    public void A_loaded_picture_not_drawn_keeps_its_decode_through_collections_and_gives_it_back_at_the_settle_trim_only_when_large(int size, bool settled, int expectedReads)
    {
        // An array rather than an int, because the lambda built in LoadedPicture must increment a
        // count that this method can read.
        var reads = new int[1];
        var texture = LoadedPicture(size, reads);

        // A forced, blocking collection clears whatever is reachable only through weak references,
        // so the decode survives only if something holds it strongly.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        if (settled)
        {
            RenderResources.ReleaseUndrawnPictures();
        }

        var uploaded = texture.UploadBytes(out _).ToArray();
        texture.MarkUploaded();

        Assert.Equal(expectedReads, reads[0]);
        Assert.Equal(Picture(size), uploaded);
    }

    /// <summary>
    /// Without inlining, the decoded array's temporaries end with this method's frame and cannot
    /// keep it alive during the test's collection.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static Texture LoadedPicture(int size, int[] reads) => Texture.FromSource(size, size, Picture(size), () =>
    {
        reads[0]++;
        return Picture(size);
    });

    /// <summary>
    /// The cast wraps modulo 256, giving a repeatable pattern; size 200 makes 160,000 bytes.
    /// </summary>
    private static byte[] Picture(int size) => Enumerable.Range(0, size * size * 4).Select(i => (byte)(i * 7)).ToArray();

    [Fact]
    public void Upload_bytes_are_the_pixels_themselves_one_byte_a_pixel_for_alpha_only()
    {
        var alpha = new Texture(2, 1, TextureFormat.Alpha8);
        alpha.SetRawBytes([7, 200]);
        var colour = new Texture(1, 1);
        colour.SetPixel(0, 0, new Color32(1, 2, 3, 4));

        Assert.Equal(new byte[] { 7, 200 }, alpha.UploadBytes(out var single).ToArray());
        Assert.True(single);
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, colour.UploadBytes(out single).ToArray());
        Assert.False(single);
    }

    [Fact]
    public void Sprites_cut_a_texture_with_pivot_bounds_and_reject_rects_outside_it()
    {
        var texture = new Texture(200, 100);
        // At 50 pixels per unit the 100 by 50 cut measures 2 by 1 units. The pivot at half its
        // width puts the left edge at -1, and the pivot at the bottom puts the lower edge at 0.
        var sprite = Sprite.Create(texture, new Rect(0, 0, 100, 50), new Vector2(0.5f, 0f), pixelsPerUnit: 50f, border: new Vector4(1, 2, 3, 4));

        Assert.Equal(new Rect(-1f, 0f, 2f, 1f), sprite.Bounds);
        Assert.Equal(new Rect(0f, 0f, 0.5f, 0.5f), sprite.UvRect);
        // The cut would end at x = 250 on a texture 200 wide.
        Assert.Throws<ArgumentException>(() => Sprite.Create(texture, new Rect(150, 0, 100, 50), Vector2.Half));
    }
}
