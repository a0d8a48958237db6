using Quillmar.Engine.Timing;

namespace Quillmar.Platform.StandIns;

/// <summary>
/// One call to a stand-in service: it waits its latency on the engine's real-time clock, then does its work on a
/// worker thread, as a network answer would arrive, and completes on the caller's context. A call the real service
/// answers on the device waits <see cref="StandInBehaviour.LocalLatencySeconds"/> instead of the round trip.
/// </summary>
public static class StandInCall
{
    /// <param name="work">The service's answer; it runs on a worker thread.</param>
    /// <param name="failed">The unsuccessful answer of <see cref="StandInFailure.Fail"/>; it runs on a worker thread.</param>
    /// <param name="local">The real service answers on the device, with no round trip; its failures still apply.</param>
    public static async Task<T> Answer<T>(StandInBehaviour behaviour, string what, Func<T> work, Func<T> failed, CancellationToken cancellationToken = default, bool local = false)
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        ArgumentNullException.ThrowIfNull(work);
        ArgumentNullException.ThrowIfNull(failed);
        if (!behaviour.LogCalls)
        {
            return await Call(behaviour, what, work, failed, local, cancellationToken);
        }

        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            return await Call(behaviour, what, work, failed, local, cancellationToken);
        }
        finally
        {
            Quillmar.Engine.Log.Info($"Stand-in {what} took {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:F1} ms");
        }
    }

    private static async Task<T> Call<T>(StandInBehaviour behaviour, string what, Func<T> work, Func<T> failed, bool local, CancellationToken cancellationToken)
    {
        var failure = behaviour.Failure;
        if (failure == StandInFailure.Never)
        {
            await new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously).Task.WaitAsync(cancellationToken);
        }

        var latency = Math.Max(0, local ? behaviour.LocalLatencySeconds : behaviour.LatencySeconds) + (failure == StandInFailure.Late ? Math.Max(0, behaviour.LateSeconds) : 0);
        if (latency > 0)
        {
            await Frame.Delay(latency, TimeKind.Real, cancellationToken);
        }

        if (failure == StandInFailure.Throw)
        {
            throw new StandInException($"{what}: the stand-in is set to throw.");
        }

        return await BackgroundWork.Run(failure == StandInFailure.Fail ? failed : work, cancellationToken);
    }

    /// <summary>A call whose unsuccessful answer is a failure: <see cref="StandInFailure.Fail"/> throws too.</summary>
    public static Task Answer(StandInBehaviour behaviour, string what, Action work, CancellationToken cancellationToken = default, bool local = false) =>
        Answer<bool>(
            behaviour,
            what,
            () =>
            {
                work();
                return true;
            },
            () => throw new StandInException($"{what}: the stand-in is set to fail."),
            cancellationToken,
            local);
}
