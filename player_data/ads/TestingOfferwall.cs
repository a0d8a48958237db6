using Quillmar.Engine;
using Quillmar.Framework.Ads.Core;

namespace Core.Interfaces;

/// <summary>A fixed offerwall for testers: always ready, reporting 5 credits on the first and every tenth poll after it.</summary>
public class TestingOfferwall : IAdOfferwall
{
    private int m_Ocnt;

    public string Type => "Test";

    public void Init(IAdsService adsService, AdsSettings settings)
    {
    }

    public void DeInitialize()
    {
    }

    public void Show(string placement, string category) => Log.Info("Oferwall show ");

    public bool IsReady(string? placement, out AdStatus status)
    {
        status = AdStatus.Ready;
        return true;
    }

    public void GetOfferwallCredits(Action<long, long>? getCreditsAction)
    {
        m_Ocnt++;
        if (m_Ocnt < 0)
        {
            return;
        }

        m_Ocnt = -10;
        getCreditsAction?.Invoke(5, 0);
    }
}
