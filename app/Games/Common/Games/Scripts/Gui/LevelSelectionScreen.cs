using _App.Games.Common.Games.Scripts.MetaGame;
using _App.Games.Common.Games.Scripts.Services;
using _App.Games.Common.Games.Scripts.Settings;
using Quillmar.Engine;
using Quillmar.Engine.Animation;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Serialization;
using Quillmar.Engine.Timing;
using Quillmar.Engine.UI;
using Quillmar.Framework.Ads.Core;
using Quillmar.Framework.Core;
using Quillmar.Framework.Core.Extensions;
using Quillmar.Framework.Screens;

namespace _App.Games.Common.Games.Scripts.Gui;

/// <summary>
/// One world's levels as a fixed set of tiles over the world's background. An open tile starts its level through the
/// game's service, a locked one offers the world for a rewarded advertisement; after a level the tile is refreshed
/// and, outside the start safe zone, an interstitial is asked for. One level start runs at a time.
/// </summary>
public sealed class LevelSelectionScreen : ScreenView<LevelSelectionScreen, (BaseGameService, BaseWorldSettings)>, IInitializeWithContext<IContext>
{
    /// <summary>Seconds the cover takes to clear when the list becomes visible.</summary>
    public const float ShowFadeSeconds = 0.4f;

    /// <summary>Seconds the cover takes to close before a level starts.</summary>
    public const float LevelStartFadeSeconds = 0.5f;

    [Serialized]
    private WorldLevelWidget[] m_LevelWidgets = [];

    [Serialized]
    private CanvasGroup? m_FadeScreen;

    [Serialized]
    private RectangleTransform? m_ScrollContent;

    [Serialized]
    private Transform? m_BackgroundParent;

    public Button? CloseButton;

    private BaseGameService? m_GameService;
    private BaseWorldSettings? m_SelectedWorld;
    private IAdsService? m_AdsService;
    private SceneObject? m_Background;
    private Tween? m_Fade;

    // A level start runs from the tap until the chain gives up, or until the list is on top again after the level.
    private bool m_LevelChainRunning;
    private bool m_LevelStarted;
    private bool m_HiddenSinceLevelStart;

    public WorldLevelWidget[] LevelWidgets { get => m_LevelWidgets; set => m_LevelWidgets = value ?? []; }

    public CanvasGroup? FadeScreen { get => m_FadeScreen; set => m_FadeScreen = value; }

    public RectangleTransform? ScrollContent { get => m_ScrollContent; set => m_ScrollContent = value; }

    public Transform? BackgroundParent { get => m_BackgroundParent; set => m_BackgroundParent = value; }

    public SceneObject? BackgroundObject => m_Background;

    public BaseWorldSettings? SelectedWorld => m_SelectedWorld;

    public BaseGameService? GameService => m_GameService;

    /// <summary>A tap's level start is under way; further taps do nothing.</summary>
    public bool IsStartingLevel => m_LevelChainRunning;

    public void Initialize(IContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        m_AdsService = context.Services?.Get<IAdsService>();
        CloseButton?.Clicked.AddListener(CloseClick);
        foreach (var tile in m_LevelWidgets)
        {
            tile.SelectButton?.Clicked.AddListener(() => Flows.Run($"{nameof(LevelSelectionScreen)} level tap", () => OnLevelSelected(tile)));
        }
    }

    public void DeInitialize()
    {
        CloseButton?.Clicked.RemoveListener(CloseClick);
        foreach (var tile in m_LevelWidgets)
        {
            tile.SelectButton?.Clicked.RemoveAllListeners();
        }
    }

    public void CloseClick() => CloseScreen();

    /// <summary>A tile's tap: ignored while another start runs; a failure inside is logged and ends only this tap.</summary>
    public async Task OnLevelSelected(WorldLevelWidget levelWidget)
    {
        ArgumentNullException.ThrowIfNull(levelWidget);
        if (m_LevelChainRunning)
        {
            return;
        }

        m_LevelChainRunning = true;
        m_LevelStarted = false;
        try
        {
            if (!levelWidget.IsUnlocked)
            {
                await HandleLockedLevel(levelWidget);
            }
            else
            {
                await StartLevel(levelWidget);
            }
        }
        catch (Exception exception) when (exception is not OperationCanceledException)
        {
            Log.Error($"Starting the level {levelWidget.LevelSettings?.GetName} failed: {exception}");
            m_LevelStarted = false;
            EndFade();
        }
        finally
        {
            if (!m_LevelStarted)
            {
                m_LevelChainRunning = false;
            }
        }
    }

    /// <summary>Offers the world for a rewarded advertisement; a reward unlocks the tile and starts its level.</summary>
    public async Task HandleLockedLevel(WorldLevelWidget levelWidget)
    {
        ArgumentNullException.ThrowIfNull(levelWidget);
        var holder = ScreenHolder ?? throw new InvalidOperationException($"{nameof(LevelSelectionScreen)} has no holder.");
        var offer = await holder.Show(WorldOfferScreen.ID, new OfferScreenData(m_SelectedWorld!, levelWidget.LevelSettings)).WaitForShow();
        var result = offer is { IsOnStack: true } ? await offer.WaitForFinished() : OfferScreenResult.Failed;
        if (result == OfferScreenResult.RewardedAD)
        {
            await OnRewardedUnlock(levelWidget);
        }
    }

    /// <summary>The tile opens and its level starts, as part of the tap that opened the offer.</summary>
    public Task OnRewardedUnlock(WorldLevelWidget levelWidget)
    {
        ArgumentNullException.ThrowIfNull(levelWidget);
        levelWidget.Unlock();
        return StartLevel(levelWidget);
    }

    /// <summary>Refreshes the level's tiles, frees the list for the next tap, then asks for an interstitial and waits for nothing.</summary>
    public void OnLevelCompleted(WorldLevelData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        foreach (var tile in m_LevelWidgets)
        {
            if (tile.LevelSettings == data.Settings)
            {
                tile.Setup(data);
            }
        }

        ReleaseLevelStart();
        if (m_AdsService is { } ads && !ads.InterstitialSafeZone())
        {
            ads.ShowInterstitial(string.Empty, string.Empty);
        }
    }

    protected override async Task OnSetupBeforeShow((BaseGameService, BaseWorldSettings) featureContext)
    {
        var (service, world) = featureContext;
        ArgumentNullException.ThrowIfNull(service);
        ArgumentNullException.ThrowIfNull(world);
        m_GameService = service;
        m_SelectedWorld = world;
        var count = world.LevelCount;
        for (var i = 0; i < m_LevelWidgets.Length; i++)
        {
            var tile = m_LevelWidgets[i];
            if (i >= count || world.Level(i) is not { } level)
            {
                tile.Object.SetActive(false);
                continue;
            }

            tile.Setup(await service.GetLevelData(level, world.Background));
            tile.Object.SetActive(true);
        }

        if (world.Background is { } background && m_BackgroundParent is not null)
        {
            m_Background = await TemplateInstances.LoadAndInstantiate(background, m_BackgroundParent, "world background");
        }

        if (m_ScrollContent is not null)
        {
            m_ScrollContent.AnchoredPosition = new Vector2(0f, m_ScrollContent.AnchoredPosition.y);
        }

        FitLevelTiles();
    }

    /// <summary>
    /// Lays the shown tiles out in the columns that let them be drawn largest, centred in the list's area: beside the
    /// close button (the area's sides kept equal), or under it, whichever gives the bigger tiles for the window.
    /// </summary>
    public void FitLevelTiles()
    {
        if (m_ScrollContent is not { } content || content.Parent is not RectangleTransform list
            || content.Object.GetComponent<GridLayout>() is not { } grid || Transform is not RectangleTransform screen)
        {
            return;
        }

        var count = m_LevelWidgets.Count(t => t.Object.ActiveSelf);
        if (count == 0)
        {
            return;
        }

        var size = screen.Rect.Size;
        var beside = (Left: CloseColumn, Top: Margin, Right: CloseColumn, Bottom: Margin);
        var under = (Left: Margin, Top: CloseColumn, Right: Margin, Bottom: Margin);
        var fitBeside = Best(new Vector2(size.x - beside.Left - beside.Right, size.y - beside.Top - beside.Bottom), count, grid);
        var fitUnder = Best(new Vector2(size.x - under.Left - under.Right, size.y - under.Top - under.Bottom), count, grid);
        var useBeside = fitBeside.Scale >= fitUnder.Scale;
        var chosen = useBeside ? beside : under;
        var (scale, columns) = useBeside ? fitBeside : fitUnder;
        list.AnchorMin = Vector2.Zero;
        list.AnchorMax = Vector2.One;
        list.OffsetMin = new Vector2(chosen.Left, chosen.Bottom);
        list.OffsetMax = new Vector2(-chosen.Right, -chosen.Top);
        var rows = (count + columns - 1) / columns;
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = columns;
        content.AnchorMin = content.AnchorMax = content.Pivot = Vector2.Half;
        content.AnchoredPosition = Vector2.Zero;
        content.SizeDelta = new Vector2(Extent(columns, grid.CellSize.x, grid.Spacing.x), Extent(rows, grid.CellSize.y, grid.Spacing.y));
        content.LocalScale = new Vector3(scale, scale, 1f);
    }

    protected override void OnRectResized()
    {
        base.OnRectResized();
        FitLevelTiles();
    }

    /// <summary>Room kept for the close button's column (or row) and around the list, in the canvas's units.</summary>
    public const float CloseColumn = 200f;

    public const float Margin = 40f;

    /// <summary>The largest a tile is drawn, as a share of the size it is made.</summary>
    public const float LargestScale = 1.5f;

    private static float Extent(int cells, float cell, float spacing) => (cells * cell) + (Math.Max(0, cells - 1) * spacing);

    // The column count giving the largest tiles that fit the area, and that scale.
    private static (float Scale, int Columns) Best(Vector2 area, int count, GridLayout grid)
    {
        var (best, bestColumns) = (0f, count);
        for (var columns = 1; columns <= count; columns++)
        {
            var rows = (count + columns - 1) / columns;
            var width = Extent(columns, grid.CellSize.x, grid.Spacing.x);
            var height = Extent(rows, grid.CellSize.y, grid.Spacing.y);
            var scale = Math.Min(LargestScale, Math.Min(area.x / width, area.y / height));
            if (scale > best + 0.001f)
            {
                (best, bestColumns) = (scale, columns);
            }
        }

        return (Math.Max(0f, best), bestColumns);
    }

    protected override void OnShow(bool isOnTop)
    {
        base.OnShow(isOnTop);
        if (m_LevelStarted && m_HiddenSinceLevelStart)
        {
            ReleaseLevelStart();
        }

        if (m_FadeScreen is not { } cover)
        {
            return;
        }

        m_Fade?.Kill();
        cover.Object.SetActive(true);
        cover.BlocksRays = false;
        cover.Alpha = 1f;
        var fade = Tween.To(() => cover.Alpha, a => cover.Alpha = a, 0f, ShowFadeSeconds);
        // Dies with the cover: a game scene closed within the fade leaves nothing to finish.
        fade.Target = cover;
        fade.OnComplete = () => cover.Object.SetActive(false);
        m_Fade = fade;
    }

    protected override void OnHide(bool stayOnStack, bool isOnTop)
    {
        base.OnHide(stayOnStack, isOnTop);
        if (m_LevelStarted)
        {
            m_HiddenSinceLevelStart = true;
        }
    }

    protected override void OnCleanUp()
    {
        m_Background.DestroySave();
        m_Background = null;
        ReleaseLevelStart();
        base.OnCleanUp();
    }

    private async Task StartLevel(WorldLevelWidget levelWidget)
    {
        var service = m_GameService ?? throw new InvalidOperationException($"{nameof(LevelSelectionScreen)} is not set up.");
        var world = m_SelectedWorld!;
        var level = levelWidget.LevelSettings ?? throw new InvalidOperationException("The tapped tile shows no level.");
        Tween? fade = null;
        if (service.FadeOnLevelStart && m_FadeScreen is { } cover)
        {
            m_Fade?.Kill();
            cover.Object.SetActive(true);
            cover.BlocksRays = true;
            cover.Alpha = 0f;
            fade = Tween.To(() => cover.Alpha, a => cover.Alpha = a, 1f, LevelStartFadeSeconds);
            fade.Target = cover;
            m_Fade = fade;
        }

        var levelData = await service.GetLevelData(level, world.Background);
        levelData.Background = world.Background;
        if (fade is not null)
        {
            await fade.WaitForCompleteTask();
        }

        // The child left the list while the level was getting ready: no level opens behind their back.
        if (!IsOnStack || IsDestroyed)
        {
            EndFade();
            return;
        }

        m_LevelStarted = true;
        m_HiddenSinceLevelStart = false;
        service.OnLevelSelected(levelData);
    }

    private void ReleaseLevelStart()
    {
        m_LevelStarted = false;
        m_HiddenSinceLevelStart = false;
        m_LevelChainRunning = false;
    }

    // A start that gave up does not leave the cover over the tiles.
    private void EndFade()
    {
        m_Fade?.Kill();
        m_Fade = null;
        m_FadeScreen?.Object.SetActive(false);
    }
}
