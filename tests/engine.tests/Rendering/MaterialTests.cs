/*
 * Checks where a Material takes its blend factors, keyword flags and property values from: its own
 * settings, its shader's presets or the shader globals. The materials are made directly on
 * shaders, mostly found by name, and are read straight back without stepping a frame.
 */
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;

namespace Quillmar.Engine.Tests.Rendering;

[Collection("Engine")]
public sealed class MaterialTests
{
    /// <summary>
    /// The two floats choose the factors by number: 5 and 10 give SrcAlpha and OneMinusSrcAlpha.
    /// The last row pins a source of 42 to the same SrcAlpha as 5.
    /// </summary>
    [Theory]
    [InlineData(3f, 0f, BlendFactor.SrcColor, BlendFactor.Zero)]
    [InlineData(5f, 10f, BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha)]
    [InlineData(5f, 1f, BlendFactor.SrcAlpha, BlendFactor.One)]
    [InlineData(2f, 0f, BlendFactor.DstColor, BlendFactor.Zero)]
    [InlineData(42f, 1f, BlendFactor.SrcAlpha, BlendFactor.One)]
    public void Blend_factors_come_from_the_material_properties(float source, float destination, BlendFactor expectedSource, BlendFactor expectedDestination)
    {
        var material = new Material(Shader.Find("DynamicMaterial/ColorOperation/NoAlphaAdditive")!);
        material.SetFloat("MySrcMode", source);
        material.SetFloat("MyDstMode", destination);

        Assert.Equal((expectedSource, expectedDestination), material.Blend);
    }

    [Fact]
    public void Shaders_without_blend_properties_use_alpha_blending_and_presets_start_new_materials()
    {
        var plain = new Material(Shader.Find("UI/Default")!);
        // This shader has no blend properties, so the write must leave the blend unchanged.
        plain.SetFloat("MySrcMode", 1f);
        Assert.Equal((BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha), plain.Blend);

        // No float is set here, so DstColor and Zero can come only from what the shader gives a
        // new material.
        var multiply = new Material(Shader.Find("DynamicMaterial/ColorOperation/Multiply")!);
        Assert.Equal((BlendFactor.DstColor, BlendFactor.Zero), multiply.Blend);
        Assert.Null(Shader.Find("No/Such/Shader"));
    }

    [Fact]
    public void Keywords_set_flag_bits_the_program_knows_and_unknown_ones_are_kept()
    {
        var shader = Shader.Find("DynamicMaterial/ColorOperation/Overlay")!;
        var material = new Material(shader);
        material.EnableKeyword("SATURATION");
        material.EnableKeyword("NOT_A_KEYWORD");

        Assert.True(material.IsKeywordEnabled("NOT_A_KEYWORD"));
        // Exactly one bit is expected: the unknown keyword stays enabled by name but adds nothing
        // to the flags.
        Assert.Equal(1 << shader.KeywordBit("SATURATION"), material.KeywordFlags);
        material.DisableKeyword("SATURATION");
        Assert.Equal(0, material.KeywordFlags);
    }

    [Fact]
    public void Copies_are_independent_and_globals_fill_missing_properties()
    {
        var original = new Material(Shader.Default);
        original.SetColor("_Color", Color.Red);
        original.SetTextureOffset("_MainTex", new Vector2(0.5f, 0.25f));
        var copy = new Material(original);
        // Written after the copy was made, so a red original shows that the two do not share their
        // colours.
        copy.SetColor("_Color", Color.Blue);

        Assert.Equal(Color.Red, original.Color);
        Assert.Equal(new Vector2(0.5f, 0.25f), copy.GetTextureOffset("_MainTex"));
        Assert.Equal(Vector2.One, copy.GetTextureScale("_MainTex"));

        // The copy has no value of its own yet and reads the global 2.5; once it is set to 1, its
        // own value wins.
        Shader.SetGlobalFloat("_offsetKawaseBlur", 2.5f);
        Assert.Equal(2.5f, copy.GetFloat("_offsetKawaseBlur"));
        copy.SetFloat("_offsetKawaseBlur", 1f);
        Assert.Equal(1f, copy.GetFloat("_offsetKawaseBlur"));
        Assert.Equal(Shader.PropertyId("_Color"), Shader.PropertyId("_Color"));
    }
}
