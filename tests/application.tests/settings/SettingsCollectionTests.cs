/*
 * Checks how collections build their children from the "K" list of their settings file, and how
 * children are then found by index, guid, enum value or enumeration. A typical test adds fake
 * files to m_Files, names the collection's type in HubRoot.Children, calls
 * BaseSettingsManager.LoadSetting and inspects the collection it gets back. Files and children
 * must be set up before the load, because that call reads them. Two tests skip the tree and read a
 * single setting from JSON to check how its ID text and guid relate.
 */
using Quillmar.Engine;
using Quillmar.Engine.Serialization;
using Quillmar.Settings;

namespace Quillmar.Game.Tests.Settings;

/// <summary>
/// The shared xUnit collection keeps these classes from running in parallel, which matters because
/// HubRoot.Children and the loaded tree are static.
/// </summary>
[Collection(nameof(SettingsTree))]
public sealed class SettingsCollectionTests : IDisposable
{
    private readonly SettingsFiles m_Files = new();

    public SettingsCollectionTests()
    {
        // xUnit creates a new instance for each test, but this list is static and would otherwise
        // still hold the previous test's children.
        HubRoot.Children.Clear();
        m_Files.Add("SettingsManager", "Tests.HubRoot");
    }

    public void Dispose() => m_Files.Dispose();

    [Fact]
    public void EnumeratesInInsertionOrderWithNullForOtherTypes()
    {
        m_Files.Add("Settings/Mixed", fields: "\"K\": [ { \"N\": \"A\" }, { \"N\": \"Music\" }, { \"N\": \"B\" } ]");
        var a = m_Files.Add("Settings/Mixed/A", "Tests.GameSettings");
        m_Files.Add("Settings/Mixed/Music", "Tests.AudioSettings");
        var b = m_Files.Add("Settings/Mixed/B", "Tests.BoardSettings");
        HubRoot.Children.Add(("Mixed", typeof(DifficultyCollection)));
        BaseSettingsManager.LoadSetting(0);
        var mixed = BaseSettingsManager.Get<DifficultyCollection>()!;

        var seen = new List<Guid?>();
        foreach (var child in mixed)
        {
            // A null child gives a null guid here, so the list shows that Music, an AudioSettings,
            // keeps its slot at index 1 instead of being dropped.
            seen.Add((child as ISettingObject)?.GetGuid);
        }

        Assert.Equal([a, null, b], seen);
        Assert.Equal(3, mixed.AsEnumerable().Count());
        Assert.Throws<ArgumentOutOfRangeException>(() => mixed[3]);
    }

    [Fact]
    public void ChildFileNamingAnotherTypeIsLoggedAndSkipped()
    {
        m_Files.Add("Settings/Zone", fields: "\"K\": [ { \"N\": \"Odd\" }, { \"N\": \"A\" } ]");
        // The file exists but names a type that doesn't fit a GameCollection, so the child is left
        // out entirely and only A's key remains.
        m_Files.Add("Settings/Zone/Odd", "Tests.AudioSettings");
        var a = m_Files.Add("Settings/Zone/A");
        HubRoot.Children.Add(("Zone", typeof(GameCollection)));

        BaseSettingsManager.LoadSetting(0);

        Assert.Equal([a], BaseSettingsManager.Get<GameCollection>()!.GetChildKeys());
        Assert.Contains(m_Files.Messages(LogLevel.Error), m => m.StartsWith("Settings file Odd Type", StringComparison.Ordinal));
    }

    [Fact]
    public void ChildrenWithTheSameGuidReplaceEachOther()
    {
        var id = Guid.NewGuid().ToShortText();
        m_Files.Add("Settings/Zone", fields: "\"K\": [ { \"N\": \"A\" }, { \"N\": \"B\" } ]");
        m_Files.AddRaw("Settings/Zone/A", id, fields: "\"Lives\": 1");
        m_Files.AddRaw("Settings/Zone/B", id, fields: "\"Lives\": 2");
        HubRoot.Children.Add(("Zone", typeof(GameCollection)));

        BaseSettingsManager.LoadSetting(0);

        var zone = BaseSettingsManager.Get<GameCollection>()!;
        Assert.Equal(1, zone.GetChildCount());
        // Both files carry the same guid, so B, loaded second, takes A's place: one child is left,
        // with Lives 2.
        Assert.Equal(2, zone[0]!.Lives);
    }

    [Fact]
    public void DuplicateGuidInAFlattenedSubtreeFailsTheBuild()
    {
        var id = Guid.NewGuid().ToShortText();
        m_Files.Add("Settings/World", fields: "\"K\": [ { \"N\": \"North\" }, { \"N\": \"South\" } ]");
        m_Files.Add("Settings/World/North", fields: "\"K\": [ { \"N\": \"Twin\" } ]");
        m_Files.Add("Settings/World/South", fields: "\"K\": [ { \"N\": \"Twin\" } ]");
        // Each Twin is unique within its own parent, so the clash only shows when WorldCollection
        // gathers everything below it by guid. Unlike direct siblings, which replace each other,
        // this throws.
        m_Files.AddRaw("Settings/World/North/Twin", id);
        m_Files.AddRaw("Settings/World/South/Twin", id);
        HubRoot.Children.Add(("World", typeof(WorldCollection)));

        Assert.Throws<ArgumentException>(() => BaseSettingsManager.LoadSetting(0));
    }

    [Fact]
    public void GetChildLogsEachMissAndGetSubChildDoesNot()
    {
        m_Files.Add("Settings/Zone");
        HubRoot.Children.Add(("Zone", typeof(GameCollection)));
        BaseSettingsManager.LoadSetting(0);
        var zone = BaseSettingsManager.Get<GameCollection>()!;
        var missing = Guid.NewGuid();

        Assert.Null(zone.GetChild(missing));
        Assert.Null(zone.GetChild(missing));
        Assert.Null(zone.GetSubChild(missing));

        // Two GetChild misses give two identical messages, so misses aren't remembered. A count of
        // 3 would mean that GetSubChild had logged as well.
        Assert.Equal(2, m_Files.Messages(LogLevel.Error).Count(m => m == $"Missing settings child: id:{missing} in GameCollection"));
    }

    [Fact]
    public void LazyCollectionLoadsOnItsFirstLookup()
    {
        m_Files.Add("Settings/Later", fields: "\"K\": [ { \"N\": \"Inside\" } ]");
        m_Files.Add("Settings/Later/Inside");
        HubRoot.Children.Add(("Later", typeof(LazyCollection)));
        BaseSettingsManager.LoadSetting(0);
        Assert.DoesNotContain("Settings/Later/Inside", m_Files.Requests);

        // This lookup is what triggers the loading of the children. The file Inside had not been
        // requested before it, and afterwards its setting is also in the registry.
        var later = BaseSettingsManager.Get<LazyCollection>()!;

        Assert.True(later.IsInitialized);
        Assert.Equal(1, later.GetChildCount());
        Assert.NotNull(BaseSettingsManager.Get<GameSettings>());
        // Load reports false because the lookup has already done the work.
        Assert.False(later.Load());
    }

    [Fact]
    public void SettingIdDecodesOnReadAndABrokenOneFailsTheRead()
    {
        var guid = Guid.NewGuid();
        var setting = EngineJson.FromJson<GameSettings>($"{{ \"ID\": \"{guid.ToShortText()}\" }}", JsonProfile.Asset);
        Assert.Equal(guid, setting.Guid);

        Assert.ThrowsAny<Exception>(() => EngineJson.FromJson<GameSettings>("{ \"ID\": \"broken\" }", JsonProfile.Asset));
        // A missing ID fails just as a broken one does, so test JSON read into a new setting must
        // always carry a valid ID.
        Assert.ThrowsAny<Exception>(() => EngineJson.FromJson<GameSettings>("{ \"Lives\": 2 }", JsonProfile.Asset));
    }

    [Fact]
    public void SetGuidWithATextKeepsBothUntilTheNextRead()
    {
        var setting = Quillmar.Engine.Assets.DataAsset.Create<GameSettings>();
        var mine = Guid.NewGuid();
        var other = Guid.NewGuid();

        // The guid and the text are made to differ on purpose, to show which one wins after a
        // read.
        setting.SetGuid(mine, other.ToShortText());
        Assert.Equal(mine, setting.GetGuid);
        Assert.Equal(other.ToShortText(), setting.ID);

        // The JSON has no ID field, so the text set earlier stays and is decoded again. That
        // replaces mine with other in the guid.
        EngineJson.Overwrite("{ \"Lives\": 4 }", setting);
        Assert.Equal(other, setting.GetGuid);
    }

    [Fact]
    public void EnumCollectionKeysChildrenByTheirNames()
    {
        // Hard is listed before Easy, so a lookup that used the position in the file would return
        // Lives 1 for Level.Easy instead of 9.
        m_Files.Add("Settings/Levels", fields: "\"K\": [ { \"N\": \"Hard\" }, { \"N\": \"Easy\" } ]");
        var hard = m_Files.Add("Settings/Levels/Hard", fields: "\"Lives\": 1");
        m_Files.Add("Settings/Levels/Easy", fields: "\"Lives\": 9");
        HubRoot.Children.Add(("Levels", typeof(LevelCollection)));
        BaseSettingsManager.LoadSetting(0);
        var levels = BaseSettingsManager.Get<LevelCollection>()!;

        Assert.Equal(9, levels[Level.Easy]!.Lives);
        Assert.Equal(Level.Hard, levels.GetEnum(hard));
        Assert.Equal(Level.Hard, new LevelId(hard).GetEnum());
        Assert.Equal(["Easy", "Hard"], levels.GetNames());
    }

    /// <summary>
    /// The child's name must match an enum member exactly, including case. Enum.Parse would accept
    /// a number such as "1", so parsing alone isn't enough to refuse these names.
    /// </summary>
    [Theory]
    [InlineData("Medium")]
    [InlineData("easy")]
    [InlineData("1")]
    public void EnumCollectionRefusesAChildThatIsNotAValue(string name)
    {
        m_Files.Add("Settings/Levels", fields: $"\"K\": [ {{ \"N\": \"{name}\" }} ]");
        m_Files.Add("Settings/Levels/" + name);
        HubRoot.Children.Add(("Levels", typeof(LevelCollection)));

        Assert.Throws<ArgumentException>(() => BaseSettingsManager.LoadSetting(0));
    }

    /// <summary>
    /// The marker interface alone delays the loading of the children; the class needs no code of
    /// its own.
    /// </summary>
    public sealed class LazyCollection : SettingsCollection<GameSettings>, ILazyLoadedSetting
    {
    }
}
