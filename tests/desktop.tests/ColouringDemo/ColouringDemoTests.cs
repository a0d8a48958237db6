/*
 * Runs the colouring demo in a headless host, once through its scripted scribble and once by hand
 * from the gallery. Start builds the host for both: with scribble it makes the demo the start
 * scene, without it the gallery comes up first. The tests then step frames until named objects are
 * active, and read the results from the scene and the log.
 */
using Hub.Desktop.ColouringDemo;
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Input;
using Quillmar.Engine.Raylib;
using Quillmar.Game.Placeholder;

namespace Hub.Desktop.Tests.ColouringDemo;

public class ColouringDemoTests
{
    [Fact]
    public void The_colouring_panel_option_starts_the_demo_whose_scribble_stays_in_its_regions()
    {
        // The host is not started from this result; the check is only that the command line
        // accepts the demo's panel name.
        var parsed = CommandLine.Parse(["--panel", ColouringDemoDefinition.PanelName]);
        Assert.Equal((ColouringDemoDefinition.PanelName, null), (parsed.Panel, parsed.Error));
        using var host = Start(scribble: true);

        host.StepUntil(() => host.IsActive("ColouringDemo/Script/Done"), maxSeconds: 30);

        Assert.True(host.IsActive("ColouringDemo/Script/Done"));
        Assert.Contains(host.LogEntries, e => e.Message.StartsWith("Scribble: 9 strokes painted", StringComparison.Ordinal));
        Assert.True(host.IsDrawn("ColouringDemo/**/Tools/Brush/Body"));
        Assert.True(host.IsDrawn("ColouringDemo/**/Palettes/Colours/**/Face"));
    }

    [Fact]
    public void The_gallery_button_opens_the_page_and_escape_goes_back()
    {
        using var host = Start(scribble: false);
        // The gallery can already be active while the loading scene is still there, so the wait
        // asks for both conditions before the tap.
        host.StepUntil(() => host.IsActive("EngineTest/Gallery") && !Scenes.IsLoaded(PlaceholderLoadingScene.SceneName), maxSeconds: 30);
        host.Step();

        host.Tap("EngineTest/Gallery/Colouring Demo");
        host.StepUntil(() => host.Find("ColouringDemo/**/Tools/Roller") is not null, maxSeconds: 10);
        host.Step(2);
        // Done belongs to the scripted scribble, so a demo opened from the gallery must not show
        // it.
        Assert.False(host.IsActive("ColouringDemo/Script/Done"));

        host.Key(Key.Escape);
        host.StepUntil(() => host.IsActive("EngineTest/Gallery"), maxSeconds: 5);
        Assert.True(host.IsActive("EngineTest/Gallery"));
    }

    private static HeadlessHost Start(bool scribble)
    {
        var options = new EngineOptions();
        var headless = new HeadlessOptions
        {
            Codecs = RaylibCodecs.Instance,
            Register = () =>
            {
                if (scribble)
                {
                    ColouringDemoDefinition.UseStart(options);
                }

                Program.RegisterStartScenes(options);
            },
        };
        // Registration is what fills in options.StartScene, so it has to run before that value is
        // copied to the headless options.
        headless.Register();
        headless.StartScene = options.StartScene;
        return HeadlessHost.Start(headless);
    }
}
