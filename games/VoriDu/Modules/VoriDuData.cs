using _App.Games.Common.Games.Scripts.Services;
using _App.Games.Common.Games.Scripts.Settings;
using _App.Games.VoriDu.Settings;
using Quillmar.Engine.Serialization;
using Quillmar.Framework.UserData;

namespace _App.Games.VoriDu.Modules;

/// <summary>One level's saved record: its GUID text, its best stars and whether it is open.</summary>
[Serializable]
public sealed class VoriDuLevelData
{
    public string GUID = string.Empty;
    public int Stars;
    public bool IsUnlocked;
}

/// <summary>
/// The spot-the-difference progress, saved as "VoriDuData": a record per level touched, the worlds unlocked, and the
/// hint stock with its refill time. Records are found by the level's GUID text and never removed or reordered; a level
/// keeps its best stars.
/// </summary>
public sealed class VoriDuData : DataModule
{
    // Not readonly: loading the saved JSON replaces the lists.
#pragma warning disable IDE0044
    [Serialized]
    private List<VoriDuLevelData> m_LevelsData = [];

    [Serialized]
    private List<string> m_UnlockedWorldGuids = [];
#pragma warning restore IDE0044

    [Serialized]
    private int m_HintsCount;

    [Serialized]
    private double m_NextHintsRefresh;

    public List<string> UnlockedWorldGuids => m_UnlockedWorldGuids;

    public IReadOnlyList<VoriDuLevelData> LevelsData => m_LevelsData;

    public int GetHintCount => m_HintsCount;

    public double GetNextHintsRefresh => m_NextHintsRefresh;

    /// <summary>No refill time was ever set: the game was never started on this data.</summary>
    public bool NextTimeSecondsUnset => m_NextHintsRefresh == 0;

    public void SetHintCount(int value)
    {
        m_HintsCount = value;
        MarkAsDirty(false);
    }

    public void SetNextHintsRefresh(double refreshTime)
    {
        m_NextHintsRefresh = refreshTime;
        MarkAsDirty(false);
    }

    /// <summary>Adds the world once; opens all its levels, or its first.</summary>
    /// <exception cref="InvalidOperationException">The id names no world of the game.</exception>
    public void UnlockWorld(VoriDuWorldSettingsID world, bool unlockAllLevels)
    {
        ArgumentNullException.ThrowIfNull(world);
        var settings = world.GetSettings()
            ?? throw new InvalidOperationException($"The world {world.GetID()} is not one of the game's worlds!!!");
        var guid = BaseGameService.GuidText(settings);
        if (!m_UnlockedWorldGuids.Contains(guid, StringComparer.Ordinal))
        {
            m_UnlockedWorldGuids.Add(guid);
        }

        var count = unlockAllLevels ? settings.LevelCount : Math.Min(1, settings.LevelCount);
        for (var i = 0; i < count; i++)
        {
            UnlockLevel(settings.Level(i)!);
        }

        MarkAsDirty(false);
    }

    public void UnlockLevel(BaseWorldLevelSettings levelSettings)
    {
        var record = Find(levelSettings);
        if (record is null)
        {
            m_LevelsData.Add(new VoriDuLevelData { GUID = BaseGameService.GuidText(levelSettings), IsUnlocked = true });
        }
        else
        {
            record.IsUnlocked = true;
        }

        MarkAsDirty(false);
    }

    /// <summary>Keeps the best result; a level without a record gets one, open.</summary>
    public void SetLevelStars(BaseWorldLevelSettings levelSettings, int stars)
    {
        var record = Find(levelSettings);
        if (record is null)
        {
            m_LevelsData.Add(new VoriDuLevelData { GUID = BaseGameService.GuidText(levelSettings), IsUnlocked = true, Stars = stars });
        }
        else if (stars > record.Stars)
        {
            record.Stars = stars;
        }

        MarkAsDirty(false);
    }

    public int GetLevelStars(BaseWorldLevelSettings levelSettings) => Find(levelSettings)?.Stars ?? 0;

    public bool IsLevelUnlocked(BaseWorldLevelSettings levelSettings) => Find(levelSettings)?.IsUnlocked ?? false;

    private VoriDuLevelData? Find(BaseWorldLevelSettings levelSettings)
    {
        var guid = BaseGameService.GuidText(levelSettings);
        return m_LevelsData.Find(r => string.Equals(r.GUID, guid, StringComparison.Ordinal));
    }
}

/// <summary>Version 1 is the only layout of "VoriDuData"; another version gets no module.</summary>
public sealed class VoriDuDataLoader : DataModuleLoader
{
    public override DataModule? GetDataModule(int version) => version == 1 ? new VoriDuData() : null;
}
