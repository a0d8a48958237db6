/*
 * Draws one quad per case with a built-in shader program and compares one screenshot pixel with
 * the colour that the material, tint and blend factors should give. Check builds its materials,
 * some through Effect, and its textures, then takes a table of cases through one backend: render,
 * capture, present, decode, compare. The cases share the white sprite and the global blur texture,
 * which is set before the loop and cleared after it.
 */
using Quillmar.Engine.Assets;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;

using Quillmar.Engine.Raylib.Tests.Window;

namespace Quillmar.Engine.Raylib.Tests.Shaders;

/// <summary>
/// The built-in programs compile and colour pixels as their materials say. Raylib opens one window per process, so the
/// window test runs these cases in its own window: each draws one quad on a grey background.
/// </summary>
internal static class ShaderWindowCases
{
    public static void Check(RaylibBackend backend)
    {
        var white = Solid(new Color32(255, 255, 255, 255));
        // The left texel is opaque and the right one transparent. Point filtering keeps a hard
        // edge between them, so a sample is either fully shown or fully hidden.
        var halfMask = new Texture(2, 1) { Filter = FilterMode.Point };
        halfMask.SetPixels32([new Color32(255, 255, 255, 255), new Color32(255, 255, 255, 0)]);
        halfMask.Apply();

        // Full red comes out as 76 in each channel because 0.299 × 255 is about 76, the usual luma
        // weight of red.
        var saturation = Effect("DynamicMaterial/ColorOperation/NoAlphaAdditive", "SATURATION");
        saturation.SetFloat("_Saturation", 1f);
        var brighter = Effect("DynamicMaterial/ColorOperation/NoAlphaAdditive", "BRIGHTNESS_MULTIPLY");
        brighter.SetFloat("_BrightnessMultiply", 0.5f);
        var difference = Effect("DynamicMaterial/PhotoshopBlendModes", "ADVANCED", "BLENDMODES_MODE_DIFFERENCE");
        var multiply = Effect("DynamicMaterial/ColorOperation/Multiply", "TINT");
        var scrolling = new Material(Shader.Find("qm/AlphaMaskRepeat")!);
        scrolling.SetTexture("_MainTex2", halfMask);
        // Half the width is one texel of the mask: the pixel checked at u 0.25 reads the mask at
        // 0.75, the transparent texel, and the grey background stays.
        scrolling.SetFloat("_OffestX", 0.5f);
        var inside = new Material(Shader.Find("Mask/Inside")!);
        var shining = Effect("DynamicMaterial/ColorOperation/NoAlphaAdditive", "SHINY");
        shining.SetTexture("_MainTex2", white);
        shining.SetFloat("_Distortion", 0.59f);
        // Differs from the material above only in leaving _Distortion unset, so the pair shows
        // that this value moves the shine. Without shine the tint alone remains: 0.25 × 255 is
        // about 64.
        var shineAway = Effect("DynamicMaterial/ColorOperation/NoAlphaAdditive", "SHINY");
        shineAway.SetTexture("_MainTex2", white);
        var background = new Material(Shader.Find("UI/BlurredBackground")!);
        Shader.SetGlobalTexture("_blurTexture", Solid(new Color32(255, 0, 0, 255)));

        var grey = new Color32(128, 128, 128, 255);
        (Material Material, Color Tint, Color32 Expected, string Case)[] cases =
        [
            (saturation, Color.Red, new Color32(76, 76, 76, 255), "saturation taken away leaves the grey of red"),
            (brighter, new Color(0.8f, 0.4f, 0.2f), new Color32(102, 51, 26, 255), "brightness multiply is a factor"),
            (difference, Color.Red, new Color32(0, 255, 255, 255), "the difference blend mode of red over white"),
            (multiply, Color.Red, new Color32(128, 0, 0, 255), "multiply blending darkens what is under it"),
            (scrolling, Color.White, grey, "the scrolled mask hides the left half"),
            (inside, Color.White, grey, "an inside draw shows nothing while no mask is written"),
            (shining, new Color(0.25f, 0.25f, 0.25f), new Color32(255, 255, 255, 255), "the shine over the sprite lights it"),
            (shineAway, new Color(0.25f, 0.25f, 0.25f), new Color32(64, 64, 64, 255), "the shine starts off the sprite"),
            (background, Color.White, new Color32(255, 0, 0, 255), "the background reads the global blur texture"),
        ];

        foreach (var (material, tint, expected, name) in cases)
        {
            var frame = new RenderFrame { ClearColor = new Color(0.5f, 0.5f, 0.5f) };
            var (source, destination) = material.Blend;
            // The quad covers pixels 0 to 100 from the bottom-left corner with the whole texture,
            // so pixel (25, 50) lies in its left half at mid height.
            frame.Commands.Add(new QuadCommand(Quad.FromRect(new Rect(0, 0, 100, 100), new Rect(0, 0, 1, 1)), white, tint, material, source, destination, null));
            backend.Render(frame);
            var png = backend.CaptureScreenshotPng();
            backend.Present();

            var shot = RaylibCodecs.Instance.Decode(png!);
            AssertNear(expected, Screenshot.Pixel(shot, 25, 50), name);
        }

        Shader.SetGlobalTexture("_blurTexture", null);
    }

    // Alpha blending, so the colour the program gives is the colour on screen.
    private static Material Effect(string shader, params string[] keywords)
    {
        var material = new Material(Shader.Find(shader)!);
        // The Multiply shader keeps its own blend factors, since its case needs the background to
        // count: grey 128 times red gives (128, 0, 0).
        if (!shader.EndsWith("/Multiply", StringComparison.Ordinal))
        {
            material.SetFloat(Shader.SourceBlendProperty, (float)BlendFactor.SrcAlpha);
            material.SetFloat(Shader.DestinationBlendProperty, (float)BlendFactor.OneMinusSrcAlpha);
        }

        foreach (var keyword in keywords)
        {
            material.EnableKeyword(keyword);
        }

        return material;
    }

    internal static Texture Solid(Color32 colour)
    {
        var texture = new Texture(4, 4);
        // SetPixels32 gets one colour for each of the 4 × 4 texels. With a single colour, neither
        // filtering nor the sampled position can change the result.
        texture.SetPixels32([.. Enumerable.Repeat(colour, 16)]);
        texture.Apply();
        return texture;
    }

    private static void AssertNear(Color32 expected, Color32 actual, string name)
    {
        // Each colour channel may be off by 3, which absorbs rounding such as 0.5 × 255 = 127.5
        // read as 127 or 128. Alpha is not compared.
        var near = Math.Abs(expected.r - actual.r) <= 3 && Math.Abs(expected.g - actual.g) <= 3 && Math.Abs(expected.b - actual.b) <= 3;
        Assert.True(near, $"{name}: expected {expected}, got {actual}");
    }
}
