/*
 * Scrolls content by changing its anchored position. Drag and wheel events move it directly, while
 * Settle, called once per frame, measures the speed during a drag and afterwards applies inertia
 * or pulls the content back to its limits. Overshoot supplies the distance past a limit that these
 * steps subtract or soften. Their moves, and those of the normalised setters, end in
 * SetContentPosition, which raises ValueChanged. Enabled views register in a static set, exposed
 * through Live.
 */
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Timing;

namespace Quillmar.Engine.UI;

/// <summary>What a scroll view does at the content's edges.</summary>
public enum ScrollMovement
{
    Unrestricted,

    /// <summary>May be pulled past the edges and springs back.</summary>
    Elastic,

    /// <summary>Stops at the edges.</summary>
    Clamped,
}

/// <summary>
/// Moves a content rectangle inside a viewport by dragging and by the wheel, with inertia and edge handling, and
/// reports the position as 0..1 per axis (0 = left or bottom).
/// </summary>
public sealed class ScrollView : Component, IDragStartReceiver, IDragReceiver, IDragEndReceiver, IScrollReceiver
{
    /// <summary>
    /// Time scale of the spring in seconds: Settle removes about 95% of an overshoot in this time.
    /// </summary>
    private const float Elasticity = 0.1f;

    [Serialization.Serialized]
    public RectangleTransform? Content;

    [Serialization.Serialized]
    private RectangleTransform? m_Viewport;

    [Serialization.Serialized]
    public bool Horizontal = true;

    [Serialization.Serialized]
    public bool Vertical = true;

    [Serialization.Serialized]
    public ScrollMovement Movement = ScrollMovement.Elastic;

    [Serialization.Serialized]
    public bool Inertia = true;

    /// <summary>Share of the speed kept after one second.</summary>
    [Serialization.Serialized]
    public float DecelerationRate = 0.135f;

    /// <summary>Pixels moved per wheel step.</summary>
    [Serialization.Serialized]
    public float ScrollSensitivity = 1f;

    /// <summary>
    /// Pixels per second, measured by Settle during a drag and used up by it afterwards.
    /// </summary>
    private Vector2 m_Velocity;
    private bool m_Dragging;
    /// <summary>
    /// Pointer at the start of the drag, in the viewport's local space; m_ContentStart is the
    /// content's anchored position at that same moment.
    /// </summary>
    private Vector2 m_PointerStart;
    private Vector2 m_ContentStart;
    /// <summary>
    /// Content position at the end of the last Settle, from which the next one derives the drag
    /// speed.
    /// </summary>
    private Vector2 m_LastPosition;

    /// <summary>Raised with the normalised position whenever the content moved.</summary>
    public UiEvent<Vector2> ValueChanged { get; } = new();

    /// <summary>The visible area; the scroll view's own rectangle unless set.</summary>
    public RectangleTransform Viewport
    {
        // The fallback cast throws if this component sits on an object without a
        // RectangleTransform.
        get => m_Viewport ?? (RectangleTransform)Transform;
        set => m_Viewport = value;
    }

    public Vector2 Velocity
    {
        get => m_Velocity;
        set => m_Velocity = value;
    }

    public bool IsDragging => m_Dragging;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            // The axes are applied one after the other, so ValueChanged can be raised twice, the
            // first time with only x moved.
            SetNormalized(0, value.x);
            SetNormalized(1, value.y);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    /// <summary>The content's box in the viewport's local space.</summary>
    public Rect ContentBounds
    {
        get
        {
            if (Content is null)
            {
                return Rect.Zero;
            }

            // Two corners suffice; worked out here, as the layout step asks every frame.
            var r = Content.Rect;
            var view = Viewport;
            var a = view.WorldToLocal(Content.LocalToWorld(new Vector3(r.XMin, r.YMin)));
            var c = view.WorldToLocal(Content.LocalToWorld(new Vector3(r.XMax, r.YMax)));
            // Sorting the corners keeps the size positive when a negative scale swaps them.
            return Rect.MinMax(MathF.Min(a.x, c.x), MathF.Min(a.y, c.y), MathF.Max(a.x, c.x), MathF.Max(a.y, c.y));
        }
    }

    public void OnDragStart(PointerEvent e)
    {
        // From the press point, so the content follows the finger exactly despite the drag threshold.
        if (Content is null || !UiSpace.ScreenToLocal(Viewport, e.PressPosition, e.EventCamera, out var local))
        {
            return;
        }

        m_Dragging = true;
        m_Velocity = Vector2.Zero;
        m_PointerStart = local;
        m_ContentStart = Content.AnchoredPosition;
    }

    public void OnDrag(PointerEvent e)
    {
        if (!m_Dragging || Content is null || !UiSpace.ScreenToLocal(Viewport, e.Position, e.EventCamera, out var local))
        {
            return;
        }

        // Measured from the start of the drag rather than from the last event, so neither rounding
        // nor the rubber effect builds up from one event to the next.
        var target = m_ContentStart + (local - m_PointerStart);
        var offset = target - Content.AnchoredPosition;
        offset = Restrict(offset);
        var position = Content.AnchoredPosition + offset;
        if (Movement == ScrollMovement.Elastic)
        {
            var overshoot = Overshoot(offset);
            // Puts the content exactly at its limit, then adds back a shortened part of the pull.
            position -= overshoot;
            position += new Vector2(Rubber(overshoot.x, Viewport.Size.x), Rubber(overshoot.y, Viewport.Size.y));
        }

        SetContentPosition(position);
    }

    /// <summary>
    /// The measured velocity is kept, so the next Settle carries on from it.
    /// </summary>
    public void OnDragEnd(PointerEvent e) => m_Dragging = false;

    public void OnScroll(PointerEvent e)
    {
        if (Content is null)
        {
            return;
        }

        // With sensitivity 20, a wheel step of y = 1 becomes -20 and moves the content down,
        // towards showing its top.
        var delta = new Vector2(e.ScrollDelta.x, -e.ScrollDelta.y) * ScrollSensitivity;
        // A view that scrolls only vertically also takes a mainly sideways wheel movement, which
        // Restrict would otherwise drop.
        if (Vertical && !Horizontal && MathF.Abs(delta.x) > MathF.Abs(delta.y))
        {
            delta = new Vector2(0f, delta.x);
        }

        var offset = Restrict(new Vector2(-delta.x, delta.y));
        if (Movement == ScrollMovement.Clamped)
        {
            // Cuts the step to what is left before the limit. In Elastic mode the step may go past
            // it, and Settle brings the content back.
            offset -= Overshoot(offset);
        }

        SetContentPosition(Content.AnchoredPosition + offset);
    }

    /// <summary>Inertia and spring-back; run once per frame by the layout step.</summary>
    internal void Settle(float deltaTime)
    {
        // A zero delta would divide by zero in the drag speed below.
        if (Content is null || deltaTime <= 0f)
        {
            return;
        }

        var position = Content.AnchoredPosition;
        var overshoot = Overshoot(Vector2.Zero);
        if (!m_Dragging)
        {
            for (var axis = 0; axis < 2; axis++)
            {
                if (Movement == ScrollMovement.Elastic && overshoot[axis] != 0f)
                {
                    // Spring back over about Elasticity seconds.
                    var k = 1f - MathF.Exp(-deltaTime / Elasticity * 3f);
                    // The exponential makes the return independent of the frame rate. At 0.016 s k
                    // is about 0.38, so an overshoot of 40 shrinks to about 25.
                    var step = -overshoot[axis] * k;
                    // The exponential alone would only approach the limit, so the last half pixel
                    // is taken in one step.
                    if (MathF.Abs(overshoot[axis] + step) < 0.5f)
                    {
                        step = -overshoot[axis];
                    }

                    position = With(position, axis, position[axis] + step);
                    m_Velocity = With(m_Velocity, axis, 0f);
                }
                else if (Inertia && m_Velocity[axis] != 0f)
                {
                    // Raising the rate to the elapsed time gives the same loss per second at any
                    // frame rate. Speeds below 1 pixel per second are then cut to zero so the
                    // glide ends.
                    m_Velocity = With(m_Velocity, axis, m_Velocity[axis] * MathF.Pow(DecelerationRate, deltaTime));
                    if (MathF.Abs(m_Velocity[axis]) < 1f)
                    {
                        m_Velocity = With(m_Velocity, axis, 0f);
                    }

                    position = With(position, axis, position[axis] + (m_Velocity[axis] * deltaTime));
                }
                else
                {
                    m_Velocity = With(m_Velocity, axis, 0f);
                }
            }

            if (Movement == ScrollMovement.Clamped)
            {
                // Overshoot expects a move relative to the current position, not the new position
                // itself.
                position -= Overshoot(position - Content.AnchoredPosition);
            }

            SetContentPosition(position);
        }
        else if (Inertia)
        {
            var moved = (Content.AnchoredPosition - m_LastPosition) * (1f / deltaTime);
            // Smooths the speed over several frames: at 0.016 s, 16% of the new value is taken.
            // Holding the pointer still therefore wears the speed down before release.
            m_Velocity = Vector2.Lerp(m_Velocity, moved, MathF.Min(1f, deltaTime * 10f));
        }

        m_LastPosition = Content.AnchoredPosition;
    }

    protected internal override void OnEnabled() => s_Live.Add(this);

    protected internal override void OnDisabled() => s_Live.Remove(this);

    /// <summary>
    /// Hands out the set itself, not a copy, so enabling a view while looping over it alters the
    /// collection being enumerated.
    /// </summary>
    internal static HashSet<ScrollView> Live => s_Live;

    internal static void ResetRegistry() => s_Live.Clear();

    private static readonly HashSet<ScrollView> s_Live = [];

    private static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? new Vector2(value, v.y) : new Vector2(v.x, value);

    /// <summary>
    /// The further the pull, the less it yields, approaching viewSize but not reaching it: 100
    /// pixels past the edge of a 200 pixel view shows as about 43. The sign of the pull is kept.
    /// </summary>
    private static float Rubber(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0f : (1f - (1f / ((MathF.Abs(overStretching) * 0.55f / viewSize) + 1f))) * viewSize * MathF.Sign(overStretching);

    private Vector2 Restrict(Vector2 offset) => new(Horizontal ? offset.x : 0f, Vertical ? offset.y : 0f);

    /// <summary>How far the content would sit past its limits after moving by <paramref name="delta"/>.</summary>
    private Vector2 Overshoot(Vector2 delta)
    {
        if (Movement == ScrollMovement.Unrestricted)
        {
            return Vector2.Zero;
        }

        var content = ContentBounds;
        var view = Viewport.Rect;
        var result = Vector2.Zero;
        for (var axis = 0; axis < 2; axis++)
        {
            var min = content.Min[axis] + delta[axis];
            var max = content.Max[axis] + delta[axis];
            var viewMin = view.Min[axis];
            var viewMax = view.Max[axis];
            float over;
            if (max - min < viewMax - viewMin)
            {
                // Smaller content rests at the top or left edge.
                over = axis == 0 ? min - viewMin : max - viewMax;
            }
            else if (min > viewMin)
            {
                over = min - viewMin;
            }
            else if (max < viewMax)
            {
                over = max - viewMax;
            }
            else
            {
                over = 0f;
            }

            result = With(result, axis, over);
        }

        return result;
    }

    private float GetNormalized(int axis)
    {
        var content = ContentBounds;
        var view = Viewport.Rect;
        var room = content.Size[axis] - view.Size[axis];
        // No scrolling room, so the division is avoided and the answer is just one end or the
        // other.
        if (room <= 0f)
        {
            return view.Min[axis] > content.Min[axis] ? 1f : 0f;
        }

        // Content 300 wide in a view of 100 has 200 of room; shifted left by 50 it reports 0.25.
        // Content pulled past an edge reports values outside 0..1.
        return (view.Min[axis] - content.Min[axis]) / room;
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content is null)
        {
            return;
        }

        var content = ContentBounds;
        var view = Viewport.Rect;
        var room = content.Size[axis] - view.Size[axis];
        // Inverse of GetNormalized: 0.25 with 200 of room puts the content's minimum 50 below the
        // view's. The value is not clamped, and the velocity is left as it is.
        var wantedMin = view.Min[axis] - (value * room);
        var offset = wantedMin - content.Min[axis];
        if (MathF.Abs(offset) < 0.0001f)
        {
            return;
        }

        SetContentPosition(With(Content.AnchoredPosition, axis, Content.AnchoredPosition[axis] + offset));
    }

    private void SetContentPosition(Vector2 position)
    {
        // An unchanged position raises no event, so a view at rest stays silent although Settle
        // calls this each frame.
        if (Content is null || Content.AnchoredPosition == position)
        {
            return;
        }

        Content.AnchoredPosition = position;
        ValueChanged.Invoke(NormalizedPosition);
    }

    protected internal override void CopyStateFrom(Component source, ObjectCopier copier) => ComponentCopy.Copy(source, this, copier);
}
