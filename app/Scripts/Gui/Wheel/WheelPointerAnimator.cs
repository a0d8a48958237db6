using Quillmar.Engine;
using Quillmar.Engine.Animation;
using Quillmar.Engine.Mathematics;

namespace _App.Hub.Scripts.Gui.Wheel;

/// <summary>Kicks the pointer aside as an item passes under it; one kick at a time.</summary>
public class WheelPointerAnimator : WheelEventAnimationBase
{
    public Vector2 Strength = new(-60f, -90f);

    public Vector2 Duration = new(0.1f, 0.2f);

    public int Vibration = 4;

    /// <summary>Kept with the pointer's settings; the kick swings back fully whatever it says.</summary>
    public Vector2 Elasticity = new(0f, 1f);

    private Tween? m_Tween;
    private Transform? m_Transform;
    private Quaternion m_DefaultRotation = Quaternion.Identity;

    /// <summary>True while a kick is still swinging.</summary>
    public bool IsPunching => m_Tween is { IsAlive: true, IsComplete: false };

    protected override void OnCreate()
    {
        m_Transform = Transform;
        m_DefaultRotation = Transform.LocalRotation;
    }

    public override void Play()
    {
        if (IsPunching)
        {
            return;
        }

        var strength = SharedRandom.Range(Strength.x, Strength.y);
        var duration = SharedRandom.Range(Duration.x, Duration.y);
        m_Tween = Pointer.PunchLocalRotation(new Vector3(0f, 0f, -strength), duration, Vibration, 1f);
    }

    public override void Reset()
    {
        // The kick ends first, so the pointer rests at its default and not where the kick began.
        if (m_Tween is { IsAlive: true } tween)
        {
            tween.Complete();
        }

        m_Tween = null;
        Pointer.LocalRotation = m_DefaultRotation;
    }

    private Transform Pointer => m_Transform ??= Transform;
}
