/*
 * Checks what RaylibShaders works out from a Material: the blend mode number, the colour
 * operation, whether it handles the material, where the tint is applied and which background
 * texture is read. Each test finds a shader by name, puts it in a new material and asks these
 * questions directly, without rendering a frame. Only the background test changes shared state, a
 * global texture, and it clears that again.
 */
using Quillmar.Engine.Rendering;

namespace Quillmar.Engine.Raylib.Tests.Shaders;

public class RaylibShadersTests
{
    // The last blend modes sit past the 32 flag bits, so the program gets the mode as a number of its own.
    [Theory]
    [InlineData("BLENDMODES_MODE_DARKEN", 0)]
    [InlineData("BLENDMODES_MODE_SCREEN", 6)]
    [InlineData("BLENDMODES_MODE_SOFTLIGHT", 11)]
    [InlineData("BLENDMODES_MODE_SATURATION", 22)]
    [InlineData("BLENDMODES_MODE_COLOR", 23)]
    [InlineData("BLENDMODES_MODE_LUMINOSITY", 24)]
    public void Each_blend_mode_keyword_reaches_the_program_as_its_mode_number(string keyword, int mode)
    {
        var material = new Material(Shader.Find("DynamicMaterial/PhotoshopBlendModes")!);
        material.EnableKeyword("ADVANCED");
        material.EnableKeyword(keyword);

        Assert.Equal(mode, RaylibShaders.BlendMode(material));
        // The colour operation is asked of the shader alone, so it stays 3 whichever mode keyword
        // is on.
        Assert.Equal(3, RaylibShaders.ColorOperation(material.Shader));
    }

    [Fact]
    public void Without_a_blend_mode_keyword_the_tint_is_not_layer_blended()
    {
        // Covers a keyword switched on and off again, and one with the right prefix that names no
        // mode. Both must give -1, because 0 already means darken.
        var material = new Material(Shader.Find("DynamicMaterial/PhotoshopBlendModes")!);
        material.EnableKeyword("BLENDMODES_MODE_SCREEN");
        material.DisableKeyword("BLENDMODES_MODE_SCREEN");
        material.EnableKeyword("BLENDMODES_MODE_NO_SUCH");

        Assert.Equal(-1, RaylibShaders.BlendMode(material));
    }

    [Theory]
    [InlineData("DynamicMaterial/ColorOperation/NoAlphaAdditive", 0, true)]
    [InlineData("DynamicMaterial/ColorOperation/Multiply", 1, true)]
    [InlineData("DynamicMaterial/ColorOperation/MaskShiny/Multiply", 1, true)]
    [InlineData("DynamicMaterial/ColorOperation/Overlay", 2, true)]
    [InlineData("DynamicMaterial/ColorOperation/MaskShiny/Overlay", 2, true)]
    [InlineData("qm/AlphaMaskRepeat", 0, false)]
    [InlineData("UI/BlurredBackground", 0, false)]
    public void Effect_shaders_combine_the_tint_by_their_operation_and_only_they_take_it_from_the_vertex(string name, int operation, bool tintInShader)
    {
        var material = new Material(Shader.Find(name)!);

        Assert.True(RaylibShaders.Handles(material));
        Assert.Equal(tintInShader, RaylibShaders.TintsInShader(material));
        // The operation is compared only for shaders that tint for themselves; the 0 in the last
        // two rows is never checked.
        if (tintInShader)
        {
            Assert.Equal(operation, RaylibShaders.ColorOperation(material.Shader));
        }
    }

    [Theory]
    [InlineData("Sprites/Default")]
    [InlineData("UI/Default")]
    [InlineData("Mask/Write")]
    [InlineData("Blur/Kawase")]
    public void Default_mask_and_blur_materials_stay_with_the_device_programs(string name) =>
        Assert.False(RaylibShaders.Handles(new Material(Shader.Find(name)!)));

    [Fact]
    public void A_blurred_background_reads_the_global_texture_it_names()
    {
        var material = new Material(Shader.Find("UI/BlurredBackground")!);
        var snapshot = new Texture(4, 4);
        Shader.SetGlobalTexture("_blurTexture", snapshot);
        try
        {
            // The material has no texture of its own yet, so the lookup falls back to the global
            // one.
            Assert.Same(snapshot, RaylibShaders.BackgroundTexture(material));
            var own = new Texture(2, 2);
            material.SetTexture("_blurTexture", own);
            // Once set on the material, its own texture wins although the global one is still
            // there.
            Assert.Same(own, RaylibShaders.BackgroundTexture(material));
        }
        finally
        {
            // The global outlives this test, so it is cleared even when an assertion fails;
            // otherwise later tests could pick up the snapshot.
            Shader.SetGlobalTexture("_blurTexture", null);
        }
    }
}
