/*
 * Registers builders for the spot-the-difference scene, screen and level pictures, and holds those
 * builders. Register is the way in; it passes on methods and lambdas that do the building later. A
 * picture's builder looks up its level among the loaded settings, so the levels must be loaded
 * before a picture is asked for. The screen's builder makes its children back to front and hands
 * the parts the game drives to fields of VoriDuGameScreen. No built object is kept here: the class
 * holds only constants and one colour table.
 */
using _App.Games.Common.Games.Scripts.Gui;
using _App.Games.TicTacToe.UI.Utils;
using _App.Games.VoriDu.Scenes;
using _App.Games.VoriDu.Settings;
using _App.Games.VoriDu.UI.Screens;
using _App.Games.VoriDu.UI.Widgets;
using _App.Hub.Games.Shared.UI;
using _App.Hub.Scripts.Gui.Scenes;
using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.Text;
using Quillmar.Engine.UI;
using Quillmar.Framework.AssetLoading;
using Quillmar.Settings;
using EngineAssets = Quillmar.Engine.Assets.Assets;
using UiText = Quillmar.Engine.UI.Text;

namespace _App.Games.VoriDu.UI;

/// <summary>
/// The spot-the-difference scene, its play screen, its world tiles and backgrounds, and each level's picture object,
/// built in code and registered under their catalogue locations. A picture object is built from its level's settings:
/// the picture, one difference image per patch and one tap button per tap rectangle, in order.
/// </summary>
public static class VoriDuTemplates
{
    public const string SceneName = "VoriDu";
    /// <summary>
    /// IsPicture matches catalogue locations against this prefix too, so it must agree with the
    /// catalogue or no level picture gets registered.
    /// </summary>
    public const string Prefix = "Templates/VoriDu/";
    public const string GameScreen = Prefix + "Screens/GameScreen";
    public const string GameBackground = Prefix + "GameBackground";

    /// <summary>The worlds whose tiles and backgrounds are registered.</summary>
    public const int WorldCount = 3;

    private const string Art = "Art/VoriDu/";
    private const string Icons = "Art/Shared/Icons/";
    private const string Buttons = "Art/Shared/Buttons/";

    /// <summary>
    /// One colour per world. Its three entries match WorldCount, a separate constant, so the two
    /// have to change together.
    /// </summary>
    private static readonly Color[] s_WorldColours = [new(0.55f, 0.85f, 0.5f), new(0.45f, 0.75f, 0.98f), new(0.62f, 0.5f, 0.9f)];

    /// <summary>Registers the scene and every template not yet registered with this host.</summary>
    public static void Register()
    {
        MetaGameTemplates.RegisterCatalogued(GameScreen, BuildGameScreen);
        MetaGameTemplates.RegisterWorldArt(Prefix, Art, s_WorldColours);

        // A level's picture object is built when first loaded, from the loaded level that names it.
        foreach (var entry in EngineAssets.Catalog.Entries.Where(IsPicture).ToList())
        {
            var key = entry.key;
            if (!Templates.IsRegistered(key))
            {
                // The lambda puts off the level lookup until the picture is built, so registering
                // needs no loaded settings.
                Templates.Register(key, () => BuildPicture(LevelNaming(key)));
            }
        }

        if (!Quillmar.Engine.Scenes.IsRegistered(SceneName))
        {
            Quillmar.Engine.Scenes.Register(SceneName, BuildScene);
        }
    }

    /// <summary>A level's picture object: the picture, its difference images and, above them, one tap button per difference.</summary>
    public static SceneObject BuildPicture(VoriDuWorldLevelSettings level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var root = HubUi.Fill("Picture", null);
        var picture = root.Object.AddComponent<Image>();
        picture.Sprite = SpriteOf(level.Picture);
        // The picture and its patches let taps through, so a tap outside the tap rectangles is not
        // caught by them.
        picture.RaycastTarget = false;
        var component = root.Object.AddComponent<VoriDuDifferenceImage>();
        var differences = new List<Image>(level.Differences.Count);
        for (var i = 0; i < level.Differences.Count; i++)
        {
            var patch = Share($"Difference{i + 1}", root, level.Differences[i].Rect).Object.AddComponent<Image>();
            patch.Sprite = SpriteOf(level.Differences[i].Patch);
            patch.RaycastTarget = false;
            differences.Add(patch);
        }

        // A second loop puts every button after all patches among the children, so no patch is
        // drawn over a button. Both loops follow level.Differences, so button i belongs to
        // difference i.
        var buttons = new Button[level.Differences.Count];
        for (var i = 0; i < buttons.Length; i++)
        {
            var tap = Share($"Tap{i + 1}", root, level.Differences[i].TapRect);
            // Alpha 0 keeps the image unseen, yet it still gives the button an area that taps can
            // hit.
            tap.Object.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0f);
            buttons[i] = tap.Object.AddComponent<Button>();
            // The pictures must stay put under the finger; a find answers with its mark and sound.
            buttons[i].AnswersPress = false;
        }

        // VoriDuDifferenceImage sizes its highlight flags from this list in OnEnabled, so the
        // flags match the differences only after an enabling that follows this assignment.
        component.Differences = differences;
        component.Buttons = buttons;
        return root.Object;
    }

    /// <summary>
    /// Takes "Templates/VoriDu/World1/Level2" but not "Templates/VoriDu/World1/Tile", which has no
    /// "/Level", nor the screen, which has no "World" after the prefix. Case matters.
    /// </summary>
    private static bool IsPicture(Quillmar.Engine.Assets.AssetCatalogEntry entry) =>
        entry.type == "Template" && entry.location.StartsWith(Prefix + "World", StringComparison.Ordinal) && entry.location.Contains("/Level", StringComparison.Ordinal);

    /// <summary>
    /// With no settings manager the whole chain yields null and ends in the same exception as an
    /// unknown key. If two levels name one key, the first is used.
    /// </summary>
    private static VoriDuWorldLevelSettings LevelNaming(string key) =>
        (BaseSettingsManager.Instance is null ? null : BaseSettingsManager.GetAll<VoriDuWorldLevelSettings>())?.FirstOrDefault(l => l.PictureTemplate?.AssetGUID == key)
        ?? throw new InvalidOperationException($"No loaded spot-the-difference level names the picture \"{key}\"!!!");

    /// <summary>A shipped picture named by catalogue key, read at once; null when the key or the file is missing.</summary>
    private static Sprite? SpriteOf(AssetReference? reference)
    {
        if (reference is null || !EngineAssets.Catalog.TryGet(reference.AssetGUID, out var entry))
        {
            return null;
        }

        const string Folder = "Resources/";
        // Drops a leading "Resources/" and then the extension: "Resources/Art/VoriDu/a.png" is
        // read as "Art/VoriDu/a".
        var location = entry.location.StartsWith(Folder, StringComparison.Ordinal) ? entry.location[Folder.Length..] : entry.location;
        return HubUi.Art(Path.ChangeExtension(location, null));
    }

    /// <summary>A child covering a share of its parent, row 0 at the bottom.</summary>
    private static RectangleTransform Share(string name, Transform parent, Rect share)
    {
        var rect = SceneObject.CreateUi(name, parent).RectTransform!;
        // The share's corners are fractions of the parent, from 0 to 1: a share from (0.25, 0.5)
        // to (0.5, 0.75) in a 600 by 450 parent covers x 150 to 300 and y 225 to 337.5.
        rect.AnchorMin = share.Min;
        rect.AnchorMax = share.Max;
        // Zero offsets hold the edges on the anchors, so patches and tap areas grow and shrink
        // with the picture.
        rect.OffsetMin = rect.OffsetMax = Vector2.Zero;
        return rect;
    }

    private static void BuildScene(SceneBuilder builder)
    {
        var (camera, holder) = HubScenes.GameCanvas<VoriDuScreenHolder>(builder, "VoriDu Camera");
        var root = builder.Add<VoriDuGameScene>("VoriDuGameScene");
        root.m_Camera = camera;
        root.m_VoriDuScreenHolder = holder;
    }

    private static SceneObject BuildGameScreen()
    {
        var root = HubUi.Fill("VoriDuGameScreen", null);
        var screen = root.Object.AddComponent<VoriDuGameScreen>();
        screen.CanvasGroup = root.Object.AddComponent<CanvasGroup>();
        HubUi.Picture(HubUi.Fill("Backdrop", root), null, HubUi.Cream).RaycastTarget = false;
        screen.m_BackgroundParent = HubUi.Fill("Background", root);

        // The play area takes every tap that misses a difference.
        var area = HubUi.Fill("PlayArea", root);
        area.OffsetMin = new Vector2(16, 16);
        // Leaves 150 free at the top for the row of controls: with a centred pivot, a button 124
        // high placed 78 down ends at 140.
        area.OffsetMax = new Vector2(-16, -150);
        area.Object.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0f);
        screen.m_ButtonBackground = area.Object.AddComponent<Button>();
        // A miss answers with its cross and tap sound; the pictures must not squash under the finger.
        screen.m_ButtonBackground.AnswersPress = false;
        var pictures = HubUi.Fill("Pictures", area);
        // The layout does nothing until both copies are set, then sizes them when enabled or
        // resized. An area of 1000 by 600 allows a width of 488 side by side and 384 stacked, so
        // the copies stand side by side at 488 by 366.
        var layout = pictures.Object.AddComponent<VoriDuPictureLayout>();
        screen.m_CleanImageParent = layout.First = Copy("Clean", pictures);
        screen.m_ChangedImageParent = layout.Second = Copy("Changed", pictures);

        screen.m_ButtonBack = IconButton("Back", root, "ButtonOrange", "Back", new Vector2(115, -78), new Vector2(0, 1));
        BuildScore(root, screen);
        BuildHint(root, screen);

        // Added after the play area and the controls, so it lies over them. Its image, unlike the
        // backdrop's, is left able to take taps, which keeps them from what is below while the
        // veil is on.
        var veil = HubUi.Fill("Lock", root);
        HubUi.Picture(veil, null, new Color(1f, 1f, 1f, 0.35f));
        // An hourglass over each copy says "wait" for as long as the veil stays.
        var wait = veil.Object.AddComponent<WaitMarks>();
        foreach (var copy in new[] { layout.First!, layout.Second! })
        {
            var mark = HubUi.Place("Wait" + copy.Object.Name, veil, Vector2.Zero, new Vector2(200, 200));
            HubUi.Picture(mark, "Art/VoriDu/Hourglass").RaycastTarget = false;
            // WaitMarks pairs copies and marks by index, so both lists are filled in the same
            // pass. It also replaces the mark's 200 by 200 size: over a copy of 488 by 366, a
            // share of 0.5 gives a side of 183.
            wait.m_Copies.Add(copy);
            wait.m_Marks.Add(mark);
        }

        veil.Object.SetActive(false);
        screen.m_DisabledInputImage = veil.Object;

        var templates = HubUi.Fill("Templates", root);
        // Switched off before the templates are built, because their components start work in
        // OnEnabled: a miss mark enabled here with its target set would destroy itself after 0.6
        // seconds.
        templates.Object.SetActive(false);
        screen.m_CircleTemplate = BuildRing(templates);
        screen.m_HintTemplate = BuildHintMarker(templates);
        screen.m_CrossTemplate = BuildMiss(templates);
        return root.Object;
    }

    private static RectangleTransform Copy(string name, RectangleTransform parent)
    {
        // Only a starting size, since VoriDuPictureLayout overwrites it.
        var rect = HubUi.Place(name, parent, Vector2.Zero, new Vector2(600, 450));
        var frame = HubUi.Fill("Frame", rect);
        // Reaches 6 past the copy on every side. As the copy's first child it lies behind a
        // picture added later, and shows as a border.
        frame.OffsetMin = new Vector2(-6, -6);
        frame.OffsetMax = new Vector2(6, 6);
        HubUi.Picture(frame, null, HubUi.Ink).RaycastTarget = false;
        return rect;
    }

    private static void BuildScore(RectangleTransform root, VoriDuGameScreen screen)
    {
        var score = HubUi.Place("Score", root, new Vector2(-330, -78), new Vector2(220, 100), new Vector2(0.5f, 1f));
        // The two 110 wide captions meet at the middle of the score. This one is aligned right and
        // the other left, so they read as one text, such as "3 / 5", however many digits each has.
        screen.m_CurrentScoreText = Caption(score, "Current", "0", 64, new Vector2(-55, 0), TextAlignment.MiddleRight);
        screen.m_MaxScoreText = Caption(score, "Max", " / 0", 64, new Vector2(55, 0), TextAlignment.MiddleLeft);

        screen.m_ProgressBar = HubScenes.ProgressBar(HubUi.Place("Bar", root, new Vector2(-20, -78), new Vector2(330, 48), new Vector2(0.5f, 1f)), 8);

        var stars = new SceneObject[3];
        for (var i = 0; i < stars.Length; i++)
        {
            // Steps of 72 with stars 66 wide leave gaps of 6; the centres are at 200, 272 and 344.
            var slot = HubUi.Place("Star", root, new Vector2(200 + (72 * i), -78), new Vector2(66, 66), new Vector2(0.5f, 1f));
            HubUi.Picture(slot, Icons + "StarEmpty").RaycastTarget = false;
            var star = HubUi.Fill("Lit", slot);
            HubUi.Picture(star, Icons + "StarFull").RaycastTarget = false;
            star.Object.SetActive(false);
            // The screen gets the lit star, not its slot, so switching it on covers the empty star
            // and switching it off shows that again.
            stars[i] = star.Object;
        }

        screen.m_StarObjects = stars;
    }

    private static void BuildHint(RectangleTransform root, VoriDuGameScreen screen)
    {
        var hint = IconButton("Hint", root, "ButtonBlue", "Hint", new Vector2(-115, -78), new Vector2(1, 1));
        screen.m_HintButton = hint;
        // Sits on the button's upper right corner: from the middle of a 180 by 124 button it
        // reaches 91 across and 65 up, just past the edges at 90 and 62.
        var badge = HubUi.Place("Badge", hint.Transform, new Vector2(62, 36), new Vector2(58, 58));
        var disc = HubUi.Picture(badge, "Art/Shared/Panels/Panel", new Color(0.95f, 0.3f, 0.3f));
        disc.PreserveAspect = false;
        disc.RaycastTarget = false;
        screen.m_HintCount = HubUi.Label(badge, "Count", "2", 40, Color.White);
        var timer = HubUi.Place("Timer", root, new Vector2(-310, -78), new Vector2(200, 70), new Vector2(1, 1));
        HubUi.Picture(timer, "Art/Shared/Panels/Panel").PreserveAspect = false;
        timer.Object.GetComponent<Image>()!.RaycastTarget = false;
        screen.m_HintTimer = HubUi.Label(timer, "Countdown", "10m 00s", 40);
        timer.Object.SetActive(false);
        screen.m_TimerHolder = timer.Object;
    }

    /// <summary>A round coloured button with an icon that answers every tap with the tap sound and a press.</summary>
    private static Button IconButton(string name, Transform parent, string colour, string icon, Vector2 position, Vector2 anchor)
    {
        var button = HubUi.BigButton(name, parent, Buttons + colour, position, new Vector2(180, 124), null, anchor);
        // Sliced drawing keeps the sprite's borders unstretched at this size. The lookup relies on
        // BigButton having put an Image on the button's own object.
        button.Object.GetComponent<Image>()!.Type = ImageType.Sliced;
        HubUi.Picture(HubUi.Place("Icon", button.Transform, Vector2.Zero, new Vector2(88, 88)), Icons + icon).RaycastTarget = false;
        return MetaGameTemplates.Sounding(button, GameSounds.Tap);
    }

    private static SceneObject BuildRing(Transform parent)
    {
        var rect = HubUi.Place("Ring", parent, Vector2.Zero, new Vector2(100, 100));
        var image = HubUi.Picture(rect, Art + "FoundRing");
        image.RaycastTarget = false;
        // The fill types make FillAmount draw a part of the ring. Both components below must get
        // this same image: the circle empties it when switched on or off, and RadialFillIn runs it
        // from 0 to 1 in 0.3 seconds.
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        var circle = rect.Object.AddComponent<VoriDuDifferenceCircle>();
        circle.differenceCircle = image;
        rect.Object.AddComponent<RadialFillIn>().Target = image;
        return rect.Object;
    }

    private static SceneObject BuildHintMarker(Transform parent)
    {
        var rect = HubUi.Place("HintMarker", parent, Vector2.Zero, new Vector2(100, 100));
        HubUi.Picture(rect, Art + "Hint").RaycastTarget = false;
        // Pulses the whole object between scale 1 and 1.18, so the 100 wide marker swells to 118.
        rect.Object.AddComponent<HintPulse>();
        return rect.Object;
    }

    private static SceneObject BuildMiss(Transform parent)
    {
        var rect = HubUi.Place("Miss", parent, Vector2.Zero, new Vector2(84, 84));
        var image = HubUi.Picture(rect, Art + "Miss");
        image.RaycastTarget = false;
        // Without a target MissMark returns at once, and the mark would neither fade nor remove
        // itself.
        rect.Object.AddComponent<MissMark>().Target = image;
        return rect.Object;
    }

    private static UiText Caption(Transform parent, string name, string value, int size, Vector2 position, TextAlignment alignment)
    {
        var text = HubUi.Label(HubUi.Place(name, parent, position, new Vector2(110, 90)), "Text", value, size);
        text.Alignment = alignment;
        return text;
    }
}
