using Quillmar.Engine;
using Quillmar.Engine.Animation;
using Quillmar.Engine.Mathematics;

namespace _App.Hub.Games.Shared.UI;

/// <summary>
/// A short squash and bounce back of its object, the answer a pressed thing gives; a button's click plays it (bound as
/// a persistent listener, so a copy of a template bounces its own object).
/// </summary>
public sealed class PressBounce : Component
{
    public void Play() => Punch(Transform);

    /// <summary>Squashes <paramref name="transform"/> and lets it bounce back; a bounce still running ends first.</summary>
    public static void Punch(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        Tweens.Kill(transform, complete: true);
        transform.PunchScale(new Vector3(-0.12f, -0.12f, 0f), 0.25f, vibrato: 4).Play();
    }
}
