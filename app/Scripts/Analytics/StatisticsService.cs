using Quillmar.Engine;
using Quillmar.Engine.Platform;
using Quillmar.Framework.Analytics;
using Quillmar.Framework.Core;
using Quillmar.Framework.UserData;
using Quillmar.Framework.UserData.DataModules;
using Quillmar.Framework.Utilities;

namespace _App.Hub.Scripts.Analytics;

/// <summary>The player's session count and seconds of play, kept in the saved statistics and sent to analytics.</summary>
public interface IStatisticsService : IInitializeWithContext<IContext>, IStarteable, IApplicationState
{
    /// <summary>Counts the play time since the last count and, when there is some, sends the statistics.</summary>
    void ForceUpdateSessionTime();
}

/// <summary>
/// Counts one session each time the application's services start (start-up and restart) and the whole seconds of
/// game time while the window has focus, and sends both as the user properties "SessionCount" and "SessionTime"
/// whenever time was added. The time is added when the hub is entered, on focus loss, and when the services end (a
/// restart, the quit), so a session spent without leaving the hub counts too.
/// </summary>
public sealed class StatisticsService : IStatisticsService
{
    public const string SessionCountProperty = "SessionCount";
    public const string SessionTimeProperty = "SessionTime";

    private ITimeService? m_TimeService;
    private IUserDataFlush? m_Flush;
    private IAnalyticsBackend? m_AnalyticsBackend;
    private StatisticData? m_StatisticData;
    private int m_StartTime;
    private bool m_Started;
    private bool m_HasFocus = true;

    public bool IsStarted => m_Started;

    /// <summary>The whole second from which the next span is counted.</summary>
    public int StartTime => m_StartTime;

    /// <exception cref="InvalidOperationException">The container holds no time or analytics service, or no statistics module is loaded.</exception>
    public void Initialize(IContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        m_TimeService = context.Services?.Get<ITimeService>() ?? throw new InvalidOperationException("No ITimeService in the container!!!");
        m_AnalyticsBackend = (context.Services.Get<IAnalyticsBackendService>() ?? throw new InvalidOperationException("No IAnalyticsBackendService in the container!!!")).AnalyticsBackend;
        m_StatisticData = context.UserData?.Get<StatisticData>(null) ?? throw new InvalidOperationException("No StatisticData in the player data!!!");
        m_Flush = context.Services.Get<IUserDataFlush>();
    }

    /// <summary>The play time up to a restart is counted before the services go.</summary>
    public void DeInitialize()
    {
        Platform.Quitting -= OnQuitting;
        ForceUpdateSessionTime();
        m_Started = false;
    }

    public void OnStart()
    {
        var data = Data;
        data.SessionCount = SaturatingAdd(data.SessionCount, 1);
        data.MarkAsDirty(false);
        m_StartTime = Now;
        m_Started = true;
        Platform.Quitting -= OnQuitting;
        Platform.Quitting += OnQuitting;
    }

    public void ForceUpdateSessionTime()
    {
        if (!m_Started)
        {
            return;
        }

        if (!m_HasFocus)
        {
            // Time without focus is no play time.
            m_StartTime = Now;
            return;
        }

        UpdateSessionTime();
    }

    public void ApplicationPause(bool pause)
    {
    }

    public void ApplicationFocus(bool focus)
    {
        if (!m_Started)
        {
            m_HasFocus = focus;
            return;
        }

        if (!focus)
        {
            if (m_HasFocus)
            {
                UpdateSessionTime();
            }
        }
        else
        {
            m_StartTime = Now;
        }

        m_HasFocus = focus;
    }

    internal void SendUserProperties()
    {
        var data = Data;
        m_AnalyticsBackend?.SetUserProperties(SessionCountProperty, data.SessionCount);
        m_AnalyticsBackend?.SetUserProperties(SessionTimeProperty, data.SessionTotalTime);
    }

    internal void UpdateSessionTime()
    {
        var now = Now;
        var span = (long)now - m_StartTime;
        m_StartTime = Now;
        if (span <= 0)
        {
            return;
        }

        var data = Data;
        data.SessionTotalTime = SaturatingAdd(data.SessionTotalTime, span);
        data.MarkAsDirty(false);
        SendUserProperties();
    }

    // The player data's own quit save has run by now: the last stretch is written at once.
    private void OnQuitting()
    {
        Platform.Quitting -= OnQuitting;
        var before = Data.SessionTotalTime;
        ForceUpdateSessionTime();
        m_Started = false;
        if (Data.SessionTotalTime != before)
        {
            (m_Flush ?? Objects.FindFirst<User>(includeInactive: true))?.ForceSave();
        }
    }

    private StatisticData Data => m_StatisticData ?? throw new InvalidOperationException("StatisticsService is used before Initialize!!!");

    /// <summary>The time service's seconds, rounded to the nearest whole second (halves to even).</summary>
    private int Now
    {
        get
        {
            var time = Math.Round((double)(m_TimeService?.Time ?? 0f), MidpointRounding.ToEven);
            return double.IsNaN(time) ? 0 : (int)Math.Clamp(time, int.MinValue, int.MaxValue);
        }
    }

    private static int SaturatingAdd(int value, long add) => (int)Math.Clamp(value + add, int.MinValue, int.MaxValue);
}
