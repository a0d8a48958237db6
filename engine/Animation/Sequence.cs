namespace Quillmar.Engine.Animation;

/// <summary>
/// A timeline of tweens, intervals and callbacks played as one tween. Nested tweens belong to the sequence and follow
/// its clock: their own time scale multiplies the sequence's, their unscaled flag is ignored.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Entry> m_Entries = [];
    private Entry[] m_Order = [];
    private float m_LastChainStart;
    private float m_Length;
    private float m_LastContent = float.NegativeInfinity;
    private int m_LastCycle;

    /// <summary>An empty sequence, playing; filled before its first animation step.</summary>
    public Sequence()
        : base(0f)
    {
        Ease = Ease.Linear;
    }

    /// <summary>The length of one pass through the contents.</summary>
    public override float Duration
    {
        get => IsStarted ? m_Length : ContentLength();
        set => throw new InvalidOperationException("A sequence's duration comes from its contents.");
    }

    /// <summary>Adds a tween that starts when everything added before has ended.</summary>
    public Sequence Chain(Tween tween)
    {
        Adopt(tween);
        m_LastChainStart = ContentLength();
        m_Entries.Add(new Entry(m_LastChainStart, tween, null, 0f));
        return this;
    }

    /// <summary>Adds a tween that starts with the tween chained last (or at 0).</summary>
    public Sequence Group(Tween tween)
    {
        Adopt(tween);
        m_Entries.Add(new Entry(m_LastChainStart, tween, null, 0f));
        return this;
    }

    /// <summary>Adds a tween starting at <paramref name="time"/> seconds of the sequence.</summary>
    public Sequence Insert(float time, Tween tween)
    {
        CheckTime(time, nameof(time));
        Adopt(tween);
        m_Entries.Add(new Entry(time, tween, null, 0f));
        return this;
    }

    /// <summary>
    /// Adds an empty stretch of <paramref name="seconds"/> at the end. It counts as the element chained last, so
    /// <c>ChainInterval(0)</c> followed by <see cref="Group"/> starts the grouped tween after everything before.
    /// </summary>
    public Sequence ChainInterval(float seconds)
    {
        CheckTime(seconds, nameof(seconds));
        ThrowIfStarted();
        m_LastChainStart = ContentLength();
        m_Entries.Add(new Entry(m_LastChainStart, null, null, seconds));
        return this;
    }

    /// <summary>Adds a callback run when the sequence reaches its current end.</summary>
    public Sequence ChainCallback(Action callback) => InsertCallback(ContentLength(), callback);

    /// <summary>Adds a callback run when the sequence passes <paramref name="time"/> going forward.</summary>
    public Sequence InsertCallback(float time, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        CheckTime(time, nameof(time));
        ThrowIfStarted();
        m_Entries.Add(new Entry(time, null, callback, 0f));
        return this;
    }

    private protected override void CaptureStart()
    {
        m_Length = ContentLength();
        m_Order = [.. m_Entries.OrderBy(e => e.Start)];
        m_LastContent = float.NegativeInfinity;
        m_LastCycle = 0;
    }

    private protected override void Apply(int cycle, float fraction, bool callbacks)
    {
        var target = ContentAt(cycle, fraction);
        if (cycle != m_LastCycle)
        {
            if (cycle > m_LastCycle)
            {
                // Finish the cycle we were in, then move to where the new cycle begins.
                Drive(IsBackwards(m_LastCycle) ? 0f : m_Length, callbacks && !IsBackwards(m_LastCycle));
                if (CycleMode == CycleMode.Yoyo)
                {
                    Drive(IsBackwards(cycle) ? m_Length : 0f, false);
                }
                else
                {
                    Drive(0f, false);
                }
            }
            else
            {
                Drive(0f, false);
            }

            m_LastCycle = cycle;
        }

        Drive(target, callbacks && !IsBackwards(cycle));
    }

    private protected override void KillChildren()
    {
        foreach (var entry in m_Entries)
        {
            entry.Tween?.KillInternal();
        }
    }

    private bool IsBackwards(int cycle) => CycleMode == CycleMode.Yoyo && (cycle & 1) == 1;

    private float ContentAt(int cycle, float fraction)
    {
        var eased = Ease == Ease.Linear && EaseCurve is null ? fraction : Mathematics.Maths.Clamp01(EaseValue(fraction));
        return m_Length * (IsBackwards(cycle) ? 1f - eased : eased);
    }

    /// <summary>Moves the contents from the last shown time to <paramref name="to"/>.</summary>
    private void Drive(float to, bool callbacks)
    {
        var from = m_LastContent;
        if (to >= from)
        {
            foreach (var entry in m_Order)
            {
                if (!IsAlive)
                {
                    // A callback killed the sequence: nothing more of it may run.
                    return;
                }

                if (entry.Callback is { } callback)
                {
                    if (callbacks && from < entry.Start && entry.Start <= to)
                    {
                        Invoke(callback);
                    }
                }
                else if (entry.Tween is { } tween)
                {
                    // At the end of the contents every child is at its own end: (start + length) - start can come
                    // out a hair short of length in floats, and a child left there would never complete.
                    var local = to >= m_Length ? float.PositiveInfinity : (to - entry.Start) * tween.TimeScale;
                    ShowChild(tween, local, callbacks);
                }
            }

            m_LastContent = to;
            return;
        }

        for (var i = m_Order.Length - 1; i >= 0; i--)
        {
            if (m_Order[i].Tween is { } tween)
            {
                ShowChild(tween, (to - m_Order[i].Start) * tween.TimeScale, false);
            }
        }

        // Back at the very start the sequence is as new: callbacks at 0 run again on the way forward.
        m_LastContent = to <= 0f ? float.NegativeInfinity : to;
    }

    private static void ShowChild(Tween tween, float local, bool callbacks)
    {
        if (!tween.IsAlive || (!tween.IsStarted && local < tween.Delay))
        {
            return;
        }

        var clamped = Math.Clamp(local, 0f, tween.TotalLength);
        if (tween.IsStarted && clamped == tween.Elapsed)
        {
            return;
        }

        if (local <= 0f && tween.IsStarted)
        {
            // Rewinding: back to the start values and a fresh cycle count.
            tween.Rewind();
            return;
        }

        if (tween.Render(local, callbacks) && callbacks)
        {
            tween.NotifyCompleted();
        }
    }

    private float ContentLength()
    {
        var length = 0f;
        foreach (var entry in m_Entries)
        {
            var end = entry.Start + entry.Interval;
            if (entry.Tween is { } tween)
            {
                end = entry.Start + (tween.TimeScale > 0f ? tween.TotalLength / tween.TimeScale : 0f);
            }

            length = MathF.Max(length, end);
        }

        return length;
    }

    private void Adopt(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        ThrowIfStarted();
        if (!IsAlive)
        {
            throw new InvalidOperationException("A killed sequence takes no more tweens.");
        }

        if (!tween.IsAlive || tween.IsStarted || tween.Parent is not null)
        {
            throw new InvalidOperationException("Only a new, live tween that is in no other sequence can join a sequence.");
        }

        if (tween.IsEndless)
        {
            // Endless contents would make the sequence endless at every level; designers' data can ask for it.
            Log.Warning("A tween with endless cycles inside a sequence plays one cycle.", tween);
            tween.Cycles = 1;
        }

        for (Tween? ancestor = this; ancestor is not null; ancestor = ancestor.Parent)
        {
            if (ReferenceEquals(ancestor, tween))
            {
                throw new InvalidOperationException("A sequence cannot contain itself.");
            }
        }

        tween.Parent = this;
    }

    private sealed record Entry(float Start, Tween? Tween, Action? Callback, float Interval);
}
