namespace Quillmar.Engine.Timing;

/// <summary>One failure of a flow that nobody awaited.</summary>
public sealed record UnobservedFailure(string Flow, Exception Exception);

/// <summary>
/// The report of failed fire-and-forget flows: without it their exceptions would vanish with the task. Each one is
/// logged at error level and kept here; cancellation is not a failure.
/// </summary>
public static class UnobservedFailures
{
    private static readonly object s_Lock = new();
    private static readonly List<UnobservedFailure> s_Failures = [];

    /// <summary>Raised for each recorded failure, after it was logged.</summary>
    public static event Action<UnobservedFailure>? Recorded;

    public static IReadOnlyList<UnobservedFailure> All
    {
        get
        {
            lock (s_Lock)
            {
                return s_Failures.ToArray();
            }
        }
    }

    public static int Count
    {
        get
        {
            lock (s_Lock)
            {
                return s_Failures.Count;
            }
        }
    }

    public static void Clear()
    {
        lock (s_Lock)
        {
            s_Failures.Clear();
        }
    }

    /// <summary>Logs and keeps a failure; cancellations are ignored.</summary>
    public static void Record(string flow, Exception exception)
    {
        ArgumentNullException.ThrowIfNull(flow);
        ArgumentNullException.ThrowIfNull(exception);
        exception = Unwrap(exception);
        if (exception is OperationCanceledException)
        {
            return;
        }

        var failure = new UnobservedFailure(flow, exception);
        lock (s_Lock)
        {
            s_Failures.Add(failure);
        }

        Log.Error($"Unobserved failure in {flow}: {exception}");
        try
        {
            Recorded?.Invoke(failure);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private static Exception Unwrap(Exception exception)
    {
        while (exception is AggregateException { InnerExceptions.Count: 1 } aggregate)
        {
            exception = aggregate.InnerExceptions[0];
        }

        if (exception is AggregateException many && many.InnerExceptions.All(e => e is OperationCanceledException))
        {
            return many.InnerExceptions[0];
        }

        return exception;
    }
}
