using Quillmar.Engine;
using Quillmar.Engine.Timing;

namespace _App.Hub.Scripts.Core;

/// <summary>
/// Shared routine waits by delay, quantised to hundredths of a second, so routines that wait often allocate none.
/// The cache lives for the run and is forgotten when the host restarts.
/// </summary>
public static class WaitFor
{
    private const float Precision = 0.01f;
    private const float RoundPrecision = Precision / 100f;
    private static readonly int s_Multiplier = (int)MathF.Round(1f / Precision);
    private static readonly Dictionary<int, WaitSeconds> s_WaitForSecondses = [];

    static WaitFor() => ProcessState.OnReset(s_WaitForSecondses.Clear);

    /// <summary>How many distinct waits are cached.</summary>
    public static int CachedCount => s_WaitForSecondses.Count;

    public static WaitSeconds Seconds(float delay)
    {
        var key = (int)MathF.Round(RoundPrecision + (s_Multiplier * delay), MidpointRounding.ToEven);
        if (!s_WaitForSecondses.TryGetValue(key, out var wait))
        {
            wait = new WaitSeconds(key * (double)Precision);
            s_WaitForSecondses[key] = wait;
        }

        return wait;
    }
}
