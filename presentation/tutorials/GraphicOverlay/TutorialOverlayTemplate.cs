/*
 * Assembles the object tree of a TutorialGraphicOverlay and returns its root, not yet placed under
 * a canvas. Build puts the overlay component on the root, then creates the dimmer, hint, guide and
 * navigation as children and stores each in the overlay's matching field. The dimmer gets no
 * panels or clickable area here: the overlay's Refresh creates them when a target is first set.
 * Hint, guide and navigation start inactive until the overlay's With methods show them.
 */
using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.Text;
using Quillmar.Engine.UI;

namespace Quillmar.Framework.Tutorials.GraphicOverlay;

/// <summary>
/// Builds the standard overlay template in code: the dimmer over the whole parent, a hint bubble with a large
/// text, a pointing guide with one "Hand" variant and big next and previous buttons. Register it with
/// <c>Templates.Register</c> and name its key in a tutorial's overlay reference.
/// </summary>
public static class TutorialOverlayTemplate
{
    public const string HandVariant = "Hand";

    /// <summary>
    /// Side of the square hand picture; the hand's offset is computed from it, so the fingertip
    /// keeps its place if the size changes.
    /// </summary>
    private const float HandSize = 150f;

    private static readonly Color s_HintColor = new(1f, 0.97f, 0.86f, 1f);
    private static readonly Color s_GuideColor = new(1f, 0.33f, 0.45f, 1f);
    private static readonly Color s_ButtonColor = new(0.3f, 0.7f, 0.35f, 1f);

    public static SceneObject Build() => Build(null);

    /// <summary>
    /// As <see cref="Build()"/>, with a picture for the hand whose fingertip is at the top, 40 % from the left;
    /// without one the guide is a tinted diamond.
    /// </summary>
    public static SceneObject Build(Sprite? handPicture)
    {
        var root = SceneObject.CreateUi("TutorialOverlay");
        Stretch(root.RectTransform!);
        var overlay = root.AddComponent<TutorialGraphicOverlay>();

        // Created first among the root's children so that the hint, guide and buttons are drawn
        // over the dimming.
        var dim = SceneObject.CreateUi("FocusedRectView", root.Transform);
        Stretch(dim.RectTransform!);
        overlay.m_FocusView = dim.AddComponent<FocusedRectView>();

        var hint = SceneObject.CreateUi("Hint", root.Transform);
        hint.RectTransform!.SizeDelta = new Vector2(640f, 170f);
        hint.AddComponent<Image>().Color = s_HintColor;
        var hintText = SceneObject.CreateUi("HintText", hint.Transform);
        // The margin applies on each side, leaving 592 x 122 of the 640 x 170 bubble for the text.
        Stretch(hintText.RectTransform!, 24f);
        var text = hintText.AddComponent<Text>();
        text.Color = new Color(0.2f, 0.16f, 0.3f, 1f);
        text.Alignment = TextAlignment.MiddleCenter;
        text.Bold = true;
        text.AutoSize = true;
        text.MinSize = 24;
        text.MaxSize = 56;
        var tutorialHint = hint.AddComponent<TutorialHint>();
        tutorialHint.HintText = text;
        overlay.HintHolder = tutorialHint;
        hint.SetActive(false);

        var guide = SceneObject.CreateUi("Guide", root.Transform);
        guide.RectTransform!.SizeDelta = new Vector2(90f, 90f);
        var hand = SceneObject.CreateUi(HandVariant, guide.Transform);
        var handImage = hand.AddComponent<Image>();
        // The hand lies near the target, so it must not catch presses meant for what is under it.
        handImage.RaycastTarget = false;
        if (handPicture is null)
        {
            hand.RectTransform!.SizeDelta = new Vector2(90f, 90f);
            // Turning the square by 45 degrees makes it the diamond.
            hand.RectTransform.LocalEuler = new Vector3(0f, 0f, 45f);
            handImage.Color = s_GuideColor;
        }
        else
        {
            // The fingertip rests a little right of and below the guide's point, so a label there stays readable.
            hand.RectTransform!.SizeDelta = new Vector2(HandSize, HandSize);
            // The terms with HandSize cancel the fingertip's place in the picture, and 80 and -12
            // are the gap that remains. At 150 the picture's centre goes to (95, -82.5); the tip
            // is 15 left of the centre, so it ends at x = 80, and a point 70.5 above the centre,
            // just under the top edge, ends at y = -12.
            hand.RectTransform.AnchoredPosition = new Vector2(0.1f * HandSize + 80f, -0.47f * HandSize - 12f);
            handImage.Sprite = handPicture;
            handImage.PreserveAspect = true;
        }

        var clickGuide = guide.AddComponent<TutorialClickGuide>();
        clickGuide.GuideVariant = HandVariant;
        // Variants are matched by name with GuideVariant, but a guide with only one shows it
        // whatever the name.
        clickGuide.Variants = [new ClickGuideVariant { Variant = HandVariant, Object = hand }];
        overlay.ClickGuideHolder = clickGuide;
        guide.SetActive(false);

        var navigation = SceneObject.CreateUi("Navigation", root.Transform);
        Stretch(navigation.RectTransform!);
        var tutorialNavigation = navigation.AddComponent<TutorialNavigation>();
        // Anchored to the bottom right corner and moved 120 inwards both ways; with a centred
        // pivot the 160-wide button keeps 40 units clear of the edges. The previous button mirrors
        // this on the left.
        tutorialNavigation.NextButton = NavigationButton("Next", ">", navigation.Transform, new Vector2(1f, 0f), new Vector2(-120f, 120f));
        tutorialNavigation.PreviousButton = NavigationButton("Previous", "<", navigation.Transform, new Vector2(0f, 0f), new Vector2(120f, 120f));
        overlay.NavigationHolder = tutorialNavigation;
        navigation.SetActive(false);
        return root;
    }

    private static Button NavigationButton(string name, string label, Transform parent, Vector2 anchor, Vector2 position)
    {
        var obj = SceneObject.CreateUi(name, parent);
        var rect = obj.RectTransform!;
        // Equal anchors pin the button to one point of the parent, so SizeDelta below is its real
        // size.
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.AnchoredPosition = position;
        rect.SizeDelta = new Vector2(160f, 160f);
        var image = obj.AddComponent<Image>();
        image.Color = s_ButtonColor;
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = image;
        var caption = SceneObject.CreateUi("Label", obj.Transform);
        Stretch(caption.RectTransform!);
        var text = caption.AddComponent<Text>();
        text.Value = label;
        text.FontSize = 72;
        text.Bold = true;
        text.Alignment = TextAlignment.MiddleCenter;
        // Each button is hidden by itself as well as through its parent, so showing the navigation
        // reveals no button until a step asks for it.
        obj.SetActive(false);
        return button;
    }

    private static void Stretch(RectangleTransform rect, float margin = 0f)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        // With the anchors on the parent's corners, SizeDelta is the difference from the parent's
        // size: a margin of 24 gives -48 on each axis, and 0 fills the parent.
        rect.SizeDelta = new Vector2(-2f * margin, -2f * margin);
        rect.AnchoredPosition = Vector2.Zero;
    }
}
