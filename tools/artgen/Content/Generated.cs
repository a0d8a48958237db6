using Newtonsoft.Json.Linq;
using Quillmar.Tools.Artgen.Checks;
using Quillmar.Tools.Artgen.Pipeline;

namespace Quillmar.Tools.Artgen.Content;

/// <summary>A spot-the-difference level as drawn: its picture and its differences, for the checks and the sheet.</summary>
internal sealed record SpotLevel(string Name, string PicturePath, Image Picture, IReadOnlyList<Difference> Differences);

/// <summary>A colouring page as drawn: its outline and the points its areas are meant to hold.</summary>
internal sealed record ColoringPage(string Name, string OutlinePath, Image Outline, IReadOnlyList<Seed> Seeds);

/// <summary>One run's output and the models the checks read.</summary>
internal sealed class Generated
{
    public OutputSet Files { get; } = new();

    public List<SpotLevel> Levels { get; } = [];

    public List<ColoringPage> Pages { get; } = [];

    /// <summary>Writes a settings asset at a resource path such as "Settings/HubGames/VoriDu" (no extension).</summary>
    public void AddSetting(string settingPath, JObject setting) => Files.AddJson("Resources/" + settingPath + ".json", setting);
}

/// <summary>How settings assets spell ids, references and child lists.</summary>
internal static class SettingsJson
{
    /// <summary>A new setting whose "ID" is the name-based id of its own path, so it never changes between runs.</summary>
    public static JObject New(string settingPath, string? type = null)
    {
        var setting = new JObject();
        if (type is not null)
        {
            setting["$type"] = type;
        }

        setting["ID"] = Ids.SettingId(settingPath);
        return setting;
    }

    /// <summary>A reference to another setting by its id.</summary>
    public static JObject Ref(string settingPath) => new() { ["I"] = Ids.SettingId(settingPath) };

    /// <summary>A reference to a catalogue asset by its key.</summary>
    public static JValue Asset(string key) => new(key);

    public static JArray Children(IEnumerable<string> names) => new(names.Select(n => new JObject { ["N"] = n, ["G"] = new JArray() }));

    public static JObject Vector(double x, double y) => new() { ["x"] = Round(x), ["y"] = Round(y) };

    public static JObject Rect(double x, double y, double width, double height) =>
        new() { ["x"] = Round(x), ["y"] = Round(y), ["width"] = Round(width), ["height"] = Round(height) };

    public static JObject Color(SkiaSharp.SKColor c) =>
        new() { ["r"] = Round(c.Red / 255.0), ["g"] = Round(c.Green / 255.0), ["b"] = Round(c.Blue / 255.0), ["a"] = Round(c.Alpha / 255.0) };

    public static double Round(double value) => Math.Round(value, 5, MidpointRounding.ToEven);
}
