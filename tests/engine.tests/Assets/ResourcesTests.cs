/*
 * Checks loading by resource path from a sandbox folder: text files, JSON data assets, caching,
 * missing or broken files, and how asset references are written back. The data asset types at the
 * top are the fixtures. GameSettings records its hook calls in a list so that their order can be
 * asserted, and it also serves the catalogue tests. Each test writes its files first and then
 * loads them without an extension.
 */
using Quillmar.Engine.Assets;
using Quillmar.Engine.Serialization;
using Quillmar.Engine.Tests.Platform;

namespace Quillmar.Engine.Tests.AssetLoading;

#pragma warning disable IDE1006 // fixtures: field names are the file's member names

[Serializable]
[SerializableType("test.settings")]
public class GameSettings : DataAsset
{
    /// <summary>
    /// The initial values matter: a member absent from the file keeps them, and an instance created
    /// at run time starts with them.
    /// </summary>
    public int lives = 3;
    public string title = "untitled";
    public TextAsset? notes;
    public List<string> hooks = [];

    protected override void OnAfterLoad() => hooks.Add($"loaded {lives}");

    protected override void OnEnabled() => hooks.Add("enabled");
}

/// <summary>
/// The name in the attribute is what a file's $type member refers to, which lets a load of the base
/// type produce this class.
/// </summary>
[Serializable]
[SerializableType("test.hard-settings")]
public sealed class HardSettings : GameSettings
{
    public int bosses = 1;
}

[Serializable]
public sealed class NotesBook : DataAsset
{
    public List<TextAsset?> pages = [];
    public SceneObject? owner;
}

[Collection("Engine")]
public sealed class ResourcesTests : IDisposable
{
    private readonly PlatformSandbox m_Sandbox = new();

    public void Dispose() => m_Sandbox.Dispose();

    [Theory]
    [InlineData("Texts/Hello.txt")]
    [InlineData("Texts/Hello.json")]
    [InlineData("Texts/Hello.bytes")]
    public void Text_assets_load_from_any_text_extension(string file)
    {
        // The text starts with a byte order mark, which must not appear in the loaded Text.
        m_Sandbox.WriteAsset("Resources/" + file, "\uFEFFhi there");

        var asset = Resources.Load<TextAsset>("Texts/Hello");

        Assert.NotNull(asset);
        Assert.Equal("hi there", asset.Text);
        Assert.Equal("Hello", asset.Name);
    }

    [Fact]
    public void A_data_asset_reads_its_fields_gets_its_name_and_runs_its_hooks_in_order()
    {
        // Member names are matched by exact case, so Lives is ignored and lives stays 5. The hook
        // list then shows that loading ran after the fields were filled and before enabling.
        m_Sandbox.WriteAsset("Resources/Settings/Game-2.json", "{\"lives\":5,\"Lives\":7}");

        var settings = Resources.Load<GameSettings>("Settings/Game-2");

        Assert.NotNull(settings);
        Assert.Equal(5, settings.lives);
        Assert.Equal("untitled", settings.title);
        Assert.Equal("Game-2", settings.Name);
        Assert.Equal(["loaded 5", "enabled"], settings.hooks);
    }

    [Fact]
    public void Loading_a_base_type_makes_the_subclass_the_file_names()
    {
        m_Sandbox.WriteAsset("Resources/Settings/Hard.json", "{\"$type\":\"test.hard-settings\",\"bosses\":4}");

        var settings = Resources.Load<GameSettings>("Settings/Hard");

        Assert.Equal(4, Assert.IsType<HardSettings>(settings).bosses);
    }

    [Fact]
    public void Loads_are_cached_by_path_and_type()
    {
        m_Sandbox.WriteAsset("Resources/Same.json", "{\"lives\":1}");

        var first = Resources.Load<GameSettings>("Same");
        // The trim removes only the space, so the path still ends in a slash and must reach the
        // same cache entry.
        var again = Resources.Load(" Same/".Trim(), typeof(GameSettings));
        // The type is part of the cache key, so the same file also loads as raw text beside the
        // settings object.
        var asText = Resources.Load<TextAsset>("Same");

        Assert.Same(first, again);
        Assert.NotNull(asText);
        Assert.Equal("{\"lives\":1}", asText.Text);

        // Unloading drops the cached instance, so the next load builds a new one.
        Resources.Unload(first!);
        Assert.NotSame(first, Resources.Load<GameSettings>("Same"));
    }

    [Theory]
    [InlineData("Nothing/Here")]
    [InlineData("")]
    [InlineData("../outside")]
    public void Missing_or_outside_paths_give_null(string path)
    {
        // This file sits one level above the Resources folder, where ../outside would lead. The
        // null therefore comes from refusing the path, not from a missing file.
        m_Sandbox.WriteAsset("outside.txt", "secret");

        Assert.Null(Resources.Load<TextAsset>(path));
    }

    [Fact]
    public void A_broken_data_file_gives_null_and_an_error_naming_it()
    {
        // A string cannot fill the int field. The failure is logged with the resource path and
        // does not reach the caller as an exception.
        m_Sandbox.WriteAsset("Resources/Broken.json", "{\"lives\":\"many\"}");

        Assert.Null(Resources.Load<GameSettings>("Broken"));

        Assert.True(m_Sandbox.Logged(LogLevel.Error, "\"Broken\""));
    }

    [Fact]
    public void Asset_fields_are_written_and_read_as_resource_paths()
    {
        m_Sandbox.WriteAsset("Resources/Notes/Intro.txt", "welcome");
        m_Sandbox.WriteAsset("Resources/Settings/WithNotes.json", "{\"notes\":\"Notes/Intro\"}");

        var settings = Resources.Load<GameSettings>("Settings/WithNotes")!;
        // Only the asset profile writes the reference, as its resource path. The default profile
        // leaves the member out, as the last assertion shows.
        var json = EngineJson.ToJson(settings, JsonProfile.Asset);

        Assert.Equal("welcome", settings.notes!.Text);
        Assert.Contains("\"notes\": \"Notes/Intro\"", json, StringComparison.Ordinal);
        Assert.DoesNotContain("notes", EngineJson.ToJson(settings), StringComparison.Ordinal);
    }

    [Fact]
    public void Lists_of_assets_are_paths_and_scene_objects_are_never_written()
    {
        m_Sandbox.WriteAsset("Resources/Pages/One.txt", "1");
        m_Sandbox.WriteAsset("Resources/Pages/Two.txt", "2");
        // Pages/None has no file. It becomes a null in its own place, so the other pages keep
        // their positions, and a warning names it. The owner object in the file is ignored.
        m_Sandbox.WriteAsset("Resources/Book.json", "{\"pages\":[\"Pages/One\",\"Pages/Two\",\"Pages/None\"],\"owner\":{\"Name\":\"x\"}}");

        var book = Resources.Load<NotesBook>("Book")!;
        Assert.Null(book.owner);
        // Set before writing, so that its absence from the JSON cannot be put down to a null
        // value.
        book.owner = new SceneObject("Owner");

        Assert.Equal(["1", "2", null], book.pages.Select(p => p?.Text));
        Assert.True(m_Sandbox.Logged(LogLevel.Warning, "Pages/None"));
        var json = EngineJson.ToJson(book, JsonProfile.Asset);
        Assert.DoesNotContain("owner", json, StringComparison.Ordinal);
        Assert.Contains("\"Pages/Two\"", json, StringComparison.Ordinal);
    }

    /// <summary>
    /// Creation runs only the enabled hook, because nothing was loaded. The base type itself and
    /// types that are not data assets are refused.
    /// </summary>
    [Fact]
    public void Run_time_instances_have_their_initial_values_and_are_enabled()
    {
        var settings = DataAsset.Create<GameSettings>();

        Assert.Equal(3, settings.lives);
        Assert.Equal(["enabled"], settings.hooks);
        Assert.Throws<ArgumentException>(() => DataAsset.Create(typeof(DataAsset)));
        Assert.Throws<ArgumentException>(() => DataAsset.Create(typeof(string)));
    }
}
