using Quillmar.Engine;
using Quillmar.Framework.Core;
using Quillmar.Framework.UserData;
using Quillmar.Framework.Utilities;

namespace _App.Hub.Scripts.Timers;

/// <summary>A countdown's expiry, kept inside its owner's saved module so the countdown survives restarts.</summary>
public sealed class TimerUserData
{
    /// <summary>Whole seconds since 1970-01-01 00:00:00 UTC.</summary>
    public long ExpirationUtcSeconds;
}

/// <summary>The owner of a countdown, told once when it has run out.</summary>
public interface ITimerClient
{
    /// <param name="overdueSeconds">How long ago the countdown ran out when the check noticed (0 or more).</param>
    void OnTimerExpired(long overdueSeconds);
}

/// <summary>Countdowns measured on the application's (server) clock.</summary>
public interface ITimerService
{
    void RegisterTimer(ITimerClient timerClient, TimerUserData timerUserData, DataModule? parentDataModule);

    void UnRegisterTimer(ITimerClient client);

    void SetTimeRemainingSecs(ITimerClient client, long durationSecs);

    long GetTimeRemainingSecs(ITimerClient client);
}

/// <summary>One registered countdown: its owner, its stored expiry and whether the expiry has been reported.</summary>
public sealed class TimerContextData
{
    public readonly ITimerClient TimerClient;

    private readonly ITimeService m_TimeService;
    private readonly TimerUserData m_TimerUserData;
    private readonly DataModule? m_ParentDataModule;
    private bool m_Triggered;

    public TimerContextData(ITimerClient timerClient, ITimeService timeService, TimerUserData timerUserData, DataModule? parentDataModule)
    {
        TimerClient = timerClient;
        m_TimeService = timeService;
        m_TimerUserData = timerUserData;
        m_ParentDataModule = parentDataModule;
    }

    public bool Triggered => m_Triggered;

    public long UtcSecondsNow => SimpleTimersService.ToUtcSeconds(m_TimeService.UtcNow);

    public long TimeRemainingSecs => SimpleTimersService.Subtract(m_TimerUserData.ExpirationUtcSeconds, UtcSecondsNow);

    public void SetTimeRemaining(long durationSecs)
    {
        m_TimerUserData.ExpirationUtcSeconds = SimpleTimersService.Add(UtcSecondsNow, durationSecs);
        m_Triggered = false;
        m_ParentDataModule?.MarkAsDirty(false);
    }

    /// <summary>Reports the expiry once; a client that throws is logged and counts as told.</summary>
    public void Tick()
    {
        if (m_Triggered || TimeRemainingSecs > 0)
        {
            return;
        }

        m_Triggered = true;
        var overdue = SimpleTimersService.Subtract(UtcSecondsNow, m_TimerUserData.ExpirationUtcSeconds);
        try
        {
            TimerClient.OnTimerExpired(overdue);
        }
        catch (Exception error)
        {
            Log.Error($"Timer client {TimerClient.GetType().FullName} failed on its expiry: {error}");
        }
    }
}

/// <summary>
/// The hub scene's countdowns: each frame one registered timer, in turn, is checked against the application's clock
/// and its owner told once when it has run out, so many timers cost one check a frame.
/// </summary>
public sealed class SimpleTimersService : ITimerService, IInitializeWithContext<IContext>, IUpdateable
{
    private ITimeService? m_TimeService;
    private int m_CwIndex;
    private readonly List<TimerContextData> m_Timers = [];

    /// <summary>The position of the timer the next frame checks.</summary>
    public int Position => m_CwIndex;

    public int Count => m_Timers.Count;

    public long UtcSecondsNow => ToUtcSeconds(TimeService.UtcNow);

    private ITimeService TimeService => m_TimeService ?? throw new InvalidOperationException("SimpleTimersService is used before Initialize!!!");

    /// <exception cref="InvalidOperationException">The container holds no time service.</exception>
    public void Initialize(IContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        m_TimeService = context.Services?.Get<ITimeService>() ?? throw new InvalidOperationException("No ITimeService in the container!!!");
    }

    public void DeInitialize() => m_Timers.Clear();

    public void RegisterTimer(ITimerClient timerClient, TimerUserData timerUserData, DataModule? parentDataModule)
    {
        ArgumentNullException.ThrowIfNull(timerClient);
        ArgumentNullException.ThrowIfNull(timerUserData);
        if (Find(timerClient) is not null)
        {
            return;
        }

        m_Timers.Add(new TimerContextData(timerClient, TimeService, timerUserData, parentDataModule));
    }

    public bool IsClientRegistered(ITimerClient key) => Find(key) is not null;

    public void UnRegisterTimer(ITimerClient client)
    {
        if (Find(client) is { } timer)
        {
            m_Timers.Remove(timer);
        }
    }

    public void SetTimeRemainingSecs(ITimerClient client, long durationSecs) => Find(client)?.SetTimeRemaining(durationSecs);

    public long GetTimeRemainingSecs(ITimerClient client) => Find(client)?.TimeRemainingSecs ?? 0;

    public void OnUpdate()
    {
        if (m_Timers.Count == 0)
        {
            return;
        }

        if (m_CwIndex >= m_Timers.Count || m_CwIndex < 0)
        {
            m_CwIndex = 0;
        }

        var timer = m_Timers[m_CwIndex];
        m_CwIndex = m_CwIndex + 1 >= m_Timers.Count ? 0 : m_CwIndex + 1;
        timer.Tick();
    }

    /// <summary>Whole seconds since 1970-01-01 UTC, the fraction dropped.</summary>
    public static long ToUtcSeconds(DateTime utc) => (long)(utc - DateTime.UnixEpoch).TotalSeconds;

    // Stored expiries come from saved files: sums and differences stop at the ends of the range instead of wrapping.
    internal static long Add(long a, long b)
    {
        var sum = unchecked(a + b);
        return ((a ^ sum) & (b ^ sum)) < 0 ? (a < 0 ? long.MinValue : long.MaxValue) : sum;
    }

    internal static long Subtract(long a, long b) => b == long.MinValue ? (a >= 0 ? long.MaxValue : a - b) : Add(a, -b);

    private TimerContextData? Find(ITimerClient? client)
    {
        foreach (var timer in m_Timers)
        {
            if (ReferenceEquals(timer.TimerClient, client))
            {
                return timer;
            }
        }

        return null;
    }
}
