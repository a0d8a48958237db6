/*
 * Tests the wrappers that give an image, raw image or sprite renderer one common interface, and
 * the group that drives a whole subtree through such wrappers. Two wrapper types share the name
 * RendererWrapper, so the one from the material core is used here as CoreWrapper. A test builds
 * objects under the scene's canvas, hands one to a wrapper with SetSceneObject, and compares what
 * the wrapper reports with the state of the components. MonoGraphic is tested last, as a component
 * that looks up the renderer on its own object.
 */
using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.UI;
using Quillmar.Framework.Visuals;
using Quillmar.Framework.Visuals.DynamicMaterial.Material.Core;
using CoreWrapper = Quillmar.Framework.Visuals.DynamicMaterial.Material.Core.RendererWrapper;
using RendererWrapper = Quillmar.Framework.Visuals.RendererWrapper;
using Text = Quillmar.Engine.UI.Text;

namespace Quillmar.Presentation.Tests.Visuals;

public sealed class RendererWrapperTests
{
    /// <summary>
    /// The kind text does double duty: the test searches it for "image" and "sprite renderer" to
    /// decide which components to add. The four flags after it are the expected answers for empty,
    /// image, sprite renderer and raw image.
    /// </summary>
    [Theory]
    [InlineData("nothing", true, false, false, false, 0f)]
    [InlineData("image", false, true, false, false, 0.5f)]
    [InlineData("sprite renderer", false, false, true, false, 0.5f)]
    [InlineData("raw image", false, false, false, true, 0.5f)]
    [InlineData("image with sprite renderer", false, true, false, false, 0.5f)]
    public void A_wrapper_captures_the_first_renderer_kind_and_drives_only_it(string kind, bool empty, bool image, bool sprite, bool raw, float alpha)
    {
        using var scene = new EffectScene();
        var obj = SceneObject.CreateUi(kind, scene.Canvas.Transform);
        var half = new Color(0.2f, 0.4f, 0.6f, 0.5f);
        SpriteRenderer? spriteRenderer = null;
        if (kind.Contains("image", StringComparison.Ordinal))
        {
            Graphic graphic = kind == "raw image" ? obj.AddComponent<RawImage>() : obj.AddComponent<Image>();
            graphic.Color = half;
        }

        if (kind.Contains("sprite renderer", StringComparison.Ordinal))
        {
            spriteRenderer = obj.AddComponent<SpriteRenderer>();
            // In the mixed case the sprite renderer gets a colour of its own, so reading from or
            // writing to the wrong component would be noticed.
            spriteRenderer.Color = kind == "sprite renderer" ? half : Color.Red;
        }

        var wrapper = new RendererWrapper();
        wrapper.SetSceneObject(obj);

        Assert.Equal((empty, image, sprite, raw), (wrapper.IsEmpty(), wrapper.IsImage(), wrapper.IsSpriteRenderer(), wrapper.IsRawImage()));
        // Without a renderer the alpha is 0 although the colour below is white, whose alpha is 1,
        // so the alpha can't simply be taken from GetColor.
        Assert.Equal(alpha, wrapper.GetAlpha());
        Assert.Equal(empty ? Color.White : half, wrapper.GetColor());
        Assert.Null(wrapper.GetMaterial());
        Assert.Null(wrapper.GetSprite());

        var material = new Material(Shader.Default);
        wrapper.SetColor(Color.Green);
        wrapper.SetMaterial(material);
        // On an empty wrapper the setters do nothing and don't throw, and the getters keep their
        // fallback answers.
        Assert.Equal(empty ? Color.White : Color.Green, wrapper.GetColor());
        Assert.Equal(empty ? null : material, wrapper.GetMaterial());
        if (spriteRenderer is not null && image)
        {
            // The sprite renderer of an object driven through its image is left alone.
            Assert.Equal(Color.Red, spriteRenderer.Color);
            Assert.Null(spriteRenderer.SharedMaterial);
        }
    }

    [Fact]
    public void A_raw_image_shows_a_sprites_whole_texture_and_can_be_switched_off()
    {
        using var scene = new EffectScene();
        var raw = SceneObject.CreateUi("Raw", scene.Canvas.Transform).AddComponent<RawImage>();
        var wrapper = new RendererWrapper();
        wrapper.SetSceneObject(raw.Object);
        var texture = EffectScene.Texture(64, 32);

        // The sprite covers just 16 × 16 of a 64 × 32 texture, but a raw image holds a texture and
        // no sprite, so the rectangle is dropped.
        wrapper.SetSprite(Sprite.Create(texture, new Rect(0, 0, 16, 16), Vector2.Half));
        wrapper.SetActive(false);

        Assert.Same(texture, raw.Texture);
        Assert.Null(wrapper.GetSprite());
        // Switching off disables the component; null as the sprite then clears the texture.
        Assert.False(raw.Enabled);
        wrapper.SetSprite(null);
        Assert.Null(raw.Texture);
    }

    /// <summary>
    /// The vector holds the corner and then the size, each as a share of the texture: 16/64 and
    /// 8/32 give 0.25, 32/64 and 16/32 give 0.5. A far corner in place of the size would read 0.75.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 64, 32, false, 0f, 0f, 1f, 1f)]
    [InlineData(16, 8, 32, 16, true, 0.25f, 0.25f, 0.5f, 0.5f)]
    public void Texture_coordinates_are_the_sprites_rectangle_in_its_atlas(int x, int y, int w, int h, bool sub, float u, float v, float uw, float vh)
    {
        using var scene = new EffectScene();
        var image = scene.Image();
        image.Sprite = Sprite.Create(EffectScene.Texture(64, 32), new Rect(x, y, w, h), Vector2.Half);
        var wrapper = new RendererWrapper();
        wrapper.SetSceneObject(image.Object);

        Assert.Equal(sub, wrapper.IsSubtexture());
        Assert.Equal(new Vector4(u, v, uw, vh), wrapper.GetTextureCoords());
    }

    [Fact]
    public void A_group_puts_the_roots_renderer_first_drives_all_and_restores_each_colour()
    {
        using var scene = new EffectScene();
        var root = scene.Image("Root", Color.Red);
        var first = Label(root.Object, "First", Color.Green);
        var second = Label(root.Object, "Second", Color.Blue);
        var group = new RendererWrapperGroup();
        group.SetSceneObject(root.Object);

        // The subtree search lists the root's own image once more at its end.
        Assert.Equal(4, group.Count);
        Assert.Equal(Color.Red, group.GetColor());
        var material = new Material(Shader.UiDefault);
        group.SetColor(Color.Yellow);
        group.SetMaterial(material);
        Assert.All(new Graphic[] { root, first, second }, g => Assert.Equal(Color.Yellow, g.Color));
        Assert.Same(material, group.GetMaterial());
        // The colour reached all three graphics, but the material went to the root's image and not
        // to this label.
        Assert.Null(first.Material);

        // Despite its name this also puts back the colours. Each graphic started with a different
        // one, so restoring a single common colour would fail.
        group.SetMaterialDefault();

        Assert.Equal((Color.Red, Color.Green, Color.Blue), (root.Color, first.Color, second.Color));
        Assert.Null(root.Material);
    }

    [Fact]
    public void A_group_leaves_an_ignored_objects_own_renderer_alone_but_drives_its_children()
    {
        using var scene = new EffectScene();
        var root = scene.Image("Root");
        var ignored = Child(root.Object, "Ignored", Color.Green);
        var below = Child(ignored.Object, "Below", Color.Blue);
        var group = new RendererWrapperGroup();
        // The list is given before the root object, and its null entry must be tolerated.
        group.SetIgnoreListSceneObjects([null, ignored.Object]);
        group.SetSceneObject(root.Object);

        group.SetColor(Color.Red);

        // The root counts twice, first as the root's renderer and again from the subtree search,
        // and the child below adds one. The ignored image is left out, but the search still goes
        // on beneath it.
        Assert.Equal(3, group.Count);
        Assert.Equal((Color.Red, Color.Green, Color.Red), (root.Color, ignored.Color, below.Color));
    }

    [Fact]
    public void An_empty_group_answers_white_and_no_material()
    {
        using var scene = new EffectScene();
        var group = new RendererWrapperGroup();
        group.SetSceneObject(SceneObject.CreateUi("Empty", scene.Canvas.Transform));

        // A group without renderers answers with neutral values: white, no material and the
        // coordinates of a whole texture.
        Assert.False(group.IsRendererSupport());
        Assert.Equal(Color.White, group.GetColor());
        Assert.Null(group.GetMaterial());
        Assert.Equal(new Vector4(0, 0, 1, 1), group.GetTextureCoords());
    }

    [Fact]
    public void The_change_key_moves_on_material_colour_and_sprite_changes_only()
    {
        using var scene = new EffectScene();
        var image = scene.Image();
        var wrapper = new RendererWrapper();
        wrapper.SetSceneObject(image.Object);
        var texture = EffectScene.Texture(32, 32);
        // Two reads with nothing changed in between; they must match, or a caller comparing keys
        // would see a change every time.
        var keys = new List<string> { wrapper.GetHasCodeWraper(), wrapper.GetHasCodeWraper() };

        image.Material = new Material(Shader.UiDefault) { Name = "Effect" };
        keys.Add(wrapper.GetHasCodeWraper());
        // Same shader and same name, but another object: the key has to follow the instance and
        // not the name. The second sprite below tests the same for two sprites on one texture.
        image.Material = new Material(Shader.UiDefault) { Name = "Effect" };
        keys.Add(wrapper.GetHasCodeWraper());
        image.Color = Color.Red;
        keys.Add(wrapper.GetHasCodeWraper());
        image.Sprite = Sprite.Create(texture);
        keys.Add(wrapper.GetHasCodeWraper());
        image.Sprite = Sprite.Create(texture);
        keys.Add(wrapper.GetHasCodeWraper());

        Assert.Equal(keys[0], keys[1]);
        // The first key is skipped as the duplicate of the second, and the six left must all
        // differ. Index 4 is the key taken right after the colour turned red.
        Assert.Equal(6, keys.Skip(1).Distinct().Count());
        Assert.Contains("FF0000FF:TrueFalseFalse", keys[4], StringComparison.Ordinal);
    }

    [Fact]
    public void The_core_wrapper_scrolls_the_main_texture_of_its_own_material_only()
    {
        using var scene = new EffectScene();
        var image = scene.Image();
        var wrapper = new CoreWrapper();
        wrapper.SetSceneObject(image.Object);
        // The image has no material of its own yet, so the call must do nothing. Writing to the
        // default material would shift the texture of other graphics that use it.
        wrapper.SetTextureOffset(new Vector2(0.5f, 0f));
        Assert.Equal(Vector2.Zero, Graphic.DefaultMaterial.GetTextureOffset("_MainTex"));

        image.Material = new Material(Shader.UiDefault);
        wrapper.SetTextureOffset(new Vector2(0.5f, 0.25f));
        Assert.Equal(new Vector2(0.5f, 0.25f), image.Material.GetTextureOffset("_MainTex"));

        var sprite = new SceneObject("Sprite").AddComponent<SpriteRenderer>();
        var spriteWrapper = new CoreWrapper();
        // Passing null must leave the wrapper usable for the object set next.
        spriteWrapper.TrySetImage(null);
        spriteWrapper.SetSceneObject(sprite.Object);
        // Unlike the image, the sprite renderer was given no material here, and the offset still
        // has to appear on its Material.
        spriteWrapper.SetTextureOffset(Vector2.One);
        Assert.Equal(Vector2.One, sprite.Material.GetTextureOffset("_MainTex"));
    }

    [Fact]
    public void A_mono_graphic_finds_a_renderer_added_after_it_and_tweens_its_alpha()
    {
        using var scene = new EffectScene();
        var obj = SceneObject.CreateUi("Late", scene.Canvas.Transform);
        var graphic = obj.AddComponent<MonoGraphic>();
        // Reading before any renderer exists gives white, and this early miss must not be
        // remembered, since the image added next has to be found.
        Assert.Equal(Color.White, graphic.color);
        var image = obj.AddComponent<Image>();
        image.Color = Color.Blue;

        Assert.Equal(Color.Blue, graphic.color);
        graphic.DOFade(0f, 0.5f);
        // Runs past the half-second fade, so the exact end value can be compared.
        scene.Host.StepSeconds(0.6);
        Assert.Equal(0f, image.Color.a);
    }

    /// <summary>
    /// Makes a text where Child makes an image, so a group can be tested over mixed kinds of
    /// graphic.
    /// </summary>
    private static Text Label(SceneObject parent, string name, Color color)
    {
        var text = SceneObject.CreateUi(name, parent.Transform).AddComponent<Text>();
        text.Color = color;
        return text;
    }

    private static Image Child(SceneObject parent, string name, Color color)
    {
        var image = SceneObject.CreateUi(name, parent.Transform).AddComponent<Image>();
        image.Color = color;
        return image;
    }
}
