/*
 * Checks the in-memory registry behind settings lookups: what is found by type, by guid and by
 * parent, and what registering or unregistering changes. Each test builds its own SettingContext
 * for group 0 and fills it with settings from Make, so no resource files or static manager take
 * part. Expected lists are compared in order, which makes registration order part of the contract.
 */
using Quillmar.Engine.Assets;
using Quillmar.Settings;

namespace Quillmar.Game.Tests.Settings;

public class SettingContextTests
{
    [Fact]
    public void UnRegisterRemovesOnlyThatSetting()
    {
        var context = new SettingContext(0);
        var first = Make<GameSettings>();
        var board = Make<BoardSettings>();
        var second = Make<GameSettings>();
        context.Register(first, null);
        context.Register(board, null);
        context.Register(second, null);

        context.UnRegister(first);

        // The board is listed although GameSettings was asked for, because a setting is also found
        // under its base class and its interfaces. Removing the first one must therefore clear it
        // from each of those lists without disturbing the rest.
        Assert.Equal([board, second], context.GetAll<GameSettings>()!);
        Assert.Equal([board, second], context.GetAll<IHasDifficulty>()!);
        Assert.Same(board, context.Get<BoardSettings>((SettingsIDBase?)null));

        context.UnRegister(board);
        Assert.Null(context.GetAll<BoardSettings>());
        Assert.Null(context.Get(typeof(BoardSettings)));
        Assert.Equal([second], context.GetAll<IHasDifficulty>()!);
    }

    [Fact]
    public void SameGuidReplacesInPlaceAndUnRegisterOfTheOldOneKeepsTheNew()
    {
        var context = new SettingContext(0);
        var old = Make<GameSettings>();
        var other = Make<GameSettings>();
        var replacement = Make<GameSettings>();
        // Sharing the guid makes the replacement take slot 0 from the old setting, so the list
        // reads replacement, other and not other, replacement.
        replacement.SetGuid(old.GetGuid);
        context.Register(old, null);
        context.Register(other, null);
        context.Register(replacement, null);

        Assert.Equal([replacement, other], context.GetAll<GameSettings>()!);
        // The old setting still carries the guid now held by its replacement, so removal has to
        // compare the instance and not just the guid.
        context.UnRegister(old);
        Assert.Equal([replacement, other], context.GetAll<GameSettings>()!);
    }

    [Fact]
    public void LookupsByGuidFallBackToTheFirst()
    {
        var context = new SettingContext(0);
        var first = Make<GameSettings>();
        var second = Make<GameSettings>();
        context.Register(first, null);
        context.Register(second, null);

        Assert.Same(second, context.Get(new StructSettingsID<GameSettings>(second.GetGuid)));
        // An unknown guid gives the first registered setting of the type, not null, so a caller
        // can't detect a bad guid from this result.
        Assert.Same(first, context.Get(new StructSettingsID<GameSettings>(Guid.NewGuid())));
        Assert.Same(first, context.Get(default(StructSettingsID<GameSettings>)));
        Assert.Same(second, context.Get<GameSettings>(new GameId(second.GetGuid)));
        Assert.True(context.TryGet(typeof(GameSettings), out var found, new GameId(second.GetGuid)));
        Assert.Same(second, found);
        Assert.False(context.TryGet(typeof(AudioSettings), out var none));
        Assert.Null(none);
    }

    [Fact]
    public void ParentsByGuidThenByFirstCollectionOfTheType()
    {
        var context = new SettingContext(0);
        var games = Make<GameCollection>();
        var zone = Make<ZoneCollection>();
        var first = Make<GameSettings>();
        var board = Make<BoardSettings>();
        context.Register(first, games);
        context.Register(board, zone);

        Assert.True(context.TryGetParent(new StructSettingsID<GameSettings>(board.GetGuid), out var byGuid));
        Assert.Same(zone, byGuid);
        // No setting has this guid, so the answer comes from the type: the parent of the first
        // GameSettings registered, which is games.
        Assert.True(context.TryGetParent(new StructSettingsID<GameSettings>(Guid.NewGuid()), out var byType));
        Assert.Same(games, byType);

        // A base class takes the parent of its first registered subclass; interfaces get none.
        Assert.True(context.TryGetParent(new StructSettingsID<BoardSettings>(Guid.NewGuid()), out var boardParent));
        Assert.Same(zone, boardParent);
        Assert.False(context.TryGetParent(new StructSettingsID<IHasDifficulty>(Guid.NewGuid()), out var none));
        Assert.Null(none);
    }

    [Fact]
    public void NothingIsRegisteredUnderTheTreeInterfaces()
    {
        var context = new SettingContext(0);
        context.Register(Make<ZoneCollection>(), null);

        foreach (var type in SettingContext.NonRegisterInterfaces)
        {
            Assert.Null(context.Get(type));
        }

        Assert.NotNull(context.Get(typeof(ISubChildCollection)));
        Assert.NotNull(context.Get(typeof(BaseSettingsCollection)));
        Assert.Null(context.Get(typeof(SettingObject)));
    }

    private static T Make<T>()
        where T : SettingObject
    {
        // The fresh guid keeps registrations apart, as a setting with a guid already in use would
        // replace the earlier one.
        var setting = DataAsset.Create<T>();
        setting.SetGuid(Guid.NewGuid());
        return setting;
    }
}
