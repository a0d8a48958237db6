/*
 * Checks when the loading overlay covers the screens, when it must stay hidden, and what becomes
 * of the background snapshot taken for it. The tests build a ScreenScene, call the overlay
 * directly or through the holder, and step the headless host themselves. The task returned by Show
 * is kept and polled between steps instead of awaited, because its snapshot and fade need frames
 * that only the test's stepping provides.
 */
using Quillmar.Engine.Headless;
using Quillmar.Core.Gui;
using Quillmar.Framework.Core;

namespace Quillmar.Framework.Screens.Tests;

public sealed class LoadingOverlayTests
{
    [Fact]
    public void A_slow_first_load_is_covered_by_the_faded_in_overlay_which_goes_when_the_screen_shows()
    {
        using var scene = new ScreenScene();
        scene.Holder.Show(AScreen.ID);
        scene.Settle();
        var slow = scene.Holder.Show(SlowScreen.ID).WaitForShow();
        // SlowScreen waits one second while it initialises, so 0.3 seconds lands inside its load,
        // by when the overlay's fade in must have reached full alpha.
        scene.Host.StepSeconds(0.3);

        Assert.True(scene.Overlay.Object.ActiveSelf);
        Assert.Equal(1f, scene.Overlay.CanvasGroup!.Alpha, 3);
        Assert.True(scene.Host.IsDrawn("**/Loading"));
        Assert.True(scene.Blocker.Object.ActiveSelf);
        scene.Settle(slow);
        Assert.False(scene.Overlay.Object.ActiveSelf);
        Assert.Equal(0f, scene.Overlay.CanvasGroup.Alpha);

        scene.Holder.Close(SlowScreen.ID);
        // The closed screen keeps its loaded object, so this show has no one-second wait to cover.
        scene.Holder.Show(SlowScreen.ID);
        scene.Host.Step();
        Assert.False(scene.Overlay.IsShowing);
        scene.Settle();
        Assert.Equal("A Slow", scene.Stack);
    }

    [Fact]
    public void An_overlay_hidden_before_its_snapshot_never_shows_and_releases_the_snapshot()
    {
        using var scene = new ScreenScene(overlay => overlay.Object.AddComponent<KawaseBackgroundBlur>());
        var record = new ScreenItem<IContext, AScreen>(AScreen.ID);
        var showing = scene.Overlay.Show(typeof(AScreen), record);
        // Hide comes before any frame has been stepped, so the snapshot is still pending.
        scene.Overlay.Hide(hasOwnBackground: false);
        var sawActive = false;
        // The flag gathers the state at each poll, since a flash of one frame would be gone by the
        // final check.
        scene.Host.StepUntil(() => { sawActive |= scene.Overlay.Object.ActiveSelf; return showing.IsCompleted; }, 2);

        Assert.False(sawActive);
        Assert.Null(KawaseBlur.ForGameCamera()!.SnapshotOf(typeof(AScreen)));
    }

    [Fact]
    public void An_overlay_hidden_mid_fade_stays_hidden_and_clear()
    {
        using var scene = new ScreenScene(overlay => overlay.FadeInTime = 0.5f);
        var record = new ScreenItem<IContext, AScreen>(AScreen.ID);
        var showing = scene.Overlay.Show(typeof(AScreen), record);
        scene.Host.StepSeconds(0.1);
        var reached = scene.Overlay.CanvasGroup!.Alpha;
        Assert.InRange(reached, 0.01f, 0.99f);

        scene.Overlay.Hide(hasOwnBackground: false);
        Assert.Equal(0f, scene.Overlay.CanvasGroup.Alpha);
        // Letting the interrupted show run to its end proves that it does not raise the alpha
        // again after Hide.
        scene.Host.StepUntil(() => showing.IsCompleted, 2);
        Assert.False(scene.Overlay.Object.ActiveSelf);
        Assert.Equal(0f, scene.Overlay.CanvasGroup.Alpha);
    }

    [Fact]
    public void Without_fade_the_overlay_shows_at_full_alpha_in_the_frame_its_snapshot_is_ready()
    {
        using var scene = new ScreenScene(overlay =>
        {
            overlay.FadeIn = false;
            overlay.Object.AddComponent<KawaseBackgroundBlur>();
        });
        var record = new ScreenItem<IContext, BlurredScreen>(BlurredScreen.ID);
        // The call starts inside the first step, so the snapshot is awaited there and is ready in
        // the second.
        var showing = ScreenScene.InNextFrame(() => scene.Overlay.Show(typeof(BlurredScreen), record));
        scene.Host.Step();
        Assert.False(scene.Overlay.Object.ActiveSelf);
        scene.Host.Step();

        Assert.True(showing.IsCompleted);
        Assert.True(scene.Overlay.Object.ActiveSelf);
        Assert.Equal(1f, scene.Overlay.CanvasGroup!.Alpha);
        Assert.NotNull(KawaseBlur.ForGameCamera()!.SnapshotOf(typeof(BlurredScreen)));
        scene.Overlay.Hide(hasOwnBackground: true);
        // With hasOwnBackground true the snapshot survives Hide, while false releases it.
        Assert.NotNull(KawaseBlur.ForGameCamera()!.SnapshotOf(typeof(BlurredScreen)));
    }
}
