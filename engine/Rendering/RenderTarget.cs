using Quillmar.Engine.Mathematics;

namespace Quillmar.Engine.Rendering;

/// <summary>
/// An off-screen picture cameras and blits draw into (8-bit RGBA, bilinear). Its <see cref="Texture"/> can be drawn
/// like any texture; the pixels live on the GPU, so a headless run reads them back transparent.
/// </summary>
public sealed class RenderTarget : EngineObject
{
    private static readonly List<RenderTarget> s_Free = [];
    private static readonly List<RenderTarget> s_Lent = [];

    public RenderTarget(int width, int height, bool depth = false)
        : base("RenderTarget")
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Render target size {width}x{height} must be positive.");
        }

        Width = width;
        Height = height;
        HasDepth = depth;
        Texture = new Texture(this);
    }

    public int Width { get; }

    public int Height { get; }

    public bool HasDepth { get; }

    /// <summary>The colour picture, to draw with or to bind as a material texture.</summary>
    public Texture Texture { get; }

    internal bool IsTemporary { get; private set; }

    /// <summary>A pooled target of that size; give it back with <see cref="ReleaseTemporary"/> (cameras do so after rendering).</summary>
    public static RenderTarget GetTemporary(int width, int height)
    {
        var index = s_Free.FindIndex(t => t.Width == width && t.Height == height && !t.IsDestroyed);
        RenderTarget target;
        if (index >= 0)
        {
            target = s_Free[index];
            s_Free.RemoveAt(index);
        }
        else
        {
            target = new RenderTarget(width, height) { IsTemporary = true };
        }

        s_Lent.Add(target);
        return target;
    }

    public static void ReleaseTemporary(RenderTarget? target)
    {
        if (target is null || !target.IsTemporary || !s_Lent.Remove(target))
        {
            return;
        }

        s_Free.Add(target);
    }

    /// <summary>Every target still lent out goes back to the pool (after a camera rendered).</summary>
    internal static void ReleaseAllTemporaries()
    {
        s_Free.AddRange(s_Lent);
        s_Lent.Clear();
    }

    internal static void ResetPool()
    {
        s_Free.Clear();
        s_Lent.Clear();
    }

    /// <summary>
    /// A CPU copy of an area as a new texture. The window reads the last drawn pixels back at the next render; until
    /// then, and always headless, the copy is transparent.
    /// </summary>
    public Texture ReadPixels(RectInt area)
    {
        var clamped = area.ClampTo(new RectInt(0, 0, Width, Height));
        return new Texture(Math.Max(1, clamped.width), Math.Max(1, clamped.height)) { Name = "ReadPixels" };
    }

    protected internal override void ReleaseResources()
    {
        RenderResources.Release(Texture);
        RenderResources.ReleaseTarget(this);
    }
}

/// <summary>Marks the start of drawing into a render target; <see cref="EndTargetCommand"/> goes back to the screen.</summary>
public sealed record BeginTargetCommand(RenderTarget Target, Color? Clear) : DrawCommand;

/// <summary>Drawing goes back to the screen (or the enclosing target).</summary>
public sealed record EndTargetCommand : DrawCommand;

/// <summary>
/// Draws <paramref name="Source"/> over the whole of <paramref name="Destination"/> (the screen area
/// <paramref name="ScreenArea"/> when null) through <paramref name="Material"/>'s program.
/// </summary>
public sealed record BlitCommand(Texture Source, RenderTarget? Destination, Material? Material, Rect ScreenArea) : DrawCommand;

/// <summary>A step a camera runs on its picture before it reaches the screen (blur, effects).</summary>
public abstract class CameraPass
{
    /// <summary>Only active passes run; while one is active the camera renders into an intermediate target.</summary>
    public bool Active { get; set; } = true;

    public abstract void Execute(CameraPassContext context);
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

/// <summary>Blits and copies between textures and render targets, recorded into the frame being drawn.</summary>
public static class Graphics
{
    private static readonly List<DrawCommand> s_Pending = [];

    /// <summary>The frame's draw list while the render step runs; blits outside it wait for the next frame.</summary>
    internal static DrawList? Current { get; set; }

    public static void Blit(Texture source, RenderTarget destination, Material? material = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        Add(new BlitCommand(source, destination, material, new Rect(0, 0, destination.Width, destination.Height)));
    }

    public static void Blit(RenderTarget source, RenderTarget destination, Material? material = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        Blit(source.Texture, destination, material);
    }

    /// <summary>A plain copy, no material.</summary>
    public static void Copy(RenderTarget from, RenderTarget to) => Blit(from, to);

    internal static void FlushPending(DrawList list)
    {
        list.Commands.AddRange(s_Pending);
        s_Pending.Clear();
    }

    internal static void Add(DrawCommand command)
    {
        if (Current is { } list)
        {
            list.Commands.Add(command);
        }
        else
        {
            s_Pending.Add(command);
        }
    }
}
