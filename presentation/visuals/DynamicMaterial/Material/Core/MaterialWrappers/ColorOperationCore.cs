using Quillmar.Engine.Rendering;

namespace Quillmar.Framework.Visuals.DynamicMaterial.Material.Core.MaterialWrappers.ColorOperation.Core;

using Material = Quillmar.Engine.Rendering.Material;

/// <summary>
/// A component-owned effect material and the keyword states last set on it, so a keyword is switched only when its
/// state changes.
/// </summary>
public abstract class ColorOperationCore
{
    protected bool m_MergeBasicOperations;
    protected bool m_MergeAdvancedOperations;
    protected bool m_TintEnabled;
    protected bool m_BrightnessMultiplyEnabled;
    protected bool m_BrightnessAddEnabled;
    protected bool m_SaturationEnabled;
    protected bool m_ContrastEnabled;
    protected bool m_HueEnabled;
    protected bool m_BasicOperation;
    protected bool m_AdvancedOperation;
    protected Material m_CurrentMaterial;

    protected ColorOperationCore(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        m_CurrentMaterial = new Material(shader);
    }

    public Material GetMaterial() => m_CurrentMaterial;

    /// <summary>Switches the effect keywords; merged programs take one keyword per group.</summary>
    public virtual void SetKeys(bool tint, bool brightnessAdd, bool brightnessMultiply, bool saturation, bool contrast, bool hue)
    {
        if (m_MergeAdvancedOperations)
        {
            Switch(ref m_AdvancedOperation, saturation || contrast || hue, ShaderKeywords.KEY_ADVANCED);
        }
        else
        {
            Switch(ref m_SaturationEnabled, saturation, ShaderKeywords.KEY_SATURATION);
            Switch(ref m_ContrastEnabled, contrast, ShaderKeywords.KEY_CONTRAST);
            Switch(ref m_HueEnabled, hue, ShaderKeywords.KEY_HUE);
        }

        if (m_MergeBasicOperations)
        {
            Switch(ref m_BasicOperation, tint || brightnessAdd || brightnessMultiply, ShaderKeywords.KEY_BASIC);
        }
        else
        {
            Switch(ref m_TintEnabled, tint, ShaderKeywords.KEY_TINT);
            Switch(ref m_BrightnessAddEnabled, brightnessAdd, ShaderKeywords.KEY_BRIGHTNESS_ADDITIVE);
            Switch(ref m_BrightnessMultiplyEnabled, brightnessMultiply, ShaderKeywords.KEY_BRIGHTNESS_MULTIPLY);
        }
    }

    /// <summary>Enables or disables <paramref name="keyword"/> when <paramref name="on"/> differs from the remembered state.</summary>
    protected void Switch(ref bool state, bool on, string keyword)
    {
        if (state == on)
        {
            return;
        }

        state = on;
        if (on)
        {
            m_CurrentMaterial.EnableKeyword(keyword);
        }
        else
        {
            m_CurrentMaterial.DisableKeyword(keyword);
        }
    }
}

/// <summary>A program that reads one keyword for the basic and one for the advanced colour operations.</summary>
public abstract class ColorOperationMergeAdvancedBasic : ColorOperationCore
{
    protected ColorOperationMergeAdvancedBasic(Shader shader)
        : base(shader)
    {
        m_MergeBasicOperations = true;
        m_MergeAdvancedOperations = true;
    }
}
