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
/// The pointer side of a hit input: the page is a world pointer target in the UI's ray order, so a stroke starts only
/// where the finger presses on a page that no UI drawn above it covers; UI drawn below does not block it.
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

    /// <summary>
    /// The page the pointer ray reaches first through <paramref name="camera"/> (this input's own target only, when it
    /// has one); null when UI drawn above it catches the ray first.
    /// </summary>
    private PaintableSprite? FindPage(Camera camera, Vector2 position)
    {
        foreach (var hit in UiSystem.RaycastAll(position))
        {
            if (hit.Sprite is null)
            {
                return null;
            }

            if (hit.Camera == camera && hit.Object.GetComponent<PaintableSprite>() is { } page && (Target is null || page == Target))
            {
                return page;
            }
        }

        return null;
    }
}
