using Quillmar.Engine.Timing;

namespace Quillmar.Framework.Tests;

/// <summary>Tests that install the process-wide frame scheduler run one at a time.</summary>
[CollectionDefinition(nameof(FrameLoop), DisableParallelization = true)]
public sealed class FrameLoop
{
}

/// <summary>A hand-stepped frame loop installed on the test thread; await nothing on it, step it instead.</summary>
internal sealed class ManualLoop : IDisposable
{
    private readonly ManualClock m_Clock = new();
    private readonly ManualClock m_RealClock = new();
    private readonly FrameScheduler m_Scheduler;

    public ManualLoop()
    {
        m_Scheduler = new FrameScheduler(m_Clock, m_RealClock);
        m_Scheduler.Install();
    }

    public void Step(double seconds = 0.1)
    {
        m_Clock.Advance(seconds);
        m_RealClock.Advance(seconds);
        m_Scheduler.BeginFrame();
        m_Scheduler.RunPhase(FramePhase.FrameStart);
        m_Scheduler.RunUpdate();
        m_Scheduler.RunPhase(FramePhase.EndOfUpdate);
        m_Scheduler.RunPhase(FramePhase.EndOfFrame);
    }

    public void Dispose() => m_Scheduler.Dispose();
}
