/*
 * Reads the committed pictures, sprite files, settings and catalogue from the assets folder, using
 * the engine's codec and JSON profile for pictures and sprites. Picture tests go through ArtFiles,
 * which gives sorted paths relative to that folder. The settings tests parse raw JSON and follow
 * its ids, children and asset keys to the things they name, so a rename or deletion on one side
 * alone fails here.
 */
using Newtonsoft.Json.Linq;
using Quillmar.Engine.Assets;
using Quillmar.Engine.Raylib;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.Serialization;
using Quillmar.Tools.Artgen;
using Quillmar.Tools.Artgen.Pipeline;

namespace Quillmar.Tools.Tests.Artgen;

/// <summary>What the generator committed, read the way the game reads it.</summary>
public class ShippedContentTests
{
    private static readonly string s_Assets = Path.Combine(Runner.RepositoryRoot(), "assets");

    /// <summary>
    /// The first value is a path prefix: one ending in a slash covers all the PNG files below that
    /// folder, a full file name just that picture.
    /// </summary>
    public static TheoryData<string, int, int> Sizes => new()
    {
        { "Resources/Art/Shared/Icons/", 256, 256 },
        { "Resources/Art/Shared/Thumbnails/", 512, 512 },
        { "Resources/Art/Shared/Loading/Background.png", 960, 540 },
        { "Resources/Art/Shared/Backdrops/Meadow.png", 960, 540 },
        { "Resources/Art/VoriDu/World1/Level1/Picture.png", 1024, 768 },
        { "Resources/Art/VoriDu/World3/Level6/Icon.png", 256, 192 },
        { "Resources/Art/VoriDu/World2/Background.png", 960, 540 },
        { "Resources/Art/Coloring/World2/Page4.png", 1024, 1024 },
        { "Resources/Art/Coloring/World3/Icon6.png", 256, 256 },
        { "Resources/Art/Coloring/Patterns/Hearts.png", 128, 128 },
        { "Resources/Art/Coloring/GameBackground.png", 960, 540 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Pictures_decode_with_the_engine_codec_at_their_drawn_size(string prefix, int width, int height)
    {
        var files = ArtFiles(".png").Where(f => f.StartsWith(prefix, StringComparison.Ordinal)).ToList();

        // Without this, a moved or emptied folder would pass, since the loop would have nothing to
        // check.
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            var image = RaylibCodecs.Instance.Decode(File.ReadAllBytes(Path.Combine(s_Assets, file)));
            Assert.True(image.Width == width && image.Height == height, $"{file} is {image.Width} × {image.Height}, not {width} × {height}");
        }
    }

    [Fact]
    public void Every_picture_decodes_and_every_sprite_file_loads()
    {
        foreach (var file in ArtFiles(".png"))
        {
            RaylibCodecs.Instance.Decode(File.ReadAllBytes(Path.Combine(s_Assets, file))).Validate();
        }

        var sprites = ArtFiles(".sprite.json").ToList();
        Assert.NotEmpty(sprites);
        foreach (var file in sprites)
        {
            var sprite = EngineJson.FromJson<SpriteSettings>(File.ReadAllText(Path.Combine(s_Assets, file)), JsonProfile.Asset);
            Assert.True(sprite.border.x > 0, $"{file} has no borders");
        }
    }

    [Fact]
    public void Settings_have_unique_ids_and_every_reference_child_and_key_resolves()
    {
        var catalog = new AssetCatalog();
        Assert.True(catalog.AddFile(Path.Combine(s_Assets, OutputSet.CatalogPath), string.Empty));
        // Sorting the paths makes the scan order the same on every machine, so the same file of a
        // duplicate pair is reported first.
        var settings = Directory.EnumerateFiles(Path.Combine(s_Assets, "Resources/Settings"), "*.json", SearchOption.AllDirectories)
            .Order(StringComparer.Ordinal)
            .ToDictionary(f => f, f => JObject.Parse(File.ReadAllText(f)));
        var ids = new Dictionary<string, string>();
        foreach (var (file, setting) in settings)
        {
            var id = (string?)setting["ID"] ?? throw new Xunit.Sdk.XunitException($"{file} has no ID");
            // The result is dropped; the call is there to put the id through the same conversion
            // to a GUID.
            _ = id.ToGuidFromShort();
            // TryAdd leaves the first owner in place, so the message can name both files that
            // share the id.
            Assert.True(ids.TryAdd(id, file), $"{file} and {ids.GetValueOrDefault(id)} share the ID {id}");
        }

        // A second pass is needed because a setting may refer to one that sorts after it; by now
        // all the ids are known.
        foreach (var (file, setting) in settings)
        {
            foreach (var child in setting["K"]?.Children() ?? [])
            {
                // Children live in a folder named after their parent's file: World1.json with a
                // child named 2 needs World1/2.json.
                var path = Path.Combine(Path.ChangeExtension(file, null), (string)child["N"]! + ".json");
                Assert.True(File.Exists(path), $"{file} lists the child {child["N"]}, which has no file");
            }

            foreach (var reference in setting.Descendants().OfType<JObject>())
            {
                if (reference["I"] is { } target)
                {
                    Assert.True(ids.ContainsKey((string)target!), $"{file} refers to the setting {target}, which does not exist");
                }

            }

            // Asset references are written as their catalogue key, a 32-digit hex text.
            foreach (var value in setting.Descendants().OfType<JValue>())
            {
                // Keys are recognised by their form alone, so any string of 32 lower-case hex
                // digits in a setting must be in the catalogue. Setting ids such as those of the
                // colouring levels below have 22 characters and do not match.
                if (value.Type == JTokenType.String && IsCatalogueKey((string)value!))
                {
                    var key = (string)value!;
                    Assert.True(catalog.TryGet(key, out var entry), $"{file} refers to the asset {key}, which the catalogue lacks");
                    // Templates and scene objects are built in code and have no file.
                    Assert.True(entry.type is "Template" or "SceneObject" || File.Exists(Path.Combine(s_Assets, entry.location)), $"{entry.location} is catalogued but missing");
                }
            }
        }
    }

    [Fact]
    public void Spot_the_difference_levels_hold_three_to_five_differences_inside_their_picture()
    {
        for (var world = 1; world <= 3; world++)
        {
            for (var level = 1; level <= 6; level++)
            {
                var setting = JObject.Parse(File.ReadAllText(Path.Combine(s_Assets, $"Resources/Settings/HubGames/VoriDu/Worlds/World{world}/{level}.json")));
                var differences = (JArray)setting["Differences"]!;
                // World 1 has exactly three differences per level, world 2 four and world 3 five.
                Assert.Equal(2 + world, differences.Count);
                foreach (var difference in differences)
                {
                    var tap = difference["TapRect"]!;
                    var (x, y, w, h) = ((double)tap["x"]!, (double)tap["y"]!, (double)tap["width"]!, (double)tap["height"]!);
                    // Tap rectangles are stored as fractions of a 1024 × 768 picture. Both sides
                    // must reach a tenth of its width, 102.4 px, so the height fraction has to be
                    // at least about 0.134. The strict comparisons keep the rectangle off the
                    // edges.
                    Assert.True(x > 0 && y > 0 && x + w < 1 && y + h < 1 && w >= 0.1 && h * 768 >= 0.1 * 1024, $"world {world} level {level}: tap rectangle {tap}");
                }
            }
        }
    }

    // Ids the pages were first shipped with: a child's saved page is filed under its level's id.
    [Theory]
    [InlineData(1, 1, "8OlRP1JqolGrZEZCbU_jiw")]
    [InlineData(3, 6, "XyLDWBaxpl63ApqknjTIsQ")]
    public void Colouring_levels_are_named_by_their_numbers_and_keep_the_ids_saved_pages_are_filed_under(int world, int level, string id)
    {
        var worlds = Path.Combine(s_Assets, "Resources/Settings/HubGames/Coloring/Worlds");
        var children = JObject.Parse(File.ReadAllText(Path.Combine(worlds, $"World{world}.json")))["K"]!.Select(c => (string)c["N"]!);
        // The order counts as well as the names, since the list is compared with the children as
        // the world file gives them.
        Assert.Equal(["1", "2", "3", "4", "5", "6"], children);
        var setting = JObject.Parse(File.ReadAllText(Path.Combine(worlds, $"World{world}/{level}.json")));
        Assert.Equal(id, (string)setting["ID"]!);
    }

    /// <summary>
    /// Backslashes are turned into slashes so that the prefixes in the size table match on Windows
    /// too.
    /// </summary>
    private static IEnumerable<string> ArtFiles(string extension) =>
        Directory.EnumerateFiles(Path.Combine(s_Assets, "Resources/Art"), "*" + extension, SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(s_Assets, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal);

    /// <summary>
    /// Upper-case hex digits do not count, so a key written that way would be skipped rather than
    /// looked up.
    /// </summary>
    private static bool IsCatalogueKey(string text) => text.Length == 32 && text.All(char.IsAsciiHexDigitLower);
}
