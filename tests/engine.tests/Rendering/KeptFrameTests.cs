/*
 * Tests when a picture is drawn anew and when the earlier one is kept. For whole frames, the tests
 * switch on the backend's KeepsUnchangedFrames, let the scene settle, note FramesRendered as a
 * baseline and see how far it moves after a change. For cameras with passes, they count the
 * BeginTargetCommand entries of the last frame, which show whether the camera's picture was drawn
 * again. Picture builds the scene that the whole-frame tests share.
 */
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.Tests.UI;
using Quillmar.Engine.UI;

namespace Quillmar.Engine.Tests.Rendering;

[Collection("Engine")]
public sealed class KeptFrameTests
{
    /// <summary>
    /// Each change gets the image, material and texture that Picture returns and discards those it
    /// doesn't touch. The texture row calls Apply after SetPixel, which is what publishes the new
    /// pixels.
    /// </summary>
    public static TheoryData<string, Action<Image, Material, Texture>> Changes => new()
    {
        { "a moved image", (image, _, _) => image.Rectangle.AnchoredPosition += new Vector2(3, 0) },
        { "a new colour", (image, _, _) => image.Color = Color.Red },
        { "a material value", (_, material, _) => material.SetFloat("_Hue", 0.5f) },
        { "a material keyword", (_, material, _) => material.EnableKeyword("HUE") },
        { "new pixels of a drawn texture", (_, _, texture) => { texture.SetPixel(0, 0, Color.Blue); texture.Apply(); } },
        { "new pixels of a material's texture", (_, material, _) => { var mask = new Texture(2, 2); material.SetTexture("_MainTex2", mask); } },
        { "a shader global", (_, _, _) => Shader.SetGlobalFloat("_KeptFrameTestValue", 2f) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_frame_is_drawn_again_only_after_something_it_shows_changed(string change, Action<Image, Material, Texture> apply)
    {
        using var ui = new UiScene();
        var (image, material, texture) = Picture(ui);
        ui.Host.Backend.KeepsUnchangedFrames = true;
        // The first steps draw the scene and let it settle; the count is taken only afterwards, so
        // those frames don't enter the comparison.
        ui.Host.Step(3);
        var drawn = ui.Host.Backend.FramesRendered;

        ui.Host.Step(5);
        Assert.Equal(drawn, ui.Host.Backend.FramesRendered);

        apply(image, material, texture);
        ui.Host.Step(3);
        // Three steps must add exactly one frame: the change is drawn once and then kept again.
        // The message names the change and how many frames were drawn.
        Assert.True(ui.Host.Backend.FramesRendered == drawn + 1, $"{change}: {ui.Host.Backend.FramesRendered - drawn} frames drawn");
    }

    [Fact]
    public void Setting_a_material_value_it_already_holds_keeps_the_frame()
    {
        using var ui = new UiScene();
        var (_, material, _) = Picture(ui);
        // The value is set before the baseline is taken, so the second call writes what is already
        // there. The revision must then stay the same, and with it the frame.
        material.SetFloat("_Hue", 1f);
        ui.Host.Backend.KeepsUnchangedFrames = true;
        ui.Host.Step(2);
        var drawn = ui.Host.Backend.FramesRendered;
        var revision = material.Revision;

        material.SetFloat("_Hue", 1f);
        ui.Host.Step(3);

        Assert.Equal(revision, material.Revision);
        Assert.Equal(drawn, ui.Host.Backend.FramesRendered);
    }

    [Fact]
    public void Each_frame_put_on_screen_is_announced_with_what_it_drew_and_a_kept_frame_is_not()
    {
        using var ui = new UiScene();
        var (image, _, _) = Picture(ui);
        ui.Host.Backend.KeepsUnchangedFrames = true;
        var announced = new List<int>();
        // Subscribed before the first step, so that the very first frame is heard as well.
        ui.Host.Engine.FramePresented += frame => announced.Add(frame.Commands.Count);

        ui.Host.Step(4);
        image.Color = Color.Red;
        ui.Host.Step(2);

        Assert.Equal(ui.Host.Backend.FramesRendered, announced.Count);
        // Six steps present two frames, the first one and the one after the new colour. The other
        // four are kept and not announced.
        Assert.Equal(2, announced.Count);
        Assert.All(announced, commands => Assert.True(commands > 0));
    }

    [Fact]
    public void A_backend_that_cannot_keep_frames_gets_every_frame()
    {
        using var ui = new UiScene();
        Picture(ui);
        ui.Host.Step(2);
        // KeepsUnchangedFrames is left at its default here, so four steps render four frames
        // although nothing changes.
        var drawn = ui.Host.Backend.FramesRendered;

        ui.Host.Step(4);

        Assert.Equal(drawn + 4, ui.Host.Backend.FramesRendered);
    }

    [Fact]
    public void A_camera_with_passes_draws_its_picture_again_only_when_its_world_changed()
    {
        using var ui = new UiScene();
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        var blur = new BlurPass();
        camera.Passes.Add(blur);
        var texture = new Texture(4, 4) { Name = "World" };
        texture.Apply();
        var sprite = new SceneObject("Sprite").AddComponent<SpriteRenderer>();
        sprite.Sprite = Sprite.Create(texture);
        // Reads LastFrame at the time of each call, so it reports on the latest step only.
        int PictureDraws() => ui.Host.LastFrame!.Commands.Count(c => c is BeginTargetCommand);

        ui.Host.Step();
        Assert.Equal(1, PictureDraws());
        ui.Host.Step(2);
        Assert.Equal(0, PictureDraws());
        // In the frame just stepped the camera's picture was not drawn, but the result of the blur
        // must still be there to use.
        Assert.NotNull(blur.Result);

        sprite.Transform.Position += new Vector3(1f, 0f, 0f);
        ui.Host.Step();
        Assert.Equal(1, PictureDraws());
        ui.Host.Step();
        Assert.Equal(0, PictureDraws());
    }

    [Fact]
    public void A_camera_that_shows_another_target_draws_its_picture_every_frame()
    {
        using var ui = new UiScene();
        var other = new RenderTarget(8, 8);
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Passes.Add(new BlurPass());
        var sprite = new SceneObject("Sprite").AddComponent<SpriteRenderer>();
        // The sprite shows another target, whose pixels can change without any change to the
        // sprite itself. The camera therefore can't rely on its earlier picture, and even the
        // third unchanged frame draws it again.
        sprite.Sprite = Sprite.Create(other.Texture);

        ui.Host.Step(3);

        Assert.Equal(1, ui.Host.LastFrame!.Commands.Count(c => c is BeginTargetCommand));
    }

    /// <summary>
    /// The texture belongs to the RawImage and the material to the second image, so a change to any
    /// of the three returned objects alters something on screen.
    /// </summary>
    private static (Image Image, Material Material, Texture Texture) Picture(UiScene ui)
    {
        var texture = new Texture(4, 4) { Name = "Kept" };
        texture.Apply();
        var raw = ui.Add<RawImage>("Raw", new Vector2(100, 100), new Vector2(50, 50));
        raw.Texture = texture;
        var image = ui.Add<Image>("Tinted", new Vector2(300, 100), new Vector2(50, 50));
        var material = new Material(Shader.Find("DynamicMaterial/ColorOperation/NoAlphaAdditive")!);
        image.Material = material;
        return (image, material, texture);
    }
}
