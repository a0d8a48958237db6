/*
 * Turns the progress of its timing into one value of the DynamicMaterial on the same object.
 * Brightness, saturation, contrast and hue go in as offsets, so the component's own fields keep
 * their values, while alpha and colour overwrite its tint. Nothing happens while the object has no
 * DynamicMaterial.
 */
using Quillmar.Engine.Animation;
using Quillmar.Engine.Mathematics;
using Quillmar.Framework.Animation.TimeControler;

namespace Quillmar.Framework.Visuals.DynamicMaterial.Animator;

/// <summary>Animates one effect value of the object's dynamic material as an offset on top of its own value.</summary>
public sealed class DynamicMaterialAnimator : TimeAnimatorEngine
{
#pragma warning disable IDE1006 // the settings name of the animated value
    public Transition _Transition = Transition.BrightnessMultiply;
#pragma warning restore IDE1006
    public Vector2 FromTo = new(0f, 0.75f);
    public Gradient Color = new();

    private DynamicMaterial? m_DynamicMaterial;

    /// <summary>The effect value animated.</summary>
    public enum Transition
    {
        BrightnessMultiply = 0,
        BrightnessAdditive = 1,
        Alpha = 2,
        Color = 3,
        Saturation = 4,
        Contrast = 5,
        Hue = 6,
    }

    /// <summary>Idle clears the five offsets; alpha and colour replace the tint and are left as they are.</summary>
    public override void UpdateProgress(float progressValue, bool turnOff)
    {
        // Looked up again while null, so a component added after OnCreate is still found.
        var material = m_DynamicMaterial ??= GetComponent<DynamicMaterial>();
        if (material is null)
        {
            return;
        }

        if (turnOff)
        {
            // All five are cleared whatever _Transition is, so a value left by an earlier choice
            // goes too, as do offsets another animator wrote to the same component.
            material.SetBrightnessMultiply(0f, true);
            material.SetBrightnessAddictive(0f, true);
            material.SetSaturation(0f, true);
            material.SetHue(0f, true);
            material.SetContrast(0f, true);
            return;
        }

        // Linear between the two ends, with progress held to 0..1: the default (0, 0.75) at
        // progress 0.5 gives 0.375, which on a base brightness of 0.2 is drawn as 0.575.
        var v = FromTo.x + (Math.Clamp(progressValue, 0f, 1f) * (FromTo.y - FromTo.x));
        switch (_Transition)
        {
            case Transition.BrightnessMultiply:
                material.SetBrightnessMultiply(v, true);
                break;
            case Transition.BrightnessAdditive:
                material.SetBrightnessAddictive(v, true);
                break;
            case Transition.Alpha:
                material.SetAlpha(v);
                break;
            case Transition.Color:
                material.SetColor(Color.Evaluate(progressValue));
                break;
            case Transition.Saturation:
                material.SetSaturation(v, true);
                break;
            case Transition.Contrast:
                material.SetContrast(v, true);
                break;
            case Transition.Hue:
                material.SetHue(v, true);
                break;
        }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        m_DynamicMaterial = GetComponent<DynamicMaterial>();
    }
}
