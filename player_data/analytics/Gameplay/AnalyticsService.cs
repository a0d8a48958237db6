using Gameplay.Analytics.Events;
using Quillmar.Framework.Analytics;
using Quillmar.Framework.Core;

namespace Gameplay.Analytics;

/// <summary>The message channels analytics listens to.</summary>
public static class ChannelId
{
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
