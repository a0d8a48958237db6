/*
 * Two nested counters turn frame updates into loop progress for TimeControler, which owns a
 * SequenceT and calls its Update. SequenceT passes updates to its BasicT until that one reports
 * completion, then counts down a pause and resets it for the next repeat. Delays run on deltaTime
 * while progress moves by the increment, so the caller sets a loop's length by scaling the
 * increment. SetSettings loads the counters, Update runs them down and Reset reloads them from the
 * stored settings.
 */
using Quillmar.Engine.Mathematics;

namespace Quillmar.Framework.Animation.TimeControler;

/// <summary>
/// Counts one sequence of loops: a first delay played once, then loops with a pause after each, and the loop events
/// sent on the way.
/// </summary>
public sealed class BasicT
{
    /// <summary>The loop events.</summary>
    public enum ActionTypes
    {
        FirstTimeDelayStart = 0,
        ProgressStart = 1,
        ProcessEnd = 2,
        ProgressCompleted = 3,
    }

    public Action<ActionTypes>? Action;
    public bool DispatchLoopCompleted;
    public bool DispatchLoopStart;

    private float m_T;
    private bool m_ProgressCompleted;
    /// <summary>
    /// Negative counts loop without end; with this initial value, a counter updated before
    /// SetSettings loops endlessly with no delays.
    /// </summary>
    private int m_Loops = -1;
    private float m_DelayTime;
    private float m_FirstTimeDelay;
    private int m_TimesLeft = -1;
    private float m_DelayLeft;
    private float m_FirstDelayLeft;
    /// <summary>
    /// Where the current loop began, so equality with m_T means the loop has not moved yet. It can
    /// differ from zero only in a first loop started at a random point.
    /// </summary>
    private float m_DefaultT;

    public void SetSettings(int loops, float firstTimeDelay, float delayTime, bool randomFirstTimeDelay, bool randomDelay)
    {
        m_Loops = loops;
        m_FirstTimeDelay = firstTimeDelay;
        m_DelayTime = delayTime;
        m_TimesLeft = loops;
        m_DelayLeft = delayTime;
        m_FirstDelayLeft = randomFirstTimeDelay ? (1f - SharedRandom.Value) * firstTimeDelay : firstTimeDelay;
        m_T = m_DefaultT = randomDelay ? SharedRandom.Value : 0f;
        m_ProgressCompleted = false;
        DispatchLoopCompleted = false;
        DispatchLoopStart = false;
    }

    public void Reset(bool resetFirstDelay)
    {
        m_TimesLeft = m_Loops;
        m_DelayLeft = m_DelayTime;
        // SequenceT passes false between repeats: the first delay has already run down to zero or
        // below, so it does not play again. Passing true restores the full delay, not a random
        // share.
        if (resetFirstDelay)
        {
            m_FirstDelayLeft = m_FirstTimeDelay;
        }

        m_T = m_DefaultT = 0f;
        m_ProgressCompleted = false;
        DispatchLoopCompleted = false;
        DispatchLoopStart = false;
    }

    /// <summary>
    /// Advances by <paramref name="increment"/> of a loop; a loop ends in the frame after its progress passed 1, and
    /// the output holds at 1 through the pause after it.
    /// </summary>
    public float Update(float increment, float deltaTime)
    {
        if (m_ProgressCompleted || m_Loops == 0)
        {
            // Zero loops completes on the first update without events, leaving m_T where it was
            // set.
            m_ProgressCompleted = true;
            return GetT();
        }

        // The remaining delay equals the setting only until time is first subtracted, which ties
        // the event to the start; a delay shortened at random no longer matches and runs without
        // it.
        if (m_FirstDelayLeft != 0f && m_FirstDelayLeft == m_FirstTimeDelay)
        {
            Action?.Invoke(ActionTypes.FirstTimeDelayStart);
        }

        m_FirstDelayLeft -= deltaTime;
        if (m_FirstDelayLeft > 0f)
        {
            return GetT();
        }

        // The test is strict: with increment 0.25 the progress is 1 after the fourth update and
        // 1.25 after the fifth, so the loop ends in the sixth.
        if (m_T > 1f)
        {
            m_DelayLeft -= deltaTime;
            if (!DispatchLoopCompleted)
            {
                DispatchLoopCompleted = true;
                DispatchLoopStart = false;
                // Drops the overshoot; the increment added below lifts the progress above 1 again,
                // which brings the next update back here to count the pause.
                m_T = 1f;
                Action?.Invoke(ActionTypes.ProcessEnd);
                if (m_TimesLeft == 1)
                {
                    m_ProgressCompleted = true;
                    Action?.Invoke(ActionTypes.ProgressCompleted);
                }
            }

            // Three loops count 3, 2, 1, and the end at 1 completes instead of restarting.
            // Negative counts only fall further, so they keep passing.
            if (m_DelayLeft <= 0f && (m_TimesLeft > 1 || m_TimesLeft < 0))
            {
                m_T = m_DefaultT = 0f;
                m_TimesLeft--;
                m_DelayLeft = m_DelayTime;
                DispatchLoopCompleted = false;
            }
        }

        if (!DispatchLoopStart && m_T == m_DefaultT)
        {
            DispatchLoopStart = true;
            Action?.Invoke(ActionTypes.ProgressStart);
        }

        m_T += increment;
        return GetT();
    }

    public float GetT() => MathF.Min(m_T, 1f);

    /// <summary>
    /// False during the first delay and the pauses, because a loop's end clears DispatchLoopStart;
    /// TimeAnimatorEngine derives its idle hint from this.
    /// </summary>
    public bool IsProgressing() => DispatchLoopStart && m_T != m_DefaultT;

    public bool IsCompleted() => m_ProgressCompleted;
}

/// <summary>Repeats a sequence of loops, with a delay between the repeats.</summary>
public sealed class SequenceT
{
    private int m_RepeatAnimationSequence;
    private float m_DelayOnAnimationSequence;
    private int m_RepeatsLeft;
    private float m_SequenceDelayLeft;
    private readonly BasicT m_BasicT = new();

    public void SetSettings(int timesAnimate, float delayOnAnimation, float firstTimeDelay, int repeatAnimationSequence, float delayOnAnimationSequence, bool randomFirstTimeDelay, bool randomDelay)
    {
        m_RepeatAnimationSequence = repeatAnimationSequence;
        m_DelayOnAnimationSequence = delayOnAnimationSequence;
        ResetCounters();
        m_BasicT.SetSettings(timesAnimate, firstTimeDelay, delayOnAnimation, randomFirstTimeDelay, randomDelay);
    }

    public void Reset(bool resetFirstDelay)
    {
        ResetCounters();
        m_BasicT.Reset(resetFirstDelay);
    }

    public float Update(float increment, float deltaTime)
    {
        if (!m_BasicT.IsCompleted())
        {
            m_BasicT.Update(increment, deltaTime);
        }
        else if (m_RepeatsLeft > 0 || IsEndless)
        {
            m_SequenceDelayLeft -= deltaTime;
            if (m_SequenceDelayLeft <= 0f)
            {
                m_RepeatsLeft--;
                // The first run is not counted, so 2 repeats play the loops three times. After the
                // last repeat starts the delay is zero, which lets IsCompleted turn true as soon
                // as its loops end.
                m_SequenceDelayLeft = m_RepeatsLeft > 0 || IsEndless ? m_DelayOnAnimationSequence : 0f;
                m_BasicT.Reset(resetFirstDelay: false);
            }
        }

        return m_BasicT.GetT();
    }

    public float GetT() => m_BasicT.GetT();

    public bool IsCompleted() =>
        m_BasicT.IsCompleted() && m_RepeatsLeft <= 0 && !IsEndless && m_SequenceDelayLeft <= 0f;

    public bool IsProgressing() => m_BasicT.IsProgressing();

    public bool WaitingForSequenceDalay() => m_SequenceDelayLeft > 0f;

    public BasicT GetBasicT() => m_BasicT;

    /// <summary>
    /// Tested on the setting, since m_RepeatsLeft goes on falling from -1 while repeating.
    /// </summary>
    private bool IsEndless => m_RepeatAnimationSequence == -1;

    // A timing with no repeats has no delay before one, so it can complete.
    private void ResetCounters()
    {
        m_RepeatsLeft = m_RepeatAnimationSequence;
        m_SequenceDelayLeft = m_RepeatAnimationSequence == 0 ? 0f : m_DelayOnAnimationSequence;
    }
}
