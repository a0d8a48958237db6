namespace Quillmar.Engine.Timing;

/// <summary>Starts long-running named flows (start-up, scene queues, server polling) whose failures must be reported.</summary>
public static class Flows
{
    /// <summary>Starts the flow now and watches it: a failure reaches <see cref="UnobservedFailures"/> under that name.</summary>
    public static Task Run(string flowName, Func<Task> flow)
    {
        ArgumentNullException.ThrowIfNull(flowName);
        ArgumentNullException.ThrowIfNull(flow);
        Task task;
        try
        {
            task = flow() ?? Task.CompletedTask;
        }
        catch (Exception e)
        {
            task = Task.FromException(e);
        }

        task.Forget(flowName);
        return task;
    }
}
