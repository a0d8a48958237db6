namespace Quillmar.Engine;

/// <summary>
/// What the layers above the engine keep for the whole process (singletons, the message broker, registries, the
/// loaded settings): each piece registers once how it is forgotten, and every host runs those resets when it shuts
/// down (the headless host also as it starts), so nothing of one run reaches the next run in the same process.
/// </summary>
public static class ProcessState
{
    private static readonly Lock s_Lock = new();
    private static readonly List<Action> s_Resets = [];

    /// <summary>Adds how one piece of process-wide state is forgotten; called once, where that state is made.</summary>
    public static void OnReset(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (s_Lock)
        {
            s_Resets.Add(reset);
        }
    }

    /// <summary>Runs every registered reset in registration order; a failing one is logged and the others still run.</summary>
    public static void Reset()
    {
        Action[] resets;
        lock (s_Lock)
        {
            resets = [.. s_Resets];
        }

        foreach (var reset in resets)
        {
            try
            {
                reset();
            }
            catch (Exception ex)
            {
                Log.Error($"Forgetting process state failed: {ex}");
            }
        }
    }
}
