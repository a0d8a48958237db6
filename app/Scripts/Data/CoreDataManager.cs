using System.Diagnostics.CodeAnalysis;
using _App.Hub.Games.Common.Games.Shared.Currencies;
using Quillmar.Engine.Serialization;
using Quillmar.Framework.UserData;
using Quillmar.Framework.UserData.DataModules;

namespace _App.Hub.Scripts.Data;

/// <summary>The hub's list of player-data modules, each with its loader, saved uncompressed.</summary>
public sealed class CoreDataManager : DataManager
{
    /// <summary>
    /// The games' modules, which belong to the player data from the start although their loaders live in the games
    /// above the hub: each loader is found by its registered type name when its game is part of the program.
    /// </summary>
    public static readonly IReadOnlyList<(string Id, string Loader)> GameModules = [("ColoringData", "ColoringDataLoader")];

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
        foreach (var (id, loader) in GameModules)
        {
            if (GameLoader(loader) is { } found)
            {
                AddLoader(id, found);
            }
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "The published program roots our assemblies, so the games' loaders keep their constructors.")]
    private static DataModuleLoader? GameLoader(string name) =>
        TypeRegistry.TryGetType(name, out var type) && typeof(DataModuleLoader).IsAssignableFrom(type) && !type.IsAbstract
            ? (DataModuleLoader?)Activator.CreateInstance(type)
            : null;
}
