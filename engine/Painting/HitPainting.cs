using Quillmar.Engine.Mathematics;
using Quillmar.Engine.UI;

namespace Quillmar.Engine.Painting;

/// <summary>Where a finger touches a page: texture coordinates (0..1, row 0 at the bottom) and what was hit.</summary>
public readonly record struct PaintHit(Vector2 Coords, Transform? Transform);

/// <summary>Told about every hit before it paints, so it can prepare (a region masker sets the mask on a stroke's first hit).</summary>
public interface IHitReceiver
{
    void HandleHitCoord(bool preview, int priority, float pressure, int seed, PaintHit hit, float rotation, bool down);
}

/// <summary>How often a held finger produces a hit.</summary>
public enum HitFrequency
{
    /// <summary>One hit per frame while the finger is down.</summary>
    EveryFrame,

    /// <summary>Only in frames where the finger moved (and the first).</summary>
    OnMove,
}

/// <summary>A painting tool: the brush it lays down on the page it is pointed at.</summary>
public sealed class BrushPainter : Component
{
    private BrushStroke? m_Stroke;
    private PaintSurface? m_StrokeSurface;

    public BrushPainter()
    {
        Brush = new Brush(AlphaMap.Disc(64)) { Radius = 16f };
    }

    /// <summary>Shape, radius, opacity, colour or tile, tile scale and modifiers of the stamps.</summary>
    public Brush Brush { get; set; }

    /// <summary>Paints from the previous hit of the stroke to <paramref name="coords"/> (texture coordinates).</summary>
    public void PaintTo(PaintableTexture page, Vector2 coords, bool strokeStarts, int seed)
    {
        ArgumentNullException.ThrowIfNull(page);
        var surface = page.Surface ?? throw new InvalidOperationException("The page to paint on is not active.");
        // The stroke's page-sized buffers are kept for the next stroke on the same pixels.
        if (m_Stroke is null || m_StrokeSurface != surface)
        {
            m_Stroke = page.CreateStroke(Brush);
            m_StrokeSurface = surface;
            m_Stroke.Begin(seed);
        }
        else if (strokeStarts || !m_Stroke.IsStroking)
        {
            m_Stroke.Begin(seed);
        }

        m_Stroke.Brush = Brush;
        m_Stroke.Mask = page.Mask;
        m_Stroke.Hit(new Vector2(coords.x * surface.Width, coords.y * surface.Height));
    }

    public void EndStroke() => m_Stroke?.End();

    protected internal override void OnDisabled() => EndStroke();

    /// <summary>A tool template's copy paints with its own brush of the same values.</summary>
    protected internal override void CopyStateFrom(Component source, ObjectCopier copier)
    {
        base.CopyStateFrom(source, copier);
        Brush = ((BrushPainter)source).Brush.Copy();
    }
}

/// <summary>
/// Turns a finger on a paintable page into hits: each hit first reaches every hit receiver on the page's object and on
/// this object, in component order, then this object's brush paints the segment from the previous hit.
/// <see cref="FingerUp"/> is raised in the frame the finger lifts after a stroke.
/// </summary>
public sealed partial class ScreenHitInput : Component
{
    private bool m_Down;
    private Vector2 m_Last;
    private int m_Seed;

    /// <summary>The page this input paints on.</summary>
    public PaintableSprite? Target { get; set; }

    public HitFrequency Frequency { get; set; } = HitFrequency.EveryFrame;

    public UiEvent FingerUp { get; } = new();

    public bool IsStroking => m_Down;

    /// <summary>
    /// This frame's finger: texture coordinates on the page while it is down over it, null once lifted. The pointer
    /// dispatch calls it once per frame in the input step.
    /// </summary>
    public void Feed(Vector2? coords, Transform? hitTransform = null, float pressure = 1f)
    {
        if (coords is not { } point)
        {
            if (m_Down)
            {
                m_Down = false;
                Object.GetComponent<BrushPainter>()?.EndStroke();
                FingerUp.Invoke();
            }

            return;
        }

        var down = !m_Down;
        if (!down && Frequency == HitFrequency.OnMove && point == m_Last)
        {
            return;
        }

        if (down)
        {
            m_Seed = SharedRandom.Range(0, int.MaxValue);
        }

        m_Down = true;
        m_Last = point;
        var hit = new PaintHit(point, hitTransform ?? Target?.Transform);
        foreach (var receiver in Receivers())
        {
            if (receiver is Component { IsActiveAndEnabled: false })
            {
                continue;
            }

            try
            {
                receiver.HandleHitCoord(false, 0, pressure, m_Seed, hit, 0f, down);
            }
            catch (Exception e)
            {
                Log.Exception(e, receiver);
            }
        }

        if (Target?.Page is { IsActive: true } page)
        {
            Object.GetComponent<BrushPainter>()?.PaintTo(page, point, down || !Connector.ClipConnectedHits, m_Seed);
        }
    }

    /// <summary>A tool template's copy keeps its page, camera, frequency and connector option.</summary>
    protected internal override void CopyStateFrom(Component source, ObjectCopier copier)
    {
        base.CopyStateFrom(source, copier);
        var from = (ScreenHitInput)source;
        Target = from.Target is { } target ? copier.Remap(target) : null;
        Camera = from.Camera is { } camera ? copier.Remap(camera) : null;
        Frequency = from.Frequency;
        Connector.ClipConnectedHits = from.Connector.ClipConnectedHits;
    }

    protected internal override void OnDisabled()
    {
        s_Enabled.Remove(this);
        m_PointerStroke = false;
        if (m_Down)
        {
            Feed(null);
        }
    }

    private List<IHitReceiver> Receivers()
    {
        var receivers = new List<IHitReceiver>();
        if (Target is not null)
        {
            receivers.AddRange(Target.Object.GetComponents<IHitReceiver>());
        }

        if (Target is null || Target.Object != Object)
        {
            receivers.AddRange(Object.GetComponents<IHitReceiver>());
        }

        return receivers;
    }
}
