/*
 * Tests the effect component that picks and drives the material of a UI renderer. A typical test
 * builds a headless scene, adds the component to an image, sets effect values, steps the host and
 * reads the material the image then holds. Plain blend, tint and mask settings lead to materials
 * shared between components, while further effects lead to a material of the component's own with
 * matching keywords. Material changes are read after a step, except around switching the component
 * on or off, which acts at once. The last tests cover the colour code string and the static colour
 * helpers.
 */
using System.Globalization;
using Quillmar.Engine.Animation;
using Quillmar.Engine.Assets;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.UI;
using Quillmar.Framework.Visuals.DynamicMaterial.Material.Core;
using Effect = Quillmar.Framework.Visuals.DynamicMaterial.DynamicMaterial;

namespace Quillmar.Presentation.Tests.Visuals;

public sealed class DynamicMaterialTests
{
    /// <summary>
    /// A row with a shared path expects that very asset; the others expect an own material with the
    /// given shader and keywords. Mask or shine joined with an effect moves the choice to the
    /// MaskShiny shaders. Alpha blending uses the NoAlphaAdditive shader there, as the shine row
    /// shows, because no blend mode is set in that row.
    /// </summary>
    [Theory]
    [InlineData("defaults", "Materials/Default/Alpha", null, "")]
    [InlineData("tint", "Materials/Tint/AlphaTint", null, "")]
    [InlineData("tint and mask", "Materials/Tint/Mask/AlphaMask", null, "")]
    [InlineData("multiply", "Materials/Default/Multiply", null, "")]
    [InlineData("additive saturation", null, "DynamicMaterial/ColorOperation/NoAlphaAdditive", "SATURATION")]
    [InlineData("multiply contrast and tint", null, "DynamicMaterial/ColorOperation/Multiply", "CONTRAST TINT")]
    [InlineData("mask and hue", null, "DynamicMaterial/ColorOperation/MaskShiny/NoAlphaAdditive", "HUE MASK")]
    [InlineData("shine", null, "DynamicMaterial/ColorOperation/MaskShiny/NoAlphaAdditive", "SHINY")]
    [InlineData("overlay shine and brightness", null, "DynamicMaterial/ColorOperation/MaskShiny/Overlay", "BASIC SHINY")]
    [InlineData("soft light with hue", null, "DynamicMaterial/PhotoshopBlendModes", "ADVANCED BLENDMODES_MODE_SOFTLIGHT")]
    public void The_renderer_gets_the_cheapest_material_that_shows_the_enabled_effects(string setting, string? shared, string? shader, string keywords)
    {
        using var scene = new EffectScene();
        var image = scene.Image();
        var effect = image.Object.AddComponent<Effect>();
        switch (setting)
        {
            case "tint":
                effect.Color = Color.Red;
                break;
            case "tint and mask":
                effect.Color = Color.Red;
                effect.MaskEnabled = true;
                break;
            case "multiply":
                effect.SetBlendMode(BlendModeFast.BlendMode.Multiply);
                break;
            case "additive saturation":
                // The property is assigned here where other cases call SetBlendMode, so both ways
                // of setting a mode have to reach the material by the next step.
                effect.BlendMode = BlendModeFast.BlendMode.Additive;
                effect.Saturation = -0.5f;
                break;
            case "multiply contrast and tint":
                effect.SetBlendMode(BlendModeFast.BlendMode.Multiply);
                effect.Contrast = 0.5f;
                effect.Color = Color.Green;
                break;
            case "mask and hue":
                effect.MaskEnabled = true;
                effect.Hue = 0.5f;
                break;
            case "shine":
                effect.SetShiny(true);
                break;
            case "overlay shine and brightness":
                effect.SetBlendMode(BlendModeFast.BlendMode.Overlay);
                effect.SetShiny(true);
                // Additive brightness has to show up as the BASIC keyword beside SHINY; neither
                // effect may push the other out.
                effect.BrightnessAddictive = 0.2f;
                break;
            case "soft light with hue":
                // SoftLight comes from `_BlendMode`, the second of two enums. Its modes share one
                // shader, which is told apart by the ADVANCED keyword and one keyword per mode.
                effect.SetBlendMode(BlendModeFast._BlendMode.SoftLight);
                effect.Hue = 1f;
                break;
        }

        scene.Host.Step();

        var material = image.Material!;
        // The component's own answer and the renderer's material must be one object, or callers
        // that edit the material through the component would change something that isn't shown.
        Assert.Same(material, effect.GetMaterial());
        if (shared is not null)
        {
            // Identity is the point here: a copy with equal values would pass an equality check on
            // its contents but would no longer be shared.
            Assert.Same(Resources.Load<Material>(shared), material);
            return;
        }

        Assert.NotSame(SharedMaterial.Instance.ALPHA, material);
        Assert.Equal(shader, material.Shader.Name);
        // Both sides are sorted because the order in which keywords were enabled doesn't matter. A
        // missing or surplus keyword still fails.
        Assert.Equal(keywords.Split(' ').Order(), material.EnabledKeywords.Order());
    }

    [Fact]
    public void Default_settings_write_no_effect_value_into_the_shared_alpha_material()
    {
        using var scene = new EffectScene();
        var alpha = SharedMaterial.Instance.ALPHA;
        // The values are copied into a new dictionary before the component exists, so a later
        // write to the shared material can't change the expected side too.
        var before = alpha.Values.ToDictionary(v => v.Key, v => v.Value);
        scene.Image().Object.AddComponent<Effect>();

        // Several frames run, so a write made after the first update would be caught as well.
        scene.Host.Step(3);

        foreach (var property in new[] { "_Saturation", "_Contrast", "_Hue", "_BrightnessAdditive", "_BrightnessMultiply" })
        {
            // The values are keyed by property id, so the name is converted first. A property that
            // the material doesn't hold would throw here instead of passing unnoticed.
            Assert.Equal(before[Shader.PropertyId(property)], alpha.GetFloat(property));
        }
    }

    [Fact]
    public void Saturation_in_additive_mode_writes_the_blend_factors_and_the_inverted_value()
    {
        using var scene = new EffectScene();
        var image = scene.Image();
        var effect = image.Object.AddComponent<Effect>();
        effect.SetBlendMode(BlendModeFast.BlendMode.Additive);
        effect.SetSaturation(-0.5f);
        scene.Host.Step();

        var material = image.Material!;
        // The component's -0.5 arrives as 0.5, since saturation is written with its sign turned.
        // The blend factors are stored as plain floats, and the next assertion checks that the
        // material's blend state agrees with them.
        Assert.Equal((5f, 1f, 0.5f), (material.GetFloat("MySrcMode"), material.GetFloat("MyDstMode"), material.GetFloat("_Saturation")));
        Assert.Equal((BlendFactor.SrcAlpha, BlendFactor.One), material.Blend);
    }

    /// <summary>
    /// Positive and negative amounts are scaled differently. Saturation -0.5 becomes 0.5 (times -1)
    /// but 0.5 becomes -1.5 (times -3). Contrast -0.5 and 0 become 0.5 and 1, which is one plus the
    /// amount, while 0.5 jumps to 6. Additive brightness passes through unchanged, and a hue of 1
    /// becomes pi.
    /// </summary>
    [Theory]
    [InlineData("saturation", -0.5f, "_Saturation", 0.5f)]
    [InlineData("saturation", 0.5f, "_Saturation", -1.5f)]
    [InlineData("contrast", 0.5f, "_Contrast", 6f)]
    [InlineData("contrast", -0.5f, "_Contrast", 0.5f)]
    [InlineData("contrast", 0f, "_Contrast", 1f)]
    [InlineData("brightness multiply", 0.2f, "_BrightnessMultiply", 2f)]
    [InlineData("brightness multiply", -0.2f, "_BrightnessMultiply", 0.8f)]
    [InlineData("brightness additive", 0.3f, "_BrightnessAdditive", 0.3f)]
    [InlineData("hue", 1f, "_Hue", 3.14159f)]
    public void Effect_values_are_written_in_the_form_the_program_reads(string value, float amount, string property, float written)
    {
        using var scene = new EffectScene();
        var image = scene.Image();
        var effect = image.Object.AddComponent<Effect>();

        // Another effect keeps the component on its own material whatever the value under test is.
        effect.SetBrightnessAddictive(value == "brightness additive" ? 0f : 0.05f);
        // For the additive brightness case the helper value was zero, so the amount set below is
        // the one that both enables the effect and is measured.
        switch (value)
        {
            case "saturation":
                effect.SetSaturation(amount);
                break;
            case "contrast":
                effect.SetContrast(amount);
                break;
            case "brightness multiply":
                effect.SetBrightnessMultiply(amount);
                break;
            case "brightness additive":
                effect.SetBrightnessAddictive(amount);
                break;
            case "hue":
                effect.SetHue(amount);
                break;
        }

        scene.Host.Step();

        // Compared to five decimals, because scaled floats such as the hue's pi don't match the
        // short literals bit for bit.
        Assert.Equal(written, image.Material!.GetFloat(property), 5);
    }

    [Fact]
    public void Switching_advanced_modes_swaps_their_keywords_on_the_same_material()
    {
        using var scene = new EffectScene();
        var image = scene.Image();
        var effect = image.Object.AddComponent<Effect>();
        effect.SetBlendMode(BlendModeFast._BlendMode.SoftLight);
        // The hue is set once and not touched again, so the own material exists before the mode
        // changes.
        effect.SetHue(1f);
        scene.Host.Step();
        var material = image.Material!;
        Assert.Equal(3.14159f, material.GetFloat("_Hue"), 5);

        effect.SetBlendMode(BlendModeFast._BlendMode.Screen);
        scene.Host.Step();

        // The mode change must reuse the material. Because it is the same object, the old mode's
        // keyword has to be switched off explicitly or two modes would be enabled together, while
        // ADVANCED stays on for both.
        Assert.Same(material, image.Material);
        Assert.False(material.IsKeywordEnabled("BLENDMODES_MODE_SOFTLIGHT"));
        Assert.True(material.IsKeywordEnabled("BLENDMODES_MODE_SCREEN"));
        Assert.True(material.IsKeywordEnabled("ADVANCED"));
    }

    [Fact]
    public void Turning_the_shine_off_returns_to_the_shared_material_and_on_again_reuses_the_own_one()
    {
        using var scene = new EffectScene();
        var image = scene.Image();
        var effect = image.Object.AddComponent<Effect>();
        effect.SetShiny(true);
        scene.Host.Step();
        // Kept for the last assertion: the own material must outlive the time in which the shared
        // one is shown.
        var shine = image.Material;

        effect.SetShiny(false);
        scene.Host.Step();
        Assert.Same(SharedMaterial.Instance.ALPHA, image.Material);

        effect.SetShiny(true);
        scene.Host.Step();
        Assert.Same(shine, image.Material);
    }

    [Fact]
    public void Disabling_shows_the_default_material_and_enabling_restores_the_effect()
    {
        using var scene = new EffectScene();
        var image = scene.Image();
        var effect = image.Object.AddComponent<Effect>();
        effect.SetSaturation(-1f);
        scene.Host.Step();
        var own = image.Material;

        effect.Enabled = false;
        // No step lies between the switch and this check, so disabling has to clear the renderer's
        // material immediately. Null makes the renderer fall back to its default.
        Assert.Null(image.Material);
        // A value changed while disabled must be remembered without bringing the material back,
        // even when a frame passes.
        effect.SetContrast(0.5f);
        scene.Host.Step();
        Assert.Null(image.Material);

        effect.Enabled = true;
        // Enabling also acts without a step: the earlier own material returns, already carrying
        // the contrast set in between, 0.5 written as 6.
        Assert.Same(own, image.Material);
        Assert.Equal(6f, own!.GetFloat("_Contrast"));
    }

    [Fact]
    public void A_write_to_a_shared_tint_material_reaches_every_component_using_it()
    {
        using var scene = new EffectScene();
        var first = scene.Image("First");
        var second = scene.Image("Second");
        first.Object.AddComponent<Effect>().SetColor(Color.Red);
        var other = second.Object.AddComponent<Effect>();
        other.SetColor(Color.Red);
        scene.Host.Step();

        // Only the second component changes its colour, yet the first image is the one read below.
        // Both hold the same tint material, so the last write wins for each.
        other.SetColor(Color.Blue);
        scene.Host.Step();

        Assert.Same(first.Material, second.Material);
        Assert.Equal(Color.Blue, first.Material!.GetColor("_Color"));
    }

    [Fact]
    public void A_colour_set_on_the_renderer_is_adopted_as_the_tint_within_a_second()
    {
        using var scene = new EffectScene();
        var image = scene.Image();
        var effect = image.Object.AddComponent<Effect>();
        // The component runs for a while first, so the colour change below meets one that has
        // settled and not one that is still starting.
        scene.Host.StepSeconds(2);

        image.Color = Color.Green;
        // Slightly more than one second, which leaves room for a check that comes round once a
        // second.
        scene.Host.StepSeconds(1.05);

        Assert.Equal(Color.Green, effect.Color);
        Assert.Same(SharedMaterial.Instance.ALPHA_TINT, image.Material);
    }

    [Fact]
    public void DoColor_stops_a_running_colour_tween_where_it_is_and_starts_from_there()
    {
        using var scene = new EffectScene();
        var image = scene.Image();
        var effect = image.Object.AddComponent<Effect>();
        effect.DoColor(Color.Red, 1f);
        scene.Host.StepSeconds(0.5);
        var midway = effect.Color;
        // Proves that the first tween had moved the colour before it is replaced; otherwise the
        // restart would be tested from the initial white.
        Assert.NotEqual(Color.White, midway);

        effect.DoColor(Color.Blue, 1f);
        // One active tween means the red one was ended. If both ran on, they would write the same
        // colour in turn and the final value would depend on their order.
        Assert.Equal(1, Tweens.ActiveCount);
        // Longer than the one-second tween, so its end value is reached and the tween is gone.
        scene.Host.StepSeconds(1.2);

        Assert.Equal(Color.Blue, effect.Color);
        Assert.Equal(Color.Blue, image.Color);
        Assert.False(Tweens.IsTweening(effect));
    }

    /// <summary>
    /// The code has nine fields split by bars. The first tells whether a fast blend mode is used,
    /// then come the mode name, the saturation and the colour as RGBA hex; the eighth is the
    /// contrast and the last the mask.
    /// </summary>
    [Fact]
    public void A_colour_code_sets_the_whole_effect_set()
    {
        using var scene = new EffectScene();
        var image = scene.Image();
        var effect = image.Object.AddComponent<Effect>();
        Assert.Equal("On|Alpha|0|FFFFFFFF|0|0|0|0|Off", effect.GetColorCode());

        effect.SetColorCode("On|Multiply|0|FF0000FF|0|0|0|0|On");
        scene.Host.Step();

        Assert.True(effect.FastBlendModes);
        Assert.Equal(BlendModeFast.BlendMode.Multiply, effect.BlendMode);
        Assert.Equal(Color.Red, effect.Color);
        Assert.True(effect.MaskEnabled);
        // Multiply, a tint and the mask together are still covered by a shared material, so
        // setting everything through a code must not create an own one.
        Assert.Same(SharedMaterial.Instance.MULTIPLY_TINT_MASK, image.Material);
        Assert.Equal("On|Multiply|0|FF0000FF|0|0|0|0|On", effect.ColorCode);
    }

    /// <summary>
    /// The rows break one thing each: eight fields instead of nine, a colour that isn't hex, an
    /// unknown mode name and a saturation that isn't a number.
    /// </summary>
    [Theory]
    [InlineData("On|Multiply|0|FF0000FF|0|0|0|0", "DYNAMIC MATERIAL INVALID COLOR CODE")]
    [InlineData("On|Multiply|0|NOTACOLOR|0|0|0|0|On", "DYNAMIC MATERIAL INVALID COLOR CODE: ")]
    [InlineData("On|Sideways|0|FF0000FF|0|0|0|0|On", "DYNAMIC MATERIAL INVALID COLOR CODE: ")]
    [InlineData("On|Multiply|half|FF0000FF|0|0|0|0|On", "DYNAMIC MATERIAL INVALID COLOR CODE: ")]
    public void A_malformed_colour_code_is_logged_and_rewritten_from_the_current_values(string code, string warning)
    {
        using var scene = new EffectScene();
        var effect = scene.Image().Object.AddComponent<Effect>();
        // A value other than the default shows that the rewritten code comes from the component's
        // state and not from a fixed default string.
        effect.SetSaturation(0.25f);

        effect.SetColorCode(code);

        Assert.Contains(scene.Host.LogEntries, e => e.Message.StartsWith(warning, StringComparison.Ordinal));
        Assert.Equal("On|Alpha|0.25|FFFFFFFF|0|0|0|0|Off", effect.ColorCode);
        // A bad code is refused as a whole. In the row with the bad colour, Multiply and On are
        // valid by themselves, yet the mode stays Alpha and the mask stays off.
        Assert.Equal((BlendModeFast.BlendMode.Alpha, Color.White, false), (effect.BlendMode, effect.Color, effect.MaskEnabled));
    }

    [Fact]
    public void Colour_codes_read_back_the_same_in_a_comma_decimal_language()
    {
        var culture = CultureInfo.CurrentCulture;
        // German formatting would write 1,25, and would read the point in 1.25 as a group
        // separator, giving 125. Both writing and reading must therefore ignore the current
        // culture.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            using var scene = new EffectScene();
            var effect = scene.Image().Object.AddComponent<Effect>();
            effect.SetBlendMode(BlendModeFast._BlendMode.Difference);
            effect.SetSaturation(-0.5f);
            effect.SetContrast(1.25f);
            var code = effect.GetColorCode();
            Assert.Equal("Off|Difference|-0.5|FFFFFFFF|0|0|0|1.25|Off", code);

            var copy = scene.Image("Copy").Object.AddComponent<Effect>();
            copy.SetColorCode(code);

            Assert.Equal((false, BlendModeFast._BlendMode.Difference, -0.5f, 1.25f), (copy.FastBlendModes, copy._BlendMode, copy.Saturation, copy.Contrast));
        }
        finally
        {
            // Restored even when an assertion throws, so that later tests on this thread don't
            // inherit the German culture.
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Theory]
    [InlineData(1f, 1f, 1f, 1f, -778043392)]
    [InlineData(0f, 0f, 0f, 0f, 0)]
    public void Colours_are_compared_by_the_hash_of_their_float_bits(float r, float g, float b, float a, int hash)
    {
        Assert.Equal(hash, DynamicShaderCore.ColorHash(new Color(r, g, b, a)));
        // Negative zero has a different sign bit but equals zero, so it must hash the same;
        // otherwise equal colours would be taken for a change.
        Assert.Equal(DynamicShaderCore.ColorHash(new Color(0f, 0f, 0f, 0f)), DynamicShaderCore.ColorHash(new Color(-0f, 0f, -0f, 0f)));
    }

    /// <summary>
    /// 0.5 × 255 is 127.5 and rounds up to 128, hex 80, where cutting off would give 7F. 0.00196 ×
    /// 255 is 0.4998, just under a half, and stays 00. 1.2 and -0.1 are limited to FF and 00.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 0f, 1f, "FF8000FF")]
    [InlineData(0.00196f, 1.2f, -0.1f, 0.5f, "00FF0080")]
    public void The_fast_html_form_rounds_halves_away_from_zero_and_clamps(float r, float g, float b, float a, string html) =>
        Assert.Equal(html, Effect.ToHtmlStringRGBAFast(new Color(r, g, b, a)));
}
