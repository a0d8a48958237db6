namespace Quillmar.Engine.Timing;

/// <summary>
/// Owns frame time, the per-phase waiter lists, the main thread's synchronisation context and the timed routines.
/// The loop calls its steps in frame order; everything else reaches it through <see cref="Current"/>.
/// </summary>
public sealed class FrameScheduler : IDisposable
{
    /// <summary>The longest frame time counted; a stall (debugger, load) must not jump the game forward.</summary>
    public const double MaxUnscaledDelta = 0.25;

    private const int PhaseCount = (int)FramePhase.EndOfFrame + 1;
    private const int MaxPooledWaiters = 4096;

    private static FrameScheduler? s_Current;

    private readonly IClock m_FrameClock;
    private readonly IClock m_RealClock;
    private readonly List<IPhaseEntry>[] m_Waiting = new List<IPhaseEntry>[PhaseCount];
    private readonly List<IPhaseEntry>[] m_Spare = new List<IPhaseEntry>[PhaseCount];
    private readonly bool[] m_Passing = new bool[PhaseCount];
    private readonly Stack<FrameWaiter> m_Pool = new();
    private FrameSyncContext? m_Context;
    private SynchronizationContext? m_PreviousContext;
    private double m_LastFrameNow;
    private double m_FixedAccumulator;
    private double m_SceneLoadedAt;
    private bool m_Disposed;

    public FrameScheduler(IClock frameClock, IClock realClock)
    {
        ArgumentNullException.ThrowIfNull(frameClock);
        ArgumentNullException.ThrowIfNull(realClock);
        m_FrameClock = frameClock;
        m_RealClock = realClock;
        for (var i = 0; i < PhaseCount; i++)
        {
            m_Waiting[i] = [];
            m_Spare[i] = [];
        }

        Routines = new RoutineRunner(this);
    }

    /// <summary>The installed scheduler, or null while no loop runs.</summary>
    public static FrameScheduler? Current => s_Current;

    public RoutineRunner Routines { get; }

    /// <summary>The context installed on the main thread; null until <see cref="Install"/>.</summary>
    public FrameSyncContext? Context => m_Context;

    /// <summary>The phase whose waiters are being processed, if any.</summary>
    internal FramePhase? CurrentPhase { get; private set; }

    internal double RealNow => m_RealClock.Now;

    /// <summary>True from the start of <see cref="Dispose"/>: new waits end cancelled at once.</summary>
    internal bool IsShuttingDown => m_Disposed;

    /// <summary>Makes this the running loop on the calling thread, which becomes the main thread.</summary>
    public void Install()
    {
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        if (s_Current == this)
        {
            return;
        }

        if (s_Current is not null)
        {
            throw new InvalidOperationException("Another frame scheduler is already installed.");
        }

        var thread = Environment.CurrentManagedThreadId;
        m_Context = new FrameSyncContext(thread);
        m_PreviousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(m_Context);
        MainThread.Set(thread);
        FrameTime.Reset();
        m_LastFrameNow = m_FrameClock.Now;
        m_FixedAccumulator = 0;
        m_SceneLoadedAt = 0;
        TaskScheduler.UnobservedTaskException += OnUnobservedTask;
        s_Current = this;
    }

    /// <summary>Step 0: reads the clock and advances every time value of the frame.</summary>
    public void BeginFrame()
    {
        CheckRunning();
        var now = m_FrameClock.Now;
        var unscaled = Math.Clamp(now - m_LastFrameNow, 0, MaxUnscaledDelta);
        m_LastFrameNow = now;
        var scaled = unscaled * FrameTime.Scale;
        FrameTime.UnscaledDelta = (float)unscaled;
        FrameTime.Delta = (float)scaled;
        FrameTime.UnscaledSinceStartDouble += unscaled;
        FrameTime.SinceStartDouble += scaled;
        FrameTime.SinceSceneLoad = (float)(FrameTime.SinceStartDouble - m_SceneLoadedAt);
        FrameTime.FrameCount++;
        m_FixedAccumulator += scaled;
    }

    /// <summary>Step 5: how many fixed steps this frame runs; whole steps beyond the limit are dropped.</summary>
    public int TakeFixedSteps()
    {
        CheckRunning();
        double step = FrameTime.FixedDelta;
        var whole = Math.Floor((m_FixedAccumulator + 1e-9) / step);
        m_FixedAccumulator = Math.Max(0, m_FixedAccumulator - (whole * step));
        return (int)Math.Min(whole, FrameTime.MaxFixedSteps);
    }

    /// <summary>Resumes the waiters of a phase other than <see cref="FramePhase.Update"/> (see <see cref="RunUpdate"/>).</summary>
    public void RunPhase(FramePhase phase)
    {
        if (phase == FramePhase.Update)
        {
            throw new ArgumentException("The update phase runs through RunUpdate.", nameof(phase));
        }

        if (phase is < FramePhase.FrameStart or > FramePhase.EndOfFrame)
        {
            throw new ArgumentOutOfRangeException(nameof(phase), phase, "Unknown frame phase.");
        }

        CheckRunning();
        Pass(phase, runPosted: false);
    }

    /// <summary>Step 7: the work posted before this step began, then the update waiters and routines.</summary>
    public void RunUpdate()
    {
        CheckRunning();
        Pass(FramePhase.Update, runPosted: true);
    }

    /// <summary>A scene load completed: the time since scene load starts again from zero.</summary>
    public void MarkSceneLoaded()
    {
        CheckRunning();
        m_SceneLoadedAt = FrameTime.SinceStartDouble;
        FrameTime.SinceSceneLoad = 0f;
    }

    /// <summary>Host shutdown: every waiter ends cancelled, every routine stops, the loop is uninstalled.</summary>
    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }

        MainThread.Check();
        m_Disposed = true;

        // Continuations of cancelled waits may register more; those end cancelled at once, so this settles.
        bool any;
        do
        {
            any = false;
            for (var i = 0; i < PhaseCount; i++)
            {
                var list = m_Waiting[i];
                if (list.Count == 0)
                {
                    continue;
                }

                any = true;
                m_Waiting[i] = m_Spare[i];
                m_Spare[i] = list;
                CancelAll(list);
            }
        }
        while (any);

        m_Context?.Close();
        m_Pool.Clear();
        if (s_Current == this)
        {
            TaskScheduler.UnobservedTaskException -= OnUnobservedTask;
            s_Current = null;
            MainThread.Set(0);
            if (SynchronizationContext.Current == m_Context)
            {
                SynchronizationContext.SetSynchronizationContext(m_PreviousContext);
            }
        }
    }

    internal ValueTask Wait(FramePhase phase, in WaitCondition wait, CancellationToken cancellationToken)
    {
        if (cancellationToken.IsCancellationRequested)
        {
            return ValueTask.FromCanceled(cancellationToken);
        }

        if (m_Disposed)
        {
            return ValueTask.FromCanceled(new CancellationToken(canceled: true));
        }

        var waiter = m_Pool.Count > 0 ? m_Pool.Pop() : new FrameWaiter(this);
        var task = waiter.Arm(wait, cancellationToken);
        m_Waiting[(int)phase].Add(waiter);
        return task;
    }

    internal void Register(FramePhase phase, IPhaseEntry entry)
    {
        if (m_Disposed)
        {
            entry.Cancel();
            return;
        }

        m_Waiting[(int)phase].Add(entry);
    }

    internal void ReturnWaiter(FrameWaiter waiter)
    {
        if (!m_Disposed && m_Pool.Count < MaxPooledWaiters)
        {
            m_Pool.Push(waiter);
        }
    }

    /// <summary>The scheduler for a frame wait: installed, called on the main thread.</summary>
    internal static FrameScheduler Require()
    {
        var current = s_Current ?? throw new InvalidOperationException("Frame waits need an installed frame scheduler.");
        MainThread.Check();
        return current;
    }

    private static void CancelAll(List<IPhaseEntry> list)
    {
        foreach (var entry in list)
        {
            try
            {
                entry.Cancel();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }

        list.Clear();
    }

    private static void OnUnobservedTask(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        // Late safety net: a faulted task was collected without anyone looking at it.
        UnobservedFailures.Record("an unawaited task", e.Exception);
        e.SetObserved();
    }

    private void Pass(FramePhase phase, bool runPosted)
    {
        var index = (int)phase;
        if (m_Passing[index])
        {
            throw new InvalidOperationException($"The {phase} phase is already running.");
        }

        m_Passing[index] = true;
        var previousPhase = CurrentPhase;
        CurrentPhase = phase;

        // Waiters registered from here on land in the fresh list and are first looked at next time.
        var passing = m_Waiting[index];
        m_Waiting[index] = m_Spare[index];
        try
        {
            if (runPosted)
            {
                m_Context!.RunSnapshot();
            }

            var kept = 0;
            for (var i = 0; i < passing.Count; i++)
            {
                var entry = passing[i];
                bool done;
                try
                {
                    if (m_Disposed)
                    {
                        entry.Cancel();
                        done = true;
                    }
                    else
                    {
                        done = entry.Pass(this);
                    }
                }
                catch (Exception e)
                {
                    Log.Error($"A {phase} waiter failed: {e}");
                    done = true;
                }

                if (!done)
                {
                    passing[kept++] = entry;
                }
            }

            passing.RemoveRange(kept, passing.Count - kept);
        }
        finally
        {
            var added = m_Waiting[index];
            passing.AddRange(added);
            added.Clear();
            m_Spare[index] = added;
            m_Waiting[index] = passing;
            m_Passing[index] = false;
            CurrentPhase = previousPhase;
        }

        if (m_Disposed)
        {
            CancelAll(m_Waiting[index]);
        }
    }

    private void CheckRunning()
    {
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        if (s_Current != this)
        {
            throw new InvalidOperationException("The frame scheduler is not installed.");
        }

        MainThread.Check();
    }
}
