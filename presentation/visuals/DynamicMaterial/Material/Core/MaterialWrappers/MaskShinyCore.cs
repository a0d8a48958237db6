using Quillmar.Engine.Rendering;
using Quillmar.Framework.Visuals.DynamicMaterial.Material.Core.MaterialWrappers.ColorOperation.Core;

namespace Quillmar.Framework.Visuals.DynamicMaterial.Material.Core.MaterialWrappers.ColorOperation.MaskShiny.Core;

/// <summary>A colour-operation material that can also show the mask and the shine.</summary>
public abstract class MaskShiny : ColorOperationCore
{
    protected bool m_ShinyEnabled;
    protected bool m_MaskEnabled;

    protected MaskShiny(Shader shader)
        : base(shader)
    {
    }

    public void SetShiny(bool on) => Switch(ref m_ShinyEnabled, on, ShaderKeywords.KEY_SHINY);

    public void SetMask(bool on) => Switch(ref m_MaskEnabled, on, ShaderKeywords.KEY_MASK);
}

/// <summary>The shine-and-mask program that merges the basic and the advanced colour operations.</summary>
public abstract class MaskShinyMergeAdvancedBasic : MaskShiny
{
    protected MaskShinyMergeAdvancedBasic(Shader shader)
        : base(shader)
    {
        m_MergeBasicOperations = true;
        m_MergeAdvancedOperations = true;
    }
}
