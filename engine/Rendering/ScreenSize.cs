using Quillmar.Engine.Mathematics;

namespace Quillmar.Engine.Rendering;

/// <summary>The framebuffer size cameras and canvases map to.</summary>
internal static class ScreenSize
{
    public static Vector2 Current
    {
        get
        {
            var options = EngineHost.Current?.Options;
            return options is null ? new Vector2(1280, 720) : new Vector2(Math.Max(1, options.Width), Math.Max(1, options.Height));
        }
    }
}
