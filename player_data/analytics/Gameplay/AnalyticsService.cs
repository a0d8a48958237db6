using Gameplay.Analytics.Events;
using Quillmar.Framework.Analytics;
using Quillmar.Framework.Core;

namespace Gameplay.Analytics;

/// <summary>The hub's global message channels, named by their texts so every publisher and listener meets on one topic.</summary>
public static class ChannelId
{
    /// <summary>Reserved: nothing publishes or listens to it yet.</summary>
    public static readonly MessageChannel KEY_SERVICE_ENABLE = new("KEY_SERVICE_ENABLE");

    /// <summary>Reserved: nothing publishes or listens to it yet.</summary>
    public static readonly MessageChannel AD_INTERSTITIAL_CLOSED = new("AD_INTERSTITIAL_CLOSED");

    /// <summary>Reserved: nothing publishes or listens to it yet.</summary>
    public static readonly MessageChannel QUEST_OPEN_QUESTS_SCREEN = new("QUEST_OPEN_QUESTS_SCREEN");

    /// <summary>Published by the server time service after a pass in which no time site answered.</summary>
    public static readonly MessageChannel NO_INTERNET_AVAILABLE = new("NO_INTERNET_AVAILABLE");

    public static class Analytics
    {
        /// <summary>Published when the rate-us screen closes: (rated, stars chosen).</summary>
        public static readonly MessageChannel<bool, int> ON_RATE_US_CLOSED = new("ON_RATE_US_CLOSED");
    }
}

/// <summary>The main scene's analytics: the ad request, ad impression and rate-us events over the application's holder.</summary>
public sealed class AnalyticsService : AnalyticsServiceBase, IInitializeWithContext<IContext>, IStarteable
{
    private IAnalyticsBackendService? m_Holder;

    public AnalyticsService()
        : base([new AdRequestAnalyticsEvent(), new AdImpressionAnalyticsEvent(), new RateUsAnalyticsEvent()])
    {
    }

    public override IAnalyticsBackendService AnalyticsBackendService =>
        m_Holder ?? throw new InvalidOperationException("AnalyticsService is used before Initialize!!!");

    public new void Initialize(IContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        m_Holder = context.Services?.Get<IAnalyticsBackendService>() ?? throw new InvalidOperationException("No IAnalyticsBackendService in the container!!!");
        base.Initialize(context);
    }

    public new void OnStart() => base.OnStart();

    public new void DeInitialize() => base.DeInitialize();
}
