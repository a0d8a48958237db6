using Quillmar.Engine;
using Quillmar.Engine.Animation;
using Quillmar.Engine.Mathematics;

namespace _App.Hub.Scripts.Gui.Wheel;

/// <summary>
/// Spins the prize disc: a short charge backwards, then several whole turns that come to rest on the chosen item,
/// reporting the item under the pointer as it changes.
/// </summary>
public class WheelAnimator : Component
{
    public bool IsSpinning { get; set; }

    public int CurrentIndex { get; set; }

    public Vector2Int NumOfRotationsRange = new(2, 4);

    public Vector2 DurationPerRotationRange = new(3.3f, 4.1f);

    public Vector2 NormalizedAngleShiftRange = new(-1f, 1f);

    public float SpinChargeTime = 1f;

    public bool EnableCustomEasing;

    public Curve[] EasingCurve = [Curve.EaseInOut()];

    public Ease Easing = Ease.OutQuad;

    public WheelEventAnimationBase? OnIndexChangedAnimation;

    public WheelEventAnimationBase? OnSpinCompletedAnimation;

    /// <summary>Degrees kept clear of a sector's edge when resting.</summary>
    internal const float EdgeMargin = 0.01f;

    private Action<int>? m_OnIndexChanged;
    private Action<int>? m_OnSpinCompleted;
    private Sequence? m_TweenSequence;
    private int m_ItemsCount;
    private Quaternion m_DefaultRotation = Quaternion.Identity;
    private Transform? m_Transform;
    private bool m_SequenceEnding;

    /// <summary>The degrees one item covers.</summary>
    public float Sector => m_ItemsCount == 0 ? 0f : 360f / m_ItemsCount;

    protected override void OnCreate()
    {
        m_Transform = Transform;
        m_DefaultRotation = Transform.LocalRotation;
    }

    public void Setup(int wheelItemsCount, bool resetRotation, Action<int>? onSpinCompleted, Action<int>? onIndexChanged)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(wheelItemsCount);
        m_ItemsCount = wheelItemsCount;
        m_OnSpinCompleted = onSpinCompleted;
        m_OnIndexChanged = onIndexChanged;
        if (resetRotation)
        {
            Disc.LocalRotation = m_DefaultRotation;
        }

        OnIndexChangedAnimation?.Reset();
        OnSpinCompletedAnimation?.Reset();
    }

    /// <summary>Turns the disc until item <paramref name="targetIndex"/> is under the pointer; ends once it rests.</summary>
    public async Task Spin(int targetIndex)
    {
        if (m_ItemsCount <= 0)
        {
            throw new ArgumentException("The wheel has no items to spin to.", nameof(targetIndex));
        }

        if (targetIndex < 0 || targetIndex >= m_ItemsCount)
        {
            throw new ArgumentOutOfRangeException(nameof(targetIndex), targetIndex, $"The wheel has {m_ItemsCount} items.");
        }

        var n = m_ItemsCount;
        var sector = 360f / n;
        IsSpinning = true;
        var range = DurationPerRotationRange;
        var d = SharedRandom.Range(range.x, range.y);
        var denominator = MathF.Max(range.x, range.y - range.x);
        var r = NumOfRotationsRange.x + ((NumOfRotationsRange.y - NumOfRotationsRange.x) * (1f - ((d - range.x) / denominator)));
        var turns = (int)MathF.Ceiling(r);
        var s = Math.Clamp(SharedRandom.Range(NormalizedAngleShiftRange.x, NormalizedAngleShiftRange.y), -1f, 1f);
        var shift = RandomShift(sector, s);

        var disc = Disc;
        var sequence = new Sequence();
        m_TweenSequence = sequence;
        sequence.Chain(disc.RotateBy(sector, SpinChargeTime));

        var duration = d * turns;
        var q = (sector * targetIndex) + (sector * (n * turns)) + shift;
        var main = disc.TweenEuler(new Vector3(0f, 0f, -q), duration);
        if (PickCurve() is { } curve)
        {
            main.EaseCurve = curve;
        }
        else
        {
            main.Ease = Easing;
        }

        // The main turn starts where the charge left the disc, so the wheel never snaps back.
        main.OnComplete = () =>
        {
            m_SequenceEnding = true;
            try
            {
                SpinCompleted();
            }
            finally
            {
                m_SequenceEnding = false;
            }
        };
        sequence.Chain(main);
        await sequence.Completion;
    }

    /// <summary>The item under the pointer for the disc's current angle.</summary>
    public int AngleToIndex()
    {
        if (m_ItemsCount == 0)
        {
            return 0;
        }

        return IndexForAngle(Disc.Euler.z, m_ItemsCount);
    }

    /// <summary>The item under the pointer when the disc is turned to <paramref name="z"/> degrees.</summary>
    public static int IndexForAngle(float z, int count)
    {
        if (count <= 0)
        {
            return 0;
        }

        var sector = 360f / count;
        var a = MathF.Abs(((z % 360f) + 360f) % 360f);
        var v = (360f - ((a - (MathF.Floor(a / 360f) * 360f)) + (sector / 2f))) / sector;
        var i = (int)MathF.Floor(v) + 1;
        return i > count - 1 ? 0 : i;
    }

    /// <summary>Ends the spin: reports the index under the pointer and plays the closing animation.</summary>
    public void SpinCompleted()
    {
        if (!IsSpinning)
        {
            return;
        }

        // The last frame's tracking ran before the final step of the turn: look once more at where it rests.
        TrackIndex();
        IsSpinning = false;
        m_OnSpinCompleted?.Invoke(CurrentIndex);
        if (!m_SequenceEnding && m_TweenSequence is { IsAlive: true, IsComplete: false } sequence)
        {
            sequence.Complete();
        }

        OnSpinCompletedAnimation?.Play();
    }

    protected override void OnFrame()
    {
        if (IsSpinning)
        {
            TrackIndex();
        }
    }

    protected override void OnDestroyed()
    {
        m_TweenSequence?.Kill();
        m_TweenSequence = null;
    }

    /// <summary>
    /// A shift strictly inside the target's own sector: at a full half sector the next item would show. The margin
    /// outlasts the rounding of an angle several turns long.
    /// </summary>
    internal static float RandomShift(float sector, float normalized)
    {
        var limit = sector * 0.5f * MathF.Abs(normalized);
        var inside = MathF.Max(0f, (sector * 0.5f) - EdgeMargin);
        return Math.Clamp(SharedRandom.Range(-limit, limit), -inside, inside);
    }

    internal Curve? PickCurve()
    {
        if (!EnableCustomEasing || EasingCurve is not { Length: > 0 } curves)
        {
            return null;
        }

        return curves[SharedRandom.Range(0, curves.Length)];
    }

    private void TrackIndex()
    {
        var index = AngleToIndex();
        if (index == CurrentIndex)
        {
            return;
        }

        CurrentIndex = index;
        m_OnIndexChanged?.Invoke(index);
        OnIndexChangedAnimation?.Play();
    }

    private Transform Disc => m_Transform ??= Transform;
}
