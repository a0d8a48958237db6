using Quillmar.Framework.Core.Jobs;

namespace Quillmar.Game;

/// <summary>The error of a start-up job run again after its clean-up released what it worked on.</summary>
public static class JobState
{
    public static InvalidOperationException AlreadyCleanedUp(Job job) =>
        new($"{job.GetName()} has already run and released its references.");
}
