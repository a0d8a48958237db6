using _App.Games.Common.Games.Scripts.MetaGame;
using _App.Games.Common.Games.Scripts.Settings;
using Quillmar.Framework.AssetLoading;
using Quillmar.Framework.Core;
using Quillmar.Settings;

namespace _App.Games.Common.Games.Scripts.Services;

/// <summary>
/// A world game's worlds, unlocks, level data and level start, as the world, level and offer screens use them. Each
/// world game derives its own over its player data and registers it in its game scene's container.
/// </summary>
public abstract class BaseGameService : IInitializeWithContext<IContext>, IDeIInitialize, IStarteable
{
    private IContext? m_Context;
    private BaseSettingsCollection? m_WorldsCollection;

    /// <summary>The level list fades its cover in before a level starts.</summary>
    public abstract bool FadeOnLevelStart { get; }

    /// <summary>The settings type of the game's world collection.</summary>
    public abstract Type SettingsType { get; }

    /// <summary>The GUID texts of the worlds the player's data records as unlocked.</summary>
    public abstract List<string> UnlockedWorldGuids { get; }

    protected IContext? Context => m_Context;

    /// <summary>The game's world collection, once initialised.</summary>
    protected BaseSettingsCollection? WorldsCollection => m_WorldsCollection;

    /// <summary>The standard lower-case 8-4-4-4-12 text of a world's or level's GUID, as player data and file names hold it.</summary>
    public static string GuidText(ISettingObject setting)
    {
        ArgumentNullException.ThrowIfNull(setting);
        return setting.GetGuid.ToString("D");
    }

    public virtual void Initialize(IContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        m_Context = context;
        m_WorldsCollection = context.Settings?.Get(SettingsType) as BaseSettingsCollection;
    }

    public virtual void DeInitialize()
    {
    }

    public virtual void OnStart()
    {
    }

    /// <summary>Starts the level; when its screen has closed the game hands the fresh data to the level list's <c>OnLevelCompleted</c>.</summary>
    public abstract void OnLevelSelected(WorldLevelData levelData);

    public abstract void UnlockWorld(BaseWorldSettings worldSettings, bool unlockAllLevels);

    /// <summary>The level's data from the player's data; a failure reaches the awaiting caller.</summary>
    public abstract Task<WorldLevelData> GetLevelData(BaseWorldLevelSettings level, AssetReferenceAuto? background);

    public abstract void UnlockLevel(BaseWorldLevelSettings level);

    /// <summary>The worlds in the collection's order, without a background: a game's override sets its own.</summary>
    /// <exception cref="InvalidOperationException">The settings hold no world collection of <see cref="SettingsType"/>.</exception>
    public virtual GameData GetGameData()
    {
        var collection = m_WorldsCollection
            ?? throw new InvalidOperationException($"{GetType().Name} found no world collection of type {SettingsType.FullName} in its settings!!!");
        var keys = collection.GetChildKeys();
        var worlds = new WorldData[keys.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            worlds[i] = GetWorldData((BaseWorldSettings)collection.GetChild(keys[i])!);
        }

        return new GameData(worlds, null);
    }

    /// <summary>Every world of a game is open; the world tiles' lock marks rely on it.</summary>
    public bool IsWorldUnlocked(BaseWorldSettings world) => true;

    /// <summary>What a world's tile shows; a game with stars adds the stars its levels earned.</summary>
    public virtual WorldData GetWorldData(BaseWorldSettings world) => new(world, IsWorldUnlocked(world));
}
