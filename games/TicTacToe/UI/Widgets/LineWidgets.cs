/*
 * Draws the line across a win and animates it. CustomLineRenderer turns two points into a length,
 * a place and an angle for one line object, and StreakWidget plays that length in and out. Show
 * stores the points, calls Refresh to work out the full length in m_Width, and then ChangeState
 * sets the line to zero width and grows it to that value. The caller's action is kept until the
 * growth ends. The animation needs the line to be a RectangleTransform; with any other transform
 * ChangeState only records Visible.
 */
using _App.Games.TicTacToe.Rules;
using _App.Games.TicTacToe.UI.Utils;
using Quillmar.Engine;
using Quillmar.Engine.Animation;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Particles;
using Quillmar.Engine.Rendering;
using Quillmar.Framework.Helpers;

namespace _App.Games.TicTacToe.UI.Widgets;

/// <summary>Stretches and turns one line object between two points.</summary>
public sealed class CustomLineRenderer : Component
{
    /// <summary>
    /// Selects what carries the length: the rectangle's width, the plain local scale, or a scale
    /// relative to the sprite's width. When the line has no rectangle or no sprite to suit the
    /// mode, Refresh falls back to plain scale.
    /// </summary>
    public enum ScaleMode
    {
        RECT_SIZE = 0,
        TRANSFORM = 1,
        SPRITE = 2,
    }

    public enum Align
    {
        CENTER = 0,
        LEFT = 1,
        RIGHT = 2,
    }

    /// <summary>
    /// Selects how Refresh uses the computed point: as a local position, as a world position, or as
    /// a world position first converted by the line's own WorldToLocal.
    /// </summary>
    public enum POSITIONING
    {
        LOCAL = 0,
        WORLD = 1,
        WOLD_TO_LOCAL = 2,
    }

    public ScaleMode m_ScaleMode;
    public bool m_OverrideWidth;
    /// <summary>
    /// Divides the length when m_OverrideWidth is set, so it must not be zero then.
    /// </summary>
    public float m_NewReferenceWidth = 1f;
    public bool m_MinWidth;
    public float m_WidthMin;
    public bool m_MaxWidth;
    public float m_WidthMax = 100f;
    public Align m_SourceAlign;
    public Vector3 m_StartPosition;
    public Vector3 m_EndPosition;
    public Transform? m_Line;
    public POSITIONING _Positioning;

    /// <summary>
    /// This and the next two fields are results of the last Refresh, not settings. StreakWidget
    /// reads m_Width as the width to grow to.
    /// </summary>
    public float m_Width;
    public Vector3 m_LinePosition;
    public Quaternion m_Rotation = Quaternion.Identity;

    /// <summary>
    /// A flat view of the stored point: setting it resets z to 0.
    /// </summary>
    public Vector2 StartPosition
    {
        get => new(m_StartPosition.x, m_StartPosition.y);
        set => m_StartPosition = new Vector3(value.x, value.y, 0f);
    }

    public Vector2 EndPosition
    {
        get => new(m_EndPosition.x, m_EndPosition.y);
        set => m_EndPosition = new Vector3(value.x, value.y, 0f);
    }

    public static float GetAlignOption(Align align) => align switch
    {
        Align.LEFT => 0f,
        Align.RIGHT => 1f,
        _ => 0.5f,
    };

    public void SetPositions(Vector2 start, Vector2 end)
    {
        StartPosition = start;
        EndPosition = end;
        Refresh(Vector3.Zero);
    }

    public void SetPositions(Vector2 start, Vector2 end, Transform line)
    {
        m_Line = line;
        SetPositions(start, end);
    }

    /// <summary>
    /// Only the z part of the argument is used, as degrees added to the line's own angle.
    /// </summary>
    public void Refresh(Vector3 addRoatiton)
    {
        // Covers both a missing and a destroyed line; the results of the previous call then stay
        // as they were.
        if (m_Line is not { IsDestroyed: false } line)
        {
            return;
        }

        // The order matters: the length is divided first, then raised to the minimum, then cut to
        // the maximum. If the limits cross, the maximum wins, so a minimum of 50 with a maximum of
        // 40 gives 40.
        var length = Vector3.Distance(m_StartPosition, m_EndPosition);
        if (m_OverrideWidth)
        {
            length /= m_NewReferenceWidth;
        }

        if (m_MinWidth)
        {
            length = Math.Max(length, m_WidthMin);
        }

        if (m_MaxWidth)
        {
            length = Math.Min(length, m_WidthMax);
        }

        var rect = line as RectangleTransform;
        var sprite = line.Object.GetComponent<SpriteRenderer>()?.Sprite;
        if (m_ScaleMode == ScaleMode.SPRITE && sprite is not null)
        {
            // Without the override, a length of 300 over a sprite 100 wide gives a scale of 3.
            var w = m_OverrideWidth ? m_NewReferenceWidth / sprite.Rect.width : sprite.Rect.width;
            line.LocalScale = new Vector3(length / w, line.LocalScale.y, line.LocalScale.z);
            m_Width = line.LocalScale.x;
        }
        else if (m_ScaleMode == ScaleMode.RECT_SIZE && rect is not null)
        {
            rect.SizeDelta = new Vector2(length, rect.SizeDelta.y);
            m_Width = length;
        }
        else
        {
            line.LocalScale = new Vector3(length, line.LocalScale.y, line.LocalScale.z);
            m_Width = line.LocalScale.x;
        }

        var point = MathHelper.PointOnLine(m_StartPosition, m_EndPosition, GetAlignOption(m_SourceAlign));
        point = new Vector3(point.x, point.y, 0f);
        switch (_Positioning)
        {
            case POSITIONING.WORLD:
                line.Position = point;
                m_LinePosition = point;
                break;
            case POSITIONING.WOLD_TO_LOCAL:
                m_LinePosition = line.WorldToLocal(point);
                line.LocalPosition = m_LinePosition;
                break;
            default:
                line.LocalPosition = point;
                m_LinePosition = point;
                break;
        }

        // Atan2 takes the two differences separately, so it keeps the direction and copes with
        // vertical lines. From (0, 0) to (100, -100) the angle is -45 degrees.
        var angle = MathF.Atan2(m_EndPosition.y - m_StartPosition.y, m_EndPosition.x - m_StartPosition.x) * Maths.Rad2Deg;
        m_Rotation = Quaternion.Euler(0f, 0f, addRoatiton.z + angle);
        line.LocalRotation = m_Rotation;
        // In this mode the rectangle is placed relative to its anchors, so the point is written
        // once more as the anchored position and replaces the place set in the switch.
        if (m_ScaleMode == ScaleMode.RECT_SIZE && rect is not null)
        {
            rect.AnchoredPosition = new Vector2(m_LinePosition.x, m_LinePosition.y);
        }
    }
}

/// <summary>
/// The animated win line: it grows from the first winning tile to the last with sparkles in the winner's colour, then
/// reports the end of its show once; hiding shrinks it back or takes it away at once.
/// </summary>
public sealed class StreakWidget : Component
{
    public CustomLineRenderer? m_LineRender;
    public float m_AnimationSeconds = 0.6f;
    public float m_ReverseAnimationSeconds = 0.25f;
    public SpriteChanger? m_SpriteChanges;
    public ParticleEmitter? m_Sparkles;

    /// <summary>The sparkles' look, in canvas units, given to the emitter when the line is made.</summary>
    public Vector2 m_SparkleSize = new(22f, 40f);
    public Vector2 m_SparkleSpeed = new(60f, 160f);
    public Vector2 m_SparkleLifetime = new(0.5f, 0.9f);
    public float m_SparkleRate = 40f;

    /// <summary>
    /// The action waiting for the current show to end. A new Show replaces it without running the
    /// old one.
    /// </summary>
    private Action? m_WinLineAnimationFinished;
    private Tween? m_Animation;

    /// <summary>The seconds the next animation takes (the state machine's "Duration").</summary>
    public float Duration { get; private set; }

    /// <summary>Whether the line is shown or on its way in ("Visible").</summary>
    public bool Visible { get; private set; }

    public Vector2 Start => m_LineRender?.StartPosition ?? Vector2.Zero;

    public Vector2 End => m_LineRender?.EndPosition ?? Vector2.Zero;

    public void Show(Vector2 start, Vector2 end, Symbol symbol, bool animate, Vector3 rotation, Action? winLineAnimationFinished)
    {
        var line = m_LineRender ?? throw new InvalidOperationException("The win line has no line renderer.");
        line.StartPosition = start;
        line.EndPosition = end;
        // The symbol's look is set before Refresh, which may measure the sprite, and Refresh comes
        // before ChangeState, which reads the length it computes.
        m_SpriteChanges?.SetType(symbol);
        line.Refresh(rotation);
        m_WinLineAnimationFinished = winLineAnimationFinished;
        if (animate)
        {
            Duration = m_AnimationSeconds;
            ChangeState(true);
        }
    }

    public void Hide(bool animate)
    {
        if (animate)
        {
            Duration = m_ReverseAnimationSeconds;
        }

        if (!animate)
        {
            // A duration of zero is what tells ChangeState to remove the line at once instead of
            // shrinking it.
            Duration = 0f;
        }

        ChangeState(false);
    }

    /// <summary>Called when the show animation ends; runs the kept action once.</summary>
    public void AnimationFinished()
    {
        var action = m_WinLineAnimationFinished;
        // Cleared before the call, so a second call does nothing, and an action that starts
        // another Show does not have its new callback wiped.
        m_WinLineAnimationFinished = null;
        action?.Invoke();
    }

    protected override void OnCreate()
    {
        m_SpriteChanges ??= Object.GetComponent<SpriteChanger>();
        if (m_Sparkles is { } sparkles)
        {
            // The sparkles must wait for ChangeState to play them. They loop, so they also rely on
            // it to stop them when the growth ends.
            sparkles.PlayOnBegin = false;
            sparkles.Looping = true;
            sparkles.Rate = m_SparkleRate;
            sparkles.StartLifetime = new ParticleRange(m_SparkleLifetime.x, m_SparkleLifetime.y);
            sparkles.StartSpeed = new ParticleRange(m_SparkleSpeed.x, m_SparkleSpeed.y);
            sparkles.StartSize = new ParticleRange(m_SparkleSize.x, m_SparkleSize.y);
            sparkles.StartRotation = new ParticleRange(0f, 360f);
            sparkles.Shape = ParticleShape.Circle;
            sparkles.ShapeRadius = 20f;
            sparkles.Bursts.Clear();
            sparkles.Bursts.Add(new ParticleBurst(0f, 12));
        }

        // The line stays hidden until ChangeState first grows it.
        if (m_LineRender?.m_Line is { } line)
        {
            line.Object.SetActive(false);
        }
    }

    /// <summary>
    /// Stops the tween from writing to the line once this widget is gone.
    /// </summary>
    protected override void OnDestroyed() => m_Animation?.Kill();

    // The line's state change ("ChangeState" with "Visible"): grow to the full length, or shrink away.
    private void ChangeState(bool visible)
    {
        // Growing and shrinking write the same width, so the earlier tween has to stop before
        // another starts.
        m_Animation?.Kill();
        m_Animation = null;
        Visible = visible;
        if (m_LineRender?.m_Line is not RectangleTransform line)
        {
            return;
        }

        // Taken from the last Refresh and not from the line's present width, which may be zero or
        // partway through an earlier animation. It is a true width only in RECT_SIZE mode, since
        // the other modes store a scale in m_Width.
        var full = m_LineRender.m_Width;
        if (visible)
        {
            line.Object.SetActive(true);
            // The tween reads its starting value from the line, so the width is set to zero before
            // it is made.
            line.SizeDelta = new Vector2(0f, line.SizeDelta.y);
            m_Sparkles?.Play();
            var grow = Tween.To(() => line.SizeDelta.x, w => line.SizeDelta = new Vector2(w, line.SizeDelta.y), full, Duration);
            grow.Target = this;
            grow.OnComplete = () =>
            {
                m_Sparkles?.Stop();
                AnimationFinished();
            };
            m_Animation = grow;
            grow.Play();
            return;
        }

        m_Sparkles?.Stop();
        m_Sparkles?.Clear();
        // Handles the instant hide, and also a line that is already hidden and so has nothing to
        // shrink.
        if (Duration <= 0f || !line.Object.ActiveSelf)
        {
            line.Object.SetActive(false);
            return;
        }

        // Starts from the width the line has now, so hiding a half-grown line shrinks it from
        // there without a jump to full length.
        var shrink = Tween.To(() => line.SizeDelta.x, w => line.SizeDelta = new Vector2(w, line.SizeDelta.y), 0f, Duration);
        shrink.Target = this;
        shrink.OnComplete = () => line.Object.SetActive(false);
        m_Animation = shrink;
        shrink.Play();
    }
}
