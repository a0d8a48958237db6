using Quillmar.Engine.Mathematics;

namespace Quillmar.Engine;

/// <summary>Which side length of a rectangle.</summary>
public enum RectAxis
{
    Horizontal,
    Vertical,
}

/// <summary>
/// A transform for UI: a rectangle anchored to its parent's rectangle. The anchor box is
/// parent.Rect.Min + anchor × parent.Rect.Size; the size is box size + <see cref="SizeDelta"/>; the pivot sits at
/// lerp(boxMin, boxMax, <see cref="Pivot"/>) + <see cref="AnchoredPosition"/>. The anchored position is what is stored,
/// so children follow a resized parent.
/// </summary>
public sealed class RectangleTransform : Transform
{
    private Vector2 m_AnchorMin = Vector2.Half;
    private Vector2 m_AnchorMax = Vector2.Half;
    private Vector2 m_Pivot = Vector2.Half;
    private Vector2 m_AnchoredPosition;
    private Vector2 m_SizeDelta = new(100f, 100f);
    private float m_LocalZ;
    private Vector2 m_LastNotifiedSize = new(100f, 100f);

    internal RectangleTransform()
    {
    }

    public Vector2 AnchorMin
    {
        get => m_AnchorMin;
        set => Set(ref m_AnchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => m_AnchorMax;
        set => Set(ref m_AnchorMax, value);
    }

    public Vector2 Pivot
    {
        get => m_Pivot;
        set => Set(ref m_Pivot, value);
    }

    public Vector2 AnchoredPosition
    {
        get => m_AnchoredPosition;
        set => Set(ref m_AnchoredPosition, value);
    }

    public Vector2 SizeDelta
    {
        get => m_SizeDelta;
        set => Set(ref m_SizeDelta, value);
    }

    /// <summary>The rectangle in local space, relative to the pivot: x and y are the left and bottom edges.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-m_Pivot.x * size.x, -m_Pivot.y * size.y, size.x, size.y);
        }
    }

    /// <summary>Margin of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => m_AnchoredPosition - (m_SizeDelta * m_Pivot);
        set
        {
            var shift = value - OffsetMin;
            m_SizeDelta -= shift;
            m_AnchoredPosition += shift * (Vector2.One - m_Pivot);
            MarkChanged();
        }
    }

    /// <summary>Margin of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => m_AnchoredPosition + (m_SizeDelta * (Vector2.One - m_Pivot));
        set
        {
            var shift = value - OffsetMax;
            m_SizeDelta += shift;
            m_AnchoredPosition += shift * m_Pivot;
            MarkChanged();
        }
    }

    /// <summary>The pivot in the parent's space; setting it writes back the anchored position.</summary>
    public override Vector3 LocalPosition
    {
        get
        {
            var (boxMin, boxMax) = AnchorBox();
            var p = boxMin + ((boxMax - boxMin) * m_Pivot) + m_AnchoredPosition;
            return new Vector3(p.x, p.y, m_LocalZ);
        }

        set
        {
            var (boxMin, boxMax) = AnchorBox();
            var reference = boxMin + ((boxMax - boxMin) * m_Pivot);
            var anchored = new Vector2(value.x - reference.x, value.y - reference.y);
            if (anchored.Equals(m_AnchoredPosition) && value.z.Equals(m_LocalZ))
            {
                return;
            }

            m_AnchoredPosition = anchored;
            m_LocalZ = value.z;
            MarkChanged();
        }
    }

    internal Vector2 Size
    {
        get
        {
            var (boxMin, boxMax) = AnchorBox();
            return boxMax - boxMin + m_SizeDelta;
        }
    }

    /// <summary>Size scaled to world units, kept when re-parenting with world placement.</summary>
    internal Vector2 WorldSize
    {
        get
        {
            var scale = LossyScale;
            var size = Size;
            return new Vector2(size.x * scale.x, size.y * scale.y);
        }
    }

    /// <summary>Sets the size along one axis, keeping anchors, by changing the size delta.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parentSize = ParentRect.Size;
        var delta = m_SizeDelta;
        var i = (int)axis;
        delta[i] = size - (parentSize[i] * (m_AnchorMax[i] - m_AnchorMin[i]));
        SizeDelta = delta;
    }

    /// <summary>The rectangle's corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector3[] GetWorldCorners()
    {
        var r = Rect;
        return
        [
            LocalToWorld(new Vector3(r.XMin, r.YMin)),
            LocalToWorld(new Vector3(r.XMin, r.YMax)),
            LocalToWorld(new Vector3(r.XMax, r.YMax)),
            LocalToWorld(new Vector3(r.XMax, r.YMin)),
        ];
    }

    private protected override void MarkPlacementChanged()
    {
        World.MarkRectChanged(this);
        base.MarkPlacementChanged();
    }

    /// <summary>Calls <c>OnRectResized</c> on the object's live components when the size changed since last told.</summary>
    internal void NotifyIfResized()
    {
        if (IsDestroyed)
        {
            return;
        }

        var size = Size;
        if (size == m_LastNotifiedSize)
        {
            return;
        }

        m_LastNotifiedSize = size;
        foreach (var component in Object.m_Components.ToArray())
        {
            if ((component.Hooks & ComponentHooks.RectResized) != 0 && component.IsLive)
            {
                component.RunHook(ComponentHook.RectResized);
            }
        }
    }

    internal override void TakePlaceOf(Transform old)
    {
        // A plain transform has no rectangle: start as a zero-size box at its place.
        m_SizeDelta = Vector2.Zero;
        m_LastNotifiedSize = Vector2.Zero;
        base.TakePlaceOf(old);
    }

    internal override void RestoreWorldPlacement(Vector3 position, Quaternion rotation, Vector3 scale, Vector2? worldSize)
    {
        Rotation = rotation;
        var parentScale = Parent?.LossyScale ?? Vector3.One;
        LocalScale = new Vector3(Divide(scale.x, parentScale.x), Divide(scale.y, parentScale.y), Divide(scale.z, parentScale.z));
        if (worldSize is { } world)
        {
            var lossy = LossyScale;
            var size = new Vector2(Divide(world.x, lossy.x), Divide(world.y, lossy.y));
            var parentSize = ParentRect.Size;
            m_SizeDelta = size - ((m_AnchorMax - m_AnchorMin) * parentSize);
        }

        Position = position;
    }

    protected internal override void CopyStateFrom(Component source, ObjectCopier copier)
    {
        var other = (RectangleTransform)source;
        m_AnchorMin = other.m_AnchorMin;
        m_AnchorMax = other.m_AnchorMax;
        m_Pivot = other.m_Pivot;
        m_AnchoredPosition = other.m_AnchoredPosition;
        m_SizeDelta = other.m_SizeDelta;
        m_LocalZ = other.m_LocalZ;
        m_LastNotifiedSize = other.m_LastNotifiedSize;
        base.CopyStateFrom(source, copier);
    }

    private Rect ParentRect => Parent is RectangleTransform parent ? parent.Rect : Rect.Zero;

    private (Vector2 Min, Vector2 Max) AnchorBox()
    {
        var parent = ParentRect;
        var min = parent.Min + (m_AnchorMin * parent.Size);
        var max = parent.Min + (m_AnchorMax * parent.Size);
        return (min, max);
    }

    private static float Divide(float value, float divisor) => divisor == 0f ? 0f : value / divisor;

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field.Equals(value))
        {
            return;
        }

        field = value;
        MarkChanged();
    }
}
