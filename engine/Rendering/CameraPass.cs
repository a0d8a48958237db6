using Quillmar.Engine.Timing;

namespace Quillmar.Engine.Rendering;

/// <summary>A step a camera runs on its picture before it reaches the screen (blur, effects).</summary>
public abstract class CameraPass
{
    /// <summary>Only active passes run; while one is active the camera renders into an intermediate target.</summary>
    public bool Active { get; set; } = true;

    public abstract void Execute(CameraPassContext context);

    /// <summary>
    /// On for the renderings of the current frame, off again once the next frame starts (also when cancelled), so
    /// one snapshot is taken without paying for the pass afterwards.
    /// </summary>
    public async Task RunForOneFrame(CancellationToken cancellationToken = default)
    {
        Active = true;
        try
        {
            await Frame.Next(FramePhase.FrameStart, cancellationToken);
        }
        finally
        {
            Active = false;
        }
    }
}

/// <summary>What a pass works on: the camera and its intermediate picture, which the pass may write back.</summary>
public sealed class CameraPassContext
{
    internal CameraPassContext(Camera camera, RenderTarget source)
    {
        Camera = camera;
        Source = source;
    }

    public Camera Camera { get; }

    public RenderTarget Source { get; }
}
