/*
 * Turns per-frame steps and elapsed time into a progress value t, played in runs with pauses, and
 * can repeat the whole set of runs. Both classes keep the configured settings apart from working
 * copies that are used up during playback, so Reset can start again without new settings. Update
 * is the frame step: the sequence class forwards it to its inner progress until that completes,
 * then counts down its own pause and resets the inner progress.
 */
namespace Quillmar.Framework.Utilities;

/// <summary>
/// Drives a repeating animation's progress t: a first delay, then runs from 0 past 1, with a pause between runs.
/// A negative run count repeats forever.
/// </summary>
public class ProgressInTimeInterval
{
    private float m_IntervalPortion;
    private bool m_ProgressCompleted;
    private int m_Times = -1;
    private float m_DelayTime;
    private float m_FirstTimeDelay;
    private int m_CTimes = -1;
    private float m_CDelayTime;
    private float m_CFirstTimeDelay;

    /// <summary>Called when a run ends and the next begins; it may change t.</summary>
    public Action? CallBackCurrentTimeCompleted { get; set; }

    public void SetSettings(int times, float firstTimeDelay, float delayTime)
    {
        m_Times = times;
        m_FirstTimeDelay = firstTimeDelay;
        m_DelayTime = delayTime;
        m_CTimes = times;
        m_CFirstTimeDelay = firstTimeDelay;
        m_CDelayTime = delayTime;
        m_IntervalPortion = 0f;
        m_ProgressCompleted = false;
    }

    public void Reset(bool resetFirstDelay)
    {
        m_CTimes = m_Times;
        m_CDelayTime = m_DelayTime;
        // Without the flag, a first delay already spent stays spent, so the replay starts moving
        // at once.
        if (resetFirstDelay)
        {
            m_CFirstTimeDelay = m_FirstTimeDelay;
        }

        m_IntervalPortion = 0f;
        m_ProgressCompleted = false;
    }

    /// <summary>One frame: <paramref name="speed"/> is added to t, delays count down by <paramref name="deltaTime"/>.</summary>
    public float Update(float speed, float deltaTime)
    {
        // A configured count of zero completes on the first call and leaves t where it was.
        if (m_ProgressCompleted || m_Times == 0)
        {
            m_ProgressCompleted = true;
            return GetT();
        }

        m_CFirstTimeDelay -= deltaTime;
        if (m_CFirstTimeDelay > 0f)
        {
            return GetT();
        }

        // The test is strict, so a run landing exactly on 1 takes one more step first. With speed
        // 0.5, two runs and no delays, the calls return 0.5, 1, 1, then 0.5 as the second run
        // starts.
        if (m_IntervalPortion > 1f)
        {
            m_CDelayTime -= deltaTime;
            if (m_CDelayTime <= 0f)
            {
                // Read unsigned so a negative count repeats forever.
                if ((uint)m_CTimes >= 2)
                {
                    m_CTimes--;
                    m_IntervalPortion = 0f;
                    m_CDelayTime = m_DelayTime;
                    // Invoked after the new run is set up, so a t set by the callback is kept,
                    // with this frame's speed added to it. The end of the last run does not invoke
                    // it.
                    CallBackCurrentTimeCompleted?.Invoke();
                }
                else if (m_IntervalPortion >= 1f && m_CTimes == 1)
                {
                    m_IntervalPortion = 1f;
                    m_ProgressCompleted = true;
                }
            }
        }

        // This also grows during a pause; GetT caps the result at 1.
        m_IntervalPortion += speed;
        return GetT();
    }

    public float GetT() => Math.Min(m_IntervalPortion, 1f);

    /// <summary>
    /// The run count and delays stay as they are, so after completion a lower t plays one more run.
    /// </summary>
    public void SetT(float t)
    {
        m_IntervalPortion = t;
        m_ProgressCompleted = false;
    }

    /// <summary>
    /// Sets how much of the first delay has passed: 0.25 of a 4 second delay leaves 3 seconds.
    /// </summary>
    public void SetFirstTimeProgress(float time)
    {
        m_ProgressCompleted = false;
        m_CFirstTimeDelay = (1f - time) * m_FirstTimeDelay;
    }

    public bool IsProgressing() => m_IntervalPortion != 0f && m_IntervalPortion < 1f;

    public bool IsCompleted() => m_ProgressCompleted;
}

/// <summary>Repeats a whole <see cref="ProgressInTimeInterval"/> sequence with a pause between sequences; -1 repeats forever.</summary>
public class ProgressIntervalWithSequence
{
    private readonly ProgressInTimeInterval m_TimeProgress = new();
    private int m_RepeatAnimationSequence;
    private float m_DelayOnAnimationSequence;
    private int m_CRepeatAnimationSequence;
    private float m_CDelayOnAnimationSequence;

    public void SetSettings(int timesAnimate, float delayOnAnimation, float firstTimeDelay, int repeatAnimationSequence, float delayOnAnimationSequence)
    {
        m_TimeProgress.SetSettings(timesAnimate, firstTimeDelay, delayOnAnimation);
        m_RepeatAnimationSequence = repeatAnimationSequence;
        m_DelayOnAnimationSequence = delayOnAnimationSequence;
        Reset(true);
    }

    public void Reset(bool resetFirstDelay)
    {
        m_TimeProgress.Reset(resetFirstDelay);
        m_CRepeatAnimationSequence = m_RepeatAnimationSequence;
        m_CDelayOnAnimationSequence = m_DelayOnAnimationSequence;
    }

    public float Update(float speed, float deltaTime)
    {
        if (!m_TimeProgress.IsCompleted())
        {
            m_TimeProgress.Update(speed, deltaTime);
        }
        else if (m_CRepeatAnimationSequence > 0 || m_RepeatAnimationSequence == -1)
        {
            m_CDelayOnAnimationSequence -= deltaTime;
            if (m_CDelayOnAnimationSequence <= 0f)
            {
                // The first playback uses up no repeat, so a setting of 2 plays the sequence three
                // times.
                m_CRepeatAnimationSequence--;
                // The last repeat gets no pause after it, because IsCompleted needs this value at
                // zero or below.
                m_CDelayOnAnimationSequence = m_CRepeatAnimationSequence > 0 || m_RepeatAnimationSequence == -1 ? m_DelayOnAnimationSequence : 0f;
                m_TimeProgress.Reset(false);
            }
        }

        return m_TimeProgress.GetT();
    }

    public float GetT() => m_TimeProgress.GetT();

    public void SetT(float time) => m_TimeProgress.SetT(time);

    public bool IsProgressing() => m_TimeProgress.IsProgressing();

    public void SetFirstTimeDelay(float progress) => m_TimeProgress.SetFirstTimeProgress(progress);

    public bool WaitingForSequenceDalay() => m_CDelayOnAnimationSequence > 0f;

    /// <summary>
    /// Checks the configured -1 as well, since the working count is also below zero while repeating
    /// forever.
    /// </summary>
    public bool IsCompleted() => m_TimeProgress.IsCompleted() && m_CRepeatAnimationSequence <= 0 && m_RepeatAnimationSequence != -1 && m_CDelayOnAnimationSequence <= 0f;
}
