using _App.Hub.Scripts.Analytics;
using Quillmar.Framework.Core;
using Quillmar.Game.Commands;

namespace _App.Hub.Scripts.Commands;

/// <summary>Counts the play time since the last count and sends the statistics, each time the hub is entered.</summary>
public sealed class UpdateAnalyticStatistics : Command
{
    private IStatisticsService? m_StatisticsService;

    public UpdateAnalyticStatistics(int priority, HashString[] categories, bool repeatable, bool blocking, bool important)
        : base(priority, categories, repeatable, blocking, important)
    {
    }

    public override void Initialize(IContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        base.Initialize(context);
        m_StatisticsService = context.Services?.Get<IStatisticsService>();
    }

    public override string CMDName() => "UpdateAnalyticStatsCommand";

    protected override void OnExecute()
    {
        m_StatisticsService?.ForceUpdateSessionTime();
        Finish();
    }
}
