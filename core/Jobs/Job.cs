using System.Diagnostics;

namespace Quillmar.Framework.Core.Jobs;

/// <summary>One asynchronous step of a multi-step flow, with its share of the queue's overall progress.</summary>
public abstract class Job
{
    private IJobProgressInfo? m_JobProgressInfo;
    private bool m_IsDone;

    /// <summary>The job's share of its queue's progress; set by subclasses in their constructor.</summary>
    public float LoadProgressWeight { get; protected set; }

    /// <summary>Duration of the last time-tracked run, in milliseconds; -1 when none was tracked.</summary>
    public double LastRunMilliseconds { get; private set; } = -1;

    /// <summary>Reports how far the job is, clamped to 0..1; nothing is stored.</summary>
    protected float Progress
    {
        set
        {
            var clamped = value < 0f ? 0f : value > 1f ? 1f : value;
            m_JobProgressInfo?.OnProgressChange(clamped);
        }
    }

    /// <summary>One run: progress 0, the work, then progress 1 and clean-up. A failure skips the last step.</summary>
    public async Task Execute(bool withTimeTracking)
    {
        Progress = 0f;
        if (withTimeTracking)
        {
            var started = Stopwatch.GetTimestamp();
            await OnExecute();
            LastRunMilliseconds = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            Quillmar.Engine.Log.Info($"{GetName()} took {LastRunMilliseconds:F1} ms");
        }
        else
        {
            await OnExecute();
        }

        Progress = 1f;
        Cleanup();
    }

    public virtual string GetName() => GetType().Name;

    public bool IsDone() => m_IsDone;

    public void Reset()
    {
        m_JobProgressInfo = null;
        m_IsDone = false;
        Progress = 0f;
        OnCleanup();
    }

    internal void SetProgressInfo(IJobProgressInfo? info) => m_JobProgressInfo = info;

    protected abstract Task OnExecute();

    protected abstract void OnCleanup();

    private void Cleanup()
    {
        m_IsDone = true;
        OnCleanup();
    }
}
