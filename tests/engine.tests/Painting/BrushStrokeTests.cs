/*
 * Checks how a brush stroke turns hits into stamps and stamps into pixels. Each painting test
 * builds its own white PaintSurface, runs Begin and then Hit or Stamp, and reads surface.Pixels,
 * where pixel (x, y) is at y * width + x. Shades are compared with exact values, so the expected
 * numbers follow from opacity, mask and the white background. The spacing tests need no surface:
 * they ask StrokeConnector and Brush directly.
 */
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Painting;

namespace Quillmar.Engine.Tests.Painting;

public class BrushStrokeTests
{
    private static readonly Color32 s_White = new(255, 255, 255, 255);
    private static readonly Color32 s_Black = new(0, 0, 0, 255);

    /// <summary>
    /// A fully opaque tip, so the shade of a covered pixel depends only on opacity, mask and
    /// colour, with no soft edge to allow for.
    /// </summary>
    private static AlphaMap Solid(int size = 8) => new(size, size, Enumerable.Repeat((byte)255, size * size).ToArray());

    [Fact]
    public void Paint_never_lands_outside_the_mask()
    {
        var surface = new PaintSurface(64, 64, s_White);
        var mask = new byte[64 * 64];
        for (var y = 0; y < 64; y++)
        {
            for (var x = 20; x < 40; x++)
            {
                mask[y * 64 + x] = 255;
            }
        }

        // The mask lets paint through only in columns 20 to 39, while the stroke below runs from
        // column 0 to column 63.
        var stroke = new BrushStroke(surface, new Brush(AlphaMap.Disc(16)) { Radius = 10, Color = s_Black }) { Mask = new AlphaMap(64, 64, mask) };

        stroke.Begin();
        stroke.Hit(new Vector2(0, 32));
        stroke.Hit(new Vector2(63, 20));
        stroke.Hit(new Vector2(30, 60));
        stroke.End();

        for (var i = 0; i < mask.Length; i++)
        {
            if (mask[i] == 0)
            {
                Assert.Equal(s_White, surface.Pixels[i]);
            }
        }

        // No hit is within the radius of 10 of pixel (30, 32). The stamps between the first two
        // hits reach it: that line passes x = 30 at about y = 26.3. This also proves that the mask
        // does not simply block everything.
        Assert.Equal(s_Black, surface.Pixels[32 * 64 + 30]);
    }

    [Fact]
    public void A_half_mask_value_halves_the_coverage()
    {
        var surface = new PaintSurface(16, 16, s_White);
        var stroke = new BrushStroke(surface, new Brush(Solid()) { Radius = 4, Color = s_Black })
        {
            // A single mask value still governs the pixel at (8, 8), so a mask need not have the
            // size of the surface.
            Mask = new AlphaMap(1, 1, [128]),
        };

        stroke.Begin();
        stroke.Hit(new Vector2(8, 8));

        // Coverage is 128/255, so white keeps 255 - 128 = 127. The stroke is still open here:
        // paint shows in Pixels without waiting for End.
        Assert.Equal(new Color32(127, 127, 127, 255), surface.Pixels[8 * 16 + 8]);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(40)]
    public void Overlapping_stamps_of_one_stroke_never_build_up(int stamps)
    {
        var surface = new PaintSurface(32, 32, s_White);
        var stroke = new BrushStroke(surface, new Brush(Solid()) { Radius = 6, Opacity = 0.5f, Color = s_Black });

        stroke.Begin();
        for (var i = 0; i < stamps; i++)
        {
            // The centres cycle through x = 16, 17 and 18, so with a radius of 6 every stamp
            // covers the pixel checked below.
            stroke.Stamp(new Vector2(16 + i % 3, 16));
        }

        // Half of 255 is 127.5, stored as 128. If stamps added up, a second one would already
        // bring it to about 64.
        Assert.Equal(new Color32(128, 128, 128, 255), surface.Pixels[16 * 32 + 16]);
    }

    [Fact]
    public void A_dense_stroke_back_and_forth_keeps_the_single_stamp_shade()
    {
        var surface = new PaintSurface(64, 32, s_White);
        var stroke = new BrushStroke(surface, new Brush(AlphaMap.Disc(32)) { Radius = 8, Opacity = 0.4f, Color = s_Black });

        stroke.Begin();
        stroke.Hit(new Vector2(10, 16));
        stroke.Hit(new Vector2(54, 16));
        stroke.Hit(new Vector2(10, 16));

        // One stamp at opacity 0.4 leaves 255 * 0.6 = 153. The range covers x = 12 to 51, inside
        // both ends of the stroke, and each of those pixels is passed over in both directions.
        Assert.All(Enumerable.Range(12, 40), x => Assert.Equal(153, surface.Pixels[16 * 64 + x].r));
    }

    [Fact]
    public void A_new_stroke_paints_over_the_last_one()
    {
        var surface = new PaintSurface(16, 16, s_White);
        var stroke = new BrushStroke(surface, new Brush(Solid()) { Radius = 4, Opacity = 0.5f, Color = s_Black });

        stroke.Begin();
        stroke.Hit(new Vector2(8, 8));
        stroke.End();
        stroke.Begin();
        stroke.Hit(new Vector2(8, 8));

        // Opacity is capped per stroke, not per surface: the first stroke leaves 128 and the
        // second halves that to 64.
        Assert.Equal(64, surface.Pixels[8 * 16 + 8].r);
    }

    [Theory]
    [InlineData(new float[] { 0, 37 })]
    [InlineData(new float[] { 0, 3, 10, 37 })]
    [InlineData(new float[] { 0, 4, 8, 8, 21, 22.5f, 37 })]
    public void Spacing_carries_over_between_segments_with_no_doubled_stamp_and_no_gap(float[] hits)
    {
        var connector = new StrokeConnector();
        var stamps = new List<Vector2>();

        foreach (var x in hits)
        {
            // The connector appends to the shared list and keeps its leftover distance between
            // calls. With hits at 0, 3 and 10, nothing is stamped at 3, and the next stamp falls
            // at 4, one pixel into the following segment.
            connector.Hit(new Vector2(x, 5), 4f, stamps);
        }

        // The stamps are the same however the path is cut up. The repeated hit at 8 adds none, and
        // the last is at 36 because 40 lies beyond the end at 37.
        Assert.Equal(new float[] { 0, 4, 8, 12, 16, 20, 24, 28, 32, 36 }, stamps.Select(s => MathF.Round(s.x, 3)));
    }

    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(2f, 1f)]
    [InlineData(40f, 10f)]
    public void Stamps_are_a_quarter_radius_apart_and_at_least_one_pixel(float radius, float spacing)
    {
        // A quarter of 0.5 or of 2 is below one pixel and is raised to 1, while 40 gives 10.
        Assert.Equal(spacing, new Brush(Solid()) { Radius = radius }.Spacing);
    }

    [Fact]
    public void Random_rotation_turns_the_stamp_and_a_seed_repeats_it()
    {
        // A tip that is opaque only in its left half.
        var half = new byte[8 * 8];
        for (var i = 0; i < half.Length; i++)
        {
            half[i] = i % 8 < 4 ? (byte)255 : (byte)0;
        }

        Color32[] Paint(int seed)
        {
            var surface = new PaintSurface(32, 32, s_White);
            var brush = new Brush(new AlphaMap(8, 8, half)) { Radius = 8, Color = s_Black };
            // Equal bounds leave only one possible angle, which makes the turned pixels
            // predictable.
            brush.Modifiers.Add(new RandomRotation(90, 90));
            var stroke = new BrushStroke(surface, brush);
            stroke.Begin(seed);
            stroke.Hit(new Vector2(16, 16));
            return surface.Pixels;
        }

        var pixels = Paint(1);

        // Turned a quarter counter-clockwise, the opaque half lies below the centre.
        Assert.Equal(s_Black, pixels[12 * 32 + 16]);
        Assert.Equal(s_White, pixels[20 * 32 + 16]);
        Assert.Equal(pixels, Paint(1));
    }

    [Fact]
    public void A_tile_brush_paints_the_tile_pattern_scaled()
    {
        var red = new Color32(255, 0, 0, 255);
        var blue = new Color32(0, 0, 255, 255);
        var surface = new PaintSurface(16, 16, s_White);
        var brush = new Brush(Solid()) { Radius = 8, Tile = new BrushTile(2, 1, [red, blue]), TileScale = new Vector2(2, 2) };
        var stroke = new BrushStroke(surface, brush);

        stroke.Begin();
        stroke.Hit(new Vector2(8, 8));

        // Each of the two tile pixels is stretched to two surface pixels, so the pattern repeats
        // every four: red, red, blue, blue, then red again.
        Assert.Equal([red, red, blue, blue, red, red], surface.Pixels.Skip(5 * 16).Take(6));
    }

    [Fact]
    public void Painting_marks_only_the_stamped_area_dirty()
    {
        var surface = new PaintSurface(64, 64, s_White);
        // Empties the dirty area first, so that the later read reports the stroke alone.
        surface.TakeDirty();
        var stroke = new BrushStroke(surface, new Brush(Solid()) { Radius = 4, Color = s_Black });

        stroke.Begin();
        stroke.Hit(new Vector2(10, 50));

        var dirty = surface.TakeDirty();
        // A radius of 4 around (10, 50) spans 6 to 14 across and 46 to 54 up. The area must
        // contain that span, and the next check allows at most 12 pixels a side instead of the
        // exact 8.
        Assert.True(dirty.XMin <= 6 && dirty.XMax >= 14 && dirty.YMin <= 46 && dirty.YMax >= 54, dirty.ToString());
        Assert.True(dirty.width <= 12 && dirty.height <= 12, dirty.ToString());
        // Taking the dirty area also resets it, so a second call with no painting in between finds
        // nothing.
        Assert.True(surface.TakeDirty().IsEmpty);
    }
}
