using Quillmar.Engine.Mathematics;
using Quillmar.Engine.UI;

namespace Quillmar.Framework.Visuals.DynamicMaterial.Material.Core;

/// <summary>
/// The wrapper of components that scroll their renderer's main texture: an absent image makes it look for the
/// object's renderer again, and it can move the texture offset of the material drawn with.
/// </summary>
public sealed class RendererWrapper : Visuals.RendererWrapper
{
    public override void TrySetImage(Image? image)
    {
        base.TrySetImage(image);
        if (image is null)
        {
            Inicialize();
        }
    }

    /// <summary>Moves "_MainTex" of the material drawn with; a renderer drawing the shared default gets nothing written.</summary>
    public void SetTextureOffset(Vector2 offset)
    {
        if (IsSpriteRenderer())
        {
            m_SpriteRenderer!.Material.SetTextureOffset("_MainTex", offset);
        }
        else if (IsImage())
        {
            OwnMaterial(m_Image!)?.SetTextureOffset("_MainTex", offset);
        }
        else if (IsRawImage())
        {
            OwnMaterial(m_RawImage!)?.SetTextureOffset("_MainTex", offset);
        }
    }

    // Writing into the UI's default material would move every plain graphic's texture.
    private static Engine.Rendering.Material? OwnMaterial(Graphic graphic) => graphic.Material;
}
