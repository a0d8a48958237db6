/*
 * Follows the tutorial of the screens demo through its two steps in a headless host. Start makes
 * the tutorial the start scene, and objects under ScreensDemo/Tutorial show which step is reached.
 * In each step the test checks the hint, taps the target and waits for the next marker; at the end
 * the overlay must be gone.
 */
using brakos.Utils;
using Hub.Desktop.ScreensDemo;
using Moonbarrow.Gameplay.UI;
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Framework.Tutorials.GraphicOverlay;

namespace Hub.Desktop.Tests.ScreensDemo;

public class TutorialDemoTests
{
    [Fact]
    public void The_tutorial_points_at_the_List_button_then_at_the_first_animal_and_each_tap_goes_on()
    {
        using var host = Start();
        host.StepUntil(() => host.IsActive("ScreensDemo/Tutorial/Step1"), maxSeconds: 10);
        host.Step(2);

        var overlay = host.FindComponent<TutorialGraphicOverlay>("ScreensDemo/**/TutorialOverlay")!;
        var button = host.Find("ScreensDemo/**/MainDemoScreen/Content/List")!.RectTransform!;
        // The opening in the overlay must match the button's rectangle as seen from the focus
        // view, so the expected value is computed from the live layout instead of fixed numbers.
        Assert.Equal(TutorialHelper.TargetRect(overlay.FocusView.Transform, button, default), overlay.FocusView._VisibleRect);
        Assert.Contains("Tap the big List button!", host.Texts());
        Assert.True(host.IsDrawn("ScreensDemo/**/TutorialOverlay/Guide/Hand"));
        Assert.True(host.IsDrawn("ScreensDemo/**/TutorialOverlay/FocusedRectView/Top"));
        // The overlay blocks everything outside the opening: the Popup button cannot be tapped,
        // while the List button inside it can.
        Assert.Throws<TapFailedException>(() => host.Tap("ScreensDemo/**/MainDemoScreen/Content/Popup"));

        host.Tap("ScreensDemo/**/MainDemoScreen/Content/List");
        host.StepUntil(() => host.IsActive("ScreensDemo/Tutorial/Step2"), maxSeconds: 10);
        host.Step(2);

        var list = host.FindComponent<AnimalList>("ScreensDemo/**/ListDemoScreen/Content")!;
        // Compares names and order, so the rows have to follow TutorialDemo.Animals exactly.
        Assert.Equal(TutorialDemo.Animals, list.Instances.Select(r => r.Label!.Value));
        Assert.True(host.FindComponent<PlayableAnimation>("ScreensDemo/**/ListDemoScreen/Content/Star")!.IsPlaying);
        Assert.Contains("Now tap the cat!", host.Texts());

        host.Tap("ScreensDemo/**/ListDemoScreen/Content/Rows/Row");
        host.StepUntil(() => host.IsActive("ScreensDemo/Tutorial/Finished"), maxSeconds: 5);
        host.Step(2);

        Assert.Null(host.Find("ScreensDemo/**/TutorialOverlay"));
        // The tap changes the colour of the first row's picture, and the untouched second row
        // serves as the comparison.
        Assert.NotEqual(list.Instances[1].Picture!.Color, list.Instances[0].Picture!.Color);
    }

    private static HeadlessHost Start()
    {
        var options = new EngineOptions();
        var headless = new HeadlessOptions
        {
            Register = () =>
            {
                ScreensDemoDefinition.UseTutorialStart(options);
                Program.RegisterStartScenes(options);
            },
        };
        // Runs before StartScene is copied, since registration is what sets it.
        headless.Register();
        headless.StartScene = options.StartScene;
        return HeadlessHost.Start(headless);
    }
}
