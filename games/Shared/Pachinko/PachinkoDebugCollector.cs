using System.Globalization;

namespace _App.Games.Shared.Pachinko;

/// <summary>Counts the balls that reach one collector during a stress test and shows the count and its share.</summary>
public sealed class PachinkoDebugCollector
{
    private readonly IPachinkoCollector m_Collector;
    private readonly Action<IPachinkoCollector, PachinkoBall> m_OnCollisionAction;

    /// <summary>Takes the collector's collision handling over.</summary>
    public PachinkoDebugCollector(IPachinkoCollector collector, Action<IPachinkoCollector, PachinkoBall> action)
    {
        ArgumentNullException.ThrowIfNull(collector);
        m_Collector = collector;
        m_OnCollisionAction = action;
        collector.SetCollisionAction(OnBallCollide);
    }

    public int Collected { get; private set; }

    public float CollectedPercent { get; private set; }

    /// <summary>"count\npercent%": at most two decimals in the current culture, nothing for 0 ("0\n%").</summary>
    public void UpdateStats(int totalBalls)
    {
        CollectedPercent = Collected / (float)totalBalls;
        m_Collector.SetText(string.Format(CultureInfo.CurrentCulture, "{0}\n{1:#.##}%", Collected.ToString(CultureInfo.InvariantCulture), CollectedPercent * 100f));
    }

    public void ResetStats()
    {
        Collected = 0;
        CollectedPercent = 0f;
    }

    internal void OnBallCollide(IPachinkoCollector collector, PachinkoBall ball)
    {
        Collected++;
        m_OnCollisionAction(collector, ball);
    }
}
