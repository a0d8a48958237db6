using _App.Hub.Games.Common.Games.Shared.Currencies;
using Quillmar.Framework.UserData;
using Quillmar.Framework.UserData.DataModules;

namespace _App.Hub.Scripts.Data;

/// <summary>The hub's list of player-data modules, each with its loader, saved uncompressed.</summary>
public sealed class CoreDataManager : DataManager
{
    public CoreDataManager(bool failOnException)
        : base(failOnException)
    {
    }

    public override bool CompressedModules => false;

    protected override void OnInitialize()
    {
        AddLoader("CommonData", new CommonUserDataLoader());
        AddLoader("Statistic", new StatisticDataLoader());
        AddLoader("SessionData", new SessionDataLoader());
        AddLoader(CurrencyData.ModuleId, new CurrencyDataLoader());
    }
}
