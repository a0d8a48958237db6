using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Platform;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.Timing;
using Quillmar.Framework.Core.Extensions;

namespace Quillmar.Framework.Helpers;

/// <summary>A camera effect that renders a blurred screen background by itself, instead of a CPU screenshot.</summary>
public interface ICameraBlurEffect
{
    Task RenderBlur(Color color);

    Material GetUIMaterial();
}

/// <summary>
/// Makes a small blurred copy of the screen to put behind a dialog, or leaves the work to a registered camera blur
/// effect when there is one.
/// </summary>
public static class ScreenshotHelper
{
    private static Sprite? s_Sprite;

    static ScreenshotHelper() => ProcessState.OnReset(static () =>
    {
        s_Sprite = null;
        CameraBlur = null;
    });

    /// <summary>The camera effect that blurs on the GPU; null unless a caller sets it.</summary>
    public static ICameraBlurEffect? CameraBlur { get; set; }

    /// <summary>
    /// Renders the main camera into a <paramref name="widthSize"/>-wide target (height by the screen's aspect), copies
    /// it to a texture, blurs it and returns a sprite of it with a centre pivot; null without a main camera. The window
    /// hands the pixels back when it draws the frame, so the sprite is ready in the next frame.
    /// </summary>
    public static async Task<Sprite?> TakeScreenshot(int widthSize, int blurRadius, int blurIterations)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(widthSize);
        var camera = Camera.Main;
        if (camera is null)
        {
            Log.Warning("No main camera to take a screenshot with.");
            return null;
        }

        var height = Math.Max(1, (int)((float)Screen.Height / Math.Max(1, Screen.Width) * widthSize));
        var target = new RenderTarget(widthSize, height, depth: true);
        var previous = camera.Target;
        Texture read;
        try
        {
            camera.Target = target;
            camera.Render();
            read = target.ReadPixels(new RectInt(0, 0, widthSize, height));
        }
        finally
        {
            camera.Target = previous;
        }

        try
        {
            await Frame.Next();
            var shot = new Texture(widthSize, height, TextureFormat.Rgb24) { Name = "Screenshot" };
            shot.SetPixels(read.GetPixels());
            shot.Apply();
            using var blur = new LinearBlur();
            var blurred = blur.Blur(shot, blurRadius, blurIterations);
            return Sprite.Create(blurred, new Rect(0, 0, blurred.Width, blurred.Height), Vector2.Half, 1f);
        }
        finally
        {
            Objects.Destroy(read);
            Objects.Destroy(target);
        }
    }

    /// <summary>
    /// With a camera blur effect: lets it render with <paramref name="color"/> and answers true. Otherwise replaces the
    /// background sprite with a fresh screenshot and answers false.
    /// </summary>
    public static async Task<bool> RenderBlurBackground(Color color)
    {
        if (CameraBlur is { } effect)
        {
            await effect.RenderBlur(color);
            return true;
        }

        s_Sprite.DestroySave();
        s_Sprite = await TakeScreenshot(75, 2, 2);
        return false;
    }

    public static bool HasNewBlur() => CameraBlur is not null;

    public static Sprite? GetBackgroundSprite() => s_Sprite;

    public static Material? GetUIMaterial() => CameraBlur?.GetUIMaterial();
}
