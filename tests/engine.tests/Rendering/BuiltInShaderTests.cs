/*
 * Checks the table of built-in shaders by looking names up with Shader.Find, and the state a
 * Material takes from the shader it is built on. The lookups compare program and blend source, and
 * the material tests cover keyword bits and starting property values. Nothing is drawn, so no
 * scene or host is needed.
 */
using Quillmar.Engine.Rendering;

namespace Quillmar.Engine.Tests.Rendering;

public sealed class BuiltInShaderTests
{
    /// <summary>
    /// Several names may share one program, as both Kawase names do. The flag is true for the
    /// Effect and AlphaMaskRepeat rows and false for the others.
    /// </summary>
    [Theory]
    [InlineData("Sprites/Default", ShaderProgram.Default, false)]
    [InlineData("UI/Default", ShaderProgram.Default, false)]
    [InlineData("Particles/Default", ShaderProgram.Default, false)]
    [InlineData("DynamicMaterial/ColorOperation/NoAlphaAdditive", ShaderProgram.Effect, true)]
    [InlineData("DynamicMaterial/ColorOperation/Multiply", ShaderProgram.Effect, true)]
    [InlineData("DynamicMaterial/ColorOperation/Overlay", ShaderProgram.Effect, true)]
    [InlineData("DynamicMaterial/ColorOperation/MaskShiny/NoAlphaAdditive", ShaderProgram.Effect, true)]
    [InlineData("DynamicMaterial/ColorOperation/MaskShiny/Multiply", ShaderProgram.Effect, true)]
    [InlineData("DynamicMaterial/ColorOperation/MaskShiny/Overlay", ShaderProgram.Effect, true)]
    [InlineData("DynamicMaterial/PhotoshopBlendModes", ShaderProgram.Effect, true)]
    [InlineData("qm/AlphaMaskRepeat", ShaderProgram.AlphaMaskRepeat, true)]
    [InlineData("Mask/Write", ShaderProgram.MaskWrite, false)]
    [InlineData("Mask/Inside", ShaderProgram.MaskInside, false)]
    [InlineData("Mask/Outside", ShaderProgram.MaskOutside, false)]
    [InlineData("Blur/Kawase", ShaderProgram.Blur, false)]
    [InlineData("Blur/KawaseTint", ShaderProgram.Blur, false)]
    [InlineData("UI/BlurredBackground", ShaderProgram.BlurredBackground, false)]
    public void Every_built_in_name_finds_its_program_and_blend_source(string name, ShaderProgram program, bool blendFromMaterial)
    {
        var shader = Shader.Find(name);

        Assert.NotNull(shader);
        Assert.Equal((program, blendFromMaterial), (shader!.Program, shader.HasBlendProperties));
    }

    [Fact]
    public void Effect_keywords_are_the_first_ten_flag_bits_and_later_blend_modes_never_wrap_onto_them()
    {
        var material = new Material(Shader.Find("DynamicMaterial/PhotoshopBlendModes")!);
        // The position in this array is the expected bit: BASIC is 0 and BRIGHTNESS_ADDITIVE is 9.
        // Reordering the keywords in the shader would change what each flag bit means.
        string[] order = ["BASIC", "ADVANCED", "MASK", "SHINY", "HUE", "SATURATION", "CONTRAST", "TINT", "BRIGHTNESS_MULTIPLY", "BRIGHTNESS_ADDITIVE"];

        Assert.Equal(Enumerable.Range(0, 10), order.Select(material.Shader.KeywordBit));
        material.EnableKeyword("BLENDMODES_MODE_LUMINOSITY");
        material.EnableKeyword("BLENDMODES_MODE_COLOR");
        // 0x3FF covers bits 0 to 9. A C# shift count wraps at the width of the type, so 1 << 32 is
        // 1 and a keyword numbered that high could light up BASIC; the blend modes must leave
        // these ten bits clear.
        Assert.Equal(0, material.KeywordFlags & 0x3FF);
        // The keyword still reads as enabled, so keeping it off the low bits must not lose it.
        Assert.True(material.IsKeywordEnabled("BLENDMODES_MODE_LUMINOSITY"));
    }

    [Fact]
    public void A_new_effect_material_is_neutral_and_the_shine_starts_off_the_sprite()
    {
        var material = new Material(Shader.Find("DynamicMaterial/ColorOperation/MaskShiny/Overlay")!);

        // The material is read straight after construction, so these are the shader's defaults: 0
        // for saturation, hue and additive brightness, 1 for contrast and multiplied brightness.
        Assert.Equal(
            (0f, 1f, 0f, 0f, 1f, 1.18f),
            (material.GetFloat("_Saturation"), material.GetFloat("_Contrast"), material.GetFloat("_Hue"),
                material.GetFloat("_BrightnessAdditive"), material.GetFloat("_BrightnessMultiply"), material.GetFloat("_Distortion")));
        Assert.Equal(new Mathematics.Vector4(0f, 0f, 1f, 1f), material.GetVector("_TexcoordAtlas"));
    }
}
