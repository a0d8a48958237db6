/*
 * Computes where a target stands for a given progress, with the source of the points depending on
 * the chosen shape. PointAt is a pure lookup that moves nothing itself: it reads StartPosition and
 * Range, the underscored end points, two transforms or the edited path. Init links the track and
 * its PathEditor to the animator, and ValidatePath needs that link to place a newly added point at
 * the target.
 */
using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Framework.Helpers;

namespace Quillmar.Framework.Animation.TransformAnimator;

/// <summary>The position track: a point moving along a shape (circle, rectangle, range, two points, two transforms, a path).</summary>
public sealed class PositionSettings : Settings
{
    public MoveModes MoveMode = MoveModes.Both;
#pragma warning disable IDE1006 // the settings names of the track's fields
    public bool _RotationByDirection;
    public Shape _Shape = Shape.Range;
    public Vector2 _StartPosition;
    public Vector2 _EndPosition;
    public PathEditor _PathEditor = new();
#pragma warning restore IDE1006
    public RotationByDirectioan RotationSetting = new();
    public Vector2 StartPosition;
    public Vector2 Range;
    public Transform? StartTransform;
    public Transform? EndTransform;

    /// <summary>The shape the point follows.</summary>
    public enum Shape
    {
        Circle = 1,
        Rectangle = 2,
        RectangleUniform = 3,
        Range = 4,
        Position = 5,
        PositionByTransform = 6,
        Path = 7,
    }

    /// <summary>Which axes the track moves.</summary>
    public enum MoveModes
    {
        Both = 0,
        X = 1,
        Y = 2,
        Off = 3,
    }

    public override void Init(TransformAnimatorUltimate animator)
    {
        base.Init(animator);
        _PathEditor.Init(animator);
    }

    /// <summary>
    /// These shapes are laid out from StartPosition and Range; the others take their points from
    /// elsewhere and ignore both fields.
    /// </summary>
    public bool IsShapePosition() => _Shape is Shape.Circle or Shape.Rectangle or Shape.RectangleUniform or Shape.Range;

    /// <summary>The point of the shape at progress <paramref name="t"/>.</summary>
    public Vector2 PointAt(float t)
    {
        var s = StartPosition;
        var r = Range;
        switch (_Shape)
        {
            case Shape.Circle:
                // Range is the full width and height, hence the halves. With Range (4, 2) the
                // point starts 1 above StartPosition at t = 0 and is about 2 to its right at t =
                // 0.25.
                return new Vector2((r.x / 2f * MathF.Sin(6.28f * t)) + s.x, (r.y / 2f * MathF.Cos(6.28f * t)) + s.y);
            case Shape.Rectangle:
                // The offset puts the helper's origin at the top left corner, with y up, of a
                // rectangle centred on StartPosition.
                return MathHelper.GetRectPosition(r.x, r.y, t) + new Vector2(s.x - (r.x / 2f), s.y + (r.y / 2f));
            case Shape.RectangleUniform:
                return MathHelper.GetRectPositionUniform(r.x, r.y, t) + new Vector2(s.x - (r.x / 2f), s.y + (r.y / 2f));
            case Shape.Range:
                // Runs from s - r at t = 0 through s at two thirds to s + r / 2 at t = 1; with s =
                // 0 and r.x = 2, x goes from -2 to 1.
                return s - r + (r * (t * 1.5f));
            case Shape.Position:
                // Not clamped, so a progress outside 0..1 continues the line beyond its end
                // points.
                return _StartPosition + ((_EndPosition - _StartPosition) * t);
            case Shape.PositionByTransform:
                if (StartTransform is null || StartTransform.IsDestroyed || EndTransform is null || EndTransform.IsDestroyed)
                {
                    return Vector2.Zero;
                }

                // Read anew on each call, so moving either transform moves the line. Local
                // positions are relative to each transform's own parent.
                var a = new Vector2(StartTransform.LocalPosition.x, StartTransform.LocalPosition.y);
                var b = new Vector2(EndTransform.LocalPosition.x, EndTransform.LocalPosition.y);
                return a + ((b - a) * t);
            case Shape.Path:
                var p = MathHelper.GetLinePosition(_PathEditor.Path, t, _PathEditor.ContinueToStart, -1f);
                return new Vector2(p.x, p.y);
            default:
                return Vector2.Zero;
        }
    }

    /// <summary>How the target turns along its motion.</summary>
    public sealed class RotationByDirectioan
    {
        public float MinimalDistance = 0.35f;
        public bool FlipScaleY;
        public bool InverseFlip;
    }

    /// <summary>The points of the path shape as edited.</summary>
    public sealed class PathEditor
    {
#pragma warning disable IDE1006 // the settings names of the editor's fields
        /// <summary>
        /// Length at the last Init or validation, against which ValidatePath detects growth.
        /// </summary>
        public int pathCount = -1;
#pragma warning restore IDE1006
        public Vector3[] Path = [];
        public bool ContinueToStart = true;

        private TransformAnimatorUltimate? m_TransformAnimator;

        public void Init(TransformAnimatorUltimate animator)
        {
            m_TransformAnimator = animator;
            pathCount = Path.Length;
        }

        /// <summary>Editor hook: a point added at the end starts where the target is.</summary>
        public bool ValidatePath(Vector3[] path)
        {
            ArgumentNullException.ThrowIfNull(path);
            // Only growth counts: going from 3 points to 4 overwrites the fourth, while an equal
            // or shorter path is left as it is. Before Init there is no animator, so nothing is
            // placed.
            if (path.Length > 0 && path.Length > pathCount && m_TransformAnimator?.Target is { IsDestroyed: false } target)
            {
                // Writes into the caller's array, and only the last element even if several points
                // were added.
                path[^1] = target.LocalPosition;
            }

            // Recorded after shrinking too, so that the next added point is seen as growth again.
            pathCount = path.Length;
            return true;
        }
    }
}
