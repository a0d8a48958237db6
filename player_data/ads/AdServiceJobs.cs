using Quillmar.Framework.Ads.Core;
using Quillmar.Framework.Core;
using Quillmar.Framework.Core.Jobs;
using Quillmar.Settings;

namespace Quillmar.Framework.Ads;

/// <summary>The start-up job that initialises the ad service's SDK, then its units and offerwalls.</summary>
public class InitializeAdServiceJob : Job
{
    protected IContext? m_Context;
    private readonly Func<AdsSettings?> m_Settings;

    public InitializeAdServiceJob(IContext context, float progressWeight)
        : this(context, progressWeight, AdServiceLookup.FromSettingsTree)
    {
    }

    /// <param name="settings">Where the settings come from when they are not the settings tree's.</param>
    public InitializeAdServiceJob(IContext context, float progressWeight, Func<AdsSettings?> settings)
    {
        m_Context = context ?? throw new ArgumentNullException(nameof(context));
        m_Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _ = progressWeight;
        LoadProgressWeight = 0f;
    }

    protected override async Task OnExecute()
    {
        var (settings, service) = AdServiceLookup.Find(m_Context, m_Settings);
        await service.Init(settings);
        AfterSdkInit(service);
        service.InitAdUnits(settings);
        service.InitOferwalls(settings, settings.PlacementOfferWallDefault);
    }

    /// <summary>Between the SDK's initialisation and the units; the application marks its audience here.</summary>
    protected virtual void AfterSdkInit(IAdsService service)
    {
    }

    protected override void OnCleanup() => m_Context = null;
}

/// <summary>The restart job: the SDK stays initialised, only the units are made again from the current settings.</summary>
public class ResetAdServiceJob : Job
{
    private readonly Func<AdsSettings?> m_Settings;
    private IContext? m_Context;

    public ResetAdServiceJob(IContext context, float progressWeight)
        : this(context, progressWeight, AdServiceLookup.FromSettingsTree)
    {
    }

    public ResetAdServiceJob(IContext context, float progressWeight, Func<AdsSettings?> settings)
    {
        m_Context = context ?? throw new ArgumentNullException(nameof(context));
        m_Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _ = progressWeight;
        LoadProgressWeight = 0f;
    }

    protected override Task OnExecute()
    {
        var (settings, service) = AdServiceLookup.Find(m_Context, m_Settings);
        service.InitAdUnits(settings);
        return Task.CompletedTask;
    }

    protected override void OnCleanup() => m_Context = null;
}

internal static class AdServiceLookup
{
    public static AdsSettings? FromSettingsTree() => BaseSettingsManager.Get<AdsSettings>();

    public static (AdsSettings Settings, IAdsService Service) Find(IContext? context, Func<AdsSettings?> lookup)
    {
        var settings = lookup() ?? throw new InvalidOperationException("No AdsSettings in the settings tree!!!");
        var service = context?.Services?.Get<IAdsService>() ?? throw new InvalidOperationException("No IAdsService in the container!!!");
        return (settings, service);
    }
}
