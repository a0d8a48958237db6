/*
 * Loads a fixed set of materials and looks up a fixed set of shaders in one private constructor,
 * then hands them out as read-only fields or by blend mode. Callers come in through Instance,
 * which asks PerHost for the set of the current engine host and builds it when there is none yet.
 * GetFast, GetTint and GetMaskTint then map a mode to its plain, tinted or masked material.
 * Callers should ask Instance again rather than keep the set in a static field, which would
 * outlive the host.
 */
using Quillmar.Engine;
using Quillmar.Engine.Assets;
using Quillmar.Engine.Rendering;

namespace Quillmar.Framework.Visuals.DynamicMaterial.Material.Core;

using Material = Quillmar.Engine.Rendering.Material;

/// <summary>
/// The effect materials every renderer may share (plain, tint and tint-with-mask of each fast blend mode) and the
/// effect shaders that component-owned materials are made from. Built once per running engine host, on first use.
/// </summary>
public sealed class SharedMaterial
{
    /// <summary>
    /// The readonly fields fix which material is held, not what is in it: a property written to one
    /// of these shows on the renderers that draw with it. FILL is reached by its field only, as the
    /// three mode lookups do not return it.
    /// </summary>
    public readonly Material FILL;
    public readonly Material NO_ALPHA;
    public readonly Material ALPHA;
    public readonly Material ADDITIVE;
    public readonly Material MULTIPLY;
    public readonly Material OVERLAY;
    public readonly Material NO_ALPHA_TINT;
    public readonly Material ALPHA_TINT;
    public readonly Material ADDITIVE_TINT;
    public readonly Material MULTIPLY_TINT;
    public readonly Material OVERLAY_TINT;
    public readonly Material NO_ALPHA_TINT_MASK;
    public readonly Material ALPHA_TINT_MASK;
    public readonly Material ADDITIVE_TINT_MASK;
    public readonly Material MULTIPLY_TINT_MASK;
    public readonly Material OVERLAY_TINT_MASK;
    public readonly Shader SHADER_NO_ALPHA_ADD_COLOR_OPERATION;
    public readonly Shader SHADER_MUTIPLY_COLOR_OPERATION;
    public readonly Shader SHADER_OVERLAY_COLOR_OPERATION;
    public readonly Shader SHADER_NO_ALPHA_ADD_COLOR_OPERATION_MASK_SHINY;
    public readonly Shader SHADER_MUTIPLY_COLOR_OPERATION_MASK_SHINY;
    public readonly Shader SHADER_OVERLAY_COLOR_OPERATION_MASK_SHINY;
    public readonly Shader PHOTOSHOP_BLENDMODE;
    public readonly Material MATERIAL_DEFAULT_SPRITE;

    /// <summary>
    /// The first missing asset throws out of the constructor, so no caller receives a set with a
    /// null field. Nothing in here may read Instance: PerHost stores the value only after the
    /// constructor returns, so on first use that would start it again without end.
    /// </summary>
    private SharedMaterial()
    {
        FILL = Load("Materials/Default/Fill");
        NO_ALPHA = Load("Materials/Default/NoAlpha");
        ALPHA = Load("Materials/Default/Alpha");
        ADDITIVE = Load("Materials/Default/Additive");
        MULTIPLY = Load("Materials/Default/Multiply");
        OVERLAY = Load("Materials/Default/Overlay");
        NO_ALPHA_TINT = Load("Materials/Tint/NoAlphaTint");
        ALPHA_TINT = Load("Materials/Tint/AlphaTint");
        ADDITIVE_TINT = Load("Materials/Tint/AdditiveTint");
        MULTIPLY_TINT = Load("Materials/Tint/MultiplyTint");
        OVERLAY_TINT = Load("Materials/Tint/OverlayTint");
        NO_ALPHA_TINT_MASK = Load("Materials/Tint/Mask/NoAlphaMask");
        ALPHA_TINT_MASK = Load("Materials/Tint/Mask/AlphaMask");
        ADDITIVE_TINT_MASK = Load("Materials/Tint/Mask/AdditiveMask");
        MULTIPLY_TINT_MASK = Load("Materials/Tint/Mask/MultiplyMask");
        OVERLAY_TINT_MASK = Load("Materials/Tint/Mask/OverlayMask");
        SHADER_NO_ALPHA_ADD_COLOR_OPERATION = Find("DynamicMaterial/ColorOperation/NoAlphaAdditive");
        // The lookup depends on the string, not on the field's spelling, so the two can be renamed
        // independently.
        SHADER_MUTIPLY_COLOR_OPERATION = Find("DynamicMaterial/ColorOperation/Multiply");
        SHADER_OVERLAY_COLOR_OPERATION = Find("DynamicMaterial/ColorOperation/Overlay");
        SHADER_NO_ALPHA_ADD_COLOR_OPERATION_MASK_SHINY = Find("DynamicMaterial/ColorOperation/MaskShiny/NoAlphaAdditive");
        SHADER_MUTIPLY_COLOR_OPERATION_MASK_SHINY = Find("DynamicMaterial/ColorOperation/MaskShiny/Multiply");
        SHADER_OVERLAY_COLOR_OPERATION_MASK_SHINY = Find("DynamicMaterial/ColorOperation/MaskShiny/Overlay");
        PHOTOSHOP_BLENDMODE = Find("DynamicMaterial/PhotoshopBlendModes");
        // Built in code from a shader instead of being loaded as an asset, so each set owns a
        // fresh material here.
        MATERIAL_DEFAULT_SPRITE = new Material(Find("Sprites/Default"));
    }

    /// <summary>The set of the running host; a new host (a restart, the next test) gets a new set.</summary>
    public static SharedMaterial Instance => PerHost<SharedMaterial>.Get(static () => new SharedMaterial());

    /// <summary>
    /// A mode without an arm of its own, including a number outside the enum, falls back to ALPHA,
    /// the same material that sprite renderers return to by default.
    /// </summary>
    public Material GetFast(BlendModeFast.BlendMode mode) => mode switch
    {
        BlendModeFast.BlendMode.NoAlpha => NO_ALPHA,
        BlendModeFast.BlendMode.Additive => ADDITIVE,
        BlendModeFast.BlendMode.Multiply => MULTIPLY,
        BlendModeFast.BlendMode.Overlay => OVERLAY,
        _ => ALPHA,
    };

    public Material GetTint(BlendModeFast.BlendMode mode) => mode switch
    {
        BlendModeFast.BlendMode.NoAlpha => NO_ALPHA_TINT,
        BlendModeFast.BlendMode.Additive => ADDITIVE_TINT,
        BlendModeFast.BlendMode.Multiply => MULTIPLY_TINT,
        BlendModeFast.BlendMode.Overlay => OVERLAY_TINT,
        _ => ALPHA_TINT,
    };

    /// <summary>
    /// Follows the same mapping as GetFast and GetTint, so a new mode needs an arm in all three or
    /// it will draw as alpha in some of them. For example, Multiply gives MULTIPLY_TINT_MASK,
    /// loaded from "Materials/Tint/Mask/MultiplyMask".
    /// </summary>
    public Material GetMaskTint(BlendModeFast.BlendMode mode) => mode switch
    {
        BlendModeFast.BlendMode.NoAlpha => NO_ALPHA_TINT_MASK,
        BlendModeFast.BlendMode.Additive => ADDITIVE_TINT_MASK,
        BlendModeFast.BlendMode.Multiply => MULTIPLY_TINT_MASK,
        BlendModeFast.BlendMode.Overlay => OVERLAY_TINT_MASK,
        _ => ALPHA_TINT_MASK,
    };

    // The materials and shaders ship with the program; a missing one is a broken install, not a state to draw around.
    private static Material Load(string path) =>
        Resources.Load<Material>(path) ?? throw new InvalidOperationException($"The shipped material \"{path}\" is missing.");

    /// <summary>
    /// Takes a shader's name, where Load takes a resource path; the missing name goes into the
    /// exception.
    /// </summary>
    private static Shader Find(string name) => Shader.Find(name) ?? throw new ShaderNotFoundException(name);
}
