/*
 * Scrolls a second texture over a renderer by moving two shader offsets every update. Enabling
 * supplies the material and a renderer wrapper and puts the material on the renderer; disabling or
 * destroying puts the shared ALPHA material back. The material and the offsets survive a disable,
 * so scrolling resumes where it stopped.
 */
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;
using Quillmar.Framework.Utilities;
using Quillmar.Framework.Visuals.DynamicMaterial.Material.Core;

namespace Quillmar.Framework.Visuals;

using Material = Quillmar.Engine.Rendering.Material;

/// <summary>Multiplies a renderer with a second mask texture that scrolls (moving light, water or cloud masks).</summary>
public sealed class AlphaMaskBasic : UpdateInEditorCore
{
    public const string ShaderName = "qm/AlphaMaskRepeat";
    public const string MaskProperty = "_MainTex2";
    public const string OffsetXProperty = "_OffestX";
    public const string OffsetYProperty = "_OffestY";

#pragma warning disable IDE1006 // the settings names of the mask's fields
    public Material? m_Material;
    public Texture? _Mask;
    public float _OffsetXSpeed;
    public float _OffsetYSpeed;
    public float _OffsetX;
    public float _OffsetY;
    public bool _BlendModeAdd;
#pragma warning restore IDE1006

    private RendererWrapper? m_RendererWrapper;
    /// <summary>
    /// Serves as a marker that OnEnabled has run; OnDestroyed tests it for null and does not use
    /// the colour.
    /// </summary>
    private Color? m_Inicialized;

    /// <summary>Writes the mask and the blend factors: source alpha with one (additive) or with one minus source alpha.</summary>
    public void Refresh()
    {
        if (m_Material is null)
        {
            return;
        }

        // Mask and blend mode reach the material here and on enable, not in OnUpdate, so code that
        // changes those fields while enabled calls this afterwards.
        m_Material.SetTexture(MaskProperty, _Mask);
        m_Material.SetFloat(BlendModeFast.MySrcMode, 5f);
        m_Material.SetFloat(BlendModeFast.MyDstMode, _BlendModeAdd ? 1f : 10f);
    }

    public override void OnUpdate()
    {
        var delta = GetDeltaTime();
        // The offsets grow without wrapping: a speed of 0.5 over 2 seconds adds 1. They advance
        // even while there is no material.
        _OffsetX += _OffsetXSpeed * delta;
        _OffsetY += _OffsetYSpeed * delta;
        if (m_Material is not null)
        {
            m_Material.SetFloat(OffsetXProperty, _OffsetX);
            m_Material.SetFloat(OffsetYProperty, _OffsetY);
        }
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        // A material assigned beforehand is kept; the shader is looked up only when there is none,
        // and a missing shader throws.
        m_Material ??= new Material(Shader.Find(ShaderName) ?? throw new ShaderNotFoundException(ShaderName));
        if (m_RendererWrapper is null)
        {
            m_RendererWrapper = new RendererWrapper();
            m_RendererWrapper.SetSceneObject(Object);
        }

        m_RendererWrapper.SetMaterial(m_Material);
        m_Material.SetTexture(MaskProperty, _Mask);
        m_Inicialized = Color.White;
        Refresh();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        m_RendererWrapper?.SetMaterial(SharedMaterial.Instance.ALPHA);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (m_Inicialized is not null)
        {
            m_RendererWrapper?.SetMaterial(SharedMaterial.Instance.ALPHA);
            m_RendererWrapper = null;
        }
    }
}
