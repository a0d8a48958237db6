/*
 * Supplies the settings classes, collections, IDs and root managers that the settings-tree tests
 * build their trees from. A tree starts at a root: HubRoot builds the children listed in its
 * static list, while GroupRoot creates a collection for GameSettings. The ID classes hold a Guid
 * and name the collection in which it is looked up. Loaded settings report to the static HookLog,
 * so tests can check the order of the hooks. The file names have to be registered before an asset
 * that names its type is read.
 */
using System.Reflection;
using System.Runtime.ExceptionServices;
using Quillmar.Engine.Serialization;
using Quillmar.Settings;

namespace Quillmar.Game.Tests.Settings;

/// <summary>The settings classes the test trees are made of, registered under the names their files use.</summary>
internal static class TestTypes
{
    /// <summary>
    /// SettingsFiles calls this in its constructor, before it installs its loader. The strings must
    /// match the "$type" values that the tests write into their JSON.
    /// </summary>
    public static void Register()
    {
        TypeRegistry.Register<HubRoot>("Tests.HubRoot");
        TypeRegistry.Register<GroupRoot>("Tests.GroupRoot");
        TypeRegistry.Register<BoardSettings>("Tests.BoardSettings");
        TypeRegistry.Register<SpecialReward>("Tests.SpecialReward");
        TypeRegistry.Register<GameSettings>("Tests.GameSettings");
        TypeRegistry.Register<AudioSettings>("Tests.AudioSettings");
    }
}

public interface IHasDifficulty
{
    int Difficulty { get; }
}

/// <summary>Records the order in which settings of a tree saw their hooks.</summary>
public static class HookLog
{
    /// <summary>
    /// Static, so entries outlive a test; one that compares the whole list has to start from an
    /// empty one.
    /// </summary>
    public static List<string> Calls { get; } = [];
}

public class Reward
{
    public int Amount;
}

public sealed class SpecialReward : Reward
{
    public bool Glitter;
}

public class GameSettings : SettingObject, IHasDifficulty
{
    public string Title = "untitled";
    public int Lives = 3;
    public float Speed = 1f;
    public Reward Bonus = new();
    public List<int> Levels = [];

    /// <summary>
    /// Follows Lives, so an untouched instance answers 3 through the interface.
    /// </summary>
    public int Difficulty => Lives;

    public override void OnLoaded() => HookLog.Calls.Add("loaded " + Name);
}

public sealed class BoardSettings : GameSettings
{
    public int Size = 3;
}

public sealed class AudioSettings : SettingObject
{
    public float Volume = 1f;
}

public sealed class FancySettings : SerializedSettingObject
{
    public int Sparkles;
}

public sealed class GameCollection : SettingsCollection<GameSettings>
{
    public override void OnLoaded()
    {
        // Logged before the base call, so the collection's own entry comes ahead of anything the
        // base hook adds.
        HookLog.Calls.Add("loaded " + Name);
        base.OnLoaded();
    }
}

public sealed class DifficultyCollection : SettingsCollection<IHasDifficulty>
{
}

public enum Level
{
    Easy,
    Hard,
}

public sealed class LevelCollection : EnumSettingsCollection<Level, GameSettings>
{
}

public sealed class LevelId : EnumSettingID<Level, GameSettings>
{
    public LevelId(Guid guid)
        : base(guid)
    {
    }

    public override ISettingsCollection? GetCollection() => BaseSettingsManager.Get<LevelCollection>();
}

public sealed class ZoneCollection : SettingsCollection<GameSettings>
{
}

/// <summary>A collection of collections whose references look through the whole subtree.</summary>
public sealed class WorldCollection : SettingsCollection<ZoneCollection>
{
    public override bool RegisterSubChildren => true;
}

public sealed class GameId : SettingsID<GameSettings>
{
    public GameId()
    {
    }

    public GameId(Guid guid)
        : base(guid)
    {
    }

    public GameId(GameId other)
        : base(other)
    {
    }

    public GameId(GameSettings setting)
        : base(setting)
    {
    }

    public override ISettingsCollection? GetCollection() => BaseSettingsManager.Get<GameCollection>();
}

public sealed class WorldGameId : SettingsID<GameSettings>
{
    public WorldGameId(Guid guid)
        : base(guid)
    {
    }

    /// <summary>
    /// WorldCollection holds ZoneCollection items, so the GameSettings sought here lie one level
    /// further down than a direct child.
    /// </summary>
    public override bool UseNestedCollections => true;

    public override ISettingsCollection? GetCollection() => BaseSettingsManager.Get<WorldCollection>();
}

/// <summary>The hub-like root: named children built in a fixed order.</summary>
public sealed class HubRoot : BaseSettingsManager
{
    /// <summary>
    /// Read when OnInitialize runs, so a test fills it before the root loads. The list order is the
    /// build order.
    /// </summary>
    public static List<(string Name, Type Type)> Children { get; } = [];

    protected override void OnInitialize()
    {
        // The generic method is not public and is found by its name as text; renaming it makes
        // this null and the loop fail on its first child.
        var construct = typeof(BaseSettingsCollection).GetMethod("ConstructSettings", BindingFlags.NonPublic | BindingFlags.Instance)!;
        foreach (var (name, type) in Children)
        {
            try
            {
                construct.MakeGenericMethod(type).Invoke(this, [name]);
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                // Invoke wraps whatever the method throws. Rethrowing the inner exception lets a
                // test assert on the real type and keeps its stack trace.
                ExceptionDispatchInfo.Throw(ex.InnerException);
            }
        }
    }
}

/// <summary>A root whose children are the keys of its file.</summary>
public sealed class GroupRoot : BaseSettingsManager
{
    protected override void OnInitialize() => CreateSettingsCollection(typeof(GameSettings));
}
