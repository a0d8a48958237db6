namespace Quillmar.Engine.Raylib;

/// <summary>
/// Works out how long to sleep after a frame so frames start on a steady beat. A frame that overran by more than
/// one beat restarts the beat instead of rushing to catch up. Work arriving from another thread may start a frame
/// before its beat, though never sooner than a quarter beat after the last start, so a stream of such work cannot
/// run the loop flat out.
/// </summary>
internal sealed class FramePacer
{
    /// <summary>A minimised window never runs faster than this.</summary>
    public const int MinimizedFrameRate = 10;

    private double m_FrameStart = double.NaN;

    /// <summary>
    /// The first frame began at <paramref name="start"/>: its beat counts from there, so a first frame that took
    /// longer than a beat (the window's first picture) is followed at once instead of by a whole beat's sleep.
    /// </summary>
    public void FirstFrameAt(double start)
    {
        if (double.IsNaN(m_FrameStart))
        {
            m_FrameStart = start;
        }
    }

    /// <summary>
    /// Seconds to sleep at <paramref name="now"/>, and how long the frame must wait at least when work from another
    /// thread could start it early; a minimised window never starts early. With vertical sync on the swap waits
    /// instead and the target is ignored; a target of zero or less means no limit.
    /// </summary>
    public (double Sleep, double EarliestWake) Plan(double now, int targetFrameRate, int vSyncCount, bool minimized)
    {
        int rate = vSyncCount > 0 || targetFrameRate <= 0 ? 0 : targetFrameRate;
        if (minimized)
        {
            rate = rate == 0 ? MinimizedFrameRate : Math.Min(rate, MinimizedFrameRate);
        }

        if (rate == 0)
        {
            m_FrameStart = double.NaN;
            return (0, 0);
        }

        double interval = 1.0 / rate;
        double lastStart = double.IsNaN(m_FrameStart) ? now : m_FrameStart;
        double next = lastStart + interval;
        if (now - next > interval)
        {
            next = now;
        }

        m_FrameStart = next;
        double sleep = Math.Max(0, next - now);
        return (sleep, minimized ? sleep : Math.Min(sleep, Math.Max(0, lastStart + (interval / 4) - now)));
    }

    /// <summary>The next frame starts at <paramref name="now"/>, ahead of its beat: the beat counts from here.</summary>
    public void StartedEarly(double now) => m_FrameStart = now;
}
