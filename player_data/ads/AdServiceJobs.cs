using Quillmar.Framework.Ads.Core;
using Quillmar.Framework.Core;
using Quillmar.Framework.Core.Jobs;
using Quillmar.Settings;

namespace Quillmar.Framework.Ads;

/// <summary>What both ad service jobs share: the context, the settings lookup and no share of the queue's progress.</summary>
public abstract class AdServiceJob : Job
{
    protected IContext? m_Context;
    private readonly Func<AdsSettings?> m_Settings;

    /// <param name="settings">Where the settings come from; the settings tree's <see cref="AdsSettings"/> by default.</param>
    protected AdServiceJob(IContext context, float progressWeight, Func<AdsSettings?>? settings)
    {
        m_Context = context ?? throw new ArgumentNullException(nameof(context));
        m_Settings = settings ?? (() => BaseSettingsManager.Get<AdsSettings>());
        _ = progressWeight;
        LoadProgressWeight = 0f;
    }

    protected (AdsSettings Settings, IAdsService Service) Find()
    {
        var settings = m_Settings() ?? throw new InvalidOperationException("No AdsSettings in the settings tree!!!");
        var service = m_Context?.Services?.Get<IAdsService>() ?? throw new InvalidOperationException("No IAdsService in the container!!!");
        return (settings, service);
    }

    protected override void OnCleanup() => m_Context = null;
}

/// <summary>The start-up job that initialises the ad service's SDK, then its units and offerwalls.</summary>
public class InitializeAdServiceJob : AdServiceJob
{
    public InitializeAdServiceJob(IContext context, float progressWeight)
        : base(context, progressWeight, null)
    {
    }

    public InitializeAdServiceJob(IContext context, float progressWeight, Func<AdsSettings?> settings)
        : base(context, progressWeight, settings)
    {
    }

    /// <summary>The start-up's budget of outside waits, handed to the service for the SDK's start.</summary>
    public OutsideWaitBudget? Budget { get; init; }

    protected override async Task OnExecute()
    {
        var (settings, service) = Find();
        if (service is AdServiceBase withBudget)
        {
            withBudget.WaitBudget = Budget;
        }

        await service.Init(settings);
        AfterSdkInit(service);
        service.InitAdUnits(settings);
        service.InitOferwalls(settings, settings.PlacementOfferWallDefault);
    }

    /// <summary>Between the SDK's initialisation and the units; the application marks its audience here.</summary>
    protected virtual void AfterSdkInit(IAdsService service)
    {
    }
}

/// <summary>The restart job: the SDK stays initialised, only the units are made again from the current settings.</summary>
public class ResetAdServiceJob : AdServiceJob
{
    public ResetAdServiceJob(IContext context, float progressWeight)
        : base(context, progressWeight, null)
    {
    }

    public ResetAdServiceJob(IContext context, float progressWeight, Func<AdsSettings?> settings)
        : base(context, progressWeight, settings)
    {
    }

    protected override Task OnExecute()
    {
        var (settings, service) = Find();
        service.InitAdUnits(settings);
        return Task.CompletedTask;
    }
}
