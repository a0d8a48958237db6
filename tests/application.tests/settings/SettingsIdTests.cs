/*
 * Checks the two kinds of reference to a setting: id classes such as GameId, which look in one
 * particular collection, and StructSettingsID, which goes through SettingsIDCache. The constructor
 * loads one small tree for each test, and the guids it keeps serve as targets. The main difference
 * lies in a miss: an id class gives null and logs an error, while the struct falls back to the
 * first setting of its type. Both kinds compare by guid.
 */
using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Settings;

namespace Quillmar.Game.Tests.Settings;

[Collection(nameof(SettingsTree))]
public sealed class SettingsIdTests : IDisposable
{
    private readonly SettingsFiles m_Files = new();
    private readonly Guid m_Sword;
    private readonly Guid m_Shield;
    private readonly Guid m_Deep;

    public SettingsIdTests()
    {
        HubRoot.Children.Clear();
        m_Files.Add("SettingsManager", "Tests.HubRoot");
        // Sword is listed first and Games is the first child of the root, so Sword is the
        // GameSettings that a struct reference falls back to.
        m_Files.Add("Settings/Games", fields: "\"K\": [ { \"N\": \"Sword\" }, { \"N\": \"Shield\" } ]");
        m_Sword = m_Files.Add("Settings/Games/Sword", fields: "\"Lives\": 1");
        m_Shield = m_Files.Add("Settings/Games/Shield", "Tests.BoardSettings", "\"Lives\": 2");
        m_Files.Add("Settings/World", fields: "\"K\": [ { \"N\": \"Cave\" } ]");
        m_Files.Add("Settings/World/Cave", fields: "\"K\": [ { \"N\": \"Deep\" } ]");
        // Deep sits two levels below World, so only a lookup that searches the whole subtree can
        // find it.
        m_Deep = m_Files.Add("Settings/World/Cave/Deep", fields: "\"Lives\": 9");
        m_Files.Add("Settings/Music");
        HubRoot.Children.AddRange([("Games", typeof(GameCollection)), ("World", typeof(WorldCollection)), ("Music", typeof(AudioSettings))]);
        // The load has to come last, because it reads both the files and HubRoot.Children.
        BaseSettingsManager.LoadSetting(0);
    }

    public void Dispose() => m_Files.Dispose();

    [Fact]
    public void ClassReferenceResolvesThroughItsCollectionAndCaches()
    {
        var id = new GameId(m_Shield);

        Assert.True(id.IsValid());
        Assert.True(id.HasSettings());
        Assert.Equal(2, id.GetSettings()!.Lives);
        Assert.IsType<BoardSettings>(id.GetSettings<BoardSettings>());
        // Shield does resolve, but it isn't an AudioSettings, so the typed getter returns null
        // instead of throwing.
        Assert.Null(id.GetSettings<AudioSettings>());
        Assert.Equal("Shield", id.ToString());
        Assert.Equal("Shield", SettingsUtils.GetName(id));
        Assert.True(id.TryGetSettings(out var found) && found!.Lives == 2);
        Assert.Equal(new Color(1f, 1f, 1f, 1f), id.GetSettingsColor());

        // An id can also be built from another id or from a setting, and both ways lead to the
        // same instance as the original.
        var copy = new GameId(id);
        Assert.Same(id.GetSettings(), copy.GetSettings());
        Assert.Same(id.GetSettings(), new GameId((GameSettings)id.GetSettings()!).GetSettings());
    }

    [Fact]
    public void MissingTargetIsNullAndLoggedOnEveryRead()
    {
        var missing = Guid.NewGuid();
        var id = new GameId(missing);

        Assert.Null(id.GetSettings());
        Assert.False(id.IsValid());
        // With no setting to name, the text falls back to the name of the target type.
        Assert.Equal("GameSettings", id.ToString());

        var expected = $"Missing SettingsID {missing} in Collection Games";
        // GetSettings, IsValid and ToString each look the target up again, since a miss isn't
        // cached. That makes three errors from the id and three from its collection.
        Assert.Equal(3, m_Files.Messages(LogLevel.Error).Count(m => m == expected));
        Assert.Equal(3, m_Files.Messages(LogLevel.Error).Count(m => m == $"Missing settings child: id:{missing} in GameCollection"));
    }

    [Fact]
    public void EmptyReferenceResolvesToNothingQuietly()
    {
        var id = new GameId();

        Assert.Null(id.GetSettings());
        Assert.False(id.IsValid());
        Assert.False(id.HasSettings());
        // The call on null works because HasSettings accepts a null reference and answers false.
        Assert.False(((SettingsIDBase?)null).HasSettings());
        // An empty id object is not equal to null, so a null check can't be used to find out
        // whether a reference is set.
        Assert.False(id == null);
        Assert.True((GameId?)null == null);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), id.GetSettingsColor());
        Assert.Empty(m_Files.Messages(LogLevel.Error));
    }

    [Fact]
    public void NestedReferenceFindsTargetsAnywhereBelowItsCollection()
    {
        Assert.Equal(9, new WorldGameId(m_Deep).GetSettings()!.Lives);
        // GameId only searches GameCollection, so it can't see Deep, although WorldGameId finds it
        // by the same guid.
        Assert.Null(new GameId(m_Deep).GetSettings());
        var world = BaseSettingsManager.Get<WorldCollection>()!;
        Assert.Null(world.GetSubChild(Guid.NewGuid()));
        Assert.DoesNotContain(m_Files.Messages(LogLevel.Error), m => m.EndsWith("in WorldCollection", StringComparison.Ordinal));
    }

    [Fact]
    public void ClassReferencesCompareByGuid()
    {
        Assert.Equal(new GameId(m_Sword), new GameId(m_Sword));
        // Two different id classes are equal when their guids match, even though they resolve
        // through different collections.
        Assert.True(new GameId(m_Sword) == new WorldGameId(m_Sword));
        Assert.NotEqual(new GameId(m_Sword), new GameId(m_Shield));
        Assert.Equal(new GameId(m_Sword).GetHashCode(), m_Sword.GetHashCode());
        Assert.False(new GameId(m_Sword).Equals(null));
    }

    [Fact]
    public void ReferenceToANonSettingFailsWithInvalidCast()
    {
        // With object as the type argument this compiles, so the wrong kind of value is only
        // caught when the conversion runs.
        Assert.Throws<InvalidCastException>(() => (StructSettingsID<object>)new object());
    }

    [Fact]
    public void StructReferenceResolvesByGuidThroughTheProcessCache()
    {
        var sword = new StructSettingsID<GameSettings>(m_Sword);

        // The implicit conversion to the setting type does the lookup, so a plain assignment can
        // be the first access that fills the cache.
        GameSettings? resolved = sword;
        Assert.Equal(1, resolved!.Lives);
        Assert.Equal("Sword", SettingsIDCache.GetName(sword));
        Assert.Same(BaseSettingsManager.Get<GameCollection>(), SettingsIDCache.GetParentCollection(sword));
        Assert.Same(resolved, SettingsIDCache.GetSettings((StructSettingsID<GameSettings>)resolved));
    }

    [Fact]
    public void StructReferenceToAnUnknownGuidFallsBackToTheFirstAndKeepsIt()
    {
        var unknown = new StructSettingsID<GameSettings>(Guid.NewGuid());

        var first = SettingsIDCache.GetSettings(unknown);
        Assert.Equal(m_Sword, first!.GetGuid);

        // The cache answers for the GUID from now on, even once the registry changes.
        BaseSettingsManager.Instance!.RemoveSettingsInstance(first);
        Assert.Same(first, SettingsIDCache.GetSettings(unknown));
        // A new struct with the same guid gets the same answer, so the result is kept by
        // SettingsIDCache and not in the struct.
        Assert.Same(first, SettingsIDCache.GetSettings(new StructSettingsID<GameSettings>(unknown.GetID())));
    }

    [Fact]
    public void CacheIsKeyedByGuidAlone()
    {
        var asGame = new StructSettingsID<GameSettings>(m_Shield);
        var asBoard = new StructSettingsID<BoardSettings>(m_Shield);
        var asAudio = new StructSettingsID<AudioSettings>(m_Shield);

        // This first read stores Shield under its guid. The later reads find that entry and only
        // cast it, so asAudio gives null instead of falling back to Music, the AudioSettings in
        // the tree.
        Assert.NotNull(SettingsIDCache.GetSettings(asGame));
        Assert.NotNull(SettingsIDCache.GetSettings(asBoard));
        Assert.Null(SettingsIDCache.GetSettings(asAudio));
    }

    [Fact]
    public void StructReferenceThroughAProviderAsksItOnAMiss()
    {
        ISettingsDataProvider provider = BaseSettingsManager.Instance!;
        Assert.Equal(2, SettingsIDCache.GetSettings(new StructSettingsID<GameSettings>(m_Shield), provider)!.Lives);
        Assert.Same(BaseSettingsManager.Get<AudioSettings>(), provider.Get<AudioSettings>());
        // The three are Sword, Shield and Deep: Shield counts through its base class and Deep
        // although it is nested.
        Assert.Equal(3, provider.GetAll<GameSettings>()!.Count());
    }

    [Fact]
    public void StructReferencesCompareByGuidWhateverTheirText()
    {
        var a = new StructSettingsID<GameSettings>(m_Sword);
        var b = new StructSettingsID<GameSettings>(m_Sword) { I = "something else" };

        Assert.True(a == b);
        Assert.True(a.Equals((object)b));
        // Equality through object also needs the same type argument, so the same guid under
        // BoardSettings doesn't match.
        Assert.False(a.Equals((object)new StructSettingsID<BoardSettings>(m_Sword)));
        Assert.False(default(StructSettingsID<GameSettings>).IsValid());
        Assert.True(a.IsValid());
    }

    [Fact]
    public void ReferencesInAssetsDecodeTheirText()
    {
        var text = $"{{ \"ID\": \"{Guid.NewGuid().ToShortText()}\", \"Game\": {{ \"I\": \"{m_Sword.ToShortText()}\" }}, \"Prop\": {{ \"I\": \"{m_Shield.ToShortText()}\" }}, \"None\": {{ \"I\": \"\" }} }}";
        var holder = Quillmar.Engine.Serialization.EngineJson.FromJson<RefHolder>(text, Quillmar.Engine.Serialization.JsonProfile.Asset);

        Assert.Equal(m_Sword, holder.Game.GetID());
        Assert.Equal(1, holder.Game.GetSettings()!.Lives);
        Assert.Equal(m_Shield, holder.Prop.GetID());
        Assert.Equal(Guid.Empty, holder.None.GetID());

        // Only the Game field holds Sword's text, so this breaks one reference, and that is enough
        // to fail the read of the whole asset.
        var broken = text.Replace(m_Sword.ToShortText(), "not a short text", StringComparison.Ordinal);
        Assert.ThrowsAny<Exception>(() => Quillmar.Engine.Serialization.EngineJson.FromJson<RefHolder>(broken, Quillmar.Engine.Serialization.JsonProfile.Asset));
    }

    public sealed class RefHolder : SettingObject
    {
        public GameId Game = new();
        public StructSettingsID<GameSettings> Prop;
        public GameId None = new();
    }
}
