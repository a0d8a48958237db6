/*
 * Checks the tutorial overlay on a headless host: where its hole, click guide, hint, masks and
 * navigation end up, and what becomes of presses inside and outside the hole. Each test builds its
 * own OverlayScene, so no state passes between tests, and the using declaration disposes the scene
 * even when an assertion throws. A typical test sets a target on the overlay, advances the host by
 * frames or taps a point given from the centre, and then reads the overlay's state. Waiting tasks
 * are started before the tap, because they complete while the host runs.
 */
using Quillmar.Engine;
using Quillmar.Engine.Animation;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.UI;
using Quillmar.Framework.Tutorials.GraphicOverlay;

namespace Quillmar.Presentation.Tests.Tutorials;

public sealed class TutorialGraphicOverlayTests
{
    [Fact]
    public void The_target_rect_of_an_element_is_centred_whatever_its_pivot_and_only_its_size_is_scaled()
    {
        // The expected rectangles carry the centre as their position, not a corner. With the pivot
        // at zero, a 200 by 100 element has its centre at half its size from the pivot, which
        // gives (100, 50).
        using var scene = new OverlayScene();
        var element = SceneObject.CreateUi("Element", scene.Canvas.Transform).RectTransform!;
        element.Pivot = Vector2.Zero;
        element.SizeDelta = new Vector2(200f, 100f);

        Assert.Equal(new Rect(100f, 50f, 200f, 100f), TutorialHelper.TargetRect(scene.Overlay.FocusView.Transform, element, Vector3.Zero));

        // The sign of a scale must not reach the size: 200 × |-2| = 400 and 100 × 0.5 = 50. The
        // position stays at (100, 50), since scaling leaves the centre alone.
        element.LocalScale = new Vector3(-2f, 0.5f, 1f);
        Assert.Equal(new Rect(100f, 50f, 400f, 50f), TutorialHelper.TargetRect(scene.Overlay.FocusView.Transform, element, Vector3.Zero));
        // A scale argument other than zero replaces the element's own scale instead of multiplying
        // it: 200 × 3 = 600 and 100 × 3 = 300, although the element still has (-2, 0.5). Zero, as
        // passed above, means that the element's own scale counts.
        Assert.Equal(new Rect(100f, 50f, 600f, 300f), TutorialHelper.TargetRect(scene.Overlay.FocusView.Transform, element, new Vector3(3f, 3f, 1f)));
    }

    [Fact]
    public void A_followed_element_that_moves_takes_the_hole_and_the_following_guide_along_in_the_same_frame()
    {
        using var scene = new OverlayScene();
        var element = scene.Button.Object.RectTransform!;
        scene.Overlay.SetTarget(element, Vector3.Zero);
        // WithFollowing ties the guide to the element, and the offset is added to the element's
        // position in each frame, so an element at (200, -300) puts the guide at (230, -340).
        scene.Overlay.WithClickGuide()!.WithFollowing().WithOffset(new Vector3(30f, -40f, 0f));
        scene.Host.Step();
        element.TweenAnchoredPosition(new Vector2(200f, -300f), 0.5f);

        // The comparison is made after each single frame, so a hole or guide that trails the tween
        // by one frame fails here, even if it catches up once the tween has ended.
        for (var frame = 0; frame < 40; frame++)
        {
            scene.Host.Step();
            var now = element.AnchoredPosition;
            var hole = scene.Overlay.FocusView._VisibleRect;
            var guide = scene.Overlay.ClickGuideHolder!.Transform.LocalPosition;
            Assert.Equal(now.x, hole.x, 0.01f);
            Assert.Equal(now.y, hole.y, 0.01f);
            Assert.Equal(now.x + 30f, guide.x, 0.01f);
            Assert.Equal(now.y - 40f, guide.y, 0.01f);
        }

        Assert.Equal(new Vector2(300f, 200f), scene.Overlay.FocusView._VisibleRect.Size);
        // The clickable area has to sit where the visible hole is; otherwise presses would be
        // judged against a place the player does not see.
        Assert.Equal(scene.Overlay.FocusView._VisibleRect.Position, scene.Overlay.FocusView._ClickAbleArea!.RectTransform!.AnchoredPosition);

        // A position set directly, without a tween, must be picked up within one frame too, so
        // following can't depend on a running animation.
        element.AnchoredPosition = new Vector2(-100f, 0f);
        scene.Host.Step();
        Assert.Equal(-100f, scene.Overlay.FocusView._VisibleRect.x, 0.01f);
    }

    [Fact]
    public void Reset_restores_the_opacity_from_before_the_latest_SetAlpha_and_hides_the_helpers()
    {
        using var scene = new OverlayScene();
        // Two calls are needed to tell the cases apart: Reset goes back to 0.5, the value before
        // the latest call, and neither keeps 0.9 nor returns to the opacity the overlay started
        // with.
        scene.Overlay.SetAlpha(0.5f);
        scene.Overlay.SetAlpha(0.9f);
        scene.Overlay.SetTarget(new Rect(0f, 0f, 200f, 100f), clearMask: true);
        scene.Overlay.WithHint()!.WithText("Tap the star").WithPosition(new Vector3(0f, 400f, 0f));
        scene.Overlay.WithClickGuide();
        scene.Overlay.WithNavigation()!.WithNext();
        Assert.Equal(new Color(0f, 0f, 0f, 0.9f), scene.Overlay.FocusView.Top!.GetComponent<Image>()!.Color);

        scene.Overlay.Reset();

        Assert.Equal(0.5f, scene.Overlay.FocusView._Alpha);
        Assert.Equal(Rect.Zero, scene.Overlay.FocusView._VisibleRect);
        // The holders still exist after Reset and are just switched off, so a later With call can
        // show them again. The hint also loses its position of (0, 400), which would otherwise
        // carry over to the next step.
        Assert.False(scene.Overlay.HintHolder!.Object.ActiveSelf);
        Assert.Equal(Vector3.Zero, scene.Overlay.HintHolder.Transform.LocalPosition);
        Assert.False(scene.Overlay.ClickGuideHolder!.Visible);
        Assert.False(scene.Overlay.NavigationHolder!.Object.ActiveSelf);
        Assert.False(scene.Overlay.NavigationHolder.NextButton!.Object.ActiveSelf);
    }

    /// <summary>
    /// The hole is 300 by 200 around the centre and so reaches 150 sideways and 100 up and down:
    /// (0, 0) lies inside it, (0, 600) outside. Both presses end the wait; the result tells them
    /// apart.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(0f, 600f, false)]
    public void WaitForAnyClick_answers_where_the_press_was_and_keeps_answering_until_the_flags_are_cleared(float x, float y, bool inside)
    {
        using var scene = new OverlayScene();
        scene.Overlay.SetTarget(new Rect(0f, 0f, 300f, 200f), clearMask: true);
        var waiting = scene.Overlay.WaitForAnyClick();
        scene.Host.Step(3);
        Assert.False(waiting.IsCompleted);

        scene.TapAt(OverlayScene.FromCentre(x, y));

        Assert.True(waiting.IsCompletedSuccessfully);
        Assert.Equal(inside, Finished.Value(waiting));
        Assert.Equal(inside, scene.Overlay.ClickedInsideArea);
        // The flags of the last press outlive the wait, so a new wait completes at once with the
        // old answer. InvalidateLastClick has to come first when a fresh press is wanted.
        var again = scene.Overlay.WaitForAnyClick();
        Assert.True(again.IsCompletedSuccessfully);
        Assert.Equal(inside, Finished.Value(again));
        scene.Overlay.InvalidateLastClick();
        Assert.False(scene.Overlay.WaitForAnyClick().IsCompleted);
    }

    [Fact]
    public void WaitForTargetClick_ignores_presses_outside_and_calls_its_update_every_frame()
    {
        using var scene = new OverlayScene();
        scene.Overlay.SetTarget(scene.Button.Object.RectTransform!, Vector3.Zero);
        var updates = 0;
        var waiting = scene.Overlay.WaitForTargetClick(() => updates++);
        // One frame passes before the count is taken, so the test doesn't depend on how often the
        // callback ran while the wait was being set up. From there on, five frames must give
        // exactly five calls.
        scene.Host.Step();
        var before = updates;
        scene.Host.Step(5);
        Assert.Equal(before + 5, updates);

        scene.TapAt(OverlayScene.FromCentre(0f, 700f));
        Assert.False(waiting.IsCompleted);
        Assert.Equal(0, scene.Clicks);

        // The point (100, 50) is off the centre but still within the 300 by 200 hole. The press
        // does two things: it completes the wait and it reaches the button beneath.
        scene.TapAt(OverlayScene.FromCentre(100f, 50f));

        Assert.True(waiting.IsCompletedSuccessfully);
        Assert.Equal(1, scene.Clicks);
    }

    [Fact]
    public void A_tap_on_the_target_reaches_it_only_while_presses_propagate_and_the_masks_follow_the_switch()
    {
        using var scene = new OverlayScene();
        var picture = SceneObject.CreateUi("Picture", scene.Button.Transform).AddComponent<Image>();
        scene.Overlay.SetTarget(scene.Button.Object.RectTransform!, Vector3.Zero);
        scene.Overlay.SetupMasking([new ImageMask(picture)]);
        // With propagation off, the press is still recorded as inside the area, but the mask is a
        // raycast target and the button gets no click. Switching it on later must also change
        // masks that already exist, which is why the switch follows SetupMasking.
        scene.Overlay.SetClickPropagation(false);

        scene.TapAt(OverlayScene.FromCentre(0f, 0f));
        Assert.Equal(0, scene.Clicks);
        Assert.True(scene.Overlay.ClickedInsideArea);
        Assert.True(scene.Overlay.Masking[0].RaycastTarget);

        scene.Overlay.SetClickPropagation(true);
        scene.TapAt(OverlayScene.FromCentre(0f, 0f));
        Assert.Equal(1, scene.Clicks);
        Assert.False(scene.Overlay.Masking[0].RaycastTarget);
    }

    [Fact]
    public void SetupMasking_replaces_the_single_mask_and_SetTarget_keeps_or_clears_the_masks()
    {
        using var scene = new OverlayScene();
        var picture = SceneObject.CreateUi("Star", scene.Button.Transform).AddComponent<Image>();
        picture.Rectangle.SizeDelta = new Vector2(80f, 60f);
        Image? created = null;
        scene.Overlay.SetTarget(new Rect(0f, 0f, 300f, 200f), clearMask: true);

        // The mask takes its name and size from the picture, here "mask" + "Star" and 80 by 60,
        // while OverrideScale goes to its scale and is not multiplied into the size. OnCreated
        // receives the same image that the Masking list holds.
        scene.Overlay.SetupMasking([new ImageMask(picture) { OverrideScale = new Vector3(2f, 2f, 1f), OnCreated = i => created = i }]);

        var mask = Assert.Single(scene.Overlay.Masking);
        Assert.Same(mask, created);
        Assert.Equal("maskStar", mask.Object.Name);
        Assert.Equal(0, mask.Transform.SiblingIndex);
        Assert.Equal(new Vector3(2f, 2f, 1f), mask.Transform.LocalScale);
        Assert.Equal(new Vector2(80f, 60f), mask.Rectangle.SizeDelta);
        Assert.Equal("MaskMaterial", mask.Material!.Name);
        Assert.False(scene.Overlay.FocusView._ClickAbleAreaMask!.Object.ActiveSelf);

        scene.Overlay.SetTarget(new Rect(10f, 0f, 300f, 200f), clearMask: false);
        Assert.Single(scene.Overlay.Masking);

        // This overload is called without clearMask and drops the masks, bringing the single mask
        // back. The list is empty at once, but the destruction of the image is checked after a
        // frame has passed.
        scene.Overlay.SetTarget(scene.Button.Object.RectTransform!, Vector3.Zero);
        Assert.Empty(scene.Overlay.Masking);
        Assert.True(scene.Overlay.FocusView._ClickAbleAreaMask.Object.ActiveSelf);
        scene.Host.Step();
        Assert.True(mask.IsDestroyed);
    }

    [Fact]
    public void The_navigation_reports_next_and_previous_to_its_handler_until_it_hides()
    {
        using var scene = new OverlayScene();
        var presses = new List<string>();
        // WithPrevious is the one button call made here, yet presses on both buttons must reach
        // the handler.
        var navigation = scene.Overlay.WithNavigation()!.WithNavigationHandler(new Navigation(presses)).WithPrevious();
        scene.Host.Step();

        scene.Host.Tap("Canvas/TutorialOverlay/Navigation/Next");
        scene.Host.Tap("Canvas/TutorialOverlay/Navigation/Previous");
        navigation.Hide();

        Assert.Equal(["next", "previous"], presses);
        Assert.False(navigation.NextButton!.Object.ActiveSelf);
    }

    private sealed class Navigation(List<string> presses) : ITutorialNavigationHandler
    {
        public void OnNextClick() => presses.Add("next");

        public void OnPreviousClick() => presses.Add("previous");
    }
}
