/*
 * Drags a test pen over a page and compares the pixels before and after with the masker's region
 * map, to show that paint stays in the region where a stroke began. It also saves a painted page,
 * reopens it in other window shapes, and offers the board saved pages it has to refuse. A test
 * opens the page first, then copies its pixels, then draws, because the copy is what
 * AssertOnlyRegionChanged measures against. Strokes start from page pixels that
 * PaintingScene.Screen turns into screen points.
 */
using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Painting;

namespace _App.Games.Tests.Coloring;

[Collection(nameof(PaintingScene))]
public sealed class StrokesInsideLinesTests
{
    /// <summary>
    /// Coordinates are fixture pixels, moved onto the page by Offset. The first case crosses the
    /// vertical line at x = 20. The second runs from y = 7 to 17 over the shelf: Outline flips the
    /// text, so row 12 becomes pixel row 23 - 12 = 11. At x = 32 with radius 3 the pen also covers
    /// the hole at x = 30.
    /// </summary>
    [Theory]
    [InlineData("across a thin line", 8f, 6f, 34f, 6f)]
    [InlineData("through a corner contact", 32f, 7f, 32f, 17f)]
    [InlineData("out of the page and back", 8f, 15f, -30f, 40f)]
    public void A_dragged_stroke_leaves_every_pixel_outside_its_first_region_unchanged(string name, float fromX, float fromY, float toX, float toY)
    {
        using var scene = PaintingScene.Start();
        scene.Open(Fixture());
        var pen = Pen(radius: 3f);
        var before = scene.Pixels();
        var (left, top) = Offset(scene);

        scene.Host.Drag(scene.Screen(left + fromX, top + fromY), scene.Screen(left + toX, top + toY), frames: 8);
        if (name.StartsWith("out", StringComparison.Ordinal))
        {
            // The way back starts where the first drag left off and ends in the region where that
            // drag began, so paint there would not show up as a wrong region. The stroke count
            // does: both drags together must finish one stroke.
            scene.Host.Drag(scene.Screen(left + toX, top + toY), scene.Screen(left + 8f, top + 3f), frames: 8);
        }

        // Region numbers are stored row by row, so the index is y × width + x. The test needs a
        // start inside a region, which means a number above 0.
        var first = scene.Board.Masker.Segments![((int)(top + fromY) * scene.Page.Width) + (int)(left + fromX)];
        Assert.True(first > 0);
        AssertOnlyRegionChanged(scene, before, first);
        Assert.Equal(1, pen.Strokes);
    }

    [Fact]
    public void A_page_saved_at_one_window_shape_reopens_at_another_lined_up_with_its_regions()
    {
        using var scene = PaintingScene.Start(1280, 720);
        scene.Open(PaintingScene.ShippedOutline(2, 3));
        Pen(radius: 12f);
        // Kept from before the first stroke, to find the painted pixels again after the page is
        // reopened.
        var blank = scene.Pixels();
        // Strokes in several regions, each starting in the open middle of one.
        var segments = scene.Board.Masker.Segments!;
        var started = new HashSet<int>();
        foreach (var (x, y) in new[] { (300f, 300f), (750f, 560f), (1200f, 800f), (600f, 900f) })
        {
            // Copied anew for each stroke, so paint from earlier strokes in other regions does not
            // count as a change.
            var before = scene.Pixels();
            scene.Host.Drag(scene.Screen(x, y), scene.Screen(x + 180f, y + 90f), frames: 6);
            var region = segments[((int)y * scene.Page.Width) + (int)x];
            // A start that falls on no region is not recorded. Paint from it would still be caught
            // below, where the painted regions must match the recorded ones.
            if (region > 0)
            {
                AssertOnlyRegionChanged(scene, before, region);
                started.Add(region);
            }
        }

        var painted = scene.Pixels();
        var png = scene.Page.ExportPng();

        // The window changes both before the page is reopened and after the painting is loaded, so
        // neither the loading nor the later fitting may depend on the shape it was saved at.
        scene.Resize(1024, 768);
        scene.Open(PaintingScene.ShippedOutline(2, 3));
        Assert.True(scene.Board.LoadPainting(png, "level"));
        scene.Resize(800, 1280);

        Assert.Equal((1498, 1126), (scene.Page.Width, scene.Page.Height));
        // PNG keeps pixels exactly, so the match must be exact, both in the surface that is
        // painted on and in the texture made from it.
        Assert.Equal(painted, scene.Page.Surface!.Pixels);
        Assert.Equal(painted, scene.Page.Texture!.GetPixels32());
        // The reopened page's regions are the ones the strokes were kept in: every painted pixel lies in one of them.
        segments = scene.Board.Masker.Segments!;
        var regions = Enumerable.Range(0, painted.Length).Where(i => painted[i] != blank[i]).Select(i => segments[i]).ToHashSet();
        Assert.True(started.Count >= 2, "the strokes should start in several regions");
        // The two checks together demand equal sets: Subset fails if paint lies in a region where
        // no stroke started, Superset if a started region has lost its paint.
        Assert.Subset(started, regions);
        Assert.Superset(started, regions);
    }

    [Fact]
    public void A_saved_page_of_another_size_is_refused_and_the_page_opens_blank()
    {
        using var scene = PaintingScene.Start();
        scene.Open(PaintingScene.ShippedOutline());
        var blank = scene.Pixels();
        var other = new Quillmar.Engine.Rendering.Texture(1024, 1024);
        other.SetPixels32(Enumerable.Repeat(new Color32(200, 10, 10, 255), 1024 * 1024).ToArray());

        // One picture decodes but has the wrong size, the other is no picture at all. Both must
        // return false without throwing and leave the page blank.
        var loaded = scene.Board.LoadPainting(other.EncodePng(), "8f4a");
        var garbage = scene.Board.LoadPainting([1, 2, 3], "8f4a");

        Assert.False(loaded);
        Assert.False(garbage);
        Assert.Equal(blank, scene.Page.Surface!.Pixels);
        // Both calls pass the same label, but only the first has a size to report, so exactly one
        // entry may mention it.
        var warning = Assert.Single(scene.Host.LogEntries, e => e.Message.Contains("1024 × 1024", StringComparison.Ordinal));
        Assert.Contains("8f4a", warning.Message, StringComparison.Ordinal);
        Assert.Contains("1498 × 1126", warning.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A 40 × 24 outline framed by lines: a thin vertical line parts left from right, and on the right a line with a
    /// one-pixel hole whose only neighbours are line parts the bottom from the top, joined at corners only.
    /// </summary>
    internal static Quillmar.Engine.Rendering.Texture Fixture()
    {
        var rows = new char[24][];
        for (var y = 0; y < 24; y++)
        {
            rows[y] = new char[40];
            for (var x = 0; x < 40; x++)
            {
                var frame = x == 0 || y == 0 || x == 39 || y == 23;
                var split = x == 20;
                var shelf = y == 12 && x > 20 && x != 30;
                // The shelf leaves (30, 12) open and these two pixels close it above and below. It
                // then touches open pixels such as (29, 11) at corners only, so a fill that
                // stepped diagonally would join the two sides of the shelf.
                var hole = x == 30 && (y == 11 || y == 13);
                rows[y][x] = frame || split || shelf || hole ? '#' : '.';
            }
        }

        // Rows are given top first; the fixture's y counts from the top like the text.
        return PaintingScene.Outline([.. rows.Select(r => new string(r))]);
    }

    /// <summary>The fixture's top-left pixel in page pixels (x from the left, y from the bottom of the page's top row).</summary>
    private static (float Left, float Top) Offset(PaintingScene scene)
    {
        // Takes the outline as centred on the page. Integer division drops an odd pixel: a page 59
        // wide would give (59 - 40) / 2 = 9.
        var padX = (scene.Page.Width - 40) / 2;
        var padY = (scene.Page.Height - 24) / 2;
        return (padX, padY);
    }

    /// <summary>
    /// Compares the whole page pixel by pixel and fails on the first change outside the region,
    /// giving its x and y. It also fails when nothing changed, since a stroke that never landed
    /// would otherwise pass.
    /// </summary>
    internal static void AssertOnlyRegionChanged(PaintingScene scene, Color32[] before, int region)
    {
        var segments = scene.Board.Masker.Segments!;
        var after = scene.Page.Surface!.Pixels;
        var changed = 0;
        for (var i = 0; i < after.Length; i++)
        {
            if (after[i] != before[i])
            {
                Assert.True(segments[i] == region, $"pixel {i % scene.Page.Width},{i / scene.Page.Width} of region {segments[i]} changed");
                changed++;
            }
        }

        Assert.True(changed > 0, "the stroke painted nothing");
    }

    /// <summary>
    /// Makes a pen that is an object of its own in the scene, apart from the board's tools. Its
    /// counter goes up with each FingerUp of its input, which is how a test learns how many strokes
    /// were finished.
    /// </summary>
    private static PenCounter Pen(float radius)
    {
        var tool = new SceneObject("Pen");
        tool.AddComponent<BrushPainter>().Brush = new Brush(AlphaMap.Disc(32)) { Radius = radius, Color = new Color32(230, 40, 40, 255) };
        var input = tool.AddComponent<ScreenHitInput>();
        var counter = tool.AddComponent<PenCounter>();
        input.FingerUp.AddListener(() => counter.Strokes++);
        return counter;
    }
}

/// <summary>Counts the strokes a test pen finished.</summary>
internal sealed class PenCounter : Component
{
    public int Strokes { get; set; }
}
