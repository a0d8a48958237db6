using Quillmar.Engine.Input;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.UI;

namespace Quillmar.Engine.Painting;

/// <summary>How successive hits of one stroke join up.</summary>
public sealed class HitConnector
{
    /// <summary>On: stamps run along the line between hits, spacing carried over the joints. Off: one stamp per hit.</summary>
    public bool ClipConnectedHits { get; set; } = true;
}

/// <summary>
/// The pointer side of a hit input: the page is a world pointer target, so a stroke starts only where the finger
/// presses on a page that no UI drawn above it covers; UI drawn below does not block it.
/// </summary>
public sealed partial class ScreenHitInput
{
    private static readonly List<ScreenHitInput> s_Enabled = [];

    private bool m_PointerStroke;
    private bool m_PickedTarget;

    /// <summary>The camera that shows the pages; null: <see cref="Rendering.Camera.Main"/>.</summary>
    public Camera? Camera { get; set; }

    /// <summary>How successive hits of a stroke join up.</summary>
    public HitConnector Connector { get; } = new();

    internal static IReadOnlyList<ScreenHitInput> AllEnabled => s_Enabled;

    protected internal override void OnEnabled() => s_Enabled.Add(this);

    /// <summary>
    /// Texture coordinates (0..1, row 0 at the bottom) of a screen point on <paramref name="page"/>, through its
    /// renderer's inverse transform; false when the point is off the page or the page shows nothing.
    /// </summary>
    public static bool TryGetCoords(PaintableSprite page, Camera camera, Vector2 screenPoint, out Vector2 coords)
    {
        ArgumentNullException.ThrowIfNull(page);
        ArgumentNullException.ThrowIfNull(camera);
        coords = default;
        if (page.GetComponent<SpriteRenderer>() is not { Sprite: { } sprite } renderer)
        {
            return false;
        }

        var local = page.Transform.WorldToLocal(camera.ScreenToWorld(new Vector3(screenPoint.x, screenPoint.y, 0f)));
        var bounds = sprite.Bounds;
        if (bounds.width <= 0f || bounds.height <= 0f)
        {
            return false;
        }

        var u = (local.x - bounds.x) / bounds.width;
        var v = (local.y - bounds.y) / bounds.height;
        coords = new Vector2(renderer.FlipX ? 1f - u : u, renderer.FlipY ? 1f - v : v);
        return u >= 0f && u <= 1f && v >= 0f && v <= 1f;
    }

    /// <summary>This frame's pointer (input step): starts, continues or ends a stroke through <see cref="Feed"/>.</summary>
    internal void ProcessPointer()
    {
        var camera = Camera is { IsDestroyed: false } own ? own : Rendering.Camera.Main;
        var position = Pointer.Position;
        // A tool with a button paints only while that button is the selected one.
        var gated = GetComponent<PaintToolButton>() is { Selected: false };
        if (!m_PointerStroke && Pointer.PrimaryWentDown && !gated && camera is not null && FindPage(camera, position) is { } page)
        {
            m_PickedTarget = Target is null;
            Target = page;
            m_PointerStroke = true;
        }

        if (!m_PointerStroke)
        {
            return;
        }

        var target = Target;
        if (target is null || target.IsDestroyed || !target.IsActiveAndEnabled || camera is null)
        {
            EndPointerStroke();
            return;
        }

        if (Pointer.IsDown || Pointer.WentUp)
        {
            // Off the page the stroke carries on, so coming back joins up; the page clips the stamps.
            TryGetCoords(target, camera, position, out var coords);
            Feed(coords, target.Transform);
        }

        if (!Pointer.IsDown)
        {
            EndPointerStroke();
        }
    }

    private void EndPointerStroke()
    {
        m_PointerStroke = false;
        Feed(null);
        if (m_PickedTarget)
        {
            Target = null;
            m_PickedTarget = false;
        }
    }

    /// <summary>The top-most shown page under the point (this input's own target only, when it has one), unless UI above covers it.</summary>
    private PaintableSprite? FindPage(Camera camera, Vector2 position)
    {
        PaintableSprite? best = null;
        SpriteRenderer? bestRenderer = null;
        IEnumerable<PaintableSprite> candidates = Target is { } own ? [own] : Objects.FindAll<PaintableSprite>();
        foreach (var candidate in candidates)
        {
            if (!candidate.IsActiveAndEnabled || !candidate.IsActive || !camera.Sees(candidate.Object.Layer) ||
                candidate.GetComponent<SpriteRenderer>() is not { IsActiveAndEnabled: true } renderer ||
                !TryGetCoords(candidate, camera, position, out _))
            {
                continue;
            }

            if (bestRenderer is null || SortsAtOrAbove(renderer.SortingLayer, renderer.SortingOrder, bestRenderer))
            {
                best = candidate;
                bestRenderer = renderer;
            }
        }

        return bestRenderer is not null && !IsCoveredByUi(position, bestRenderer, camera) ? best : null;
    }

    private static bool SortsAtOrAbove(int layer, int order, SpriteRenderer other) =>
        layer != other.SortingLayer ? layer > other.SortingLayer : order >= other.SortingOrder;

    /// <summary>
    /// UI that catches the ray and draws above the page: an overlay canvas, a canvas of a camera drawn later, or a
    /// canvas of the page's camera sorting at or above the page's layer and order.
    /// </summary>
    private static bool IsCoveredByUi(Vector2 position, SpriteRenderer page, Camera camera)
    {
        foreach (var hit in UiSystem.RaycastAll(position))
        {
            if (hit.Camera is null || (hit.Camera != camera && hit.Camera.Depth > camera.Depth))
            {
                return true;
            }

            var canvas = SortingCanvas(hit.Canvas);
            if (hit.Camera == camera && SortsAtOrAbove(canvas.SortingLayer, canvas.SortingOrder, page))
            {
                return true;
            }
        }

        return false;
    }

    private static Canvas SortingCanvas(Canvas canvas)
    {
        for (Canvas? c = canvas; c is not null; c = c.Transform.Parent?.Object.GetComponentInParent<Canvas>())
        {
            if (c.IsSortingRoot)
            {
                return c;
            }
        }

        return canvas.RootCanvas;
    }
}
