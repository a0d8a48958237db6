namespace Quillmar.Engine.Animation;

/// <summary>
/// Shows a <see cref="KeyframeClip"/> on its object at a time chosen by whoever drives it. Switched off
/// (<see cref="Component.Enabled"/> false) it leaves the object alone, so other code may move it between plays.
/// </summary>
public sealed class ClipPlayer : Component
{
    public KeyframeClip? Clip;

    /// <summary>Samples the clip at <paramref name="time"/> seconds; does nothing while switched off or without a clip.</summary>
    public void Apply(float time)
    {
        if (Enabled && Clip is not null && !IsDestroyed)
        {
            Clip.Sample(Transform, time);
        }
    }
}
