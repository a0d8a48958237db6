using Quillmar.Framework.Utilities;
using Quillmar.Framework.Visuals.DynamicMaterial.Material.Core;

namespace Quillmar.Framework.Visuals.DynamicMaterial.Animator;

/// <summary>One alpha for every text and renderer under an object, applied once each time it changes.</summary>
public sealed class AlphaGroup : UpdateInEditorCore
{
    public float Alpha = 1f;

    private RendererWrapperGroup? m_RenrerWrapper;
    private float m_LastAlphaValue = -1f;

    /// <summary>Shown from the next frame on.</summary>
    public void SetAlpha(float alpha) => Alpha = alpha;

    public override void OnUpdate()
    {
        if (m_RenrerWrapper is not null && Alpha != m_LastAlphaValue)
        {
            m_RenrerWrapper.SetAlpha(Alpha);
            m_LastAlphaValue = Alpha;
        }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        m_RenrerWrapper = new RendererWrapperGroup();
        m_RenrerWrapper.SetSceneObject(Object);
    }
}
