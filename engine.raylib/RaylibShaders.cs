/*
 * Turns a material into raylib shader state: Begin compiles or fetches the program, writes the
 * material's values into its uniforms, enters shader mode and binds the extra textures. Callers
 * ask Handles first, since Compile has sources for just those three programs and throws for the
 * others. After a batch flush within the same shader mode, BindTextures alone restores the
 * samplers. The compiled programs are shared between materials, so uniform values left by one
 * material stay until the next Begin overwrites them. The blur and mask sources are constants that
 * Compile does not use.
 */
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;
using Rl = Raylib_cs;

namespace Quillmar.Engine.Raylib;

/// <summary>
/// The GLSL 330 programs behind the built-in shader names, compiled on first use, and the uniforms each reads from a
/// material. The quad device switches to one of them for effect, scrolling-mask and blurred-background materials.
/// </summary>
internal sealed class RaylibShaders : IDisposable
{
    /// <summary>One Kawase pass: four bilinear taps at a diagonal offset, optionally tinted.</summary>
    internal const string BlurFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 u_TexelSize;
        uniform float u_Offset;
        uniform vec4 u_Tint;
        out vec4 finalColor;
        void main()
        {
            vec2 o = (u_Offset + 0.5) * u_TexelSize;
            vec4 c = texture(texture0, fragTexCoord + vec2(-o.x, -o.y));
            c += texture(texture0, fragTexCoord + vec2(o.x, -o.y));
            c += texture(texture0, fragTexCoord + vec2(-o.x, o.y));
            c += texture(texture0, fragTexCoord + vec2(o.x, o.y));
            finalColor = c * 0.25 * u_Tint * fragColor;
        }
        """;

    /// <summary>Screen-mask reads: inside keeps what the mask covers, outside what it does not.</summary>
    internal const string MaskFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D u_Mask;
        uniform vec2 u_ScreenSize;
        uniform int u_Outside;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            float m = texture(u_Mask, gl_FragCoord.xy / u_ScreenSize).r;
            c.a *= u_Outside == 1 ? 1.0 - m : m;
            finalColor = c;
        }
        """;

    /// <summary>
    /// Screen-mask writes: the mask is one channel, so the coverage (alpha) is written into red; blending then does to
    /// red what it did to alpha in a colour target.
    /// </summary>
    internal const string MaskWriteFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(texture(texture0, fragTexCoord).a * fragColor.a * colDiffuse.a);
        }
        """;

    // The vertex colour is the tint, combined first so the colour operations act on the tinted sprite. Values arrive as the effect code writes them: saturation as an amount taken
    // away (1 - value is the factor), contrast and brightness multiply as factors (1 is neutral), hue in radians.
    // u_Operation: 0 multiplies the tint in, 1 does so and whitens the uncovered parts for multiply blending,
    // 2 overlays the tint, 3 blends it with the layer blend mode u_BlendMode.
    private const string EffectFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D u_Shine;
        uniform sampler2D u_MaskTex;
        uniform int u_Flags;
        uniform int u_Operation;
        uniform int u_BlendMode;
        uniform int u_HasMask;
        uniform float u_Saturation;
        uniform float u_Contrast;
        uniform float u_Hue;
        uniform float u_BrightnessAdd;
        uniform float u_BrightnessMultiply;
        uniform float u_LightSize;
        uniform float u_Intensity;
        uniform float u_OnlyLight;
        uniform float u_LightBump;
        uniform float u_Distortion;
        uniform vec4 u_ColorShiny;
        uniform vec4 u_TexcoordAtlas;
        out vec4 finalColor;

        bool on(int bit) { return (u_Flags & (1 << bit)) != 0; }
        float lum(vec3 c) { return dot(c, vec3(0.3, 0.59, 0.11)); }
        vec3 clipColor(vec3 c)
        {
            float l = lum(c);
            float n = min(min(c.r, c.g), c.b);
            float x = max(max(c.r, c.g), c.b);
            if (n < 0.0) c = l + (c - l) * l / max(l - n, 1e-5);
            if (x > 1.0) c = l + (c - l) * (1.0 - l) / max(x - l, 1e-5);
            return c;
        }
        vec3 setLum(vec3 c, float l) { return clipColor(c + (l - lum(c))); }
        float sat(vec3 c) { return max(max(c.r, c.g), c.b) - min(min(c.r, c.g), c.b); }
        vec3 setSat(vec3 c, float s)
        {
            float n = min(min(c.r, c.g), c.b);
            float x = max(max(c.r, c.g), c.b);
            return x > n ? (c - n) * s / (x - n) : vec3(0.0);
        }
        float overlay(float b, float s) { return b < 0.5 ? 2.0 * b * s : 1.0 - 2.0 * (1.0 - b) * (1.0 - s); }
        float softLight(float b, float s)
        {
            float d = b <= 0.25 ? ((16.0 * b - 12.0) * b + 4.0) * b : sqrt(b);
            return s <= 0.5 ? b - (1.0 - 2.0 * s) * b * (1.0 - b) : b + (2.0 * s - 1.0) * (d - b);
        }
        float burn(float b, float s) { return b >= 1.0 ? 1.0 : s <= 0.0 ? 0.0 : 1.0 - min(1.0, (1.0 - b) / s); }
        float dodge(float b, float s) { return b <= 0.0 ? 0.0 : s >= 1.0 ? 1.0 : min(1.0, b / (1.0 - s)); }
        float vivid(float b, float s) { return s <= 0.5 ? burn(b, 2.0 * s) : dodge(b, 2.0 * s - 1.0); }
        vec3 layerBlend(int mode, vec3 b, vec3 s)
        {
            if (mode == 0) return min(b, s);
            if (mode == 1) return b * s;
            if (mode == 2) return vec3(burn(b.r, s.r), burn(b.g, s.g), burn(b.b, s.b));
            if (mode == 3) return b + s - 1.0;
            if (mode == 4) return lum(s) < lum(b) ? s : b;
            if (mode == 5) return max(b, s);
            if (mode == 6) return 1.0 - (1.0 - b) * (1.0 - s);
            if (mode == 7) return vec3(dodge(b.r, s.r), dodge(b.g, s.g), dodge(b.b, s.b));
            if (mode == 8) return b + s;
            if (mode == 9) return lum(s) > lum(b) ? s : b;
            if (mode == 10) return vec3(overlay(b.r, s.r), overlay(b.g, s.g), overlay(b.b, s.b));
            if (mode == 11) return vec3(softLight(b.r, s.r), softLight(b.g, s.g), softLight(b.b, s.b));
            if (mode == 12) return vec3(overlay(s.r, b.r), overlay(s.g, b.g), overlay(s.b, b.b));
            if (mode == 13) return vec3(vivid(b.r, s.r), vivid(b.g, s.g), vivid(b.b, s.b));
            if (mode == 14) return b + 2.0 * s - 1.0;
            if (mode == 15) return mix(min(b, 2.0 * s), max(b, 2.0 * s - 1.0), step(0.5, s));
            if (mode == 16) return step(1.0, b + s);
            if (mode == 17) return abs(b - s);
            if (mode == 18) return b + s - 2.0 * b * s;
            if (mode == 19) return b - s;
            if (mode == 20) return b / max(s, vec3(1e-5));
            if (mode == 21) return setLum(setSat(s, sat(b)), lum(b));
            if (mode == 22) return setLum(setSat(b, sat(s)), lum(b));
            if (mode == 23) return setLum(s, lum(b));
            if (mode == 24) return setLum(b, lum(s));
            return s;
        }

        void main()
        {
            vec4 c = texture(texture0, fragTexCoord);
            vec3 tint = fragColor.rgb;
            c.a *= fragColor.a;
            bool basic = on(0);
            bool advanced = on(1);
            if (u_Operation == 2)
            {
                c.rgb = vec3(overlay(c.r, tint.r), overlay(c.g, tint.g), overlay(c.b, tint.b));
            }
            else if (u_Operation == 3 && u_BlendMode >= 0)
            {
                c.rgb = clamp(layerBlend(u_BlendMode, c.rgb, tint), 0.0, 1.0);
            }
            else
            {
                c.rgb *= tint;
            }
            if (advanced || on(4))
            {
                const mat3 toYiq = mat3(0.299, 0.596, 0.211, 0.587, -0.274, -0.523, 0.114, -0.322, 0.312);
                const mat3 toRgb = mat3(1.0, 1.0, 1.0, 0.956, -0.272, -1.106, 0.621, -0.647, 1.703);
                vec3 yiq = toYiq * c.rgb;
                float s = sin(u_Hue);
                float k = cos(u_Hue);
                yiq = vec3(yiq.x, yiq.y * k - yiq.z * s, yiq.y * s + yiq.z * k);
                c.rgb = toRgb * yiq;
            }
            if (advanced || on(5))
            {
                float grey = dot(c.rgb, vec3(0.299, 0.587, 0.114));
                c.rgb = mix(vec3(grey), c.rgb, 1.0 - u_Saturation);
            }
            if (advanced || on(6))
            {
                c.rgb = (c.rgb - 0.5) * u_Contrast + 0.5;
            }
            if (basic || on(8))
            {
                c.rgb *= u_BrightnessMultiply;
            }
            if (basic || on(9))
            {
                c.rgb += u_BrightnessAdd;
            }
            if (on(3))
            {
                vec2 local = (fragTexCoord - u_TexcoordAtlas.xy) / max(u_TexcoordAtlas.zw, vec2(1e-5));
                vec2 at = (local - 0.5) / max(u_LightSize * 4.0, 0.05) + 0.5 + vec2((u_Distortion - 0.59) * 2.0, 0.0);
                float inside = step(0.0, at.x) * step(at.x, 1.0) * step(0.0, at.y) * step(at.y, 1.0);
                float light = texture(u_Shine, at).a * inside * u_Intensity * u_ColorShiny.a;
                vec3 lit = c.rgb * (1.0 + light * u_LightBump) + u_ColorShiny.rgb * light;
                c.rgb = mix(lit, u_ColorShiny.rgb * light, u_OnlyLight);
            }
            if (on(2) && u_HasMask == 1)
            {
                c.a *= texture(u_MaskTex, fragTexCoord).a;
            }
            c.rgb = clamp(c.rgb, 0.0, 1.0);
            if (u_Operation == 1)
            {
                c.rgb = mix(vec3(1.0), c.rgb, c.a);
            }
            finalColor = c;
        }
        """;

    // The mask repeats: its coordinate is the sprite's, scaled and offset by "_MainTex2_ST", then scrolled.
    private const string AlphaMaskRepeatFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D u_Mask;
        uniform vec4 u_MaskST;
        uniform vec2 u_Scroll;
        out vec4 finalColor;
        void main()
        {
            vec2 at = fract(fragTexCoord * u_MaskST.xy + u_MaskST.zw + u_Scroll);
            finalColor = texture(texture0, fragTexCoord) * fragColor * texture(u_Mask, at);
        }
        """;

    // The picture under the quad, in screen space; the quad's own texture only shapes it through its alpha. The
    // window's picture is stored top row first (u_FlipY 1), other targets bottom row first like the background.
    private const string BlurredBackgroundFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D u_Background;
        uniform vec2 u_ScreenSize;
        uniform int u_FlipY;
        out vec4 finalColor;
        void main()
        {
            vec2 at = gl_FragCoord.xy / u_ScreenSize;
            if (u_FlipY == 1)
            {
                at.y = 1.0 - at.y;
            }
            vec4 b = texture(u_Background, at);
            finalColor = vec4(b.rgb, 1.0) * fragColor * vec4(1.0, 1.0, 1.0, texture(texture0, fragTexCoord).a);
        }
        """;

    /// <summary>
    /// BlendMode uses this both to pick out the blend-mode keywords and to build the name of the
    /// keyword that counts as mode 0.
    /// </summary>
    private const string BlendModePrefix = "BLENDMODES_MODE_";

    /// <summary>
    /// One entry per program, not per material. Compile fills it and Dispose unloads and empties
    /// it, so this class owns the GL programs in it.
    /// </summary>
    private readonly Dictionary<ShaderProgram, Rl.Shader> m_Compiled = [];

    /// <summary>Whether this class draws materials of that program (the rest use the default program or the device's own).</summary>
    public static bool Handles(Material? material) =>
        material?.Shader.Program is ShaderProgram.Effect or ShaderProgram.AlphaMaskRepeat or ShaderProgram.BlurredBackground;

    /// <summary>Effect programs blend the tint themselves, so the material colour must not be multiplied in first.</summary>
    public static bool TintsInShader(Material? material) => material?.Shader.Program == ShaderProgram.Effect;

    /// <summary>How the effect program combines the tint: the shader name's operation.</summary>
    public static int ColorOperation(Shader shader)
    {
        // The slash is part of the test, so a name that merely ends in "Multiply" without it does
        // not match. The comparison is case-sensitive.
        if (shader.Name.EndsWith("/Multiply", StringComparison.Ordinal))
        {
            // The shader then finishes with mix(white, colour, alpha), because white is neutral
            // under multiply blending. A red of 0.2 at alpha 0.25 becomes 0.8, and at alpha 0
            // becomes 1.
            return 1;
        }

        if (shader.Name.EndsWith("/Overlay", StringComparison.Ordinal))
        {
            // Overlay takes the sprite as base and the tint as source, so a tint of 0.5 changes
            // nothing: base 0.25 gives 2 * 0.25 * 0.5 = 0.25.
            return 2;
        }

        // Operation 3 takes effect only together with a mode from BlendMode; with -1 the shader
        // falls back to multiplying the tint in, just as for 0.
        return shader.Name.EndsWith("PhotoshopBlendModes", StringComparison.Ordinal) ? 3 : 0;
    }

    /// <summary>The layer blend mode (0..24) of the first enabled blend-mode keyword, or -1.</summary>
    public static int BlendMode(Material material)
    {
        // Modes are counted from the DARKEN bit, so the shader must declare its blend-mode
        // keywords on consecutive bits, in the same order as the tests in the GLSL layerBlend
        // function. A keyword inserted between them would shift the later modes.
        var first = material.Shader.KeywordBit(BlendModePrefix + "DARKEN");
        foreach (var keyword in material.EnabledKeywords)
        {
            // The "is var bit" pattern always matches and just names the looked-up bit. Enabled
            // keywords the shader does not declare (negative bit) are passed over, and without a
            // declared DARKEN there is no base to count from, so nothing matches.
            if (keyword.StartsWith(BlendModePrefix, StringComparison.Ordinal) && material.Shader.KeywordBit(keyword) is var bit && bit >= 0 && first >= 0)
            {
                // With DARKEN on bit 10, a keyword on bit 13 gives mode 3, which layerBlend
                // computes as b + s - 1.
                return bit - first;
            }
        }

        // A negative mode fails the shader's u_BlendMode >= 0 test, which selects the plain
        // multiply.
        return -1;
    }

    /// <summary>
    /// Starts the material's program with its uniforms and textures; the caller ends shader mode.
    /// <paramref name="topRowFirst"/>: what is drawn into stores its top row first (the window's picture).
    /// </summary>
    public void Begin(Material material, Func<Texture, uint> upload, Vector2 targetSize, bool topRowFirst)
    {
        // Throws for a program that Handles rejects. The uniforms below are written to the shared
        // GL program at once, while quads are drawn when the batch flushes, so quads still waiting
        // from another material of the same program must be flushed before this call.
        var shader = Compile(material.Shader.Program);
        switch (material.Shader.Program)
        {
            case ShaderProgram.Effect:
                // The shader tests these bits by fixed numbers, so the keyword bits must agree
                // with its on(...) calls. Flags of 9 (bits 0 and 3) switch on both brightness
                // steps and the shine; bit 1 switches on hue, saturation and contrast together.
                SetInt(shader, "u_Flags", material.KeywordFlags);
                SetInt(shader, "u_Operation", ColorOperation(material.Shader));
                SetInt(shader, "u_BlendMode", BlendMode(material));
                // The values are sent whatever the flags are; the shader skips the steps that are
                // off. The steps run in a fixed order: hue, saturation, contrast, brightness
                // factor, brightness offset.
                SetFloat(shader, "u_Saturation", material.GetFloat("_Saturation"));
                // Contrast scales the distance from 0.5: a factor of 2 moves 0.6 to 0.7 and leaves
                // 0.5 where it is.
                SetFloat(shader, "u_Contrast", material.GetFloat("_Contrast"));
                SetFloat(shader, "u_Hue", material.GetFloat("_Hue"));
                // Added after the factor has been applied: 0.4 with a factor of 1.5 and an offset
                // of 0.1 becomes 0.7. The clamp to 0..1 comes only after shine and mask, so values
                // may pass 1 in between.
                SetFloat(shader, "u_BrightnessAdd", material.GetFloat("_BrightnessAdditive"));
                SetFloat(shader, "u_BrightnessMultiply", material.GetFloat("_BrightnessMultiply"));
                // The shine texture is stretched to four times this value, in sprite widths and
                // heights: 0.25 covers the sprite exactly. The shader keeps the stretch at 0.05 or
                // more to avoid dividing by zero.
                SetFloat(shader, "u_LightSize", material.GetFloat("_LightSize"));
                SetFloat(shader, "u_Intensity", material.GetFloat("_Intensity"));
                // Fades between the lit sprite (0) and the shine colour alone (1).
                SetFloat(shader, "u_OnlyLight", material.GetFloat("_OnlyLight"));
                SetFloat(shader, "u_LightBump", material.GetFloat("_LightBump"));
                // Slides the shine sideways by (value - 0.59) * 2. At light size 0.25, 0.59
                // centres it, while 0.09 and 1.09 push it just off either side of the sprite.
                SetFloat(shader, "u_Distortion", material.GetFloat("_Distortion"));
                SetVector(shader, "u_ColorShiny", material.GetVector("_ColorShiny"));
                // Origin (xy) and size (zw) of the sprite in texture coordinates, so the shine
                // follows the sprite and not the whole atlas. With origin 0.25 and size 0.25,
                // coordinate 0.375 becomes 0.5, the middle.
                SetVector(shader, "u_TexcoordAtlas", material.GetVector("_TexcoordAtlas"));
                // Bind skips a null texture, so the shader needs this flag to know that u_MaskTex
                // has nothing to sample. The mask also needs flag bit 2.
                SetInt(shader, "u_HasMask", MaskTexture(material) is null ? 0 : 1);
                break;
            case ShaderProgram.AlphaMaskRepeat:
                // The fallback is scale 1 and offset 0, which lays the mask once over the
                // texture's 0..1 range. With (2, 1, 0.5, 0), a horizontal coordinate of 0.4
                // becomes 1.3 and wraps to 0.3.
                SetVector(shader, "u_MaskST", material.HasProperty("_MainTex2_ST") ? material.GetVector("_MainTex2_ST") : new Vector4(1f, 1f, 0f, 0f));
                // Scroll is added after scaling, so it counts in mask repeats: 0.5 moves by half a
                // repeat, and a whole number looks the same as 0. The property names are lookup
                // keys and must match the material's spelling.
                Rl.Raylib.SetShaderValue(shader, Location(shader, "u_Scroll"), new System.Numerics.Vector2(material.GetFloat("_OffestX"), material.GetFloat("_OffestY")), Rl.ShaderUniformDataType.Vec2);
                break;
            case ShaderProgram.BlurredBackground:
                // The shader divides the fragment's pixel position by this, so it must be the
                // pixel size of the target being drawn into. On a target 1280 wide, x = 640 reads
                // the background at 0.5.
                Rl.Raylib.SetShaderValue(shader, Location(shader, "u_ScreenSize"), new System.Numerics.Vector2(targetSize.x, targetSize.y), Rl.ShaderUniformDataType.Vec2);
                SetInt(shader, "u_FlipY", topRowFirst ? 1 : 0);
                break;
        }

        // Entering shader mode can flush the batch, which drops extra texture bindings. That is
        // why the textures are bound after this call and not with the uniforms above.
        Rl.Raylib.BeginShaderMode(shader);
        BindTextures(material, upload);
    }

    /// <summary>
    /// Binds the extra textures again: the batch forgets them at every flush, and a global texture may have changed.
    /// </summary>
    public void BindTextures(Material material, Func<Texture, uint> upload)
    {
        // The samplers are set on this material's program, so the material must be the one whose
        // shader mode is active. After Begin this is a plain cache lookup.
        var shader = Compile(material.Shader.Program);
        switch (material.Shader.Program)
        {
            case ShaderProgram.Effect:
                // Without SHINY and "_MaskTex", the same texture is bound here and as the mask
                // below; the flags decide which sampler is read.
                Bind(shader, "u_Shine", material.GetTexture("_MainTex2"), upload);
                Bind(shader, "u_MaskTex", MaskTexture(material), upload);
                break;
            case ShaderProgram.AlphaMaskRepeat:
                // The mask multiplies all four channels, so its colour tints the sprite as well as
                // shaping its alpha.
                Bind(shader, "u_Mask", material.GetTexture("_MainTex2"), upload);
                break;
            case ShaderProgram.BlurredBackground:
                Bind(shader, "u_Background", BackgroundTexture(material), upload);
                break;
        }
    }

    /// <summary>The global texture a blurred-background material names ("_blurTexture" unless it says otherwise).</summary>
    public static Texture? BackgroundTexture(Material material)
    {
        var id = Rendering.Shader.PropertyId("_TextureName");
        // A missing entry or a value that is not a string ends up as null here and takes the
        // default name.
        var name = material.Values.FirstOrDefault(v => v.Key == id).Value as string ?? "_blurTexture";
        return material.GetTexture(name);
    }

    /// <summary>
    /// Unloading calls into OpenGL, so this must run while the window and its context still exist.
    /// </summary>
    public void Dispose()
    {
        foreach (var shader in m_Compiled.Values)
        {
            Rl.Raylib.UnloadShader(shader);
        }

        // Emptying the cache keeps a second Dispose from unloading the same handles again, and
        // keeps Compile from returning a dead one.
        m_Compiled.Clear();
    }

    // The shine owns "_MainTex2" while shining; the mask then needs "_MaskTex".
    private static Texture? MaskTexture(Material material) =>
        material.GetTexture("_MaskTex") ?? (material.IsKeywordEnabled("SHINY") ? null : material.GetTexture("_MainTex2"));

    /// <summary>
    /// A uniform that the GLSL compiler dropped as unused gives -1, and setting a value there has
    /// no effect, so a misspelt name goes by without an error.
    /// </summary>
    private static int Location(Rl.Shader shader, string name) => Rl.Raylib.GetShaderLocation(shader, name);

    /// <summary>
    /// The data type must match the GLSL declaration: OpenGL rejects an int sent to a float uniform
    /// and keeps the old value.
    /// </summary>
    private static void SetInt(Rl.Shader shader, string name, int value) =>
        Rl.Raylib.SetShaderValue(shader, Location(shader, name), value, Rl.ShaderUniformDataType.Int);

    private static void SetFloat(Rl.Shader shader, string name, float value) =>
        Rl.Raylib.SetShaderValue(shader, Location(shader, name), value, Rl.ShaderUniformDataType.Float);

    /// <summary>
    /// Converts the engine's vector to four consecutive floats in x, y, z, w order, the layout a
    /// vec4 uniform is read from.
    /// </summary>
    private static void SetVector(Rl.Shader shader, string name, Vector4 value) =>
        Rl.Raylib.SetShaderValue(shader, Location(shader, name), new System.Numerics.Vector4(value.x, value.y, value.z, value.w), Rl.ShaderUniformDataType.Vec4);

    /// <summary>
    /// Attaches one extra texture to a sampler of the program until the next batch flush.
    /// </summary>
    private static void Bind(Rl.Shader shader, string name, Texture? texture, Func<Texture, uint> upload)
    {
        // With no texture the sampler is left alone; for the effect mask, u_HasMask keeps the
        // shader from reading it.
        if (texture is null)
        {
            return;
        }

        // Runs at every bind, so the callback is asked for the same texture many times, again
        // after each flush.
        var id = upload(texture);
        // Raylib wants its own texture struct, but binding uses just the id; size and format
        // merely complete it. The struct owns nothing, and Dispose does not unload the texture.
        var native = new Rl.Texture2D { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
        Rl.Raylib.SetShaderValueTexture(shader, Location(shader, name), native);
    }

    /// <summary>
    /// Returns the cached program or builds it on first request, which needs a live OpenGL context.
    /// </summary>
    private Rl.Shader Compile(ShaderProgram program)
    {
        if (!m_Compiled.TryGetValue(program, out var shader))
        {
            // A new program needs an arm here, a place in Handles, and cases in both Begin and
            // BindTextures.
            var source = program switch
            {
                ShaderProgram.Effect => EffectFragment,
                ShaderProgram.AlphaMaskRepeat => AlphaMaskRepeatFragment,
                ShaderProgram.BlurredBackground => BlurredBackgroundFragment,
                _ => throw new ArgumentOutOfRangeException(nameof(program), program, "No program of its own."),
            };
            // A null vertex source selects raylib's default vertex shader, which supplies the
            // fragTexCoord and fragColor inputs these fragments declare. GLSL errors are reported
            // in raylib's log, not as an exception.
            shader = Rl.Raylib.LoadShaderFromMemory(null!, source);
            m_Compiled[program] = shader;
        }

        return shader;
    }
}
