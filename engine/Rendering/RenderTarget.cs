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
    /// A CPU copy of an area as a new texture, row 0 at the bottom. Drawing runs later on the device, so the copy is
    /// asked for here and filled when the window renders the frame that holds the request: after everything drawn into
    /// this target before the call, in the same frame. From the next frame on it holds the pixels and is marked changed
    /// (<see cref="Texture.Revision"/> grows); until then, always headless, and for an empty area or a destroyed target
    /// it is transparent.
    /// </summary>
    public Texture ReadPixels(RectInt area)
    {
        var clamped = area.ClampTo(new RectInt(0, 0, Width, Height));
        var copy = new Texture(Math.Max(1, clamped.width), Math.Max(1, clamped.height)) { Name = "ReadPixels" };
        if (!clamped.IsEmpty && !IsDestroyed)
        {
            Graphics.Add(new ReadPixelsCommand(this, clamped, copy));
        }

        return copy;
    }

    protected internal override void ReleaseResources()
    {
        RenderResources.Release(Texture);
        RenderResources.ReleaseTarget(this);
    }
}

/// <summary>
/// Marks the start of drawing into a render target; <see cref="EndTargetCommand"/> goes back to the screen. With
/// <paramref name="DrawnSize"/> the commands that follow are laid out for a picture of that size, which the target
/// holds scaled down.
/// </summary>
public sealed record BeginTargetCommand(RenderTarget Target, Color? Clear, Vector2? DrawnSize = null) : DrawCommand;

/// <summary>Drawing goes back to the screen (or the enclosing target).</summary>
public sealed record EndTargetCommand : DrawCommand;

/// <summary>
/// Draws <paramref name="Source"/> over the whole of <paramref name="Destination"/> (the screen area
/// <paramref name="ScreenArea"/> when null) through <paramref name="Material"/>'s program.
/// </summary>
public sealed record BlitCommand(Texture Source, RenderTarget? Destination, Material? Material, Rect ScreenArea) : DrawCommand;

/// <summary>
/// Copies <paramref name="Area"/> of <paramref name="Source"/> into <paramref name="Destination"/>'s CPU pixels once
/// what was drawn before it is done; a destination destroyed or resized meanwhile is left alone.
/// </summary>
public sealed record ReadPixelsCommand(RenderTarget Source, RectInt Area, Texture Destination) : DrawCommand;
