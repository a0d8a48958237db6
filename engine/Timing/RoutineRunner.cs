using System.Collections;

namespace Quillmar.Engine.Timing;

/// <summary>Starts and stops the loop's timed routines and knows which are running for each owner.</summary>
public sealed class RoutineRunner
{
    private readonly FrameScheduler m_Scheduler;
    private readonly HashSet<TimedRoutine> m_Running = [];
    private readonly List<TimedRoutine> m_Stopping = [];

    internal RoutineRunner(FrameScheduler scheduler)
    {
        m_Scheduler = scheduler;
    }

    public int RunningCount => m_Running.Count;

    /// <summary>Runs the routine at once up to its first yield. An owner that cannot run routines gets an error.</summary>
    public TimedRoutine Start(IEnumerator routine, IRoutineOwner owner)
    {
        ArgumentNullException.ThrowIfNull(routine);
        ArgumentNullException.ThrowIfNull(owner);
        MainThread.Check();
        ObjectDisposedException.ThrowIf(m_Scheduler.IsShuttingDown, m_Scheduler);
        if (!owner.CanRunRoutines)
        {
            Log.Error($"Routine not started: {owner.DebugPath} is inactive.", owner);
            return new TimedRoutine(this, routine, owner, running: false);
        }

        var timed = new TimedRoutine(this, routine, owner, running: true);
        m_Running.Add(timed);
        timed.Step(m_Scheduler);
        return timed;
    }

    /// <summary>Stops one routine; it never resumes. Stopping an ended routine does nothing.</summary>
    public void Stop(TimedRoutine? routine)
    {
        MainThread.Check();
        routine?.End();
    }

    public void StopAll(IRoutineOwner owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        MainThread.Check();
        foreach (var routine in m_Running)
        {
            if (routine.Owner == owner)
            {
                m_Stopping.Add(routine);
            }
        }

        foreach (var routine in m_Stopping)
        {
            routine.End();
        }

        m_Stopping.Clear();
    }

    internal void Remove(TimedRoutine routine) => m_Running.Remove(routine);
}
