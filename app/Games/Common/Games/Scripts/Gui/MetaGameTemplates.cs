using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Text;
using Quillmar.Engine.UI;
using Quillmar.Framework.Core.Extensions;
using Quillmar.Framework.Localization;
using Quillmar.Presentation.Sound;
using EngineAssets = Quillmar.Engine.Assets.Assets;
using UiText = Quillmar.Engine.UI.Text;

namespace _App.Games.Common.Games.Scripts.Gui;

/// <summary>
/// The world games' four shared screens and their tiles, built in code. Each screen template is registered under
/// the catalogue key of its "Templates/Screens/…" entry, which the screen table names; a world game's tile
/// templates can be built with <see cref="BuildWorldTile"/>.
/// </summary>
public static class MetaGameTemplates
{
    public const string WorldSelectionLocation = "Templates/Screens/WorldSelectionScreen";
    public const string LevelSelectionLocation = "Templates/Screens/LevelSelectionScreen";
    public const string WorldOfferLocation = "Templates/Screens/WorldOfferScreen";
    public const string LevelFinishedLocation = "Templates/Screens/LevelFinishedScreen";

    // Sound actions of the shipped "Music" settings.
    private const int TapSound = 0;
    private const int PopSound = 1;
    private const int SuccessSound = 2;
    private const int WhooshSound = 5;

    /// <summary>Level tiles on the level list; a world with more levels shows its first ones.</summary>
    public const int LevelTileCount = 8;

    private static readonly Color s_Ink = new(0.16f, 0.18f, 0.3f);
    private static readonly Color s_Cream = new(1f, 0.97f, 0.9f);
    private static readonly Color s_Sun = new(1f, 0.78f, 0.2f);
    private static readonly Color s_Leaf = new(0.35f, 0.75f, 0.35f);
    private static readonly Color s_Berry = new(0.93f, 0.36f, 0.42f);
    private static readonly Color s_Slot = new(0.82f, 0.8f, 0.76f);

    /// <summary>The screen class each template location belongs to.</summary>
    public static IReadOnlyDictionary<Type, string> ScreenLocations { get; } = new Dictionary<Type, string>
    {
        [typeof(WorldSelectionScreen)] = WorldSelectionLocation,
        [typeof(LevelSelectionScreen)] = LevelSelectionLocation,
        [typeof(WorldOfferScreen)] = WorldOfferLocation,
        [typeof(LevelFinishedScreen)] = LevelFinishedLocation,
    };

    /// <summary>Registers the four screen templates (once per run) under their catalogue keys and locations.</summary>
    public static void Register()
    {
        RegisterCatalogued(WorldSelectionLocation, BuildWorldSelection);
        RegisterCatalogued(LevelSelectionLocation, BuildLevelSelection);
        RegisterCatalogued(WorldOfferLocation, BuildWorldOffer);
        RegisterCatalogued(LevelFinishedLocation, BuildLevelFinished);
    }

    /// <summary>Registers a code-built template under its location and the catalogue key of the entry at that location.</summary>
    public static void RegisterCatalogued(string location, Func<SceneObject> build)
    {
        ArgumentNullException.ThrowIfNull(location);
        ArgumentNullException.ThrowIfNull(build);
        if (!Templates.IsRegistered(location))
        {
            Templates.Register(location, build);
        }

        if (KeyOf(location) is { } key && !Templates.IsRegistered(key))
        {
            Templates.Register(key, build);
        }
    }

    /// <summary>The catalogue key of the entry at <paramref name="location"/>, or null.</summary>
    public static string? KeyOf(string location) =>
        EngineAssets.Catalog.Entries.FirstOrDefault(e => string.Equals(e.location, location, StringComparison.Ordinal))?.key;

    /// <summary>A world tile: a big coloured card with the world's name, a lock mark and the button that opens it.</summary>
    public static SceneObject BuildWorldTile(string name, Color colour)
    {
        var tile = SceneObject.CreateUi(name);
        var rect = tile.RectTransform!;
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.SizeDelta = new Vector2(400, 520);
        var layout = tile.AddComponent<LayoutElement>();
        layout.PreferredWidth = 400;
        layout.PreferredHeight = 520;
        tile.AddComponent<Image>().Color = colour;
        var widget = tile.AddComponent<WorldWidget>();
        widget.SelectButton = TapButton(tile, TapSound);
        var art = Child("Artwork", rect, new Vector2(0, 50), new Vector2(350, 350));
        art.Object.AddComponent<Image>().Color = Color.Lerp(colour, Color.White, 0.35f);
        widget.Background = art.Object;
        widget.WorldName = Label(rect, "Name", string.Empty, 60, new Vector2(0, -195), new Vector2(370, 100));
        widget.Lock = Veil(rect).Object;
        return tile;
    }

    private static SceneObject BuildWorldSelection()
    {
        var (root, content) = ScreenRoot("WorldSelectionScreen", s_Cream);
        var screen = root.AddComponent<WorldSelectionScreen>();
        screen.CanvasGroup = root.GetComponent<CanvasGroup>();
        screen.BackgroundParent = Fill(SceneObject.CreateUi("Background", content).RectTransform!);
        var list = Fill(SceneObject.CreateUi("Worlds", content).RectTransform!);
        list.Object.AddComponent<ClipRect>();
        var scroll = list.Object.AddComponent<ScrollView>();
        scroll.Vertical = false;
        var tiles = SceneObject.CreateUi("Content", list).RectTransform!;
        tiles.AnchorMin = new Vector2(0, 0);
        tiles.AnchorMax = new Vector2(0, 1);
        tiles.Pivot = new Vector2(0, 0.5f);
        tiles.SizeDelta = Vector2.Zero;
        var row = tiles.Object.AddComponent<HorizontalLayout>();
        row.Spacing = 70;
        row.ChildAlignment = TextAlignment.MiddleLeft;
        row.Padding = new Padding(0, 120, 0, 0);
        tiles.Object.AddComponent<SizeFitter>().HorizontalFit = FitMode.PreferredSize;
        scroll.Content = tiles;
        var spacer = SceneObject.CreateUi("Placeholder", tiles).RectTransform!;
        spacer.Object.AddComponent<LayoutElement>();
        screen.PlaceholderOffset = spacer;
        screen.WorldWidgetsContainer = tiles;
        screen.WorldScrollRect = scroll;
        screen.CloseButton = CloseButton(content);
        return root;
    }

    private static SceneObject BuildLevelSelection()
    {
        var (root, content) = ScreenRoot("LevelSelectionScreen", s_Cream);
        var screen = root.AddComponent<LevelSelectionScreen>();
        screen.CanvasGroup = root.GetComponent<CanvasGroup>();
        screen.BackgroundParent = Fill(SceneObject.CreateUi("Background", content).RectTransform!);
        var list = Fill(SceneObject.CreateUi("Levels", content).RectTransform!);
        list.OffsetMin = new Vector2(230, 40);
        list.OffsetMax = new Vector2(-40, -40);
        list.Object.AddComponent<ClipRect>();
        var scroll = list.Object.AddComponent<ScrollView>();
        scroll.Vertical = false;

        // Two rows that grow to the right, so a narrow window scrolls the tiles instead of cutting them off.
        var tiles = SceneObject.CreateUi("Content", list).RectTransform!;
        tiles.AnchorMin = new Vector2(0, 0);
        tiles.AnchorMax = new Vector2(0, 1);
        tiles.Pivot = new Vector2(0, 0.5f);
        tiles.SizeDelta = Vector2.Zero;
        var grid = tiles.Object.AddComponent<GridLayout>();
        grid.CellSize = new Vector2(220, 220);
        grid.Spacing = new Vector2(30, 30);
        grid.Constraint = GridConstraint.FixedRowCount;
        grid.ConstraintCount = 2;
        grid.ChildAlignment = TextAlignment.MiddleLeft;
        tiles.Object.AddComponent<SizeFitter>().HorizontalFit = FitMode.PreferredSize;
        scroll.Content = tiles;
        screen.ScrollContent = tiles;
        var widgets = new WorldLevelWidget[LevelTileCount];
        for (var i = 0; i < widgets.Length; i++)
        {
            widgets[i] = BuildLevelTile(tiles, "Level");
        }

        screen.LevelWidgets = widgets;
        screen.CloseButton = CloseButton(content);
        var fade = Fill(SceneObject.CreateUi("Fade", content).RectTransform!);
        fade.Object.AddComponent<Image>().Color = new Color(0.05f, 0.06f, 0.12f, 1f);
        screen.FadeScreen = fade.Object.AddComponent<CanvasGroup>();
        fade.Object.SetActive(false);
        return root;
    }

    private static SceneObject BuildWorldOffer()
    {
        var (root, content) = ScreenRoot("WorldOfferScreen", new Color(0.05f, 0.06f, 0.12f, 0.55f));
        var screen = root.AddComponent<WorldOfferScreen>();
        screen.CanvasGroup = root.GetComponent<CanvasGroup>();
        screen.IsTransparentScreen = true;
        var panel = Child("Panel", content, Vector2.Zero, new Vector2(1100, 660));
        panel.Object.AddComponent<Image>().Color = s_Cream;
        var world = Child("World", panel, new Vector2(-230, 50), new Vector2(340, 440));
        screen.WorldWidgetParent = world.Object;
        screen.WorldWidgetTemplate = Fill(SceneObject.CreateUi("Anchor", world).RectTransform!).Object;
        var level = Child("Level", panel, new Vector2(270, 60), new Vector2(220, 220));
        screen.LevelWidgetParent = level.Object;
        var tile = BuildLevelTile(level, "LevelTile");
        Fill(tile.Object.RectTransform!);
        screen.LevelWidget = tile;
        var watch = Child("WatchAd", panel, new Vector2(0, -250), new Vector2(460, 130));
        watch.Object.AddComponent<Image>().Color = s_Leaf;
        screen.WatchAdButton = TapButton(watch.Object, WhooshSound);
        Fill(Label(watch, "Label", "Watch ▶", 72, Vector2.Zero, Vector2.Zero).Rectangle);
        screen.CloseButton = CloseButton(panel);
        return root;
    }

    private static SceneObject BuildLevelFinished()
    {
        var (root, content) = ScreenRoot("LevelFinishedScreen", new Color(0.05f, 0.06f, 0.12f, 0.45f));
        var screen = root.AddComponent<LevelFinishedScreen>();
        screen.CanvasGroup = root.GetComponent<CanvasGroup>();
        screen.IsTransparentScreen = true;
        var panel = Child("Panel", content, Vector2.Zero, new Vector2(900, 580));
        panel.Object.AddComponent<Image>().Color = s_Cream;
        for (var i = 0; i < 3; i++)
        {
            Child("Star", panel, new Vector2(-180 + (180 * i), 160 + (i == 1 ? 25 : 0)), new Vector2(130, 130)).Object.AddComponent<Image>().Color = s_Sun;
        }

        var cheer = panel.Object.AddComponent<SoundPlayer>();
        cheer.PlayOnEvent = PlayOnAction.OnEnable;
        cheer.Action = new AudioActionSettingsId(SuccessSound);
        screen.LevelText = Label(panel, "Text", string.Empty, 88, new Vector2(0, -15), new Vector2(820, 150));
        screen.LevelText.Bold = true;
        var next = Child("Continue", panel, new Vector2(0, -195), new Vector2(420, 130));
        next.Object.AddComponent<Image>().Color = s_Leaf;
        screen.ContinueButton = TapButton(next.Object, PopSound);
        Fill(Label(next, "Label", "OK ▶", 72, Vector2.Zero, Vector2.Zero).Rectangle);
        screen.WinTexts =
        [
            Term("LevelFinished/Win1", "Well done!"),
            Term("LevelFinished/Win2", "Great job!"),
            Term("LevelFinished/Win3", "You did it!"),
            Term("LevelFinished/Win4", "Super!"),
        ];
        return root;
    }

    private static WorldLevelWidget BuildLevelTile(Transform parent, string name)
    {
        var rect = SceneObject.CreateUi(name, parent).RectTransform!;
        rect.SizeDelta = new Vector2(220, 220);
        rect.Object.AddComponent<Image>().Color = Color.White;
        var tile = rect.Object.AddComponent<WorldLevelWidget>();
        tile.SelectButton = TapButton(rect.Object, PopSound);
        var icon = Child("Icon", rect, new Vector2(0, 18), new Vector2(156, 156));
        tile.LevelImage = icon.Object.AddComponent<Image>();
        tile.LevelImage.PreserveAspect = true;
        var coloring = Child("Coloring", rect, new Vector2(0, 18), new Vector2(156, 156));
        tile.ColoringRectTransform = coloring;
        tile.ColoringPaintedImage = Child("Painting", coloring, Vector2.Zero, new Vector2(156, 156)).Object.AddComponent<Image>();
        tile.ColoringOutlineImage = Child("Outline", coloring, Vector2.Zero, new Vector2(142, 142)).Object.AddComponent<Image>();
        tile.ColoringOutlineImage.PreserveAspect = true;
        tile.LevelName = Label(rect, "Name", string.Empty, 44, new Vector2(-74, 78), new Vector2(70, 62));
        var stars = Child("Stars", rect, new Vector2(0, -84), new Vector2(200, 50));
        tile.StarsObject = stars.Object;
        var marks = new SceneObject[3];
        for (var i = 0; i < marks.Length; i++)
        {
            var slot = Child("Slot", stars, new Vector2(-64 + (64 * i), 0), new Vector2(50, 50));
            slot.Object.AddComponent<Image>().Color = s_Slot;
            var star = Fill(SceneObject.CreateUi("Star", slot).RectTransform!);
            star.Object.AddComponent<Image>().Color = s_Sun;
            marks[i] = star.Object;
        }

        tile.CompletedStars = marks;
        tile.LockedObject = Veil(rect).Object;
        return tile;
    }

    /// <summary>
    /// A button that plays its sound on every click (silent where no sound system runs). The button comes first so it
    /// takes the pointer; the sound is a persistent listener, which copies keep and the screens' clean-ups leave alone.
    /// </summary>
    private static Button TapButton(SceneObject obj, int sound)
    {
        var button = obj.AddComponent<Button>();
        var player = obj.AddComponent<SoundPlayer>();
        player.PlayOnEvent = PlayOnAction.CustomEvent;
        player.Action = new AudioActionSettingsId(sound);
        button.Clicked.AddPersistentListener(player.Play);
        return button;
    }

    private static (SceneObject Root, RectangleTransform Content) ScreenRoot(string name, Color backdrop)
    {
        var root = SceneObject.CreateUi(name);
        Fill(root.RectTransform!);
        root.AddComponent<CanvasGroup>();
        root.AddComponent<Image>().Color = backdrop;
        var content = Fill(SceneObject.CreateUi("Content", root.Transform).RectTransform!);
        return (root, content);
    }

    private static Button CloseButton(Transform parent)
    {
        var rect = SceneObject.CreateUi("Close", parent).RectTransform!;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
        rect.SizeDelta = new Vector2(170, 170);
        rect.AnchoredPosition = new Vector2(120, -120);
        rect.Object.AddComponent<Image>().Color = s_Berry;
        Fill(Label(rect, "Label", "X", 96, Vector2.Zero, Vector2.Zero).Rectangle);
        return TapButton(rect.Object, TapSound);
    }

    // A soft veil with a lock mark, over a tile that cannot be opened yet.
    private static RectangleTransform Veil(RectangleTransform parent)
    {
        var veil = Fill(SceneObject.CreateUi("Lock", parent).RectTransform!);
        var image = veil.Object.AddComponent<Image>();
        image.Color = new Color(0.2f, 0.2f, 0.3f, 0.45f);
        image.RaycastTarget = false;
        var mark = Child("Mark", veil, Vector2.Zero, new Vector2(120, 150));
        mark.Object.AddComponent<Image>().Color = s_Sun;
        mark.Object.GetComponent<Image>()!.RaycastTarget = false;
        veil.Object.SetActive(false);
        return veil;
    }

    private static RectangleTransform Child(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var rect = SceneObject.CreateUi(name, parent).RectTransform!;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect;
    }

    private static UiText Label(Transform parent, string name, string value, int size, Vector2 position, Vector2 box)
    {
        var text = Child(name, parent, position, box).Object.AddComponent<UiText>();
        text.Value = value;
        text.FontSize = size;
        text.Color = s_Ink;
        text.Alignment = TextAlignment.MiddleCenter;
        text.AutoSize = true;
        text.MinSize = 20;
        text.MaxSize = size;
        text.RaycastTarget = false;
        return text;
    }

    private static RectangleTransform Fill(RectangleTransform rect)
    {
        rect.SetFillParent();
        return rect;
    }

    private static LocalizedTermId Term(string term, string defaultText)
    {
        var id = new LocalizedTermId(term);
        id.SetDefaultValue(defaultText);
        return id;
    }
}
