using Quillmar.Framework.Visuals.DynamicMaterial.Material.Core.MaterialWrappers.ColorOperation.MaskShiny.Core;

namespace Quillmar.Framework.Visuals.DynamicMaterial.Material.Core.MaterialWrappers.ColorOperation.MaskShiny;

/// <summary>The shine-and-mask material of the no-alpha, alpha and additive modes.</summary>
public sealed class NoAlphaAddColorOperationShiny : Core.MaskShiny
{
    private readonly FastBlendModeState m_BlendMode = new();

    public NoAlphaAddColorOperationShiny()
        : base(SharedMaterial.Instance.SHADER_NO_ALPHA_ADD_COLOR_OPERATION_MASK_SHINY)
    {
    }

    public void SetBlendMode(BlendModeFast.BlendMode mode) => m_BlendMode.Set(m_CurrentMaterial, mode);
}

/// <summary>The shine-and-mask material of the multiply mode.</summary>
public sealed class MultiplyColorOperationShiny : MaskShinyMergeAdvancedBasic
{
    public MultiplyColorOperationShiny()
        : base(SharedMaterial.Instance.SHADER_MUTIPLY_COLOR_OPERATION_MASK_SHINY)
    {
    }
}

/// <summary>The shine-and-mask material of the overlay mode.</summary>
public sealed class OverlayColorOperationShiny : MaskShinyMergeAdvancedBasic
{
    public OverlayColorOperationShiny()
        : base(SharedMaterial.Instance.SHADER_OVERLAY_COLOR_OPERATION_MASK_SHINY)
    {
    }
}
