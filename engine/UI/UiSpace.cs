using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;

namespace Quillmar.Engine.UI;

/// <summary>
/// Conversions between screen points and UI rectangles. A null camera means an overlay canvas, whose world units are
/// screen pixels.
/// </summary>
public static class UiSpace
{
    /// <summary>The point of <paramref name="rect"/>'s local plane under <paramref name="screenPoint"/>.</summary>
    public static bool ScreenToLocal(RectangleTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 local)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var world = camera is null ? new Vector3(screenPoint.x, screenPoint.y, 0f) : camera.ScreenToWorld(new Vector3(screenPoint.x, screenPoint.y, 0f));
        var point = rect.WorldToLocal(new Vector3(world.x, world.y, rect.Position.z));
        local = new Vector2(point.x, point.y);
        return !float.IsNaN(local.x) && !float.IsNaN(local.y);
    }

    /// <summary>Whether <paramref name="screenPoint"/> lies inside <paramref name="rect"/>.</summary>
    public static bool Contains(RectangleTransform rect, Vector2 screenPoint, Camera? camera) =>
        ScreenToLocal(rect, screenPoint, camera, out var local) && Inside(rect.Rect, local);

    /// <summary>The world point on <paramref name="rect"/>'s plane under <paramref name="screenPoint"/>.</summary>
    public static bool ScreenToWorld(RectangleTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 world)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var z = rect.Position.z;
        world = camera is null ? new Vector3(screenPoint.x, screenPoint.y, z) : camera.ScreenToWorld(new Vector3(screenPoint.x, screenPoint.y, 0f));
        world = new Vector3(world.x, world.y, z);
        return true;
    }

    public static Vector2 WorldToScreen(Camera? camera, Vector3 world)
    {
        if (camera is null)
        {
            return new Vector2(world.x, world.y);
        }

        var screen = camera.WorldToScreen(world);
        return new Vector2(screen.x, screen.y);
    }

    /// <summary>A local point of <paramref name="rect"/> in screen pixels, through its canvas.</summary>
    public static Vector2 LocalToScreen(RectangleTransform rect, Vector2 local)
    {
        var world = rect.LocalToWorld(new Vector3(local.x, local.y, 0f));
        return WorldToScreen(CameraOf(rect), world);
    }

    /// <summary>The screen box around a local rectangle of <paramref name="rect"/>.</summary>
    public static Rect LocalRectToScreen(RectangleTransform rect, Rect local)
    {
        var camera = CameraOf(rect);
        var a = WorldToScreen(camera, rect.LocalToWorld(new Vector3(local.XMin, local.YMin, 0f)));
        var b = WorldToScreen(camera, rect.LocalToWorld(new Vector3(local.XMin, local.YMax, 0f)));
        var c = WorldToScreen(camera, rect.LocalToWorld(new Vector3(local.XMax, local.YMax, 0f)));
        var d = WorldToScreen(camera, rect.LocalToWorld(new Vector3(local.XMax, local.YMin, 0f)));
        return Rect.MinMax(
            MathF.Min(MathF.Min(a.x, b.x), MathF.Min(c.x, d.x)),
            MathF.Min(MathF.Min(a.y, b.y), MathF.Min(c.y, d.y)),
            MathF.Max(MathF.Max(a.x, b.x), MathF.Max(c.x, d.x)),
            MathF.Max(MathF.Max(a.y, b.y), MathF.Max(c.y, d.y)));
    }

    /// <summary>The screen box of <paramref name="rect"/>.</summary>
    public static Rect ScreenRect(RectangleTransform rect) => LocalRectToScreen(rect, rect.Rect);

    /// <summary>The camera that shows <paramref name="rect"/>'s canvas; null for overlay or no canvas.</summary>
    public static Camera? CameraOf(Transform rect) => rect.Object.GetComponentInParent<Canvas>()?.EventCamera;

    /// <summary>Edges count as inside, so a tap on a border still lands.</summary>
    internal static bool Inside(Rect rect, Vector2 point) =>
        point.x >= rect.XMin && point.x <= rect.XMax && point.y >= rect.YMin && point.y <= rect.YMax;
}
