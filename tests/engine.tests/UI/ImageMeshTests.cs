/*
 * Checks the quads an image produces for its filled, sliced and aspect-keeping modes against
 * rectangles, texture coordinates and areas worked out by hand. Each test sets up an image in a
 * fresh UiScene, has Mesh collect its quads, and compares their bounds or summed area. The fill
 * tests share the setup in Filled and are meshed into one fixed 100 by 50 box, so a full fill
 * covers 5000 square units. The others are meshed into the image's own rectangle, which reaches to
 * both sides of (0, 0).
 */
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.UI;

namespace Quillmar.Engine.Tests.UI;

[Collection("Engine")]
public sealed class ImageMeshTests
{
    private static readonly Rect s_Box = new(0, 0, 100, 50);

    /// <summary>
    /// With Horizontal, origin 1 and amount 0.25, the strip is 25 wide and starts at 100 - 25 = 75.
    /// The texture is cut along with it, so u runs from 0.75 to 1 and the sprite is not squeezed
    /// into the strip.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 0f, 0f, 25f, 50f)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 75f, 0f, 25f, 50f)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, 0f, 0f, 100f, 25f)]
    [InlineData(FillMethod.Vertical, 1, 0.5f, 0f, 25f, 100f, 25f)]
    public void Linear_fills_cut_the_rectangle_and_its_texture_coordinates(FillMethod method, int origin, float amount, float x, float y, float w, float h)
    {
        using var ui = new UiScene();
        var image = Filled(ui, method, origin, amount, clockwise: true);

        var quad = Assert.Single(Mesh(image));
        Assert.Equal(new Rect(x, y, w, h), quad.Bounds);
        Assert.Equal(new Vector2(x / 100f, y / 50f), quad.uv0);
        Assert.Equal(new Vector2((x + w) / 100f, (y + h) / 50f), quad.uv2);
    }

    /// <summary>
    /// The amounts are picked so that the sweep's edge lies on an axis or a diagonal, where area
    /// and amount agree. At 0.125 of Radial360 the edge halves one 50 by 25 quadrant: 1250 / 2 =
    /// 625, which is 0.125 * 5000.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Radial360, 0f, 0f)]
    [InlineData(FillMethod.Radial360, 0.125f, 0.125f)]
    [InlineData(FillMethod.Radial360, 0.25f, 0.25f)]
    [InlineData(FillMethod.Radial360, 0.625f, 0.625f)]
    [InlineData(FillMethod.Radial360, 1f, 1f)]
    [InlineData(FillMethod.Radial180, 0.25f, 0.25f)]
    [InlineData(FillMethod.Radial180, 1f, 1f)]
    [InlineData(FillMethod.Radial90, 0.5f, 0.5f)]
    [InlineData(FillMethod.Radial90, 1f, 1f)]
    public void Radial_fills_cover_the_share_of_the_area_at_diagonal_amounts(FillMethod method, float amount, float share)
    {
        using var ui = new UiScene();
        var image = Filled(ui, method, 0, amount, clockwise: true);

        Assert.Equal(share * 5000f, Mesh(image).Sum(Area), 1);
    }

    [Theory]
    [InlineData(FillMethod.Radial360, true, 0f, 0f, 50f, 25f)]
    [InlineData(FillMethod.Radial360, false, 50f, 0f, 50f, 25f)]
    [InlineData(FillMethod.Radial180, true, 0f, 0f, 50f, 50f)]
    [InlineData(FillMethod.Radial180, false, 50f, 0f, 50f, 50f)]
    public void Radial_fills_from_the_bottom_turn_the_chosen_way(FillMethod method, bool clockwise, float x, float y, float w, float h)
    {
        using var ui = new UiScene();
        // A quarter of a full turn fills one 50 by 25 quadrant, and half of a half turn fills one
        // 50 by 50 side, so the direction alone decides between left and right.
        var image = Filled(ui, method, 0, method == FillMethod.Radial360 ? 0.25f : 0.5f, clockwise);

        var quads = Mesh(image);
        // A radial fill may come as several quads, so their boxes are merged first. Aggregate has
        // no seed here and throws if the fill gave no quad.
        var bounds = quads.Select(q => q.Bounds).Aggregate((a, b) => Rect.MinMax(MathF.Min(a.XMin, b.XMin), MathF.Min(a.YMin, b.YMin), MathF.Max(a.XMax, b.XMax), MathF.Max(a.YMax, b.YMax)));
        Assert.Equal(new Rect(x, y, w, h), bounds);
    }

    /// <summary>
    /// The 10 px border becomes 10 units at multiplier 1 and 10 / 2 = 5 at multiplier 2. In the 10
    /// by 10 case two borders need 20 units, so each shrinks to 5; the middle is then empty and
    /// four corner quads can be enough.
    /// </summary>
    [Theory]
    [InlineData(1f, 100f, 60f, 10f)]
    [InlineData(2f, 100f, 60f, 5f)]
    [InlineData(1f, 10f, 10f, 5f)]
    public void Sliced_images_keep_border_sizes_scaled_by_the_multiplier_and_shrink_to_fit(float multiplier, float width, float height, float corner)
    {
        using var ui = new UiScene();
        var image = ui.Add<Image>("Sliced", new Vector2(100, 100), new Vector2(width, height));
        image.Sprite = Sprite.Create(new Texture(30, 30), new Rect(0, 0, 30, 30), Vector2.Half, 100f, new Vector4(10, 10, 10, 10));
        image.Type = ImageType.Sliced;
        image.PixelsPerUnitMultiplier = multiplier;

        var quads = Mesh(image);
        var rect = image.Rectangle.Rect;
        var bottomLeft = quads[0].Bounds;
        Assert.True(quads.Count is 9 or 4);
        Assert.Equal(new Rect(rect.x, rect.y, corner, corner), bottomLeft);
        // Shrinking changes only the geometry: the corner still shows its full 10 of 30 texture
        // pixels.
        Assert.Equal(new Vector2(10f / 30f, 10f / 30f), quads[0].uv2);
        Assert.Equal(width * height, quads.Sum(Area), 1);
    }

    [Fact]
    public void Preserve_aspect_centres_the_sprite_and_native_size_follows_pixels_per_unit()
    {
        using var ui = new UiScene();
        var image = ui.Add<Image>("Wide", new Vector2(100, 100), new Vector2(100, 100));
        image.Sprite = Sprite.Create(new Texture(200, 100), new Rect(0, 0, 200, 100), Vector2.Half, 50f);
        image.PreserveAspect = true;

        // A 2:1 sprite in a 100 by 100 rectangle keeps the width and halves the height, leaving 25
        // units free above and below. The native size then ignores that rectangle: 200 px * 100 /
        // 50 = 400 wide.
        Assert.Equal(new Rect(-50, -25, 100, 50), Assert.Single(Mesh(image)).Bounds);
        image.SetNativeSize();
        Assert.Equal(new Vector2(400, 200), image.Rectangle.Size);
    }

    private static Image Filled(UiScene ui, FillMethod method, int origin, float amount, bool clockwise)
    {
        var image = ui.Add<Image>("Fill", new Vector2(100, 100), new Vector2(100, 50));
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        image.FillClockwise = clockwise;
        return image;
    }

    /// <summary>The image's quads with the rectangle moved to (0, 0), so expected values read as in the box.</summary>
    private static List<Quad> Mesh(Image image)
    {
        var quads = new List<Quad>();
        var rect = image.Rectangle.Rect;
        image.Populate(quads, image.Type == ImageType.Filled ? s_Box : rect);
        return quads;
    }

    /// <summary>
    /// Shoelace formula over the four corners. The modulo joins the last corner to the first, the
    /// absolute value makes the winding irrelevant, and a quad folded into a triangle by a repeated
    /// corner still gives its true area.
    /// </summary>
    private static float Area(Quad q)
    {
        Vector2[] p = [q.p0, q.p1, q.p2, q.p3];
        var sum = 0f;
        for (var i = 0; i < 4; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % 4];
            sum += (a.x * b.y) - (b.x * a.y);
        }

        return MathF.Abs(sum) / 2f;
    }
}
