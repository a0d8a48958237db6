using _App.Hub.Games.Shared.UI;
using Quillmar.Engine;
using Quillmar.Engine.Animation;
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
/// The world games' four shared screens and their tiles, built in code from the shared art. Each screen template is
/// registered under the catalogue key of its "Templates/Screens/…" entry, which the screen table names; a world
/// game's tile templates can be built with <see cref="BuildWorldTile"/>.
/// </summary>
public static class MetaGameTemplates
{
    public const string WorldSelectionLocation = "Templates/Screens/WorldSelectionScreen";
    public const string LevelSelectionLocation = "Templates/Screens/LevelSelectionScreen";
    public const string WorldOfferLocation = "Templates/Screens/WorldOfferScreen";
    public const string LevelFinishedLocation = "Templates/Screens/LevelFinishedScreen";

    /// <summary>The size a world tile is made for, in the canvas's units.</summary>
    public static readonly Vector2 WorldTileSize = new(400, 520);

    /// <summary>The narrowest the world list draws a world tile before it lets the list scroll instead.</summary>
    public const float SmallestWorldTile = 250f;

    /// <summary>Level tiles on the level list; a world with more levels shows its first ones.</summary>
    public const int LevelTileCount = 8;

    // Sound actions of the shipped "Music" settings.
    private const int TapSound = 0;
    private const int PopSound = 1;
    private const int SuccessSound = 2;
    private const int WhooshSound = 5;

    private const string Icons = "Art/Shared/Icons/";
    private const string Buttons = "Art/Shared/Buttons/";
    private const string Panel = "Art/Shared/Panels/Panel";

    private static readonly Color s_Dim = new(0.05f, 0.07f, 0.15f, 0.55f);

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

    /// <summary>
    /// Registers a code-built template under its location and the catalogue key of every entry at that location: a
    /// catalogue entry of a template is read by its key. The hub's own templates register the same way.
    /// </summary>
    public static void RegisterCatalogued(string location, Func<SceneObject> build)
    {
        ArgumentNullException.ThrowIfNull(location);
        ArgumentNullException.ThrowIfNull(build);
        foreach (var key in EngineAssets.Catalog.Entries.Where(e => e.location == location).Select(e => e.key).Append(location))
        {
            if (!Templates.IsRegistered(key))
            {
                Templates.Register(key, build);
            }
        }
    }

    /// <summary>The catalogue key of the entry at <paramref name="location"/>, or null.</summary>
    public static string? KeyOf(string location) =>
        EngineAssets.Catalog.Entries.FirstOrDefault(e => string.Equals(e.location, location, StringComparison.Ordinal))?.key;

    /// <summary>
    /// Registers a world game's backdrop ("{prefix}GameBackground") and each world's tile and background
    /// ("{prefix}World1/Tile", …) from its pictures under <paramref name="art"/>, one colour a world.
    /// </summary>
    public static void RegisterWorldArt(string prefix, string art, IReadOnlyList<Color> worldColours)
    {
        ArgumentNullException.ThrowIfNull(worldColours);
        RegisterCatalogued(prefix + "GameBackground", () => Backdrop("GameBackground", art + "GameBackground"));
        for (var w = 1; w <= worldColours.Count; w++)
        {
            var world = $"World{w}";
            var colour = worldColours[w - 1];
            RegisterCatalogued($"{prefix}{world}/Tile", () => BuildWorldTile(world + "Tile", $"{art}{world}/Tile", colour));
            RegisterCatalogued($"{prefix}{world}/Background", () => Backdrop(world + "Background", $"{art}{world}/Background"));
        }
    }

    /// <summary>A picture covering its parent at its own shape, under everything and never taking taps.</summary>
    public static SceneObject Backdrop(string name, string art) => Backdrop(name, null, art).Object;

    /// <summary>A backdrop under <paramref name="parent"/>: its picture covers the window at the picture's shape, cut at the edges.</summary>
    public static RectangleTransform Backdrop(string name, Transform? parent, string art)
    {
        var rect = HubUi.Fill(name, parent);
        var image = HubUi.Picture(HubUi.Fill("Picture", rect), art);
        image.PreserveAspect = false;
        image.RaycastTarget = false;
        rect.Object.AddComponent<CoverFit>();
        // The whole window, also where the screen's holder ends above the banner's strip.
        rect.Object.AddComponent<CoverWindow>();
        return rect;
    }

    /// <summary>
    /// A world tile: a big card with the world's picture and name, a lock mark and the button that opens it. It is made
    /// <see cref="WorldTileSize"/> and keeps its look at any size it is drawn (the world list draws it smaller to show
    /// every world; the offer stretches it over its own area).
    /// </summary>
    public static SceneObject BuildWorldTile(string name, string? art, Color colour)
    {
        var rect = HubUi.Place(name, null, Vector2.Zero, WorldTileSize);
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        var layout = rect.Object.AddComponent<LayoutElement>();
        layout.PreferredWidth = WorldTileSize.x;
        layout.PreferredHeight = WorldTileSize.y;
        Sliced(HubUi.Picture(rect, Panel, colour));
        var widget = rect.Object.AddComponent<WorldWidget>();
        widget.SelectButton = Sounding(rect.Object.AddComponent<Button>(), TapSound);
        var artwork = HubUi.Picture(HubUi.PlaceShare("Artwork", rect, new Vector2(0, 50), new Vector2(350, 350), WorldTileSize), art);
        artwork.RaycastTarget = false;
        widget.Background = artwork.Object;
        widget.WorldName = Caption(HubUi.PlaceShare("Name", rect, new Vector2(0, -195), new Vector2(370, 100), WorldTileSize), 60);
        widget.Lock = Veil(rect).Object;
        return rect.Object;
    }

    private static SceneObject BuildWorldSelection()
    {
        var (root, screen) = ScreenRoot<WorldSelectionScreen>("WorldSelectionScreen", transparent: false);
        screen.BackgroundParent = HubUi.Fill("Background", root.Transform);
        var list = HubUi.Fill("Worlds", root.Transform);
        list.Object.AddComponent<ClipRect>();
        var scroll = list.Object.AddComponent<ScrollView>();
        scroll.Vertical = false;
        var tiles = GrowingRight("Content", list);
        var row = tiles.Object.AddComponent<HorizontalLayout>();
        // Tiles keep the size they are drawn for instead of stretching to the window's height.
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = false;
        row.Spacing = 40;
        row.ChildAlignment = TextAlignment.MiddleLeft;
        row.Padding = new Padding(0, 40, 0, 0);
        scroll.Content = tiles;
        var spacer = SceneObject.CreateUi("Placeholder", tiles).RectTransform!;
        spacer.Object.AddComponent<LayoutElement>();
        screen.PlaceholderOffset = spacer;
        screen.WorldWidgetsContainer = tiles;
        screen.WorldScrollRect = scroll;
        screen.CloseButton = CloseButton(root.Transform, new Vector2(110, -110), new Vector2(0, 1));
        return root;
    }

    private static SceneObject BuildLevelSelection()
    {
        var (root, screen) = ScreenRoot<LevelSelectionScreen>("LevelSelectionScreen", transparent: false);
        screen.BackgroundParent = HubUi.Fill("Background", root.Transform);
        var list = HubUi.Fill("Levels", root.Transform);
        list.OffsetMin = new Vector2(230, 40);
        list.OffsetMax = new Vector2(-40, -40);
        list.Object.AddComponent<ClipRect>();
        var scroll = list.Object.AddComponent<ScrollView>();
        scroll.Vertical = false;

        // Two rows that grow to the right, so a narrow window scrolls the tiles instead of cutting them off.
        var tiles = GrowingRight("Content", list);
        var grid = tiles.Object.AddComponent<GridLayout>();
        grid.CellSize = new Vector2(220, 220);
        grid.Spacing = new Vector2(30, 30);
        grid.Constraint = GridConstraint.FixedRowCount;
        grid.ConstraintCount = 2;
        grid.ChildAlignment = TextAlignment.MiddleLeft;
        scroll.Content = tiles;
        screen.ScrollContent = tiles;
        var widgets = new WorldLevelWidget[LevelTileCount];
        for (var i = 0; i < widgets.Length; i++)
        {
            widgets[i] = BuildLevelTile(tiles, "Level");
        }

        screen.LevelWidgets = widgets;
        screen.CloseButton = CloseButton(root.Transform, new Vector2(110, -110), new Vector2(0, 1));
        var fade = HubUi.Fill("Fade", root.Transform);
        HubUi.Picture(fade, null, new Color(0.05f, 0.06f, 0.12f, 1f));
        screen.FadeScreen = fade.Object.AddComponent<CanvasGroup>();
        fade.Object.SetActive(false);
        return root;
    }

    private static SceneObject BuildWorldOffer()
    {
        var (root, screen) = ScreenRoot<WorldOfferScreen>("WorldOfferScreen", transparent: true);
        var panel = DimmedPanel(root, new Vector2(1100, 660));
        // The world's tile at the size it is drawn for; the level and the button beside it.
        var world = HubUi.Place("World", panel, new Vector2(-220, 0), new Vector2(400, 520));
        screen.WorldWidgetParent = world.Object;
        screen.WorldWidgetTemplate = HubUi.Fill("Anchor", world).Object;
        var level = HubUi.Place("Level", panel, new Vector2(250, 110), new Vector2(220, 220));
        screen.LevelWidgetParent = level.Object;
        var tile = BuildLevelTile(level, "LevelTile");
        tile.Object.RectTransform!.SetFillParent();
        screen.LevelWidget = tile;
        // Without a level to win, an unlocking lock stands above the button in the level's place.
        var mark = HubUi.Place("NoLevel", panel, new Vector2(250, 100), new Vector2(200, 200));
        HubUi.Picture(mark, Icons + "Lock").RaycastTarget = false;
        mark.Object.SetActive(false);
        screen.NoLevelMark = mark.Object;
        var watch = HubUi.BigButton("WatchAd", panel, Buttons + "ButtonGreen", new Vector2(250, -160), new Vector2(300, 130));
        HubUi.Picture(HubUi.Place("Icon", watch.Transform, Vector2.Zero, new Vector2(100, 100)), Icons + "WatchVideo").RaycastTarget = false;
        screen.WatchAdButton = Sounding(watch, WhooshSound);
        // Top right of the panel, clear of the level list's own close button under it.
        screen.CloseButton = CloseButton(panel, new Vector2(-60, -60), new Vector2(1, 1));
        return root;
    }

    private static SceneObject BuildLevelFinished()
    {
        var (root, screen) = ScreenRoot<LevelFinishedScreen>("LevelFinishedScreen", transparent: true);
        var panel = DimmedPanel(root, new Vector2(900, 580));
        for (var i = 0; i < 3; i++)
        {
            HubUi.Picture(HubUi.Place("Star", panel, new Vector2(-180 + (180 * i), 160 + (i == 1 ? 25 : 0)), new Vector2(130, 130)), Icons + "StarFull").RaycastTarget = false;
        }

        var cheer = panel.Object.AddComponent<SoundPlayer>();
        cheer.PlayOnEvent = PlayOnAction.OnEnable;
        cheer.Action = new AudioActionSettingsId(SuccessSound);
        screen.LevelText = Caption(panel, "Text", 88, new Vector2(0, -15), new Vector2(820, 150));
        var next = HubUi.BigButton("Continue", panel, Buttons + "ButtonGreen", new Vector2(0, -195), new Vector2(300, 130));
        HubUi.Picture(HubUi.Place("Icon", next.Transform, Vector2.Zero, new Vector2(100, 100)), Icons + "Ok").RaycastTarget = false;
        screen.ContinueButton = Sounding(next, PopSound);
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
        var rect = HubUi.Place(name, parent, Vector2.Zero, new Vector2(220, 220));
        HubUi.Picture(rect, Panel).PreserveAspect = false;
        var tile = rect.Object.AddComponent<WorldLevelWidget>();
        tile.SelectButton = Sounding(rect.Object.AddComponent<Button>(), PopSound);
        tile.LevelImage = HubUi.Picture(HubUi.Place("Icon", rect, new Vector2(0, 18), new Vector2(156, 156)), null);
        tile.LevelImage.PreserveAspect = true;
        // The page (no star row under it) sits inside the card's frame, clear of its border.
        var coloring = HubUi.Place("Coloring", rect, new Vector2(0, -4), new Vector2(144, 144));
        tile.ColoringRectTransform = coloring;
        tile.ColoringPaintedImage = HubUi.Picture(HubUi.Place("Painting", coloring, Vector2.Zero, new Vector2(144, 144)), null);
        tile.ColoringOutlineImage = HubUi.Picture(HubUi.Place("Outline", coloring, Vector2.Zero, new Vector2(131, 131)), null);
        tile.ColoringOutlineImage.PreserveAspect = true;
        tile.LevelName = Caption(rect, "Name", 44, new Vector2(-74, 78), new Vector2(70, 62));
        var stars = HubUi.Place("Stars", rect, new Vector2(0, -84), new Vector2(200, 50));
        tile.StarsObject = stars.Object;
        var marks = new SceneObject[3];
        for (var i = 0; i < marks.Length; i++)
        {
            var slot = HubUi.Place("Slot", stars, new Vector2(-64 + (64 * i), 0), new Vector2(50, 50));
            HubUi.Picture(slot, Icons + "StarEmpty").RaycastTarget = false;
            var star = HubUi.Fill("Star", slot);
            HubUi.Picture(star, Icons + "StarFull").RaycastTarget = false;
            marks[i] = star.Object;
        }

        tile.CompletedStars = marks;
        tile.LockedObject = Veil(rect).Object;
        return tile;
    }

    private static (SceneObject Root, T Screen) ScreenRoot<T>(string name, bool transparent)
        where T : Quillmar.Framework.Screens.Screen, new()
    {
        var root = HubUi.Fill(name, null).Object;
        var screen = root.AddComponent<T>();
        screen.CanvasGroup = root.AddComponent<CanvasGroup>();
        screen.IsTransparentScreen = transparent;
        if (!transparent)
        {
            HubUi.Picture(HubUi.Fill("Backdrop", root.Transform), null, HubUi.Cream);
        }

        return (root, screen);
    }

    private static RectangleTransform DimmedPanel(SceneObject root, Vector2 size)
    {
        HubUi.Picture(HubUi.Fill("Dim", root.Transform), null, s_Dim);
        var panel = HubUi.Place("Panel", root.Transform, Vector2.Zero, size);
        Sliced(HubUi.Picture(panel, Panel));
        return panel;
    }

    // A panel keeps its corners and outline at their drawn size however large it is stretched.
    private static void Sliced(Image image)
    {
        image.PreserveAspect = false;
        image.Type = ImageType.Sliced;
    }

    /// <summary>A content rectangle anchored on the left that its layout widens, for a list that scrolls sideways.</summary>
    public static RectangleTransform GrowingRight(string name, Transform parent)
    {
        var rect = SceneObject.CreateUi(name, parent).RectTransform!;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(0, 1);
        rect.Pivot = new Vector2(0, 0.5f);
        rect.SizeDelta = Vector2.Zero;
        rect.Object.AddComponent<SizeFitter>().HorizontalFit = FitMode.PreferredSize;
        return rect;
    }

    private static Button CloseButton(Transform parent, Vector2 position, Vector2 anchor)
    {
        var close = HubUi.BigButton("Close", parent, Icons + "Close", position, new Vector2(150, 150), anchor: anchor);
        return Sounding(close, TapSound);
    }

    /// <summary>
    /// Gives a button a sound of its own on every click beside the tap every press makes (silent where no sound system
    /// runs): a persistent listener, which copies keep and the screens' clean-ups leave alone. The tap sound itself
    /// needs nothing: every button answers its press with it.
    /// </summary>
    public static Button Sounding(Button button, int sound)
    {
        ArgumentNullException.ThrowIfNull(button);
        if (sound == TapSound)
        {
            return button;
        }

        var player = button.Object.AddComponent<SoundPlayer>();
        player.PlayOnEvent = PlayOnAction.CustomEvent;
        player.Action = new AudioActionSettingsId(sound);
        button.Clicked.AddPersistentListener(player.Play);
        return button;
    }

    // A soft veil with a lock mark, over a tile that cannot be opened yet.
    private static RectangleTransform Veil(RectangleTransform parent)
    {
        var veil = HubUi.Fill("Lock", parent);
        HubUi.Picture(veil, null, new Color(0.2f, 0.2f, 0.3f, 0.45f)).RaycastTarget = false;
        HubUi.Picture(HubUi.Place("Mark", veil, Vector2.Zero, new Vector2(110, 110)), Icons + "Lock").RaycastTarget = false;
        veil.Object.SetActive(false);
        return veil;
    }

    private static UiText Caption(Transform parent, string name, int size, Vector2 position, Vector2 box) =>
        Caption(HubUi.Place(name, parent, position, box), size);

    // A text that shrinks to fit its box, down to 20.
    private static UiText Caption(RectangleTransform box, int size)
    {
        var text = HubUi.Label(box, "Text", string.Empty, size);
        text.AutoSize = true;
        text.MinSize = 20;
        text.MaxSize = size;
        return text;
    }

    private static LocalizedTermId Term(string term, string defaultText)
    {
        var id = new LocalizedTermId(term);
        id.SetDefaultValue(defaultText);
        return id;
    }
}
