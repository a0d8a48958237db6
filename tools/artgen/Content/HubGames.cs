using Newtonsoft.Json.Linq;

namespace Quillmar.Tools.Artgen.Content;

/// <summary>
/// The hub's game list: the three games in the order the hub shows them; the colouring book comes as an asset pack,
/// the others are built in.
/// </summary>
internal static class HubGames
{
    /// <summary>The pack setting "Settings/AssetDelivery/Coloring", written by hand beside the other delivery settings.</summary>
    private const string ColoringPackId = "8EDUNtH6SEWSzNi9oEIzng";

    /// <summary>The scene settings each game's module opens, in "Settings/Scenes/", written by hand.</summary>
    private static readonly Dictionary<string, string> s_Scenes = new()
    {
        ["TicTacToe"] = "ek3pNzkFRA6DQ4D7ggfQXQ",
        ["VoriDu"] = "J_f1bevgQzK3_h7kpKG5dw",
        ["Coloring"] = "UGIWt2YRTIaZOvp0v-Nh4w",
    };

    /// <summary>The module type of each game that is built; the others are previews.</summary>
    private static readonly Dictionary<string, string> s_Built = new()
    {
        ["VoriDu"] = "VoriDuSettings",
        ["Coloring"] = "ColoringGameSettings",
    };

    private static readonly Dictionary<string, string> s_Titles = new()
    {
        ["TicTacToe"] = "Tic-tac-toe",
        ["VoriDu"] = "Spot the difference",
        ["Coloring"] = "Colouring book",
    };

    public static void Add(Generated generated)
    {
        var games = Thumbnails.Games;
        var list = SettingsJson.New("Settings/HubGames");
        // The sample game's settings live here too; only the developer list shows it.
        list["K"] = SettingsJson.Children([.. games, SampleGameArt.Game]);
        list["ActiveGames"] = new JArray(games.Select(game => game == "Coloring"
            ? new JObject
            {
                ["Game"] = SettingsJson.Ref($"Settings/HubGames/{game}"),
                ["DeliveryType"] = 1,
                ["AssetPack"] = new JObject { ["I"] = ColoringPackId },
            }
            : new JObject
            {
                ["Game"] = SettingsJson.Ref($"Settings/HubGames/{game}"),
                ["DeliveryType"] = 0,
            }));
        generated.AddSetting("Settings/HubGames", list);
    }

    /// <summary>
    /// A game module's setting as the hub reads it until the game's own module exists: a preview of the game (its
    /// picture and title) opened additively in its scene.
    /// </summary>
    public static JObject Module(string game)
    {
        var module = new JObject { ["$type"] = s_Built.GetValueOrDefault(game, "PreviewGameModuleSetting") };
        foreach (var (name, value) in SettingsJson.New($"Settings/HubGames/{game}"))
        {
            module[name] = value;
        }

        return module;
    }

    /// <summary>A reference to the scene setting the game's module opens.</summary>
    public static JObject Scene(string game) => new() { ["I"] = s_Scenes[game] };

    /// <summary>The module's fields that follow its children and thumbnail.</summary>
    public static void AddPreview(JObject module, string game)
    {
        module["MainGameScene"] = new JObject { ["I"] = s_Scenes[game] };
        module["LoadingType"] = 1;
        if (s_Built.ContainsKey(game))
        {
            return;
        }

        module["Picture"] = $"Art/Shared/Thumbnails/{game}";
        module["Title"] = s_Titles[game];
    }
}
