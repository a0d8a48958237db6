/*
 * Tests that draws hidden under an opaque picture filling the screen are left out of a frame. Two
 * tests go through a UiScene and look at the commands and changed areas of the last frame, with a
 * cover that hides what is below or one that lets it show. Another hands a command list straight
 * to HiddenDraws.Drop, which edits the list in place. The last covers Texture.IsOpaque, which
 * tells whether a picture lets anything through.
 */
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.Tests.UI;
using Quillmar.Engine.UI;

namespace Quillmar.Engine.Tests.Rendering;

[Collection("Engine")]
public sealed class HiddenDrawsTests
{
    public static TheoryData<string> SeeThroughCovers => ["a half-transparent colour", "a cover short of the right edge", "a picture with one see-through pixel", "a material of its own"];

    [Fact]
    public void A_change_under_a_whole_screen_opaque_picture_draws_nothing_again()
    {
        using var ui = new UiScene();
        var under = ui.Add<Image>("Under", new Vector2(100, 100), new Vector2(50, 50));
        var cover = ui.Add<Image>("Cover", new Vector2(640, 360), new Vector2(1280, 720));
        // All conditions for hiding are met here: an opaque texture, a white or unset tint, no
        // material, and a size of exactly the screen.
        cover.Sprite = Sprite.Create(Filled(4, 4, 255));
        ui.Host.Step(3);

        under.Rectangle.AnchoredPosition += new Vector2(30, 0);
        ui.Host.Step();

        Assert.Empty(ui.Host.LastFrame!.ChangedAreas!);
        // Only the cover's command remains. The moved image is gone from both frames, so the
        // comparison finds no change.
        Assert.Single(ui.Host.LastFrame.Commands);
    }

    [Theory]
    [MemberData(nameof(SeeThroughCovers))]
    public void What_lies_under_a_cover_that_lets_it_show_is_drawn_again(string kind)
    {
        using var ui = new UiScene();
        var under = ui.Add<Image>("Under", new Vector2(100, 100), new Vector2(50, 50));
        // A width of 1270 centred at 635 spans 0 to 1270 and leaves 10 of the 1280 pixels bare.
        // The image below is nowhere near that gap, yet it must be kept: the cover has to fill the
        // whole screen to hide anything.
        var cover = ui.Add<Image>("Cover", new Vector2(kind == "a cover short of the right edge" ? 635 : 640, 360), new Vector2(kind == "a cover short of the right edge" ? 1270 : 1280, 720));
        // Each kind starts from the opaque cover, so the switch or the size above spoils just one
        // condition.
        cover.Sprite = Sprite.Create(Filled(4, 4, 255));
        switch (kind)
        {
            case "a half-transparent colour":
                cover.Color = Color.White.WithAlpha(0.5f);
                break;
            case "a picture with one see-through pixel":
                var texture = Filled(4, 4, 255);
                texture.SetPixel(2, 2, new Color(1f, 1f, 1f, 0.5f));
                texture.Apply();
                cover.Sprite = Sprite.Create(texture);
                break;
            case "a material of its own":
                cover.Material = new Material(Shader.Find("Mask/Outside")!);
                break;
        }

        ui.Host.Step(3);
        under.Rectangle.AnchoredPosition += new Vector2(30, 0);
        ui.Host.Step();

        Assert.Equal(2, ui.Host.LastFrame!.Commands.Count);
        // A null list means the whole screen is drawn again. It is replaced by a full-screen
        // rectangle, so that it passes as a change and only an empty list fails.
        Assert.NotEmpty(ui.Host.LastFrame.ChangedAreas ?? [new RectInt(0, 0, 1280, 720)]);
    }

    [Fact]
    public void Drawing_off_screen_before_a_cover_keeps_the_frame_whole()
    {
        var target = new RenderTarget(8, 8);
        var cover = new QuadCommand(Quad.FromRect(new Rect(0, 0, 1280, 720), new Rect(0, 0, 1, 1)), null, Color.White, null, BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, null);
        // The cover is last and fills the screen, but the commands before it open and close an
        // off-screen target, whose content the cover can't hide. All three must stay.
        List<DrawCommand> commands = [new BeginTargetCommand(target, Color.Black), new EndTargetCommand(), cover];

        HiddenDraws.Drop(commands, new Vector2(1280, 720));

        Assert.Equal(3, commands.Count);
    }

    [Fact]
    public void A_texture_is_opaque_while_every_pixel_is()
    {
        var texture = Filled(3, 2, 255);
        // Each pixel is four bytes with alpha last. The two sources differ only in the final byte,
        // and 254 in place of 255 is enough to make the texture not opaque.
        var loaded = Texture.FromSource(2, 1, [1, 2, 3, 255, 4, 5, 6, 255], () => [1, 2, 3, 255, 4, 5, 6, 255]);
        var seeThrough = Texture.FromSource(2, 1, [1, 2, 3, 255, 4, 5, 6, 254], () => [1, 2, 3, 255, 4, 5, 6, 254]);
        var target = new RenderTarget(4, 4);

        Assert.True(texture.IsOpaque);
        Assert.True(loaded.IsOpaque);
        Assert.False(seeThrough.IsOpaque);
        // A render target's texture reports false without anything having been drawn to it.
        Assert.False(target.Texture.IsOpaque);
        // Alpha 0.99 is about 252 of 255, so this pixel ends the opaque state once Apply has run.
        texture.SetPixel(0, 1, new Color(0f, 0f, 0f, 0.99f));
        texture.Apply();
        Assert.False(texture.IsOpaque);
        // A large one that changes is not gone through again at each change.
        Assert.False(Filled(128, 128, 255).IsOpaque);
    }

    /// <summary>
    /// Gives all pixels one colour and the given alpha; 255 makes the texture opaque.
    /// </summary>
    private static Texture Filled(int width, int height, byte alpha)
    {
        var texture = new Texture(width, height);
        texture.SetPixels32(Enumerable.Repeat(new Color32(200, 100, 50, alpha), width * height).ToArray());
        texture.Apply();
        return texture;
    }
}
