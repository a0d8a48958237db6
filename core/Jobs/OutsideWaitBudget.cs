using Quillmar.Engine.Timing;

namespace Quillmar.Framework.Core.Jobs;

/// <summary>
/// The real time one start-up may spend waiting on outside services, all waits together. Each wait is cut at what
/// is left, so once the budget is spent every outside step still waiting takes its unsuccessful path at once and the
/// start-up goes on local-only. Time counts only while at least one wait runs; once the start-up is over the budget
/// is closed and limits nothing.
/// </summary>
public sealed class OutsideWaitBudget
{
    public const double DefaultSeconds = 15;

    private readonly object m_Gate = new();
    private readonly Func<double> m_Clock;
    private double m_Spent;
    private double m_ActiveSince;
    private int m_Active;
    private bool m_Closed;
    private bool m_Warned;

    /// <param name="seconds">The budget; 0 or more.</param>
    /// <param name="clock">Real seconds; the frame loop's real clock when not given.</param>
    public OutsideWaitBudget(double seconds = DefaultSeconds, Func<double>? clock = null)
    {
        if (!(seconds >= 0))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A budget is 0 s or more.");
        }

        Seconds = seconds;
        m_Clock = clock ?? (static () => FrameTime.RealSinceStartup);
    }

    public double Seconds { get; }

    /// <summary>Seconds still to spend; infinity once closed.</summary>
    public double Remaining
    {
        get
        {
            lock (m_Gate)
            {
                return m_Closed ? double.PositiveInfinity : Math.Max(0, Seconds - SpentLocked());
            }
        }
    }

    /// <summary>Seconds the outside waits running now have lasted without a break; 0 when none runs.</summary>
    public double CurrentWaitSeconds
    {
        get
        {
            lock (m_Gate)
            {
                return m_Active > 0 && !m_Closed ? Math.Max(0, m_Clock() - m_ActiveSince) : 0;
            }
        }
    }

    /// <summary>Outside waits of the start-up running now.</summary>
    public int ActiveWaits
    {
        get
        {
            lock (m_Gate)
            {
                return m_Active;
            }
        }
    }

    /// <summary>Spent while the start-up still runs: outside steps give up at once.</summary>
    public bool IsSpent => Remaining <= 0;

    /// <summary>Starts one outside wait; disposing it ends the wait. After the start-up a wait is no longer counted.</summary>
    public Wait Begin()
    {
        lock (m_Gate)
        {
            if (m_Closed)
            {
                return default;
            }

            if (m_Active++ == 0)
            {
                m_ActiveSince = m_Clock();
            }
        }

        return new Wait(this);
    }

    /// <summary>The limit of a wait that would take <paramref name="seconds"/> by itself: never beyond what is left.</summary>
    public double Limit(double seconds) => Math.Min(seconds, Remaining);

    /// <summary>
    /// Whether a wait that ran out of time did so because the budget is spent; the first such step logs one warning
    /// for the whole start-up.
    /// </summary>
    public bool CutShort(string what)
    {
        if (!IsSpent)
        {
            return false;
        }

        lock (m_Gate)
        {
            if (m_Warned)
            {
                return true;
            }

            m_Warned = true;
        }

        Quillmar.Engine.Log.Warning($"{what}: the start-up's {Seconds:0.#} s for outside services are spent; it goes on without them.");
        return true;
    }

    /// <summary>The start-up is over: later waits keep only their own limits.</summary>
    public void Close()
    {
        lock (m_Gate)
        {
            m_Closed = true;
        }
    }

    private double SpentLocked() => m_Spent + (m_Active > 0 ? Math.Max(0, m_Clock() - m_ActiveSince) : 0);

    private void End()
    {
        lock (m_Gate)
        {
            if (m_Active > 0 && --m_Active == 0)
            {
                m_Spent += Math.Max(0, m_Clock() - m_ActiveSince);
            }
        }
    }

    /// <summary>One running wait of the budget.</summary>
    public readonly struct Wait : IDisposable
    {
        private readonly OutsideWaitBudget? m_Budget;

        internal Wait(OutsideWaitBudget budget) => m_Budget = budget;

        public void Dispose() => m_Budget?.End();
    }
}
