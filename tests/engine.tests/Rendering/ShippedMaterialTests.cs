/*
 * Checks the materials that ship with the engine as resources, from their files through to the
 * draw commands. The first test loads them by path and compares shader, blend and keywords; the
 * next puts some on images, steps a frame and checks that the quads and draw records carry the
 * same values. The others cover sharing of a loaded material and the errors for bad material
 * files, which are written to a temporary asset folder. That folder and the static asset path must
 * be undone after each case.
 */
using Quillmar.Engine.Assets;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Platform;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.Tests.UI;
using Quillmar.Engine.UI;

namespace Quillmar.Engine.Tests.Rendering;

[Collection("Engine")]
public sealed class ShippedMaterialTests
{
    /// <summary>
    /// Each row gives a path, the shader, the two blend factors and the keywords separated by
    /// spaces. NoAlpha, Alpha and Additive name the same shader and differ only in their blend, so
    /// the blend must come from the material file.
    /// </summary>
    [Theory]
    [InlineData("MaskMaterial", "Mask/Write", BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, "")]
    [InlineData("MaskedMaterial", "Mask/Outside", BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, "")]
    [InlineData("Materials/Default/Fill", "UI/Default", BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, "")]
    [InlineData("Materials/Default/NoAlpha", "DynamicMaterial/ColorOperation/NoAlphaAdditive", BlendFactor.SrcColor, BlendFactor.Zero, "")]
    [InlineData("Materials/Default/Alpha", "DynamicMaterial/ColorOperation/NoAlphaAdditive", BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, "")]
    [InlineData("Materials/Default/Additive", "DynamicMaterial/ColorOperation/NoAlphaAdditive", BlendFactor.SrcAlpha, BlendFactor.One, "")]
    [InlineData("Materials/Default/Multiply", "DynamicMaterial/ColorOperation/Multiply", BlendFactor.DstColor, BlendFactor.Zero, "")]
    [InlineData("Materials/Default/Overlay", "DynamicMaterial/ColorOperation/Overlay", BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, "")]
    [InlineData("Materials/Tint/AdditiveTint", "DynamicMaterial/ColorOperation/NoAlphaAdditive", BlendFactor.SrcAlpha, BlendFactor.One, "TINT")]
    [InlineData("Materials/Tint/MultiplyTint", "DynamicMaterial/ColorOperation/Multiply", BlendFactor.DstColor, BlendFactor.Zero, "TINT")]
    [InlineData("Materials/Tint/Mask/NoAlphaMask", "DynamicMaterial/ColorOperation/NoAlphaAdditive", BlendFactor.SrcColor, BlendFactor.Zero, "TINT MASK")]
    [InlineData("Materials/Tint/Mask/OverlayMask", "DynamicMaterial/ColorOperation/Overlay", BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, "TINT MASK")]
    public void Shipped_materials_load_by_name_with_their_shader_blend_and_keywords(string path, string shader, BlendFactor source, BlendFactor destination, string keywords)
    {
        using var ui = new UiScene();

        var material = Resources.Load<Material>(path);

        Assert.NotNull(material);
        Assert.Equal(shader, material!.Shader.Name);
        Assert.Equal((source, destination), material.Blend);
        var expected = keywords.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // Both sides are sorted because the order of the keywords carries no meaning here.
        Assert.Equal(expected.Order(), material.EnabledKeywords.Order());
        // Builds the expected flags by setting one bit per keyword: TINT MASK gives the TINT bit
        // combined with the MASK bit. The bit positions are asked of the shader, so the test does
        // not depend on their numbers.
        var bits = expected.Aggregate(0, (flags, k) => flags | (1 << material.Shader.KeywordBit(k)));
        Assert.Equal(bits, material.KeywordFlags);
    }

    [Fact]
    public void Each_draw_carries_its_material_shader_keyword_flags_and_blend()
    {
        using var ui = new UiScene();
        // The three images are added in the order in which their draws are expected, since the
        // comparisons below go by position.
        var mask = ui.Add<Image>("Hole", new Vector2(300, 300), new Vector2(100, 100));
        mask.Material = Resources.Load<Material>("MaskMaterial");
        var dim = ui.Add<Image>("Dim", new Vector2(640, 360), new Vector2(1280, 720));
        dim.Material = Resources.Load<Material>("MaskedMaterial");
        var glow = ui.Add<Image>("Glow", new Vector2(900, 300), new Vector2(50, 50));
        glow.Material = Resources.Load<Material>("Materials/Tint/Mask/AdditiveMask");

        ui.Host.Step();

        var quads = ui.Host.LastFrame!.Commands.OfType<QuadCommand>().Where(q => q.Material is not null).ToList();
        // The factors are read from the quad command and not from its material, which shows that
        // the command itself carries the blend.
        var byShader = quads.Select(q => (q.Material!.Shader.Name, q.Material.KeywordFlags, q.Source, q.Destination)).ToList();
        var effect = Shader.Find("DynamicMaterial/ColorOperation/NoAlphaAdditive")!;
        // The whole list is compared, so an extra, missing or reordered quad fails as well.
        Assert.Equal(
            [
                ("Mask/Write", 0, BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha),
                ("Mask/Outside", 0, BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha),
                ("DynamicMaterial/ColorOperation/NoAlphaAdditive", (1 << effect.KeywordBit("TINT")) | (1 << effect.KeywordBit("MASK")), BlendFactor.SrcAlpha, BlendFactor.One),
            ],
            byShader);
        // Draws that use the plain UI shader are left out, so that the indices 0 to 2 below match
        // the three images.
        var records = ui.Host.LastFrame.Draws.Where(r => r.MaterialName is not null && r.ShaderName != "UI/Default").ToList();
        Assert.Equal(["MaskMaterial", "MaskedMaterial", "AdditiveMask"], records.Select(r => r.MaterialName));
        // The records list keywords in alphabetical order, with MASK before TINT, so this side
        // must be written in that order too.
        Assert.Equal([[], [], ["MASK", "TINT"]], records.Select(r => r.Keywords.ToArray()));
        Assert.Equal((BlendFactor.SrcAlpha, BlendFactor.One), records[2].Blend);
        Assert.Equal((BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha), records[0].Blend);
    }

    [Fact]
    public void A_material_written_by_one_user_reaches_every_user_of_the_loaded_resource()
    {
        using var ui = new UiScene();
        var first = Resources.Load<Material>("Materials/Tint/AlphaTint")!;
        var second = Resources.Load<Material>("Materials/Tint/AlphaTint")!;

        first.SetColor("_Color", Color.Red);

        // Both loads give one object, so a colour written through either is seen by both. Code
        // that wants a private variant has to copy the material first.
        Assert.Same(first, second);
        Assert.Equal(Color.Red, second.Color);
    }

    /// <summary>
    /// The faults are an unknown shader, no shader at all, a texture that does not exist and JSON
    /// that is cut off. The cut-off text offers no name to report, so the last row looks for
    /// Broken, the start of the file name chosen below.
    /// </summary>
    [Theory]
    [InlineData("""{"shader":"No/Such"}""", "No/Such")]
    [InlineData("""{"floats":{"MySrcMode":1}}""", "names no shader")]
    [InlineData("""{"shader":"UI/Default","textures":{"_MainTex2":"Art/Missing"}}""", "Art/Missing")]
    [InlineData("""{"shader":"UI/Default",""", "Broken")]
    public void A_bad_material_file_loads_as_null_with_an_error_naming_the_fault(string json, string expected)
    {
        using var ui = new UiScene();
        // The bad file is meant to log an error, so the host is told to accept errors in this
        // test.
        ui.Host.AllowErrors();
        var assets = Path.Combine(Path.GetTempPath(), "materials-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(assets, "Resources"));
        // The finally block runs even when an assertion fails, so neither the changed path nor the
        // folder is left for later tests.
        try
        {
            AppPaths.Configure(null, assets);
            // The unique part keeps the four rows from sharing a resource path.
            var name = "Broken" + Guid.NewGuid().ToString("N");
            File.WriteAllText(Path.Combine(assets, "Resources", name + ".material.json"), json);

            Assert.Null(Resources.Load<Material>(name));
            Assert.Contains(ui.Host.Errors, e => e.Message.Contains(expected, StringComparison.Ordinal));
        }
        finally
        {
            AppPaths.Configure(null);
            Directory.Delete(assets, recursive: true);
        }
    }
}
