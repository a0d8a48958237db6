/*
 * Tests which parts of the screen a frame reports as changed since the one before. ChangedAreas
 * has three states: null means the whole screen, an empty list means nothing, and otherwise it
 * lists rectangles in screen pixels. The tests build a UiScene, step it until the picture is
 * settled, make one change, step once more and inspect LastFrame. Covered then checks pixel by
 * pixel that the reported rectangles take in what changed.
 */
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.Tests.UI;
using Quillmar.Engine.UI;

namespace Quillmar.Engine.Tests.Rendering;

[Collection("Engine")]
public sealed class ChangedAreaTests
{
    /// <summary>
    /// These strings select a branch in the test's switch; "most of the screen" has none of its own
    /// and takes the default one.
    /// </summary>
    public static TheoryData<string> WholeScreenChanges => ["a new screen size", "a shader global", "most of the screen"];

    [Fact]
    public void A_moved_image_is_drawn_again_at_its_old_and_new_place_only()
    {
        using var ui = new UiScene();
        Background(ui);
        var moving = ui.Add<Image>("Moving", new Vector2(100, 100), new Vector2(50, 50));
        ui.Add<Image>("Still", new Vector2(900, 500), new Vector2(80, 80)).Color = Color.Blue;
        // Settles the scene, so that the next frame differs from its predecessor only by the move.
        ui.Host.Step(3);

        moving.Rectangle.AnchoredPosition += new Vector2(30, 0);
        ui.Host.Step();

        var areas = ui.Host.LastFrame!.ChangedAreas;
        Assert.NotNull(areas);
        // The image is 50 wide around x = 100 and spans 75 to 125; moved by 30 it spans 105 to
        // 155. Old and new place together are 80 by 50 from (75, 75).
        Assert.True(Covered(areas, new RectInt(75, 75, 80, 50)), string.Join(" ", areas));
        Assert.DoesNotContain(areas, a => a.Contains(new Vector2Int(900, 500)));
        // The two places together take 80 * 50 = 4000 pixels. The limit of 7000 allows some margin
        // but not a redraw of much more.
        Assert.True(areas.Sum(a => a.width * a.height) < 100 * 70, string.Join(" ", areas));
    }

    [Fact]
    public void A_frame_drawing_what_the_one_before_drew_changes_nothing()
    {
        using var ui = new UiScene();
        Background(ui);
        ui.Add<Image>("Image", new Vector2(100, 100), new Vector2(50, 50));
        // Before the first step there is no earlier picture to compare with, so no list of areas
        // exists; that differs from the empty list expected below.
        Assert.Null(ui.Host.LastFrame?.ChangedAreas);

        ui.Host.Step(3);

        Assert.Empty(ui.Host.LastFrame!.ChangedAreas!);
    }

    [Theory]
    [MemberData(nameof(WholeScreenChanges))]
    public void The_whole_screen_is_drawn_again_after(string change)
    {
        using var ui = new UiScene();
        var background = Background(ui);
        ui.Host.Step(3);

        switch (change)
        {
            case "a new screen size":
                ui.Host.ResizeScreen(1000, 700);
                break;
            case "a shader global":
                // No image here has a material of its own, yet a changed global still costs the
                // whole screen.
                Shader.SetGlobalFloat("_ChangedAreaTestValue", 3f);
                break;
            default:
                // The background fills the screen, so a new colour changes all of it.
                background.Color = Color.Red;
                break;
        }

        ui.Host.Step();

        Assert.True(ui.Host.LastFrame!.ChangedAreas is null, change);
    }

    [Fact]
    public void An_image_gone_from_the_middle_of_the_order_leaves_the_later_ones_alone()
    {
        using var ui = new UiScene();
        Background(ui);
        // The images are 80 wide and 110 apart, which leaves gaps of 30. Image 2 is centred at x =
        // 60 + 220 = 280 and spans 240 to 320.
        var images = Enumerable.Range(0, 10).Select(i => ui.Add<Image>($"Image[{i}]", new Vector2(60 + (i * 110), 300), new Vector2(80, 80))).ToList();
        ui.Host.Step(3);

        // Hiding image 2 moves the seven later ones up a place in the drawing order. Comparing the
        // two frames position by position would report them all, so a single area shows that they
        // are matched up again.
        images[2].Object.SetActive(false);
        ui.Host.Step();

        var area = Assert.Single(ui.Host.LastFrame!.ChangedAreas!);
        Assert.True(Covered([area], new RectInt(240, 260, 80, 80)), area.ToString());
        Assert.True(area.width <= 90 && area.height <= 90, area.ToString());
    }

    [Fact]
    public void Many_scattered_changes_give_few_areas_that_never_overlap_and_cover_every_change()
    {
        using var ui = new UiScene();
        Background(ui);
        // The fixed seed gives the same dots on each run, so a failure can be repeated.
        var random = new Random(7);
        var images = Enumerable.Range(0, 60).Select(i => ui.Add<Image>($"Dot[{i}]", new Vector2(random.Next(20, 1260), random.Next(20, 700)), new Vector2(random.Next(4, 30), random.Next(4, 30)))).ToList();
        ui.Host.Step(3);

        foreach (var image in images)
        {
            image.Color = Color.Green;
        }

        ui.Host.Step();

        var areas = ui.Host.LastFrame!.ChangedAreas!;
        Assert.NotNull(areas);
        // Sixty dots change, but the list may not exceed MaxAreas, so nearby changes may have to
        // share a rectangle.
        Assert.InRange(areas.Count, 1, DrawnFrame.MaxAreas);
        for (var a = 0; a < areas.Count; a++)
        {
            // Starting at a + 1 compares each pair once and no area with itself. The clamp of one
            // area to another is empty when they share no pixel.
            for (var b = a + 1; b < areas.Count; b++)
            {
                Assert.True(areas[a].ClampTo(areas[b]).IsEmpty, $"{areas[a]} overlaps {areas[b]}");
            }
        }

        foreach (var image in images)
        {
            var box = UiSpace.ScreenRect(image.Rectangle);
            Assert.True(Covered(areas, new RectInt((int)box.x, (int)box.y, (int)box.width, (int)box.height)), $"{box} is not covered");
        }
    }

    [Fact]
    public void What_shows_a_target_drawn_again_this_frame_counts_as_changed()
    {
        using var ui = new UiScene();
        Background(ui);
        var target = new RenderTarget(64, 64);
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Target = target;
        var texture = new Texture(4, 4) { Name = "World" };
        texture.Apply();
        var sprite = new SceneObject("Sprite").AddComponent<SpriteRenderer>();
        sprite.Sprite = Sprite.Create(texture);
        var shown = ui.Add<RawImage>("Shown", new Vector2(600, 400), new Vector2(64, 64));
        shown.Texture = target.Texture;
        ui.Host.Step(3);

        // Only the sprite in the camera's world moves; the RawImage keeps its place and its
        // texture object. Its area, 64 by 64 from (568, 368), must still count, because the target
        // it shows has new content.
        sprite.Transform.Position += new Vector3(0.5f, 0f, 0f);
        ui.Host.Step();

        var areas = ui.Host.LastFrame!.ChangedAreas;
        Assert.NotNull(areas);
        Assert.True(Covered(areas, new RectInt(568, 368, 64, 64)), string.Join(" ", areas));
    }

    /// <summary>
    /// Centred at (640, 360) and 1280 by 720 in size, it fills the screen from (0, 0). Call it
    /// first, so that later images are drawn over it.
    /// </summary>
    private static Image Background(UiScene ui)
    {
        var background = ui.Add<Image>("Background", new Vector2(640, 360), new Vector2(1280, 720));
        background.Color = new Color(0.1f, 0.1f, 0.2f);
        return background;
    }

    /// <summary>Every pixel of <paramref name="box"/> lies in one of <paramref name="areas"/>.</summary>
    private static bool Covered(IReadOnlyList<RectInt> areas, RectInt box)
    {
        // The pixels are checked one at a time so that a box split between several areas still
        // counts as covered. The right and bottom limits are exclusive, and an empty box is
        // covered trivially.
        for (var y = box.y; y < box.YMax; y++)
        {
            for (var x = box.x; x < box.XMax; x++)
            {
                var p = new Vector2Int(x, y);
                if (!areas.Any(a => a.Contains(p)))
                {
                    return false;
                }
            }
        }

        return true;
    }
}
