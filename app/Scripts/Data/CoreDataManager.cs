using _App.Hub.Games.Common.Games.Shared.Currencies;
using Quillmar.Framework.UserData;
using Quillmar.Framework.UserData.DataModules;
using Quillmar.Settings;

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
        AddLoader(CurrencyData.ModuleId, new CurrencyDataLoader());
        AddLoader("Statistic", new StatisticDataLoader());
        AddLoader("SessionData", new SessionDataLoader());

        // The games' own modules belong to the player's data from start-up, opened or not; their settings name them.
        if (BaseSettingsManager.Instance is not null)
        {
            foreach (var game in BaseSettingsManager.GetAll<IHubDataModules>() ?? [])
            {
                game.AddDataModules(AddLoader);
            }
        }
    }
}

/// <summary>
/// A game's settings that name player-data modules the hub loads and saves from start-up, whether or not the game is
/// ever opened this run (a game's handle adds only modules that live while the game is loaded).
/// </summary>
public interface IHubDataModules
{
    /// <summary>Calls <paramref name="add"/> once per module id with its loader, in save order.</summary>
    void AddDataModules(Action<string, DataModuleLoader> add);
}
