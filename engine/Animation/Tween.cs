using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Timing;

namespace Quillmar.Engine.Animation;

/// <summary>How a tween with several cycles starts each new one.</summary>
public enum CycleMode
{
    /// <summary>Every cycle runs from the start value again.</summary>
    Restart,

    /// <summary>Odd cycles run backwards.</summary>
    Yoyo,

    /// <summary>Every cycle continues from the end of the previous one by the same change.</summary>
    Incremental,
}

/// <summary>How a tween's life ended.</summary>
public enum TweenEnd
{
    Completed,
    Killed,
}

/// <summary>
/// Something that changes over time on the animation step: a value tween or a <see cref="Sequence"/> of them. Holds
/// the timing (delays, cycles, ease, time scale), the controls and the one-slot callbacks both tweening styles share.
/// </summary>
public abstract class Tween : IKeepWaiting
{
    private readonly TaskCompletionSource<TweenEnd> m_Completion = new();
    private float m_Duration;
    private float m_Delay;
    private float m_EndDelay;
    private int m_Cycles;
    private float m_TimeScale = 1f;
    private bool m_Playing = true;
    private bool m_FirstPassDone;
    private int? m_CyclesOverride;
    private Action? m_OnStart;
    private Action? m_OnUpdate;
    private Action? m_OnCycleEnd;
    private Action? m_OnComplete;
    private Action? m_OnKill;

    private protected Tween(float duration)
    {
        m_Duration = CheckTime(duration, nameof(duration));
        Ease = Tweens.DefaultEase;
        Tweens.Register(this);
    }

    /// <summary>Seconds of one cycle.</summary>
    public virtual float Duration
    {
        get => m_Duration;
        set => m_Duration = CheckTime(value, nameof(Duration));
    }

    /// <summary>Seconds before the first cycle starts; from-current values are read when it has passed.</summary>
    public float Delay
    {
        get => m_Delay;
        set => m_Delay = CheckTime(value, nameof(Delay));
    }

    /// <summary>Seconds after the last cycle before the tween counts as complete.</summary>
    public float EndDelay
    {
        get => m_EndDelay;
        set => m_EndDelay = CheckTime(value, nameof(EndDelay));
    }

    /// <summary>Number of cycles: 0 and 1 both mean one, −1 endless.</summary>
    public int Cycles
    {
        get => m_Cycles;
        set
        {
            if (value < -1)
            {
                throw new ArgumentOutOfRangeException(nameof(Cycles), value, "Cycles must be −1 (endless) or more.");
            }

            if (value == -1 && Parent is not null)
            {
                throw new InvalidOperationException("A tween inside a sequence cannot cycle endlessly.");
            }

            m_Cycles = value;
        }
    }

    public CycleMode CycleMode { get; set; }

    /// <summary>Runs on unscaled frame time (ignored inside a sequence, which brings its own clock).</summary>
    public bool Unscaled { get; set; }

    /// <summary>Speed factor of this tween's clock; inside a sequence it multiplies the sequence's.</summary>
    public float TimeScale
    {
        get => m_TimeScale;
        set => m_TimeScale = value >= 0f && float.IsFinite(value)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(TimeScale), value, "A time scale must be 0 or more.");
    }

    public Ease Ease { get; set; }

    /// <summary>When set, shapes progress instead of <see cref="Ease"/> (evaluated on 0..1).</summary>
    public Curve? EaseCurve { get; set; }

    public float Overshoot { get; set; } = Easing.DefaultOvershoot;

    public float Amplitude { get; set; } = Easing.DefaultAmplitude;

    public float Period { get; set; } = Easing.DefaultPeriod;

    /// <summary>Kills the tween when it completes (the default); otherwise it stays for <see cref="Restart"/>.</summary>
    public bool AutoKill { get; set; } = true;

    /// <summary>What the tween animates, for <see cref="Tweens.Kill(object, bool)"/>.</summary>
    public object? Target { get; set; }

    /// <summary>False once killed, or once completed with <see cref="AutoKill"/>.</summary>
    public bool IsAlive { get; private set; } = true;

    public bool IsPlaying => IsAlive && m_Playing && !IsComplete;

    public bool IsComplete { get; private set; }

    /// <summary>Seconds of this tween's own clock since it started, start delay included.</summary>
    public float Elapsed { get; private set; }

    /// <summary>Share 0..1 of all cycles done, delays left out (of the current cycle when endless).</summary>
    public float Progress
    {
        get
        {
            if (IsComplete)
            {
                return 1f;
            }

            var length = Duration;
            if (!IsStarted || length <= 0f)
            {
                return 0f;
            }

            var played = MathF.Max(0f, Elapsed - Delay);
            return m_Cycles == -1 && m_CyclesOverride is null
                ? Maths.Repeat(played, length) / length
                : Maths.Clamp01(played / (CycleCount * length));
        }
    }

    /// <summary>Cycles finished so far.</summary>
    public int CompletedCycles { get; private set; }

    /// <summary>The sequence this tween belongs to, if any; it then follows the sequence's clock.</summary>
    public Sequence? Parent { get; internal set; }

    /// <summary>Finishes with <see cref="TweenEnd.Completed"/> at completion, or <see cref="TweenEnd.Killed"/>.</summary>
    public Task<TweenEnd> Completion => m_Completion.Task;

    // One slot per callback: a new one replaces the old; a dead tween ignores new ones.
    public Action? OnStart
    {
        get => m_OnStart;
        set => SetCallback(ref m_OnStart, value);
    }

    public Action? OnUpdate
    {
        get => m_OnUpdate;
        set => SetCallback(ref m_OnUpdate, value);
    }

    public Action? OnCycleEnd
    {
        get => m_OnCycleEnd;
        set => SetCallback(ref m_OnCycleEnd, value);
    }

    public Action? OnComplete
    {
        get => m_OnComplete;
        set => SetCallback(ref m_OnComplete, value);
    }

    public Action? OnKill
    {
        get => m_OnKill;
        set => SetCallback(ref m_OnKill, value);
    }

    /// <summary>A routine yielding the tween waits while it is alive and not complete.</summary>
    bool IKeepWaiting.KeepWaiting => IsAlive && !IsComplete;

    internal bool IsStarted { get; private set; }

    internal int CycleCount => m_CyclesOverride ?? (m_Cycles == 0 ? 1 : m_Cycles);

    internal bool IsEndless => m_CyclesOverride is null && m_Cycles == -1;

    /// <summary>Length of the whole tween on its own clock: delay, cycles and end delay.</summary>
    internal float TotalLength
    {
        get
        {
            var length = Duration;
            if (length <= 0f)
            {
                return Delay + EndDelay;
            }

            return IsEndless ? float.PositiveInfinity : Delay + (CycleCount * length) + EndDelay;
        }
    }

    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float end, float duration)
        => new(getter, setter, end, duration, ValueLerp.Float);

    public static ValueTween<double> To(Func<double> getter, Action<double> setter, double end, float duration)
        => new(getter, setter, end, duration, ValueLerp.Double);

    public static ValueTween<int> To(Func<int> getter, Action<int> setter, int end, float duration)
        => new(getter, setter, end, duration, ValueLerp.Int);

    public static ValueTween<long> To(Func<long> getter, Action<long> setter, long end, float duration)
        => new(getter, setter, end, duration, ValueLerp.Long);

    public static ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration)
        => new(getter, setter, end, duration, ValueLerp.Vector2);

    public static ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
        => new(getter, setter, end, duration, ValueLerp.Vector3);

    public static ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration)
        => new(getter, setter, end, duration, ValueLerp.Color);

    /// <summary>A routine wait that ends when the tween completes or is killed; the callback slots stay free.</summary>
    public IKeepWaiting WaitForCompletion() => this;

    /// <summary>Resumes a paused tween; a tween that was never advanced starts at its next animation step.</summary>
    public void Play()
    {
        ThrowIfNested();
        if (IsAlive && !IsComplete)
        {
            m_Playing = true;
        }
    }

    public void Pause()
    {
        ThrowIfNested();
        m_Playing = false;
    }

    /// <summary>Back to the start values and playing again from the start delay (values read once stay).</summary>
    public void Restart()
    {
        ThrowIfNested();
        if (!IsAlive)
        {
            return;
        }

        Rewind();
        m_Playing = true;
        m_FirstPassDone = false;
    }

    /// <summary>Jumps to the end values and completes (an endless tween ends its current cycle).</summary>
    public void Complete()
    {
        ThrowIfNested();
        if (!IsAlive || IsComplete)
        {
            return;
        }

        if (IsEndless)
        {
            m_CyclesOverride = CompletedCycles + 1;
        }

        if (Render(TotalLength, true))
        {
            Finish();
        }
    }

    /// <summary>Ends the tween where it is (or at its end values when <paramref name="complete"/>).</summary>
    public void Kill(bool complete = false)
    {
        ThrowIfNested();
        if (!IsAlive)
        {
            return;
        }

        if (complete)
        {
            Complete();
        }

        KillInternal();
    }

    internal static float CheckTime(float value, string name) => value >= 0f && float.IsFinite(value)
        ? value
        : throw new ArgumentOutOfRangeException(name, value, "Times must be finite and 0 or more.");

    internal float EaseValue(float progress) => EaseCurve is { } curve
        ? curve.Evaluate(progress)
        : Easing.Evaluate(Ease, progress, Overshoot, Amplitude, Period);

    /// <summary>One animation step of a top-level tween.</summary>
    internal void Step(float delta)
    {
        if (!m_Playing || !IsAlive)
        {
            return;
        }

        var advance = delta * TimeScale;
        if (!m_FirstPassDone)
        {
            // The first pass shows the start: it reads from-current values and applies progress 0.
            m_FirstPassDone = true;
            advance = 0f;
        }

        var time = Elapsed + advance;
        if (!IsStarted && time >= Delay)
        {
            time = Delay;
        }

        if (Render(time, true))
        {
            Finish();
        }
    }

    /// <summary>
    /// Shows the tween at <paramref name="time"/> on its own clock. Returns true when this call reached the end.
    /// Silent calls (rewinds) run no callbacks.
    /// </summary>
    internal bool Render(float time, bool callbacks)
    {
        if (!IsStarted)
        {
            if (time < Delay)
            {
                Elapsed = MathF.Max(0f, time);
                return false;
            }

            IsStarted = true;
            CaptureStart();
            if (callbacks)
            {
                Invoke(m_OnStart);
            }
        }

        var total = TotalLength;
        var clamped = Math.Clamp(time, 0f, total);
        var length = Duration;
        var played = clamped - Delay;
        int cycle;
        float fraction;
        int completed;
        if (played < 0f)
        {
            (cycle, fraction, completed) = (0, 0f, 0);
        }
        else if (length <= 0f)
        {
            (cycle, fraction, completed) = (0, 1f, IsEndless ? 1 : CycleCount);
        }
        else if (clamped >= total || (!IsEndless && played >= CycleCount * length))
        {
            (cycle, fraction, completed) = (CycleCount - 1, 1f, CycleCount);
        }
        else
        {
            var whole = (int)Math.Min(MathF.Floor(played / length), int.MaxValue - 1);
            (cycle, fraction, completed) = (whole, Maths.Clamp01((played - (whole * length)) / length), whole);
        }

        Apply(cycle, fraction, callbacks);
        var previousCycles = CompletedCycles;
        CompletedCycles = completed;
        Elapsed = clamped;
        var atEnd = clamped >= total;
        var justEnded = atEnd && !IsComplete;
        IsComplete = atEnd;

        // State is settled before user code runs, so a callback may pause, complete or kill this tween.
        if (callbacks)
        {
            for (var i = previousCycles; i < completed && IsAlive; i++)
            {
                Invoke(m_OnCycleEnd);
            }

            Invoke(m_OnUpdate);
        }

        return justEnded && IsAlive && IsComplete;
    }

    /// <summary>Completion of a tween reached its end: completion callback and awaiters, then the kill if automatic.</summary>
    internal void Finish()
    {
        NotifyCompleted();
        if (AutoKill)
        {
            KillInternal();
        }
        else
        {
            m_Playing = false;
        }
    }

    internal void NotifyCompleted()
    {
        Invoke(m_OnComplete);
        m_Completion.TrySetResult(TweenEnd.Completed);
    }

    internal void KillInternal()
    {
        if (!IsAlive)
        {
            return;
        }

        IsAlive = false;
        m_Playing = false;
        KillChildren();
        var onKill = m_OnKill;
        m_OnStart = m_OnUpdate = m_OnCycleEnd = m_OnComplete = m_OnKill = null;
        Invoke(onKill);
        m_Completion.TrySetResult(TweenEnd.Killed);
    }

    /// <summary>Silently back to the start values.</summary>
    internal void Rewind()
    {
        m_CyclesOverride = null;
        if (IsStarted)
        {
            Render(0f, false);
        }

        Elapsed = 0f;
        CompletedCycles = 0;
        IsComplete = false;
    }

    /// <summary>Linear cycle progress turned into the eased progress of the value.</summary>
    internal float EasedAt(int cycle, float fraction)
        => EaseValue(CycleMode == CycleMode.Yoyo && (cycle & 1) == 1 ? 1f - fraction : fraction);

    /// <summary>Reads what the tween needs at its start (from-current values).</summary>
    private protected abstract void CaptureStart();

    /// <summary>Applies the state of one cycle at a linear fraction of it.</summary>
    private protected abstract void Apply(int cycle, float fraction, bool callbacks);

    private protected virtual void KillChildren()
    {
    }

    private protected void ThrowIfStarted()
    {
        if (IsStarted || Parent?.IsStarted == true)
        {
            throw new InvalidOperationException("A tween cannot change its values once it has started.");
        }
    }

    private protected void Invoke(Action? callback)
    {
        if (callback is null)
        {
            return;
        }

        try
        {
            callback();
        }
        catch (Exception exception)
        {
            // One faulty callback must not stop every other animation of the frame.
            Log.Exception(exception, this);
        }
    }

    private void ThrowIfNested()
    {
        if (Parent is not null)
        {
            throw new InvalidOperationException("A tween inside a sequence follows the sequence; control the sequence.");
        }
    }

    private void SetCallback(ref Action? slot, Action? value)
    {
        if (IsAlive)
        {
            slot = value;
        }
    }
}
