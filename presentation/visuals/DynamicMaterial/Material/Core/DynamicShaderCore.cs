/*
 * Setters only record the wanted look and raise m_Redraw when a value differs; nothing reaches a
 * material until Redraw runs. Redraw picks a material through ChooseFast or ChooseAdvanced, makes
 * it current and has WriteValues push the numbers into it. Effect wrappers are built on first need
 * and kept in fields, so coming back to one returns the same material with its keywords still set.
 * A caller sets values, calls Redraw, and takes GetMaterial again when the result is true.
 */
using Quillmar.Engine.Mathematics;
using Quillmar.Framework.Visuals.DynamicMaterial.Material.Core.MaterialWrappers;
using Quillmar.Framework.Visuals.DynamicMaterial.Material.Core.MaterialWrappers.ColorOperation;
using Quillmar.Framework.Visuals.DynamicMaterial.Material.Core.MaterialWrappers.ColorOperation.MaskShiny;

namespace Quillmar.Framework.Visuals.DynamicMaterial.Material.Core;

using Material = Quillmar.Engine.Rendering.Material;

/// <summary>
/// Picks the cheapest material that shows a renderer's enabled effects (a shared one, or an effect material of its
/// own with the needed keywords) and writes the changed shader values into it.
/// </summary>
public sealed class DynamicShaderCore
{
    public const string SATURATION = "_Saturation";
    public const string CONTRAST = "_Contrast";
    public const string HUE = "_Hue";
    public const string BRIGHTNESS_ADDITIVE = "_BrightnessAdditive";
    public const string BRIGHTNESS_MULTIPLY = "_BrightnessMultiply";
    public const string COLOR = "_Color";

    /// <summary>The colour hash of white, held as a float as the comparisons use it.</summary>
    public static readonly float DEFAULT_COLOR_HASH = ColorHash(Color.White);

    /// <summary>
    /// Raised by the setters and cleared at the end of Redraw; it starts false, so the initial
    /// material stays until a setter changes something.
    /// </summary>
    private bool m_Redraw;
    private Material m_CurrentMaterial = SharedMaterial.Instance.ALPHA;
    private bool m_Shiny;
    private bool m_Mask;
    private float m_Saturation;
    private float m_Hue;
    private float m_Contrast;
    private float m_BrightnessAdd;
    private float m_BrightnessMultiply;
    private Color m_Color = Color.White;
    /// <summary>
    /// Tells which of the two mode fields below is in force; the other keeps its last value and is
    /// ignored.
    /// </summary>
    private bool m_FastBlendMode = true;
    private BlendModeFast._BlendMode m_BlendModeAdvanced = BlendModeFast._BlendMode.LinearDodge;
    private BlendModeFast.BlendMode m_BlendModeFast = BlendModeFast.BlendMode.Alpha;
    /// <summary>
    /// The wrappers stay null until a choice needs them, so a plain look builds no effect material.
    /// </summary>
    private NoAlphaAddColorOperation? m_NoAlphaAddColorOperation;
    private OverlayColorOperation? m_OverlayColorOperation;
    private MultiplyColorOperation? m_MultiplyColorOperationMultiply;
    private NoAlphaAddColorOperationShiny? m_NoAlphaAddColorOperationShiny;
    private OverlayColorOperationShiny? m_OverlayColorOperationShiny;
    private MultiplyColorOperationShiny? m_MultiplyColorOperationShinyMultiply;
    private PhotoshopBlendMode? m_PhotoshopBlendMode;
    /// <summary>
    /// These hold the raw inputs last written, not the scaled shader numbers, and describe only the
    /// current material. After a switch they say nothing about the new one.
    /// </summary>
    private float m_SaturationLastValue;
    private float m_ContrastLastValue;
    private float m_HueLastValue;
    private float m_BrightnessAddLastValue;
    private float m_BrightnessMultiplyLastValue;
    private Color m_ColorLastValue = new(0f, 0f, 0f, 0f);

    /// <summary>
    /// The colour's hash from its float bit patterns (both zeros count as 0), the same on every runtime, so a colour
    /// compares as it did when the effect set was authored.
    /// </summary>
    public static int ColorHash(Color color) =>
        Bits(color.r) ^ (Bits(color.g) << 2) ^ (Bits(color.b) >> 2) ^ (Bits(color.a) >> 1);

    public void SetSaturation(float value) => Store(ref m_Saturation, value);

    public void SetHue(float value) => Store(ref m_Hue, value);

    public void SetContrast(float value) => Store(ref m_Contrast, value);

    public void SetBrightnessAdd(float value) => Store(ref m_BrightnessAdd, value);

    public void SetBrightnessMultiply(float value) => Store(ref m_BrightnessMultiply, value);

    public void SetMask(bool mask) => Store(ref m_Mask, mask);

    public void SetShiny(bool shiny) => Store(ref m_Shiny, shiny);

    public void SetColor(Color color)
    {
        if (ColorHash(color) != ColorHash(m_Color))
        {
            m_Color = color;
            m_Redraw = true;
        }
    }

    public void SetBlendMode(BlendModeFast.BlendMode mode)
    {
        // The flag is tested too because, after an advanced mode, m_BlendModeFast may still hold
        // the requested mode although it is not in force.
        if (!m_FastBlendMode || m_BlendModeFast != mode)
        {
            m_BlendModeFast = mode;
            m_FastBlendMode = true;
            m_Redraw = true;
        }
    }

    public void SetBlendMode(BlendModeFast._BlendMode mode)
    {
        // LinearDodge is the stored default but not in force at the start, so asking for it first
        // still counts as a change.
        if (m_FastBlendMode || m_BlendModeAdvanced != mode)
        {
            m_BlendModeAdvanced = mode;
            m_FastBlendMode = false;
            m_Redraw = true;
        }
    }

    public Material GetMaterial() => m_CurrentMaterial;

    /// <summary>Applies what changed since the last call; true when the material was switched.</summary>
    public bool Redraw()
    {
        if (!m_Redraw)
        {
            return false;
        }

        // White and zero are the neutral inputs and ask for no keyword. Tint is kept out of
        // otherOperations because a shared material can show it, so a tint alone needs no effect
        // material.
        var tint = ColorHash(m_Color) != DEFAULT_COLOR_HASH;
        var hue = m_Hue != 0f;
        var contrast = m_Contrast != 0f;
        var saturation = m_Saturation != 0f;
        var brightnessMultiply = m_BrightnessMultiply != 0f;
        var brightnessAdd = m_BrightnessAdd != 0f;
        var otherOperations = hue || contrast || saturation || brightnessMultiply || brightnessAdd;

        var chosen = m_FastBlendMode
            ? ChooseFast(tint, otherOperations, brightnessAdd, brightnessMultiply, saturation, contrast, hue)
            : ChooseAdvanced(tint, brightnessAdd, brightnessMultiply, saturation, contrast, hue);

        // Taken before the field is overwritten, and WriteValues runs after, since it reads the
        // field. Going from Alpha to Additive with a hue set reuses one wrapper: the blend factors
        // change, but this is false and the caller keeps its material.
        var switched = chosen != m_CurrentMaterial;
        m_CurrentMaterial = chosen;
        WriteValues(switched);
        m_Redraw = false;
        return switched;
    }

    /// <summary>
    /// The sign bit gives -0f another bit pattern than 0f though they compare equal; without this
    /// test SetColor would take -0f for a new colour.
    /// </summary>
    private static int Bits(float value) => value == 0f ? 0 : BitConverter.SingleToInt32Bits(value);

    private Material ChooseAdvanced(bool tint, bool brightnessAdd, bool brightnessMultiply, bool saturation, bool contrast, bool hue)
    {
        // One wrapper serves all advanced modes, so moving between them changes keywords on the
        // same material and does not count as a switch.
        m_PhotoshopBlendMode ??= new PhotoshopBlendMode();
        m_PhotoshopBlendMode.SetBlendMode(m_BlendModeAdvanced);
        m_PhotoshopBlendMode.SetKeys(tint, brightnessAdd, brightnessMultiply, saturation, contrast, hue);
        m_PhotoshopBlendMode.SetMask(m_Mask);
        return m_PhotoshopBlendMode.GetMaterial();
    }

    private Material ChooseFast(bool tint, bool otherOperations, bool brightnessAdd, bool brightnessMultiply, bool saturation, bool contrast, bool hue)
    {
        var mode = m_BlendModeFast;
        // A mask comes here only along with hue, contrast, saturation or brightness; with at most
        // a tint it falls through to the shared mask material. Mask on with hue 0.2, for example,
        // uses this wrapper with shine off.
        if (m_Shiny || (m_Mask && otherOperations))
        {
            var wrapper = ShinyWrapperOf(mode);
            // Both states are passed even when off, because a reused wrapper still has the
            // keywords of its last use.
            wrapper.SetShiny(m_Shiny);
            wrapper.SetMask(m_Mask);
            wrapper.SetKeys(tint, brightnessAdd, brightnessMultiply, saturation, contrast, hue);
            return wrapper.GetMaterial();
        }

        if (otherOperations)
        {
            var wrapper = ColorOperationOf(mode);
            wrapper.SetKeys(tint, brightnessAdd, brightnessMultiply, saturation, contrast, hue);
            return wrapper.GetMaterial();
        }

        if (m_Mask)
        {
            return SharedMaterial.Instance.GetMaskTint(mode);
        }

        return tint ? SharedMaterial.Instance.GetTint(mode) : SharedMaterial.Instance.GetFast(mode);
    }

    private MaterialWrappers.ColorOperation.MaskShiny.Core.MaskShiny ShinyWrapperOf(BlendModeFast.BlendMode mode)
    {
        switch (mode)
        {
            case BlendModeFast.BlendMode.Multiply:
                return m_MultiplyColorOperationShinyMultiply ??= new MultiplyColorOperationShiny();
            case BlendModeFast.BlendMode.Overlay:
                return m_OverlayColorOperationShiny ??= new OverlayColorOperationShiny();
            // NoAlpha, Alpha and Additive share this wrapper, so the mode's factors must be set
            // before it is handed out.
            default:
                m_NoAlphaAddColorOperationShiny ??= new NoAlphaAddColorOperationShiny();
                m_NoAlphaAddColorOperationShiny.SetBlendMode(mode);
                return m_NoAlphaAddColorOperationShiny;
        }
    }

    private MaterialWrappers.ColorOperation.Core.ColorOperationCore ColorOperationOf(BlendModeFast.BlendMode mode)
    {
        switch (mode)
        {
            case BlendModeFast.BlendMode.Multiply:
                return m_MultiplyColorOperationMultiply ??= new MultiplyColorOperation();
            case BlendModeFast.BlendMode.Overlay:
                return m_OverlayColorOperation ??= new OverlayColorOperation();
            default:
                m_NoAlphaAddColorOperation ??= new NoAlphaAddColorOperation();
                m_NoAlphaAddColorOperation.SetBlendMode(mode);
                return m_NoAlphaAddColorOperation;
        }
    }

    private void WriteValues(bool switched)
    {
        var material = m_CurrentMaterial;
        // A newly chosen material may hold other values, so a switch writes all six; otherwise
        // only the changed ones go out.
        if (switched || m_Saturation != m_SaturationLastValue)
        {
            // The sign is flipped and increases are tripled: -0.5 writes 0.5, while 0.5 writes
            // -1.5.
            material.SetFloat(SATURATION, m_Saturation < 0f ? -m_Saturation : m_Saturation * -3f);
            m_SaturationLastValue = m_Saturation;
        }

        if (switched || m_Contrast != m_ContrastLastValue)
        {
            // Both branches meet at the neutral 1 for input 0, and increases are steeper: 0.5
            // writes 6, -0.5 writes 0.5.
            material.SetFloat(CONTRAST, m_Contrast > 0f ? (m_Contrast * 10f) + 1f : m_Contrast + 1f);
            m_ContrastLastValue = m_Contrast;
        }

        if (switched || m_Hue != m_HueLastValue)
        {
            // An input of 1 becomes about pi, and -0.5 about -1.57.
            material.SetFloat(HUE, m_Hue * 3.14159f);
            m_HueLastValue = m_Hue;
        }

        if (switched || m_BrightnessAdd != m_BrightnessAddLastValue)
        {
            material.SetFloat(BRIGHTNESS_ADDITIVE, m_BrightnessAdd);
            m_BrightnessAddLastValue = m_BrightnessAdd;
        }

        if (switched || m_BrightnessMultiply != m_BrightnessMultiplyLastValue)
        {
            // Shaped like contrast with a gain of 5: 0.2 writes 2, -0.2 writes 0.8, and 0 writes
            // 1.
            material.SetFloat(BRIGHTNESS_MULTIPLY, m_BrightnessMultiply > 0f ? (m_BrightnessMultiply * 5f) + 1f : m_BrightnessMultiply + 1f);
            m_BrightnessMultiplyLastValue = m_BrightnessMultiply;
        }

        // The limit is on the squared distance, so it is about 0.00001 in length. A smaller step
        // is neither written nor remembered, so slow drift adds up against the last written colour
        // until it passes.
        if (switched || SquaredDistance(m_Color, m_ColorLastValue) >= 9.99999944e-11f)
        {
            material.SetColor(COLOR, m_Color);
            m_ColorLastValue = m_Color;
        }
    }

    private static float SquaredDistance(Color a, Color b)
    {
        var dr = a.r - b.r;
        var dg = a.g - b.g;
        var db = a.b - b.b;
        var da = a.a - b.a;
        return (dr * dr) + (dg * dg) + (db * db) + (da * da);
    }

    private void Store<T>(ref T field, T value)
        where T : IEquatable<T>
    {
        // Equals treats NaN as equal to NaN, so storing NaN again asks for no further redraw, as
        // != would.
        if (!field.Equals(value))
        {
            field = value;
            m_Redraw = true;
        }
    }
}
