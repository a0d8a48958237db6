using _App.Games.Common.Games.Scripts.MetaGame;
using _App.Games.Common.Games.Scripts.Services;
using _App.Games.Common.Games.Scripts.Settings;
using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Serialization;
using Quillmar.Engine.Timing;
using Quillmar.Engine.UI;
using Quillmar.Framework.Ads.Core;
using Quillmar.Framework.Core;
using Quillmar.Framework.Core.Extensions;
using Quillmar.Framework.Screens;
using Quillmar.Settings;

namespace _App.Games.Common.Games.Scripts.Gui;

/// <summary>What the level list opens the offer with: the world and the level unlocked with it (none: the first level).</summary>
public sealed record OfferScreenData(BaseWorldSettings World, BaseWorldLevelSettings? SelectedLevel);

/// <summary>How an offer ended.</summary>
public enum OfferScreenResult
{
    Failed = 0,
    RewardedAD = 1,
}

/// <summary>
/// Offers a world, and with it one level, for a rewarded advertisement: its tile and, when the monetization settings
/// ask for it, the level's tile. A reward unlocks both through the game's service and closes the offer with
/// <see cref="OfferScreenResult.RewardedAD"/>; any other way off the stack ends it as <see cref="OfferScreenResult.Failed"/>.
/// </summary>
public sealed class WorldOfferScreen : ScreenView<WorldOfferScreen, OfferScreenData>, IInitializeWithContext<IContext>
{
    [Serialized]
    private Button? m_CloseButton;

    [Serialized]
    private Button? m_WatchAdButton;

    [Serialized]
    private SceneObject? m_WorldWidgetTemplate;

    [Serialized]
    private SceneObject? m_WorldWidgetParent;

    [Serialized]
    private SceneObject? m_LevelWidgetParent;

    [Serialized]
    private WorldLevelWidget? m_LevelWidget;

    [Serialized]
    private SceneObject? m_NoLevelMark;

    private OfferShow m_Show = OfferShow.Ended();
    private BaseWorldSettings? m_World;
    private BaseWorldLevelSettings? m_TargetLevel;
    private BaseGameService? m_GameService;
    private IAdsService? m_AdsService;
    private MonetizationSettings? m_MonetizationSettings;
    private Game m_Game;

    /// <summary>Which world game's level-tile form the offer uses; named after the game modules that own worlds.</summary>
    public enum Game
    {
        None = 0,
        VoriDu = 1,
        Coloring = 2,
    }

    public Button? CloseButton { get => m_CloseButton; set => m_CloseButton = value; }

    public Button? WatchAdButton { get => m_WatchAdButton; set => m_WatchAdButton = value; }

    /// <summary>The anchor of the world's tile; it lies inside the world area, so a new show replaces the old tile.</summary>
    public SceneObject? WorldWidgetTemplate { get => m_WorldWidgetTemplate; set => m_WorldWidgetTemplate = value; }

    public SceneObject? WorldWidgetParent { get => m_WorldWidgetParent; set => m_WorldWidgetParent = value; }

    public SceneObject? LevelWidgetParent { get => m_LevelWidgetParent; set => m_LevelWidgetParent = value; }

    public WorldLevelWidget? LevelWidget { get => m_LevelWidget; set => m_LevelWidget = value; }

    /// <summary>Shown in the level area's place when the offer unlocks the world only, so that half is not left bare.</summary>
    public SceneObject? NoLevelMark { get => m_NoLevelMark; set => m_NoLevelMark = value; }

    public BaseWorldLevelSettings? TargetLevel => m_TargetLevel;

    public Game GameKind => m_Game;

    public void Initialize(IContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        m_GameService = context.Services?.Get<BaseGameService>();
        m_AdsService = context.Services?.Get<IAdsService>();
        m_MonetizationSettings = context.Settings?.Get<MonetizationSettings>();
        m_CloseButton?.Clicked.AddListener(OnCloseClick);
        m_WatchAdButton?.Clicked.AddListener(OnWatchAdClick);
    }

    public void DeInitialize()
    {
        m_CloseButton?.Clicked.RemoveListener(OnCloseClick);
        m_WatchAdButton?.Clicked.RemoveListener(OnWatchAdClick);
    }

    /// <summary>This show's outcome, polled once per frame; a show that is replaced or leaves the stack ends as failed.</summary>
    public async Task<OfferScreenResult> WaitForFinished()
    {
        var show = m_Show;
        while (!show.IsDone)
        {
            await Frame.Next();
        }

        return show.Result;
    }

    public void OnWatchAdClick()
    {
        var world = m_World;
        if (world is null || m_Show.IsDone)
        {
            return;
        }

        m_TargetLevel ??= world.Level(0);
        var show = m_Show;
        var level = m_TargetLevel;
        m_AdsService?.ShowRewarded(string.Empty, string.Empty, () => OnAdFinished(show, world, level), null, null);
    }

    public void OnCloseClick()
    {
        m_Show.End(OfferScreenResult.Failed);
        CloseScreen();
    }

    public async Task ShowSpecificWorld(BaseWorldSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        // The screen object is still switched off while a show sets up, so earlier tiles count whatever their state.
        if (m_WorldWidgetParent is not null)
        {
            foreach (var old in m_WorldWidgetParent.GetComponentsInChildren<WorldWidget>(includeInactive: true))
            {
                old.Object.DestroySave();
            }
        }

        var anchor = m_WorldWidgetTemplate ?? throw new InvalidOperationException($"{nameof(WorldOfferScreen)} has no anchor for the world's tile.");
        var reference = settings.WorldTemplate ?? throw new InvalidOperationException($"The world {settings.GetName} has no tile template.");
        var tile = await TemplateInstances.LoadAndInstantiate(reference, anchor.Transform, "world tile");
        if (tile.RectTransform is { } rect)
        {
            rect.AnchorMax = new Vector2(1f, 1f);
            rect.AnchoredPosition = Vector2.Zero;
            rect.SizeDelta = Vector2.Zero;
            rect.OffsetMin = Vector2.Zero;
            rect.OffsetMax = Vector2.Zero;
        }

        tile.GetComponent<WorldWidget>()?.Setup(new WorldData(settings, isUnlocked: true));
    }

    public void SetupRewardedLevelIcon(BaseWorldLevelSettings? levelSettings)
    {
        if (m_LevelWidget is null || levelSettings is null)
        {
            return;
        }

        switch (m_Game)
        {
            case Game.Coloring:
                m_LevelWidget.Setup(new WorldLevelData(levelSettings, true, null, null));
                break;
            case Game.VoriDu:
                m_LevelWidget.Setup(new WorldLevelData(levelSettings, true, -1));
                break;
        }
    }

    protected override async Task OnSetupBeforeShow(OfferScreenData featureContext)
    {
        ArgumentNullException.ThrowIfNull(featureContext);
        m_Show.End(OfferScreenResult.Failed);
        m_Show = new OfferShow();
        m_Game = Game.None;
        m_World = featureContext.World;
        m_TargetLevel = featureContext.SelectedLevel ?? m_World.Level(0);
        var module = m_World.Game.IsValid() ? SettingsUtils.GetName(m_World.Game) : null;
        m_Game = module switch
        {
            nameof(Game.VoriDu) => Game.VoriDu,
            nameof(Game.Coloring) => Game.Coloring,
            _ => throw new InvalidOperationException($"The world {m_World.GetName} belongs to the game module \"{module ?? "none"}\", which has no world offer; only VoriDu and Coloring have!!!"),
        };
        await ShowSpecificWorld(m_World);
        m_WorldWidgetParent?.SetActive(true);
        var withLevel = m_MonetizationSettings?.AdLevelUnlocks == true;
        m_LevelWidgetParent?.SetActive(withLevel);
        m_NoLevelMark?.SetActive(!withLevel);
        if (withLevel)
        {
            SetupRewardedLevelIcon(m_TargetLevel);
        }
    }

    protected override void OnCleanUp()
    {
        // Off the stack without a reward: whoever waits hears it failed.
        m_Show.End(OfferScreenResult.Failed);
        base.OnCleanUp();
    }

    // Runs in the ad service's frame update once the reward is earned, possibly after the offer was closed: the
    // unlock still counts, but only the show it belongs to is answered and closed.
    private void OnAdFinished(OfferShow show, BaseWorldSettings world, BaseWorldLevelSettings? level)
    {
        m_GameService?.UnlockWorld(world, unlockAllLevels: false);
        if (level is not null)
        {
            m_GameService?.UnlockLevel(level);
        }

        if (show.End(OfferScreenResult.RewardedAD) && show == m_Show)
        {
            CloseScreen();
        }
    }

    /// <summary>One showing of the offer: offering until it ends, by reward or otherwise.</summary>
    private sealed class OfferShow
    {
        public bool IsDone { get; private set; }

        public OfferScreenResult Result { get; private set; } = OfferScreenResult.Failed;

        public static OfferShow Ended()
        {
            var show = new OfferShow();
            show.End(OfferScreenResult.Failed);
            return show;
        }

        /// <summary>Ends the show with <paramref name="result"/> unless it has already ended; true when this call ended it.</summary>
        public bool End(OfferScreenResult result)
        {
            if (IsDone)
            {
                return false;
            }

            IsDone = true;
            Result = result;
            return true;
        }
    }
}
