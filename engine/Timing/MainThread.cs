namespace Quillmar.Engine.Timing;

/// <summary>
/// Thrown when engine state is touched from a thread other than the one running the frame loop; the engine is
/// single-threaded for callers, so such a call is always a bug in the caller.
/// </summary>
public sealed class WrongThreadException : InvalidOperationException
{
    public WrongThreadException()
        : base("Engine calls must be made on the main thread.")
    {
    }

    public WrongThreadException(string message)
        : base(message)
    {
    }

    public WrongThreadException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}

/// <summary>Knows which thread runs the frame loop so engine calls can refuse every other thread.</summary>
public static class MainThread
{
    // 0 while no loop is installed: then there is nothing to compare against and checks pass.
    private static int s_ThreadId;

    /// <summary>True on the thread running the frame loop (false while no loop is installed).</summary>
    public static bool IsCurrent => s_ThreadId != 0 && s_ThreadId == Environment.CurrentManagedThreadId;

    /// <summary>Throws <see cref="WrongThreadException"/> when called off the loop's thread.</summary>
    public static void Check()
    {
        var id = s_ThreadId;
        if (id != 0 && id != Environment.CurrentManagedThreadId)
        {
            throw new WrongThreadException();
        }
    }

    internal static void Set(int threadId) => s_ThreadId = threadId;
}
