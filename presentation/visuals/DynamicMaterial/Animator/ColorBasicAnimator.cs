using Quillmar.Engine.Animation;
using Quillmar.Engine.Mathematics;
using Quillmar.Framework.Animation.TimeControler;

namespace Quillmar.Framework.Visuals.DynamicMaterial.Animator;

/// <summary>Fades one renderer's alpha between two values, or runs its colour along a gradient, over its timing.</summary>
public sealed class ColorBasicAnimator : TimeAnimatorEngine
{
#pragma warning disable IDE1006 // the settings name of the animated channel
    public Transition _Transition = Transition.Alpha;
#pragma warning restore IDE1006
    public Vector2 FromTo = new(0f, 1f);
    public Gradient Color = new();

    private RendererWrapper? m_RendererWrapper;

    /// <summary>What the animator drives.</summary>
    public enum Transition
    {
        Alpha = 1,
        Color = 2,
    }

    /// <summary>The alpha animator hides its renderer while its timing is idle (delays, after completion, disabled).</summary>
    public override void UpdateProgress(float progressValue, bool turnOff)
    {
        var wrapper = m_RendererWrapper;
        if (wrapper is null)
        {
            return;
        }

        switch (_Transition)
        {
            case Transition.Color:
                wrapper.SetColor(Color.Evaluate(progressValue));
                break;
            case Transition.Alpha:
                wrapper.SetAlpha(turnOff ? 0f : FromTo.x + (Math.Clamp(progressValue, 0f, 1f) * (FromTo.y - FromTo.x)));
                break;
        }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        MakeWrapper();
    }

    protected override void OnEnabled()
    {
        MakeWrapper();
        base.OnEnabled();
    }

    private void MakeWrapper()
    {
        if (m_RendererWrapper is null)
        {
            m_RendererWrapper = new RendererWrapper();
            m_RendererWrapper.SetSceneObject(Object);
        }
    }
}
