using Quillmar.Engine.Timing;

namespace Quillmar.Engine.Rendering;

/// <summary>A step a camera runs on its picture before it reaches the screen (blur, effects).</summary>
public abstract class CameraPass
{
    /// <summary>Only active passes run; while one is active the camera renders into an intermediate target.</summary>
    public bool Active { get; set; } = true;

    public abstract void Execute(CameraPassContext context);

    /// <summary>
    /// A pass that only reads the camera's picture, at 1/n of its size, says n here: the camera then draws its picture
    /// at that size straight away, beside its own drawing, instead of a full-size one copied out afterwards. 1 (the
    /// default) asks for the full picture, which the pass may also write back.
    /// </summary>
    public virtual int ReadsPictureAt => 1;

    /// <summary>
    /// Whether an active pass would draw differently from when it was last asked (once a frame while the screen may
    /// hold still). A pass that cannot tell keeps this default: changed every frame, so it is run every frame.
    /// </summary>
    protected internal virtual bool DrawnStateChanged() => true;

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
    internal CameraPassContext(Camera camera, RenderTarget source, int fullWidth, int fullHeight)
    {
        Camera = camera;
        Source = source;
        FullWidth = fullWidth;
        FullHeight = fullHeight;
    }

    public Camera Camera { get; }

    /// <summary>The picture: full size, or the reduced size the passes read it at.</summary>
    public RenderTarget Source { get; }

    /// <summary>The size of the camera's whole picture, which <see cref="Source"/> may show reduced.</summary>
    public int FullWidth { get; }

    public int FullHeight { get; }
}
