using Quillmar.Engine.Serialization;
using Quillmar.Framework.AssetDelivery;
using Quillmar.GameLoop;
using Quillmar.GameLoop.Settings;
using Quillmar.Settings;

namespace _App.Hub.Games.Hub;

/// <summary>How a mini-game reaches the device.</summary>
public enum GameDeliveryType
{
    /// <summary>Part of the application.</summary>
    BuildIn = 0,

    /// <summary>Its bundles come in a store asset pack, downloaded on demand.</summary>
    AssetPack = 1,
}

/// <summary>One game of the hub's list: its settings and how it is delivered.</summary>
[Serializable]
public sealed class HubActiveGame
{
    public GameModuleSettingsId Game = new();
    public GameDeliveryType DeliveryType;

    /// <summary>The pack of an asset-pack game; ignored for a built-in one.</summary>
    public StructSettingsID<AssetPackSettings> AssetPack;

    /// <summary>The provider of the game's bundles: a pack download, or the application itself.</summary>
    /// <exception cref="InvalidOperationException">The entry names a delivery type the hub does not know, or a pack that is not in the settings.</exception>
    public IGameBundleAssetProvider CreateGameBundleProvider() => DeliveryType switch
    {
        GameDeliveryType.AssetPack => new AssetDeliveryGameBundleAssetProvider(
            SettingsIDCache.GetSettings(AssetPack) ?? throw new InvalidOperationException($"The asset pack of {Game.I} is not in the settings!!!")),
        GameDeliveryType.BuildIn => new BuildInAssetProvider(),
        _ => throw new InvalidOperationException($"Unknown game delivery type {(int)DeliveryType}!!!"),
    };
}

/// <summary>
/// The settings child "HubGames": every mini-game's settings, and the games the hub menu shows, in display order. The
/// child "DeveloperGames" is a second list of the same kind, with no settings of its own, that a developer switch shows
/// instead.
/// </summary>
[SerializableType("HubGameModuleSettingsCollection")]
public sealed class HubGameModuleSettingsCollection : SettingsCollection<GameModuleSetting>
{
    public const string DeveloperGames = "DeveloperGames";

    public HubActiveGame[] ActiveGames = [];
}
