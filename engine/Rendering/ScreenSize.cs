using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Platform;

namespace Quillmar.Engine.Rendering;

/// <summary>The framebuffer size cameras and canvases map to: the screen state of this frame.</summary>
internal static class ScreenSize
{
    public static Vector2 Current => new(Math.Max(1, Screen.Width), Math.Max(1, Screen.Height));
}
