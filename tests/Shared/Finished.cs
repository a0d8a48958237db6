namespace Quillmar.Tests;

/// <summary>Reads the outcome of a task that stepped frames have already finished.</summary>
internal static class Finished
{
    public static T Value<T>(Task<T> task)
    {
        Assert.True(task.IsCompleted, $"The task is {task.Status}.");
        return task.GetAwaiter().GetResult();
    }

    public static void Check(Task task)
    {
        Assert.True(task.IsCompleted, $"The task is {task.Status}.");
        task.GetAwaiter().GetResult();
    }
}
