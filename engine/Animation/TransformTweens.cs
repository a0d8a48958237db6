using Quillmar.Engine.Mathematics;

namespace Quillmar.Engine.Animation;

/// <summary>
/// Ready-made tweens of transforms (placement, rotation, scale, punches). Each has the transform as its target, so
/// <see cref="Tweens.Kill(object, bool)"/> on the transform stops them, and destroying it ends them.
/// </summary>
public static class TransformTweens
{
    public static ValueTween<Vector3> TweenLocalPosition(this Transform transform, Vector3 end, float duration)
        => Targeted(Tween.To(() => transform.LocalPosition, v => transform.LocalPosition = v, end, duration), transform);

    public static ValueTween<float> TweenLocalPositionX(this Transform transform, float end, float duration)
        => Targeted(Tween.To(() => transform.LocalPosition.x, v => transform.LocalPosition = transform.LocalPosition with { x = v }, end, duration), transform);

    public static ValueTween<float> TweenLocalPositionY(this Transform transform, float end, float duration)
        => Targeted(Tween.To(() => transform.LocalPosition.y, v => transform.LocalPosition = transform.LocalPosition with { y = v }, end, duration), transform);

    public static ValueTween<Vector3> TweenPosition(this Transform transform, Vector3 end, float duration)
        => Targeted(Tween.To(() => transform.Position, v => transform.Position = v, end, duration), transform);

    public static ValueTween<float> TweenPositionX(this Transform transform, float end, float duration)
        => Targeted(Tween.To(() => transform.Position.x, v => transform.Position = transform.Position with { x = v }, end, duration), transform);

    public static ValueTween<float> TweenPositionY(this Transform transform, float end, float duration)
        => Targeted(Tween.To(() => transform.Position.y, v => transform.Position = transform.Position with { y = v }, end, duration), transform);

    public static ValueTween<Vector2> TweenAnchoredPosition(this RectangleTransform transform, Vector2 end, float duration)
        => Targeted(Tween.To(() => transform.AnchoredPosition, v => transform.AnchoredPosition = v, end, duration), transform);

    public static ValueTween<float> TweenAnchoredPositionX(this RectangleTransform transform, float end, float duration)
        => Targeted(Tween.To(() => transform.AnchoredPosition.x, v => transform.AnchoredPosition = transform.AnchoredPosition with { x = v }, end, duration), transform);

    public static ValueTween<float> TweenAnchoredPositionY(this RectangleTransform transform, float end, float duration)
        => Targeted(Tween.To(() => transform.AnchoredPosition.y, v => transform.AnchoredPosition = transform.AnchoredPosition with { y = v }, end, duration), transform);

    public static ValueTween<Vector3> TweenLocalScale(this Transform transform, Vector3 end, float duration)
        => Targeted(Tween.To(() => transform.LocalScale, v => transform.LocalScale = v, end, duration), transform);

    public static ValueTween<Vector3> TweenLocalScale(this Transform transform, float end, float duration)
        => transform.TweenLocalScale(new Vector3(end, end, end), duration);

    /// <summary>
    /// Turns the local Euler angles to <paramref name="end"/> through the plain numbers, so an end several turns
    /// away spins that many turns (a wheel); use <c>From</c> for a known start.
    /// </summary>
    public static ValueTween<Vector3> TweenLocalEuler(this Transform transform, Vector3 end, float duration)
        => Targeted(Tween.To(() => transform.LocalEuler, v => transform.LocalEuler = v, end, duration), transform);

    /// <summary>The world-space form of <see cref="TweenLocalEuler"/>.</summary>
    public static ValueTween<Vector3> TweenEuler(this Transform transform, Vector3 end, float duration)
        => Targeted(Tween.To(() => transform.Euler, v => transform.Euler = v, end, duration), transform);

    /// <summary>
    /// Turns about z by <paramref name="deltaZ"/> degrees, adding each step's change, so it combines with any other
    /// rotation running on the same transform.
    /// </summary>
    public static ValueTween<float> RotateBy(this Transform transform, float deltaZ, float duration)
    {
        var applied = 0f;
        var tween = Tween.To(() => 0f, v =>
        {
            transform.RotateZ(v - applied);
            applied = v;
        }, deltaZ, duration).From(0f);
        return Targeted(tween, transform);
    }

    /// <summary>Kicks the local Euler angles by <paramref name="strength"/> and swings back to the start.</summary>
    public static ValueTween<float> PunchLocalRotation(this Transform transform, Vector3 strength, float duration,
        int vibrato = 10, float elasticity = 1f)
    {
        Vector3? origin = null;
        return Punch(transform, duration, vibrato, elasticity, offset =>
        {
            origin ??= transform.LocalEuler;
            transform.LocalEuler = origin.Value + (strength * offset);
        });
    }

    /// <summary>Kicks the local scale by <paramref name="strength"/> and swings back to the start.</summary>
    public static ValueTween<float> PunchScale(this Transform transform, Vector3 strength, float duration,
        int vibrato = 10, float elasticity = 1f)
    {
        Vector3? origin = null;
        return Punch(transform, duration, vibrato, elasticity, offset =>
        {
            origin ??= transform.LocalScale;
            transform.LocalScale = origin.Value + (strength * offset);
        });
    }

    /// <summary>
    /// The answer to a press: squashes the local scale by <paramref name="amount"/> at once (so the press shows in its
    /// own frame) and bounces back to the start over <paramref name="duration"/>.
    /// </summary>
    public static ValueTween<float> PressSquash(this Transform transform, float amount = 0.12f, float duration = 0.25f)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var origin = transform.LocalScale;
        var squash = new Vector3(-amount, -amount, 0f);
        Action<float> apply = p => transform.LocalScale = origin + (squash * ((1f - p) * MathF.Cos(p * 3f * MathF.PI)));
        apply(0f);
        var tween = Tween.To(() => 0f, apply, 1f, duration).From(0f);
        tween.Ease = Ease.Linear;
        return Targeted(tween, transform);
    }

    /// <summary>
    /// "Not now": turns the local z angle by <paramref name="degrees"/> at once and swings side to side back to the
    /// start over <paramref name="duration"/>.
    /// </summary>
    public static ValueTween<float> Wobble(this Transform transform, float degrees = 12f, float duration = 0.35f, int swings = 6)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var origin = transform.LocalEuler;
        Action<float> apply = p => transform.LocalEuler = origin + new Vector3(0f, 0f, degrees * (1f - p) * MathF.Cos(p * swings * MathF.PI));
        apply(0f);
        var tween = Tween.To(() => 0f, apply, 1f, duration).From(0f);
        tween.Ease = Ease.Linear;
        return Targeted(tween, transform);
    }

    /// <summary>
    /// Damped swing: <paramref name="vibrato"/> half-swings fading to 0; swings back past the start are scaled by
    /// <paramref name="elasticity"/> (0 never passes the start, 1 swings as far back as forward).
    /// </summary>
    internal static float PunchOffset(float progress, int vibrato, float elasticity)
    {
        if (progress <= 0f || progress >= 1f)
        {
            return 0f;
        }

        var swing = MathF.Sin(progress * MathF.Max(1, vibrato) * MathF.PI);
        if (swing < 0f)
        {
            swing *= Maths.Clamp01(elasticity);
        }

        return swing * (1f - progress);
    }

    private static ValueTween<float> Punch(Transform transform, float duration, int vibrato, float elasticity, Action<float> apply)
    {
        var tween = Tween.To(() => 0f, p => apply(PunchOffset(p, vibrato, elasticity)), 1f, duration).From(0f);
        tween.Ease = Ease.Linear;
        return Targeted(tween, transform);
    }

    private static T Targeted<T>(T tween, Transform transform)
        where T : Tween
    {
        tween.Target = transform;
        return tween;
    }
}
