/*
 * Checks the life of the static settings tree in BaseSettingsManager: loading it from
 * SettingsManager and the files below it, querying it by type, and unloading it. Each test adds
 * fake files to m_Files, lists the root's named children in HubRoot.Children and then calls
 * LoadSetting. Failures are covered at each level: a bad or missing named child stops the load, a
 * bad or missing keyed child is logged and skipped, and a missing root is created only if there is
 * exactly one class for it.
 */
using Quillmar.Engine;
using Quillmar.Settings;

namespace Quillmar.Game.Tests.Settings;

[Collection(nameof(SettingsTree))]
public sealed class SettingsManagerTests : IDisposable
{
    private readonly SettingsFiles m_Files = new();

    public SettingsManagerTests()
    {
        // Both lists are static and outlive the test instance, so leftovers would add children to
        // the next tree or calls to the next expected log.
        HubRoot.Children.Clear();
        HookLog.Calls.Clear();
    }

    public void Dispose() => m_Files.Dispose();

    [Fact]
    public void TreeLoadsNamedChildrenFromTheirResourcePaths()
    {
        m_Files.Add("SettingsManager", "Tests.HubRoot");
        var general = m_Files.Add("Settings/General", fields: "\"Title\": \"Hub\"");
        m_Files.Add("Settings/Games", fields: "\"K\": [ { \"N\": \"TicTacToe\" }, { \"N\": \"Coloring\" } ]");
        var ticTacToe = m_Files.Add("Settings/Games/TicTacToe", fields: "\"Lives\": 5");
        var coloring = m_Files.Add("Settings/Games/Coloring", "Tests.BoardSettings", "\"Size\": 9");
        m_Files.Add("Settings/Music");
        HubRoot.Children.AddRange([("General", typeof(GameSettings)), ("Games", typeof(GameCollection)), ("Music", typeof(AudioSettings))]);

        var root = BaseSettingsManager.LoadSetting(0);

        Assert.IsType<HubRoot>(root);
        // Loading goes depth first: the two children of Games are requested before Music, although
        // Music is a direct child of the root.
        Assert.Equal(
            ["SettingsManager", "Settings/General", "Settings/Games", "Settings/Games/TicTacToe", "Settings/Games/Coloring", "Settings/Music"],
            m_Files.Requests);
        var games = BaseSettingsManager.Get<GameCollection>()!;
        Assert.Equal("Settings/Games", games.Path);
        Assert.Equal([ticTacToe, coloring], games.GetChildKeys());
        Assert.Equal(5, games.GetChild(ticTacToe)!.Lives);
        Assert.Equal(9, Assert.IsType<BoardSettings>(games[1]).Size);
        Assert.Equal("Hub", ((GameSettings)root!.GetChild(general)!).Title);
        // Loading with group 0 leaves just the default group in the root's list.
        Assert.Equal([0u], root.SettingsGroups.GetSettingsGroups());
        Assert.True(BaseSettingsManager.IsTreeLoaded);
        Assert.False(BaseSettingsManager.IsLoading);
        Assert.Empty(m_Files.Messages(LogLevel.Error));
    }

    [Fact]
    public void DeeperSettingsRegisterFirstAndHooksRunAfterTheWholeTree()
    {
        m_Files.Add("SettingsManager", "Tests.HubRoot");
        m_Files.Add("Settings/Games", fields: "\"K\": [ { \"N\": \"Inner\" } ]");
        var inner = m_Files.Add("Settings/Games/Inner");
        var outer = m_Files.Add("Settings/Outer");
        HubRoot.Children.AddRange([("Games", typeof(GameCollection)), ("Outer", typeof(GameSettings))]);

        BaseSettingsManager.LoadSetting(0);

        // The collection registers its child while the root is still building, before the root's own children.
        Assert.Equal(inner, BaseSettingsManager.Get<GameSettings>()!.GetGuid);
        Assert.Equal([inner, outer], BaseSettingsManager.GetAll<GameSettings>()!.Select(s => s.GetGuid));
        // Hooks run from parent to child in tree order, with Games before Inner, which is the
        // reverse of the registration order above. A hook can therefore look up any setting in the
        // tree.
        Assert.Equal(["loaded Games", "loaded Inner", "loaded Outer"], HookLog.Calls);
    }

    [Fact]
    public void RegistryAnswersByClassInterfaceAndBase()
    {
        m_Files.Add("SettingsManager", "Tests.HubRoot");
        var plain = m_Files.Add("Settings/Plain");
        m_Files.Add("Settings/Boards", fields: "\"K\": [ { \"N\": \"Board\" } ]");
        var board = m_Files.Add("Settings/Boards/Board", "Tests.BoardSettings");
        m_Files.Add("Settings/Music");
        HubRoot.Children.AddRange([("Plain", typeof(GameSettings)), ("Boards", typeof(GameCollection)), ("Music", typeof(AudioSettings))]);

        BaseSettingsManager.LoadSetting(0);

        Assert.Equal(board, BaseSettingsManager.Get<BoardSettings>()!.GetGuid);
        // Plain comes first in HubRoot.Children, but Board is registered earlier because it sits
        // one level deeper.
        Assert.Equal([board, plain], BaseSettingsManager.GetAll<GameSettings>()!.Select(s => s.GetGuid));
        Assert.Equal([board, plain], BaseSettingsManager.GetAll<IHasDifficulty>()!.Select(s => ((ISettingObject)s).GetGuid));
        Assert.NotNull(BaseSettingsManager.Get<SettingsCollection<GameSettings>>());
        Assert.NotNull(BaseSettingsManager.Get<BaseSettingsCollection>());
        Assert.IsType<AudioSettings>(BaseSettingsManager.Get(typeof(AudioSettings)));
        // A type without settings gives null and not an empty sequence, so callers must check
        // before they enumerate.
        Assert.Null(BaseSettingsManager.GetAll<FancySettings>());
        Assert.Null(BaseSettingsManager.Get<FancySettings>());
        // These general types would match every setting, so nothing is registered under them. The
        // root isn't registered either and is reached through Instance.
        Assert.Null(BaseSettingsManager.Get<ISettingObject>());
        Assert.Null(BaseSettingsManager.Get<SettingObject>());
        Assert.Null(BaseSettingsManager.Get<HubRoot>());
    }

    [Fact]
    public void MissingNamedChildStopsTheLoadWithItsName()
    {
        m_Files.Add("SettingsManager", "Tests.HubRoot");
        m_Files.Add("Settings/General");
        HubRoot.Children.AddRange([("General", typeof(GameSettings)), ("Ads", typeof(AudioSettings))]);

        var error = Assert.Throws<ArgumentException>(() => BaseSettingsManager.LoadSetting(0));

        Assert.Equal("Not able to construct setting Ads", error.Message);
        Assert.Null(BaseSettingsManager.Instance);
        // The exception leaves the manager in its loading state with no Instance, so IsLoading
        // alone doesn't tell that a load is still running.
        Assert.True(BaseSettingsManager.IsLoading);
    }

    [Fact]
    public void ChildWithABrokenIdDoesNotLoad()
    {
        m_Files.Add("SettingsManager", "Tests.HubRoot");
        m_Files.Add("Settings/Games", fields: "\"K\": [ { \"N\": \"Broken\" } ]");
        m_Files.AddRaw("Settings/Games/Broken", "not-a-short-guid");
        HubRoot.Children.Add(("Games", typeof(GameCollection)));

        BaseSettingsManager.LoadSetting(0);
        // A keyed child with an unreadable id is left out and the load goes on. Two errors are
        // logged: one about the id, and one from the collection about the missing child.
        Assert.Equal(0, BaseSettingsManager.Get<GameCollection>()!.GetChildCount());
        Assert.Contains(m_Files.Messages(LogLevel.Error), m => m.Contains("Broken ID \"not-a-short-guid\"", StringComparison.Ordinal));
        Assert.Contains(m_Files.Messages(LogLevel.Error), m => m.StartsWith("Settings file Broken Type", StringComparison.Ordinal));
    }

    /// <summary>
    /// The same fault in a named child is fatal. The exception has to carry the resource path and
    /// the broken id, since its text is what points to the file to correct.
    /// </summary>
    [Theory]
    [InlineData("AAAAAAAAAAAAAAAAAAAAA!")]
    [InlineData("short")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAB")]
    public void Named_child_with_a_broken_id_stops_the_tree_naming_the_id_and_the_file(string id)
    {
        m_Files.Add("SettingsManager", "Tests.HubRoot");
        m_Files.AddRaw("Settings/Music", id);
        HubRoot.Children.Add(("Music", typeof(AudioSettings)));

        var error = Assert.Throws<ArgumentException>(() => BaseSettingsManager.LoadSetting(0));

        Assert.StartsWith("Not able to construct setting Music: The resource \"Settings/Music\"", error.Message, StringComparison.Ordinal);
        Assert.Contains($"Broken ID \"{id}\"", error.Message, StringComparison.Ordinal);
        Assert.Null(BaseSettingsManager.Instance);
    }

    [Fact]
    public void MissingKeyedChildIsLoggedAndSkipped()
    {
        m_Files.Add("SettingsManager", "Tests.HubRoot");
        m_Files.Add("Settings/Games", fields: "\"K\": [ { \"N\": \"Gone\" }, { \"N\": \"Here\" } ]");
        var here = m_Files.Add("Settings/Games/Here");
        HubRoot.Children.Add(("Games", typeof(GameCollection)));

        BaseSettingsManager.LoadSetting(0);

        Assert.Equal([here], BaseSettingsManager.Get<GameCollection>()!.GetChildKeys());
        // The message holds the child's name, the expected type and the path of the collection, so
        // changing any of these in the log breaks this check.
        Assert.Contains($"Settings file Gone Type {typeof(GameSettings)} is missing in collection Settings/Games !", m_Files.Messages(LogLevel.Error));
    }

    [Fact]
    public void SecondLoadReturnsTheFirstRootWhateverTheGroup()
    {
        m_Files.Add("SettingsManager", "Tests.GroupRoot", "\"K\": [ { \"N\": \"Ads\", \"G\": [2] } ]");
        var plain = m_Files.Add("Settings/Ads");
        m_Files.Add("Settings/Ads-2");

        var first = BaseSettingsManager.LoadSetting(0);
        // The group is ignored once a tree exists. To switch groups, the tree must be unloaded
        // first.
        var second = BaseSettingsManager.LoadSetting(2);

        Assert.Same(first, second);
        Assert.Equal(0u, first!.SettingContext!.GroupId);
        Assert.Equal(plain, BaseSettingsManager.Get<GameSettings>()!.GetGuid);
        // Two requests, the root and plain Ads, show that the second call read nothing, not even
        // Ads-2.
        Assert.Equal(2, m_Files.Requests.Count);
    }

    /// <summary>
    /// The flag says whether a root can be made: one candidate class works, while none or two leave
    /// the choice open and give no root.
    /// </summary>
    public static TheoryData<Type[], bool> RootClassCases => new()
    {
        { [typeof(HubRoot)], true },
        { [], false },
        { [typeof(HubRoot), typeof(GroupRoot)], false },
    };

    [Theory]
    [MemberData(nameof(RootClassCases))]
    public void Missing_root_is_made_from_the_one_root_class_of_the_program(Type[] rootClasses, bool made)
    {
        m_Files.Add("Settings/General", "Tests.GameSettings");
        HubRoot.Children.Add(("General", typeof(GameSettings)));
        m_Files.RootClasses(rootClasses);

        var root = BaseSettingsManager.LoadSetting(0);

        var errors = m_Files.Messages(LogLevel.Error).ToList();
        // This error comes first in all three cases, as it is logged before the candidate classes
        // are counted.
        Assert.Equal("SettingsManager asset doesn't exist! Creating new!", errors[0]);
        if (!made)
        {
            Assert.Null(root);
            Assert.Equal(["BaseSettingsManager has none or more game implementations! This is not supported!"], errors[1..]);
            return;
        }

        var hub = Assert.IsType<HubRoot>(root);
        Assert.Single(errors);
        // A root made this way has no file, so its name and guid must be set in code. It then
        // loads its named children like any other root.
        Assert.Equal("SettingsManager", hub.GetName);
        Assert.NotEqual(Guid.Empty, hub.GetGuid);
        Assert.Same(hub, BaseSettingsManager.Instance);
        Assert.True(BaseSettingsManager.IsTreeLoaded);
        Assert.False(BaseSettingsManager.IsLoading);
        Assert.NotNull(BaseSettingsManager.Get<GameSettings>());
        // The created root is kept like a loaded one, so a second load returns it instead of
        // making another.
        Assert.Same(hub, BaseSettingsManager.LoadSetting(0));
    }

    [Fact]
    public void MissingRootWithSeveralImplementationsIsLoggedAndGivesNull()
    {
        // Neither a root file nor a choice of root classes is set up here, so the load finds no
        // single class to create.
        Assert.Null(BaseSettingsManager.LoadSetting(0));

        Assert.Equal(
            ["SettingsManager asset doesn't exist! Creating new!", "BaseSettingsManager has none or more game implementations! This is not supported!"],
            m_Files.Messages(LogLevel.Error));
        Assert.True(BaseSettingsManager.IsLoading);
        // Without a tree, Get throws instead of returning null, which keeps "not loaded" apart
        // from "no such setting".
        Assert.Throws<InvalidOperationException>(() => BaseSettingsManager.Get<GameSettings>());
    }

    [Fact]
    public void UnloadTakesTheTreeDown()
    {
        m_Files.Add("SettingsManager", "Tests.HubRoot");
        m_Files.Add("Settings/Music");
        HubRoot.Children.Add(("Music", typeof(AudioSettings)));
        // The references are taken before the unload, because the manager can't supply them
        // afterwards.
        var root = BaseSettingsManager.LoadSetting(0)!;
        var music = BaseSettingsManager.Get<AudioSettings>()!;

        BaseSettingsManager.Unload();

        Assert.Null(BaseSettingsManager.Instance);
        Assert.False(BaseSettingsManager.IsTreeLoaded);
        Assert.Equal(0, root.GetChildCount());
        // Children are unloaded before their parent, so the root comes last.
        Assert.Equal([music, root], m_Files.Unloaded);
    }

    [Fact]
    public void RunTimeInstancesJoinAndLeaveTheRegistry()
    {
        m_Files.Add("SettingsManager", "Tests.HubRoot");
        var root = BaseSettingsManager.LoadSetting(0)!;
        var added = Quillmar.Engine.Assets.DataAsset.Create<AudioSettings>();
        added.SetGuid(Guid.NewGuid());

        // A setting created at run time belongs to no file and has to be added by hand. Removing
        // it leaves no AudioSettings, so the lookup gives null again.
        root.AddSettingInstance(added);
        Assert.Same(added, BaseSettingsManager.Get<AudioSettings>());
        root.RemoveSettingsInstance(added);
        Assert.Null(BaseSettingsManager.Get<AudioSettings>());
    }
}
