using Quillmar.Engine;
using Quillmar.Engine.Animation;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;

namespace Quillmar.Framework.Visuals;

/// <summary>The colour and sprite of its own object's renderer, whatever its kind, with colour and fade tweens.</summary>
public sealed class MonoGraphic : Component
{
#pragma warning disable IDE1006 // lower-case members, as on the engine's own graphics
    private RendererWrapper? m_wrapper;

    public Color color
    {
        get => SetupWraper().GetColor();
        set => SetupWraper().SetColor(value);
    }

    public Sprite? sprite
    {
        get => SetupWraper().GetSprite();
        set => SetupWraper().SetSprite(value);
    }
#pragma warning restore IDE1006

    /// <summary>Makes the wrapper once; while it is still empty, looks again so a renderer added later is found.</summary>
    public RendererWrapper SetupWraper()
    {
        if (m_wrapper is null)
        {
            m_wrapper = new RendererWrapper();
            m_wrapper.SetSceneObject(Object);
        }
        else if (m_wrapper.IsEmpty())
        {
            m_wrapper.SetSceneObject(Object);
        }

        return m_wrapper;
    }

    public void SetColor(Color value) => Wrapper.SetColor(value);

    public void SetSprite(Sprite? value) => Wrapper.SetSprite(value);

    public Sprite? GetSprite() => Wrapper.GetSprite();

    public Tween DOColor(Color target, float animationTime)
    {
        var wrapper = Wrapper;
        return Tween.To(wrapper.GetColor, wrapper.SetColor, target, animationTime);
    }

    public Tween DOFade(float value, float animationTime)
    {
        var wrapper = Wrapper;
        return Tween.To(wrapper.GetAlpha, wrapper.SetAlpha, value, animationTime);
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        SetupWraper();
    }

    private RendererWrapper Wrapper => m_wrapper ?? SetupWraper();
}
