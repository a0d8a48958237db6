using Quillmar.Engine.Timing;
using Quillmar.Framework.Core.Jobs;

namespace Quillmar.Framework.Firebase.Clients;

/// <summary>
/// Every call to an outside service ends within a limit of real time and takes its unsuccessful path when it fails,
/// throws or runs late, so a stalled network never stalls the start-up, and a time scale of 0 changes nothing.
/// </summary>
public static class CloudCall
{
    /// <summary>The limit of a call whose service names none of its own.</summary>
    public const double DefaultLimitSeconds = 10;

    /// <summary>The call's answer; <paramref name="fallback"/> after a failure or once the limit passed (with a warning).</summary>
    /// <param name="budget">The start-up's budget of outside waits, when the call is part of it: the limit is never beyond what it has left.</param>
    public static async Task<T> WithinLimit<T>(Func<Task<T>> call, T fallback, string what, double seconds = DefaultLimitSeconds, OutsideWaitBudget? budget = null)
    {
        ArgumentNullException.ThrowIfNull(call);
        using var wait = budget?.Begin();
        try
        {
            return await Start(call).WithTimeout(budget?.Limit(seconds) ?? seconds, TimeKind.Real);
        }
        catch (TimeoutException)
        {
            if (budget?.CutShort(what) != true)
            {
                Quillmar.Engine.Log.Warning($"{what}: no answer within {seconds} s");
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Quillmar.Engine.Log.Warning($"{what} failed: {ex.GetType().Name}: {ex.Message}");
        }

        return fallback;
    }

    /// <summary>True when the call completed within the limit; false (with a warning) when it failed or ran late.</summary>
    public static async Task<bool> WithinLimit(Func<Task> call, string what, double seconds = DefaultLimitSeconds, OutsideWaitBudget? budget = null) =>
        await WithinLimit(
            async () =>
            {
                await call();
                return true;
            },
            false,
            what,
            seconds,
            budget);

    // A call that throws before its first await fails like one that throws later.
    private static Task<T> Start<T>(Func<Task<T>> call)
    {
        try
        {
            return call() ?? Task.FromException<T>(new InvalidOperationException("The call gave no task."));
        }
        catch (Exception ex)
        {
            return Task.FromException<T>(ex);
        }
    }
}
