using Quillmar.Framework.Visuals.DynamicMaterial.Material.Core.MaterialWrappers.ColorOperation.Core;

namespace Quillmar.Framework.Visuals.DynamicMaterial.Material.Core.MaterialWrappers.ColorOperation;

/// <summary>The colour-operation material of the no-alpha, alpha and additive modes, which differ only in blend factors.</summary>
public sealed class NoAlphaAddColorOperation : ColorOperationCore
{
    private readonly FastBlendModeState m_BlendMode = new();

    public NoAlphaAddColorOperation()
        : base(SharedMaterial.Instance.SHADER_NO_ALPHA_ADD_COLOR_OPERATION)
    {
    }

    public void SetBlendMode(BlendModeFast.BlendMode mode) => m_BlendMode.Set(m_CurrentMaterial, mode);
}

/// <summary>The colour-operation material of the multiply mode.</summary>
public sealed class MultiplyColorOperation : ColorOperationCore
{
    public MultiplyColorOperation()
        : base(SharedMaterial.Instance.SHADER_MUTIPLY_COLOR_OPERATION)
    {
    }
}

/// <summary>The colour-operation material of the overlay mode.</summary>
public sealed class OverlayColorOperation : ColorOperationCore
{
    public OverlayColorOperation()
        : base(SharedMaterial.Instance.SHADER_OVERLAY_COLOR_OPERATION)
    {
    }
}
