/*
 * Hands out a factory for each of three popups; nothing is built until a factory is invoked, and
 * each invocation builds a fresh object tree. Every builder starts from the same shell, a root
 * carrying the screen component plus a dim layer and a panel, then fills the panel and stores the
 * created controls in the screen's fields. The builders attach no click handlers and leave texts
 * that vary empty, so behaviour rests with the screen classes. No state is kept here between
 * calls.
 */
using _App.Hub.Games.Shared.UI;
using _App.Hub.Scripts.Gui.Screens;
using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.UI;
using UiText = Quillmar.Engine.UI.Text;

namespace _App.Hub.Scripts.Gui;

/// <summary>
/// The code-built templates of the hub's prompts: the parental gate with its keypad, the rate-us stars and the
/// offerwall reward. They register beside the other hub templates under their catalogue locations.
/// </summary>
public static class PopupTemplates
{
    public const string ParentLock = "Templates/Hub/Screens/ParentLockPopup";
    public const string RateUs = "Templates/Hub/Screens/RateUsScreen";
    public const string OfferwallReward = "Templates/Hub/Screens/OfferwallRewardScreen";

    /// <summary>
    /// Both prefixes end in a slash because bare picture names are appended to them, so Icons +
    /// "Lock" gives "Art/Shared/Icons/Lock". The icon button helper takes the bare names instead.
    /// </summary>
    private const string Icons = "Art/Shared/Icons/";
    private const string Buttons = "Art/Shared/Buttons/";

    /// <summary>
    /// Passes the build methods themselves, not their results, so registering creates no scene
    /// objects. A null callback throws before anything is added.
    /// </summary>
    public static void Register(Action<string, Func<SceneObject>> add)
    {
        ArgumentNullException.ThrowIfNull(add);
        add(ParentLock, BuildParentLock);
        add(RateUs, BuildRateUs);
        add(OfferwallReward, BuildOfferwallReward);
    }

    /// <summary>A dimmed transparent screen with a panel of the given size in the middle.</summary>
    private static (SceneObject Root, T Screen, RectangleTransform Panel) Popup<T>(string name, Vector2 panelSize)
        where T : Quillmar.Framework.Screens.Screen, new()
    {
        var (root, screen) = HubTemplates.ScreenRoot<T>(name, transparent: true);
        // Created before the panel so that the panel lies over it; at 0.55 opacity the screen
        // behind still shows through.
        var dim = HubUi.Fill("Dim", root.Transform);
        HubUi.Picture(dim, null, new Color(0.05f, 0.07f, 0.15f, 0.55f));
        dim.Object.AddComponent<CoverWindow>();
        var panel = HubUi.Place("Panel", root.Transform, Vector2.Zero, panelSize);
        HubTemplates.PanelPicture(panel, "Art/Shared/Panels/Panel");
        return (root, screen, panel);
    }

    private static SceneObject BuildParentLock()
    {
        var (root, gate, panel) = Popup<ParentLockPopup>("ParentLockPopup", new Vector2(1000, 640));
        HubUi.Picture(HubUi.Place("Lock", panel, new Vector2(-380, 220), new Vector2(90, 90)), Icons + "Lock");
        gate.m_ProblemText = Text(panel, "Problem", new Vector2(-60, 215), new Vector2(520, 100), 64);
        var answer = HubUi.Place("Answer", panel, new Vector2(250, 215), new Vector2(190, 110));
        HubUi.Picture(answer, null, new Color(1f, 1f, 1f, 0.9f));
        // Made directly in the answer box, so unlike the problem text it keeps a fixed size of 64
        // and does not shrink to fit.
        gate.m_SolutionText = HubUi.Label(answer, "Solution", string.Empty, 64);
        gate.m_BackButton = IconButton("Back", panel, "ButtonOrange", "Close", new Vector2(-340, -205));
        gate.m_DeleteButton = IconButton("Delete", panel, "ButtonBlue", "Back", new Vector2(340, -205));
        for (var digit = 0; digit < 10; digit++)
        {
            // Two rows of five, measured from the panel's centre: 0 to 4 above, 5 to 9 below.
            // Digit 7 has column 7 % 5 = 2, so x = -320 + 320 = 0 and y = -70. The 160 step leaves
            // 20 between keys 140 wide.
            var position = new Vector2(-320 + (digit % 5 * 160), digit < 5 ? 70 : -70);
            var key = HubUi.BigButton("Digit" + digit, panel, Buttons + "ButtonGreen", position, new Vector2(140, 120), digit.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // Dark digits: white on the green button reads at 2.3 : 1 only.
            key.Object.GetComponentInChildren<UiText>(includeInactive: true)!.Color = HubUi.Ink;
            // Keys are added in rising order, 0 first, so their order in the list follows their
            // digits.
            gate.m_NumberButtons.Add(key);
        }

        return root;
    }

    private static SceneObject BuildRateUs()
    {
        var (root, rate, panel) = Popup<RateUsScreen>("RateUsScreen", new Vector2(1000, 560));
        // The only text with fixed wording here, so it is set at once and no field of the screen
        // keeps it.
        Text(panel, "Question", new Vector2(0, 190), new Vector2(860, 90), 54).Value = "Do you like our games?";
        var stars = new Button[5];
        var images = new Image[5];
        for (var i = 0; i < 5; i++)
        {
            // Object names count from 1 while the arrays count from 0. The centres run from -360
            // to 360 in steps of 180, which keeps the middle star, i = 2, at x = 0.
            var rect = HubUi.Place("Star" + (i + 1), panel, new Vector2(-360 + (i * 180), 30), new Vector2(150, 150));
            images[i] = HubUi.Picture(rect, Icons + "StarEmpty");
            stars[i] = rect.Object.AddComponent<Button>();
        }

        (rate.Star1Button, rate.Star2Button, rate.Star3Button, rate.Star4Button, rate.Star5Button) = (stars[0], stars[1], stars[2], stars[3], stars[4]);
        // Has the same order as the star buttons, so index i is the picture on button i + 1.
        rate.StarImages = images;
        rate.EnabledStar = HubUi.Art(Icons + "StarFull");
        rate.DisabledStar = HubUi.Art(Icons + "StarEmpty");
        rate.LaterButton = IconButton("Later", panel, "ButtonGrey", "Close", new Vector2(-170, -158));
        rate.RateButton = IconButton("Rate", panel, "ButtonGreen", "Ok", new Vector2(170, -158));
        return root;
    }

    private static SceneObject BuildOfferwallReward()
    {
        var (root, reward, panel) = Popup<OfferwallRewardScreen>("OfferwallRewardScreen", new Vector2(760, 480));
        HubUi.Picture(HubUi.Place("Icon", panel, new Vector2(0, 130), new Vector2(150, 150)), Icons + "Coin");
        reward.m_DescriptionText = Text(panel, "Description", new Vector2(0, 10), new Vector2(680, 110), 44);
        // The panel is 480 high like the no-internet dialog's, so both use the shared button
        // height.
        reward.m_ConsumeButton = IconButton("Consume", panel, "ButtonGreen", "Ok", new Vector2(0, HubTemplates.DialogButtonY));
        return root;
    }

    private static UiText Text(RectangleTransform panel, string name, Vector2 position, Vector2 size, int fontSize)
    {
        // The label fills a named place of the given size; its text starts empty and is sized
        // between 20 and the requested size, so a longer one shrinks before it overflows.
        var text = HubUi.Label(HubUi.Place(name, panel, position, size), "Text", string.Empty, fontSize);
        text.AutoSize = true;
        text.MaxSize = fontSize;
        text.MinSize = 20;
        return text;
    }

    private static Button IconButton(string name, Transform parent, string button, string icon, Vector2 position) =>
        HubTemplates.IconButton(name, parent, button, icon, position);
}
