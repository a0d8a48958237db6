using _App.Games.Common.Games.Scripts.MetaGame;
using _App.Games.Common.Games.Scripts.Services;
using _App.Games.Common.Games.Scripts.Settings;
using _App.Hub.Games.Shared.UI;
using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Serialization;
using Quillmar.Engine.Timing;
using Quillmar.Engine.UI;
using Quillmar.Framework.AssetLoading;
using Quillmar.Framework.Core;
using Quillmar.Framework.Core.Extensions;
using Quillmar.Framework.Screens;
using EngineScreen = Quillmar.Engine.Platform.Screen;

namespace _App.Games.Common.Games.Scripts.Gui;

/// <summary>
/// A world game's first screen: one tile per world in a horizontal list over the game's background. A tile opens the
/// world's level list; the close button closes the screen and tells the game scene through <see cref="OnClose"/>.
/// The tiles are fitted and centred when the list is set up and again whenever its window is resized.
/// </summary>
public sealed class WorldSelectionScreen : ScreenView<WorldSelectionScreen, BaseGameService>, IInitializeWithContext<IContext>
{
    private const float OldMin = 1.3333334f;
    private const float OldMax = 2.2f;
    private const float NewMin = 40f;
    private const float NewMax = 450f;

    [Serialized]
    private Transform? m_WorldWidgetsContainer;

    [Serialized]
    private Transform? m_BackgroundParent;

    [Serialized]
    private ScrollView? m_WorldScrollRect;

    [Serialized]
    private RectangleTransform? m_PlaceholderOffset;

    /// <summary>How far the close button's corner reaches from the top and the side, in the canvas's units; tiles stay clear of it.</summary>
    public const float CloseCorner = 190f;

    /// <summary>The least room between the outer tiles and the list's edges.</summary>
    public const float SideMargin = 40f;

    private const float ScrolledEndMargin = 40f;

    public Button? CloseButton;

    private Vector2? m_MadeTileSize;
    private BaseGameService? m_BaseGameService;
    private List<WorldWidget>? m_WorldWidgets;
    private SceneObject? m_BackgroundObject;

    public event Action? OnClose;

    public Transform? WorldWidgetsContainer
    {
        get => m_WorldWidgetsContainer;
        set => m_WorldWidgetsContainer = value;
    }

    public Transform? BackgroundParent
    {
        get => m_BackgroundParent;
        set => m_BackgroundParent = value;
    }

    public ScrollView? WorldScrollRect
    {
        get => m_WorldScrollRect;
        set => m_WorldScrollRect = value;
    }

    public RectangleTransform? PlaceholderOffset
    {
        get => m_PlaceholderOffset;
        set => m_PlaceholderOffset = value;
    }

    /// <summary>The tiles of the current show, in world order; null once cleaned up.</summary>
    public IReadOnlyList<WorldWidget>? WorldWidgets => m_WorldWidgets;

    public SceneObject? BackgroundObject => m_BackgroundObject;

    /// <summary>(pNewMax − pNewMin) × (pOldValue − pOldMin) / (pOldMax − pOldMin) + pNewMin, unclamped.</summary>
    public static float ScaleValueToNewRange(float pOldMin, float pOldMax, float pNewMin, float pNewMax, float pOldValue) =>
        ((pNewMax - pNewMin) * (pOldValue - pOldMin) / (pOldMax - pOldMin)) + pNewMin;

    /// <summary>The spacer's size for a window of that many pixels: none below about 5:4, unclamped above 2.2.</summary>
    public static float PlaceholderSize(int width, int height)
    {
        if (height <= 0)
        {
            return 0f;
        }

        return Math.Max(0f, ScaleValueToNewRange(OldMin, OldMax, NewMin, NewMax, width / (float)height));
    }

    /// <summary>The child's share of the list's content width, 0 … 1.</summary>
    public static float CalculateNormalizedPositionToSecond(ScrollView parent, RectangleTransform child)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(child);
        var content = parent.Content?.GetWidth() ?? 0f;
        return content <= 0f ? 0f : Math.Clamp(child.GetWidth() / content, 0f, 1f);
    }

    public void Initialize(IContext context) => CloseButton?.Clicked.AddListener(CloseClick);

    public void DeInitialize() => CloseButton?.Clicked.RemoveListener(CloseClick);

    /// <summary>Requests the close, then tells the game scene; the back key closes through the holder and tells nobody.</summary>
    public void CloseClick()
    {
        CloseScreen();
        OnClose?.Invoke();
    }

    public void OnWorldSelected(BaseWorldSettings world)
    {
        if (m_BaseGameService?.IsWorldUnlocked(world) == true)
        {
            Flows.Run($"{nameof(WorldSelectionScreen)} level list", () => ShowLevelSelection(world));
        }
    }

    public async Task ShowLevelSelection(BaseWorldSettings world)
    {
        var holder = ScreenHolder ?? throw new InvalidOperationException($"{nameof(WorldSelectionScreen)} has no holder.");
        await holder.Show(LevelSelectionScreen.ID, (m_BaseGameService!, world)).WaitForShow();
    }

    /// <summary>Sets every tile up again from the service's current world data.</summary>
    public void RefreshWorldWidgets()
    {
        if (m_WorldWidgets is null || m_BaseGameService is null)
        {
            return;
        }

        foreach (var widget in m_WorldWidgets)
        {
            if (widget.WorldSettings is { } world)
            {
                widget.Setup(m_BaseGameService.GetWorldData(world));
            }
        }
    }

    public void RecalculatePlaceholderOffset()
    {
        if (m_WorldScrollRect is not null)
        {
            m_WorldScrollRect.HorizontalNormalizedPosition = 0f;
        }

        SetPlaceholder(PlaceholderSize(EngineScreen.Width, EngineScreen.Height));
    }

    private void SetPlaceholder(float size)
    {
        if (m_PlaceholderOffset is null)
        {
            return;
        }

        m_PlaceholderOffset.SetWidth(size);
        if (m_PlaceholderOffset.Object.GetComponent<LayoutElement>() is { } layout)
        {
            layout.PreferredHeight = size;
            layout.PreferredWidth = size;
        }
    }

    // The size the tiles were made for, read once from the first tile's layout before any fit changes it.
    private Vector2 MadeTileSize(WorldWidget widget)
    {
        if (m_MadeTileSize is { } known)
        {
            return known;
        }

        var element = widget.Object.GetComponent<LayoutElement>();
        var size = element is { PreferredWidth: > 0f, PreferredHeight: > 0f } ? new Vector2(element.PreferredWidth, element.PreferredHeight) : Vector2.Zero;
        m_MadeTileSize = size;
        return size;
    }

    /// <summary>
    /// Draws the tiles as wide as lets every world show, never wider than a tile is made, clear of the close button's
    /// corner (beside it or under it), and centres them in the list without the spacer. Below
    /// <see cref="MetaGameTemplates.SmallestWorldTile"/> the list scrolls instead from after the spacer, with the next
    /// tile half in view.
    /// </summary>
    public void FitWorldTiles()
    {
        if (m_WorldWidgets is not { Count: > 0 } widgets || m_WorldScrollRect is null
            || m_WorldWidgetsContainer?.Object.GetComponent<LinearLayout>() is not { } row)
        {
            return;
        }

        var made = MadeTileSize(widgets[0]);
        if (made.x <= 0f || made.y <= 0f)
        {
            return;
        }

        var viewport = m_WorldScrollRect.Viewport.Rect;
        var count = widgets.Count;
        var spacing = row.Spacing;
        // Either the row keeps beside the close button's corner on both sides, or it spans the width and keeps
        // below the corner: whichever draws the tiles larger.
        var aspect = made.x / made.y;
        var beside = Math.Min((viewport.width - (2 * CloseCorner) - (spacing * (count - 1))) / count, (viewport.height - (2 * SideMargin)) * aspect);
        var under = Math.Min((viewport.width - (2 * SideMargin) - (spacing * (count - 1))) / count, (viewport.height - (2 * CloseCorner)) * aspect);
        var width = Math.Min(made.x, Math.Max(beside, under));
        if (width >= MetaGameTemplates.SmallestWorldTile)
        {
            // Every world shows: the row is centred, the spacer (which keeps a scrolled list clear of the close
            // button) is not needed.
            SetPlaceholder(0f);
            var total = (count * width) + (spacing * (count - 1));
            var side = Math.Max(0f, (viewport.width - total) / 2f);
            var lead = m_PlaceholderOffset is null ? 0f : spacing;
            row.Padding = new Padding((int)MathF.Round(Math.Max(0f, side - lead)), (int)MathF.Round(side), row.Padding.Top, row.Padding.Bottom);
        }
        else
        {
            row.Padding = new Padding(0, (int)ScrolledEndMargin, row.Padding.Top, row.Padding.Bottom);
            var view = viewport.width;
            if (m_PlaceholderOffset is not null)
            {
                view -= m_PlaceholderOffset.GetWidth() + spacing;
            }

            width = RowFit.ItemWidth(view, count, spacing, made.x, MetaGameTemplates.SmallestWorldTile, row.Padding.Right);
        }

        var height = made.y * width / made.x;
        foreach (var widget in widgets)
        {
            if (widget.Object.GetComponent<LayoutElement>() is { } element)
            {
                (element.PreferredWidth, element.PreferredHeight) = (width, height);
            }

            ((RectangleTransform)widget.Transform).SizeDelta = new Vector2(width, height);
        }
    }

    /// <summary>After this frame's layout, puts the list back at its start.</summary>
    public async Task SetScrollerToSecondChild()
    {
        await Frame.Next(FramePhase.EndOfUpdate);
        if (m_WorldScrollRect is not null)
        {
            m_WorldScrollRect.HorizontalNormalizedPosition = 0f;
        }
    }

    protected override async Task OnSetupBeforeShow(BaseGameService featureContext)
    {
        ArgumentNullException.ThrowIfNull(featureContext);
        m_BaseGameService = featureContext;
        var gameData = featureContext.GetGameData();
        if (!await InitializeWorlds(gameData.Worlds))
        {
            return;
        }

        if (gameData.GameBackground is { } background && m_BackgroundParent is not null)
        {
            m_BackgroundObject = await TemplateInstances.LoadAndInstantiate(background, m_BackgroundParent, "game background");
        }

        RecalculatePlaceholderOffset();
        FitWorldTiles();
    }

    /// <summary>Back on top after a world's levels, the tiles show what was earned meanwhile.</summary>
    protected override void OnShow(bool isOnTop)
    {
        base.OnShow(isOnTop);
        RefreshWorldWidgets();
    }

    /// <summary>A window resized while the list shows refits its tiles.</summary>
    protected override void OnRectResized()
    {
        base.OnRectResized();
        if (m_WorldWidgets is { Count: > 0 })
        {
            RecalculatePlaceholderOffset();
            FitWorldTiles();
        }
    }

    protected override void OnCleanUp()
    {
        if (m_WorldWidgets is not null)
        {
            foreach (var widget in m_WorldWidgets)
            {
                widget.SelectButton?.Clicked.RemoveAllListeners();
                widget.Object.DestroySave();
            }

            m_WorldWidgets.Clear();
            m_WorldWidgets = null;
        }

        m_BackgroundObject.DestroySave();
        m_BackgroundObject = null;
        base.OnCleanUp();
    }

    // One tile at a time; a clean-up or the screen's end meanwhile stops the build with nothing left loaded.
    private async Task<bool> InitializeWorlds(WorldData[] worlds)
    {
        var widgets = new List<WorldWidget>(worlds.Length);
        m_WorldWidgets = widgets;
        foreach (var world in worlds)
        {
            var reference = world.Settings.WorldTemplate
                ?? throw new InvalidOperationException($"The world {world.Settings.GetName} has no tile template.");
            var template = await reference.LoadObject<SceneObject>();
            if (IsDestroyed || m_WorldWidgets != widgets)
            {
                reference.UnloadAsset();
                return false;
            }

            var container = m_WorldWidgetsContainer ?? throw new InvalidOperationException($"{nameof(WorldSelectionScreen)} has no tile container.");
            var tile = TemplateInstances.Instantiate(template, reference, container, "world tile");
            var widget = tile.GetComponent<WorldWidget>()
                ?? throw new InvalidOperationException($"The tile of the world {world.Settings.GetName} has no {nameof(WorldWidget)}.");
            widget.Setup(world);
            var settings = world.Settings;
            widget.SelectButton?.Clicked.AddListener(() => OnWorldSelected(settings));
            widgets.Add(widget);
        }

        return true;
    }
}
