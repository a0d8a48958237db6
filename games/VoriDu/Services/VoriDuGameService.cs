using _App.Games.Common.Games.Scripts.Gui;
using _App.Games.Common.Games.Scripts.MetaGame;
using _App.Games.Common.Games.Scripts.Services;
using _App.Games.Common.Games.Scripts.Settings;
using _App.Games.VoriDu.Modules;
using _App.Games.VoriDu.Scenes;
using _App.Games.VoriDu.Settings;
using _App.Games.VoriDu.UI.Screens;
using Quillmar.Engine;
using Quillmar.Engine.Timing;
using Quillmar.Framework.Ads.Core;
using Quillmar.Framework.AssetLoading;
using Quillmar.Framework.Core;
using Quillmar.Framework.Screens;
using Quillmar.Framework.Screens.Core;
using Quillmar.Framework.Utilities;
using Quillmar.Settings;

namespace _App.Games.VoriDu.Services;

/// <summary>
/// Spot-the-difference's game service: answers the world and level screens from "VoriDuData", plays a level on the
/// game's holder and keeps its best stars, and keeps the hint stock, refilled to two ten minutes (on the time service's
/// universal clock) after the last hint was spent.
/// </summary>
public sealed class VoriDuGameService : BaseGameService, IUpdateable
{
    /// <summary>A full hint stock.</summary>
    public const int HINTS_MAX = 2;

    private static readonly DateTime s_Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private readonly TimeSpan m_HintInterval = TimeSpan.FromMinutes(10);
    private IScreenHolder? m_ScreenHolder;
    private VoriDuData? m_VoriDuUserData;
    private VoriDuWorldsSettingsCollection? m_VoriDuWorldsSettingsCollection;
    private IAdsService? m_AdsService;
    private Quillmar.Framework.UserData.IUserDataFlush? m_Flush;
    private ITimeService? m_TimeService;
    private bool m_HintOnCooldown;
    private bool m_HintsSynced;

    public override bool FadeOnLevelStart => false;

    public override Type SettingsType => typeof(VoriDuWorldsSettingsCollection);

    public override List<string> UnlockedWorldGuids => RequireData().UnlockedWorldGuids;

    /// <summary>Looked up at initialisation for the game's advertising; the level list asks for the interstitials.</summary>
    public IAdsService? AdsService => m_AdsService;

    /// <summary>The player's module, once initialised.</summary>
    public VoriDuData? Data => m_VoriDuUserData;

    public TimeSpan HintInterval => m_HintInterval;

    /// <summary>Universal time in seconds since 1970-01-01, from the time service.</summary>
    public double TimeSecondsNow => (RequireTime().UtcNow - s_Epoch).TotalSeconds;

    /// <exception cref="InvalidOperationException">The scene registers no holder, or no time service or "VoriDuData" exists.</exception>
    public override void Initialize(IContext context)
    {
        base.Initialize(context);
        m_ScreenHolder = context.Services?.Get<VoriDuScreenHolder>()
            ?? throw new InvalidOperationException("VoriDuGameService needs the scene's VoriDuScreenHolder!!!");
        m_TimeService = context.Services?.Get<ITimeService>()
            ?? throw new InvalidOperationException("VoriDuGameService needs an ITimeService!!!");
        m_VoriDuUserData = context.UserData?.Get<VoriDuData>(null)
            ?? throw new InvalidOperationException("VoriDuGameService needs the player-data module \"VoriDuData\"!!!");
        m_VoriDuWorldsSettingsCollection = context.Settings?.Get<VoriDuWorldsSettingsCollection>();
        m_AdsService = context.Services?.Get<IAdsService>();
        m_Flush = context.Services?.Get<Quillmar.Framework.UserData.IUserDataFlush>();
        FirstUnlock();
    }

    public override void OnStart()
    {
        base.OnStart();
        var data = RequireData();
        if (data.NextTimeSecondsUnset)
        {
            // Far in the past: no refill pending on a first start.
            data.SetNextHintsRefresh(1);
            data.SetHintCount(HINTS_MAX);
        }

        ClampRefill();
        var remaining = RefreshHintRemainingTime();
        m_HintOnCooldown = remaining >= 0;
        if (remaining < 0 && data.GetHintCount == 0)
        {
            data.SetHintCount(HINTS_MAX);
        }

        m_HintsSynced = true;
    }

    public void OnUpdate()
    {
        if (!m_HintsSynced || m_VoriDuUserData is not { } data)
        {
            return;
        }

        ClampRefill();
        if (m_HintOnCooldown && RefreshHintRemainingTime() < 0)
        {
            data.SetHintCount(HINTS_MAX);
            m_HintOnCooldown = false;
        }
    }

    public override void OnLevelSelected(WorldLevelData levelData)
    {
        ArgumentNullException.ThrowIfNull(levelData);
        Flows.Run($"{nameof(VoriDuGameService)} level", () => PlayLevel(levelData));
    }

    public override void UnlockWorld(BaseWorldSettings worldSettings, bool unlockAllLevels)
    {
        ArgumentNullException.ThrowIfNull(worldSettings);
        var game = m_VoriDuWorldsSettingsCollection?.Game;
        if (game is null || worldSettings.Game.GetID() != game.GetID())
        {
            return;
        }

        RequireData().UnlockWorld(new VoriDuWorldSettingsID(worldSettings), unlockAllLevels);
    }

    public override Task<WorldLevelData> GetLevelData(BaseWorldLevelSettings level, AssetReferenceAuto? background)
    {
        var data = RequireData();
        return Task.FromResult(new WorldLevelData(level, data.IsLevelUnlocked(level), data.GetLevelStars(level)));
    }

    public override void UnlockLevel(BaseWorldLevelSettings level) => RequireData().UnlockLevel(level);

    public override GameData GetGameData()
    {
        var data = base.GetGameData();
        data.GameBackground = m_VoriDuWorldsSettingsCollection?.GameBackground;
        return data;
    }

    public bool CanUseHints() => RequireData().GetHintCount > 0;

    public int GetHintsCount() => RequireData().GetHintCount;

    public void SetHintCount(int count) => RequireData().SetHintCount(count);

    /// <summary>Spends one hint; the last one starts the ten-minute refill.</summary>
    public void UseHint()
    {
        var data = RequireData();
        if (data.GetHintCount > 0)
        {
            data.SetHintCount(data.GetHintCount - 1);
        }

        if (data.GetHintCount == 0)
        {
            m_HintOnCooldown = true;
            data.SetNextHintsRefresh(TimeSecondsNow + m_HintInterval.TotalSeconds);
        }
    }

    /// <summary>Seconds to the refill; 0 or more while it is pending.</summary>
    public double RefreshHintRemainingTime() => RequireData().GetNextHintsRefresh - TimeSecondsNow;

    public bool IsHintOnCooldown() => RefreshHintRemainingTime() >= 0;

    public void OnLevelCompleted(BaseWorldLevelSettings levelSettings, int stars) => RequireData().SetLevelStars(levelSettings, stars);

    /// <summary>
    /// The level's last difference was found: its stars are kept (the best stays) and saved at once, before the
    /// "well done" screen, so a stop while it shows loses nothing.
    /// </summary>
    public void OnLastDifferenceFound(BaseWorldLevelSettings levelSettings, int stars)
    {
        var data = RequireData();
        if (data.GetLevelStars(levelSettings) < stars)
        {
            data.SetLevelStars(levelSettings, stars);
        }

        m_Flush?.ForceSave();
    }

    private async Task PlayLevel(WorldLevelData levelData)
    {
        var holder = m_ScreenHolder ?? throw new InvalidOperationException($"{nameof(VoriDuGameService)} is not initialised.");
        var screen = await holder.Show(VoriDuGameScreen.ID, levelData).WaitForShow()
            ?? throw new InvalidOperationException("The spot-the-difference play screen did not show.");
        var stars = await screen.WaitForFinished();

        // The result is kept before the level list is looked for, so a list that is gone loses no stars.
        var data = RequireData();
        var saved = data.GetLevelStars(levelData.Settings);
        if (saved < stars)
        {
            data.SetLevelStars(levelData.Settings, stars);
        }
        else
        {
            stars = saved;
        }

        if (holder.GetOnStack<LevelSelectionScreen>(onlyTopPosition: false) is not { } list)
        {
            Log.Error("The spot-the-difference level list is gone; the level's tile is not refreshed.");
            return;
        }

        list.OnLevelCompleted(new WorldLevelData(levelData.Settings, true, stars));
    }

    // Each world of the game not yet recorded opens with all its levels; recorded ones are left as they are.
    private void FirstUnlock()
    {
        var data = RequireData();
        foreach (var world in m_VoriDuWorldsSettingsCollection?.AsEnumerable() ?? [])
        {
            if (world is not null && !data.UnlockedWorldGuids.Contains(GuidText(world), StringComparer.Ordinal))
            {
                UnlockWorld(world, true);
            }
        }
    }

    // A refill further ahead than one interval (a clock moved back, data from another device) waits one interval at most.
    private void ClampRefill()
    {
        var data = RequireData();
        var latest = TimeSecondsNow + m_HintInterval.TotalSeconds;
        if (data.GetNextHintsRefresh > latest)
        {
            data.SetNextHintsRefresh(latest);
            m_HintOnCooldown = true;
        }
    }

    private VoriDuData RequireData() =>
        m_VoriDuUserData ?? throw new InvalidOperationException($"{nameof(VoriDuGameService)} is not initialised.");

    private ITimeService RequireTime() =>
        m_TimeService ?? throw new InvalidOperationException($"{nameof(VoriDuGameService)} is not initialised.");
}
