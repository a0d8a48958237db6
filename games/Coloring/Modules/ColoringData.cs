using System.Runtime.Serialization;
using _App.Games.Coloring.Settings;
using _App.Games.Common.Games.Scripts.Services;
using _App.Games.Common.Games.Scripts.Settings;
using Quillmar.Engine;
using Quillmar.Engine.Serialization;
using Quillmar.Framework.UserData;

namespace _App.Games.Coloring.Modules;

/// <summary>
/// The colouring book's player data, saved as "ColoringData": the levels ever unlocked, the unlocked worlds and the
/// levels whose page was saved, all by GUID text (lower-case 8-4-4-4-12, compared ordinally). The lists only grow.
/// </summary>
public sealed class ColoringData : DataModule
{
    public const string ModuleId = "ColoringData";

    // Not readonly: loading the saved JSON replaces the lists.
#pragma warning disable IDE0044
    [Serialized]
    private List<ColoringLevelData> m_LevelsData = [];

    [Serialized]
    private List<string> m_UnlockedWorldGuids = [];

    [Serialized]
    private List<string> m_SavedPaintings = [];
#pragma warning restore IDE0044

    public IReadOnlyList<ColoringLevelData> LevelsData => m_LevelsData;

    /// <summary>The live list of unlocked worlds.</summary>
    public List<string> UnlockedWorldGuids => m_UnlockedWorldGuids;

    /// <summary>The live list of levels with a saved page.</summary>
    public List<string> SavedPaintings => m_SavedPaintings;

    /// <summary>Opens the level: its record is set unlocked, or added unlocked.</summary>
    public void UnlockLevel(BaseWorldLevelSettings levelSettings)
    {
        ArgumentNullException.ThrowIfNull(levelSettings);
        var guid = BaseGameService.GuidText(levelSettings);
        if (Find(guid) is { } record)
        {
            record.IsUnlocked = true;
        }
        else
        {
            m_LevelsData.Add(new ColoringLevelData { GUID = guid, IsUnlocked = true });
        }

        MarkAsDirty(false);
    }

    /// <summary>Lists the world once and opens all its levels, or only its first.</summary>
    public void UnlockWorld(ColoringWorldSettingsID worldWorldSettingsID, bool unlockAllLevels)
    {
        ArgumentNullException.ThrowIfNull(worldWorldSettingsID);
        if (worldWorldSettingsID.GetSettings() is not { } world)
        {
            Log.Warning($"No colouring world has the id {worldWorldSettingsID.GetID()}; nothing is unlocked.");
            return;
        }

        var guid = BaseGameService.GuidText(world);
        if (!m_UnlockedWorldGuids.Contains(guid, StringComparer.Ordinal))
        {
            m_UnlockedWorldGuids.Add(guid);
        }

        var count = unlockAllLevels ? world.LevelCount : Math.Min(1, world.LevelCount);
        for (var i = 0; i < count; i++)
        {
            if (world.Level(i) is { } level)
            {
                UnlockLevel(level);
            }
        }

        MarkAsDirty(false);
    }

    /// <summary>Records that the level's page is on disk.</summary>
    public void PaintedLevelSaved(ColoringWorldLevelSetting coloringWorldLevelSetting)
    {
        ArgumentNullException.ThrowIfNull(coloringWorldLevelSetting);
        var guid = BaseGameService.GuidText(coloringWorldLevelSetting);
        if (!IsPaintingSaved(guid))
        {
            m_SavedPaintings.Add(guid);
        }

        MarkAsDirty(false);
    }

    public bool IsPaintingSaved(string guid) => m_SavedPaintings.Contains(guid, StringComparer.Ordinal);

    /// <summary>False for a level that has no record.</summary>
    public bool IsLevelUnlocked(BaseWorldLevelSettings levelSettings)
    {
        ArgumentNullException.ThrowIfNull(levelSettings);
        return Find(BaseGameService.GuidText(levelSettings))?.IsUnlocked ?? false;
    }

    private ColoringLevelData? Find(string guid) => m_LevelsData.Find(r => string.Equals(r.GUID, guid, StringComparison.Ordinal));

    // A saved "null" for a list reads as an empty list, and a null entry as nothing, so no lookup ever meets one.
    [OnDeserialized]
    private void AfterRead(StreamingContext context)
    {
        m_LevelsData = m_LevelsData?.Where(r => r is not null).ToList() ?? [];
        m_UnlockedWorldGuids = m_UnlockedWorldGuids?.Where(g => g is not null).ToList() ?? [];
        m_SavedPaintings = m_SavedPaintings?.Where(g => g is not null).ToList() ?? [];
    }
}

/// <summary>One level's saved record.</summary>
[Serializable]
public sealed class ColoringLevelData
{
    public string GUID = string.Empty;

    public bool IsUnlocked;
}

/// <summary>Version 1 is the only known layout of <see cref="ColoringData"/>.</summary>
[SerializableType("ColoringDataLoader")]
public sealed class ColoringDataLoader : DataModuleLoader
{
    public override DataModule? GetDataModule(int version) => version == 1 ? new ColoringData() : null;
}
