/*
 * Checks the life of a paintable sprite in a headless host: activation puts the page's texture on
 * the sprite renderer, a hit paints the page, and deactivation takes both away again. Paint
 * travels from the page to the texture only when Step ends the frame, so the order of hits, steps
 * and checks carries the meaning of the test.
 */
using Quillmar.Engine.Headless;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Painting;
using Quillmar.Engine.Rendering;

namespace Quillmar.Engine.Tests.Painting;

[Collection("Engine")]
public sealed class PaintableSpriteTests
{
    [Fact]
    public void An_activated_page_shows_through_the_renderer_and_paint_reaches_its_texture_by_the_frame_end()
    {
        using var host = HeadlessHost.Start();
        var board = new SceneObject("Board");
        var renderer = board.AddComponent<SpriteRenderer>();
        var paintable = board.AddComponent<PaintableSprite>();
        paintable.Textures.Add(new PaintableTexture(32, 16));
        paintable.Textures.Add(new PaintableTexture(32, 16));

        paintable.Activate();
        host.Step();
        var texture = paintable.Page!.Texture!;
        Assert.Same(texture, renderer.Sprite!.Texture);
        Assert.Equal(new Vector2(0.5f, 0.5f), renderer.Sprite.NormalizedPivot);

        var stroke = paintable.Page.CreateStroke(new Brush(AlphaMap.Disc(8)) { Radius = 3, Color = new Color32(0, 0, 255, 255) });
        stroke.Begin();
        stroke.Hit(new Vector2(5, 5));
        // The hit is already made, but the texture still holds the white fill, because no Step has
        // run since.
        Assert.Equal(new Color32(255, 255, 255, 255), texture.GetPixel32(5, 5));
        host.Step();
        Assert.Equal(new Color32(0, 0, 255, 255), texture.GetPixel32(5, 5));

        paintable.Deactivate();
        Assert.Null(renderer.Sprite);
        Assert.All(paintable.Textures, t => Assert.False(t.IsActive));
    }
}
