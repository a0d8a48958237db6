/*
 * Runs a segment masker over tiny outlines written as rows of characters, where '#' is a line and
 * '.' is paintable. Every test starts a PaintingScene before it makes engine objects, and most
 * then get a ready masker from the Masker helper. They read the region numbers in Segments (0 on a
 * line, 1 and up for regions), or send hits through HandleHitCoord and look at the chosen region
 * and its mask.
 */
using _App.Games.Coloring.Gameplay;
using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Painting;
using Quillmar.Engine.Rendering;

namespace _App.Games.Tests.Coloring;

/// <summary>
/// The painting test classes share this collection, so xUnit does not run them at the same time as
/// each other.
/// </summary>
[Collection(nameof(PaintingScene))]
public sealed class ColoringSegmentMaskerTests
{
    [Theory]
    [InlineData(191, "1 1 1")] // 0.749: paintable, so the three pixels are one region
    [InlineData(192, "1 0 2")] // 0.753: a line between two regions
    public void The_default_threshold_counts_alpha_191_as_paintable_and_192_as_line(byte alpha, string segments)
    {
        using var scene = PaintingScene.Start();
        var outline = new Texture(3, 1);
        // Only the middle pixel's alpha varies: as a line it cuts the row in two, otherwise all
        // three pixels join.
        outline.SetPixels32([new(0, 0, 0, 0), new(0, 0, 0, alpha), new(0, 0, 0, 0)]);

        var masker = Masker(outline);

        Assert.Equal(segments, string.Join(" ", masker.Segments!));
    }

    /// <summary>
    /// Rows are given top first but Segments starts at the bottom row, so "#." over ".#" reads 1 0
    /// from the bottom and then 0 2.
    /// </summary>
    [Theory]
    [InlineData("1 0 0 2", "#.", ".#")] // touching only at a corner: two regions, numbered from the bottom row
    [InlineData("1 0 1 1", "..", ".#")]
    public void Regions_join_only_left_right_up_and_down(string segments, params string[] rows)
    {
        using var scene = PaintingScene.Start();

        var masker = Masker(PaintingScene.Outline(rows));

        Assert.Equal(segments, string.Join(" ", masker.Segments!));
    }

    /// <summary>
    /// The second outline shows why margins matter: its frame fills the whole border, so without
    /// padding the hole would be the sole region and take number 1.
    /// </summary>
    [Theory]
    [InlineData(2, ".....", ".###.", ".#.#.", ".###.", ".....")] // the outside touches the border: one region with the margins
    [InlineData(2, "###", "#.#", "###")] // a frame at the border: the margins are one region around it
    public void The_padding_margins_join_the_outside_region(int regions, params string[] rows)
    {
        using var scene = PaintingScene.Start();

        var masker = Masker(PaintingResizer.PadTexture(PaintingScene.Outline(rows), 2, 1));

        Assert.Equal(regions, masker.RegionCount);
        // Two margin columns on each side add 4 to the row length.
        var width = rows[0].Length + 4;
        Assert.Equal(1, masker.Segments![0]);
        Assert.Equal(1, masker.Segments[masker.Segments.Count - 1]);
        // The outline's middle pixel, moved by the margins: for the 5 by 5 outline that is (1 + 2)
        // * 9 + 2 + 2 = 31, inside the ring.
        Assert.Equal(2, masker.Segments[((1 + (rows.Length / 2)) * width) + 2 + (rows[0].Length / 2)]);
    }

    /// <summary>
    /// Columns 0, 2 and 4 are regions 1, 2 and 3, with lines between. Rounding halves up would put
    /// 0.5 on column 3 and 0.1 on column 1, both lines, and nothing would be chosen.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 2)] // 2.5 rounds to even: column 2
    [InlineData(1.0f, 3)] // column 5 is clamped to the last
    [InlineData(0.1f, 1)] // 0.5 rounds to 0
    [InlineData(0.3f, 2)] // 1.5 rounds to 2
    [InlineData(-0.2f, 1)]
    public void A_hit_picks_the_region_of_its_rounded_and_clamped_pixel(float x, int region)
    {
        using var scene = PaintingScene.Start();
        var masker = Masker(PaintingScene.Outline(".#.#."));

        masker.HandleHitCoord(false, 0, 1f, 0, Hit(masker, x), 0f, down: true);

        Assert.Equal(region, masker.CurrentSegment);
    }

    [Fact]
    public void Only_a_strokes_first_hit_off_the_lines_chooses_and_the_mask_admits_just_that_region()
    {
        using var scene = PaintingScene.Start();
        var masker = Masker(PaintingScene.Outline(".#.#."));
        var page = masker.TextureToMask!.Textures[0];
        Assert.Equal(0, masker.CurrentSegment);
        // Line pixels carry number 0, so the mask for region 0 admits exactly them.
        Assert.Equal([0, 255, 0, 255, 0], masker.Mask!.GetRawBytes()); // before any stroke: the lines only
        Assert.Same(masker.Mask, page.LocalMask);
        Assert.Equal(MaskChannel.Alpha, page.LocalMaskChannel);

        masker.HandleHitCoord(false, 0, 1f, 0, Hit(masker, 0.5f), 0f, down: true);
        // 0.9 is column 4, region 3, which would be chosen if later hits of a stroke counted.
        masker.HandleHitCoord(false, 0, 1f, 0, Hit(masker, 0.9f), 0f, down: false); // the finger moves on
        Assert.Equal(2, masker.CurrentSegment);
        masker.HandleHitCoord(false, 0, 1f, 0, Hit(masker, 0.2f), 0f, down: true); // a stroke starting on a line
        Assert.Equal(2, masker.CurrentSegment);
        // The same point would pick region 3 on the page, but the hit belongs to another object's
        // transform and is ignored.
        masker.HandleHitCoord(false, 0, 1f, 0, new PaintHit(new Vector2(0.9f, 0.5f), new SceneObject("Elsewhere").Transform), 0f, down: true);

        Assert.Equal(2, masker.CurrentSegment);
        Assert.Equal([0, 0, 255, 0, 0], masker.Mask.GetRawBytes());
        // The page's own mask values must follow the rebuilt texture, as well as the texture
        // itself changing.
        Assert.Equal([0, 0, 255, 0, 0], page.Mask!.Values);
    }

    [Fact]
    public void The_mask_is_rebuilt_once_per_region_change_and_every_set_up_builds_region_0_anew()
    {
        using var scene = PaintingScene.Start();
        var masker = Masker(PaintingScene.Outline(".#.#."));
        var mask = masker.Mask!;
        var revision = mask.Revision;

        // These land in regions 2, 2, 2, 3, 3, 2. Starting from region 0 that makes three changes,
        // and the repeats must not touch the mask.
        foreach (var x in new[] { 0.5f, 0.5f, 0.45f, 0.9f, 0.95f, 0.5f })
        {
            masker.HandleHitCoord(false, 0, 1f, 0, Hit(masker, x), 0f, down: true);
        }

        Assert.Equal(revision + 3, mask.Revision); // 2, then 3, then 2 again
        // With region 0 applied first, Setup cannot pass by treating the region as unchanged; it
        // still has to build a new mask.
        masker.ApplyMask(0);
        masker.Setup();

        Assert.NotSame(mask, masker.Mask);
        Assert.True(mask.IsDestroyed);
        Assert.Equal(0, masker.CurrentSegment);
        Assert.Equal([0, 255, 0, 255, 0], masker.Mask!.GetRawBytes());
        // The old mask is destroyed, so the page must already point at the new one.
        Assert.Same(masker.Mask, masker.TextureToMask!.Textures[0].LocalMask);
    }

    [Fact]
    public void Set_up_sizes_the_page_to_the_outline_and_does_nothing_without_an_outline_sprite()
    {
        using var scene = PaintingScene.Start();
        // This masker has neither outline nor page assigned, so both calls must return quietly and
        // leave Mask null.
        var empty = new SceneObject("Page").AddComponent<ColoringSegmentMasker>();
        empty.Setup();
        empty.HandleHitCoord(false, 0, 1f, 0, new PaintHit(Vector2.Half, empty.Transform), 0f, true);
        Assert.Null(empty.Mask);

        var masker = Masker(PaintingScene.Outline(".#.#.", "....."));

        Assert.Equal((5, 2), (masker.TextureToMask!.Textures[0].Width, masker.TextureToMask.Textures[0].Height));
    }

    /// <summary>
    /// Builds an outline object and a page object and joins them through the masker. Both
    /// references are set before Setup, which sizes the page from the 1 by 1 it starts with, and
    /// the paintable is activated only after that.
    /// </summary>
    private static ColoringSegmentMasker Masker(Texture outline)
    {
        var outlineRenderer = new SceneObject("Outline").AddComponent<SpriteRenderer>();
        outlineRenderer.Sprite = Sprite.Create(outline);
        var pageObject = new SceneObject("Page");
        pageObject.AddComponent<SpriteRenderer>();
        var paintable = pageObject.AddComponent<PaintableSprite>();
        paintable.Textures.Add(new PaintableTexture(1, 1));
        var masker = pageObject.AddComponent<ColoringSegmentMasker>();
        masker.OutlineRenderer = outlineRenderer;
        masker.TextureToMask = paintable;
        masker.Setup();
        paintable.Activate();
        return masker;
    }

    /// <summary>
    /// Carries the page's transform, since hits on other objects are ignored; x runs from 0 to 1
    /// across the page.
    /// </summary>
    private static PaintHit Hit(ColoringSegmentMasker masker, float x) => new(new Vector2(x, 0.5f), masker.TextureToMask!.Transform);
}
