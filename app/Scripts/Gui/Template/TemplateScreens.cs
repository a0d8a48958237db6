/*
 * Builds the template flow's screens and map scene in code. Register ties each catalogue location
 * to its builder, so it has to run before a location is looked up. The builders only lay out
 * objects and fill the screens' public fields; the menu and profile screens attach their button
 * listeners in their own Initialize. Panel supplies the frame shared by the three menu-like
 * screens, while the game screen is laid out separately. ShowOverHubMenu then opens the main menu
 * over a visible hub menu.
 */
using _App.Games.Common.Games.Scripts.Gui;
using _App.Hub.Games.Hub;
using _App.Hub.Games.Sample;
using _App.Hub.Games.Shared.UI;
using _App.Hub.Scripts.Gui.Scenes;
using _App.Hub.Scripts.Gui.Screens;
using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.Timing;
using Quillmar.Engine.UI;
using Quillmar.Framework.Screens;

namespace _App.Hub.Scripts.Gui.Template;

/// <summary>
/// The template flow's code-built screens (main menu, map menu, profile choice, the sample game's screen) and the
/// map scene, registered under their catalogue locations like the hub's own.
/// </summary>
public static class TemplateScreens
{
    public const string MapScene = "HubMap";
    public const string MainMenu = "Templates/Hub/Screens/MainMenuScreen";
    public const string MapMenu = "Templates/Hub/Screens/MapMenuScreen";
    public const string SelectProfile = "Templates/Hub/Screens/SelectProfileScreen";
    public const string Game = "Templates/Hub/Screens/GameScreen";

    /// <summary>The sample game's target, drawn by the content generator.</summary>
    public const string TargetArt = "Art/Sample/Target";

    // The shipped sound action of a tap.
    private const int TapSound = 0;

    public static void Register()
    {
        HubTemplates.Add(MainMenu, BuildMainMenu);
        HubTemplates.Add(MapMenu, BuildMapMenu);
        HubTemplates.Add(SelectProfile, BuildSelectProfile);
        HubTemplates.Add(Game, BuildGame);
        // A name that is already registered keeps its builder, so a repeated call does not
        // register the map scene twice; the four templates above are added on each call.
        if (!Quillmar.Engine.Scenes.IsRegistered(MapScene))
        {
            Quillmar.Engine.Scenes.Register(MapScene, BuildMapScene);
        }
    }

    /// <summary>Once the hub menu shows, puts the template main menu on top of it on the hub's holder.</summary>
    public static Task ShowOverHubMenu() => Flows.Run("Template menu", async () =>
    {
        // A hub menu that does not exist yet fails the pattern just as a hidden one does, so the
        // wait covers both its creation and its showing.
        await Frame.WaitUntil(() => Objects.FindFirst<HubMenuScreen>() is { IsVisible: true });
        var holder = Objects.FindFirst<MainScreenHolder>() ?? throw new InvalidOperationException("The hub has no screen holder!!!");
        // Waiting for the show to finish keeps the tutorial from starting before the menu is up.
        await holder.Show(MainMenuScreen.ID, addOnTop: true).WaitForShow();
        // The run that shows the template menu also runs its tutorial, once.
        if (Objects.FindFirst<MainScene>()?.Context is { } context)
        {
            // Reached only when a main scene with a context is found; otherwise the menu stays up
            // and no tutorial runs.
            Gameplay.Tutorials.TemplateTutorial.Install(context).Process(Gameplay.Tutorials.TemplateTutorial.EnterToMainScreen.ToKey());
        }
    });

    private static SceneObject BuildMainMenu()
    {
        var (root, screen, panel) = Panel<MainMenuScreen>("MainMenuScreen", "Template menu");
        screen.m_GameButton = HubUi.BigButton("GameButton", panel, "Art/Shared/Buttons/ButtonGreen", new Vector2(0, 40), new Vector2(420, 120), "Play");
        screen.m_GameButtonMultiscene = HubUi.BigButton("MapButton", panel, "Art/Shared/Buttons/ButtonBlue", new Vector2(0, -110), new Vector2(420, 120), "Map");
        return root;
    }

    private static SceneObject BuildMapMenu()
    {
        var (root, screen, panel) = Panel<MapMenuScreen>("MapMenuScreen", "Map");
        screen.m_FightButton = HubUi.BigButton("FightButton", panel, "Art/Shared/Buttons/ButtonOrange", new Vector2(0, 20), new Vector2(420, 120), "Fight");
        screen.m_CloseButton = HubTemplates.IconButton("CloseButton", panel, "ButtonGrey", "Close", new Vector2(0, -130));
        return root;
    }

    /// <summary>
    /// Both buttons must be assigned here, because SelectProfileScreen.Initialize throws when
    /// either is null.
    /// </summary>
    private static SceneObject BuildSelectProfile()
    {
        var (root, screen, panel) = Panel<SelectProfileScreen>("SelectProfileScreen", "Who plays?");
        screen.m_ServerButton = HubUi.BigButton("ServerButton", panel, "Art/Shared/Buttons/ButtonBlue", new Vector2(0, 40), new Vector2(420, 120), "Cloud");
        screen.m_LocalButton = HubUi.BigButton("LocalButton", panel, "Art/Shared/Buttons/ButtonGreen", new Vector2(0, -110), new Vector2(420, 120), "This device");
        return root;
    }

    /// <summary>
    /// The target carries both the agent that takes hits and the button that calls it. The agent
    /// also holds the health bar and its text, and the screen gets the agent and the close button,
    /// so these references have to be set before the root is returned.
    /// </summary>
    private static SceneObject BuildGame()
    {
        var (root, screen) = HubTemplates.ScreenRoot<GameScreen>("GameScreen", transparent: false);
        HubUi.Picture(HubUi.Fill("Background", root.Transform), null, HubUi.Cream);
        var target = HubUi.Place("Target", root.Transform, new Vector2(0, -40), new Vector2(360, 360));
        HubUi.Picture(target, TargetArt);
        var agent = target.Object.AddComponent<TargetAgent>();
        // A persistent listener, so the copy the holder shows taps its own target; the button answers the press itself.
        var button = target.Object.AddComponent<Button>();
        button.Clicked.AddPersistentListener(agent.Hit);
        // The track is 16 units larger than the bar in each direction, which leaves an 8 unit rim
        // around it. It is added first to lie behind the bar, and it ignores raycasts so that it
        // takes no taps.
        HubUi.Picture(HubUi.Place("HealthTrack", root.Transform, new Vector2(0, 200), new Vector2(516, 56)), null, new Color(0.16f, 0.18f, 0.3f, 0.35f)).RaycastTarget = false;
        var bar = HubUi.Place("HealthBar", root.Transform, new Vector2(0, 200), new Vector2(500, 40));
        agent.HealthBar = HubUi.Picture(bar, null, new Color(0.3f, 0.8f, 0.35f));
        // A filled image can be drawn in part, here along its width, so the bar can shorten
        // without being resized.
        agent.HealthBar.Type = ImageType.Filled;
        agent.HealthBar.FillMethod = FillMethod.Horizontal;
        agent.HealhtText = HubUi.Label(HubUi.Place("Health", root.Transform, new Vector2(0, 260), new Vector2(400, 60)), "Text", "0/0", 44);
        screen.Agent = agent;

        var close = HubTemplates.IconButton("Close", root.Transform, "ButtonOrange", "Close", new Vector2(-150, -90));
        var rect = (RectangleTransform)close.Transform;
        // Anchoring both corners at (1, 1) ties the button to the top right of the screen, so its
        // offset of (-150, -90) points left and down into view.
        rect.AnchorMin = rect.AnchorMax = new Vector2(1, 1);
        close.Object.AddComponent<CloseButtonWidget>().Button = close;
        screen.CloseButton = close;
        return root;
    }

    /// <summary>A dimmed screen with a panel, a title on it and room for two big buttons.</summary>
    private static (SceneObject Root, T Screen, RectangleTransform Panel) Panel<T>(string name, string title)
        where T : Screen, new()
    {
        var (root, screen) = HubTemplates.ScreenRoot<T>(name, transparent: true);
        var dim = HubUi.Fill("Dim", root.Transform);
        HubUi.Picture(dim, null, new Color(0.05f, 0.07f, 0.15f, 0.55f));
        // The dim layer is created before the panel, so it covers what lies below this screen but
        // not the panel itself.
        dim.Object.AddComponent<CoverWindow>();
        // Heights count from the middle: the panel spans -260 to 260 and the title 125 to 215.
        // Buttons 120 high at 40 and -110 span -20 to 100 and -170 to -50, so they clear the title
        // and each other.
        var panel = HubUi.Place("Panel", root.Transform, Vector2.Zero, new Vector2(640, 520));
        HubTemplates.PanelPicture(panel, "Art/Shared/Panels/PanelBlue");
        HubUi.Label(HubUi.Place("Title", panel, new Vector2(0, 170), new Vector2(560, 90)), "Text", title, 60);
        return (root, screen, panel);
    }

    /// <summary>
    /// Creates the camera, the canvas with its screen holder, and last the MapScene that is given
    /// both. The holder is required, as MapScene throws without it when registering its
    /// dependencies or loading its menu.
    /// </summary>
    private static void BuildMapScene(SceneBuilder builder)
    {
        var camera = builder.Add<Camera>("Map Camera");
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.Background = HubUi.Sky;
        var canvas = builder.AddUi("Canvas").AddComponent<Canvas>();
        canvas.SortingOrder = 10;
        var scaler = canvas.Object.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreen;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        // Expand lets the canvas grow beyond 1280 by 720 on other aspect ratios instead of
        // cropping that area.
        scaler.MatchMode = ScreenMatchMode.Expand;
        var holder = canvas.Object.AddComponent<SampleGameScreenHolder>();
        holder.ScreenRootTransform = HubUi.Fill("Screens", canvas.Transform);
        holder.InputBlockerRootTransform = canvas.Rectangle;
        var root = builder.Add<MapScene>("MapScene");
        // MapScene switches this camera off while initializing and on again once its menu is
        // shown.
        root.m_Camera = camera;
        root.mSampleGameScreenHolder = holder;
    }
}
