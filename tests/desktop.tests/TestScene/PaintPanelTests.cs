/*
 * Checks the gallery's paint page and its bouncing balls on a headless host. Both tests start the
 * gallery with the particle and painting systems added, then act through the mouse or through time
 * alone. The results are read from the page's pixels, a ball's position and the last recorded
 * draws.
 */
using Hub.Desktop.TestScene;
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Painting;
using Quillmar.Engine.Particles;
using Quillmar.Engine.Raylib;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.UI;

namespace Hub.Desktop.Tests.TestScene;

public class PaintPanelTests
{
    private static HeadlessHost StartGallery() => Gallery.Start(new ParticleSystem(), new PaintingSystem());

    [Fact]
    public void A_mouse_stroke_on_the_gallery_page_paints_where_it_went()
    {
        using var host = StartGallery();
        var page = host.FindComponent<PaintableSprite>("Gallery/Paint Page")!.Page!;
        // The page spans screen x 40..380 and y 25..225 at 1280 × 720; screen y 40 is page row 15.
        var before = page.Surface!.Pixels[(15 * page.Width) + 170];

        host.Drag(new Vector2(60, 40), new Vector2(360, 40), frames: 6);

        Assert.NotEqual(before, page.Surface.Pixels[(15 * page.Width) + 170]);
        // Row 60, column 5 is screen (45, 85): 45 rows away from the stroke and left of its start.
        Assert.Equal(before, page.Surface.Pixels[(60 * page.Width) + 5]); // off the stroke's path
    }

    [Fact]
    public void The_balls_bounce_inside_their_box_and_the_sparkles_draw()
    {
        using var host = StartGallery();
        var ball = host.Find("Gallery/Ball Box")!.Transform.Children.First(c => c.Object.Name == "Ball[0]").Object.RectTransform!;
        var start = ball.AnchoredPosition;

        host.StepSeconds(1.5);

        var now = ball.AnchoredPosition;
        Assert.NotEqual(start, now);
        // The box hangs below its anchor, so y is negative inside it.
        Assert.InRange(now.y, -190f, -10f);
        Assert.InRange(now.x, 10f, 330f);
        Assert.Contains(UiSystem.LastDraws.Records, r => r.Kind == DrawKind.Particles);
    }
}
