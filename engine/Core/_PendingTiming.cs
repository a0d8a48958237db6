/*
 * Keeps the shared frame time values and advances enumerator-based routines once per frame.
 * Install makes a FrameScheduler current and resets the static totals in FrameTime; BeginFrame
 * then measures the time since its previous call and adds to them. TakeFixedSteps spends the
 * scaled time BeginFrame gathered, so it belongs after it in a frame. RunUpdate advances the
 * routines, which end when their body finishes or throws, or when their owner can no longer run
 * them.
 */
using System.Collections;
using Quillmar.Engine.Timing;

// Stand-in for the timing module until it lands on main; delete this file when it does.
namespace Quillmar.Engine.Timing;

/// <summary>Frame time values of the running scheduler.</summary>
public static class FrameTime
{
    public static float Delta { get; internal set; }

    public static float UnscaledDelta { get; internal set; }

    public static float SinceStart { get; internal set; }

    public static float UnscaledSinceStart { get; internal set; }

    public static double SinceStartDouble { get; internal set; }

    public static double UnscaledSinceStartDouble { get; internal set; }

    /// <summary>
    /// Read live from the real clock, so it can move on within a frame; 0 with no scheduler
    /// installed.
    /// </summary>
    public static double RealSinceStartup => FrameScheduler.Current?.RealClock.Now ?? 0;

    public static float SinceSceneLoad => (float)(SinceStartDouble - s_SceneLoadTime);

    public static float Scale { get; set; } = 1f;

    public static float FixedDelta { get; set; } = 0.02f;

    public static int MaxFixedSteps { get; set; } = 5;

    public static int FrameCount { get; internal set; }

    internal static double s_SceneLoadTime;
}

/// <summary>Who owns a routine: routines stop when their owner can no longer run them.</summary>
public interface IRoutineOwner
{
    bool CanRunRoutines { get; }

    string DebugPath { get; }
}

/// <summary>A running routine.</summary>
public sealed class TimedRoutine
{
    internal TimedRoutine(IEnumerator body, IRoutineOwner owner)
    {
        Body = body;
        Owner = owner;
    }

    internal IEnumerator Body { get; }

    internal IRoutineOwner Owner { get; }

    public bool IsRunning { get; internal set; } = true;
}

/// <summary>Runs routines once per frame.</summary>
public sealed class RoutineRunner
{
    private readonly List<TimedRoutine> m_Routines = [];

    public TimedRoutine Start(IEnumerator routine, IRoutineOwner owner)
    {
        var r = new TimedRoutine(routine, owner);
        m_Routines.Add(r);
        // Runs the body to its first yield before Start returns, so a short routine, or one whose
        // owner cannot run, comes back already stopped.
        Advance(r);
        return r;
    }

    public void Stop(TimedRoutine r) => r.IsRunning = false;

    public void StopAll(IRoutineOwner owner)
    {
        foreach (var r in m_Routines)
        {
            if (r.Owner == owner)
            {
                r.IsRunning = false;
            }
        }
    }

    internal void Step()
    {
        // Walks a copy, because a body may call Start and so add to the list. Such a routine had
        // its first advance in Start and waits for the next Step.
        foreach (var r in m_Routines.ToArray())
        {
            Advance(r);
        }

        m_Routines.RemoveAll(r => !r.IsRunning);
    }

    private static void Advance(TimedRoutine r)
    {
        // The owner is asked before each advance, and a refusal ends the routine for good instead
        // of pausing it.
        if (!r.IsRunning || !r.Owner.CanRunRoutines)
        {
            r.IsRunning = false;
            return;
        }

        try
        {
            // The yielded value is not read, so a yield waits for the next Step whatever it
            // returns.
            r.IsRunning = r.Body.MoveNext();
        }
        catch (Exception ex)
        {
            r.IsRunning = false;
            Log.Error($"Routine of {r.Owner.DebugPath} failed: {ex}");
        }
    }
}

/// <summary>Thrown when engine code is called off the main thread.</summary>
public sealed class WrongThreadException : InvalidOperationException
{
    public WrongThreadException()
        : base("Engine objects can only be used on the main thread.")
    {
    }
}

/// <summary>Drives the frame's time values and resume points.</summary>
public sealed class FrameScheduler : IDisposable
{
    private readonly IClock m_FrameClock;
    private double m_LastNow;
    private double m_Accumulator;

    public FrameScheduler(IClock frameClock, IClock realClock)
    {
        m_FrameClock = frameClock;
        RealClock = realClock;
        m_LastNow = frameClock.Now;
    }

    public static FrameScheduler? Current { get; private set; }

    public RoutineRunner Routines { get; } = new();

    internal IClock RealClock { get; }

    public void Install()
    {
        Current = this;
        FrameTime.FrameCount = 0;
        FrameTime.SinceStartDouble = 0;
        FrameTime.UnscaledSinceStartDouble = 0;
        FrameTime.SinceStart = 0;
        FrameTime.UnscaledSinceStart = 0;
        FrameTime.s_SceneLoadTime = 0;
        FrameTime.Scale = 1f;
    }

    public void BeginFrame()
    {
        var now = m_FrameClock.Now;
        // A gap counts for at most 0.25 s and the excess is dropped, as m_LastNow still moves to
        // now. After a 2 s stall at Scale 0.5, UnscaledDelta is 0.25 and Delta 0.125.
        var unscaled = Math.Min(0.25, now - m_LastNow);
        m_LastNow = now;
        var scaled = unscaled * FrameTime.Scale;
        FrameTime.UnscaledDelta = (float)unscaled;
        FrameTime.Delta = (float)scaled;
        FrameTime.SinceStartDouble += scaled;
        FrameTime.UnscaledSinceStartDouble += unscaled;
        FrameTime.SinceStart = (float)FrameTime.SinceStartDouble;
        FrameTime.UnscaledSinceStart = (float)FrameTime.UnscaledSinceStartDouble;
        FrameTime.FrameCount++;
        m_Accumulator += scaled;
    }

    public int TakeFixedSteps()
    {
        // The remainder waits for later frames: 0.05 s at a FixedDelta of 0.02 gives 2 steps and
        // leaves about 0.01.
        var steps = (int)(m_Accumulator / FrameTime.FixedDelta);
        m_Accumulator -= steps * FrameTime.FixedDelta;
        if (steps > FrameTime.MaxFixedSteps)
        {
            // The backlog is dropped too, or slow frames would pile up steps: 0.25 s asks for 12,
            // gives 5 and leaves nothing.
            steps = FrameTime.MaxFixedSteps;
            m_Accumulator = 0;
        }

        return steps;
    }

    public void RunPhase(FramePhase phase)
    {
    }

    public void RunUpdate() => Routines.Step();

    public void MarkSceneLoaded() => FrameTime.s_SceneLoadTime = FrameTime.SinceStartDouble;

    public void Dispose()
    {
        // A newer scheduler may be installed by now, and disposing an older one must not unset it.
        if (Current == this)
        {
            Current = null;
        }
    }
}
