using Quillmar.Framework.Core.Jobs;

namespace Quillmar.Game;

/// <summary>Runs independent jobs together as one step; their weights and progress are not counted.</summary>
public sealed class RunMultipleJobsSimultaneouslyJob : Job
{
    private Job[]? m_Jobs;

    public RunMultipleJobsSimultaneouslyJob(Job[] jobs)
    {
        m_Jobs = jobs ?? throw new ArgumentNullException(nameof(jobs));
        LoadProgressWeight = 0f;
    }

    protected override async Task OnExecute()
    {
        var jobs = m_Jobs ?? throw JobState.AlreadyCleanedUp(this);
        var running = jobs.Select(j => j.Execute(false)).ToList();

        // The first failure ends the step at once; the other jobs run on.
        while (running.Count > 0)
        {
            var finished = await Task.WhenAny(running);
            await finished;
            running.Remove(finished);
        }
    }

    protected override void OnCleanup() => m_Jobs = null;
}
