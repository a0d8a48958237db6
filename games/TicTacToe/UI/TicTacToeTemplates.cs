/*
 * Builds the tic-tac-toe scene and its screens from nested rectangles, pictures and components,
 * with no stored layout to load. Register hands over builder methods rather than built objects. A
 * screen builder starts with ScreenRoot, which makes the root object and its screen component,
 * then adds children through the small helpers below and writes the resulting components into the
 * screen's fields. Those assignments are the wiring, so a part that is built but not assigned is
 * out of the screen's direct reach. Repeated parts such as cells, markers, tiles and difficulty
 * buttons are built once as inactive templates. Sibling order matters, because later children lie
 * over earlier ones.
 */
using _App.Games.TicTacToe.Game;
using _App.Games.TicTacToe.UI.Screens;
using _App.Games.TicTacToe.UI.Utils;
using _App.Games.TicTacToe.UI.Widgets;
using _App.Hub.Games.Shared.UI;
using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Particles;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.Text;
using Quillmar.Engine.UI;
using Quillmar.Framework.Screens;
using Quillmar.Framework.Visuals.DynamicMaterial;

namespace _App.Games.TicTacToe.UI;

/// <summary>
/// The tic-tac-toe scene and its screens, built in code. Screen templates register under their catalogue locations
/// (and the keys of those entries), which the game's screen table names.
/// </summary>
public static class TicTacToeTemplates
{
    public const string SceneName = "TicTacToe";
    /// <summary>
    /// Ends in a slash because the names are appended directly: the game screen's location comes
    /// out as "Templates/TicTacToe/Screens/Game". Changing the prefix moves all the locations built
    /// on it at once.
    /// </summary>
    public const string Prefix = "Templates/TicTacToe/Screens/";
    public const string MainMenu = Prefix + "MainMenu";
    public const string BoardChoice = Prefix + "BoardConfigSelection";
    public const string DifficultyChoice = Prefix + "DifficultySelection";
    public const string Game = Prefix + "Game";
    public const string Popup = Prefix + "GameOverPopup";

    /// <summary>The widest board the settings may offer; the board choice has one preview per board up to it.</summary>
    public const int PreviewCount = 3;

    private const string Art = "Art/TicTacToe/";
    private const string Buttons = "Art/Shared/Buttons/";
    private const string Icons = "Art/Shared/Icons/";
    /// <summary>
    /// An alpha of 0.55 lets a little under half of the picture behind show through; the popup lays
    /// this colour over the screen beneath it.
    /// </summary>
    private static readonly Color s_Dim = new(0.05f, 0.07f, 0.15f, 0.55f);

    /// <summary>Registers the scene and the screen templates not yet registered with this host.</summary>
    public static void Register()
    {
        Add(MainMenu, BuildMainMenu);
        Add(BoardChoice, BuildBoardChoice);
        Add(DifficultyChoice, BuildDifficultyChoice);
        Add(Game, BuildGame);
        Add(Popup, BuildPopup);
        // The registry is asked first, so calling Register again does not register the scene name
        // twice. The Add calls above have no such check at this level and run on each call.
        if (!Scenes.IsRegistered(SceneName))
        {
            Scenes.Register(SceneName, BuildScene);
        }
    }

    private static void Add(string location, Func<SceneObject> build) =>
        Common.Games.Scripts.Gui.MetaGameTemplates.RegisterCatalogued(location, build);

    /// <summary>
    /// GameCanvas makes the camera and the screen holder together. The scene component is added
    /// after them because it is given both references here.
    /// </summary>
    private static void BuildScene(SceneBuilder builder)
    {
        var (camera, holder) = Hub.Scripts.Gui.Scenes.HubScenes.GameCanvas<TicTacToeScreenHolder>(builder, "TicTacToe Camera");
        var root = builder.Add<TicTacToeGameScene>("TicTacToeGameScene");
        root.m_Camera = camera;
        root.m_TicTacToeScreenHolder = holder;
    }

    /// <summary>
    /// Returns the root for parenting and the typed screen for wiring, so a builder need not look
    /// the component up again. An opaque screen gets its backdrop here, before the builder adds
    /// anything, which keeps it behind the content. A transparent screen gets none and must bring
    /// its own shade if it wants one.
    /// </summary>
    private static (SceneObject Root, T Screen) ScreenRoot<T>(string name, bool transparent)
        where T : Screen, new()
    {
        var root = HubUi.Fill(name, null).Object;
        var screen = root.AddComponent<T>();
        screen.CanvasGroup = root.AddComponent<CanvasGroup>();
        screen.IsTransparentScreen = transparent;
        if (!transparent)
        {
            // The menus' own backdrop, covering the window at its shape; never the loading screen's scenery.
            _App.Games.Common.Games.Scripts.Gui.MetaGameTemplates.Backdrop("Background", root.Transform, _App.Hub.Scripts.Gui.HubTemplates.MenuBackdrop);
        }

        return (root, screen);
    }

    /// <summary>A big nine-sliced picture button (its press answers with the tap sound and a squash, as every button's).</summary>
    private static Button Tappable(string name, Transform parent, string art, Vector2 position, Vector2 size, Vector2? anchor = null)
    {
        // BigButton has to put an Image on the button's own object: it is fetched next without a
        // null check, and a missing one would throw.
        var button = HubUi.BigButton(name, parent, art, position, size, null, anchor);
        // The shipped buttons are nine-sliced: their rims keep their thickness at any size.
        button.Object.GetComponent<Image>()!.Type = ImageType.Sliced;
        return button;
    }

    /// <summary>A round coloured button with an icon on it.</summary>
    private static Button IconButton(string name, Transform parent, string colour, string icon, Vector2 position, Vector2? anchor = null)
    {
        var button = Tappable(name, parent, Buttons + colour, position, new Vector2(200, 130), anchor);
        // The icon is taken out of hit testing, so a tap on it lands on the button's own picture
        // underneath.
        HubUi.Picture(HubUi.Place("Icon", button.Transform, Vector2.Zero, new Vector2(90, 90)), Icons + icon).RaycastTarget = false;
        return button;
    }

    /// <summary>
    /// Anchored to the top left corner, so the offsets run right and down from it. With a centred
    /// pivot, the 200 by 130 button at (120, -85) keeps 20 units clear of both edges: 120 - 100 and
    /// 85 - 65.
    /// </summary>
    private static Button BackButton(Transform parent) =>
        IconButton("Back", parent, "ButtonOrange", "Back", new Vector2(120, -85), new Vector2(0, 1));

    /// <summary>
    /// Hangs from the top middle at the same -85 as the back button, which puts the two on one
    /// line.
    /// </summary>
    private static void Title(Transform parent, string text) =>
        HubUi.Label(HubUi.Place("Title", parent, new Vector2(0, -85), new Vector2(760, 110), new Vector2(0.5f, 1f)), "Text", text, 72);

    private static SceneObject BuildMainMenu()
    {
        var (root, screen) = ScreenRoot<TicTacToeMainMenuScreen>("TicTacToeMainMenuScreen", transparent: false);
        Title(root.Transform, "Tic-tac-toe");
        screen.m_BackButton = BackButton(root.Transform);
        screen.m_SinglePlayerButton = ModeButton("SinglePlayer", root.Transform, "ButtonBlue", "ModeComputer", new Vector2(-250, -50));
        screen.m_LocalMultiPlayerButton = ModeButton("LocalMultiPlayer", root.Transform, "ButtonGreen", "ModeTwoPlayers", new Vector2(250, -50));
        return root;
    }

    /// <summary>
    /// The 340 picture leaves a 40 unit rim of the 420 button visible around it. Placed at -250 and
    /// 250, two such buttons stand 80 units apart.
    /// </summary>
    private static Button ModeButton(string name, Transform parent, string colour, string picture, Vector2 position)
    {
        var button = Tappable(name, parent, Buttons + colour, position, new Vector2(420, 420));
        HubUi.Picture(HubUi.Place("Picture", button.Transform, Vector2.Zero, new Vector2(340, 340)), Art + picture).RaycastTarget = false;
        return button;
    }

    private static SceneObject BuildBoardChoice()
    {
        var (root, screen) = ScreenRoot<BoardConfigSelectionScreen>("BoardConfigSelectionScreen", transparent: false);
        screen.m_BackButton = BackButton(root.Transform);
        // The width must hold all previews in one line: 3 cells of 340 and 2 gaps of 50 take 1120
        // of the 1140. Raising PreviewCount to 4 would need 1510, so the row has to grow with it.
        var row = HubUi.Place("Boards", root.Transform, new Vector2(0, -40), new Vector2(1140, 470));
        var grid = row.Object.AddComponent<GridLayout>();
        grid.CellSize = new Vector2(340, 450);
        grid.Spacing = new Vector2(50, 0);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = PreviewCount;
        grid.ChildAlignment = TextAlignment.MiddleCenter;
        var selector = row.Object.AddComponent<BoardConfigurationSelector>();
        selector.m_GridLayoutGroup = grid;
        // Preview parents its card to the row as it is created, so the array order, the child
        // order and the order in the grid are the same.
        selector.m_BoardConfigWidget = [.. Enumerable.Range(0, PreviewCount).Select(i => Preview(row, i))];
        screen.m_BoardConfigurationSelector = selector;
        return root;
    }

    /// <summary>
    /// The picture, button and widget share one rectangle, which makes the whole card the button.
    /// Its zero position is only a start, since the row's grid places it; its size equals the
    /// grid's cell size.
    /// </summary>
    private static BoardConfigWidget Preview(Transform parent, int index)
    {
        var rect = HubUi.Place("Board" + index, parent, Vector2.Zero, new Vector2(340, 450));
        HubUi.Picture(rect, "Art/Shared/Panels/Panel").PreserveAspect = false;
        var button = rect.Object.AddComponent<Button>();
        var widget = rect.Object.AddComponent<BoardConfigWidget>();
        widget.m_Button = button;
        widget.m_SymbolToWinXAnchor = 0.1f;

        var cells = HubUi.Place("Cells", rect, new Vector2(0, 45), new Vector2(280, 280));
        var grid = cells.Object.AddComponent<GridLayout>();
        grid.ChildAlignment = TextAlignment.MiddleCenter;
        widget.m_GridLayoutGroup = grid;
        // The template hangs on the card, not inside the grid's container, and is inactive, so it
        // neither shows nor takes up a cell of the preview.
        var cell = HubUi.Place("Cell", rect, Vector2.Zero, new Vector2(60, 60));
        HubUi.Picture(cell, Art + "Cell").RaycastTarget = false;
        cell.Object.SetActive(false);
        widget.m_CellTemplate = cell;

        widget.m_BoardSizeText = HubUi.Label(HubUi.Place("Size", rect, new Vector2(0, -118), new Vector2(300, 50)), "Text", string.Empty, 40);
        widget.m_SymbolsToWinWidget = SymbolsRow(rect, new Vector2(0, -165), new Vector2(300, 60));
        return widget;
    }

    /// <summary>
    /// Serves both the board previews and the score board. The marker template is parented beside
    /// the row rather than in it, so the layout does not count it, and the layout leaves child
    /// sizes alone.
    /// </summary>
    private static SymbolsToWinWidget SymbolsRow(Transform parent, Vector2 position, Vector2 size)
    {
        var row = HubUi.Place("SymbolsToWin", parent, position, size);
        var layout = row.Object.AddComponent<HorizontalLayout>();
        layout.ChildAlignment = TextAlignment.MiddleCenter;
        layout.ControlChildWidth = false;
        layout.ControlChildHeight = false;
        var widget = row.Object.AddComponent<SymbolsToWinWidget>();
        var marker = HubUi.Place("Marker", parent, Vector2.Zero, new Vector2(50, 50));
        HubUi.Picture(marker, Art + "SymbolsToWin").RaycastTarget = false;
        marker.Object.SetActive(false);
        widget.m_SymbolTemplate = marker;
        // Matches the 50 by 50 marker above; a caller that wants another size overwrites it after
        // this method returns, as the score board does.
        widget.m_SymbolSize = 50;
        return widget;
    }

    private static SceneObject BuildDifficultyChoice()
    {
        var (root, screen) = ScreenRoot<DifficultySelectionScreen>("DifficultySelectionScreen", transparent: false);
        screen.m_BackButton = BackButton(root.Transform);
        // Tall enough for three buttons made from the template: 3 times 150 plus 2 gaps of 20 is
        // 490 of the 520. A fourth would take 660.
        var column = HubUi.Place("Buttons", root.Transform, new Vector2(0, -40), new Vector2(560, 520));
        var layout = column.Object.AddComponent<VerticalLayout>();
        layout.Spacing = 20;
        layout.ChildAlignment = TextAlignment.MiddleCenter;
        layout.ControlChildWidth = false;
        layout.ControlChildHeight = false;
        screen.m_ButtonsLayout = column;

        // Kept under the root instead of the column, so the vertical layout holds only the buttons
        // made for it.
        var template = HubUi.Place("DifficultyButton", root.Transform, Vector2.Zero, new Vector2(540, 150));
        var face = HubUi.Picture(template, Buttons + "ButtonBlue");
        face.PreserveAspect = false;
        face.Type = ImageType.Sliced;
        var button = template.Object.AddComponent<Button>();
        var widget = template.Object.AddComponent<TicTacToeButton>();
        widget.m_Button = button;
        // Icon and text share the 540 wide face without touching: the icon spans -235 to -105 and
        // the text -100 to 240, measured from the middle.
        widget.m_Icon = HubUi.Picture(HubUi.Place("Icon", template, new Vector2(-170, 0), new Vector2(130, 130)), null);
        widget.m_Icon.RaycastTarget = false;
        widget.m_PostText = HubUi.Label(HubUi.Place("Text", template, new Vector2(70, 0), new Vector2(340, 110)), "Text", string.Empty, 56, Color.White);
        template.Object.SetActive(false);
        screen.m_ButtonTemplate = widget;
        // The order easy, medium, hard carries the meaning, as the array has no other key.
        screen.m_DifficultyIcons = [HubUi.Art(Art + "DifficultyEasy"), HubUi.Art(Art + "DifficultyMedium"), HubUi.Art(Art + "DifficultyHard")];
        return root;
    }

    private static SceneObject BuildGame()
    {
        var (root, screen) = ScreenRoot<TicTacToeGameScreen>("TicTacToeGameScreen", transparent: false);
        screen.m_BoardWidget = Board(root.Transform);
        screen.m_ScoreBoardWidget = ScoreBoard(root.Transform);
        screen.m_ButtonUndo = IconButton("Undo", root.Transform, "ButtonGreen", "Undo", new Vector2(430, -210));
        // Takes the very same spot as the undo button, so the two are meant to be shown in turn;
        // the screen starts with undo visible and this one inactive.
        screen.m_ButtonUnlock = IconButton("Unlock", root.Transform, "ButtonGrey", "Lock", new Vector2(430, -210));
        screen.m_ButtonUnlock.Object.SetActive(false);
        // Last, so it lies over the board while the board slides past it.
        screen.m_ButtonBack = BackButton(root.Transform);
        return root;
    }

    /// <summary>
    /// The panel is added first and the streak last, so the win line lies over the tiles and the
    /// tiles over the panel. The panel is 640 wide around a 600 board, leaving a rim of 20. The
    /// grid's column count is not set here, although its constraint depends on one.
    /// </summary>
    private static BoardWidget Board(Transform parent)
    {
        var rect = HubUi.Place("Board", parent, new Vector2(-100, -10), new Vector2(600, 600));
        var panel = HubUi.Picture(HubUi.Place("Panel", rect, Vector2.Zero, new Vector2(640, 640)), Art + "BoardPanel");
        panel.PreserveAspect = false;
        panel.RaycastTarget = false;
        var tiles = HubUi.Fill("Tiles", rect);
        var grid = tiles.Object.AddComponent<GridLayout>();
        grid.ChildAlignment = TextAlignment.MiddleCenter;
        grid.Constraint = GridConstraint.FixedColumnCount;
        var widget = rect.Object.AddComponent<BoardWidget>();
        widget.m_GridLayoutGroup = grid;
        widget.m_TileWidgetTemplate = Tile(rect);
        widget.m_StreakWidget = Streak(rect);
        return widget;
    }

    /// <summary>
    /// The face is inset by 6 on each side, so tiles laid edge to edge show a gap of 12 between
    /// faces. The X and O images cover the same area and neither is hidden here; the tile widget
    /// receives both.
    /// </summary>
    private static TileWidget Tile(Transform parent)
    {
        var rect = HubUi.Place("TileTemplate", parent, Vector2.Zero, new Vector2(200, 200));
        var background = HubUi.Fill("Face", rect);
        background.OffsetMin = new Vector2(6, 6);
        background.OffsetMax = new Vector2(-6, -6);
        // The face takes the taps for the tile's button.
        HubUi.Picture(background, Art + "Cell").PreserveAspect = false;
        var tile = rect.Object.AddComponent<TileWidget>();
        tile.m_Button = rect.Object.AddComponent<Button>();
        tile.m_ImageX = Symbol(rect, "X");
        tile.m_ImageO = Symbol(rect, "O");
        rect.Object.SetActive(false);
        return tile;
    }

    /// <summary>
    /// A positive minimum and a negative maximum offset shrink the rectangle inward: on a 200 tile,
    /// 18 per side leaves 164, which stays inside the face.
    /// </summary>
    private static Image Symbol(RectangleTransform tile, string symbol)
    {
        var rect = HubUi.Fill(symbol, tile);
        rect.OffsetMin = new Vector2(18, 18);
        rect.OffsetMax = new Vector2(-18, -18);
        var image = HubUi.Picture(rect, Art + symbol);
        image.RaycastTarget = false;
        return image;
    }

    private static StreakWidget Streak(Transform parent)
    {
        var holder = HubUi.Fill("WinLine", parent);
        var line = HubUi.Place("Line", holder, Vector2.Zero, new Vector2(10, 56));
        // With the pivot at the left middle, widening the line extends it to the right from its
        // start, and a rotation turns it about that start.
        line.Pivot = new Vector2(0f, 0.5f);
        var image = HubUi.Picture(line, Art + "WinLineBlue");
        image.PreserveAspect = false;
        image.Type = ImageType.Sliced;
        image.RaycastTarget = false;
        var renderer = holder.Object.AddComponent<CustomLineRenderer>();
        renderer.m_ScaleMode = CustomLineRenderer.ScaleMode.RECT_SIZE;
        renderer.m_SourceAlign = CustomLineRenderer.Align.LEFT;
        renderer.m_MaxWidth = false;
        renderer.m_Line = line;

        // Anchored to the line's right end, so the sparkles travel with the tip as the line grows.
        var tip = HubUi.Place("Sparkles", line, Vector2.Zero, new Vector2(10, 10), new Vector2(1f, 0.5f));
        var sparkles = tip.Object.AddComponent<ParticleEmitter>();
        sparkles.PlayOnBegin = false;
        sparkles.Texture = HubUi.Art(Art + "SparkleBlue")?.Texture;

        var changer = holder.Object.AddComponent<SpriteChanger>();
        // The order must follow SpriteChanger.SetType: sprites come first, then textures offset by
        // the number of images. With one image, entry 0 goes to the line and entry 1 supplies the
        // sparkles' texture. The orange set needs the same order.
        changer.m_BlueSprites = [HubUi.Art(Art + "WinLineBlue"), HubUi.Art(Art + "SparkleBlue")];
        changer.m_OrangeSprites = [HubUi.Art(Art + "WinLineOrange"), HubUi.Art(Art + "SparkleOrange")];
        changer.m_SpriteChanges = [image];
        changer.m_TextureChanges = [sparkles];

        var streak = holder.Object.AddComponent<StreakWidget>();
        streak.m_LineRender = renderer;
        streak.m_SpriteChanges = changer;
        streak.m_Sparkles = sparkles;
        // Only the line is switched off, which hides the sparkles under it too; the holder stays
        // active with the components that drive them.
        line.Object.SetActive(false);
        return streak;
    }

    private static ScoreBoardWidget ScoreBoard(Transform parent)
    {
        var rect = HubUi.Place("ScoreBoard", parent, new Vector2(430, 90), new Vector2(380, 340));
        var panel = HubUi.Picture(rect, "Art/Shared/Panels/Panel");
        panel.PreserveAspect = false;
        panel.RaycastTarget = false;
        var widget = rect.Object.AddComponent<ScoreBoardWidget>();
        // Pivots on the inner edges: the underline, pushed outward from an image's pivot by half its width, lies
        // under the image's middle.
        widget.m_PlayerImage = Avatar(rect, "Player", new Vector2(-50, 60), 1f);
        // The pivots put the avatars at -170 to -50 and 50 to 170, which leaves exactly the 100
        // units the score label takes between them.
        widget.m_OpponentImage = Avatar(rect, "Opponent", new Vector2(50, 60), 0f);
        widget.m_Score = HubUi.Label(HubUi.Place("Score", rect, new Vector2(0, 60), new Vector2(100, 90)), "Text", "0:0", 64);
        // Starts under the middle of the player's avatar: its pivot at -50 less half its width of
        // 60 gives -110.
        var underline = HubUi.Place("UnderGlow", rect, new Vector2(-110, -25), new Vector2(150, 26));
        var glow = HubUi.Picture(underline, Art + "Underline");
        glow.PreserveAspect = false;
        glow.Type = ImageType.Sliced;
        glow.RaycastTarget = false;
        var material = underline.Object.AddComponent<DynamicMaterial>();
        material.m_Image = glow;
        widget.m_UnderGlow = underline;
        widget.m_UnderlineDynamicMaterial = material;
        widget.m_SymbolsToWinWidget = SymbolsRow(rect, new Vector2(0, -100), new Vector2(340, 70));
        widget.m_SymbolsToWinWidget.m_SymbolSize = 48;
        widget.m_HumanAvatars = [HubUi.Art(Art + "AvatarChild1"), HubUi.Art(Art + "AvatarChild2")];
        widget.m_ComputerAvatar = HubUi.Art(Art + "AvatarComputer");
        return widget;
    }

    /// <summary>
    /// The position is that of the pivot, not of the centre, so pivotX decides to which side of it
    /// the picture extends. Both avatars start with the same picture.
    /// </summary>
    private static Image Avatar(Transform parent, string name, Vector2 position, float pivotX)
    {
        var rect = HubUi.Place(name, parent, position, new Vector2(120, 120));
        rect.Pivot = new Vector2(pivotX, 0.5f);
        var image = HubUi.Picture(rect, Art + "AvatarChild1");
        image.RaycastTarget = false;
        return image;
    }

    // Where the popup's sparkles come from; the popup gives the emitter its look.
    private static ParticleEmitter PopupSparkles(Transform panel) =>
        HubUi.Place("Sparkles", panel, new Vector2(0, 70), new Vector2(10, 10)).Object.AddComponent<ParticleEmitter>();

    private static SceneObject BuildPopup()
    {
        var (root, screen) = ScreenRoot<GameOverPopup>("GameOverPopup", transparent: true);
        // Added before the panel so that it shades the screen behind but not the popup's own
        // content.
        HubUi.Picture(HubUi.Fill("Dim", root.Transform), null, s_Dim);
        var panel = HubUi.Place("Panel", root.Transform, Vector2.Zero, new Vector2(680, 520));
        HubUi.Picture(panel, "Art/Shared/Panels/Panel").PreserveAspect = false;
        // Wide enough for the draw's two symbols side by side; a single symbol keeps its square.
        screen.m_ImageSymbol = HubUi.Picture(HubUi.Place("Symbol", panel, new Vector2(0, 70), new Vector2(520, 260)), Art + "DrawPair");
        screen.m_ImageSymbol.RaycastTarget = false;
        screen.m_Sparkles = PopupSparkles(panel);
        // Orange for X and blue for O, the same pairing SpriteChanger uses for the win line; keep
        // the two in step.
        screen.m_SparkleX = HubUi.Art(Art + "SparkleOrange")?.Texture;
        screen.m_SparkleO = HubUi.Art(Art + "SparkleBlue")?.Texture;
        screen.m_ButtonRestart = IconButton("Restart", panel, "ButtonGreen", "Retry", new Vector2(-150, -170));
        screen.m_BackButton = IconButton("Exit", panel, "ButtonOrange", "Home", new Vector2(150, -170));
        return root;
    }
}
