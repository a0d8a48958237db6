using Newtonsoft.Json.Linq;

namespace Quillmar.Tools.Artgen.Content;

/// <summary>The hub's game list: the three games, built in, in the order the hub shows them.</summary>
internal static class HubGames
{
    public static void Add(Generated generated)
    {
        var games = Thumbnails.Games;
        var list = SettingsJson.New("Settings/HubGames");
        list["K"] = SettingsJson.Children(games);
        list["ActiveGames"] = new JArray(games.Select(game => new JObject
        {
            ["Game"] = SettingsJson.Ref($"Settings/HubGames/{game}"),
            ["DeliveryType"] = 0,
        }));
        generated.AddSetting("Settings/HubGames", list);
    }
}
