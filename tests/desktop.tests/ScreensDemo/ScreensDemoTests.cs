/*
 * Plays the screens demo in a headless host, first as an automatic tour and then by tapping
 * through it from the gallery. Start chooses between the two by setting the tour as the start
 * scene before the usual scenes are registered. The tour marks its progress with objects under
 * ScreensDemo/Tour, which the test watches while it steps; the second test waits for the screen
 * holder to finish before it taps.
 */
using Hub.Desktop.ScreensDemo;
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Input;
using Quillmar.Game.Placeholder;

namespace Hub.Desktop.Tests.ScreensDemo;

public class ScreensDemoTests
{
    [Fact]
    public void The_tour_shows_the_overlay_over_the_slow_load_then_the_popup_over_the_blurred_main_screen()
    {
        using var host = Start(screensTour: true);
        var sawOverlay = false;
        var sawBlurredPopup = false;
        // The overlay and the popup are only up for part of the tour, so each frame is checked and
        // a sighting is kept with |=. Checking after Finished would come too late. The marker and
        // the drawn object must be seen in the same frame.
        host.StepUntil(
            () =>
            {
                sawOverlay |= host.IsActive("ScreensDemo/Tour/OverlayShown") && host.IsDrawn("ScreensDemo/**/Loading/Label");
                sawBlurredPopup |= host.IsActive("ScreensDemo/Tour/PopupShown") && host.IsDrawn("ScreensDemo/**/PopupScreen/~DynamicBackground");
                return host.IsActive("ScreensDemo/Tour/Finished");
            },
            maxSeconds: 20);

        Assert.True(sawOverlay);
        Assert.True(sawBlurredPopup);
        Assert.Contains(host.LogEntries, e => e.Message.StartsWith("Blur frame 1280x720 (4 passes, downsample 2)", StringComparison.Ordinal));
    }

    [Fact]
    public void The_gallery_opens_the_demo_whose_escape_closes_the_top_and_whose_last_screen_goes_back()
    {
        using var host = Start(screensTour: false);
        host.StepUntil(() => host.IsActive("EngineTest/Gallery") && !Scenes.IsLoaded(PlaceholderLoadingScene.SceneName), maxSeconds: 30);
        host.Step();
        host.Tap("EngineTest/Gallery/Screens Demo");
        // A screen can be active while the holder is still processing the change, so the waits ask
        // for IsProcessing to be false as well.
        host.StepUntil(() => host.IsActive("ScreensDemo/**/MainDemoScreen") && !host.FindComponent<DemoScreenHolder>("ScreensDemo/Canvas")!.IsProcessing, maxSeconds: 5);

        host.Tap("ScreensDemo/**/MainDemoScreen/Content/Popup");
        host.StepUntil(() => host.IsDrawn("ScreensDemo/**/PopupScreen/Content/Panel") && !host.FindComponent<DemoScreenHolder>("ScreensDemo/Canvas")!.IsProcessing, maxSeconds: 5);
        // The button still exists beneath the popup but must not be reachable. The same tap
        // succeeds below once Escape has closed the popup, which shows that the popup was what
        // blocked it.
        Assert.Throws<TapFailedException>(() => host.Tap("ScreensDemo/**/MainDemoScreen/Content/Gallery"));

        host.Key(Key.Escape);
        host.StepUntil(() => !host.IsActive("ScreensDemo/**/PopupScreen"), maxSeconds: 5);
        host.Step(2);
        host.Tap("ScreensDemo/**/MainDemoScreen/Content/Gallery");
        host.StepUntil(() => host.IsActive("EngineTest/Gallery"), maxSeconds: 5);
    }

    private static HeadlessHost Start(bool screensTour)
    {
        var options = new EngineOptions();
        var headless = new HeadlessOptions
        {
            Register = () =>
            {
                if (screensTour)
                {
                    ScreensDemoDefinition.UseTourStart(options);
                }

                Program.RegisterStartScenes(options);
            },
        };
        // Fills options.StartScene, so it must come before the copy on the next line.
        headless.Register();
        headless.StartScene = options.StartScene;
        return HeadlessHost.Start(headless);
    }
}
