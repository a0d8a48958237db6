using _App.Games.Common.Games.Scripts.Gui;
using _App.Hub.Games.Hub;
using _App.Hub.Games.Shared.UI;
using _App.Hub.Scripts.Gui.Screens;
using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.UI;
using Quillmar.Framework.Screens;

namespace _App.Hub.Scripts.Gui;

/// <summary>
/// The hub's code-built templates, registered under their catalogue locations: the hub menu, the shared dialogs and
/// one thumbnail per game. The screen table names them by catalogue key.
/// </summary>
public static class HubTemplates
{
    public const string HubMenu = "Templates/Hub/Screens/HubMenuScreen";
    public const string Exit = "Templates/Hub/Screens/ExitScreen";
    public const string OkDialog = "Templates/Hub/Screens/OkDialogScreen";
    public const string NoInternet = "Templates/Hub/Screens/NoInternetScreen";
    public const string Restart = "Templates/Hub/Screens/RestartScreen";
    public const string ThumbnailPrefix = "Templates/Hub/Thumbnails/";

    /// <summary>The menus' own backdrop (the hub's, tic-tac-toe's): sky, sun, clouds and hills, no scenery of another screen.</summary>
    public const string MenuBackdrop = "Art/Shared/Backdrops/Meadow";

    /// <summary>A dialog's buttons sit this far below its panel's centre, wholly inside the panel's rim.</summary>
    public const float DialogButtonY = -118f;

    private const string Thumbnails = "Art/Shared/Thumbnails/";
    private const string Icons = "Art/Shared/Icons/";
    private const string Buttons = "Art/Shared/Buttons/";

    /// <summary>Registers every template not yet registered with this host.</summary>
    public static void Register()
    {
        _App.Hub.Scripts.Debug.DebugScreenTemplate.Register();
        Add(HubMenu, BuildHubMenu);
        Add(Exit, BuildExit);
        Add(OkDialog, BuildOkDialog);
        Add(NoInternet, BuildNoInternet);
        Add(Restart, BuildRestart);
        Template.TemplateScreens.Register();
        PopupTemplates.Register(Add);
        Add(ThumbnailPrefix + "TicTacToe", () => BuildThumbnail("TicTacToe", downloadable: false));
        Add(ThumbnailPrefix + "VoriDu", () => BuildThumbnail("VoriDu", downloadable: false));
        Add(ThumbnailPrefix + "Coloring", () => BuildThumbnail("Coloring", downloadable: true));
    }

    internal static void Add(string location, Func<SceneObject> build) => MetaGameTemplates.RegisterCatalogued(location, build);

    /// <summary>A screen's root object filling its holder, with the screen and its canvas group.</summary>
    internal static (SceneObject Root, T Screen) ScreenRoot<T>(string name, bool transparent)
        where T : Screen, new()
    {
        var root = HubUi.Fill(name, null).Object;
        var group = root.AddComponent<CanvasGroup>();
        var screen = root.AddComponent<T>();
        screen.CanvasGroup = group;
        screen.IsTransparentScreen = transparent;
        return (root, screen);
    }

    private static SceneObject BuildHubMenu()
    {
        var (root, screen) = ScreenRoot<HubMenuScreen>("HubMenuScreen", transparent: false);
        MetaGameTemplates.Backdrop("Background", root.Transform, MenuBackdrop);
        HubUi.Label(HubUi.Place("Title", root.Transform, new Vector2(0, -90), new Vector2(1000, 120), new Vector2(0.5f, 1f)), "Text", "Let's play!", 84);

        // The row spans the window, less a margin a side, and grows to the right past it when the games do not fit.
        var scroll = HubUi.Place("Scroll", root.Transform, new Vector2(0, -40), new Vector2(-40, 420));
        scroll.AnchorMin = new Vector2(0, 0.5f);
        scroll.AnchorMax = new Vector2(1, 0.5f);
        var view = scroll.Object.AddComponent<ScrollView>();
        view.Vertical = false;
        var row = MetaGameTemplates.GrowingRight("Row", scroll);
        var layout = row.Object.AddComponent<HorizontalLayout>();
        layout.Spacing = 30f;
        layout.ChildAlignment = Quillmar.Engine.Text.TextAlignment.MiddleCenter;
        layout.ControlChildWidth = false;
        layout.ControlChildHeight = false;
        view.Content = row;

        var groupTemplate = HubUi.Place("GroupTemplate", scroll, Vector2.Zero, new Vector2(380, 380));
        var flow = groupTemplate.Object.AddComponent<FlowLayout>();
        flow.ChildAlignment = Quillmar.Engine.Text.TextAlignment.MiddleCenter;
        groupTemplate.Object.SetActive(false);

        var scroller = scroll.Object.AddComponent<HubGameScroller>();
        scroller.ScrollContainer = row;
        scroller.FlowLayoutGroupTemplate = groupTemplate;
        scroller.SmallestGroup = 260;
        screen.GameScroller = scroller;
        screen.GameContainer = row;
        Widgets.AudioToggles.Build(root.Transform);
        return root;
    }

    /// <summary>A dimmed transparent screen with a panel in the middle and a message on it.</summary>
    private static (SceneObject Root, T Screen, RectangleTransform Panel, Text Message) Dialog<T>(string name, string icon, string message)
        where T : Screen, new()
    {
        var (root, screen) = ScreenRoot<T>(name, transparent: true);
        var dim = HubUi.Fill("Dim", root.Transform);
        HubUi.Picture(dim, null, new Color(0.05f, 0.07f, 0.15f, 0.55f));
        dim.Object.AddComponent<CoverWindow>();
        var panel = HubUi.Place("Panel", root.Transform, Vector2.Zero, new Vector2(760, 480));
        PanelPicture(panel, "Art/Shared/Panels/Panel");
        HubUi.Picture(HubUi.Place("Icon", panel, new Vector2(0, 130), new Vector2(150, 150)), Icons + icon);
        var text = HubUi.Label(HubUi.Place("Message", panel, new Vector2(0, 10), new Vector2(680, 90)), "Text", message, 54);
        text.AutoSize = true;
        text.MaxSize = 54;
        text.MinSize = 24;
        return (root, screen, panel, text);
    }

    private static SceneObject BuildExit()
    {
        var (root, screen, panel, _) = Dialog<ExitScreen>("ExitScreen", "Exit", "Leave the games?");
        screen.Panel = panel;
        screen.BackButton = IconButton("Back", panel, "ButtonGreen", "Back", new Vector2(-150, DialogButtonY));
        screen.ExitButton = IconButton("Exit", panel, "ButtonOrange", "Exit", new Vector2(150, DialogButtonY));
        return root;
    }

    private static SceneObject BuildOkDialog()
    {
        var (root, screen, panel, message) = Dialog<OkDialogScreen>("OkDialogScreen", "Hint", string.Empty);
        screen.Panel = panel;
        screen.DialogText = message;
        screen.OkButton = IconButton("Ok", panel, "ButtonGreen", "Ok", new Vector2(0, DialogButtonY));
        return root;
    }

    private static SceneObject BuildNoInternet()
    {
        var (root, screen, panel, _) = Dialog<NoInternetScreen>("NoInternetScreen", "NoInternet", "No internet");
        screen.Panel = panel;
        var close = IconButton("Close", panel, "ButtonGreen", "Ok", new Vector2(0, DialogButtonY));
        close.Object.AddComponent<CloseButtonWidget>().Button = close;
        return root;
    }

    private static SceneObject BuildRestart()
    {
        var (root, screen, panel, _) = Dialog<RestartScreen>("RestartScreen", "Retry", "Starting again");
        screen.OkButton = IconButton("Ok", panel, "ButtonGreen", "Ok", new Vector2(0, DialogButtonY));
        return root;
    }

    /// <summary>The picture of the thumbnail template at <paramref name="location"/>, or null when it is no thumbnail's.</summary>
    public static string? ThumbnailPicture(string location) =>
        location.StartsWith(ThumbnailPrefix, StringComparison.Ordinal) && location.Length > ThumbnailPrefix.Length
            ? Thumbnails + location[ThumbnailPrefix.Length..]
            : null;

    /// <summary>A panel's picture nine-sliced at the size it is drawn: its rim keeps its thickness and stays sharp.</summary>
    public static Image PanelPicture(RectangleTransform panel, string art)
    {
        var image = HubUi.Picture(panel, art);
        image.PreserveAspect = false;
        image.Type = ImageType.Sliced;
        return image;
    }

    /// <summary>A round button with an icon on it, big enough for a small finger.</summary>
    internal static Button IconButton(string name, Transform parent, string button, string icon, Vector2 position)
    {
        var result = HubUi.BigButton(name, parent, Buttons + button, position, new Vector2(220, 130));
        var glyph = HubUi.Picture(HubUi.Place("Icon", result.Transform, Vector2.Zero, new Vector2(90, 90)), Icons + icon);
        glyph.RaycastTarget = false;
        return result;
    }

    /// <summary>
    /// A game's thumbnail: its picture, and for a downloadable game a greyed look with a download sign until its pack
    /// is on the device. The rectangle's size is its shape in half-cells of the menu's groups. Games registered by
    /// their own code (those only a developer list shows) build theirs with it too.
    /// </summary>
    public static SceneObject BuildThumbnail(string game, bool downloadable)
    {
        var rect = HubUi.Place(game + "Thumbnail", null, Vector2.Zero, new Vector2(2, 2));
        var picture = HubUi.Picture(rect, Thumbnails + game, downloadable ? new Color(0.6f, 0.6f, 0.6f, 1f) : Color.White);
        var widget = rect.Object.AddComponent<GameThumbnailWidget>();
        widget.Background = picture;
        widget.GameButton = rect.Object.AddComponent<Button>();
        widget.LayoutItem = rect.Object.AddComponent<HubLayoutItem>();
        rect.Object.AddComponent<LayoutElement>();

        var status = HubUi.Fill("Status", rect);
        var statusWidget = status.Object.AddComponent<AssetDeliveryStatusWidget>();
        var cover = HubUi.Picture(HubUi.Fill("Cover", status), Thumbnails + game, new Color(0.1f, 0.12f, 0.2f, 0.6f));
        cover.Type = ImageType.Filled;
        cover.FillMethod = FillMethod.Vertical;
        cover.FillOrigin = FillOrigins.Top;
        cover.RaycastTarget = false;
        cover.Object.SetActive(false);
        var download = HubUi.Place("Download", status, new Vector2(-70, 70), new Vector2(110, 110), new Vector2(1, 0));
        HubUi.Picture(download, Icons + "Download").RaycastTarget = false;
        download.Object.SetActive(downloadable);
        var percent = HubUi.Label(HubUi.Fill("Percent", status), "Text", "0%", 72, Color.White);
        percent.Object.SetActive(false);
        statusWidget.BackgroundImage = picture;
        statusWidget.ProgressOverlay = cover;
        statusWidget.ClickToDownload = download.Object;
        statusWidget.ProgressText = percent;
        widget.StatusWidget = statusWidget;

        var error = HubUi.Fill("Error", rect);
        HubUi.Picture(error, null, new Color(0.1f, 0.12f, 0.2f, 0.7f)).RaycastTarget = false;
        var errorWidget = error.Object.AddComponent<AssetDeliveryErrorWidget>();
        // Only the retry picture, big in the middle: the error's name goes to the log.
        errorWidget.RetryButton = IconButton("Retry", error, "ButtonOrange", "Retry", Vector2.Zero);
        widget.ErrorWidget = errorWidget;
        error.Object.SetActive(false);
        return rect.Object;
    }
}
