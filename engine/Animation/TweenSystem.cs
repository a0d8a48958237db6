using Quillmar.Engine.Timing;

namespace Quillmar.Engine.Animation;

/// <summary>Advances the tweens at the frame's animation step with the frame's scaled and unscaled time.</summary>
public sealed class TweenSystem : IEngineSystem
{
    public void Animate() => Tweens.Advance(FrameTime.Delta, FrameTime.UnscaledDelta);

    public void Shutdown() => Tweens.KillAll();
}
