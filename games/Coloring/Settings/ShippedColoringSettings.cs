using Quillmar.Engine.Assets;
using Quillmar.Settings;

namespace _App.Games.Coloring.Settings;

/// <summary>
/// The colouring game's shipped settings read on their own, for a page shown outside the game's settings tree (the
/// desktop's demo, tests, benchmarks): each call reads the files again, so nothing loaded is shared between runs.
/// </summary>
public static class ShippedColoringSettings
{
    /// <summary>Where the game's settings live among the resources.</summary>
    public const string Path = "Settings/HubGames/Coloring";

    public static ColoringToolsSettings Tools() => Load<ColoringToolsSettings>("ColoringToolsSettings");

    public static PalettesSettings Palettes() => Load<PalettesSettings>("PaletteSettings");

    private static T Load<T>(string child)
        where T : BaseSettingsCollection
    {
        var path = Path + "/" + child;
        var collection = Resources.Load<T>(path) ?? throw new InvalidOperationException($"The resource {path} is missing.");
        collection.Initialize(path, new SettingContext(0));
        return collection;
    }
}
