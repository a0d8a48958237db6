using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;

namespace Quillmar.Engine.UI;

/// <summary>How a canvas reaches the screen.</summary>
public enum CanvasMode
{
    /// <summary>Drawn over every camera; world units are screen pixels.</summary>
    Overlay,

    /// <summary>Drawn by <see cref="Canvas.Camera"/>, sized to its view.</summary>
    Camera,

    /// <summary>Placed by code in the world and drawn by the cameras like a sprite.</summary>
    World,
}

/// <summary>
/// The root of a UI tree: places the tree on the screen, owns its draw order and is where raycasts start. Nested
/// canvases draw inside their parent unless they override sorting.
/// </summary>
public sealed class Canvas : Component
{
    private static readonly List<Canvas> s_Enabled = [];

    [Serialization.Serialized]
    public CanvasMode Mode = CanvasMode.Overlay;

    [Serialization.Serialized]
    public int SortingLayer;

    [Serialization.Serialized]
    public int SortingOrder;

    /// <summary>A nested canvas with this set sorts on its own instead of drawing inside its parent.</summary>
    [Serialization.Serialized]
    public bool OverrideSorting;

    [Serialization.Serialized]
    public float ReferencePixelsPerUnit = 100f;

    /// <summary>The camera that draws a camera canvas; also the event camera of camera and world canvases.</summary>
    [Serialization.Serialized]
    public Camera? Camera;

    /// <summary>Distance in front of the camera for camera canvases.</summary>
    [Serialization.Serialized]
    public float PlaneDistance = 100f;

    /// <summary>The scale the scaler chose; 1 without a scaler.</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    public RectangleTransform Rectangle => (RectangleTransform)Transform;

    /// <summary>The outermost canvas above (or this one).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.Object.GetComponent<Canvas>() is { } canvas && canvas.Enabled)
                {
                    root = canvas;
                }
            }

            return root;
        }
    }

    public bool IsRootCanvas => RootCanvas == this;

    /// <summary>Whether this canvas draws and sorts by itself (a root, or a nested canvas overriding sorting).</summary>
    internal bool IsSortingRoot => IsRootCanvas || OverrideSorting;

    /// <summary>The camera that turns this canvas's world points into screen points; null for overlay.</summary>
    public Camera? EventCamera => RootCanvas.Mode == CanvasMode.Overlay ? null : RootCanvas.Camera ?? (RootCanvas.Mode == CanvasMode.World ? Camera.Main : null);

    internal static IReadOnlyList<Canvas> EnabledCanvases => s_Enabled;

    internal static void ResetRegistry() => s_Enabled.Clear();

    /// <summary>Runs the layout step at once: scalers, dirty layout roots and size notices.</summary>
    public static void UpdateAllNow() => UiSystem.RunLayoutNow();

    /// <summary>Sizes and places a root canvas on the screen for its mode.</summary>
    internal void Place(Vector2 screen)
    {
        if (!IsRootCanvas || Transform is not RectangleTransform rect)
        {
            return;
        }

        switch (Mode)
        {
            case CanvasMode.Overlay:
                PlaceOnScreen(rect, screen, ScaleFactor);
                break;
            case CanvasMode.Camera when Camera is { } camera:
                var unit = camera.UnitsPerPixel;
                var pixels = camera.PixelRect;
                var centre = camera.ViewportToWorld(new Vector3(0.5f, 0.5f, PlaneDistance));
                PlaceInWorld(rect, new Vector2(pixels.width, pixels.height), ScaleFactor, centre, unit, camera.Transform.Rotation);
                break;
            case CanvasMode.Camera:
                PlaceOnScreen(rect, screen, ScaleFactor);
                break;
        }
    }

    private static void PlaceOnScreen(RectangleTransform rect, Vector2 screen, float scale)
    {
        SetIfChanged(rect, Vector2.Half, Vector2.Half, Vector2.Half, new Vector2(screen.x / 2f, screen.y / 2f), new Vector2(screen.x / scale, screen.y / scale));
        var local = new Vector3(scale, scale, 1f);
        if (rect.LocalScale != local)
        {
            rect.LocalScale = local;
        }

        if (rect.LocalRotation != Quaternion.Identity)
        {
            rect.LocalRotation = Quaternion.Identity;
        }
    }

    private static void PlaceInWorld(RectangleTransform rect, Vector2 pixels, float scale, Vector3 centre, float unit, Quaternion rotation)
    {
        SetIfChanged(rect, Vector2.Half, Vector2.Half, Vector2.Half, new Vector2(centre.x, centre.y), new Vector2(pixels.x / scale, pixels.y / scale));
        var local = new Vector3(scale * unit, scale * unit, 1f);
        if (rect.LocalScale != local)
        {
            rect.LocalScale = local;
        }

        if (rect.LocalRotation != rotation)
        {
            rect.LocalRotation = rotation;
        }
    }

    private static void SetIfChanged(RectangleTransform rect, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        // Writes only on change, so an unchanged screen marks no layout dirty.
        if (rect.AnchorMin != anchorMin)
        {
            rect.AnchorMin = anchorMin;
        }

        if (rect.AnchorMax != anchorMax)
        {
            rect.AnchorMax = anchorMax;
        }

        if (rect.Pivot != pivot)
        {
            rect.Pivot = pivot;
        }

        if (rect.AnchoredPosition != position)
        {
            rect.AnchoredPosition = position;
        }

        if (rect.SizeDelta != size)
        {
            rect.SizeDelta = size;
        }
    }

    private (CanvasMode, int, int, bool, float, Camera?, float, float) m_Drawn;

    internal override bool DrawnStateChanged() =>
        DrawChanges.Differs(ref m_Drawn, (Mode, SortingLayer, SortingOrder, OverrideSorting, ReferencePixelsPerUnit, Camera, PlaneDistance, ScaleFactor));

    protected internal override void OnEnabled() => s_Enabled.Add(this);

    protected internal override void OnDisabled() => s_Enabled.Remove(this);

    protected internal override void CopyStateFrom(Component source, ObjectCopier copier) => ComponentCopy.Copy(source, this, copier);
}
