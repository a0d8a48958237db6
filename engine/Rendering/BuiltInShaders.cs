/*
 * Builds the built-in shaders as data, pairing each name with a program, starting uniforms and an
 * ordered keyword list. Create yields them one by one; the seven colour-operation and blend-mode
 * entries go through Effect, which starts from BlendPreset's two blend factors and adds the
 * uniforms they share. Keyword position carries meaning, because the programs test keywords as
 * bits, so the order of the two name lists must stay in step with the shader programs.
 */
using Quillmar.Engine.Mathematics;

namespace Quillmar.Engine.Rendering;

/// <summary>
/// The registry's entries: each built-in shader name with its program, the uniforms a new material starts with, the
/// keywords that are flag bits of the program, and whether the blend factors come from the material.
/// </summary>
internal static class BuiltInShaders
{
    /// <summary>Effect keywords in flag-bit order; the programs test these bits.</summary>
    private static readonly string[] s_EffectKeywords =
        ["BASIC", "ADVANCED", "MASK", "SHINY", "HUE", "SATURATION", "CONTRAST", "TINT", "BRIGHTNESS_MULTIPLY", "BRIGHTNESS_ADDITIVE"];

    /// <summary>The layer blend modes in their numbering; their keywords follow the effect keywords.</summary>
    private static readonly string[] s_BlendModes =
    [
        "DARKEN", "MULTIPLY", "COLORBURN", "LINEARBURN", "DARKERCOLOR", "LIGHTEN", "SCREEN", "COLORDODGE",
        "LINEARDODGE", "LIGHTERCOLOR", "OVERLAY", "SOFTLIGHT", "HARDLIGHT", "VIVIDLIGHT", "LINEARLIGHT", "PINLIGHT",
        "HARDMIX", "DIFFERENCE", "EXCLUSION", "SUBTRACT", "DIVIDE", "HUE", "SATURATION", "COLOR", "LUMINOSITY",
    ];

    /// <summary>
    /// Runs lazily as an iterator, so enumerating the result a second time constructs a second set
    /// of Shader objects.
    /// </summary>
    public static IEnumerable<Shader> Create()
    {
        foreach (var name in new[] { "Sprites/Default", "UI/Default", "Particles/Default" })
        {
            yield return new Shader(name, ShaderProgram.Default, [], [], hasBlendProperties: false);
        }

        // The ten effect keywords take positions 0 to 9 and the blend modes follow, so
        // BLENDMODES_MODE_DARKEN is at 10 and BLENDMODES_MODE_LUMINOSITY at 34. Adding an effect
        // keyword shifts every blend mode by one. The prefix keeps HUE and SATURATION, which are
        // in both lists, from colliding.
        string[] effectKeywords = [.. s_EffectKeywords, .. s_BlendModes.Select(m => "BLENDMODES_MODE_" + m)];
        yield return Effect("DynamicMaterial/ColorOperation/NoAlphaAdditive", BlendFactor.SrcAlpha, BlendFactor.One, effectKeywords);
        yield return Effect("DynamicMaterial/ColorOperation/Multiply", BlendFactor.DstColor, BlendFactor.Zero, effectKeywords);
        yield return Effect("DynamicMaterial/ColorOperation/Overlay", BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, effectKeywords);
        // The MaskShiny entries differ from the three above in name only: program, factors and
        // keywords are the same.
        yield return Effect("DynamicMaterial/ColorOperation/MaskShiny/NoAlphaAdditive", BlendFactor.SrcAlpha, BlendFactor.One, effectKeywords);
        yield return Effect("DynamicMaterial/ColorOperation/MaskShiny/Multiply", BlendFactor.DstColor, BlendFactor.Zero, effectKeywords);
        yield return Effect("DynamicMaterial/ColorOperation/MaskShiny/Overlay", BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, effectKeywords);
        yield return Effect("DynamicMaterial/PhotoshopBlendModes", BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, effectKeywords);
        yield return new Shader("qm/AlphaMaskRepeat", ShaderProgram.AlphaMaskRepeat, BlendPreset(BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha), [], hasBlendProperties: true);
        yield return new Shader("Mask/Write", ShaderProgram.MaskWrite, [], [], hasBlendProperties: false);
        yield return new Shader("Mask/Inside", ShaderProgram.MaskInside, [], [], hasBlendProperties: false);
        yield return new Shader("Mask/Outside", ShaderProgram.MaskOutside, [], [], hasBlendProperties: false);
        yield return new Shader("Blur/Kawase", ShaderProgram.Blur, [], [], hasBlendProperties: false);
        // TINT is the sole keyword here and so sits at position 0, not at 7 as in the effect list.
        // BlurPass looks this shader up by name when its last pass has a tint.
        yield return new Shader("Blur/KawaseTint", ShaderProgram.Blur, [], ["TINT"], hasBlendProperties: false);
        // The starting value matches the default of BlurPass.TextureName; change one without the
        // other and a new material no longer names the texture the blur publishes.
        yield return new Shader("UI/BlurredBackground", ShaderProgram.BlurredBackground, new() { [Shader.PropertyId("_TextureName")] = "_blurTexture" }, [], hasBlendProperties: false);
    }

    private static Shader Effect(string name, BlendFactor source, BlendFactor destination, string[] keywords)
    {
        // BlendPreset returns a new dictionary on each call, so the entries added below belong to
        // this shader alone, while the keywords array is shared by all the effect shaders.
        var defaults = BlendPreset(source, destination);
        defaults[Shader.PropertyId("_Saturation")] = 0f;

        // Contrast and brightness multiply are written as factors, so 1 leaves the picture as it is.
        defaults[Shader.PropertyId("_Contrast")] = 1f;
        defaults[Shader.PropertyId("_Hue")] = 0f;
        defaults[Shader.PropertyId("_BrightnessAdditive")] = 0f;
        defaults[Shader.PropertyId("_BrightnessMultiply")] = 1f;

        // The shine starts off the sprite.
        defaults[Shader.PropertyId("_LightSize")] = 0.25f;
        defaults[Shader.PropertyId("_Intensity")] = 1f;
        defaults[Shader.PropertyId("_OnlyLight")] = 0f;
        defaults[Shader.PropertyId("_LightBump")] = 0.18f;
        defaults[Shader.PropertyId("_Distortion")] = 1.18f;
        defaults[Shader.PropertyId("_ColorShiny")] = Color.White;
        defaults[Shader.PropertyId("_TexcoordAtlas")] = new Vector4(0f, 0f, 1f, 1f);
        return new Shader(name, ShaderProgram.Effect, defaults, keywords, hasBlendProperties: true);
    }

    /// <summary>
    /// The values are boxed as object, so the cast decides that a float is stored and not the enum.
    /// </summary>
    private static Dictionary<int, object> BlendPreset(BlendFactor source, BlendFactor destination) => new()
    {
        [Shader.PropertyId(Shader.SourceBlendProperty)] = (float)source,
        [Shader.PropertyId(Shader.DestinationBlendProperty)] = (float)destination,
    };
}
