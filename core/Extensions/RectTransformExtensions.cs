/*
 * Places and sizes rectangle transforms through their edge offsets, anchors, pivot and local
 * position. Coordinates grow to the right and upwards, so 0 is left or bottom and 1 is right or
 * top in the presets. The corner setters turn a wanted corner into a pivot position using GetSize
 * and pass it to SetLocalPosition, while SetWidth and SetHeight go through SetSizeDelta. The
 * methods do not test their target for null or destruction, so callers must pass a live one.
 */
using Quillmar.Engine;
using Quillmar.Engine.Mathematics;

namespace Quillmar.Framework.Core.Extensions;

/// <summary>Anchor presets for <see cref="RectTransformExtensions.SetAnchor"/>; the names are kept as the screens use them.</summary>
public enum AnchorPresets
{
    TopLeft = 0,
    TopCenter = 1,
    TopRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    BottomLeft = 6,
    BottonCenter = 7,
    BottomRight = 8,
    BottomStretch = 9,
    VertStretchLeft = 10,
    VertStretchRight = 11,
    VertStretchCenter = 12,
    HorStretchTop = 13,
    HorStretchMiddle = 14,
    HorStretchBottom = 15,
    StretchAll = 16,
}

/// <summary>Pivot presets for <see cref="RectTransformExtensions.SetPivot"/>.</summary>
public enum PivotPresets
{
    TopLeft = 0,
    TopCenter = 1,
    TopRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    BottomLeft = 6,
    BottomCenter = 7,
    BottomRight = 8,
}

/// <summary>Edge offsets, presets, sizes, corner placement and stretching of rectangle transforms.</summary>
public static class RectTransformExtensions
{
    public static void SetLeft(this RectangleTransform rt, float left) => rt.OffsetMin = new Vector2(left, rt.OffsetMin.y);

    /// <summary>
    /// The sign is turned because OffsetMax grows outwards to the right: a right margin of 10 is
    /// stored as -10, which puts the edge 10 inside its anchor. SetTop does the same upwards.
    /// </summary>
    public static void SetRight(this RectangleTransform rt, float right) => rt.OffsetMax = new Vector2(-right, rt.OffsetMax.y);

    public static void SetTop(this RectangleTransform rt, float top) => rt.OffsetMax = new Vector2(rt.OffsetMax.x, -top);

    public static void SetBottom(this RectangleTransform rt, float bottom) => rt.OffsetMin = new Vector2(rt.OffsetMin.x, bottom);

    /// <summary>Moves under <paramref name="parent"/> and fills it exactly.</summary>
    public static void SetAndStretchToParentSize(this RectangleTransform rt, Transform parent)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SetParent(parent, keepWorldPlacement: true);
        // Keeping the world placement makes the new local values depend on the old place, so
        // scale, rotation and position are reset only after the change of parent.
        rt.LocalScale = Vector3.One;
        rt.LocalRotation = Quaternion.Identity;
        rt.LocalPosition = Vector3.Zero;
        // The offsets come last, because setting the position also moves the edges; four zero
        // margins then put each edge on the parent's.
        rt.SetLeft(0f);
        rt.SetRight(0f);
        rt.SetTop(0f);
        rt.SetBottom(0f);
    }

    /// <summary>Zeroes the offsets and sets the preset's anchors; the zeroed offsets also zero the anchored position.</summary>
    public static void SetAnchor(this RectangleTransform rt, AnchorPresets preset, int offsetX = 0, int offsetY = 0)
    {
        rt.AnchoredPosition = new Vector2(offsetX, offsetY);
        // Zero offsets put both corners on their anchors. A point preset such as TopLeft, whose
        // two anchors are equal, therefore leaves a rectangle of no size, so set the size after
        // this call, not before.
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
        (Vector2 Min, Vector2 Max)? anchors = preset switch
        {
            AnchorPresets.TopLeft => (new Vector2(0f, 1f), new Vector2(0f, 1f)),
            AnchorPresets.TopCenter => (new Vector2(0.5f, 1f), new Vector2(0.5f, 1f)),
            AnchorPresets.TopRight => (new Vector2(1f, 1f), new Vector2(1f, 1f)),
            AnchorPresets.MiddleLeft => (new Vector2(0f, 0.5f), new Vector2(0f, 0.5f)),
            AnchorPresets.MiddleCenter => (new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f)),
            AnchorPresets.MiddleRight => (new Vector2(1f, 0.5f), new Vector2(1f, 0.5f)),
            AnchorPresets.BottomLeft => (new Vector2(0f, 0f), new Vector2(0f, 0f)),
            AnchorPresets.BottonCenter => (new Vector2(0.5f, 0f), new Vector2(0.5f, 0f)),
            AnchorPresets.BottomRight => (new Vector2(1f, 0f), new Vector2(1f, 0f)),
            AnchorPresets.VertStretchLeft => (new Vector2(0f, 0f), new Vector2(0f, 1f)),
            AnchorPresets.VertStretchRight => (new Vector2(1f, 0f), new Vector2(1f, 1f)),
            AnchorPresets.VertStretchCenter => (new Vector2(0.5f, 0f), new Vector2(0.5f, 1f)),
            AnchorPresets.HorStretchTop => (new Vector2(0f, 1f), new Vector2(1f, 1f)),
            AnchorPresets.HorStretchMiddle => (new Vector2(0f, 0.5f), new Vector2(1f, 0.5f)),
            AnchorPresets.HorStretchBottom => (new Vector2(0f, 0f), new Vector2(1f, 0f)),
            AnchorPresets.StretchAll => (new Vector2(0f, 0f), new Vector2(1f, 1f)),

            // BottomStretch and unknown values keep their anchors.
            _ => null,
        };
        // A preset without anchors still had its offsets zeroed above; only the anchors are left
        // alone.
        if (anchors is { } value)
        {
            rt.AnchorMin = value.Min;
            rt.AnchorMax = value.Max;
        }
    }

    /// <summary>Sets the preset pivot only, so the rectangle moves; see <see cref="MonoExtensions.SetPivot"/> to keep it in place.</summary>
    public static void SetPivot(this RectangleTransform rt, PivotPresets preset)
    {
        Vector2? pivot = preset switch
        {
            PivotPresets.TopLeft => new Vector2(0f, 1f),
            PivotPresets.TopCenter => new Vector2(0.5f, 1f),
            PivotPresets.TopRight => new Vector2(1f, 1f),
            PivotPresets.MiddleLeft => new Vector2(0f, 0.5f),
            PivotPresets.MiddleCenter => new Vector2(0.5f, 0.5f),
            PivotPresets.MiddleRight => new Vector2(1f, 0.5f),
            PivotPresets.BottomLeft => new Vector2(0f, 0f),
            PivotPresets.BottomCenter => new Vector2(0.5f, 0f),
            PivotPresets.BottomRight => new Vector2(1f, 0f),
            _ => null,
        };
        // An unknown preset leaves the pivot unchanged.
        if (pivot is { } value)
        {
            rt.Pivot = value;
        }
    }

    /// <summary>
    /// Measured from Rect, so it is the real size even when the anchors stretch the rectangle and
    /// SizeDelta is not.
    /// </summary>
    public static Vector2 GetSize(this RectangleTransform trans) => new(trans.Rect.width, trans.Rect.height);

    public static float GetWidth(this RectangleTransform trans) => trans.Rect.width;

    public static float GetHeight(this RectangleTransform trans) => trans.Rect.height;

    /// <summary>
    /// Keeps the depth, so placement in the plane does not change z.
    /// </summary>
    public static void SetLocalPosition(this RectangleTransform trans, Vector2 newPos) => trans.LocalPosition = new Vector3(newPos.x, newPos.y, trans.LocalPosition.z);

    public static void SetLeftBottomPosition(this RectangleTransform trans, Vector2 newPos)
    {
        var (pivot, size) = (trans.Pivot, trans.GetSize());
        // The pivot lies its share of the size right of and above the corner: corner (10, 20),
        // size (200, 100) and pivot (0.5, 0.5) give (110, 70).
        trans.SetLocalPosition(new Vector2(newPos.x + (pivot.x * size.x), newPos.y + (pivot.y * size.y)));
    }

    public static void SetLeftTopPosition(this RectangleTransform trans, Vector2 newPos)
    {
        var (pivot, size) = (trans.Pivot, trans.GetSize());
        // The pivot lies below the top edge by the remaining share of the height: the same numbers
        // give y = 20 - 0.5 * 100 = -30.
        trans.SetLocalPosition(new Vector2(newPos.x + (pivot.x * size.x), newPos.y - ((1f - pivot.y) * size.y)));
    }

    public static void SetRightBottomPosition(this RectangleTransform trans, Vector2 newPos)
    {
        var (pivot, size) = (trans.Pivot, trans.GetSize());
        // Horizontally the remaining share counts: a right edge at 300, width 200 and pivot x 0.25
        // give x = 300 - 0.75 * 200 = 150.
        trans.SetLocalPosition(new Vector2(newPos.x - ((1f - pivot.x) * size.x), newPos.y + (pivot.y * size.y)));
    }

    public static void SetRightTopPosition(this RectangleTransform trans, Vector2 newPos)
    {
        var (pivot, size) = (trans.Pivot, trans.GetSize());
        // With the pivot at (1, 1) both terms vanish and the position is the corner itself.
        trans.SetLocalPosition(new Vector2(newPos.x - ((1f - pivot.x) * size.x), newPos.y - ((1f - pivot.y) * size.y)));
    }

    /// <summary>Resizes around the pivot by moving both edge offsets.</summary>
    public static void SetSizeDelta(this RectangleTransform trans, Vector2 newSize)
    {
        var pivot = trans.Pivot;
        // Taken before either offset is changed, because GetSize would then return a different
        // size. The argument is the full size wanted, not a SizeDelta value.
        var delta = newSize - trans.GetSize();
        // The growth is split by the pivot so that the pivot point stays put. From width 100 to
        // 160 with pivot x 0.25, the left edge moves 15 left and the right edge 45 right, 60
        // together.
        trans.OffsetMin -= new Vector2(delta.x * pivot.x, delta.y * pivot.y);
        trans.OffsetMax += new Vector2(delta.x * (1f - pivot.x), delta.y * (1f - pivot.y));
    }

    /// <summary>
    /// Passing the current height makes the vertical difference zero, so only the left and right
    /// edges move.
    /// </summary>
    public static void SetWidth(this RectangleTransform trans, float newSize) => trans.SetSizeDelta(new Vector2(newSize, trans.GetHeight()));

    /// <summary>
    /// Here the current width is passed, so only the bottom and top edges move.
    /// </summary>
    public static void SetHeight(this RectangleTransform trans, float newSize) => trans.SetSizeDelta(new Vector2(trans.GetWidth(), newSize));
}
