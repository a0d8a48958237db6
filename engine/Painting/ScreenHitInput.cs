using Quillmar.Engine.Input;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.UI;

namespace Quillmar.Engine.Painting;

/// <summary>How often a held finger produces a hit.</summary>
public enum HitFrequency
{
    /// <summary>One hit per frame while the finger is down.</summary>
    EveryFrame,

    /// <summary>A hit only when the finger moved.</summary>
    OnMove,
}

/// <summary>How successive hits of one stroke join up.</summary>
public sealed class HitConnector
{
    /// <summary>On: stamps run along the line between hits, spacing carried over the joints. Off: one stamp per hit.</summary>
    public bool ClipConnectedHits { get; set; } = true;
}

/// <summary>
/// Turns the finger into strokes on the paintable page under it, with the <see cref="BrushPainter"/> on the same
/// object. The page is a world pointer target: UI drawn above it blocks a stroke from starting, UI below does not.
/// Each hit first reaches the <see cref="IHitReceiver"/>s on the page and on this object, then paints.
/// </summary>
public sealed class ScreenHitInput : Component
{
    private static readonly List<ScreenHitInput> s_Enabled = [];

    private PaintableSprite? m_Target;
    private BrushStroke? m_Stroke;
    private PaintSurface? m_StrokeSurface;
    private Vector2 m_LastHitPosition;
    private int m_Seed;

    /// <summary>The camera showing the pages; null: <see cref="Rendering.Camera.Main"/>.</summary>
    public Camera? Camera { get; set; }

    public HitFrequency Frequency { get; set; } = HitFrequency.EveryFrame;

    public HitConnector Connector { get; } = new();

    /// <summary>Raised in the frame the finger lifts after a stroke.</summary>
    public UiEvent FingerUp { get; } = new();

    /// <summary>A stroke is under way.</summary>
    public bool IsStroking => m_Target is not null;

    internal static IReadOnlyList<ScreenHitInput> AllEnabled => s_Enabled;

    protected internal override void OnEnabled() => s_Enabled.Add(this);

    protected internal override void OnDisabled()
    {
        s_Enabled.Remove(this);
        EndStroke(raise: false);
    }

    /// <summary>The frame's pointer state (input step): starts, continues or ends a stroke.</summary>
    internal void ProcessPointer()
    {
        var position = Pointer.Position;
        if (m_Target is null)
        {
            if (Pointer.PrimaryWentDown && FindPage(position, out var page, out var coords))
            {
                m_Target = page;
                m_Seed = SharedRandom.Range(0, int.MaxValue);
                m_Stroke = null;
                Hit(position, coords, down: true);
            }
        }
        else if (Pointer.IsDown || Pointer.WentUp)
        {
            var moved = position != m_LastHitPosition;
            if ((Frequency == HitFrequency.EveryFrame && Pointer.IsDown) || moved)
            {
                ContinueAt(position);
            }
        }

        if (m_Target is not null && !Pointer.IsDown)
        {
            EndStroke(raise: true);
        }
    }

    private void ContinueAt(Vector2 position)
    {
        var target = m_Target!;
        if (!target.IsActiveAndEnabled || target.IsDestroyed || !target.IsActivated)
        {
            EndStroke(raise: true);
            return;
        }

        var camera = CameraFor();
        if (camera is null)
        {
            return;
        }

        // Off the page the stroke carries on, so coming back joins up; the surface clips the stamps.
        target.TryGetCoords(camera.ScreenToWorld(new Vector3(position.x, position.y, 0f)), out var coords);
        Hit(position, coords, down: false);
    }

    private void Hit(Vector2 position, Vector2 coords, bool down)
    {
        var target = m_Target!;
        m_LastHitPosition = position;
        var hit = new PaintHit(coords, target.Transform);
        foreach (var receiver in target.Object.GetComponents<IHitReceiver>())
        {
            receiver.HandleHitCoord(false, 0, 1f, m_Seed, hit, 0f, down);
        }

        if (Object != target.Object)
        {
            foreach (var receiver in Object.GetComponents<IHitReceiver>())
            {
                receiver.HandleHitCoord(false, 0, 1f, m_Seed, hit, 0f, down);
            }
        }

        // A receiver may have ended the stroke or switched the page off.
        if (m_Target != target || target.Page is not { Surface: { } surface } page || GetComponent<BrushPainter>() is not { } painter)
        {
            return;
        }

        var brush = painter.CurrentBrush();
        if (m_Stroke is null || m_StrokeSurface != surface)
        {
            m_Stroke = new BrushStroke(surface, brush);
            m_StrokeSurface = surface;
            m_Stroke.Begin(m_Seed);
        }

        m_Stroke.Brush = brush;
        m_Stroke.Mask = page.CurrentMask();
        var point = new Vector2(coords.x * surface.Width, coords.y * surface.Height);
        if (Connector.ClipConnectedHits)
        {
            m_Stroke.Hit(point);
        }
        else
        {
            m_Stroke.Stamp(point);
        }
    }

    private void EndStroke(bool raise)
    {
        if (m_Target is null)
        {
            return;
        }

        m_Stroke?.End();
        m_Stroke = null;
        m_StrokeSurface = null;
        m_Target = null;
        if (raise)
        {
            FingerUp.Invoke();
        }
    }

    private Camera? CameraFor() => Camera is { IsDestroyed: false } own ? own : Rendering.Camera.Main;

    /// <summary>The top-most activated page under the point that no UI drawn above it covers.</summary>
    private bool FindPage(Vector2 position, out PaintableSprite page, out Vector2 coords)
    {
        page = null!;
        coords = default;
        var camera = CameraFor();
        if (camera is null)
        {
            return false;
        }

        var world = camera.ScreenToWorld(new Vector3(position.x, position.y, 0f));
        PaintableSprite? best = null;
        foreach (var candidate in PaintableSprite.AllEnabled)
        {
            if (!candidate.IsActivated || candidate.GetComponent<SpriteRenderer>() is not { IsActiveAndEnabled: true } renderer || !camera.Sees(candidate.Object.Layer))
            {
                continue;
            }

            if (!candidate.TryGetCoords(world, out var c))
            {
                continue;
            }

            if (best is null || SortsAbove(renderer, best.Renderer))
            {
                best = candidate;
                coords = c;
            }
        }

        if (best is null || IsCoveredByUi(position, best.Renderer, camera))
        {
            return false;
        }

        page = best;
        return true;
    }

    private static bool SortsAbove(SpriteRenderer a, SpriteRenderer b) =>
        a.SortingLayer != b.SortingLayer ? a.SortingLayer > b.SortingLayer : a.SortingOrder >= b.SortingOrder;

    /// <summary>
    /// UI that catches the ray and draws above the page: any overlay canvas, a canvas of a camera drawn later, or a
    /// canvas of the same camera sorting at or above the page's layer and order.
    /// </summary>
    private static bool IsCoveredByUi(Vector2 position, SpriteRenderer page, Camera camera)
    {
        foreach (var hit in UiSystem.RaycastAll(position))
        {
            if (hit.Camera is null)
            {
                return true;
            }

            if (hit.Camera != camera)
            {
                if (hit.Camera.Depth > camera.Depth)
                {
                    return true;
                }

                continue;
            }

            var canvas = SortingCanvas(hit.Canvas);
            var above = canvas.SortingLayer != page.SortingLayer ? canvas.SortingLayer > page.SortingLayer : canvas.SortingOrder >= page.SortingOrder;
            if (above)
            {
                return true;
            }
        }

        return false;
    }

    private static Canvas SortingCanvas(Canvas canvas)
    {
        for (var c = canvas; c is not null; c = c.Transform.Parent?.Object.GetComponentInParent<Canvas>())
        {
            if (c.IsSortingRoot)
            {
                return c;
            }
        }

        return canvas.RootCanvas;
    }
}
