/*
 * Sits between a component's frame updates and its visible motion: SequenceT supplies the raw loop
 * progress and GetT reshapes it with the TimeDimension and the ease. ProcessPlay decides from the
 * play mode whether to restart, Reset hands the settings to the counters, and Update advances them
 * and stores the raw and reshaped values for the getters. Changed loop counts and delays therefore
 * wait for the next restart, while Duration, the ease and TDimension are read at each update.
 */
using Quillmar.Engine.Animation;
using Quillmar.Framework.Helpers;

namespace Quillmar.Framework.Animation.TimeControler;

/// <summary>
/// The timing of one animated component: turns frame time into an eased, remapped progress 0..1 with a duration,
/// delays, loops, repeats of the loop sequence and a play mode that decides how an enable restarts it.
/// </summary>
public sealed class TimeControler
{
    /// <summary>
    /// Floor for Duration, which divides the frame time in Update; a zero there would give an
    /// infinite or NaN increment.
    /// </summary>
    public static readonly float MINIMAL_DURATION = 0.0001f;

    /// <summary>How enabling the owner restarts the timing.</summary>
    public enum PlayMode
    {
        FromBegin = 0,
        FromBeginOnce = 1,
        RandomInTime = 2,
        RandomInTimeOnce = 3,
        OnPlay = 4,
    }

    /// <summary>The built-in ease functions.</summary>
    public enum EaseFunctions
    {
        Linear = 0,
        QuaterSin = 1,
        HalfSin = 2,
        Sin = 3,
        OutQuint = 4,
        OutElastic = 5,
        InOutCubic = 6,
        InCubic = 7,
        Digital = 8,
    }

#pragma warning disable IDE1006 // the callback names the owners' settings use
    /// <summary>
    /// Raised when the whole sequence with its repeats is done, not after each loop.
    /// </summary>
    public Action? TIMING_COMPETED;
    public Action? RESET_FROM_ENABLE;
#pragma warning restore IDE1006
    public float Duration = 1f;
    public float FirstDelay;
    public float Delay;
    /// <summary>
    /// A negative count loops without end, and 0 finishes the loops at once without moving.
    /// </summary>
    public int Loops = -1;
    public float SequenceLoopDelay;
    /// <summary>
    /// Extra runs after the first, so 2 gives three runs; -1 repeats without end.
    /// </summary>
    public int SequenceLoops;
#pragma warning disable IDE1006 // the play mode's settings name
    public PlayMode _PlayMode = PlayMode.FromBegin;
#pragma warning restore IDE1006
    public bool CustomEase;
    public bool OverrideDuration;
    public Curve EaseCurve = new(new CurveKey(0f, 0f), new CurveKey(1f, 1f));
    public EaseFunctions EaseFunction = EaseFunctions.QuaterSin;
    public TimeDimension TDimension = new();

    private float m_OverridedTByFunction;
    private readonly SequenceT m_SequenceT = new();
    private bool m_Completed;
    private float m_OriginalT;
    /// <summary>
    /// Tells the once modes that a run has begun. Reset and Stop clear it, so after either of them
    /// a once mode starts again at the next play.
    /// </summary>
    private bool m_StartTimeSet;

    /// <summary>The loop-event callback of the inner loop counter.</summary>
    public Action<BasicT.ActionTypes>? Action
    {
        // Kept on the loop counter, which lives as long as this controller, so restarts do not
        // drop the handler.
        get => m_SequenceT.GetBasicT().Action;
        set => m_SequenceT.GetBasicT().Action = value;
    }

    /// <summary>The eased value of <paramref name="t"/> (clamped to 0..1) with the constants in single precision as written.</summary>
    public static float GetTByFunction(float t, EaseFunctions function)
    {
        t = Math.Clamp(t, 0f, 1f);
        // Runs from -1 to 0, for the eases that slow down towards the end.
        var a = t - 1f;
        // HalfSin and Sin rise to 1 at the middle and return to about 0, Digital drops from 1 to 0
        // at the middle, and the others go from 0 to about 1, OutElastic overshooting on the way.
        // InOutCubic uses the fourth power; its halves meet at 0.5.
        return function switch
        {
            EaseFunctions.Linear => t,
            EaseFunctions.QuaterSin => MathF.Sin(t * 1.57079f),
            EaseFunctions.HalfSin => MathF.Sin(t * 3.1415f),
            EaseFunctions.Sin => (MathF.Cos(((t + 0.5f) % 1f) * 6.283f) + 1f) * 0.5f,
            EaseFunctions.OutQuint => (a * a * a * a * a) + 1f,
            EaseFunctions.OutElastic => (MathF.Pow(2f, -10f * t) * MathF.Sin((t - 0.0875f) * 6.2831855f / 0.35f)) + 1f,
            EaseFunctions.InOutCubic => t < 0.5f ? 8f * t * t * t * t : (-8f * a * a * a * a) + 1f,
            EaseFunctions.InCubic => t * t * t,
            _ => t < 0.5f ? 1f : 0f,
        };
    }

    /// <summary>This frame's output.</summary>
    public float Update(float deltaTime)
    {
        if (Duration < MINIMAL_DURATION)
        {
            Duration = MINIMAL_DURATION;
        }

        // Progress and delays use different units: with Duration 2 and deltaTime 0.5 the loop
        // advances by 0.25 while a delay loses 0.5.
        var raw = m_SequenceT.Update(deltaTime / Duration, deltaTime);
        m_OriginalT = raw;
        var done = m_SequenceT.IsCompleted();
        float output;
        if (m_Completed)
        {
            // The end is asked for explicitly because the raw progress need not be 1; after Stop
            // it stays at 0.
            output = GetT(1f);
        }
        else
        {
            output = GetT(raw);
            // This branch runs only while m_Completed is false, which limits the callback to one
            // call per run.
            if (done)
            {
                TIMING_COMPETED?.Invoke();
            }

            m_Completed = done;
        }

        m_OverridedTByFunction = output;
        return output;
    }

    public void Play() => ProcessPlay();

    public void OnEnable() => ProcessPlay();

    /// <summary>Restarts the timing as the play mode says.</summary>
    public void ProcessPlay()
    {
        switch (_PlayMode)
        {
            // The guards let the first call of a once mode through to its branch below; later
            // calls leave the running timing untouched.
            case PlayMode.FromBeginOnce when m_StartTimeSet:
            case PlayMode.RandomInTimeOnce when m_StartTimeSet:
                return;
            case PlayMode.RandomInTime:
            case PlayMode.RandomInTimeOnce:
                // Exactly one argument is true: a first delay is shortened at random, and without
                // one the first loop starts part way through instead.
                Restart(FirstDelay != 0f, FirstDelay == 0f);
                return;
            default:
                Restart(false, false);
                return;
        }
    }

    /// <summary>Empties the timing: the next update completes at the start value, later ones output the end.</summary>
    public void Stop()
    {
        m_StartTimeSet = false;
        m_Completed = false;
        // The zero goes only to the counters; the Loops field keeps its value, so a later play
        // runs as configured.
        m_SequenceT.SetSettings(0, Delay, FirstDelay, SequenceLoops, SequenceLoopDelay, false, false);
    }

    public void Reset(bool randomFirstDelay, bool randomDelay)
    {
        m_StartTimeSet = false;
        m_Completed = false;
        m_SequenceT.SetSettings(Loops, Delay, FirstDelay, SequenceLoops, SequenceLoopDelay, randomFirstDelay, randomDelay);
    }

    /// <summary>Copies the settings and the output state; the first delay, the sequence state and the callbacks stay.</summary>
    public void Set(TimeControler other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Delay = other.Delay;
        Duration = other.Duration;
        Loops = other.Loops;
        SequenceLoopDelay = other.SequenceLoopDelay;
        m_Completed = other.m_Completed;
        SequenceLoops = other.SequenceLoops;
        _PlayMode = other._PlayMode;
        m_StartTimeSet = other.m_StartTimeSet;
        CustomEase = other.CustomEase;
        m_OriginalT = other.m_OriginalT;
        m_OverridedTByFunction = other.m_OverridedTByFunction;
        EaseFunction = other.EaseFunction;
        // Separate curve and dimension objects keep a later change to one controller's
        // TimeDimension from reaching the other.
        EaseCurve = new Curve(other.EaseCurve.Keys);
        TDimension = new TimeDimension(other.TDimension);
    }

    public bool IsCompleted() => m_Completed;

    public bool IsLoopingCompleted() => m_SequenceT.IsCompleted();

    public bool IsLoopingProgressing() => m_SequenceT.IsProgressing();

    public float GetTFromFunction() => m_OverridedTByFunction;

    public float GetTOriginal() => m_OriginalT;

    /// <summary>The output for the raw progress <paramref name="t"/>: split, yoyo, ease, range and shift, end value.</summary>
    public float GetT(float t)
    {
        var dimension = TDimension;
        var split = dimension.TSplit >= 2;
        if (split)
        {
            // Replaces t itself, so the end-value test at the bottom judges the curved progress,
            // not the raw one.
            t = dimension.TSplitEaseCurve.Evaluate(t);
        }

        float a, b;
        if (dimension.YoyoEmulation)
        {
            // Each half of the loop covers the whole shape: t = 0.75 gives b = 1.5 and a = 0.5,
            // and b above 1 mirrors the result further down.
            b = 2f * t;
            a = b <= 1f ? b : MathHelper.Modulo(b, 1f);
        }
        else
        {
            a = b = t;
        }

        var part = 1f;
        var k = 1f;
        if (split)
        {
            part = 1f / dimension.TSplit;
            var progressShare = MathHelper.GetDistribution(dimension.TSplit, dimension.TSplitPercentDelay).ProgressDistribution;
            // Index of the current part. The small subtraction keeps an exact boundary in the part
            // it ends: with 4 parts, 0.25 gives 0.99996, cut to 0, while 0.6 gives part 2.
            k = (int)((a - 0.00001f) / part);
            // Progress within the part; where progressShare is smaller than the part, it reaches 1
            // early and Min holds it there until the part ends.
            a = MathF.Min(MathHelper.Modulo(a, part) / progressShare, 1f);
        }

        var e = CustomEase ? EaseCurve.Evaluate(a) : GetTByFunction(a, EaseFunction);
        var f = split ? (part * k) + (part * e) : e;
        if (dimension.YoyoEmulation && b > 1f)
        {
            f = 1f - f;
        }

        var x = dimension.TRange.x;
        var y = dimension.TRange.y;
        float v;
        if (dimension.TShift == 0f)
        {
            v = x + (f * (y - x));
        }
        else
        {
            var d = MathF.Abs(x - y);
            // The shift wraps inside the range: for 0..1 with shift 0.25, f = 0.9 gives 1.15 and
            // comes out as 0.15.
            v = MathF.Min(x, y) + MathHelper.Modulo((f * d) + (dimension.TShift * d), d);
            if (x > y)
            {
                v = 1f - v;
            }
        }

        // Also true at the end of each loop and through its pause, where the raw progress is held
        // at 1, so the end value shows there too.
        if (!MathHelper.EqualsInTolerance(t, 1f, 0.00001f))
        {
            return v;
        }

        return dimension.TEndValue switch
        {
            TimeDimension.TimeEndValue.Custom => dimension.TEndValueCustom,
            TimeDimension.TimeEndValue.Start => dimension.TShift == 0f ? x : v,
            _ => v,
        };
    }

    /// <summary>Editor hook: choosing <see cref="PlayMode.OnPlay"/> stops the timing until it is played.</summary>
    public bool ValidatePlayMode(PlayMode mode)
    {
        if (mode == PlayMode.OnPlay)
        {
            Stop();
        }

        return true;
    }

    public bool CustomEaseClicked(bool on)
    {
        // Cleared whichever way the toggle went.
        OverrideDuration = false;
        return true;
    }

    public bool OverrideDurationClicked(bool on)
    {
        // The last key's time becomes the loop length; an empty curve leaves Duration alone.
        if (on && EaseCurve.Length > 0)
        {
            Duration = EaseCurve[EaseCurve.Length - 1].Time;
        }

        return true;
    }

    public bool EaseCurveChanged(Curve curve)
    {
        if (OverrideDuration && curve is { Length: > 0 })
        {
            Duration = curve[curve.Length - 1].Time;
        }

        return true;
    }

    private void Restart(bool randomFirstDelay, bool randomDelay)
    {
        Reset(randomFirstDelay, randomDelay);
        // Must follow Reset, which clears the flag; otherwise the once modes would restart at each
        // enable. The callback comes last, so handlers find the new run already set up.
        m_StartTimeSet = true;
        RESET_FROM_ENABLE?.Invoke();
    }
}
