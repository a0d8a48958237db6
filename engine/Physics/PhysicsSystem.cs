using Quillmar.Engine.Timing;

namespace Quillmar.Engine.Physics;

/// <summary>Steps every physics space once per fixed step of the frame loop, unless scripts step it themselves.</summary>
public sealed class PhysicsSystem : IEngineSystem
{
    public void FixedStep() => Physics2D.AutoStep(FrameTime.FixedDelta);

    public void Shutdown() => Physics2D.Reset();
}
