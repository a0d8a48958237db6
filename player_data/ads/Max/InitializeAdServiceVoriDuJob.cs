using Quillmar.Framework.Ads;
using Quillmar.Framework.Ads.Core;
using Quillmar.Framework.Core;

namespace Quillmar.Game.Ads;

/// <summary>The application's ad start-up: the base job, with the audience marked age-restricted before any unit loads.</summary>
public sealed class InitializeAdServiceVoriDuJob : InitializeAdServiceJob
{
    public InitializeAdServiceVoriDuJob(IContext context, float progressWeight)
        : base(context, progressWeight)
    {
    }

    public InitializeAdServiceVoriDuJob(IContext context, float progressWeight, Func<AdsSettings?> settings)
        : base(context, progressWeight, settings)
    {
    }

    protected override void AfterSdkInit(IAdsService service)
    {
        if (service is AppLovinAdsService mediation)
        {
            mediation.MarkAudienceAgeRestricted();
        }
    }
}
